/*
 * Checks the walk that the vehicle key starts towards a parked car's door handle: when it starts,
 * how it ends, and whether the drivers are then asked to take over. CarScene builds the hero and,
 * if wanted, a car, and swaps two of the hero's drivers for recorders that note how Runnable was
 * called. Tests press the key, step the fixture, and read the navigator's state and the recorded
 * tries. A walk that reaches its end yields two target tries, one per recorder; a cancelled walk
 * yields none.
 */
using System.Numerics;
using App.AI;
using App.Player;
using App.Vehicles;
using Engine;
using Engine.Navigation;
using TestSupport;
using Tags = App.Tags;

namespace Game.Tests.Player.Navigator;

/// <summary>A motorbike driver that notes every time the controller asks whether it can start.</summary>
internal sealed class RecordingBikeDriver : BikeDriver
{
    /// <summary>
    /// Holds the useTargetTrigger argument of the calls in order: true for a try at the walk's
    /// target handle, false for the ordinary handle test.
    /// </summary>
    public readonly List<bool> Tried = new();

    public override bool Runnable(bool useTargetTrigger)
    {
        Tried.Add(useTargetTrigger);
        // The answer still comes from the base driver, so recording does not change what the
        // controller decides.
        return base.Runnable(useTargetTrigger);
    }
}

/// <summary>A tank driver (the last the controller tries) that notes every try.</summary>
internal sealed class RecordingTankDriver : TankDriver
{
    public readonly List<bool> Tried = new();

    public override bool Runnable(bool useTargetTrigger)
    {
        Tried.Add(useTargetTrigger);
        return base.Runnable(useTargetTrigger);
    }
}

/// <summary>
/// The hero on the plain with a parked car: a static 2 × 1.5 × 4 m box tagged "Vehicle" with its hub, its left
/// side 0.5 m east of the hero's line and its near end 3.8 m ahead (its centre about 6 m away), and a
/// "HandleTrigger" child beside the driver's door, 5 m straight ahead of the hero.
/// </summary>
internal sealed class CarScene : IDisposable
{
    public static readonly Vector3 CarCentre = new(1.5f, 0.75f, 5.8f);
    public static readonly Vector3 HandlePosition = new(0f, 1f, 5f);

    private CarScene(HeroFixture fixture) => Fixture = fixture;

    public HeroFixture Fixture { get; }
    /// <summary>
    /// Null when the scene was created without a car, as is Handle.
    /// </summary>
    public VehicleComponents? Car { get; private set; }
    public Transform? Handle { get; private set; }
    public RecordingBikeDriver Bike { get; private set; } = null!;
    public RecordingTankDriver Tank { get; private set; } = null!;

    public PlayerNavigator Navigator => Fixture.HeroComponent<PlayerNavigator>();
    public NavAgent Agent => Fixture.HeroComponent<NavAgent>();
    public NavObstacle Obstacle => Fixture.HeroComponent<NavObstacle>();
    public NavmeshWalker Walker => Fixture.Hero.GetComponentInChildren<NavmeshWalker>()!;

    /// <summary>The tries the controller made with the target handle, counted on the first and the last driver.</summary>
    public int TargetTries => Bike.Tried.Count(t => t) + Tank.Tried.Count(t => t);

    /// <param name="car">The hub's kind; null for a plain without a car.</param>
    /// <param name="handleAt">Where the handle sits, when not beside the door.</param>
    public static CarScene Create(VehicleType? car = VehicleType.Car, Vector3? handleAt = null)
    {
        // These locals are filled inside the fixture's build callback and read once it has
        // returned.
        CarScene? scene = null;
        VehicleComponents? hub = null;
        Transform? handle = null;
        RecordingBikeDriver? bike = null;
        RecordingTankDriver? tank = null;
        var fixture = HeroFixture.Create(b =>
        {
            // The fixture has already placed the hero when this callback runs, so he can be found
            // by his tag.
            var hero = b.Scene.RootObjects.First(o => o.CompareTag(Tags.Player));
            bike = Replace<BikeDriver, RecordingBikeDriver>(b, hero);
            tank = Replace<TankDriver, RecordingTankDriver>(b, hero);
            if (car is { } type) (hub, handle) = BuildCar(b, type, handleAt ?? HandlePosition);
        });
        scene = new CarScene(fixture) { Car = hub, Handle = handle, Bike = bike!, Tank = tank! };
        // The game panel asks the drivers too, for its vehicle button; these tests count the controller's tries.
        var panel = fixture.Hud.GamePanel;
        // Without this the panel's own questions would mix into the lists, and exact counts such
        // as one false try would fail.
        fixture.Run(() => panel.drivers = panel.drivers.Where(d => d is not RecordingBikeDriver and not RecordingTankDriver).ToArray());
        // Drops tries noted during set-up, so counting starts from zero for the test.
        bike!.Tried.Clear();
        tank!.Tried.Clear();
        return scene;
    }

