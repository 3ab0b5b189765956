using System.Numerics;
using Content.City;
using Engine;

namespace Content.Tests.City;

public class BatchingTests
{
    /// <summary>A part of n quads spread over a line, each quad its own four vertices.</summary>
    private static MeshPart Quads(int n, float x0) => MeshPart.Build(s =>
    {
        for (int i = 0; i < n; i++)
        {
            float x = x0 + (i * 0.01f);
            s.Quad(new Vector3(x, 0, 0), new Vector3(x, 0, 1), new Vector3(x + 1, 0, 1), new Vector3(x + 1, 0, 0), new Color32(10, 20, 30, 255));
        }
    });

    [Theory]
    [InlineData(10, 0f)]
    [InlineData(16383, 0f)]
    [InlineData(16384, 0f)]
    [InlineData(40000, 0f)]
    [InlineData(10, 64f)]
    [InlineData(40000, 64f)]
    [InlineData(40000, 16f)]
    public void Merging_keeps_every_vertex_and_triangle_and_splits_at_65535_vertices(int quads, float cell)
    {
        var parts = new List<MeshPart> { Quads(quads, 0f), Quads(7, 100f) };
        var chunks = new Dictionary<ChunkKey, List<MeshPart>> { [new ChunkKey(1, 2)] = parts };
        var meshes = CityBatches.Merge(chunks, 128f, cell);
        Assert.All(meshes, m => Assert.InRange(m.Mesh.Vertices.Length, 1, CityBatches.MaxVertices));
        Assert.Equal(parts.Sum(p => p.TriangleCount), meshes.Sum(m => m.Mesh.Triangles.Length / 3));
        // Every triangle comes out with the same corners in world space (a split may repeat a shared vertex).
        static IEnumerable<string> Corners(Vector3[] v, int[] t, Vector3 o) =>
            Enumerable.Range(0, t.Length / 3).Select(i => string.Join(";", new[] { v[t[3 * i]] + o, v[t[(3 * i) + 1]] + o, v[t[(3 * i) + 2]] + o }.Select(p => $"{p.X:0.###},{p.Y:0.###},{p.Z:0.###}")));
        var before = parts.SelectMany(p => Corners(p.Vertices, p.Indices, Vector3.Zero)).Order().ToList();
        var after = meshes.SelectMany(m => Corners(m.Mesh.Vertices, m.Mesh.Triangles, m.Origin)).Order().ToList();
        Assert.Equal(before, after);
        Assert.True(meshes.Sum(m => m.Mesh.Vertices.Length) >= parts.Sum(p => p.VertexCount));
        Assert.Equal(Enumerable.Range(0, meshes.Count), meshes.Select(m => m.Index));
        foreach (var (_, _, mesh, origin) in meshes)
        {
            Assert.Equal(new Vector3(192f, 0f, 320f), origin);
            var b = mesh.Bounds;
            Assert.All(mesh.Vertices, v => Assert.True(b.Contains(v)));
            Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        }
        // World positions survive the move to the chunk's origin.
        var first = meshes[0];
        Assert.Equal(parts[0].Vertices[0], first.Mesh.Vertices[0] + first.Origin);
        if (cell == 0f) return;
        if (parts.Sum(p => p.VertexCount) <= CityBatches.CullSplitVertices)
        {
            // A light chunk stays whole.
            Assert.Single(meshes);
            return;
        }
        // Cut into cells, each mesh holds the triangles of one cell, and no cell is spread over meshes that are not neighbours.
        var cells = meshes.Select(m => Enumerable.Range(0, m.Mesh.Triangles.Length / 3)
            .Select(t => ChunkKey.Of(((m.Mesh.Vertices[m.Mesh.Triangles[3 * t]] + m.Mesh.Vertices[m.Mesh.Triangles[(3 * t) + 1]] + m.Mesh.Vertices[m.Mesh.Triangles[(3 * t) + 2]]) / 3f) + m.Origin, cell))
            .Distinct().Single()).ToList();
        Assert.Equal(cells.Distinct().Count(), cells.Select((c, i) => (c, i)).Count(x => x.i == 0 || cells[x.i - 1] != x.c));
        var expected = parts.SelectMany(p => Enumerable.Range(0, p.TriangleCount)
            .Select(t => ChunkKey.Of((p.Vertices[p.Indices[3 * t]] + p.Vertices[p.Indices[(3 * t) + 1]] + p.Vertices[p.Indices[(3 * t) + 2]]) / 3f, cell))).Distinct().OrderBy(k => (k.X, k.Z)).ToList();
        Assert.Equal(expected, cells.Distinct().OrderBy(k => (k.X, k.Z)).ToList());
    }

