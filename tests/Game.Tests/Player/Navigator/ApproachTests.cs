using System.Numerics;
using App.Player;
using App.Vehicles;
using Content.Vehicles;
using Engine;
using Game.Tests.Vehicles;
using TestSupport;
using Layers = App.Layers;

namespace Game.Tests.Player.Navigator;

/// <summary>The walk to a parked sedan's driver's door from its far side, when one way round it is blocked, and with two cars in reach.</summary>
public class ApproachTests
{
    // The sedan 2.4 m west of the hero, facing +Z: the hero stands 1.5 m out from its passenger side.
    private static readonly Vector3 CarAt = new(-(CarModels.Sedan.Width / 2f) - 1.5f, 0f, 0f);

    private static GameObject Wall(SceneBuilder b, Vector3 centre, Vector3 size)
    {
        var wall = b.CreateObject("Wall");
        wall.IsStatic = true;
        wall.Layer = Layers.Default;
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>(c => c.Size = size);
        return wall;
    }

    [Fact]
    public void With_a_wall_behind_the_car_the_hero_goes_round_its_front_and_sits_without_pushing_it()
    {
        float back = -(CarModels.Sedan.Length / 2f);
        // 0.4 m behind the bumper: no room to walk round the back.
        using var f = CarFixture.Create(carAt: CarAt, scene: b => Wall(b, CarAt + new Vector3(0f, 1f, back - 0.9f), new Vector3(8f, 2f, 1f)));
        f.Step(5);
        var parked = f.Car.Transform.Position;

        f.PressVehicle();
        Assert.True(f.Hero.HeroComponent<PlayerNavigator>().Navigating);
        float nearestBack = float.MaxValue;
        float pushed = 0f;
        bool seated = f.RunUntil(() =>
        {
            var local = f.Car.Transform.InverseTransformPoint(f.Hero.Hero.Transform.Position);
            if (f.Driver.MovingTowardVehicleHandle || !f.Driver.Running()) nearestBack = MathF.Min(nearestBack, local.Z);
            pushed = MathF.Max(pushed, Vector3.Distance(parked, f.Car.Transform.Position));
            return f.Seated;
        }, maxFrames: 600);

        Assert.True(seated, $"not seated; the hero stands at {f.Hero.Hero.Transform.Position}");
        Assert.True(nearestBack > back, $"the hero went behind the car, to {nearestBack} in its frame");
        Assert.True(pushed < 0.2f, $"the car was pushed {pushed} m");
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void With_walls_behind_and_before_the_car_there_is_no_way_round_and_f_does_nothing()
    {
        float half = CarModels.Sedan.Length / 2f;
        using var f = CarFixture.Create(carAt: CarAt, scene: b =>
        {
            Wall(b, CarAt + new Vector3(0f, 1f, -half - 0.9f), new Vector3(8f, 2f, 1f));
            Wall(b, CarAt + new Vector3(0f, 1f, half + 0.9f), new Vector3(8f, 2f, 1f));
        });
        f.Step(5);
        var at = f.Hero.Hero.Transform.Position;

        f.PressVehicle();
        f.StepSeconds(2);

        Assert.False(f.Hero.HeroComponent<PlayerNavigator>().Navigating);
        Assert.False(f.Driver.Running());
        Assert.True(Vector3.Distance(at, f.Hero.Hero.Transform.Position) < 0.2f);
        Assert.DoesNotContain(f.Hero.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Of_two_cars_in_reach_the_walk_goes_to_the_nearer_one()
    {
        GameObject far = null!;
        // The second sedan 2.5 m east of the hero, its driver's side toward him: nearer handle, farther body.
        using var f = CarFixture.Create(carAt: CarAt, scene: b =>
            far = b.World.Instantiate(b.World.Templates.Get(CarModels.Sedan.Name)!, new Vector3((CarModels.Sedan.Width / 2f) + 2.5f, 0f, 0f), Quaternion.Identity)!);
        f.Step(5);

        f.PressVehicle();

        var sensor = f.Hero.Hero.GetComponentInChildren<VehicleSensor>()!;
        Assert.Same(f.Hub, sensor.Components);
        Assert.Same(f.Hub.handleTrigger, f.Hero.HeroComponent<PlayerNavigator>().target);
        Assert.NotSame(far.GetComponent<VehicleComponents>(), sensor.Components);
    }
}
