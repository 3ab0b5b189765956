/*
 * Tests how the hero gets in and out of the tank, the mech and the airplane, and which handles
 * their drivers accept. Create builds a hero fixture with one vehicle in it and wraps both in a
 * Ride, which picks the driver, manager and panel that match the vehicle's type. Most tests call
 * GetIn, which places the hero at the handle and taps F, and then compare the seat, cameras, panel
 * and manager before and after he leaves. The last two tests skip the keys: they mark the handle
 * sensor by hand and ask the driver whether it could start.
 */
using System.Numerics;
using App.Camera;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using Content;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The hero takes the tank, the mech and the airplane with F at their handles and leaves them with F again.</summary>
public sealed class HeavyDriverTests
{
    /// <summary>Where the vehicle stands: far enough from the hero's start that he touches nothing of it until he is put at its handle.</summary>
    private static readonly Vector3 VehicleAt = new(0f, 0f, 20f);

    /// <summary>
    /// Holds one hero and one vehicle so that a single test body serves all kinds. It owns the hero
    /// fixture: disposing the ride disposes it, so tests only dispose the ride.
    /// </summary>
    private sealed class Ride : IDisposable
    {
        public Ride(HeroFixture hero, GameObject vehicle, VehicleType kind)
        {
            Hero = hero;
            Vehicle = vehicle;
            Kind = kind;
        }

        public HeroFixture Hero { get; }
        public GameObject Vehicle { get; }
        public VehicleType Kind { get; }
        public VehicleComponents Hub => Vehicle.GetComponent<VehicleComponents>()!;

        /// <summary>
        /// As in the other switches on Kind, anything but Tank or Mech is taken for an airplane; a
        /// new kind needs its own arm in each of them.
        /// </summary>
        public AbstractVehicleDriver Driver => Kind switch
        {
            VehicleType.Tank => Hero.HeroComponent<TankDriver>(),
            VehicleType.Mech => Hero.HeroComponent<MechDriver>(),
            _ => Hero.HeroComponent<AirplaneDriver>(),
        };

        public PanelType Panel => Kind switch
        {
            VehicleType.Tank => PanelType.Tank,
            VehicleType.Mech => PanelType.Mech,
            _ => PanelType.Airplane,
        };

        public bool ManagerActive => Kind switch
        {
            VehicleType.Tank => Hub.tankManager!.Active,
            VehicleType.Mech => Hub.mechManager!.IsActive,
            _ => Hub.airplaneManager!.IsActive,
        };

        /// <summary>
        /// The object the manager was activated for, expected to be the hero himself while he
        /// drives.
        /// </summary>
        public GameObject? Owner => Kind switch
        {
            VehicleType.Tank => Hub.tankManager!.Owner,
            VehicleType.Mech => Hub.mechManager!.Owner,
            _ => Hub.airplaneManager!.Owner,
        };

        public RigCamera RigCamera => Hero.World.FindFirst<RigCamera>()!;
        public AirplaneCamera AircraftCamera => Hero.World.FindFirst<AirplaneCamera>()!;

        /// <summary>The hero stands inside the handle trigger, facing along it, and has settled there.</summary>
        public void ToHandle()
        {
            var handle = Hub.handleTrigger!;
            Hero.Run(() =>
            {
                var body = Hero.Hero.GetComponent<Rigidbody>()!;
                // Transform and body are both moved, so that the physics pose does not disagree
                // with the new place, and the velocity is cleared so that he does not slide out of
                // the trigger.
                Hero.Hero.Transform.SetPositionAndRotation(handle.Position, Mathx.LookRotation(handle.Forward, Vector3.UnitY));
                body.Position = handle.Position;
                body.Velocity = Vector3.Zero;
            });
            // Ten frames give the physics time to report the overlap to the handle sensor before F
            // is tapped.
            Hero.Step(10);
        }

        /// <summary>F at the handle, and the frame after it.</summary>
        public void GetIn()
        {
            ToHandle();
            Hero.Tap(KeyCode.F);
            // Checks after GetIn see the state one frame past the tap, when cameras and panel have
            // had a chance to follow.
            Hero.Step();
        }

        public void Dispose() => Hero.Dispose();
    }

