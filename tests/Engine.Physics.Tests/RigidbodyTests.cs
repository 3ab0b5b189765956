/*
 * Checks how a Rigidbody answers forces, drag, speed limits, frozen axes, moves, sleep and
 * activation, mostly by comparing its velocity with a value worked out by hand. Most tests take a
 * body from Floating, which has neither gravity nor angular drag, so that only what the test
 * applies can change its motion. Writes to the body are generally followed by a Step before the
 * result is read; where a test reads without one, the setter must take effect at once. Expected
 * values rely on one Step advancing the physics by Dt.
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

public class RigidbodyTests
{
    /// <summary>
    /// Must equal the time one Scene.Step simulates, because the expected velocities are computed
    /// from it.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static (Scene, Rigidbody) Floating(float mass = 2f, Vector3? position = null)
    {
        var scene = new Scene();
        var body = scene.Box("Body", position ?? new Vector3(0, 10, 0), mass);
        // Gravity goes off before the first step, so the body is still exactly at its start
        // position when the test gets it. Some tests count on the default height of 10.
        body.UseGravity = false;
        body.AngularDrag = 0f;
        scene.Step();
        return (scene, body);
    }

    /// <summary>
    /// With 6 along X and a mass of 2, the rows expect 0.05, 0.1, 3 and 6: Force and Impulse divide
    /// by the mass, Force and Acceleration multiply by the step time.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 6f / 2f * Dt)]
    [InlineData(ForceMode.Acceleration, 6f * Dt)]
    [InlineData(ForceMode.Impulse, 6f / 2f)]
    [InlineData(ForceMode.VelocityChange, 6f)]
    public void Each_force_mode_changes_the_velocity_by_its_rule_in_one_step(ForceMode mode, float expected)
    {
        var (scene, body) = Floating(mass: 2f);
        using var _ = scene;
        body.AddForce(new Vector3(6, 0, 0), mode);
        scene.Step();
        Assert.Equal(expected, body.Velocity.X, 4);
        Assert.Equal(0f, body.Velocity.Y, 4);
    }

    [Fact]
    public void Torques_and_forces_at_a_position_turn_the_body_by_the_inverse_inertia()
    {
        // A unit cube of 6 kg has I = m / 6 = 1 kg·m² about every axis.
        var (scene, body) = Floating(mass: 6f);
        using var _ = scene;
        Assert.Equal(new Vector3(1, 1, 1), body.InertiaTensor, new Vec3Tolerance(1e-4f));
        // With an inertia of 1 the spin gained is simply torque × time: 3 / 60 = 0.05.
        body.AddTorque(new Vector3(0, 0, 3));
        scene.Step();
        Assert.Equal(3f * Dt, body.AngularVelocity.Z, 4);

        // Clears the first spin so that the next reading holds only the effect of the offset
        // force.
        body.AngularVelocity = Vector3.Zero;
        // A push of 6 along Y with a lever of 1 along X gives a torque of 6 about Z, and the full
        // force still moves the centre: 6 / 6 × Dt.
        body.AddForceAtPosition(new Vector3(0, 6, 0), body.WorldCenterOfMass + Vector3.UnitX);
        scene.Step();
        Assert.Equal(6f * Dt, body.AngularVelocity.Z, 4);
        Assert.Equal(6f / 6f * Dt, body.Velocity.Y, 4);
    }

    /// <summary>
    /// Radius 0 means no falloff, so the full 10 arrives. Radius 2 gives 10 × (1 − 1/2) = 5, radius
    /// 4 gives 7.5, and 0.5 does not reach the box.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(2f, 5f)]
    [InlineData(4f, 7.5f)]
    [InlineData(0.5f, 0f)]
    public void An_explosion_falls_off_with_the_distance_to_the_nearest_collider_point(float radius, float expected)
    {
        var (scene, body) = Floating(mass: 1f, position: new Vector3(1.5f, 10, 0));
        using var _ = scene;
        // The box's face nearest to the blast is 1 m away: force × (1 − 1 / radius), nothing beyond the radius.
        body.AddExplosionForce(10f, new Vector3(0, 10, 0), radius, 0f, ForceMode.Impulse);
        scene.Step();
        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void The_upwards_modifier_lifts_the_explosion()
    {
        var (scene, body) = Floating(mass: 1f, position: new Vector3(1.5f, 10, 0));
        using var _ = scene;
        // Blast and body are at the same height, so any speed along Y comes from the modifier of
        // 1. Radius 0 keeps falloff out, and the bounds check only that both directions get a
        // clear share.
        body.AddExplosionForce(10f, new Vector3(0, 10, 0), 0f, 1f, ForceMode.Impulse);
        scene.Step();
        Assert.True(body.Velocity.Y > 3f, $"velocity {body.Velocity}");
        Assert.True(body.Velocity.X > 3f);
    }

    [Fact]
    public void Drag_and_gravity_follow_their_rules()
    {
        var (scene, body) = Floating(mass: 1f);
        using var _ = scene;
        body.Drag = 2f;
        body.Velocity = new Vector3(10, 0, 0);
        scene.Step();
        // Drag takes the fraction Drag × Dt off the speed in each step: 10 × (1 − 2/60) ≈ 9.667.
        Assert.Equal(10f * (1f - 2f * Dt), body.Velocity.X, 3);
        // Drag is removed before gravity is measured, as it would also slow the fall. The ten
        // steps confirm that nothing pulls the body down while UseGravity is off.
        body.Drag = 0f;
        scene.Step(10);
        Assert.Equal(0f, body.Velocity.Y);

        body.UseGravity = true;
        float before = body.Velocity.Y;
        scene.Step();
        Assert.Equal(-9.81f * Dt, body.Velocity.Y - before, 4);
    }

    [Fact]
    public void The_angular_speed_is_capped_per_body()
    {
        var (scene, body) = Floating();
        using var _ = scene;
        body.AngularVelocity = new Vector3(3000, 0, 0);
        // The setter clamps at once, with no Step between; a body starts with a limit of 7.
        Assert.Equal(7f, body.AngularVelocity.Length(), 3);
        body.MaxAngularVelocity = 50f;
        body.AngularVelocity = new Vector3(3000, 0, 0);
        Assert.Equal(50f, body.AngularVelocity.Length(), 3);
        // Torque reaches the spin through the step and not the setter, so the limit must hold on
        // that path too. The extra 0.001 allows for rounding.
        body.AddTorque(new Vector3(1e6f, 0, 0), ForceMode.VelocityChange);
        scene.Step();
        Assert.True(body.AngularVelocity.Length() <= 50.001f);
    }

    [Theory]
    [InlineData(80)]
    [InlineData(94)]
    [InlineData(112)]
    public void Frozen_axes_stay_still_under_forces(int flags)
    {
        var (scene, body) = Floating();
        using var _ = scene;
        // The row's number is cast to a flag mask, and the checks below test each axis by its own
        // flag.
        var freeze = (BodyFreeze)flags;
        body.Constraints = freeze;
        var start = body.Position;
        for (int i = 0; i < 20; i++)
        {
            body.AddForce(new Vector3(30, 20, 10));
            body.AddTorque(new Vector3(5, 6, 7));
            // The lever (0.5, 0.5, 0) adds a torque of (10, −10, 0), which makes (15, −4, 7) with
            // the one above. No axis cancels to zero, as the check on free axes needs.
            body.AddForceAtPosition(new Vector3(0, 0, 20), body.WorldCenterOfMass + new Vector3(0.5f, 0.5f, 0));
            scene.Step();
        }
        var v = body.Velocity;
        var w = body.AngularVelocity;
        var moved = body.Position - start;
        // Works both ways: a frozen axis must read zero and a free one must not, so a constraint
        // that stops too much fails as well.
        void Frozen(BodyFreeze f, float value)
        {
            if ((freeze & f) != 0) Assert.Equal(0f, value, 5);
            else Assert.NotEqual(0f, value);
        }
        Frozen(BodyFreeze.FreezePositionX, v.X);
        Frozen(BodyFreeze.FreezePositionY, v.Y);
        Frozen(BodyFreeze.FreezePositionZ, v.Z);
        Frozen(BodyFreeze.FreezePositionX, moved.X);
        Frozen(BodyFreeze.FreezeRotationX, w.X);
        Frozen(BodyFreeze.FreezeRotationY, w.Y);
        Frozen(BodyFreeze.FreezeRotationZ, w.Z);
    }

    [Fact]
    public void A_force_at_a_moved_centre_of_mass_does_not_spin_the_body()
    {
        var (scene, body) = Floating();
        using var _ = scene;
        // The centre is given in the body's local space. At height 10 and without rotation it lies
        // at (0, 9.7, 0.2) in the world.
        body.CenterOfMass = new Vector3(0, -0.3f, 0.2f);
        scene.Step();
        Assert.Equal(new Vector3(0, 9.7f, 0.2f), body.WorldCenterOfMass, new Vec3Tolerance(1e-4f));
        // A force through the centre of mass has no lever, so it may add speed but no spin.
        body.AddForceAtPosition(new Vector3(50, 0, 0), body.WorldCenterOfMass);
        scene.Step();
        Assert.Equal(Vector3.Zero, body.AngularVelocity, new Vec3Tolerance(1e-5f));
        Assert.True(body.Velocity.X > 0.1f);

        // A collider added later leaves the set centre alone; a reset computes it again.
        scene.Object("Extra", new Vector3(2, 0, 0), body.Transform).AddComponent<BoxCollider>();
        scene.Step();
        Assert.Equal(new Vector3(0, -0.3f, 0.2f), body.CenterOfMass);
        body.ResetCenterOfMass();
        scene.Step();
        // Two equal unit boxes at local x = 0 and x = 2 balance at x = 1.
        Assert.Equal(new Vector3(1, 0, 0), body.CenterOfMass, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void A_kinematic_box_moved_by_its_transform_pushes_a_dynamic_box_to_its_speed()
    {
        using var scene = new Scene();
        scene.Ground();
        var pusher = scene.Box("Pusher", new Vector3(-1.2f, 0.5f, 0));
        pusher.IsKinematic = true;
        var pushed = scene.Box("Pushed", new Vector3(0, 0.5f, 0));
        // Lets the pushed box settle on the ground before contact; the pusher's face is still 0.2
        // away from it.
        scene.Step(20);
        for (int i = 0; i < 60; i++)
        {
            // Only the transform is written, so the pusher's velocity has to be derived from the
            // movement: 3 × Dt per step is 3 m/s, and 60 steps cover 3 m.
            pusher.Transform.Position += new Vector3(3f * Dt, 0, 0);
            scene.Step();
        }
        // The pushed speed comes out of contact and friction, hence a band of 10% around 3 and not
        // an exact value.
        Assert.InRange(pushed.Velocity.X, 2.7f, 3.3f);
        Assert.Equal(3f, pusher.Velocity.X, 2);
        Assert.Equal(-1.2f + 3f, pusher.Position.X, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovePosition_reaches_its_target_in_one_step(bool kinematic)
    {
        var (scene, body) = Floating();
        using var _ = scene;
        body.IsKinematic = kinematic;
        scene.Step();
        var target = body.Position + new Vector3(0.5f, 0.2f, 0);
        var turn = Mathx.Euler(0, 30, 0);
        body.MovePosition(target);
        body.MoveRotation(turn);
        scene.Step();
        // Both the body's own position and its transform must show the target after the same step.
        Assert.Equal(target, body.Position, new Vec3Tolerance(1e-3f));
        Assert.Equal(target, body.Transform.Position, new Vec3Tolerance(1e-3f));
        Assert.True(PhysicsWorld.AngleDegrees(turn, body.Rotation) < 0.1f);
    }

    [Fact]
    public void A_teleport_keeps_the_velocity_and_a_long_jump_stops_the_body()
    {
        var (scene, body) = Floating();
        using var _ = scene;
        body.Velocity = new Vector3(2, 0, 0);
        scene.Step();
        // A jump of 1 m counts as a teleport that keeps the velocity, while the 50 m one below
        // clears it. The limit lies somewhere between and is not pinned here.
        body.Transform.Position += new Vector3(0, 1, 0);
        scene.Step();
        Assert.Equal(2f, body.Velocity.X, 4);
        Assert.Equal(11f, body.Position.Y, 3);

        body.Transform.Position += new Vector3(0, 50, 0);
        scene.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Theory]
    [InlineData(true, 2f, 1f)]
    [InlineData(false, 0f, 0f)]
    public void A_velocity_written_after_a_long_jump_is_kept(bool velocityAfterJump, float expectedSpeed, float expectedSpin)
    {
        var (scene, body) = Floating();
        using var _ = scene;
        // An old motion that matches neither expected result, so any part of it that survives the
        // jump shows up.
        body.Velocity = new Vector3(0, 0, -7);
        body.AngularVelocity = new Vector3(0, 3, 0);
        scene.Step();
        var throwIt = () =>
        {
            body.Velocity = new Vector3(2, 0, 0);
            body.AngularVelocity = new Vector3(0, 1, 0);
        };
        // The same two writes run either before or after the jump within one frame. The jump
        // discards what was written earlier and keeps what was written later.
        if (!velocityAfterJump) throwIt();
        body.Position += new Vector3(100, 0, 0);
        body.Rotation = Mathx.Euler(0, 180, 0);
        if (velocityAfterJump) throwIt();
        scene.Step();
        Assert.Equal(new Vector3(expectedSpeed, 0, 0), body.Velocity, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(0, expectedSpin, 0), body.AngularVelocity, new Vec3Tolerance(1e-4f));

        // The kept velocity holds only for that jump: a later one stops the body again.
        body.Position += new Vector3(100, 0, 0);
        scene.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Sleep_and_WakeUp()
    {
        var (scene, body) = Floating();
        using var _ = scene;
        body.Velocity = new Vector3(1, 0, 0);
        scene.Step();
        body.Sleep();
        Assert.True(body.IsSleeping);
        // Sleep takes effect at once: the state and the zero velocity are read before any Step.
        Assert.Equal(Vector3.Zero, body.Velocity);
        var at = body.Position;
        scene.Step(10);
        Assert.True(body.IsSleeping);
        Assert.Equal(at, body.Position);
        body.WakeUp();
        // The floating body is at rest, so gravity gives it something to move it once awake.
        body.UseGravity = true;
        scene.Step(10);
        Assert.False(body.IsSleeping);
        Assert.True(body.Position.Y < at.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_velocity_written_after_a_sleep_request_in_the_same_frame_wins(bool angular)
    {
        var (scene, body) = Floating();
        using var _ = scene;
        scene.Step();
        // No Step separates the two writes, so the later velocity must cancel the sleep request,
        // both when read at once and after the step. Linear and angular writes are covered by
        // separate rows.
        body.Sleep();
        if (angular) body.AngularVelocity = new Vector3(0, 1, 0);
        else body.Velocity = new Vector3(1, 0, 0);
        Assert.False(body.IsSleeping);
        scene.Step();
        Assert.False(body.IsSleeping);
        if (angular) Assert.Equal(1f, body.AngularVelocity.Y, 3);
        else Assert.Equal(1f, body.Velocity.X, 3);
    }

    [Fact]
    public void A_pooled_body_is_reactivated_at_rest_and_takes_a_new_throw()
    {
        var (scene, body) = Floating();
        using var _ = scene;
        body.Velocity = new Vector3(10, 0, 0);
        scene.Step();
        body.GameObject.SetActive(false);
        scene.Step(3);
        body.Transform.Position = new Vector3(0, 10, 0);
        body.GameObject.SetActive(true);
        // The speed of 10 from before deactivation must be gone on activation, before any step.
        // Otherwise it would add to the new throw, which is expected to be exactly (0, 0, 3).
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        scene.Step();
        Assert.Equal(new Vector3(0, 0, 3), body.Velocity, new Vec3Tolerance(1e-4f));
    }

    [Fact]
    public void Switching_to_kinematic_and_back_starts_at_rest()
    {
        var (scene, body) = Floating();
        using var _ = scene;
        body.Velocity = new Vector3(5, 0, 0);
        scene.Step();
        // Becoming kinematic drops the speed of 5, and switching back must not restore it.
        body.IsKinematic = true;
        var at = body.Position;
        scene.Step(5);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(at, body.Position);
        body.IsKinematic = false;
        scene.Step();
        Assert.Equal(Vector3.Zero, body.Velocity, new Vec3Tolerance(1e-5f));
    }

    [Fact]
    public void Adding_and_removing_a_body_reattaches_the_colliders_below_it()
    {
        using var scene = new Scene();
        scene.Ground();
        var crate = scene.Object("Crate", new Vector3(0, 3, 0));
        var part = scene.Object("Part", new Vector3(0.5f, 0, 0), crate.Transform).AddComponent<BoxCollider>();
        crate.AddComponent<BoxCollider>();
        scene.Step(5);
        // Without a Rigidbody above it the collider is static, so it reports no body even after
        // stepping.
        Assert.Null(part.AttachedRigidbody);

        var body = crate.AddComponent<Rigidbody>(r => r.Mass = 0.1f);
        // Attachment is checked before the next Step: adding the body must pick up colliders on
        // child objects straight away.
        Assert.Same(body, part.AttachedRigidbody);
        Assert.Same(crate, part.AttachedBodyObject);
        scene.Step(30);
        // Half a second of falling covers about 1.2 m, so the crate is still in the air when its
        // body is removed next.
        Assert.True(crate.Transform.Position.Y < 2.5f);

        scene.World.DestroyImmediate(body);
        Assert.Null(part.AttachedRigidbody);
        var at = crate.Transform.Position;
        scene.Step(30);
        // The crate was falling, so an unchanged position shows that nothing drives it any more,
        // while the ray below shows that its collider still takes part in queries.
        Assert.Equal(at, crate.Transform.Position);
        Assert.True(scene.Physics.Raycast(new Vector3(0.5f, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(part, hit.Collider);
        Assert.Null(hit.Rigidbody);
    }
}
