/*
 * Checks the skeleton that HumanRig.Build creates under a root object, inside a headless scene.
 * Every entry of ReferenceLayout is compared with the bone made for it: name, layer, parent and
 * scaled offset. Bad heights must be refused before the scene changes.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class HumanRigBuildTests
{
    [Theory]
    [InlineData(1.8f)]
    [InlineData(1.65f)]
    public void The_reference_skeleton_is_built_under_the_root_scaled_to_the_height_on_the_roots_layer(float height)
    {
        using var runner = new HeadlessRunner();
        HumanRig rig = null!;
        runner.Start(b =>
        {
            var root = b.CreateObject("Human");
            // A distinctive layer number shows that the bones take theirs from the root.
            root.Layer = 9;
            rig = HumanRig.Build(root, height);
        });

        float scale = height / HumanRig.ReferenceHeight;
        Assert.Equal(HumanBones.Count, HumanRig.ReferenceLayout.Count);
        foreach (var (bone, parent, offset) in HumanRig.ReferenceLayout)
        {
            var t = rig.GetBone(bone)!;
            Assert.Equal(bone.ToString(), t.GameObject.Name);
            Assert.Equal(9, t.GameObject.Layer);
            // Hips is the top of the hierarchy, so its parent is the rig's root and the layout's
            // parent entry is not consulted.
            Assert.Same(bone == HumanBone.Hips ? rig.Root : rig.GetBone(parent), t.Parent);
            Assert.True(Vector3.Distance(offset * scale, t.LocalPosition) < 1e-5f, $"{bone}: {t.LocalPosition}");
            Assert.Equal(t.LocalPosition, rig.BindPosition(bone));
        }
        // The head stands about a tenth of the height below the top.
        Assert.InRange(rig.GetBone(HumanBone.Head)!.Position.Y / height, 0.8f, 0.95f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_height_that_is_not_above_zero_is_refused_before_any_bone_is_made(float height)
    {
        using var runner = new HeadlessRunner();
        runner.Start(b =>
        {
            var root = b.CreateObject("Human");
            Assert.Throws<ArgumentOutOfRangeException>(() => HumanRig.Build(root, height));
            // No children after the exception means the height was checked before anything was
            // created, so a failed call leaves no partial skeleton.
            Assert.Equal(0, root.Transform.ChildCount);
        });
    }
}