    /// <summary>
    /// Registers the content before the template is looked up, all inside the fixture's setup
    /// callback. The kind is read from the vehicle's own component and not from the template name,
    /// so "JetpackMech" needs no mapping here.
    /// </summary>
    private static Ride Create(string template, Vector3? at = null)
    {
        GameObject vehicle = null!;
        var hero = HeroFixture.Create(b =>
        {
            CarsContent.RegisterResources(b.World);
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            vehicle = b.World.Instantiate(b.World.Templates.Get(template)!, at ?? VehicleAt, Quaternion.Identity)!;
        }, groundSize: 400f);
        var kind = vehicle.GetComponent<VehicleComponents>()!.type;
        return new Ride(hero, vehicle, kind);
    }

    public static TheoryData<string> Templates => new() { "Tank", "JetpackMech", "Airplane" };

    [Theory]
    [MemberData(nameof(Templates))]
    public void F_at_the_handle_seats_the_hero_with_the_vehicle_s_view_and_panel_and_F_again_puts_him_back_at_the_handle(string template)
    {
        using var f = Create(template);
        var hero = f.Hero.Hero;
        // Taken before he gets in, because the mech shrinks him to zero scale and leaving has to
        // restore exactly this value.
        var scale = hero.Transform.LocalScale;
        f.GetIn();

        var seat = f.Hub.sitPoint!;
        Assert.True(f.Driver.Running());
        // Within a centimetre of the seat and half a degree of its rotation: he is placed on it,
        // not just near it.
        Assert.True(Vector3.Distance(seat.Position, hero.Transform.Position) < 0.01f, $"{hero.Transform.Position} against the seat at {seat.Position}");
        Assert.True(Quat.Angle(seat.Rotation, hero.Transform.Rotation) < 0.5f);
        Assert.True(f.Driver.GetUseVehicleParameter());
        Assert.Same(hero.Transform, f.Hub.driver);
        Assert.True(f.ManagerActive);
        Assert.Same(hero, f.Owner);
        Assert.Equal(f.Panel, f.Hero.ActivePanel);
        // The airplane has a camera of its own and switches the rig camera off; the tank and the
        // mech keep the rig camera and change its mode.
        if (f.Kind == VehicleType.Airplane)
        {
            Assert.True(f.AircraftCamera.Enabled);
            Assert.Same(f.Hub.cameraTarget, f.AircraftCamera.Target);
            Assert.False(f.RigCamera.Enabled);
        }
        else
        {
            Assert.True(f.RigCamera.Enabled);
            Assert.Equal(RigCameraMode.Vehicle, f.RigCamera.mode);
        }
        if (f.Kind == VehicleType.Mech) Assert.Equal(Vector3.Zero, hero.Transform.LocalScale);

        f.Hero.Tap(KeyCode.F);
        // Leaving may take up to two frames after the tap.
        Assert.True(f.Hero.RunUntil(() => !f.Driver.Running(), 2), "still in after F");
        var handle = f.Hub.handleTrigger!.Position;
        // Only X and Z are compared, since the handle may hang at a different height from the
        // hero's origin.
        Assert.True(Vector2.Distance(new(handle.X, handle.Z), f.Hero.HeroFlat) < 0.01f, $"{hero.Transform.Position} against the handle at {handle}");
        // He must be free of the vehicle's hierarchy and have a dynamic body again, or he would be
        // carried along and could not walk.
        Assert.Null(hero.Transform.Parent);
        Assert.False(hero.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(f.ManagerActive);
        Assert.Null(f.Hub.driver);
        Assert.False(f.Driver.GetUseVehicleParameter());
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.True(f.RigCamera.Enabled);
        Assert.Equal(RigCameraMode.Player, f.RigCamera.mode);
        Assert.False(f.AircraftCamera.Enabled);
        Assert.Equal(scale, hero.Transform.LocalScale);

        // On his feet again: he walks off, and the vehicle he left does not move with his keys.
        var parked = f.Vehicle.Transform.Position;
        var stood = hero.Transform.Position;
        // W both walks the hero and drives the vehicles, so one held key tests both sides: he must
        // cover more than a metre while the vehicle stays within 5 cm.
        f.Hero.Hold(1, KeyCode.W);
        Assert.True(Vector3.Distance(stood, hero.Transform.Position) > 1f, "the hero did not walk off");
        Assert.True(Vector3.Distance(parked, f.Vehicle.Transform.Position) < 0.05f, "the vehicle moved with the hero's keys");
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Getting_out_on_the_move_he_stands_at_the_handle_unhurt(string template)
    {
        using var f = Create(template);
        var hero = f.Hero.Hero;
        f.GetIn();
        f.Hero.Press(KeyCode.W);
        // Two seconds of W get the vehicle moving; the key is let go before F, so that he does not
        // walk on when he lands on his feet.
        f.Hero.StepSeconds(2);
        f.Hero.Release(KeyCode.W);
        f.Hero.Tap(KeyCode.F);
        Assert.True(f.Hero.RunUntil(() => !f.Driver.Running(), 2), "still in after F");
        var health = hero.GetComponent<Health>()!;
        // Read once he is out, so the comparison covers the next second and a half, in which the
        // vehicle could still roll into him.
        float full = health.GetCurrentHealth();
        f.Hero.StepSeconds(1.5);
        Assert.False(hero.GetComponent<RagdollHelper>()!.Ragdolled, "the vehicle he left ran him down");
        Assert.Equal(full, health.GetCurrentHealth());
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Thrown_out_the_hero_lies_beside_the_handle_and_the_vehicle_no_longer_hears_his_keys(string template)
    {
        using var f = Create(template);
        var hero = f.Hero.Hero;
        var scale = hero.Transform.LocalScale;
        f.GetIn();
        Assert.True(f.ManagerActive);

        f.Hero.Run(() =>
        {
            // The manager is checked inside the same Run call, with no step in between, so being
            // thrown out has to switch it off at once.
            f.Hub.KickOffCurrentDriver(true, false);
            Assert.False(f.ManagerActive);
        });
        Assert.False(f.Driver.Running());
        Assert.True(hero.GetComponent<RagdollHelper>()!.Ragdolled);
        var handle = f.Hub.handleTrigger!.Position;
        // A metre is allowed here, against a centimetre for a normal exit, because he lands as a
        // ragdoll and not on a set spot.
        Assert.True(Vector2.Distance(new(handle.X, handle.Z), f.Hero.HeroFlat) < 1f, $"{hero.Transform.Position} against the handle at {handle}");
        Assert.Equal(scale, hero.Transform.LocalScale);
        Assert.Equal(PanelType.Game, f.Hero.ActivePanel);
        Assert.Equal(RigCameraMode.Player, f.RigCamera.mode);

        // One frame passes before the position is noted, so that what the ejection itself does to
        // the vehicle is not blamed on the keys.
        f.Hero.Step();
        var parked = f.Vehicle.Transform.Position;
        f.Hero.Hold(1, KeyCode.W);
        Assert.True(Vector3.Distance(parked, f.Vehicle.Transform.Position) < 0.05f, "the vehicle moved with the thrown-out hero's keys");
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Seated_the_hero_stays_on_the_seat_whatever_drive_key_is_held(string template)
    {
        using var f = Create(template);
        var hero = f.Hero.Hero;
        f.GetIn();
        var seat = f.Hub.sitPoint!;
        float worst = 0f;
        // Each key is held for 60 frames on its own, and the largest offset over all 240 frames
        // counts, so a brief slip is caught too.
        foreach (var key in new[] { KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D })
        {
            f.Hero.Press(key);
            for (int i = 0; i < 60; i++)
            {
                f.Hero.Step();
                // Measured in the seat's own space, where the seat is the origin, so the vehicle
                // may move and turn without adding to the offset.
                worst = MathF.Max(worst, Vector3.Distance(seat.InverseTransformPoint(hero.Transform.Position), Vector3.Zero));
            }
            f.Hero.Release(key);
        }
        Assert.True(f.Driver.Running());
        Assert.True(worst < 0.01f, $"the hero's capsule moved {worst:0.000} m off the seat");
    }

    [Fact]
    public void The_airplane_s_follow_view_eases_onto_its_camera_target_and_stays_there_as_it_rolls()
    {
        using var f = Create("Airplane");
        f.GetIn();
        var view = f.AircraftCamera.Transform;
        var target = f.Hub.cameraTarget!;
        // The gap left after the frames GetIn has already run; the easing is judged as a share of
        // it.
        float start = Vector3.Distance(view.Position, target.Position);
        f.Hero.Step(6);
        // Eased, not jumped: a tenth of a second closes most of the way, not all of it.
        float early = Vector3.Distance(view.Position, target.Position);
        // After six frames between 5% and 90% of the gap must remain: below that the camera
        // jumped, above it the camera hardly moved.
        Assert.InRange(early, 0.05f * start, 0.9f * start);
        // With the six frames before, this makes one full second of following.
        f.Hero.Step(54);
        Assert.True(Vector3.Distance(view.Position, target.Position) < 0.5f);
        Assert.True(Vec3.Angle(view.Forward, target.Forward) < 2f);
        // A dot product above 0.9 keeps the view's up axis within about 26° of vertical.
        Assert.True(Vector3.Dot(view.Up, Vector3.UnitY) > 0.9f);
        f.Hero.Hold(3, KeyCode.W);
        float speed = f.Vehicle.GetComponent<Rigidbody>()!.Velocity.Length();
        Assert.True(speed > 1f, "the airplane never rolled");
        // Following, it trails its target by what the easing leaves of each step's travel: v·dt·(1 − k)/k with k = dt × smooth.
        const float dt = 1f / 60f;
        // The share of the gap closed in each frame. If smooth were 10, k would be 1/6, and at 12
        // m/s the trail would be 12 / 60 × 5 = 1 m, which the check below would accept up to 1.6
        // m.
        float k = dt * f.AircraftCamera.smooth;
        float trail = speed * dt * (1f - k) / k;
        float lag = Vector3.Distance(view.Position, target.Position);
        // Half as much again plus 10 cm leaves room for a plane that is still speeding up, where
        // the steady-state trail is only approximate.
        Assert.True(lag < (1.5f * trail) + 0.1f, $"{lag:0.00} m behind at {speed:0.0} m/s, {trail:0.00} m expected");
    }

    [Theory]
    [InlineData(VehicleType.Mech)]
    [InlineData(VehicleType.Airplane)]
    public void The_mech_and_airplane_drivers_start_only_from_a_handle_of_their_own_kind(VehicleType kind)
    {
        using var f = Create(kind == VehicleType.Mech ? "JetpackMech" : "Airplane");
        GameObject car = null!;
        // The sedan stands 20 m to the side, so that its handle enters the sensor only when the
        // test marks it.
        f.Hero.Run(() => car = f.Hero.World.Instantiate(f.Hero.World.Templates.Get("Sedan")!, new Vector3(-20f, 0f, 0f), Quaternion.Identity)!);
        var sensor = f.Hero.HeroComponent<VehicleHandleSensor>();
        var own = f.Hub.handleTrigger!.GetComponent<Collider>()!;
        var carHandle = car.GetComponent<VehicleComponents>()!.handleTrigger!.GetComponent<Collider>()!;
        f.Hero.Step(5);
        // Marks and checks share one Run call without a step in between, so the answers rest on
        // the marks made here and not on new physics contacts.
        f.Hero.Run(() =>
        {
            var driver = f.Driver;
            // Nothing is marked yet, so the driver must refuse.
            Assert.False(driver.Runnable(false));
            // Only the target handle touched: the base would start, these kinds do not.
            sensor.targetHandleTrigger.MarkTrigger(own);
            Assert.False(driver.Runnable(true));
            // A real handle, but of a car: the driver has to look at the kind of vehicle behind
            // it, not only at whether one is touched.
            sensor.handleTrigger.MarkTrigger(carHandle);
            Assert.False(driver.Runnable(false));
            Assert.False(driver.Runnable(true));
            sensor.handleTrigger.MarkTrigger(own);
            // Once its own handle is the one touched, the driver starts whichever argument it is
            // given.
            Assert.True(driver.Runnable(false));
            Assert.True(driver.Runnable(true));
        });
    }

    [Theory]
    [InlineData(VehicleType.Tank)]
    [InlineData(VehicleType.Helicopter)]
    public void The_tank_and_helicopter_drivers_follow_the_base_test_on_a_target_handle(VehicleType kind)
    {
        // The tank's handle serves both cases: the helicopter driver is expected to accept it too,
        // since the base test does not ask what kind of vehicle the handle belongs to.
        using var f = Create("Tank");
        AbstractVehicleDriver driver = kind == VehicleType.Tank ? f.Hero.HeroComponent<TankDriver>() : f.Hero.HeroComponent<HelicopterDriver>();
        var sensor = f.Hero.HeroComponent<VehicleHandleSensor>();
        var handle = f.Hub.handleTrigger!.GetComponent<Collider>()!;
        f.Hero.Step(5);
        f.Hero.Run(() =>
        {
            Assert.False(driver.Runnable(true));
            // Only the target handle is marked, so the argument decides: true lets it count, false
            // requires a handle that is touched directly.
            sensor.targetHandleTrigger.MarkTrigger(handle);
            Assert.True(driver.Runnable(true));
            Assert.False(driver.Runnable(false));
        });
    }
}
