/*
 * Checks how a walking character's body, its child bodies and its triggers behave in the physics
 * scene. Each test builds its own scene, sets up bodies through the shared root builder, runs
 * fixed steps of 1/60 s and then compares positions, ray hits or the calls a counter component has
 * recorded. Numbers in the asserts follow from the shapes' sizes, so changing a size in the
 * builder changes what several tests expect. Where a handler is attached to a counter, it has to
 * be in place before the step in which the contact begins.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Physics.Tests;

/// <summary>
/// The body a walking character is made of: a root body with a capsule and a larger trigger, child
/// objects with bodies of their own (a sensor, ragdoll parts), a capsule resized while jumping.
/// </summary>
public class CharacterBodyTests
{
    /// <summary>A root with a kinematic body, a capsule and a trigger capsule, like a character's root.</summary>
    private static GameObject Character(Scene scene, Vector3 at, bool kinematic = true)
    {
        // The order of the components matters: tests ask the root for its CapsuleCollider and
        // expect the solid capsule, so that one is added before the trigger.
        var root = scene.Object("Hero", at);
        root.AddComponent<CapsuleCollider>(c =>
        {
            // With a height of 1.8 and a centre at 0.9 the capsule spans y = 0 to 1.8, so the
            // root's position is the point at its feet. A body position of 0 therefore means
            // standing on the ground.
            c.Radius = 0.3f;
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            // The trigger is 0.2 m wider than the solid capsule all round. The pickup tests use
            // this gap to tell which of the two colliders ended an overlap.
            c.Radius = 0.5f;
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
            c.IsTrigger = true;
        });
        root.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = kinematic;
            // Without frozen rotation a dynamic capsule could tip over on contact, and the height
            // checks would no longer describe an upright character.
            r.Constraints = BodyFreeze.FreezeRotation;
            r.Mass = 70f;
        });
        return root;
    }

    [Fact]
    public void A_child_collider_on_its_own_body_reports_to_its_own_object_only()
    {
        using var scene = new Scene();
        var hero = Character(scene, Vector3.Zero);
        var heroCounter = hero.AddComponent<Counter>();
        // The sensor stands 3 m away, while the hero's trigger reaches only 0.5 m. Whatever the
        // hero's counter records must therefore have come up through the parent link, not through
        // a touch of its own.
        var sensor = scene.Object("Sensor", new Vector3(0, 0.5f, 3), hero.Transform);
        var sensorBody = sensor.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        sensor.AddComponent<SphereCollider>(s => s.Radius = 1f);
        var sensorCounter = sensor.AddComponent<Counter>();
        scene.TriggerBox("Zone", new Vector3(0, 0.5f, 3), new Vector3(1, 1, 1));
        // The ball's centre falls from y = 3 to about 1.75, where its 0.25 m radius meets the
        // sensor's top at 1.5. That takes about half a second, or some 30 steps, well within the
        // limit of 120.
        var ball = scene.Ball("Ball", new Vector3(0, 3, 3), radius: 0.25f);
        Collision? seen = null;
        // Only the first hit is kept, with its contacts copied into an array, so the asserts below
        // look at the values as they stood in the callback.
        ball.GameObject.AddComponent<Counter>().OnHit = (_, c) => seen ??= new Collision(c.Collider, c.Impulse, c.RelativeVelocity, c.Contacts.ToArray());

        Assert.True(scene.Runner.RunUntil(() => sensorCounter.CollisionEnters > 0, 120));

        Assert.Equal(1, sensorCounter.TriggerEnters);
        Assert.Empty(heroCounter.Calls);
        Assert.NotNull(seen);
        Assert.Same(sensor, seen!.GameObject);
        Assert.Same(sensorBody, seen.Rigidbody);
        Assert.Same(sensorBody, sensor.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void The_other_object_of_a_hit_is_the_object_of_the_striking_body_and_its_speed_that_bodys()
    {
        using var scene = new Scene();
        var hero = Character(scene, Vector3.Zero, kinematic: false);
        hero.GetComponent<Rigidbody>()!.UseGravity = false;
        var counter = hero.AddComponent<Counter>();
        var car = scene.Object("Car", new Vector3(0, 0.8f, -6));
        var body = car.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1500f;
            r.UseGravity = false;
        });
        // The car has no collider of its own, only this child. The hit must name the bumper as the
        // collider but the car, which holds the body, as the other object. The bumper's front face
        // starts at z = -6 + 1.5 + 0.2 = -4.3.
        var bumper = scene.Object("Bumper", new Vector3(0, 0, 1.5f), car.Transform).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 0.6f, 0.4f));
        GameObject? other = null;
        Collider? otherCollider = null;
        float otherSpeed = 0f;
        counter.OnHit = (_, c) =>
        {
            // Later hits are ignored, so the object, the collider and the speed all belong to the
            // same first contact.
            if (other is not null) return;
            other = c.GameObject;
            otherCollider = c.Collider;
            otherSpeed = c.Rigidbody!.Velocity.Length();
        };
        scene.Step(10);
        // The gap from -4.3 to the capsule's side at -0.3 is 4 m, which 15 m/s covers in about 16
        // steps.
        body.Velocity = new Vector3(0, 0, 15f);

        Assert.True(scene.Runner.RunUntil(() => other is not null, 60));

        Assert.Same(car, other);
        Assert.Same(bumper, otherCollider);
        // The range admits the speed before or after the hit is solved: sharing all momentum with
        // the 70 kg hero would still leave 15 * 1500 / 1570, about 14.3 m/s. A value near zero
        // would mean the hero's own body was reported.
        Assert.InRange(otherSpeed, 12f, 15.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_receiver_destroyed_in_its_first_enter_hears_nothing_more(bool wholeObject)
    {
        using var scene = new Scene();
        var zone = scene.TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var counter = zone.GameObject.AddComponent<Counter>();
        counter.OnEnter = (c, _) =>
        {
            // One case removes the whole object, collider included, the other just the listening
            // component while the zone itself stays in the scene.
            if (wholeObject) c.Destroy(c.GameObject);
            else c.Destroy(c);
        };
        // Both spheres lie inside the zone, which reaches 2 m each way, so two overlaps are there
        // from the start. The enter of one destroys the receiver while the other is still to be
        // reported.
        scene.Object("First", new Vector3(-1, 0, 0)).AddComponent<SphereCollider>();
        scene.Object("Second", new Vector3(1, 0, 0)).AddComponent<SphereCollider>();

        scene.Step(3);

        Assert.Equal((1, 0, 0), (counter.TriggerEnters, counter.TriggerStays, counter.TriggerExits));
    }

    [Fact]
    public void A_pickup_under_both_colliders_of_the_root_gives_one_enter_one_stay_per_step_and_one_exit()
    {
        using var scene = new Scene();
        var hero = Character(scene, Vector3.Zero, kinematic: false);
        var body = hero.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        var counter = hero.AddComponent<Counter>();
        scene.TriggerBox("Money", new Vector3(0, 0.5f, 0), new Vector3(0.8f, 0.8f, 0.8f));

        scene.Step(10);
        // The step that brings the enter also brings a stay, which is why ten steps give ten stays
        // and not nine.
        Assert.Equal((1, 10, 0), (counter.TriggerEnters, counter.TriggerStays, counter.TriggerExits));

        // Walking off: the capsule leaves first, the wider trigger later; only the last one to leave ends the pair.
        body.Velocity = new Vector3(3f, 0, 0);
        Assert.True(scene.Runner.RunUntil(() => counter.TriggerExits > 0, 60));
        // The wide trigger loses the box at x = 0.5 + 0.4 = 0.9 and the solid capsule already at
        // 0.3 + 0.4 = 0.7. An exit past 0.84 can thus only come from the trigger; the slack of
        // 0.06 is a little more than one step at 3 m/s.
        Assert.True(body.Position.X > 0.5f + 0.4f - 0.06f, $"ended at x = {body.Position.X}");
        scene.Step(10);
        Assert.Equal(1, counter.TriggerEnters);
        Assert.Equal(1, counter.TriggerExits);
        Assert.Equal(counter.TriggerStays, counter.Calls.Count(c => c == "TS Money"));
    }

    [Fact]
    public void A_pickup_taken_in_its_enter_gives_no_stay_and_no_second_enter_through_the_other_collider()
    {
        using var scene = new Scene();
        var hero = Character(scene, Vector3.Zero, kinematic: false);
        hero.GetComponent<Rigidbody>()!.UseGravity = false;
        var counter = hero.AddComponent<Counter>();
        var pickup = scene.TriggerBox("Money", new Vector3(0, 0.5f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        // The collider is disabled before its object is destroyed, all inside the enter callback,
        // while the hero's second collider still overlaps the same box.
        counter.OnEnter = (c, other) =>
        {
            other.Enabled = false;
            c.Destroy(other.GameObject);
        };

        scene.Step(5);

        // One enter although both of the hero's colliders touch it, no stay, and the exit of a disabled collider.
        Assert.Equal(new[] { "TE Money", "TX Money" }, counter.Calls);
        Assert.False(pickup.IsAlive);
    }

    [Fact]
    public void Dynamic_parts_under_a_kinematic_root_fall_in_world_space_and_leave_the_root_alone()
    {
        using var scene = new Scene();
        scene.Ground();
        var hero = Character(scene, new Vector3(5, 0, 5));
        var rootPose = hero.Transform.Position;
        // Positions of child objects are local, so the hips start at (5, 1, 5) in the world and
        // the spine 0.3 m above them.
        var hips = scene.Object("Hips", new Vector3(0, 1, 0), hero.Transform);
        hips.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 0.2f, 0.2f));
        var hipsBody = hips.AddComponent<Rigidbody>(r => r.Mass = 10f);
        var spine = scene.Object("Spine", new Vector3(0, 0.3f, 0), hips.Transform);
        spine.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 0.3f, 0.2f));
        var spineBody = spine.AddComponent<Rigidbody>(r => r.Mass = 10f);
        spine.AddComponent<BallSocketJoint>(j =>
        {
            // This anchor lies halfway between the two parts: 0.15 m below the spine's centre and
            // 0.15 m above that of the hips. The distance check at the end measures the same point
            // from both sides.
            j.Anchor = new Vector3(0, -0.15f, 0);
            j.ConnectedBody = hipsBody;
            j.SwingLimit = 30f;
        });
        // The parts would otherwise rest on the root's own capsule.
        scene.Physics.IgnoreCollision(hips.GetComponent<BoxCollider>()!, hero.GetComponent<CapsuleCollider>()!);
        scene.Physics.IgnoreCollision(spine.GetComponent<BoxCollider>()!, hero.GetComponent<CapsuleCollider>()!);
        hipsBody.Velocity = new Vector3(2, 0, 0);

        scene.Step(120);

        // The comparison has no tolerance, because a kinematic root must not be moved at all by
        // the parts falling beneath it.
        Assert.Equal(rootPose, hero.Transform.Position);
        Assert.Equal(Vector3.Zero, hero.GetComponent<Rigidbody>()!.Velocity);
        Assert.True(hips.Transform.Position.Y < 0.5f, $"hips at {hips.Transform.Position}");
        Assert.True(hips.Transform.Position.X > 5.5f, $"hips at {hips.Transform.Position}");
        // Body positions are in world space. Equality with the transforms shows that the parent's
        // offset of (5, 0, 5) was neither added twice nor lost.
        Assert.Equal(hipsBody.Position, hips.Transform.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(spineBody.Position, spine.Transform.Position, new Vec3Tolerance(1e-4f));
        // The joint holds although each part's pose is written through a parent that the other one moves.
        var anchorOnSpine = spine.Transform.TransformPoint(new Vector3(0, -0.15f, 0));
        Assert.True(Vector3.Distance(anchorOnSpine, hips.Transform.TransformPoint(new Vector3(0, 0.15f, 0))) < 0.05f);
        Assert.Same(hero.Transform, hips.Transform.Parent);
        scene.Log.AssertNoErrors();
    }

    [Fact]
    public void A_capsule_centre_and_height_written_while_running_reshape_it_at_once()
    {
        using var scene = new Scene();
        scene.Ground();
        var hero = Character(scene, Vector3.Zero, kinematic: false);
        var capsule = hero.GetComponent<CapsuleCollider>()!;
        var body = hero.GetComponent<Rigidbody>()!;
        scene.Step(30);
        Assert.Equal(0f, body.Position.Y, 2);

        // The two writes move the span from 0..1.8 to 0.7..1.9. No step runs before the rays
        // below, so the queries themselves have to see the new shape.
        capsule.Center = new Vector3(0, 1.3f, 0);
        capsule.Height = 1.2f;
        // A ray from below meets the lifted bottom at 1.3 - 0.6 = 0.7 m.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 0.05f, 0), Vector3.UnitY, out var hit, 5f));
        Assert.Same(capsule, hit.Collider);
        Assert.Equal(0.7f - 0.05f, hit.Distance, 2);
        // From above, the top is met at 1.3 + 0.6 = 1.9, a distance of 3.1. The trigger capsule
        // still ends at 1.8 and so cannot be what the ray meets first.
        Assert.True(scene.Physics.Raycast(new Vector3(0, 5f, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(5f - 1.9f, hit.Distance, 2);

        // With the shape lifted the body falls until its new bottom rests on the ground.
        scene.Step(60);
        Assert.Equal(-0.7f, body.Position.Y, 1);
        // The old shape returns while the root is at -0.7, so the capsule starts 0.7 m deep in the
        // ground and has to be pushed back up to y = 0.
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Height = 1.8f;
        scene.Step(60);
        Assert.InRange(body.Position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_kinematic_part_switched_to_dynamic_starts_from_its_transforms_last_pose_with_the_velocity_given_then()
    {
        using var scene = new Scene();
        var part = scene.Box("Forearm", new Vector3(0, 5, 0));
        part.IsKinematic = true;
        // With gravity off, the velocity given below is the only thing that moves the part, which
        // makes its position after one step exactly predictable.
        part.UseGravity = false;
        scene.Step(2);

        // The animator poses the bone after the steps; a query in the same frame has already seen the write.
        part.Transform.Position = new Vector3(0.3f, 5, 0);
        scene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _);
        // The order is what is tested: pose, query, switch, then velocity. The switch must neither
        // bring back the pose from before the write nor wipe the speed set after it.
        part.IsKinematic = false;
        // The ragdoll hands its parts the speed of the blow in the same call.
        part.Velocity = new Vector3(6f, 0, 0);
        scene.Step();

        // One step at 6 m/s adds 6 / 60 = 0.1 m, so the part should be at x = 0.4. Starting from
        // the old pose would give 0.1.
        var expected = new Vector3(0.3f + (6f / 60f), 5, 0);
        Assert.Equal(expected, part.Transform.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(expected, part.Position, new Vec3Tolerance(1e-4f));
        Assert.Equal(6f, part.Velocity.X, 3);
    }

    /// <summary>Sets the horizontal velocity every frame after the steps, keeping the vertical one, as a root-motion pass does.</summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Has to be set before the first Update, which reads it without a null check.
        /// </summary>
        public Rigidbody? Body;
        /// <summary>
        /// Just X and Z are used; the vertical speed is taken from the body so that gravity keeps
        /// working.
        /// </summary>
        public Vector3 Speed;

        protected override void Update()
        {
            var v = Body!.Velocity;
            Body.Velocity = new Vector3(Speed.X, v.Y, Speed.Z);
            // The turn of the root-motion pass: a small rotation write every frame.
            Transform.Rotation = Mathx.Euler(0, Transform.EulerAngles.Y + 1f, 0);
        }
    }

    [Theory]
    [InlineData(1.4f)]
    [InlineData(4f)]
    [InlineData(7f)]
    public void A_frictionless_capsule_driven_by_velocity_writes_walks_at_that_speed_across_ground_seams(float speed)
    {
        using var scene = new Scene();
        // Street blocks meet edge to edge: the capsule crosses a seam every 5 m.
        for (int i = 0; i < 6; i++)
            scene.Object($"Block{i}", new Vector3(0, -0.5f, -2.5f + (5f * i))).AddComponent<BoxCollider>(b => b.Size = new Vector3(10, 1, 5));
        // The blocks cover z = -5 to 25 with their tops at y = 0. The fastest walk is 7 m/s for 2
        // s, or 14 m, so it ends on the street. The hero starts right on the seam at z = 0.
        var hero = Character(scene, Vector3.Zero, kinematic: false);
        var body = hero.GetComponent<Rigidbody>()!;
        // A pair uses the smaller friction of its two colliders, so zero here is enough to keep
        // the blocks from braking the walk, whatever their own friction is.
        hero.GetComponent<CapsuleCollider>()!.Friction = 0f;
        scene.Step(30);
        // Added only after the capsule has settled, so that the 120 steps below match 120 updates,
        // and with them 120 turns of one degree.
        var walker = hero.AddComponent<Walker>(w =>
        {
            w.Body = body;
            w.Speed = new Vector3(0, 0, speed);
        });
        // Both start at 0, the standing height, so they measure how far the body sinks or hops
        // from there at the seams.
        float lowest = 0f, highest = 0f;
        for (int i = 0; i < 120; i++)
        {
            scene.Step();
            lowest = MathF.Min(lowest, body.Position.Y);
            highest = MathF.Max(highest, body.Position.Y);
        }

        // 120 steps are 2 s: at 4 m/s the walk should end between 7.76 and 8.08 m. Catching on a
        // seam would cost distance and fail the lower bound.
        Assert.InRange(body.Position.Z, 2f * speed * 0.97f, 2f * speed * 1.01f);
        Assert.Equal(speed, body.Velocity.Z, 2);
        Assert.InRange(lowest, -0.03f, 0.01f);
        Assert.InRange(highest, -0.01f, 0.03f);
        Assert.InRange(hero.Transform.EulerAngles.Y, 119f, 121f);
        _ = walker;
    }
}
