using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Content.City;

/// <summary>Helpers the city's contributors share: chunk bucketing of geometry and walkable polygons from surfaces.</summary>
internal static class CityChunks
{
    /// <summary>Groups items by the chunk their position lies in, in a stable key order.</summary>
    public static SortedDictionary<ChunkKey, List<T>> Bucket<T>(IEnumerable<T> items, Func<T, Vector3> position, float size)
    {
        var result = new SortedDictionary<ChunkKey, List<T>>(Comparer<ChunkKey>.Create((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z)));
        foreach (var item in items)
        {
            var key = ChunkKey.Of(position(item), size);
            if (!result.TryGetValue(key, out var list)) result[key] = list = new();
            list.Add(item);
        }
        return result;
    }

    /// <summary>Adds painted ground quads to the batches, cut at the chunk grid (open fields at a coarser one).</summary>
    public static void AddGround(CityBuildContext context, IEnumerable<(Rect2 Rect, float Y, Color32 Color)> quads, bool coarse = false, bool far = false)
    {
        float size = context.Layout.Parameters.ChunkSize;
        float cut = coarse ? GroundMeshes.FieldChunk : size;
        var pieces = quads.SelectMany(q => GroundMeshes.SplitByGrid(q.Rect, cut).Select(r => (Rect: r, q.Y, q.Color)));
        foreach (var (key, list) in Bucket(pieces, q => q.Rect.Center(0f), size))
        {
            var part = MeshPart.Build(s =>
            {
                foreach (var (r, y, c) in list) GroundMeshes.Quad(s, r, y, c);
            }).Welded();
            if (far) context.Batches.AddFar(key, part);
            else context.Batches.Add(key, part);
        }
    }

    /// <summary>The walkable polygon of a surface, or null for ground that is not walked.</summary>
    public static WalkablePolygon? Walkable(SurfaceRect s)
    {
        int area = CityLayout.AreaOf(s.Kind);
        if (area < 0) return null;
        var r = s.Rect;
        return WalkablePolygon.Rectangle(r.MinX, r.MinZ, r.MaxX, r.MaxZ, s.Height, area, $"{s.Kind} {s.Id}");
    }

    public static void AddWalkable(CityBuildContext context, IEnumerable<SurfaceRect> surfaces)
    {
        foreach (var s in surfaces)
            if (Walkable(s) is { } poly) context.Nav.AddPolygon(poly);
    }

    /// <summary>A mesh of the given corner points as a convex hull source (eight corners of a kerbed platform).</summary>
    public static Mesh PlatformHull(PlatformLayout p, Vector3 origin)
    {
        var r = p.Rect;
        var t = GroundMeshes.Top(p);
        var pts = new[]
        {
            new Vector3(r.MinX, 0, r.MinZ), new Vector3(r.MaxX, 0, r.MinZ), new Vector3(r.MaxX, 0, r.MaxZ), new Vector3(r.MinX, 0, r.MaxZ),
            new Vector3(t.MinX, p.Height, t.MinZ), new Vector3(t.MaxX, p.Height, t.MinZ), new Vector3(t.MaxX, p.Height, t.MaxZ), new Vector3(t.MinX, p.Height, t.MaxZ),
        };
        for (int i = 0; i < pts.Length; i++) pts[i] -= origin;
        // Faces of the frustum: top, bottom and the four sides, wound outwards.
        int[] tris =
        [
            4, 7, 6, 4, 6, 5, 0, 1, 2, 0, 2, 3,
            0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0,
        ];
        var mesh = new Mesh($"Platform {p.Id}") { Vertices = pts, Triangles = tris };
        mesh.RecalculateNormals();
        return mesh;
    }
}
