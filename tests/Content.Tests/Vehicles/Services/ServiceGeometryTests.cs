/*
 * Measures, in a headless physics world, whether the hero and the water stream fit the geometry of
 * the service vehicles. A test builds its scene in the runner.Start callback, steps the world, and
 * then reads transforms, bones or overlap queries in world space. The two hero tests run once per
 * entry of ServiceModels.All and pass only the model's name, so the profile with its measurements
 * is looked up again from that name. The stream test runs on the fire truck alone, against a sedan
 * at several places. Tests share no state, since each makes and disposes its own runner.
 */
using System.Numerics;
using App.Player;
using App.Player.Definition;
using App.Vehicles;
using App.Vehicles.Car.Firetruck;
using Content.Player;
using Content.Vehicles;
using Content.Vehicles.Services;
using Engine;
using Engine.Animation;
using TankTowerState = App.Vehicles.Tanks.TankTowerState;
using TankTowerControl = App.Vehicles.Car.Firetruck.TankTowerControl;

namespace Content.Tests.Vehicles.Services;

/// <summary>Where the hero stands and sits at the service vehicles, and what the fire truck's aim and stream reach.</summary>
public class ServiceGeometryTests
{
    public static TheoryData<string> Models() => new(ServiceModels.All.Select(m => m.Name));

    /// <summary>
    /// Single throws on a missing or repeated name, so names in ServiceModels.All must be unique.
    /// </summary>
    private static CarProfile Profile(string name) => ServiceModels.All.Single(m => m.Name == name);

