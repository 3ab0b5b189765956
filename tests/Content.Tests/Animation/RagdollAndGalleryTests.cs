/*
 * Checks the ragdoll's description against the human rig, and the animation gallery as a running
 * scene. The first two tests work on the data: masses, shapes, parent links, joint anchors and
 * limits, with Reach measuring how far a point lies outside a collider. The gallery test runs the
 * scene headless and compares the bone rotations of each animator before and after some steps,
 * using Pose and Changed.
 */
using System.Numerics;
using Content.Animation;
using Engine;
using Engine.Animation;
using TestSupport;

namespace Content.Tests.Animation;

public class RagdollAndGalleryTests
{
    [Fact]
    public void The_ragdoll_has_eleven_parts_of_seventy_kilograms()
    {
        Assert.Equal(11, RagdollDescription.Parts.Count);
        Assert.Equal(70f, RagdollDescription.TotalMass, 3);
        Assert.Equal(RagdollShape.Box, RagdollDescription.Part("Hips").Shape);
        Assert.Equal(RagdollShape.Sphere, RagdollDescription.Part("Head").Shape);
        // Eight capsules, the hips box and the head sphere make ten of the eleven parts.
        Assert.Equal(8, RagdollDescription.Parts.Count(p => p.Shape == RagdollShape.Capsule));
        // The first part is the root and is left out. The others must name a parent that exists in
        // the list.
        Assert.All(RagdollDescription.Parts.Skip(1), p => Assert.Contains(RagdollDescription.Parts, q => q.Name == p.Parent));
    }

    [Fact]
    public void Joint_anchors_lie_on_bones_inside_both_parts_and_every_limit_is_ordered()
    {
        // No step is taken, so the bones keep the pose in which the rig was built.
        using var h = new AnimationHarness();
        var rig = h.Rig!;
        foreach (var j in RagdollDescription.Joints)
        {
            var parent = RagdollDescription.Part(j.Parent);
            var child = RagdollDescription.Part(j.Child);
            Assert.Equal(parent.Name, child.Parent);
            var anchor = rig.GetBone(j.Anchor)!.Position;
            // Up to 3 cm of slack is allowed between an anchor and the parent's collider.
            Assert.True(Reach(rig, parent, anchor) < 0.03f, $"{j.Name}: the anchor is {Reach(rig, parent, anchor):0.000} m outside {parent.Name}");
            // The anchor is the child's bone or, for the neck, the bone it hangs from; the child reaches its own bone.
            Assert.True(j.Anchor == child.Bone || j.Anchor == HumanBones.ParentOf(child.Bone), j.Name);
            var own = rig.GetBone(child.Bone)!.Position;
            Assert.True(Reach(rig, child, own) < 0.03f, $"{j.Name}: {child.Name} is {Reach(rig, child, own):0.000} m short of its bone");
            if (j.Kind == RagdollJointKind.Hinge)
            {
                Assert.True(j.Min < j.Max, j.Name);
                Assert.Equal(1f, j.HingeAxis.Length(), 4);
            }
            else
            {
                Assert.True(j.Cone > 0f && j.Cone < 180f && j.Twist >= 0f && j.Twist <= 180f, j.Name);
                Assert.Equal(1f, j.TwistAxis.Length(), 4);
            }
        }
        // The comparison depends on order, so moving a ball joint within the description breaks it
        // even if the angles stay the same.
        Assert.Equal(new[] { 30f, 40f, 80f, 80f, 60f, 60f }, RagdollDescription.Joints.Where(j => j.Kind == RagdollJointKind.BallSocket).Select(j => j.Cone));
        Assert.All(RagdollDescription.Joints.Where(j => j.Kind == RagdollJointKind.Hinge), j => Assert.Equal((0f, 140f), (j.Min, j.Max)));
    }

    // How far a world point lies outside a part's collider placed on its bone in the bind pose.
    private static float Reach(HumanRig rig, RagdollPart part, Vector3 point)
    {
        var bone = rig.GetBone(part.Bone)!;
        // The point is moved into the bone's space and then measured from the collider's centre,
        // so the shapes below can be treated as centred on zero.
        var local = bone.InverseTransformPoint(point) - part.Centre;
        switch (part.Shape)
        {
            case RagdollShape.Sphere:
                return MathF.Max(0f, local.Length() - part.Radius);
            case RagdollShape.Box:
                // An axis counts only where the point lies beyond half the size. With a size of
                // 0.2, a coordinate of 0.13 gives 0.03 and one of 0.05 gives 0.
                var outside = Vector3.Max(Vector3.Abs(local) - (part.Size * 0.5f), Vector3.Zero);
                return outside.Length();
            default:
                // Length includes both round caps, so the inner segment is shorter by a radius at
                // each end, and it shrinks to a point if the part is too short. With length 0.4
                // and radius 0.1, half is 0.1; a point 0.25 along the axis is clamped to 0.1 and
                // lies 0.15 - 0.1 = 0.05 outside.
                float half = MathF.Max(0f, (part.Length * 0.5f) - part.Radius);
                float along = Math.Clamp(Vector3.Dot(local, part.Axis), -half, half);
                return MathF.Max(0f, Vector3.Distance(local, part.Axis * along) - part.Radius);
        }
    }

    [Fact]
    public void The_gallery_shows_every_figure_in_view_and_moving()
    {
        using var runner = new HeadlessRunner();
        AnimationGallery.Register(runner.World);
        runner.Start(AnimationGallery.Name);
        runner.Step(30);
        var camera = Camera.GetMain(runner.World)!;
        var figures = new List<FigureRenderer>();
        runner.World.FindAll(figures);
        // Two figures per gallery entry, plus two more.
        Assert.Equal((AnimationGallery.Entries.Count * 2) + 2, figures.Count);
        Assert.All(figures, f => Assert.True(f.IsVisibleTo(camera), f.GameObject.Name));
        var animators = new List<Animator>();
        runner.World.FindAll(animators);
        // ToArray takes the poses now. Left lazy, the query would read them only after the 20
        // steps, and nothing would seem to move.
        var before = animators.Select(Pose).ToArray();
        runner.Step(20);
        for (int i = 0; i < animators.Count; i++)
        {
            // The T-pose is the one figure that stands still on purpose.
            if (animators[i].GetCurrentState(0).IsName("Base Layer.tpose")) continue;
            Assert.True(Changed(before[i], Pose(animators[i])), $"{animators[i].GameObject.Name} stands still in {animators[i].GetCurrentState(0)}");
        }
        Assert.NotEmpty(runner.Overlay.Calls);
        runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Only local rotations are kept, so a figure that is merely shifted in space still counts as
    /// standing still.
    /// </summary>
    private static Quaternion[] Pose(Animator a)
    {
        var list = new List<Quaternion>();
        foreach (var t in a.GameObject.GetComponentsInChildren<Transform>()) list.Add(t.LocalRotation);
        return list.ToArray();
    }

    /// <summary>
    /// Pairs are matched by position in the list, so the hierarchy must not change between the
    /// snapshots. One bone turned beyond the tolerance is enough.
    /// </summary>
    private static bool Changed(Quaternion[] a, Quaternion[] b) => a.Zip(b).Any(p => !Quat.ApproxEquals(p.First, p.Second));
}
