using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>
/// Ground geometry for the chunk batches: each surface's top, with its markings cut into it, split at chunk
/// boundaries; and the platforms' 45° kerbs. Nothing is laid over anything else in the same plane.
/// </summary>
public static class GroundMeshes
{
    /// <summary>The edge of the coarse chunks that the open fields are cut into.</summary>
    public const float FieldChunk = 512f;

    public static void Quad(IGeometrySink sink, Rect2 r, float y, Color32 c) =>
        sink.Quad(new Vector3(r.MinX, y, r.MinZ), new Vector3(r.MinX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MaxZ), new Vector3(r.MaxX, y, r.MinZ), c);

    /// <summary>Cuts a rectangle at the lines of a grid.</summary>
    public static IEnumerable<Rect2> SplitByGrid(Rect2 r, float size)
    {
        for (float x0 = MathF.Floor(r.MinX / size) * size; x0 < r.MaxX; x0 += size)
            for (float z0 = MathF.Floor(r.MinZ / size) * size; z0 < r.MaxZ; z0 += size)
            {
                var cell = new Rect2(MathF.Max(r.MinX, x0), MathF.Max(r.MinZ, z0), MathF.Min(r.MaxX, x0 + size), MathF.Min(r.MaxZ, z0 + size));
                if (!cell.IsEmpty) yield return cell;
            }
    }

    /// <summary>Painted quads (rect, height, colour) of a set of surfaces, with markings cut in and tops clipped to their platforms.</summary>
    public static List<(Rect2 Rect, float Y, Color32 Color)> Tops(CityLayout layout, IEnumerable<SurfaceRect> surfaces, IReadOnlyList<Marking> markings)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var markIndex = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < markings.Count; i++)
            foreach (var key in Cells(markings[i].Rect, 16f))
            {
                if (!markIndex.TryGetValue(key, out var list)) markIndex[key] = list = new();
                list.Add(i);
            }
        var platformIndex = new Dictionary<(int, int), List<PlatformLayout>>();
        foreach (var p in layout.Platforms)
            foreach (var key in Cells(p.Rect, 64f))
            {
                if (!platformIndex.TryGetValue(key, out var list)) platformIndex[key] = list = new();
                list.Add(p);
            }

        var result = new List<(Rect2, float, Color32)>();
        foreach (var s in surfaces)
        {
            // Footprints are drawn too: a ramp's or a corner pipe's outline does not cover all of its rectangle.
            var rect = s.Rect;
            if (s.Height > 0f)
            {
                // Raised ground stops where its kerb's bevel begins.
                var platform = Cells(rect, 64f).SelectMany(k => platformIndex.GetValueOrDefault(k) ?? []).FirstOrDefault(p => p.Rect.Contains(rect));
                if (platform is not null) rect = rect.Intersect(Top(platform));
                if (rect.IsEmpty) continue;
            }
            var colour = CityPalette.Surface(s.Kind);
            var cuts = new List<Marking>();
            var seen = new HashSet<int>();
            foreach (var key in Cells(rect, 16f))
                if (markIndex.TryGetValue(key, out var list))
                    foreach (int i in list)
                    {
                        if (!seen.Add(i)) continue;
                        var clipped = markings[i].Rect.Intersect(rect);
                        if (!clipped.IsEmpty) cuts.Add(markings[i] with { Rect = clipped });
                    }
            if (cuts.Count == 0)
            {
                result.Add((rect, s.Height, colour));
                continue;
            }
            foreach (var piece in RectCut.Subtract(rect, cuts.Select(c => c.Rect).ToList())) result.Add((piece, s.Height, colour));
            foreach (var c in cuts) result.Add((c.Rect, s.Height, c.Paint));
        }
        return result;
    }

    /// <summary>A platform's top: its rectangle less the kerb's bevel on the sides that have one.</summary>
    public static Rect2 Top(PlatformLayout p)
    {
        float b = p.Height;
        return p.Rect.Inset(p.BevelWest ? b : 0, p.BevelSouth ? b : 0, p.BevelEast ? b : 0, p.BevelNorth ? b : 0);
    }

    /// <summary>The sloped kerb faces around a platform: trapezoids from its foot at y = 0 to its top.</summary>
    public static void Kerbs(IGeometrySink sink, PlatformLayout p)
    {
        var r = p.Rect;
        var t = Top(p);
        float h = p.Height;
        var c = CityPalette.Kerb;
        // Foot corners and top corners, counter-clockwise from the south-west.
        var f0 = new Vector3(r.MinX, 0, r.MinZ);
        var f1 = new Vector3(r.MaxX, 0, r.MinZ);
        var f2 = new Vector3(r.MaxX, 0, r.MaxZ);
        var f3 = new Vector3(r.MinX, 0, r.MaxZ);
        var t0 = new Vector3(t.MinX, h, t.MinZ);
        var t1 = new Vector3(t.MaxX, h, t.MinZ);
        var t2 = new Vector3(t.MaxX, h, t.MaxZ);
        var t3 = new Vector3(t.MinX, h, t.MaxZ);
        // Each face runs left to right as seen from outside, foot first.
        if (p.BevelSouth) sink.Quad(f0, t0, t1, f1, c);
        if (p.BevelEast) sink.Quad(f1, t1, t2, f2, c);
        if (p.BevelNorth) sink.Quad(f2, t2, t3, f3, c);
        if (p.BevelWest) sink.Quad(f3, t3, t0, f0, c);
    }

    private static IEnumerable<(int, int)> Cells(Rect2 r, float size)
    {
        for (int x = (int)MathF.Floor(r.MinX / size); x <= (int)MathF.Floor(r.MaxX / size); x++)
            for (int z = (int)MathF.Floor(r.MinZ / size); z <= (int)MathF.Floor(r.MaxZ / size); z++)
                yield return (x, z);
    }
}