    private static TRecorder Replace<TDriver, TRecorder>(SceneBuilder b, GameObject hero)
        where TDriver : AbstractVehicleDriver
        where TRecorder : TDriver, new()
    {
        // The old driver goes first, so the hero never carries both; a lookup by the base type
        // then finds the recorder.
        b.World.DestroyImmediate(hero.GetComponent<TDriver>()!);
        return hero.AddComponent<TRecorder>(d => d.isPlayer = true);
    }

    private static (VehicleComponents, Transform) BuildCar(SceneBuilder b, VehicleType type, Vector3 handleAt)
    {
        var car = b.CreateObject("Car");
        car.Tag = Tags.Vehicle;
        car.IsStatic = true;
        car.Transform.Position = CarCentre;
        car.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.5f, 4f));
        var handle = b.CreateObject("HandleTrigger", car.Transform);
        handle.Tag = Tags.HandleTrigger;
        // Set as a world position after parenting, so handleAt is a point in the scene and not an
        // offset from the car.
        handle.Transform.Position = handleAt;
        handle.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.3f, 0.3f, 0.3f);
            c.IsTrigger = true;
        });
        var hub = car.AddComponent<VehicleComponents>(v =>
        {
            v.type = type;
            v.handleTrigger = handle.Transform;
        });
        return (hub, handle.Transform);
    }

    /// <summary>Taps the vehicle key (F) and runs that frame.</summary>
    public void PressVehicle() => Fixture.Tap(KeyCode.F);

    public bool Walking => Navigator.Navigating;

    /// <summary>
    /// Describes the full resting state: navigator, agent and walker off, the obstacle back on, and
    /// the target cleared. A walk that ended but left one of these behind would fail here.
    /// </summary>
    public void AssertNotWalking()
    {
        Assert.False(Navigator.Navigating);
        Assert.False(Navigator.Enabled);
        Assert.False(Agent.Enabled);
        Assert.True(Obstacle.Enabled);
        Assert.False(Walker.Enabled);
        Assert.Null(Navigator.target);
    }

    public void Dispose() => Fixture.Dispose();
}