    [Theory]
    [MemberData(nameof(Models))]
    public void The_heros_capsule_at_either_handle_meets_no_collider_of_the_vehicle(string model)
    {
        using var runner = CarTrack.NewRunner();
        GameObject vehicle = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            vehicle = runner.World.Instantiate(runner.World.Templates.Get(model)!, Vector3.Zero, Quaternion.Identity)!;
        });
        runner.Step();
        var hub = vehicle.GetComponent<VehicleComponents>()!;
        var physics = runner.World.Physics();
        foreach (var handle in new[] { hub.handleTrigger!, hub.passengerHandleTrigger! })
        {
            var feet = handle.Position;
            // The two points are the centres of the capsule's end spheres, so each is moved inward
            // by one radius and the capsule spans exactly from the feet to Height. With a radius
            // of 0.3 and a height of 1.8, the centres would be 0.3 and 1.5 above the feet.
            var hits = physics.OverlapCapsule(feet + new Vector3(0f, HeroBody.CapsuleRadius, 0f), feet + new Vector3(0f, HeroBody.Height - HeroBody.CapsuleRadius, 0f), HeroBody.CapsuleRadius);
            // Only colliders under the vehicle count. The ground, which the capsule's lower end
            // touches, may be among the hits without failing the test.
            Assert.True(!hits.Any(h => h.Transform.IsChildOf(vehicle.Transform)),
                $"{model}'s {handle.Name}: the hero's capsule meets {string.Join(", ", hits.Where(h => h.Transform.IsChildOf(vehicle.Transform)).Select(h => h.GameObject.GetFullPath()))}");
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_seated_hero_sits_on_the_cushion_with_his_head_under_the_cab_roof(string model)
    {
        var profile = Profile(model);
        using var runner = CarTrack.NewRunner();
        GameObject vehicle = null!;
        GameObject hero = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 3f, -12f));
            vehicle = runner.World.Instantiate(runner.World.Templates.Get(model)!, new Vector3(6f, 0f, 6f), Quaternion.Identity)!;
            hero = runner.World.Instantiate(runner.World.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity)!;
        });
        runner.Step(5);
        var facade = hero.GetComponent<PlayerAnimatorHandler>()!;
        runner.Run(() => hero.GetComponent<CarDriver>()!.RunDirectlySitting(vehicle.GetComponent<VehicleComponents>()!));
        // Sitting down is a state the animator handler has to reach, so the bones are read only
        // after it runs and ten more steps have passed.
        Assert.True(runner.RunUntil(() => facade.SittingInCarState.Running, 30));
        runner.Step(10);
        var animator = hero.GetComponent<Animator>()!;
        var hips = animator.GetBoneTransform(HumanBone.Hips)!.Position;
        var head = animator.GetBoneTransform(HumanBone.Head)!.Position;
        // The cushion is given in the vehicle's own space and turned into world space, because the
        // bones are world positions. With the vehicle unturned at (6, 0, 6), the local x of -0.4
        // becomes 5.6.
        var cushion = vehicle.Transform.TransformPoint(new Vector3(-0.4f, profile.CushionTop, profile.SeatZ + 0.05f));
        Assert.True(Vector3.Distance(hips, cushion) < 0.12f, $"hips {hips}, cushion {cushion}");
        Assert.True(head.Y < vehicle.Transform.TransformPoint(new Vector3(0f, profile.RoofUnderside, 0f)).Y, $"head at {head.Y}, the roof's underside at {profile.RoofUnderside}");
    }

    /// <summary>
    /// The rows at bearing 0 try the far and the near reach straight ahead; the row at 45 also
    /// makes the tower turn.
    /// </summary>
    public static TheoryData<float, float> SedanPlaces() => new()
    {
        // distance of the sedan's root from the truck's, bearing from straight ahead
        { 15f, 0f },
        { 5f, 0f },
        { 10f, 45f },
    };

    [Theory]
    [MemberData(nameof(SedanPlaces))]
    public void The_turret_aimed_at_a_sedan_puts_a_full_length_stream_onto_it(float distance, float bearing)
    {
        using var runner = CarTrack.NewRunner();
        GameObject truck = null!;
        GameObject sedan = null!;
        // A positive turn about Y swings +Z towards +X, so 10 m at 45 degrees puts the sedan at
        // about (7.07, 0, 7.07).
        var at = Vector3.Transform(new Vector3(0f, 0f, distance), Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathF.PI / 180f));
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 3f, -12f));
            b.CreateObject("Services").AddComponent<App.WhoIsInitializer>();
            truck = runner.World.Instantiate(runner.World.Templates.Get(ServiceModels.FireTruck.Name)!, Vector3.Zero, Quaternion.Identity)!;
            sedan = runner.World.Instantiate(runner.World.Templates.Get(CarModels.Sedan.Name)!, at, Quaternion.Identity)!;
        });
        runner.Step();
        var tower = truck.GetComponentInChildren<TankTowerControl>()!;
        var cannon = truck.GetComponentInChildren<Cannon>()!;
        runner.Run(() =>
        {
            // The AI's aim: the turret's target is the burning car.
            truck.GetComponent<FiretruckAI>()!.Enabled = false;
            tower.targetTransform = sedan.Transform;
            tower.currentState = TankTowerState.Target;
        });
        // The tower needs time to swing and pitch before the water starts, above all for the sedan
        // off to the side.
        runner.StepSeconds(3);
        runner.Run(() => cannon.Control(true));
        for (int i = 0; i < 120; i++)
        {
            // Control(true) is repeated before each step, like a trigger held down, while the
            // stream runs out to its full length.
            runner.Run(() => cannon.Control(true));
            runner.Step();
        }
        // The overlap below is about a full-length stream, so the length is settled first.
        Assert.Equal(cannon.MaxDistance, cannon.Distance, 0.01f);
        var stream = cannon.triggerStaySensor!.GetComponent<BoxCollider>()!;
        // The world-aligned bounds go only into the failure message. Around a turned box they are
        // larger than the box itself, so a query with them could report a sedan the stream misses.
        var box = stream.Bounds;
        // The stream's trigger is a turned box: it meets the sedan when one of the sedan's colliders overlaps it.
        var hits = runner.World.Physics().OverlapBox(stream.Transform.TransformPoint(stream.Center),
            stream.Size * 0.5f * stream.Transform.LossyScale, stream.Transform.Rotation, triggers: Engine.QueryTriggers.Ignore);
        Assert.True(hits.Any(h => h.Transform.IsChildOf(sedan.Transform)),
            $"the stream from {cannon.Transform.Position} along {cannon.Transform.Forward} ({box.Center}, {box.Size}) misses the sedan at {at}; it meets {string.Join(", ", hits.Select(h => h.GameObject.GetFullPath()))}");
        // The droplets a player sees leave along the stream that puts the fire out, not up like a hydrant's.
        var jet = cannon.waterFlowParticles!.Transform.Forward;
        // For unit vectors a dot product of 0.99 allows about 8 degrees between the droplets and
        // the stream.
        Assert.True(Vector3.Dot(jet, stream.Transform.Forward) > 0.99f, $"the droplets leave along {jet}, the stream runs along {stream.Transform.Forward}");
    }
}
