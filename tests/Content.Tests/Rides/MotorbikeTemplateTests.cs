/*
 * Builds the motorbike template on a test track and checks its parts, its draw calls, its stance,
 * the hero's pose on it and its handling. Most tests start from Built, which gives each its own
 * headless world with one bike, optionally with a driver and a Throttle that feeds constant inputs
 * to the physics. The handling checks then step frame by frame and count frames as time, at 60 to
 * the second. Each caller disposes its runner, and tests with several blocks make a fresh world in
 * each, so no speed or position carries over.
 */
using System.Numerics;
using App.AI;
using App.Player;
using App.Player.Definition;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Motorbike;
using App.Vehicles.Skid;
using Content.Player;
using Content.Rides;
using Content.Tests.Vehicles;
using Engine;
using Engine.Animation;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Rides;

/// <summary>The "Motorbike" template: what it carries, how its parts lie, how it stands, seats the hero and handles.</summary>
public class MotorbikeTemplateTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Expected mass, camera and saddle values are read from the design, so changing it moves the
    /// expectations along with the bike.
    /// </summary>
    private static readonly MotorbikeDesign Design = MotorbikeModels.Motorbike;

    /// <summary>Sends fixed inputs to the motorbike's drive each physics step.</summary>
    private sealed class Throttle : Behaviour
    {
        public float steering;
        public float accel;

        /// <summary>
        /// The fields keep their values between steps, so a test sets them once and then only steps
        /// the world. Without a MotorbikeControl nothing happens.
        /// </summary>
        protected override void FixedUpdate() => GetComponent<MotorbikeControl>()?.Move(steering, accel, 0f, 0f);
    }

    /// <summary>
    /// Starts a world with ground, camera and one bike at the given point. The caller owns the
    /// returned runner and must dispose it; the bike is only usable while that world lives.
    /// </summary>
    private static (HeadlessRunner Runner, GameObject Bike) Built(Vector3 at = default, bool driven = false, Action<SceneBuilder>? scene = null)
    {
        var runner = CarTrack.NewRunner();
        GameObject bike = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 3f, -10f));
            bike = runner.World.Instantiate(runner.World.Templates.Get(Design.Name)!, at, Quaternion.Identity)!;
            if (driven)
            {
                // An empty object under the sit point fills the driver slot, so no hero is needed.
                // Throttle starts with zero inputs, and the bike gets no drive until a test sets
                // them.
                var hub = bike.GetComponent<VehicleComponents>()!;
                hub.driver = runner.World.CreateObject("Driver", hub.sitPoint).Transform;
                bike.AddComponent<Throttle>();
            }
            // Runs after the bike is placed, so extra objects such as a kerb are in the scene
            // before the first frame.
            scene?.Invoke(b);
        });
        runner.Step();
        return (runner, bike);
    }

    /// <summary>
    /// Yields the transform itself first, then its children depth first. It walks the hierarchy
    /// directly, so inactive objects are included.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in All(t.GetChild(i))) yield return c;
    }

    [Fact]
    public void The_motorbike_builds_cleanly_with_every_part_in_place()
    {
        var (runner, bike) = Built();
        using var _ = runner;
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
        Assert.Equal(Tags.Vehicle, bike.Tag);
        // The traffic box sensor is the single exception by name; a new child object left on
        // another layer fails here.
        Assert.All(All(bike.Transform), t => Assert.Equal(t.Name == Content.Traffic.TrafficAiRig.BoxSensorName ? Layers.IgnoreRaycast : Layers.Impact, t.GameObject.Layer));
        var hub = bike.GetComponent<VehicleComponents>()!;
        Assert.Equal(VehicleType.Bike, hub.type);
        Assert.All(new object?[] { hub.handleTrigger, hub.sitPoint, hub.driverCollider, hub.doorReservator, hub.vehicleModesHandler, hub.health, hub.carSounds, hub.cameraTarget,
            hub.leftHandle, hub.rightHandle, hub.leftPedal, hub.rightPedal }, Assert.NotNull);
        Assert.Equal(("LeftGrip", "RightGrip", "LeftPeg", "RightPeg"), (hub.leftHandle!.Name, hub.rightHandle!.Name, hub.leftPedal!.Name, hub.rightPedal!.Name));
        Assert.Equal(Tags.HandleTrigger, hub.handleTrigger!.GameObject.Tag);
        Assert.Equal(Tags.VehicleCollider, hub.driverCollider!.GameObject.Tag);
        Assert.Same(bike.GetComponent<DoorReservator>(), hub.doorReservator);
        Assert.Equal((0f, Design.CameraDistance, Design.CameraHeight), (hub.sittingBlend, hub.cameraViewSetting.distance, hub.cameraViewSetting.height));
        // The template starts without a rider, which is why the player controller and the engine
        // audio below must be disabled.
        Assert.Equal(VehicleMode.Empty, hub.vehicleModesHandler!.mode);
        Assert.IsType<PlayerMotorbikeController>(hub.vehicleModesHandler.playerControl);
        Assert.False(bike.GetComponent<PlayerMotorbikeController>()!.Enabled);
        Assert.False(bike.GetComponent<CarAudio>()!.Enabled);
        Assert.True(bike.GetComponent<SkidEffectControl>()!.isBike);
        Assert.NotNull(bike.GetComponent<VehicleExplosion>());
        Assert.NotNull(bike.GetComponent<MotorbikeCrasher>());
        Assert.NotNull(bike.GetComponent<CarStopper>());
        Assert.NotNull(bike.GetComponent<VehicleAnimatorController>());
        Assert.False(bike.GetComponent<Engine.Navigation.NavObstacle>()!.Carving);
        Assert.Equal("motorbike", bike.GetComponent<App.Prefabs.VehicleTemplateId>()!.tid);
        Assert.True(bike.GetComponent<DistanceDespawner>()!.vehicle);
        Assert.NotNull(bike.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true));
        var body = bike.GetComponent<Rigidbody>()!;
        Assert.Equal((Design.Mass, Design.CentreOfMass), (body.Mass, body.CenterOfMass));
        var control = bike.GetComponent<MotorbikeControl>()!;
        Assert.Equal((MotorbikeTemplateBuilder.BackWheelName, MotorbikeTemplateBuilder.FrontWheelName), (control.backWheel!.Name, control.frontWheel!.Name));
        Assert.NotNull(control.backWheel.GetComponent<WheelEffects>());
        var animator = bike.GetComponent<MotorbikeAnimator>()!;
        Assert.All(new object?[] { animator.tiltObject, animator.handles, animator.frontWheel, animator.backWheel, animator.frontWheelHelper, animator.backWheelSuspension }, Assert.NotNull);
        // The seat hangs directly under the object that tilts, so whoever sits there leans with
        // the frame.
        Assert.Same(hub.sitPoint!.Parent, animator.tiltObject);
    }

    [Fact]
    public void The_leaning_frame_s_fixed_parts_draw_as_one_mesh_one_call_per_material()
    {
        var (runner, bike) = Built();
        using var _ = runner;
        var tilt = bike.Transform.Find(MotorbikeTemplateBuilder.TiltName)!;
        var frame = tilt.GetComponent<MeshRenderer>()!;
        // One submesh for each material: a mismatch would mean a part that was not merged by
        // material.
        Assert.Equal(frame.SharedMaterials.Length, frame.GetComponent<MeshFilter>()!.SharedMesh!.SubMeshes.Count);
        int calls = 0;
        // A renderer counts as many calls as it has both submeshes and materials for: three
        // submeshes with two materials count as two. Disabled renderers and those without a mesh
        // count nothing.
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled && r.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) calls += Math.Min(mesh.SubMeshes.Count, r.SharedMaterials.Length);
        output.WriteLine($"Motorbike: {calls} draw calls (the frame {frame.SharedMaterials.Length}, the handlebar, the swing arm and the two wheels)");
        // The frame's six materials, the handlebar's two, the swing arm's one, each wheel's tyre and hub.
        Assert.True(calls <= 13, $"{calls} draw calls");
        // The parts that move keep their own renderers.
        foreach (var name in new[] { MotorbikeTemplateBuilder.HandlebarName, MotorbikeTemplateBuilder.SwingarmName })
            Assert.NotNull(tilt.Find(name)!.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void The_handle_lies_clear_of_the_body_and_the_hero_standing_there_touches_nothing_of_the_bike()
    {
        var (runner, bike) = Built();
        using var _ = runner;
        var hub = bike.GetComponent<VehicleComponents>()!;
        var trigger = hub.handleTrigger!.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        // The wheels cast rays and make no contacts of their own.
        foreach (var solid in bike.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger && c is not WheelCollider))
            Assert.False(solid.Bounds.Intersects(trigger.Bounds), $"the handle inside {solid.GameObject.Name}");
        var feet = hub.handleTrigger.Position;
        // The capsule's end points lie one radius inside the hero's height, so with its round caps
        // it reaches exactly from the feet to HeroBody.Height.
        var hits = runner.World.Physics().OverlapCapsule(feet + new Vector3(0f, HeroBody.CapsuleRadius, 0f), feet + new Vector3(0f, HeroBody.Height - HeroBody.CapsuleRadius, 0f), HeroBody.CapsuleRadius);
        // The capsule may also touch the ground, so only solid colliders belonging to the bike
        // count.
        Assert.DoesNotContain(hits, h => h.Transform.IsChildOf(bike.Transform) && !h.IsTrigger);
    }

    [Fact]
    public void The_bike_stands_at_ground_level_parked_and_ridden_and_a_switch_between_them_does_not_move_it()
    {
        {
            var (runner, bike) = Built();
            using var _ = runner;
            runner.Step(60);
            Assert.InRange(bike.Transform.Position.Y, -0.01f, 0.01f);
        }
        {
            var (runner, bike) = Built(driven: true);
            using var _ = runner;
            var modes = bike.GetComponent<VehicleModesHandler>()!;
            var start = bike.Transform.Position;
            // The bike has had just one frame before the switch, so the loop below sees both the
            // switch and the settling after it.
            runner.Run(() => modes.SetMode(VehicleMode.Player));
            for (int i = 0; i < 120; i++)
            {
                runner.Step();
                // Checked in every frame, because a short hop that settles again would not show in
                // the end position.
                Assert.InRange(bike.Transform.Position.Y, -0.01f, 0.01f);
            }
            Assert.True(Vector3.Distance(start, bike.Transform.Position) < 0.01f, $"moved to {bike.Transform.Position}");
            var control = bike.GetComponent<MotorbikeControl>()!;
            Assert.True(control.backWheel!.IsGrounded && control.frontWheel!.IsGrounded);
        }
    }

    [Fact]
    public void The_seated_hero_sits_on_the_saddle()
    {
        var runner = CarTrack.NewRunner();
        GameObject bike = null!;
        GameObject hero = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            CarTrack.MainCamera(b, new Vector3(0f, 3f, -10f));
            // The hero starts at the origin, about 7 m from the bike, so a hero who is never moved
            // to the seat fails the distance check clearly.
            bike = runner.World.Instantiate(runner.World.Templates.Get(Design.Name)!, new Vector3(5f, 0f, 5f), Quaternion.Identity)!;
            hero = runner.World.Instantiate(runner.World.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity)!;
        });
        using var _ = runner;
        runner.Step(5);
        var driver = hero.GetComponent<BikeDriver>()!;
        var facade = hero.GetComponent<PlayerAnimatorHandler>()!;
        runner.Run(() => driver.RunDirectlySitting(bike.GetComponent<VehicleComponents>()!));
        Assert.True(runner.RunUntil(() => facade.SittingOnBikeState.Running, 30));
        // Once the sitting state runs, ten more frames let the pose settle before the bones are
        // read.
        runner.Step(10);
        var animator = hero.GetComponent<Animator>()!;
        var hips = animator.GetBoneTransform(HumanBone.Hips)!.Position;
        // The saddle point is given in the bike's own space, on its centre line, and has to be
        // turned into world space to compare it with the hips.
        var saddle = bike.Transform.TransformPoint(new Vector3(0f, Design.SaddleTop, Design.SaddleZ));
        Assert.True(Vector3.Distance(hips, saddle) < 0.12f, $"hips {hips}, saddle {saddle}");
        // The hands and feet reach the grips and pegs.
        var hub = bike.GetComponent<VehicleComponents>()!;
        foreach (var (bone, target) in new[] { (HumanBone.LeftHand, hub.leftHandle!), (HumanBone.RightHand, hub.rightHandle!), (HumanBone.LeftFoot, hub.leftPedal!), (HumanBone.RightFoot, hub.rightPedal!) })
        {
            var at = animator.GetBoneTransform(bone)!.Position;
            Assert.True(Vector3.Distance(at, target.Position) < 0.02f, $"{bone} at {at}, its target at {target.Position}");
        }
    }

    [Fact]
    public void The_motorbike_pulls_away_turns_and_crosses_a_kerb_as_a_motorbike_should()
    {
        // 0 → 15 m/s within 5 s.
        {
            var (runner, bike) = Built(driven: true);
            using var _ = runner;
            var body = bike.GetComponent<Rigidbody>()!;
            runner.Run(() => bike.GetComponent<Throttle>()!.accel = 1f);
            int frames = 0;
            var speeds = new List<string>();
            // The dot product gives the speed along the bike's nose, so sliding sideways does not
            // count. The limit of 600 frames ends the loop for a bike that never gets there; the
            // assertion below then fails, as it allows 300 frames, or 5 s.
            while (Vector3.Dot(body.Velocity, bike.Transform.Forward) < 15f && frames < 600)
            {
                runner.Step();
                frames++;
                if (frames % 30 == 0) speeds.Add($"{Vector3.Dot(body.Velocity, bike.Transform.Forward):F1}");
            }
            Assert.True(frames <= 300, $"15 m/s after {frames / 60f:F2} s: {string.Join(" ", speeds)}");
        }
        // Top speed 28–38 m/s, on a long straight.
        {
            // At 38 m/s, 25 s cover 950 m. Starting at Z -480 puts the end of such a run near Z
            // 470, so the straight lies about evenly around the origin.
            var (runner, bike) = Built(at: new Vector3(0f, 0f, -480f), driven: true);
            using var _ = runner;
            var body = bike.GetComponent<Rigidbody>()!;
            runner.Run(() => bike.GetComponent<Throttle>()!.accel = 1f);
            float top = 0f;
            for (int i = 0; i < 25 * 60; i++)
            {
                runner.Step();
                // Keeps the highest speed of any frame, so a brief peak above 38 m/s fails even if
                // the bike slows down again.
                top = MathF.Max(top, body.Velocity.Length());
            }
            Assert.InRange(top, 28f, 38f);
        }
        // Full lock at 8 m/s turns 90° within 3 s.
        {
            var (runner, bike) = Built(driven: true);
            using var _ = runner;
            var body = bike.GetComponent<Rigidbody>()!;
            // The speed is set directly on the body, so the turn is measured from 8 m/s without a
            // run-up.
            runner.Run(() => body.Velocity = Vector3.UnitZ * 8f);
            runner.Run(() =>
            {
                var t = bike.GetComponent<Throttle>()!;
                t.steering = -1f;
                t.accel = 0.3f;
            });
            int frames = 0;
            // The bike starts facing +Z, and the dot product falls to zero once it has turned 90°
            // to either side. The 180 frames allowed below are 3 s.
            while (Vector3.Dot(bike.Transform.Forward, Vector3.UnitZ) > 0f && frames < 600)
            {
                runner.Step();
                frames++;
            }
            Assert.True(frames <= 180, $"90° after {frames / 60f:F2} s");
        }
        // A 0.12 m kerb crossed at 5 m/s at 30° without falling.
        {
            var (runner, bike) = Built(driven: true, scene: b =>
            {
                var kerb = b.CreateObject("Kerb");
                kerb.IsStatic = true;
                kerb.Layer = Layers.Ground;
                kerb.Transform.Position = new Vector3(0f, 0.06f, 20f);
                kerb.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 0.12f, 20f));
                // With a depth of 20 the kerb spans Z 4 to 24, ahead of the bike at the origin.
                // Half its height of 0.12 is 0.06, so its underside lies at ground level and its
                // top at 0.12.
                kerb.Transform.Position = new Vector3(0f, 0.06f, 14f);
            });
            using var _ = runner;
            var body = bike.GetComponent<Rigidbody>()!;
            runner.Run(() =>
            {
                body.Rotation = Mathx.Euler(0f, 30f, 0f);
                // The velocity is turned by the same rotation as the body, so the bike rolls along
                // its nose instead of sliding. At 5 m/s and 30° it gains about 4.3 m in Z each
                // second and meets the kerb's edge within the first second.
                body.Velocity = Vector3.Transform(Vector3.UnitZ, body.Rotation) * 5f;
                bike.GetComponent<Throttle>()!.accel = 0.2f;
            });
            float worstRoll = 0f;
            for (int i = 0; i < 4 * 60; i++)
            {
                runner.Step();
                float roll = body.Rotation.EulerAngles().Z;
                // Folds the angle so that a lean to either side counts alike: 359° gives 1°, as
                // does 1°. The worst frame is kept, so a wobble that rights itself still counts.
                worstRoll = MathF.Max(worstRoll, MathF.Min(roll, 360f - roll));
            }
            // Z above 5 means at least a metre past the kerb's near edge at 4, and the height
            // check below shows the bike on top of it rather than beside it.
            Assert.True(bike.Transform.Position.Z > 5f, $"at {bike.Transform.Position}");
            Assert.True(bike.Transform.Position.Y > 0.1f, $"not on the kerb: {bike.Transform.Position}");
            Assert.True(worstRoll < 1f, $"rolled {worstRoll}°");
            // A dot product of 0.95 allows about 18° between the bike's up and the vertical, which
            // also covers pitching forwards or backwards.
            Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.95f);
        }
    }
}