    [Fact]
    public void Welding_shares_the_corners_of_neighbours_of_one_colour_only()
    {
        var grey = new Color32(60, 60, 60, 255);
        var white = new Color32(230, 230, 230, 255);
        var part = MeshPart.Build(s =>
        {
            GroundMeshes.Quad(s, new Rect2(0, 0, 1, 1), 0f, grey);
            GroundMeshes.Quad(s, new Rect2(1, 0, 2, 1), 0f, grey);
            GroundMeshes.Quad(s, new Rect2(2, 0, 3, 1), 0f, white);
        });
        var welded = part.Welded();
        Assert.Equal(10, welded.VertexCount);
        Assert.Equal(part.TriangleCount, welded.TriangleCount);
        for (int i = 0; i < part.Indices.Length; i++)
        {
            Assert.Equal(part.Vertices[part.Indices[i]], welded.Vertices[welded.Indices[i]]);
            Assert.Equal(part.Colors[part.Indices[i]], welded.Colors[welded.Indices[i]]);
        }
    }

    [Fact]
    public void A_part_built_twice_must_give_the_same_geometry()
    {
        int calls = 0;
        Assert.Throws<InvalidOperationException>(() => MeshPart.Build(s =>
        {
            calls++;
            for (int i = 0; i < calls; i++) s.Triangle(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, default);
        }));
    }

    [Fact]
    public void Faces_point_outwards_by_the_engine_winding()
    {
        var part = MeshPart.Build(s => GroundMeshes.Quad(s, new Rect2(0, 0, 2, 3), 1f, default));
        Assert.All(part.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var a = part.Vertices[part.Indices[0]];
        var b = part.Vertices[part.Indices[1]];
        var c = part.Vertices[part.Indices[2]];
        Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
    }
}

public class CullingTests
{
    /// <summary>A 3 × 3 block of 128 m chunks, keys −1 to 1, each a flat mesh with a 20 m tall box in its middle.</summary>
    private static List<(ChunkKey Key, MeshRenderer Renderer)> Chunks(SceneBuilder b)
    {
        var list = new List<(ChunkKey, MeshRenderer)>();
        for (int z = -1; z <= 1; z++)
            for (int x = -1; x <= 1; x++)
            {
                var key = new ChunkKey(x, z);
                var go = b.CreateObject($"Chunk_{x}_{z}_0");
                go.Transform.Position = key.Center(128f);
                var mesh = SceneryMeshes.ToMesh("chunk", s =>
                {
                    GroundMeshes.Quad(s, new Rect2(-64, -64, 64, 64), 0f, default);
                    SceneryMeshes.Box(s, new BoxVolume(new Vector3(0, 10, 0), new Vector3(20, 20, 20), 0), default, default);
                });
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                list.Add((key, go.AddComponent<MeshRenderer>()));
            }
        return list;
    }

    // Chunks span [128x, 128x + 128] on both axes. A 30° vertical field of view at 16:9 gives a horizontal
    // half-angle of atan(tan 15° × 16/9) ≈ 25.5°, so the view widens by 0.476 m per metre of depth.
    public static TheoryData<string, Vector3, Vector3, Vector3, float, string[]> Poses() => new()
    {
        // From (64, 1.7, 32) looking north, row 0 is only reached between x 18 and 110; row 1 is reached in all three columns.
        { "street level", new Vector3(64, 1.7f, 32), Vector3.UnitZ, Vector3.UnitY, 500f, ["0,0", "-1,1", "0,1", "1,1"] },
        // A 60 m far clip ends at z = 92, inside the middle chunk.
        { "street, short sight", new Vector3(64, 1.7f, 32), Vector3.UnitZ, Vector3.UnitY, 60f, ["0,0"] },
        // From a 40 m roof looking east the view's lower edge clears the middle chunk's 20 m boxes; the next column is seen whole.
        { "roof level", new Vector3(64, 40f, 64), Vector3.UnitX, Vector3.UnitY, 200f, ["1,-1", "1,0", "1,1"] },
        // 150 m up looking down, the view covers x from −7 to 135 and z from 24 to 104.
        { "high above", new Vector3(64, 150f, 64), -Vector3.UnitY, Vector3.UnitZ, 500f, ["-1,0", "0,0", "1,0"] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_camera_draws_exactly_the_chunks_in_its_view(string pose, Vector3 eye, Vector3 forward, Vector3 up, float far, string[] expected)
    {
        _ = pose;
        using var runner = new HeadlessRunner();
        List<(ChunkKey Key, MeshRenderer Renderer)> chunks = [];
        Camera camera = null!;
        runner.Start(b =>
        {
            chunks = Chunks(b);
            var cam = b.CreateObject("Main Camera");
            cam.Transform.Position = eye;
            cam.Transform.Rotation = Mathx.LookRotation(forward, up);
            camera = cam.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 30f;
                c.NearClipPlane = 0.1f;
                c.FarClipPlane = far;
            });
        });
        runner.World.Screen.Width = 1280;
        runner.World.Screen.Height = 720;
        var seen = chunks.Where(c => c.Renderer.IsVisibleTo(camera)).Select(c => $"{c.Key.X},{c.Key.Z}").Order().ToArray();
        Assert.Equal(expected.Order().ToArray(), seen);
    }
}
