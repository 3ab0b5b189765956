/*
 * Checks three ways of joining meshes: parts of a figure into one mesh, pieces into one submesh
 * per material, and pieces of several plain materials into a single submesh with vertex colours.
 * Each builder is fed copies of one small triangle, so the expected vertices and index ranges can
 * be worked out by hand. A figure's merged mesh is then linked to live renderers, and that link
 * has to notice when they no longer match it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>Meshes joined for fewer draw calls: a figure's parts, a vehicle's static parts, a wheel's colours.</summary>
public class MergeTests
{
    /// <summary>
    /// Builds a new mesh on each call, with three vertices and a single submesh. The uneven corners
    /// make a shift or a mirroring easy to recognise.
    /// </summary>
    private static Mesh Triangle(string name) => new(name)
    {
        Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
        Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        Triangles = [0, 1, 2],
    };

    [Fact]
    public void A_merged_figure_holds_at_most_the_parts_one_draw_takes()
    {
        var part = Triangle("Part");
        // The same part may be repeated, and exactly MaxParts still fits. One more, or none at
        // all, gives null rather than an exception, so callers have to check the result.
        Assert.NotNull(MergedFigureMesh.TryBuild("Full", Enumerable.Repeat(part, MergedFigureMesh.MaxParts).ToList()));
        Assert.Null(MergedFigureMesh.TryBuild("Too many", Enumerable.Repeat(part, MergedFigureMesh.MaxParts + 1).ToList()));
        Assert.Null(MergedFigureMesh.TryBuild("None", []));
    }

    [Fact]
    public void A_figure_group_is_whole_only_while_its_renderers_and_parts_are_as_linked()
    {
        using var runner = new HeadlessRunner();
        var mesh = Triangle("Part");
        FigureRenderer a = null!, b = null!;
        Transform bone = null!;
        runner.Start(s =>
        {
            var go = s.CreateObject("Figure");
            bone = s.CreateObject("Bone", go.Transform).Transform;
            a = go.AddComponent<FigureRenderer>();
            b = go.AddComponent<FigureRenderer>();
        });
        a.AddPart(new FigurePart(mesh, bone, Matrix4x4.Identity, 0));
        b.AddPart(new FigurePart(mesh, bone, Matrix4x4.Identity, 0));
        // The merged mesh holds one part while the two renderers hold two between them, so linking
        // is refused and leaves Group null.
        Assert.False(FigureGroup.TryLink(MergedFigureMesh.TryBuild("One", [mesh])!, a, b));
        Assert.Null(a.Group);
        Assert.True(FigureGroup.TryLink(MergedFigureMesh.TryBuild("Two", [mesh, mesh])!, a, b));
        var group = a.Group!;
        Assert.True(group.IsIntact());

        // The state is worked out on each call: disabling a renderer breaks the group and enabling
        // it again restores it without a new link.
        b.Enabled = false;
        Assert.False(group.IsIntact());
        b.Enabled = true;
        Assert.True(group.IsIntact());
        // Now the renderers hold three parts against two in the merged mesh, so the group is no
        // longer whole.
        a.AddPart(new FigurePart(mesh, bone, Matrix4x4.Identity, 0));
        Assert.False(group.IsIntact());
    }

    [Fact]
    public void Merging_gives_one_submesh_per_material_in_first_come_order_and_keeps_mirrored_pieces_facing_out()
    {
        var red = new Material("Red", Color.Red);
        var blue = new Material("Blue", Color.Blue);
        var t = Triangle("T");
        var (mesh, materials) = MeshMerge.Merge("M",
        [
            new MergePiece(t, 0, red, Matrix4x4.Identity),
            new MergePiece(t, 0, blue, Matrix4x4.CreateTranslation(5f, 0f, 0f)),
            new MergePiece(t, 0, red, Matrix4x4.CreateScale(-1f, 1f, 1f)),
        ]);
        Assert.Equal([red, blue], materials);
        // Both red pieces are gathered in front, giving red the indices 0 to 5 and blue 6 to 8,
        // although blue came second in the list.
        Assert.Equal([new SubMesh(0, 6), new SubMesh(6, 3)], mesh.SubMeshes);
        // Index 7 is the second corner of the blue triangle: (1, 0, 0) moved by 5 along x.
        Assert.Equal(new Vector3(6f, 0f, 0f), mesh.Vertices[mesh.Triangles[7]]);
        // The mirrored copy: the same facing as the original, seen from the same side.
        Vector3 Normal(int tri) => Vector3.Cross(mesh.Vertices[mesh.Triangles[tri + 1]] - mesh.Vertices[mesh.Triangles[tri]], mesh.Vertices[mesh.Triangles[tri + 2]] - mesh.Vertices[mesh.Triangles[tri]]);
        // Triangle corners 3 to 5 belong to the mirrored red piece. A scale of -1 turns the
        // winding round, so without swapping corners the two signs would differ.
        Assert.Equal(Math.Sign(Normal(0).Z), Math.Sign(Normal(3).Z));
    }

    [Fact]
    public void Folding_carries_each_material_s_colour_in_the_vertices_of_one_submesh()
    {
        var tyre = new Material("Tyre", new Color(0.1f, 0.1f, 0.1f));
        var rim = new Material("Rim", new Color(0.7f, 0.7f, 0.7f));
        var lamp = new Material("Lamp", Color.White) { EmissionColor = Color.White };
        var t = Triangle("T");
        // Materials that differ in colour alone can be folded. Emission or transparency cannot be
        // carried by a vertex colour, so those are refused.
        Assert.True(MeshMerge.FoldableTogether(tyre, rim));
        Assert.False(MeshMerge.FoldableTogether(tyre, lamp));
        Assert.False(MeshMerge.FoldableTogether(tyre, new Material("Glass", new Color(1f, 1f, 1f, 0.3f))));
        var folded = MeshMerge.Fold("Wheel", [new MergePiece(t, 0, tyre, Matrix4x4.Identity), new MergePiece(t, 0, rim, Matrix4x4.Identity)]);
        Assert.Single(folded.SubMeshes);
        // Each piece writes its material's colour to its own three vertices, in the order the
        // pieces were given.
        Assert.Equal([tyre.Color, tyre.Color, tyre.Color, rim.Color, rim.Color, rim.Color], folded.Colors!);
    }
}