public class NavigatorTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(VehicleType.Bike)]
    public void The_vehicle_key_without_a_car_in_the_sensor_starts_no_walk(VehicleType? kind)
    {
        using var s = CarScene.Create(kind);
        s.Fixture.Step(5);

        s.PressVehicle();
        s.Fixture.Step(30);

        s.AssertNotWalking();
        Assert.False(s.Fixture.Hero.GetComponentInChildren<VehicleSensor>()!.Triggered);
        // The controller tried the drivers by their ordinary handle test, found none, and left it there.
        Assert.Equal(new[] { false }, s.Bike.Tried);
        Assert.Equal(new[] { false }, s.Tank.Tried);
        Assert.True(s.Fixture.HeroFlat.Length() < 0.1f);
    }

    [Fact]
    public void A_car_without_a_door_handle_starts_no_walk_and_says_why()
    {
        using var s = CarScene.Create();
        // The handle object still exists; just the hub's reference to it is removed, before the
        // first step.
        s.Car!.handleTrigger = null;
        s.Fixture.Step(5);

        s.PressVehicle();
        s.Fixture.Step();

        s.AssertNotWalking();
        s.Fixture.Runner.Log.AssertLogged(LogLevel.Warning, "The car 'Car' has no door handle to walk to.");
    }

    [Fact]
    public void The_vehicle_key_walks_the_hero_to_the_cars_handle_and_tries_the_drivers_there()
    {
        using var s = CarScene.Create();
        s.Fixture.Step(5);
        Assert.True(s.Fixture.Hero.GetComponentInChildren<VehicleSensor>()!.Triggered);

        s.PressVehicle();

        Assert.True(s.Walking);
        Assert.True(s.Navigator.Enabled && s.Agent.Enabled && s.Walker.Enabled);
        // The obstacle and the agent swap roles: the hero is an obstacle at rest and an agent
        // while walking.
        Assert.False(s.Obstacle.Enabled);
        Assert.Same(s.Handle, s.Navigator.target);
        Assert.Same(s.Handle, s.Fixture.HeroComponent<VehicleHandleSensor>().GetTargetHandle());

        float start = s.Fixture.World.Time.Time;
        bool ended = s.Fixture.RunUntil(() => !s.Walking, maxFrames: 240);

        Assert.True(ended, $"still walking at {s.Fixture.Hero.Transform.Position}");
        float took = s.Fixture.World.Time.Time - start;
        Assert.True(took < 4f, $"took {took} s");
        var at = s.Fixture.Hero.Transform.Position;
        // Heights are zeroed because the handle hangs 1 m up while the hero's position is on the
        // ground.
        Assert.True(Vector3.Distance(at with { Y = 0f }, s.Handle!.Position with { Y = 0f }) < 0.8f, $"ended at {at}");
        s.AssertNotWalking();
        // Arrival must lead to exactly one target try per recorder, not one for each frame spent
        // at the handle.
        Assert.Equal(1, s.Bike.Tried.Count(t => t));
        Assert.Equal(1, s.Tank.Tried.Count(t => t));
        // Neither the walk nor the tries may leave the car driver running on this bare box.
        Assert.False(s.Fixture.HeroComponent<CarDriver>().Running());

        // The body is the player's again.
        var before = s.Fixture.HeroFlat;
        // Holding W for a second proves that player input moves the body again once the walk has
        // let go of it.
        s.Fixture.Hold(1, KeyCode.W);
        s.Fixture.Step(10);
        Assert.True(Vector2.Distance(before, s.Fixture.HeroFlat) > 1.5f, $"from {before} to {s.Fixture.HeroFlat}");
        // Still the two tries from the arrival: walking on by hand must not bring more.
        Assert.Equal(2, s.TargetTries);
        s.Fixture.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// One row per input that may cancel a walk, shared by the tests on both sides of the
    /// half-second limit.
    /// </summary>
    public static readonly TheoryData<KeyCode> InterruptKeys = new()
    {
        KeyCode.W, KeyCode.Space, KeyCode.LeftControl, KeyCode.Mouse2, KeyCode.Mouse0,
    };

    [Theory]
    [MemberData(nameof(InterruptKeys))]
    public void A_key_in_the_first_half_second_does_not_cancel_the_walk(KeyCode key)
    {
        using var s = CarScene.Create();
        s.Fixture.Step(5);
        s.PressVehicle();
        s.Fixture.StepSeconds(0.3);

        // Pressed at about 0.3 s and released at about 0.4 s, so the whole press falls inside the
        // first half second.
        s.Fixture.Hold(0.1, key);
        s.Fixture.StepSeconds(0.2);

        Assert.True(s.Walking);
        Assert.True(s.Fixture.RunUntil(() => !s.Walking, maxFrames: 240));
        // The walk must also finish as usual, with both recorders tried, so the early key had no
        // delayed effect.
        Assert.Equal(2, s.TargetTries);
    }

    [Theory]
    [MemberData(nameof(InterruptKeys))]
    public void A_key_after_the_first_half_second_cancels_the_walk_without_trying_the_drivers(KeyCode key)
    {
        using var s = CarScene.Create();
        s.Fixture.Step(5);
        s.PressVehicle();
        // At 0.6 s the half second is over, and the check below shows the walk was still on before
        // the key went down.
        s.Fixture.StepSeconds(0.6);
        Assert.True(s.Walking);

        s.Fixture.Press(key);
        s.Fixture.Step(2);

        s.AssertNotWalking();
        s.Fixture.Release(key);
        // Two more seconds would expose a late try by a walk that had only seemed to stop.
        s.Fixture.StepSeconds(2);
        Assert.Equal(0, s.TargetTries);
    }

    [Fact]
    public void A_fall_into_the_ragdoll_ends_the_walk()
    {
        using var s = CarScene.Create();
        s.Fixture.Step(5);
        s.PressVehicle();
        s.Fixture.StepSeconds(0.6);

        // The ragdoll is switched on directly, past the half-second limit, with no key involved.
        s.Fixture.HeroComponent<RagdollHelper>().Ragdolled = true;
        s.Fixture.Step(2);

        s.AssertNotWalking();
        Assert.Equal(0, s.TargetTries);
    }

    [Fact]
    public void A_handle_that_cannot_be_reached_is_given_up_after_20_s_and_the_drivers_are_tried_once()
    {
        // Hung 30 m above the plain: no point of the mesh is near enough to plan a path to.
        using var s = CarScene.Create(handleAt: new Vector3(0f, 30f, 5f));
        s.Fixture.Step(5);
        s.PressVehicle();
        Assert.True(s.Walking);

        // 19.5 s lies just inside the 20 s limit; the further 0.6 s below brings it to 20.1 s,
        // just past it.
        s.Fixture.StepSeconds(19.5);
        Assert.True(s.Walking);
        Assert.Equal(0, s.TargetTries);
        // With no path to follow, the hero must wait near his start instead of drifting.
        Assert.True(s.Fixture.HeroFlat.Length() < 0.3f, $"wandered to {s.Fixture.HeroFlat}");

        s.Fixture.StepSeconds(0.6);
        s.AssertNotWalking();
        Assert.Equal(1, s.Bike.Tried.Count(t => t));
        Assert.Equal(1, s.Tank.Tried.Count(t => t));
    }

    [Fact]
    public void A_car_destroyed_during_the_walk_ends_it_at_once_without_trying_the_drivers()
    {
        using var s = CarScene.Create();
        s.Fixture.Step(5);
        s.PressVehicle();
        s.Fixture.StepSeconds(0.3);

        // The handle is a child of the car, so the walk loses its target along with the car.
        s.Fixture.World.Destroy(s.Car!.GameObject);
        s.Fixture.Step();

        s.AssertNotWalking();
        s.Fixture.StepSeconds(1);
        Assert.Equal(0, s.TargetTries);
    }
}
