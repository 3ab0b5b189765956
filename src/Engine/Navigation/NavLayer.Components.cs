/*
 * Groups the polygons that can reach each other through links, using a union-find over one flat
 * numbering of the layer's polygons. Components first joins linked polygons through Union, then
 * asks Find for each one's root and sums count and area per root. The summing needs its own pass,
 * because a root can change until the last link is joined.
 */
namespace Engine.Navigation;

internal sealed partial class NavLayer
{
    /// <summary>The connected components over the areas of <paramref name="mask"/>, largest first.</summary>
    public List<NavComponent> Components(int mask)
    {
        // Tile ti's polygon p gets the flat index offsets[ti] + p. Tiles of 3, none and 5 polygons
        // get offsets 0, 3 and 3, with a total of 8.
        var offsets = new int[tiles.Length];
        int total = 0;
        for (int i = 0; i < tiles.Length; i++)
        {
            offsets[i] = total;
            total += tiles[i]?.Polys.Length ?? 0;
        }
        var parent = new int[total];
        for (int i = 0; i < total; i++) parent[i] = i;
        for (int ti = 0; ti < tiles.Length; ti++)
        {
            var t = tiles[ti];
            if (t is null) continue;
            for (int p = 0; p < t.Polys.Length; p++)
            {
                ref var poly = ref t.Polys[p];
                if ((mask & (1 << poly.Area)) == 0) continue;
                for (int k = 0; k < poly.LinkCount; k++)
                {
                    ref var l = ref t.Links[poly.LinkStart + k];
                    // Both ends must be in the mask, or a forbidden polygon would join two
                    // separate regions.
                    if ((mask & (1 << tiles[l.Tile]!.Polys[l.Poly].Area)) == 0) continue;
                    Union(parent, offsets[ti] + p, offsets[l.Tile] + l.Poly);
                }
            }
        }
        var sums = new Dictionary<int, (int Count, double Area)>();
        for (int ti = 0; ti < tiles.Length; ti++)
        {
            var t = tiles[ti];
            if (t is null) continue;
            for (int p = 0; p < t.Polys.Length; p++)
            {
                if ((mask & (1 << t.Polys[p].Area)) == 0) continue;
                int root = Find(parent, offsets[ti] + p);
                // A root not met before leaves s at zero, which starts its sums.
                sums.TryGetValue(root, out var s);
                sums[root] = (s.Count + 1, s.Area + t.Geometry[p].Area2D);
            }
        }
        return sums.Values.OrderByDescending(v => v.Area).Select(v => new NavComponent(mask, v.Count, v.Area)).ToList();
    }

    /// <summary>
    /// Halves the path while climbing, by pointing nodes at their grandparents, so later lookups
    /// are shorter.
    /// </summary>
    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }
        return i;
    }

    /// <summary>
    /// The lower root wins, so a parent index is never above its child's.
    /// </summary>
    private static void Union(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
    }
}
