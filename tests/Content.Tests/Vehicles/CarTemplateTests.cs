/*
 * Builds each car model's template in a headless world and checks the result: component wiring,
 * hull mesh density, handle clearance, standing height and the seated hero's pose. Models feeds
 * the model names to the theories, and Profile turns a name back into the measurements that the
 * expectations are computed from. Most tests get their world from Built, which instantiates the
 * car on a ground with a camera and steps once. The tests that need a driver or the hero in the
 * scene set up their own runner, because those objects are added inside the Start callback.
 * Whoever receives a runner disposes it, and the car is used only before that.
 */
using System.Numerics;
using App.Player;
using App.Player.Definition;
using App.Prefabs;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Sirene;
using App.Vehicles.Skid;
using Content.Player;
using Content.Vehicles;
using Engine;
using Engine.Animation;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Vehicles;

/// <summary>The four car templates: what each carries, how its parts lie, and how it stands and seats the hero.</summary>
public class CarTemplateTests
{
    public static TheoryData<string> Models() => new(CarModels.All.Select(m => m.Name));

    /// <summary>
    /// Single throws when no profile or more than one has the name, so a duplicated model name
    /// fails the tests that look it up.
    /// </summary>
    private static CarProfile Profile(string name) => CarModels.All.Single(m => m.Name == name);

