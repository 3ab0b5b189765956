/*
 * Runs a human through a full ragdoll cycle in a headless physics world: animated, limp, at rest
 * on the ground, and animated again. While the scene is built, a JointRest is stored for each
 * joint, holding its anchor and axis as seen from both sides. As the body falls, Violation
 * compares the live bones with that record, loosely during the impact and tightly at the end.
 */
using System.Numerics;
using Content.Animation;
using Engine;
using Engine.Animation;
using TestSupport;

namespace Content.Tests.Animation;

public class RagdollBindingTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_human_switched_to_ragdoll_falls_onto_the_ground_and_rests_with_every_joint_in_its_limits()
    {
        using var runner = new HeadlessRunner();
        RagdollBinding binding = null!;
        HumanBody body = null!;
        JointRest[] rests = [];
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // One metre thick and centred at -0.5, so the top surface lies at height 0, from which
            // the heights below are measured.
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 1f, 20f));
            body = HumanBodyBuilder.Build(b.CreateObject("Human"));
            binding = RagdollBinding.Add(body);
            // Must be taken here, before the animator moves the bones, because the joint angles
            // are measured from this pose.
            rests = binding.Joints.Select(j => JointRest.Of(binding, j)).ToArray();
        });
        body.Animator.SetBool("OnGround", true);
        runner.Step(30, Frame);

        Assert.All(binding.Parts, p => Assert.True(p.Body.IsKinematic, p.Part.Name));
        Assert.All(binding.Parts, p => Assert.Equal(RagdollDescription.PartTag, p.Bone.GameObject.Tag));
        // The first and last parts stand in as a sample for collisions being ignored within the
        // body.
        Assert.True(runner.World.Physics().GetIgnoreCollision(binding.Parts[0].Collider, binding.Parts[^1].Collider));

        binding.SetRagdoll(true);
        // The animator has to stop while physics moves the bones, and the bodies stop being
        // kinematic in the same call.
        Assert.False(body.Animator.Enabled);
        Assert.All(binding.Parts, p => Assert.False(p.Body.IsKinematic, p.Part.Name));

        // The impact may push a joint briefly past its limit or stretch it a little; at rest it must be back.
        var worst = new Dictionary<string, string>();
        // 180 frames of 1/60 second give the body three seconds to fall and settle.
        for (int frame = 0; frame < 180; frame++)
        {
            runner.Step(Frame);
            foreach (var r in rests)
                if (r.Violation(0.05f, 10f) is { } v) worst.TryAdd(r.Name, $"frame {frame}: {v}");
        }
        // At rest the allowance shrinks from 5 cm and 10 degrees to 1 cm and 2 degrees.
        foreach (var r in rests)
            if (r.Violation(0.01f, 2f) is { } v) worst.TryAdd(r.Name, $"at rest: {v}");
        Assert.True(worst.Count == 0, string.Join("\n", worst.Select(w => $"{w.Key} {w.Value}")));

        var hips = binding.Parts[0];
        float hipsHeight = hips.Bone.Position.Y;
        Assert.InRange(hipsHeight, 0.05f, 0.4f);
        Assert.True(hips.Body.Velocity.Length() < 0.1f, $"the hips still move at {hips.Body.Velocity}");
        Assert.All(binding.Parts, p => Assert.True(p.Collider.Bounds.Min.Y > -0.03f, $"{p.Part.Name} sank to {p.Collider.Bounds.Min.Y:0.000}"));

        binding.SetRagdoll(false);
        runner.Step(Frame);
        Assert.True(body.Animator.Enabled);
        Assert.All(binding.Parts, p => Assert.True(p.Body.IsKinematic, p.Part.Name));
        // One step after switching back, the hips must be at standing height again, so the
        // animated pose has replaced the fallen one.
        Assert.InRange(hips.Bone.Position.Y, 0.8f, 1.1f);
        runner.Log.AssertNoErrors();
    }

    // A joint's pose when it was built, to measure how far it has turned since and how far its two sides drifted apart.
    private sealed record JointRest(string Name, RagdollJoint Joint, Transform Parent, Transform Child, Vector3 AnchorOnParent, Vector3 AnchorOnChild,
        Quaternion RestRelative, Vector3 AxisOnParent, Vector3 AxisOnChild)
    {
        public static JointRest Of(RagdollBinding binding, PhysicsJoint joint)
        {
            // Joints are matched to their descriptions by index, so the binding must create them
            // in the order of RagdollDescription.Joints.
            var j = RagdollDescription.Joints[binding.Joints.ToList().IndexOf(joint)];
            var parent = binding.Parts.First(p => p.Part.Name == j.Parent).Bone;
            var child = binding.Parts.First(p => p.Part.Name == j.Child).Bone;
            var anchor = joint.Transform.TransformPoint(joint is HingeJoint h ? h.Anchor : ((BallSocketJoint)joint).Anchor);
            var axisLocal = j.Kind == RagdollJointKind.Hinge ? j.HingeAxis : j.TwistAxis;
            // The axis is given in the child's space. It goes through world space so that the
            // parent's view of the same direction can be stored too.
            var worldAxis = child.TransformDirection(axisLocal);
            return new JointRest(j.Name, j, parent, child, parent.InverseTransformPoint(anchor), child.InverseTransformPoint(anchor),
                Quaternion.Conjugate(parent.Rotation) * child.Rotation, parent.InverseTransformDirection(worldAxis), axisLocal);
        }

        /// <summary>
        /// Returns null while the joint is within bounds, otherwise a text for the failure message.
        /// The gap is tested first, so a joint that came apart is not also reported for its angle.
        /// </summary>
        public string? Violation(float maxGap, float tolerance)
        {
            float gap = Vector3.Distance(Parent.TransformPoint(AnchorOnParent), Child.TransformPoint(AnchorOnChild));
            if (gap > maxGap) return $"came apart by {gap:0.000} m";
            if (Joint.Kind == RagdollJointKind.Hinge)
            {
                // The rotation since the rest pose, expressed in the parent's space. In the rest
                // pose itself it is the identity.
                var delta = Quaternion.Normalize(Quaternion.Conjugate(Parent.Rotation) * Child.Rotation * Quaternion.Conjugate(RestRelative));
                // Takes the signed turn about the hinge axis only. A dot product of 0.5 with W at
                // 0.866 gives 2 × 30 = 60 degrees.
                float angle = 2f * MathF.Atan2(Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), AxisOnParent), delta.W) * Mathx.Rad2Deg;
                // Doubling the arctangent can reach 360 degrees either way, as a quaternion and
                // its negative mean the same rotation. A result of 300 becomes -60, which can then
                // be compared with Min and Max.
                if (angle > 180f) angle -= 360f;
                else if (angle < -180f) angle += 360f;
                return angle < Joint.Min - tolerance || angle > Joint.Max + tolerance ? $"bent to {angle:0.0}°" : null;
            }
            var parentAxis = Parent.TransformDirection(AxisOnParent);
            var childAxis = Child.TransformDirection(AxisOnChild);
            // The clamp keeps rounding from pushing the dot product past 1, where Acos would
            // return NaN and the comparison below would be false. Only the swing is measured, not
            // the twist.
            float swing = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(parentAxis), Vector3.Normalize(childAxis)), -1f, 1f)) * Mathx.Rad2Deg;
            return swing > Joint.Cone + tolerance ? $"swung to {swing:0.0}°" : null;
        }
    }
}
