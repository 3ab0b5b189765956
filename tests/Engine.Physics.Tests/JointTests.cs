/*
 * Checks SpringJoint, BallSocketJoint and HingeJoint by stepping small scenes and comparing the
 * motion with figures worked out by hand. Pair and Chain build the bodies and hand the scene to
 * the caller, who must dispose it. SwingDegrees and TwistDegrees split the relative turn of two
 * parts into the two angles that a ball socket limits. The expected numbers rest on steps of 1/60
 * s and gravity of 9.81 m/s².
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

public class JointTests
{
    [Fact]
    public void A_body_on_a_spring_to_a_world_anchor_settles_at_the_stretched_length()
    {
        using var scene = new Scene();
        var body = scene.Ball("Weight", new Vector3(0, 9, 0), mass: 1f);
        body.GameObject.AddComponent<SpringJoint>(j =>
        {
            j.ConnectedAnchor = new Vector3(0, 10, 0);
            j.Spring = 100f;
            j.Damper = 5f;
            j.MaxDistance = 1f;
        });
        scene.Step(600);
        float hang = 10f - body.Position.Y;
        // At rest the spring carries the weight: 9.81 N over 100 N/m stretches it by 0.098 m
        // beyond its 1 m length, so the body hangs 1.098 m below the anchor, give or take 0.02.
        Assert.InRange(hang, 1f + 9.81f / 100f - 0.02f, 1f + 9.81f / 100f + 0.02f);
    }

    /// <summary>
    /// Two balls without gravity, joined by an undamped spring that is slack at first: no distance
    /// used here reaches 100 m. The one step runs with the joint still slack, then speeds are
    /// cleared, so a caller can set its own lengths and read the effect of exactly one more step.
    /// </summary>
    private static (Scene, Rigidbody, Rigidbody, SpringJoint) Pair(float distance)
    {
        var scene = new Scene();
        var a = scene.Ball("A", Vector3.Zero);
        var b = scene.Ball("B", new Vector3(distance, 0, 0));
        a.UseGravity = b.UseGravity = false;
        var joint = a.GameObject.AddComponent<SpringJoint>(j =>
        {
            j.ConnectedBody = b;
            j.Spring = 60f;
            j.Damper = 0f;
            j.MaxDistance = 100f;
        });
        scene.Step();
        a.Velocity = b.Velocity = Vector3.Zero;
        return (scene, a, b, joint);
    }

    [Fact]
    public void A_connected_body_is_pulled_in_proportion_to_the_mass_scales()
    {
        var (scene, a, b, joint) = Pair(3f);
        using var _ = scene;
        joint.MaxDistance = 2f;
        joint.MassScale = 1f;
        joint.ConnectedMassScale = 3f;
        scene.Step();
        // Stretch 1 m × 60 N/m: 1 N·s/60 on A toward B, three times that on B toward A.
        Assert.Equal(1f, a.Velocity.X, 3);
        Assert.Equal(-3f, b.Velocity.X, 3);
    }

    [Fact]
    public void MinDistance_pushes_apart_and_a_negative_maximum_pulls_at_once()
    {
        var (scene, a, b, joint) = Pair(1f);
        using var _ = scene;
        joint.MinDistance = 2f;
        joint.MaxDistance = 5f;
        scene.Step();
        // The balls are 1 m apart and the minimum is 2, so the spring pushes with 60 N. One step
        // gives about 1 m/s each way, and half of that is enough to pass.
        Assert.True(a.Velocity.X < -0.5f && b.Velocity.X > 0.5f, $"{a.Velocity} {b.Velocity}");

        // Puts the pair back at rest 0.5 m apart, so that the second half does not inherit the
        // first one's motion.
        a.Velocity = b.Velocity = Vector3.Zero;
        a.Position = Vector3.Zero;
        b.Position = new Vector3(0.5f, 0, 0);
        joint.MinDistance = 0f;
        joint.MaxDistance = -40f;
        scene.Step();
        // The stretch counts from 0, not from -40: 0.5 m at 60 N/m for 1/60 s gives 0.5 m/s.
        // Counting from -40 would give 40.5.
        Assert.Equal(0.5f, a.Velocity.X, 3);
    }

    [Fact]
    public void Destroying_the_joint_frees_the_body()
    {
        using var scene = new Scene();
        var body = scene.Ball("Weight", new Vector3(0, 9, 0));
        var joint = body.GameObject.AddComponent<SpringJoint>(j =>
        {
            j.ConnectedAnchor = new Vector3(0, 10, 0);
            j.Spring = 100f;
            j.Damper = 5f;
            j.MaxDistance = 1f;
        });
        scene.Step(300);
        scene.World.Destroy(joint);
        scene.Step();
        // Read one step after Destroy, so the difference covers free fall alone: 30 steps are 0.5
        // s, or 4.905 m/s downward.
        float v0 = body.Velocity.Y;
        scene.Step(30);
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y - v0, 1e-3f);
    }

    /// <summary>
    /// Two upright capsules, the lower one 1.1 m beneath the upper. An anchor 0.55 m above the
    /// lower centre is therefore midway between them. With fixedTop the upper one is kinematic and
    /// does not give way.
    /// </summary>
    private static (Scene, Rigidbody Upper, Rigidbody Lower) Chain(Vector3 top, bool fixedTop)
    {
        var scene = new Scene();
        var upper = scene.Object("Upper", top);
        upper.AddComponent<CapsuleCollider>(c => c.Height = 1f);
        var upperBody = upper.AddComponent<Rigidbody>(r => r.IsKinematic = fixedTop);
        var lower = scene.Object("Lower", top - new Vector3(0, 1.1f, 0));
        lower.AddComponent<CapsuleCollider>(c => c.Height = 1f);
        var lowerBody = lower.AddComponent<Rigidbody>();
        return (scene, upperBody, lowerBody);
    }

    [Fact]
    public void A_ball_socket_chain_dropped_ten_metres_keeps_its_anchors_together()
    {
        var (scene, upper, lower) = Chain(new Vector3(0, 11, 0), fixedTop: false);
        using var _ = scene;
        scene.Ground();
        var joint = lower.GameObject.AddComponent<BallSocketJoint>(j =>
        {
            j.ConnectedBody = upper;
            j.Anchor = new Vector3(0, 0.55f, 0);
            j.TwistAxis = Vector3.UnitY;
            j.SwingLimit = 60f;
        });
        scene.Step();
        // The joint's point in the upper body's own space, taken once. Later steps carry it along
        // with the upper body and measure how far the lower body's anchor has strayed from it.
        var onUpper = upper.Transform.InverseTransformPoint(lower.Transform.TransformPoint(joint.Anchor));
        float worst = 0f;
        // Four seconds cover the fall of about 1.4 s, the impact and the settling, so the worst
        // gap includes the hit.
        for (int i = 0; i < 240; i++)
        {
            scene.Step();
            var a = lower.Transform.TransformPoint(joint.Anchor);
            var b = upper.Transform.TransformPoint(onUpper);
            worst = MathF.Max(worst, Vector3.Distance(a, b));
        }
        Assert.True(lower.Position.Y < 1.2f && lower.Velocity.Length() < 0.5f, "the chain lies on the ground");
        Assert.True(worst < 0.01f, $"anchors apart by {worst} m");
    }

    /// <summary>
    /// The angle between the two bodies' up axes; a turn about the lower body's own Y does not
    /// change it. Rounding can take the dot product just past 1, where Acos gives NaN, hence the
    /// clamp.
    /// </summary>
    private static float SwingDegrees(Rigidbody upper, Rigidbody lower)
    {
        var a = Vector3.Transform(Vector3.UnitY, upper.Rotation);
        var b = Vector3.Transform(Vector3.UnitY, lower.Rotation);
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Mathx.Rad2Deg;
    }

    /// <summary>The turn of the lower part about its own Y axis relative to the upper part, in degrees.</summary>
    private static float TwistDegrees(Rigidbody upper, Rigidbody lower)
    {
        // The lower rotation as seen from the upper body, so turning both together leaves the
        // result unchanged.
        var relative = Quaternion.Conjugate(upper.Rotation) * lower.Rotation;
        // Swing–twist split about Y: the twist keeps the Y component.
        var twist = Quaternion.Normalize(new Quaternion(0, relative.Y, 0, relative.W));
        float angle = 2f * MathF.Atan2(twist.Y, twist.W) * Mathx.Rad2Deg;
        // Doubling Atan2 gives up to 360° either way, since a quaternion and its negative are the
        // same turn. Half-angles of 170° become 340°, which is brought back to -20°.
        return angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;
    }

    [Fact]
    public void Under_a_strong_torque_the_swing_and_twist_stay_within_their_limits()
    {
        var (scene, upper, lower) = Chain(new Vector3(0, 5, 0), fixedTop: true);
        using var _ = scene;
        lower.GameObject.AddComponent<BallSocketJoint>(j =>
        {
            j.ConnectedBody = upper;
            j.Anchor = new Vector3(0, 0.55f, 0);
            j.TwistAxis = Vector3.UnitY;
            j.SwingLimit = 30f;
            j.TwistMin = -20f;
            j.TwistMax = 40f;
        });
        float swing = 0f, twistHigh = float.NegativeInfinity, twistLow = float.PositiveInfinity;
        for (int i = 0; i < 180; i++)
        {
            // The first 90 steps push towards the upper twist limit and the rest towards the lower
            // one. The torque is added again before every step to keep up the push.
            var torque = i < 90 ? new Vector3(40, 60, 0) : new Vector3(-40, -60, 30);
            lower.AddRelativeTorque(torque);
            scene.Step();
            swing = MathF.Max(swing, SwingDegrees(upper, lower));
            float twist = TwistDegrees(upper, lower);
            twistHigh = MathF.Max(twistHigh, twist);
            twistLow = MathF.Min(twistLow, twist);
        }
        // The lower bound of each range shows that the torque really drove the joint near its
        // limit; the far bound allows 2° of overshoot.
        Assert.InRange(swing, 20f, 32f);
        Assert.InRange(twistHigh, 30f, 42f);
        Assert.InRange(twistLow, -22f, -10f);
    }

    [Fact]
    public void A_hinge_driven_past_its_limits_stays_within_them_and_turns_about_its_axis_only()
    {
        using var scene = new Scene();
        var upper = scene.Object("Thigh", new Vector3(0, 5, 0));
        upper.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 1f, 0.3f));
        var thigh = upper.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        var lowerObject = scene.Object("Shin", new Vector3(0, 3.9f, 0));
        lowerObject.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.3f, 1f, 0.3f));
        var shin = lowerObject.AddComponent<Rigidbody>(r => r.UseGravity = false);
        lowerObject.AddComponent<HingeJoint>(j =>
        {
            j.ConnectedBody = thigh;
            j.Anchor = new Vector3(0, 0.55f, 0);
            j.Axis = Vector3.UnitX;
            j.MinAngle = 0f;
            j.MaxAngle = 140f;
        });
        float low = float.PositiveInfinity, high = float.NegativeInfinity, offAxis = 0f;
        for (int i = 0; i < 240; i++)
        {
            // Two seconds one way, then two seconds back, to reach both ends. Gravity is off for
            // the shin, so this torque alone drives it.
            shin.AddTorque(new Vector3(i < 120 ? 30f : -30f, 0, 0));
            scene.Step();
            var down = Vector3.Transform(-Vector3.UnitY, shin.Rotation);
            // Zero when the shin hangs straight down, growing with a positive turn about X. At 90°
            // down is (0, 0, -1), so Atan2(1, 0) gives 90.
            float angle = MathF.Atan2(-down.Z, -down.Y) * Mathx.Rad2Deg;
            low = MathF.Min(low, angle);
            high = MathF.Max(high, angle);
            offAxis = MathF.Max(offAxis, MathF.Abs(Vector3.Transform(Vector3.UnitX, shin.Rotation).Y));
        }
        Assert.InRange(high, 120f, 142f);
        Assert.InRange(low, -2f, 20f);
        // The height of the shin's X axis is the sine of its tilt, so 0.035 allows about 2°.
        Assert.True(offAxis < 0.035f, $"the shin tilted off its axis by {offAxis}");
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Joined_bodies_collide_only_with_EnableCollision(bool enable, int enters)
    {
        using var scene = new Scene();
        var a = scene.Box("A", new Vector3(0, 5, 0));
        var b = scene.Box("B", new Vector3(0.9f, 5, 0));
        a.UseGravity = b.UseGravity = false;
        var counter = a.GameObject.AddComponent<Counter>();
        a.GameObject.AddComponent<SpringJoint>(j =>
        {
            j.ConnectedBody = b;
            // With no spring and no damper the joint applies no force; it only marks the two
            // bodies as joined. The boxes start close enough to touch, so contact depends on
            // EnableCollision.
            j.Spring = 0f;
            j.Damper = 0f;
            j.EnableCollision = enable;
        });
        scene.Step(5);
        Assert.Equal(enters, counter.CollisionEnters);
    }
}