    /// <summary>
    /// Returns the runner undisposed, and the caller takes ownership with a using declaration. The
    /// single step means that the checks see the car after its first frame, not as it was
    /// instantiated.
    /// </summary>
    private static (HeadlessRunner Runner, GameObject Car) Built(string model, Vector3 at = default)
    {
        var runner = CarTrack.NewRunner();
        GameObject car = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 3f, -10f));
            car = runner.World.Instantiate(runner.World.Templates.Get(model)!, at, Quaternion.Identity)!;
        });
        runner.Step();
        return (runner, car);
    }

    /// <summary>
    /// Depth first, with the starting transform itself before its descendants. Children are taken
    /// by index without looking at their active state, so switched-off parts are not filtered out
    /// here.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in All(t.GetChild(i))) yield return c;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_car_builds_cleanly_with_every_part_in_place(string model)
    {
        var (runner, car) = Built(model);
        using var _ = runner;
        var profile = Profile(model);
        // Warnings count as failures too, and the log covers both the Start callback and the first
        // frame.
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
        Assert.Equal(model, car.Name);
        Assert.Equal(Tags.Vehicle, car.Tag);
        // The traffic's obstacle box is a trigger on IgnoreRaycast, out of every other car's box and of the rays.
        Assert.All(All(car.Transform), t => Assert.Equal(
            t.Name == Content.Traffic.TrafficAiRig.BoxSensorName ? Layers.IgnoreRaycast : t.Name == Content.Vehicles.Damage.CarDamageRig.WheelSensorName ? Content.City.CityLayers.WheelSensor : Layers.Impact,
            t.GameObject.Layer));
        var hub = car.GetComponent<VehicleComponents>()!;
        Assert.Equal(VehicleType.Car, hub.type);
        Assert.NotNull(car.GetComponent<BoxCollider>());
        // The root itself carries no audio source; the sources are expected on the children of
        // Sounds, checked further down.
        Assert.Empty(car.GetComponents<AudioSource>());
        foreach (var reference in new object?[]
        {
            hub.handleTrigger, hub.passengerHandleTrigger, hub.door, hub.passengerDoor, hub.sitPoint, hub.passengerSitPoint,
            hub.driverCollider, hub.doorReservator, hub.passengerDoorReservator, hub.vehicleModesHandler, hub.health, hub.carSounds, hub.cameraTarget,
        })
            Assert.NotNull(reference);
        Assert.Equal(("Handle Trigger", Tags.HandleTrigger), (hub.handleTrigger!.Name, hub.handleTrigger.Tag));
        Assert.Equal(("Passenger Handle Trigger", Tags.PassengerHandleTrigger), (hub.passengerHandleTrigger!.Name, hub.passengerHandleTrigger.Tag));
        // The hub's reservator must be the one on the door the hub points to, so swapping the
        // driver's and passenger's references fails here.
        Assert.Same(hub.doorReservator, hub.door!.GetComponent<DoorReservator>());
        Assert.Same(hub.passengerDoorReservator, hub.passengerDoor!.GetComponent<DoorReservator>());
        Assert.Equal((profile.CameraDistance, profile.CameraHeight), (hub.cameraViewSetting.distance, hub.cameraViewSetting.height));
        Assert.Equal(profile.Tid, car.GetComponent<VehicleTemplateId>()!.tid);
        Assert.Equal(1000f, hub.health!.maxHealth);
        // A fresh car is unoccupied: its mode is Empty, and the player control, engine audio and
        // skid effects all start disabled.
        Assert.Equal(VehicleMode.Empty, car.GetComponent<VehicleModesHandler>()!.mode);
        Assert.False(car.GetComponent<PlayerCarControl>()!.Enabled);
        Assert.False(car.GetComponent<CarAudio>()!.Enabled);
        Assert.False(car.GetComponent<SkidEffectControl>()!.Enabled);

        var controller = car.GetComponent<CarController>()!;
        Assert.Equal(4, controller.WheelColliders.Length);
        for (int i = 0; i < 4; i++)
        {
            // The wheel arrays are parallel: the effects at index i must sit on the same object as
            // the collider at index i. The visible wheel is instead a direct child of the car, not
            // of its collider.
            var wheel = controller.WheelColliders[i]!;
            Assert.False(wheel.UseSphereCast);
            Assert.Equal(CarProfile.ForwardFriction, wheel.ForwardFriction);
            Assert.Equal(profile.WheelRadius, wheel.Radius);
            var effects = controller.WheelEffects[i]!;
            Assert.Same(wheel.GameObject, effects.GameObject);
            Assert.NotNull(effects.SkidTrailTemplate);
            Assert.Same(wheel.Transform.Find("TyreSmoke")!.GetComponent<ParticleSystem>(), effects.skidParticles);
            Assert.False(effects.skidParticles!.PlayOnAwake);
            Assert.NotNull(controller.m_WheelMeshes[i]);
            Assert.Same(car.Transform, controller.m_WheelMeshes[i]!.Transform.Parent);
        }
        var sounds = car.Transform.Find("Sounds")!;
        // The comparison is ordered and complete, so adding, renaming or reordering a sound child
        // fails it.
        Assert.Equal(new[] { "Crash", "DoorOpen", "DoorClose", "Horn", "IdleEngine", "Skid" }, Enumerable.Range(0, sounds.ChildCount).Select(i => sounds.GetChild(i).Name));
        Assert.All(Enumerable.Range(0, sounds.ChildCount), i => Assert.NotNull(sounds.GetChild(i).GetComponent<AudioSource>()!.Clip));
        Assert.Same(sounds.Find("Skid")!.GetComponent<AudioSource>(), car.GetComponent<SkidEffectControl>()!.audioSource);
        var brake = car.GetComponentInChildren<BrakeLight>()!;
        Assert.Same(controller, brake.car);

        // The siren's object starts inactive, as asserted below, so the search has to include
        // inactive objects or it would miss the siren on a police car.
        var siren = car.GetComponentInChildren<SireneController>(includeInactive: true);
        if (profile.Livery == CarLivery.Police)
        {
            Assert.NotNull(siren);
            Assert.False(siren!.GameObject.ActiveSelf);
            Assert.Equal(("Light1", "Light2"), (siren.light1!.Name, siren.light2!.Name));
            Assert.Equal((1f, 3f), (siren.speed, siren.maxLightIntensity));
        }
        else Assert.Null(siren);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_body_shell_has_a_vertex_at_least_every_quarter_metre(string model)
    {
        var (runner, car) = Built(model);
        using var _ = runner;
        var body = car.Transform.Find("Body")!;
        var mesh = body.GetComponent<MeshFilter>()!.SharedMesh!;
        // The static parts are merged in: one submesh per material, the shell's own four slots first.
        Assert.Equal(body.GetComponent<MeshRenderer>()!.SharedMaterials.Length, mesh.SubMeshes.Count);
        Assert.True(mesh.SubMeshes.Count >= 4);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        float longest = 0f;
        // The shell's own slots (paint, trim, glass, lamp); the small parts merged in after them keep their own shapes.
        var shell = mesh.SubMeshes[CarTemplateBuilder.LampSlot];
        // Runs from index 0 to the end of the lamp submesh, which covers the whole shell only
        // while the shell's slots come first in the index buffer, with lamp last. The modulo
        // closes each triangle: for i = 6 the edges join entries 6-7, 7-8 and 8-6.
        for (int i = 0; i < shell.IndexStart + shell.IndexCount; i += 3)
            for (int k = 0; k < 3; k++) longest = MathF.Max(longest, Vector3.Distance(v[t[i + k]], v[t[i + ((k + 1) % 3)]]));
        // A cell's diagonal is the longest edge: at most a quarter metre along each side.
        Assert.True(longest <= (0.25f * MathF.Sqrt(2f)) + 1e-3f, $"an edge of {longest:0.000} m");
    }

    [Fact]
    public void The_car_ids_are_unique()
    {
        // One shared id makes the distinct count smaller than the number of models.
        Assert.Equal(CarModels.All.Count, CarModels.All.Select(m => m.Tid).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_handles_lie_clear_of_the_body_the_doors_swing_and_the_hero_s_capsule(string model)
    {
        var (runner, car) = Built(model);
        using var _ = runner;
        var profile = Profile(model);
        var hub = car.GetComponent<VehicleComponents>()!;
        var physics = runner.World.Physics();
        // Both the root's box and the roof's box count as body; a handle trigger may touch
        // neither.
        var bodyBoxes = new[] { car.GetComponent<BoxCollider>()!, car.Transform.Find("Roof")!.GetComponent<BoxCollider>()! };
        foreach (var (handle, door) in new[] { (hub.handleTrigger!, hub.door!), (hub.passengerHandleTrigger!, hub.passengerDoor!) })
        {
            var trigger = handle.GetComponent<BoxCollider>()!;
            Assert.True(trigger.IsTrigger);
            Assert.All(bodyBoxes, box => Assert.False(box.Bounds.Intersects(trigger.Bounds), $"{handle.Name} inside {box.Name}"));
            // The door's leaf sweeps a quarter of a circle of its own length round the hinge; the handle box stays out of it.
            var hinge = new Vector2(door.Position.X, door.Position.Z);
            var b = trigger.Bounds;
            // Clamping the hinge to the box's X and Z ranges gives the box's nearest point, seen
            // from above. With a hinge at (1, 0.5) and a box over X 1.2 to 1.6 and Z -1 to -0.6,
            // that point is (1.2, -0.6), about 1.12 m away. A hinge inside the box gives 0 and
            // fails.
            float nearest = Vector2.Distance(hinge, new Vector2(Math.Clamp(hinge.X, b.Min.X, b.Max.X), Math.Clamp(hinge.Y, b.Min.Z, b.Max.Z)));
            Assert.True(nearest > profile.DoorLength, $"{handle.Name} is {nearest:0.00} m from the hinge");
            Assert.Equal(Quaternion.Identity, door.LocalRotation);
            var feet = handle.Position;
            // The capsule's end centres are set in by one radius, so it spans exactly from the
            // feet to the hero's height. Only hits belonging to this car matter; the ground may be
            // among them.
            var hits = physics.OverlapCapsule(feet + new Vector3(0f, HeroBody.CapsuleRadius, 0f), feet + new Vector3(0f, HeroBody.Height - HeroBody.CapsuleRadius, 0f), HeroBody.CapsuleRadius);
            Assert.DoesNotContain(hits, h => h.Transform.IsChildOf(car.Transform));
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_car_stands_on_its_wheels_at_ground_level(string model)
    {
        {
            // Each block has its own world, and this one is disposed at its closing brace before
            // the driven case starts.
            var (runner, car) = Built(model);
            using var _ = runner;
            // Parked: asleep from its first frame, where it was built.
            Assert.True(car.GetComponent<Rigidbody>()!.IsSleeping);
            runner.Step(60);
            Assert.InRange(car.Transform.Position.Y, -0.001f, 0.001f);
        }
        {
            var runner = CarTrack.NewRunner();
            GameObject car = null!;
            runner.Start(b =>
            {
                CarTrack.Ground(b);
                CarTrack.MainCamera(b, new Vector3(0f, 3f, -10f));
                car = runner.World.Instantiate(runner.World.Templates.Get(model)!, Vector3.Zero, Quaternion.Identity)!;
                var hub = car.GetComponent<VehicleComponents>()!;
                // The driver is set inside Start, before any frame runs, so this car is occupied
                // from the outset, unlike the parked one above.
                hub.driver = runner.World.CreateObject("Driver", hub.sitPoint).Transform;
            });
            using var _ = runner;
            var controller = car.GetComponent<CarController>()!;
            // Height is checked on every step, so a bounce while the suspension settles fails even
            // if the car ends level. The band is 1 cm here, against 1 mm for the sleeping car.
            for (int i = 0; i < 120; i++)
            {
                runner.Step();
                Assert.InRange(car.Transform.Position.Y, -0.01f, 0.01f);
            }
            Assert.All(controller.WheelColliders, w => Assert.True(w!.IsGrounded));
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_seated_hero_sits_on_the_cushion_with_his_head_under_the_roof(string model)
    {
        var profile = Profile(model);
        var runner = CarTrack.NewRunner();
        GameObject car = null!;
        GameObject hero = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 3f, -10f));
            // Car and hero start apart, so the hero reaches the seat only through the sitting call
            // below.
            car = runner.World.Instantiate(runner.World.Templates.Get(model)!, new Vector3(5f, 0f, 5f), Quaternion.Identity)!;
            hero = runner.World.Instantiate(runner.World.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity)!;
        });
        using var _ = runner;
        runner.Step(5);
        var driver = hero.GetComponent<CarDriver>()!;
        var facade = hero.GetComponent<PlayerAnimatorHandler>()!;
        runner.Run(() => driver.RunDirectlySitting(car.GetComponent<VehicleComponents>()!));
        // The sitting state has to be reached first; the ten further steps then let the pose
        // advance before the bones are read.
        Assert.True(runner.RunUntil(() => facade.SittingInCarState.Running, 30));
        runner.Step(10);
        var animator = hero.GetComponent<Animator>()!;
        var hips = animator.GetBoneTransform(HumanBone.Hips)!.Position;
        var head = animator.GetBoneTransform(HumanBone.Head)!.Position;
        // The seat point is given in the car's own space and converted, since the car is not at
        // the origin: local X -0.4 becomes world X 4.6.
        var cushion = car.Transform.TransformPoint(new Vector3(-0.4f, profile.CushionTop, profile.SeatZ + 0.05f));
        Assert.True(Vector3.Distance(hips, cushion) < 0.12f, $"hips {hips}, cushion {cushion}");
        // Only heights are compared, which works because the car stands unrotated. The measured
        // point is the head bone's position.
        Assert.True(head.Y < car.Transform.TransformPoint(new Vector3(0f, profile.RoofUnderside, 0f)).Y, $"head at {head.Y}");
    }
}
