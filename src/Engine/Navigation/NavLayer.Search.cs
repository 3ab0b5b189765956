/*
 * Finds a route in two stages. FindPath runs A* over polygon links and writes the corridor, the
 * list of polygons to cross; StringPull then turns that corridor into corners, taking each
 * crossing from PortalBetween. Search costs and parents live in the tiles' Nodes, while the heap
 * and portal buffers live in the layer's single SearchState. Searches and pulls on one layer
 * therefore must not overlap.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>The outcome of one polygon search.</summary>
internal struct SearchResult
{
    /// <summary>
    /// Invalid until FindPath has accepted both references; then Complete, or Partial when the goal
    /// was not reached.
    /// </summary>
    public NavPathStatus Status;
    /// <summary>
    /// Polygons taken off the heap, the goal included; 0 when start and goal are the same polygon.
    /// </summary>
    public int Expansions;
    /// <summary>
    /// Set when the search stopped at its expansion limit, which also makes the path partial.
    /// </summary>
    public bool Capped;
    public Vector3 End;
}

internal sealed partial class NavLayer
{
    /// <summary>The most polygons one search may expand.</summary>
    public const int MaxExpansions = 65536;

    private readonly SearchState search;

    /// <summary>The scratch of the searches: a binary heap over tile polygons and the corridor and portal buffers.</summary>
    private sealed class SearchState
    {
        public SearchState(NavLayer layer) => Layer = layer;

        public readonly NavLayer Layer;
        /// <summary>
        /// Number of the current search. A node whose own Stamp differs holds values of an earlier
        /// search and counts as unvisited, so nodes need no clearing between searches.
        /// </summary>
        public int Stamp;
        /// <summary>
        /// Three parallel arrays form the heap: slot i holds a tile, a polygon in it and their key,
        /// smallest key at slot 0. Each node's HeapIndex names its slot, or is -1 when it is not in
        /// the heap.
        /// </summary>
        public int[] HeapTile = new int[256];
        public int[] HeapPoly = new int[256];
        public float[] HeapKey = new float[256];
        public int HeapCount;
        public NavPolyRef[] Corridor = new NavPolyRef[256];
        /// <summary>
        /// Portal ends for StringPull, left and right at the same index; both arrays are kept the
        /// same length.
        /// </summary>
        public Vector3[] Left = new Vector3[256];
        public Vector3[] Right = new Vector3[256];
    }

    /// <summary>
    /// A* over polygons from <paramref name="startRef"/> to <paramref name="endRef"/>. The corridor goes into
    /// <paramref name="corridor"/> (grown when too small); for an unreachable goal it leads to the explored polygon
    /// nearest to it, and <see cref="SearchResult.End"/> is that polygon's point nearest to the goal.
    /// </summary>
    public SearchResult FindPath(NavPolyRef startRef, Vector3 startPos, NavPolyRef endRef, Vector3 endPos, int mask, NavAreaCosts costs,
        int maxExpansions, ref NavPolyRef[] corridor, out int corridorCount)
    {
        var result = new SearchResult { Status = NavPathStatus.Invalid, End = endPos };
        corridorCount = 0;
        if (!IsValid(startRef) || !IsValid(endRef)) return result;
        // Without this shortcut the goal would get no parent and no portal; one polygon is the
        // whole corridor.
        if (startRef == endRef)
        {
            EnsureCapacity(ref corridor, 1);
            corridor[0] = startRef;
            corridorCount = 1;
            result.Status = NavPathStatus.Complete;
            return result;
        }

        var s = search;
        s.Stamp++;
        // Before the counter can overflow, the nodes are cleared to 0 and counting restarts at 1,
        // so that no old stamp matches a new search.
        if (s.Stamp == int.MaxValue)
        {
            foreach (var t in tiles)
                if (t is not null) Array.Clear(t.Nodes);
            s.Stamp = 1;
        }
        int stamp = s.Stamp;
        s.HeapCount = 0;
        // Scales the straight-line estimate. The estimate stays at or below the real cost as long
        // as no allowed area is cheaper than this.
        float minCost = costs.MinCost(mask);

        ref var sn = ref tiles[startRef.TileIndex]!.Nodes[startRef.Poly];
        sn.Stamp = stamp;
        sn.Cost = 0;
        // -1 marks the start and ends the walk back along the parents. The start's own area is not
        // tested against the mask, so a path can lead out of a forbidden area.
        sn.ParentTile = -1;
        sn.ParentPoly = -1;
        sn.Entry = startPos;
        sn.HeapIndex = -1;
        Push(s, startRef.TileIndex, startRef.Poly, Vector3.Distance(startPos, endPos) * minCost);

        int bestTile = startRef.TileIndex, bestPoly = startRef.Poly;
        float bestDist = float.MaxValue;
        bool found = false;
        int expansions = 0;
        while (s.HeapCount > 0)
        {
            Pop(s, out int ti, out int pi);
            expansions++;
            if (ti == endRef.TileIndex && pi == endRef.Poly)
            {
                found = true;
                break;
            }
            var tile = tiles[ti]!;
            ref var poly = ref tile.Polys[pi];

            // Track the explored polygon nearest to the goal, for a partial answer.
            float bx = Math.Max(Math.Max(poly.MinX - endPos.X, endPos.X - poly.MaxX), 0);
            float bz = Math.Max(Math.Max(poly.MinZ - endPos.Z, endPos.Z - poly.MaxZ), 0);
            float by = Math.Max(Math.Max(poly.MinY - endPos.Y, endPos.Y - poly.MaxY), 0);
            // The box distance is a lower bound, so the exact nearest point is worked out only
            // where it could win. The start is popped first and always sets a best polygon.
            if ((bx * bx) + (bz * bz) + (by * by) < bestDist)
            {
                var c = ClosestPoint(tile, pi, endPos, out _);
                float d = Vector3.DistanceSquared(c, endPos);
                if (d < bestDist)
                {
                    bestDist = d;
                    bestTile = ti;
                    bestPoly = pi;
                }
            }
            // Tested after the tracking above, so the last polygon popped can still be the partial
            // answer.
            if (expansions >= maxExpansions)
            {
                result.Capped = true;
                break;
            }

            ref var node = ref tile.Nodes[pi];
            float g = node.Cost;
            var entry = node.Entry;
            float areaCost = costs[poly.Area];
            int parentTile = node.ParentTile, parentPoly = node.ParentPoly;
            for (int k = 0; k < poly.LinkCount; k++)
            {
                ref var l = ref tile.Links[poly.LinkStart + k];
                // Going straight back to the parent cannot make its cost lower.
                if (l.Tile == parentTile && l.Poly == parentPoly) continue;
                var nt = tiles[l.Tile]!;
                int np = l.Poly;
                int nArea = nt.Polys[np].Area;
                if ((mask & (1 << nArea)) == 0) continue;
                var mid = (l.A + l.B) * 0.5f;
                // The way is measured from portal middle to portal middle, at the cost of the
                // polygon being crossed. This only approximates the length of the pulled path.
                float cost = g + (Vector3.Distance(entry, mid) * areaCost);
                bool isGoal = l.Tile == endRef.TileIndex && np == endRef.Poly;
                // The goal also pays the last leg to the end position. With g 10, 4 to the portal
                // at cost 2 and 3 more at cost 1, the total is 10 + 8 + 3 = 21. Its key needs no
                // estimate, so popping it ends the search.
                float total = isGoal ? cost + (Vector3.Distance(mid, endPos) * costs[nArea]) : cost;
                ref var next = ref nt.Nodes[np];
                if (next.Stamp == stamp)
                {
                    if (total >= next.Cost) continue;
                }
                else
                {
                    next.Stamp = stamp;
                    next.HeapIndex = -1;
                }
                next.Cost = total;
                next.Entry = mid;
                next.ParentTile = ti;
                next.ParentPoly = pi;
                float key = total + (isGoal ? 0 : Vector3.Distance(mid, endPos) * minCost);
                // A node that was already popped has HeapIndex -1, so a cheaper way to it puts it
                // back in the heap.
                if (next.HeapIndex >= 0) Update(s, next.HeapIndex, key);
                else Push(s, l.Tile, np, key);
            }
        }
        result.Expansions = expansions;

        int endTile = found ? endRef.TileIndex : bestTile;
        int endPoly = found ? endRef.Poly : bestPoly;
        int n = 0;
        // Counts the polygons first, so that the array can be sized and then filled from the back,
        // which puts the start at index 0. The check against MaxExpansions bounds the count.
        for (int t = endTile, p = endPoly; t >= 0;)
        {
            n++;
            ref var node = ref tiles[t]!.Nodes[p];
            t = node.ParentTile;
            p = node.ParentPoly;
            if (n > MaxExpansions + 1) break;
        }
        EnsureCapacity(ref corridor, n);
        int w = n - 1;
        for (int t = endTile, p = endPoly; t >= 0 && w >= 0;)
        {
            var tile = tiles[t]!;
            corridor[w--] = new NavPolyRef(t, p, tile.Version);
            ref var node = ref tile.Nodes[p];
            t = node.ParentTile;
            p = node.ParentPoly;
        }
        corridorCount = n;
        if (found)
        {
            result.Status = NavPathStatus.Complete;
        }
        else
        {
            result.Status = NavPathStatus.Partial;
            // The returned end has to lie on the corridor's last polygon, or the pull would aim
            // outside the corridor.
            result.End = ClosestPoint(tiles[endTile]!, endPoly, endPos, out _);
        }
        return result;
    }

    /// <summary>
    /// Grows to at least double and keeps the contents; an array that is large enough is left
    /// alone.
    /// </summary>
    private static void EnsureCapacity<T>(ref T[] array, int n)
    {
        if (array.Length < n) Array.Resize(ref array, Math.Max(n, array.Length * 2));
    }

    /// <summary>
    /// Adds an entry at the bottom and lets it rise. The polygon must not be in the heap already,
    /// since its node can name only one slot.
    /// </summary>
    private void Push(SearchState s, int tile, int poly, float key)
    {
        if (s.HeapCount == s.HeapKey.Length)
        {
            int size = s.HeapKey.Length * 2;
            Array.Resize(ref s.HeapTile, size);
            Array.Resize(ref s.HeapPoly, size);
            Array.Resize(ref s.HeapKey, size);
        }
        int i = s.HeapCount++;
        s.HeapTile[i] = tile;
        s.HeapPoly[i] = poly;
        s.HeapKey[i] = key;
        tiles[tile]!.Nodes[poly].HeapIndex = i;
        SiftUp(s, i);
    }

    private void Update(SearchState s, int i, float key)
    {
        s.HeapKey[i] = key;
        SiftUp(s, i);
    }

    /// <summary>
    /// Takes the entry with the smallest key; the heap must not be empty. The last entry fills the
    /// gap at the root and sinks to its place.
    /// </summary>
    private void Pop(SearchState s, out int tile, out int poly)
    {
        tile = s.HeapTile[0];
        poly = s.HeapPoly[0];
        tiles[tile]!.Nodes[poly].HeapIndex = -1;
        int last = --s.HeapCount;
        if (last > 0)
        {
            Move(s, last, 0);
            SiftDown(s, 0);
        }
    }

    /// <summary>
    /// Copies an entry over another slot and corrects its node's HeapIndex. The source slot keeps
    /// its old contents until the caller overwrites or drops it.
    /// </summary>
    private void Move(SearchState s, int from, int to)
    {
        s.HeapTile[to] = s.HeapTile[from];
        s.HeapPoly[to] = s.HeapPoly[from];
        s.HeapKey[to] = s.HeapKey[from];
        tiles[s.HeapTile[to]]!.Nodes[s.HeapPoly[to]].HeapIndex = to;
    }

    /// <summary>
    /// Holds the entry aside while larger parents shift down, then writes it once. The parent of
    /// slot 5 is (5 - 1) &gt;&gt; 1 = 2.
    /// </summary>
    private void SiftUp(SearchState s, int i)
    {
        int t = s.HeapTile[i], p = s.HeapPoly[i];
        float key = s.HeapKey[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (s.HeapKey[parent] <= key) break;
            Move(s, parent, i);
            i = parent;
        }
        s.HeapTile[i] = t;
        s.HeapPoly[i] = p;
        s.HeapKey[i] = key;
        tiles[t]!.Nodes[p].HeapIndex = i;
    }

    /// <summary>
    /// The opposite of SiftUp: smaller children shift up until the held entry fits. Slot 2 has
    /// children 5 and 6.
    /// </summary>
    private void SiftDown(SearchState s, int i)
    {
        int t = s.HeapTile[i], p = s.HeapPoly[i];
        float key = s.HeapKey[i];
        int n = s.HeapCount;
        while (true)
        {
            int c = (2 * i) + 1;
            if (c >= n) break;
            // The smaller child must rise, or it would end up below a larger one; the last parent
            // may have only one child.
            if (c + 1 < n && s.HeapKey[c + 1] < s.HeapKey[c]) c++;
            if (s.HeapKey[c] >= key) break;
            Move(s, c, i);
            i = c;
        }
        s.HeapTile[i] = t;
        s.HeapPoly[i] = p;
        s.HeapKey[i] = key;
        tiles[t]!.Nodes[p].HeapIndex = i;
    }

    /// <summary>
    /// Pulls the corridor tight from <paramref name="start"/> to <paramref name="end"/> (the funnel) and writes the
    /// corners: the start, each apex and the end. Answers false when the corridor is broken (a polygon no longer links
    /// to the next); the corners then stop at the break.
    /// </summary>
    public bool StringPull(ReadOnlySpan<NavPolyRef> corridor, Vector3 start, Vector3 end, NavCorners corners)
    {
        corners.Clear();
        corners.Add(start);
        // With no polygons, the corners hold just the start.
        if (corridor.Length == 0) return false;
        var s = search;
        // n polygons have n - 1 portals between them, and the end point takes one more slot.
        int portals = corridor.Length;
        if (s.Left.Length < portals)
        {
            Array.Resize(ref s.Left, Math.Max(portals, s.Left.Length * 2));
            Array.Resize(ref s.Right, s.Left.Length);
        }
        bool intact = true;
        int count = 0;
        for (int i = 0; i + 1 < corridor.Length; i++)
        {
            if (!PortalBetween(corridor[i], corridor[i + 1], out var left, out var right))
            {
                intact = false;
                end = ClosestPoint(tiles[corridor[i].TileIndex]!, corridor[i].Poly, end, out _);
                break;
            }
            s.Left[count] = left;
            s.Right[count] = right;
            count++;
        }
        // The end is a portal of no width, so the loop below closes the funnel on it like on any
        // other.
        s.Left[count] = end;
        s.Right[count] = end;
        count++;

        // The funnel is the wedge from apex through pl on the left and pr on the right; the
        // indices remember which portal each side came from.
        var apex = start;
        var pl = start;
        var pr = start;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < count; i++)
        {
            var l = s.Left[i];
            var r = s.Right[i];
            // The right end moves inwards or stays level; a portal that would widen the funnel
            // leaves this side as it is.
            if (Cross(apex, pr, r) >= 0)
            {
                // The side may tighten while it stays right of the left side, or while the funnel
                // has no width yet. With apex (0,0), pl (2,1) and r (4,3), the cross is 2 * 3 - 1
                // * 4 = 2, so r has passed the left side and the path must bend at (2,1).
                if (Same(apex, pr) || Cross(apex, pl, r) < 0)
                {
                    pr = r;
                    rightIndex = i;
                }
                else
                {
                    apex = pl;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    pl = pr = apex;
                    leftIndex = rightIndex = apexIndex;
                    // The scan resumes at the portal after the new apex, since the portals past it
                    // were judged from the old one.
                    i = apexIndex;
                    continue;
                }
            }
            // The mirror of the right side: a left end that passes the right side makes pr the
            // next corner.
            if (Cross(apex, pl, l) <= 0)
            {
                if (Same(apex, pl) || Cross(apex, pr, l) > 0)
                {
                    pl = l;
                    leftIndex = i;
                }
                else
                {
                    apex = pr;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    pl = pr = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
        // AddCorner drops an end that coincides with the start; adding it here keeps at least two
        // corners.
        if (corners.Count == 1) corners.Add(end);
        return intact;
    }

    /// <summary>
    /// Skips a point equal to the last corner, as happens when several portals share a vertex.
    /// </summary>
    private static void AddCorner(NavCorners corners, Vector3 p)
    {
        if (corners.Count > 0 && Same(corners[corners.Count - 1], p)) return;
        corners.Add(p);
    }

    /// <summary>Positive when c lies to the left of a→b seen from above.</summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));

    /// <summary>
    /// Compares X and Z only, so points that differ just in height count as one.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Z - b.Z) < 1e-4f;

    /// <summary>The portal from polygon a into b: its left and right ends seen walking from a into b.</summary>
    public bool PortalBetween(NavPolyRef a, NavPolyRef b, out Vector3 left, out Vector3 right)
    {
        left = right = default;
        if (!IsValid(a) || !IsValid(b)) return false;
        var t = tiles[a.TileIndex]!;
        ref var P = ref t.Polys[a.Poly];
        for (int k = 0; k < P.LinkCount; k++)
        {
            ref var l = ref t.Links[P.LinkStart + k];
            if (l.Tile != b.TileIndex || l.Poly != b.Poly) continue;
            // The edge runs counter-clockwise, so walking out through it its end lies on the left.
            left = l.B;
            right = l.A;
            return true;
        }
        return false;
    }

    /// <summary>Whether two polygons share a portal.</summary>
    public bool AreLinked(NavPolyRef a, NavPolyRef b) => PortalBetween(a, b, out _, out _);
}
