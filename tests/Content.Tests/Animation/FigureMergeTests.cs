/*
 * Builds human figures in a headless runner and checks how their body and skin renderers are
 * drawn. With a full rig both renderers belong to one group, whose merged mesh is shared by
 * figures of the same style. With a bone missing there is no group, and the remaining parts are
 * kept by the two renderers.
 */
using TestSupport;
using System.Numerics;
using Content.Animation;
using Engine;
using Engine.Animation;

namespace Content.Tests.Animation;

/// <summary>A human's two renderers linked to its style's merged mesh, and the figures that are drawn part by part.</summary>
public class FigureMergeTests
{
    [Theory]
    [InlineData(HumanFigureStyle.Person)]
    [InlineData(HumanFigureStyle.Skeleton)]
    public void A_figure_s_renderers_share_their_style_s_merged_mesh_with_every_vertex_tagged_by_its_part(HumanFigureStyle style)
    {
        using var runner = new HeadlessRunner();
        HumanBody a = null!, b = null!;
        runner.Start(s =>
        {
            a = HumanBodyBuilder.Build(s.CreateObject("A"), style: style);
            b = HumanBodyBuilder.Build(s.CreateObject("B"), height: 1.6f, style: style);
        });
        var group = a.Figure!.Body.Group!;
        Assert.Same(group, a.Figure.Skin.Group);
        Assert.Equal([a.Figure.Body, a.Figure.Skin], group.Renderers);
        // B is built at another height, yet must reuse the very same mesh: size may not lead to a
        // second merged copy.
        Assert.Same(group.Mesh, b.Figure!.Body.Group!.Mesh);
        Assert.True(group.IsIntact());
        // Part k of the merged mesh is the k-th part through the body, then the skin, with its vertices as they are.
        var parts = a.Figure.Body.Parts.Concat(a.Figure.Skin.Parts).ToList();
        var merged = group.Mesh.Mesh;
        // Running offset of part k's vertices: if part 0 had 24, part 1 would be compared from
        // index 24 on.
        int first = 0;
        for (int k = 0; k < parts.Count; k++)
        {
            var own = parts[k].Mesh.Vertices;
            Assert.Same(parts[k].Mesh, group.Mesh.PartMeshes[k]);
            Assert.Equal(own, merged.Vertices.Skip(first).Take(own.Length));
            // Each vertex carries its part's index in UV.X, so the order of the parts list is part
            // of the contract.
            Assert.All(merged.UV.Skip(first).Take(own.Length), uv => Assert.Equal(k, uv.X));
            first += own.Length;
        }
        // No vertices may be left over after the last part.
        Assert.Equal(first, merged.Vertices.Length);
        // The skin's parts come last, so its first index plus its count is the total, 16 for
        // either style.
        Assert.Equal(16, group.FirstPartOf(a.Figure.Skin) + a.Figure.Skin.Parts.Count);
        // Recolouring goes through the slot materials and leaves the group whole.
        a.Figure.Body.SharedMaterial = new Material("Red", Color.Red);
        Assert.True(group.IsIntact());
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_figure_whose_rig_lacks_a_bone_is_drawn_part_by_part_with_one_warning_naming_it()
    {
        using var runner = new HeadlessRunner();
        HumanFigureRenderers figure = null!;
        runner.Start(s =>
        {
            var root = s.CreateObject("Handless");
            var full = HumanRigBuilder.Build(root);
            // Copies the full rig's bones by index and nulls just the left hand, which costs the
            // figure exactly one part.
            var bones = Enumerable.Range(0, HumanBones.Count).Select(i => (HumanBone)i == HumanBone.LeftHand ? null : full.GetBone((HumanBone)i)).ToList();
            figure = HumanFigure.Build(new HumanRig(root.Transform, bones, full.Height));
        });
        Assert.Null(figure.Body.Group);
        Assert.Null(figure.Skin.Group);
        Assert.Equal(HumanFigure.PartCount - 1, figure.Body.Parts.Count + figure.Skin.Parts.Count);
        var warning = Assert.Single(runner.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("Handless", warning.Message);
        Assert.Contains("LeftHand", warning.Message);
    }
}
