/*
 * Checks which renderers StaticBatches joins into groups, when a group is given up, and what
 * geometry the joined mesh holds. Each test builds a scene with Add inside HeadlessRunner.Start,
 * calls Update on the runner's world, and then reads Batches or asks Find for a renderer's group.
 * Groups reflect the world as of the last Update, so a change to the scene needs another Update
 * before it can be seen. xUnit creates the class anew for each test, so the runner, the materials
 * and the mesh are never shared between tests.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

public sealed class StaticBatchTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly Material stone = new("Stone", Color.Gray);
    /// <summary>
    /// The alpha of 0.5 makes this material see-through, which keeps its renderers out of the
    /// groups.
    /// </summary>
    private readonly Material glass = new("Glass", new Color(0.5f, 0.6f, 0.7f, 0.5f));
    /// <summary>
    /// One mesh instance serves all objects made by Add, so the tests can compare combined geometry
    /// with it.
    /// </summary>
    private readonly Mesh box = Mesh.Box(Vector3.One);

    public void Dispose() => runner.Dispose();

    [Fact]
    public void Static_opaque_renderers_group_by_material_layer_draw_distance_and_cell()
    {
        var brick = new Material("Brick", Color.Red);
        var big = Mesh.Sphere(1f, 64, 32);
        // Guards the premise: if the limit rose above this sphere's vertex count, the "Big" pair
        // would stop testing it.
        Assert.True(big.Vertices.Length > StaticBatches.MaximumMemberVertices);
        runner.Start(b =>
        {
            // The lamps and the bin share material, layer and neighbourhood; the draw distance
            // alone, 200 against 150, must keep the bin out.
            Add(b, "Lamp", new Vector3(20f, 0f, 20f), stone).GetComponent<MeshRenderer>()!.DrawDistance = 200f;
            Add(b, "Lamp 2", new Vector3(22f, 0f, 20f), stone).GetComponent<MeshRenderer>()!.DrawDistance = 200f;
            Add(b, "Bin", new Vector3(24f, 0f, 20f), stone).GetComponent<MeshRenderer>()!.DrawDistance = 150f;
            Add(b, "Big", new Vector3(30f, 0f, 30f), brick).GetComponent<MeshFilter>()!.SharedMesh = big;
            Add(b, "Big 2", new Vector3(32f, 0f, 30f), brick).GetComponent<MeshFilter>()!.SharedMesh = big;
            Add(b, "A", new Vector3(1f, 0f, 1f), stone);
            Add(b, "B", new Vector3(5f, 0f, 3f), stone);
            Add(b, "C", new Vector3(9f, 0f, 2f), brick);
            Add(b, "D", new Vector3(10f, 0f, 6f), brick);
            // A shift of one CellSize along X lands in the next cell, so these two form a group
            // apart from A and B despite the same material.
            Add(b, "Far", new Vector3(1f + StaticBatches.CellSize, 0f, 1f), stone);
            Add(b, "Far 2", new Vector3(3f + StaticBatches.CellSize, 0f, 1f), stone);
            // From here on come the objects that must stay single: one that isn't static, a
            // transparent pair, one on another layer, and one with no partner near it.
            Add(b, "Moving", new Vector3(2f, 0f, 2f), stone, isStatic: false);
            Add(b, "Clear", new Vector3(3f, 0f, 3f), glass);
            Add(b, "Clear 2", new Vector3(4f, 0f, 3f), glass);
            Add(b, "Other layer", new Vector3(6f, 0f, 6f), stone).Layer = 20;
            Add(b, "Alone", new Vector3(-50f, 0f, -50f), brick);
        });
        var batches = new StaticBatches();
        batches.Update(runner.World);

        // Gives the members' names joined by "+", in the group's own order, or "-" for a renderer
        // without a group.
        string Group(string name) => batches.Find(Renderer(name)) is { } g ? string.Join("+", g.Members.Select(m => m.Renderer.GameObject.Name)) : "-";
        Assert.Equal("A+B", Group("A"));
        Assert.Equal("C+D", Group("D"));
        Assert.Equal("Far+Far 2", Group("Far"));
        Assert.Equal("Lamp+Lamp 2", Group("Lamp"));
        // "Clear" and "Big" each have a matching neighbour, so their "-" comes from transparency
        // and vertex count and not from lack of a partner.
        Assert.Equal(["-", "-", "-", "-", "-", "-"], new[] { Group("Moving"), Group("Clear"), Group("Other layer"), Group("Alone"), Group("Bin"), Group("Big") });
        Assert.Equal(4, batches.Batches.Count);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("disabled")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("own material")]
    [InlineData("mesh edited")]
    [InlineData("mesh replaced")]
    [InlineData("layer changed")]
    public void A_changed_member_dissolves_its_group(string change)
    {
        GameObject? parent = null;
        runner.Start(b =>
        {
            // A hangs under a parent so that "parent moved" can shift it in the world without
            // touching its own transform.
            parent = b.CreateObject("Parent");
            Add(b, "A", new Vector3(1f, 0f, 1f), stone).Transform.SetParent(parent.Transform);
            Add(b, "B", new Vector3(2f, 0f, 1f), stone);
        });
        var batches = new StaticBatches();
        batches.Update(runner.World);
        var a = Renderer("A");
        Assert.NotNull(batches.Find(a));

        switch (change)
        {
            // Moving A by one along X puts it exactly where B stands, so the two would still fit
            // one cell. The group must go all the same.
            case "moved": a.Transform.Position += Vector3.UnitX; break;
            case "parent moved": parent!.Transform.Position += Vector3.UnitZ; break;
            case "disabled": a.Enabled = false; break;
            case "deactivated": a.GameObject.SetActive(false); break;
            case "destroyed": runner.World.Destroy(a.GameObject); runner.Step(); break;
            case "own material": a.Material.Color = Color.Blue; break;
            case "mesh edited": a.GetComponent<MeshFilter>()!.SharedMesh!.MarkChanged(); break;
            // The new box has the same shape, so the change has to be noticed by instance and not
            // by content.
            case "mesh replaced": a.GetComponent<MeshFilter>()!.SharedMesh = Mesh.Box(Vector3.One); break;
            case "layer changed": a.GameObject.Layer = 20; break;
        }
        batches.Update(runner.World);
        Assert.Null(batches.Find(a));
        // B loses its group along with A, as the combined mesh still holds A's old geometry. The
        // same Update must not pair them again either.
        Assert.Null(batches.Find(Renderer("B")));
    }

    [Fact]
    public void A_new_scene_gets_new_groups()
    {
        runner.Start(b =>
        {
            Add(b, "A", Vector3.Zero, stone);
            Add(b, "B", Vector3.One, stone);
        });
        var batches = new StaticBatches();
        batches.Update(runner.World);
        var old = batches.Batches.Single();
        // The same StaticBatches object lives on through the second Start, so it must drop the
        // groups of the first scene by itself.
        runner.Start(b =>
        {
            Add(b, "C", Vector3.Zero, stone);
            Add(b, "D", Vector3.One, stone);
        });
        batches.Update(runner.World);
        Assert.NotSame(old, batches.Batches.Single());
        Assert.NotNull(batches.Find(Renderer("C")));
    }

    [Fact]
    public void Combined_meshes_hold_the_members_in_world_space_facing_outwards()
    {
        runner.Start(b =>
        {
            Add(b, "Turned", new Vector3(3f, 1f, 2f), stone).Transform.Rotation = Mathx.Euler(0f, 30f, 10f);
            var mirrored = Add(b, "Mirrored", new Vector3(10f, 0f, 5f), stone);
            // A negative scale on one axis mirrors the box and flips its winding, so the combining
            // step has to turn the triangles round. The rotated box covers the ordinary case.
            mirrored.Transform.LocalScale = new Vector3(-2f, 1f, 1f);
        });
        var batches = new StaticBatches();
        batches.Update(runner.World);
        var batch = batches.Batches.Single();
        var combined = batch.Combined;
        Assert.Equal(box.Vertices.Length * 2, combined.Vertices.Length);

        // Index of the current member's first combined vertex. It relies on vertices being stored
        // member by member, in the order of Members.
        int offset = 0;
        foreach (var member in batch.Members)
        {
            var t = member.Renderer.Transform;
            var centre = t.Position;
            for (int i = 0; i < box.Vertices.Length; i++)
                Assert.True(Vector3.Distance(t.TransformPoint(box.Vertices[i]), combined.Vertices[offset + i]) < 1e-4f);
            // In world space every triangle still winds clockwise seen from outside: its normal points away from the centre.
            for (int k = 0; k < box.Triangles.Length; k += 3)
            {
                // The offset divided by the box's vertex count is the member's number, so the
                // second member's triangles start one full index list further on.
                int tri = (offset / box.Vertices.Length * box.Triangles.Length) + k;
                var a = combined.Vertices[combined.Triangles[tri]];
                var bb = combined.Vertices[combined.Triangles[tri + 1]];
                var c = combined.Vertices[combined.Triangles[tri + 2]];
                Assert.True(Vector3.Dot(Vector3.Cross(bb - a, c - a), ((a + bb + c) / 3f) - centre) > 0f, $"{t.GameObject.Name}: triangle {k / 3} faces inwards");
                // The stored normals are checked apart from the winding, since a mirrored
                // transform can get one right and the other wrong.
                Assert.True(Vector3.Dot(combined.Normals[combined.Triangles[tri]], a - centre) > 0f, $"{t.GameObject.Name}: a normal points inwards");
            }
            offset += box.Vertices.Length;
        }
    }

    /// <summary>
    /// Leaves layer, scale and draw distance at their defaults; callers change those on the
    /// returned object while the scene is still being built.
    /// </summary>
    private GameObject Add(SceneBuilder b, string name, Vector3 position, Material material, bool isStatic = true)
    {
        var go = b.CreateObject(name);
        go.IsStatic = isStatic;
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = box;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private MeshRenderer Renderer(string name) => runner.World.Find(name)!.GetComponent<MeshRenderer>()!;
}
