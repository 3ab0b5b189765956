using System.Numerics;

namespace Engine.Navigation;

/// <summary>One polygon of a tile, in the form the queries read.</summary>
internal struct NavPoly
{
    public int VertStart;
    public int VertCount;
    public int LinkStart;
    public int LinkCount;
    public int Area;
    public float A, B, C;
    public float MinX, MinZ, MaxX, MaxZ, MinY, MaxY;
    public float Area2D;

    public readonly float Height(float x, float z) => (A * x) + (B * z) + C;
}

/// <summary>A portal from one polygon into another: a stretch of the first polygon's edge, in that edge's direction.</summary>
internal struct NavLink
{
    public int Edge;
    public int Tile;
    public int Poly;
    public Vector3 A;
    public Vector3 B;
}

/// <summary>A link seen from one side of a tile border.</summary>
internal readonly record struct BorderLink(bool FromLow, int FromPoly, NavLink Link);

/// <summary>A square of the mesh: the polygons it was built with, the ones it holds now, and their search state.</summary>
internal sealed class NavTile
{
    public NavTile(int x, int z, int index, List<ConvexPoly> basePolys)
    {
        X = x;
        Z = z;
        Index = index;
        Base = basePolys;
    }

    public readonly int X;
    public readonly int Z;
    public readonly int Index;
    public int Version = 1;
    public readonly List<ConvexPoly> Base;
    public ConvexPoly[] Geometry = Array.Empty<ConvexPoly>();
    public NavPoly[] Polys = Array.Empty<NavPoly>();
    public Vector3[] Verts = Array.Empty<Vector3>();
    public NavLink[] Links = Array.Empty<NavLink>();
    public readonly List<(int From, NavLink Link)> Intra = new();
    public float MinY = float.MaxValue;
    public float MaxY = float.MinValue;
    public bool OverflowLogged;

    // Search state, one entry per polygon; a stamp tells whether an entry belongs to the running search.
    public SearchNode[] Nodes = Array.Empty<SearchNode>();
}

/// <summary>A polygon's state in a path search, kept together so that a visit touches one cache line.</summary>
internal struct SearchNode
{
    public int Stamp;
    public float Cost;
    public int ParentTile;
    public int ParentPoly;
    public Vector3 Entry;
    public int HeapIndex;
}

/// <summary>A carving outline as one type's mesh cuts it: the footprint grown by the type's radius.</summary>
internal sealed class LayerCarve
{
    public P2[] Grown = Array.Empty<P2>();
    public double MinX, MinZ, MaxX, MaxZ;
    public float MinY, MaxY;
}

/// <summary>
/// The mesh of one agent type: a grid of tiles, the links within and between them, the carving outlines and
/// the dirty tiles they leave, plus the queries (in the other parts of this class).
/// </summary>
internal sealed partial class NavLayer
{
    /// <summary>A tile that carving would cut into more pieces than this keeps its last good state.</summary>
    public const int MaxTilePolygons = 1024;

    /// <summary>The cap in use (tests lower it).</summary>
    public int TilePolygonCap { get; set; } = MaxTilePolygons;

    private readonly NavTile?[] tiles;
    private readonly List<BorderLink>?[] east;
    private readonly List<BorderLink>?[] north;
    private readonly Dictionary<int, LayerCarve> carves = new();
    private readonly SortedSet<int> dirty = new();
    private readonly double tol;

    public NavLayer(NavAgentType type, float tileSize, float weldTolerance, int originX, int originZ, int countX, int countZ)
    {
        Type = type;
        TileSize = tileSize;
        tol = weldTolerance;
        OriginX = originX;
        OriginZ = originZ;
        CountX = countX;
        CountZ = countZ;
        tiles = new NavTile?[Math.Max(0, countX * countZ)];
        east = new List<BorderLink>?[tiles.Length];
        north = new List<BorderLink>?[tiles.Length];
        search = new SearchState(this);
    }

    public NavAgentType Type { get; }
    public float TileSize { get; }
    public int OriginX { get; }
    public int OriginZ { get; }
    public int CountX { get; }
    public int CountZ { get; }
    public int TileCount => tiles.Length;

    /// <summary>Set when a tile's carving overflowed and has not been reported yet.</summary>
    public Action<string>? Warn { get; set; }

    public NavTile? Tile(int index) => (uint)index < (uint)tiles.Length ? tiles[index] : null;

    public NavTile? TileAt(int tx, int tz)
    {
        int x = tx - OriginX, z = tz - OriginZ;
        if ((uint)x >= (uint)CountX || (uint)z >= (uint)CountZ) return null;
        return tiles[(z * CountX) + x];
    }

    private int IndexOf(int tx, int tz)
    {
        int x = tx - OriginX, z = tz - OriginZ;
        if ((uint)x >= (uint)CountX || (uint)z >= (uint)CountZ) return -1;
        return (z * CountX) + x;
    }

    // ---- building -----------------------------------------------------------------------------

    /// <summary>Puts the built polygons of one tile in place (before <see cref="LinkAll"/>).</summary>
    public void SetTile(int tx, int tz, List<ConvexPoly> polys)
    {
        int index = IndexOf(tx, tz);
        if (index < 0) return;
        var tile = new NavTile(tx, tz, index, polys);
        tiles[index] = tile;
        SetGeometry(tile, polys.ToArray());
    }

    /// <summary>Links every tile within itself and with its neighbours.</summary>
    public void LinkAll()
    {
        foreach (var t in tiles)
            if (t is not null) BuildIntra(t);
        for (int i = 0; i < tiles.Length; i++)
        {
            if (tiles[i] is null) continue;
            BuildBorder(i, east: true);
            BuildBorder(i, east: false);
        }
        foreach (var t in tiles)
            if (t is not null) AssembleLinks(t);
    }

    private void SetGeometry(NavTile tile, ConvexPoly[] geometry)
    {
        tile.Geometry = geometry;
        int vertCount = 0;
        foreach (var g in geometry) vertCount += g.Pts.Length;
        var verts = new Vector3[vertCount];
        var polys = new NavPoly[geometry.Length];
        int v = 0;
        tile.MinY = float.MaxValue;
        tile.MaxY = float.MinValue;
        for (int i = 0; i < geometry.Length; i++)
        {
            var g = geometry[i];
            ref var p = ref polys[i];
            p.VertStart = v;
            p.VertCount = g.Pts.Length;
            p.Area = g.Area;
            p.A = (float)g.A;
            p.B = (float)g.B;
            p.C = (float)g.C;
            p.MinX = (float)g.MinX;
            p.MaxX = (float)g.MaxX;
            p.MinZ = (float)g.MinZ;
            p.MaxZ = (float)g.MaxZ;
            p.MinY = (float)g.MinY;
            p.MaxY = (float)g.MaxY;
            p.Area2D = (float)g.Area2D;
            foreach (var pt in g.Pts) verts[v++] = new Vector3((float)pt.X, (float)g.HeightAt(pt), (float)pt.Z);
            tile.MinY = Math.Min(tile.MinY, p.MinY);
            tile.MaxY = Math.Max(tile.MaxY, p.MaxY);
        }
        tile.Verts = verts;
        tile.Polys = polys;
        int n = polys.Length;
        tile.Nodes = new SearchNode[n];
    }

    // The buffers of one linking thread: the layer's own for its serial work, one per worker for a parallel rebuild.
    private sealed class LinkScratch
    {
        public int[] Sweep = new int[64];
        public double[] SweepKeys = new double[64];
        public readonly List<(bool FromP, NavLink Link)> Pairs = new();
    }

    private readonly LinkScratch scratch = new();

    private void BuildIntra(NavTile tile) => BuildIntra(tile, scratch);

    private void BuildIntra(NavTile tile, LinkScratch work)
    {
        var pairScratch = work.Pairs;
        tile.Intra.Clear();
        var g = tile.Geometry;
        int n = g.Length;
        if (work.Sweep.Length < n)
        {
            work.Sweep = new int[Math.Max(n, work.Sweep.Length * 2)];
            work.SweepKeys = new double[work.Sweep.Length];
        }
        var sweep = work.Sweep;
        var sweepKeys = work.SweepKeys;
        for (int i = 0; i < n; i++)
        {
            sweep[i] = i;
            sweepKeys[i] = g[i].MinX;
        }
        // Sweep along x: only polygons whose x ranges meet can touch.
        if (n > 8) Array.Sort(sweepKeys, sweep, 0, n);
        for (int si = 0; si < n; si++)
        {
            int i = sweep[si];
            double reach = g[i].MaxX + tol;
            for (int sj = si + 1; sj < n; sj++)
            {
                int j = sweep[sj];
                if (g[j].MinX > reach)
                {
                    if (n > 8) break;
                    continue;
                }
                if (!g[i].BoundsOverlap(g[j].MinX, g[j].MinZ, g[j].MaxX, g[j].MaxZ, tol)) continue;
                int lo = Math.Min(i, j), hi = Math.Max(i, j);
                pairScratch.Clear();
                LinkPair(g[lo], tile.Index, lo, g[hi], tile.Index, hi, pairScratch);
                foreach (var (fromP, link) in pairScratch) tile.Intra.Add((fromP ? lo : hi, link));
            }
        }
    }

    /// <summary>Links the polygons of a tile with those of its east (or north) neighbour, along their shared border.</summary>
    private void BuildBorder(int index, bool east) => BuildBorder(index, east, scratch);

    private void BuildBorder(int index, bool east, LinkScratch work)
    {
        var pairScratch = work.Pairs;
        var list = east ? this.east : north;
        var tile = tiles[index];
        if (tile is null)
        {
            list[index] = null;
            return;
        }
        var other = TileAt(tile.X + (east ? 1 : 0), tile.Z + (east ? 0 : 1));
        if (other is null)
        {
            list[index] = null;
            return;
        }
        var links = list[index] ??= new List<BorderLink>();
        links.Clear();
        double line = (east ? tile.X + 1 : tile.Z + 1) * (double)TileSize;
        var a = tile.Geometry;
        var b = other.Geometry;
        for (int i = 0; i < a.Length; i++)
        {
            var p = a[i];
            if ((east ? p.MaxX : p.MaxZ) < line - tol) continue;
            for (int j = 0; j < b.Length; j++)
            {
                var q = b[j];
                if ((east ? q.MinX : q.MinZ) > line + tol) continue;
                if (!p.BoundsOverlap(q.MinX, q.MinZ, q.MaxX, q.MaxZ, tol)) continue;
                pairScratch.Clear();
                LinkPair(p, tile.Index, i, q, other.Index, j, pairScratch);
                foreach (var (fromP, link) in pairScratch) links.Add(new BorderLink(fromP, fromP ? i : j, link));
            }
        }
    }

    private void AssembleLinks(NavTile tile)
    {
        int n = tile.Polys.Length;
        var counts = new int[n];
        foreach (var (from, _) in tile.Intra) counts[from]++;
        int w = IndexOf(tile.X - 1, tile.Z), s = IndexOf(tile.X, tile.Z - 1);
        // Own east and north borders (this tile is the low side), then the west and south neighbours' (the high side).
        var e = east[tile.Index];
        var no = north[tile.Index];
        var we = w >= 0 ? east[w] : null;
        var sn = s >= 0 ? north[s] : null;
        Count(e, true, counts);
        Count(no, true, counts);
        Count(we, false, counts);
        Count(sn, false, counts);
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            tile.Polys[i].LinkStart = total;
            tile.Polys[i].LinkCount = 0;
            total += counts[i];
        }
        var links = new NavLink[total];
        foreach (var (from, link) in tile.Intra) Put(tile, links, from, link);
        PutAll(tile, links, e, true);
        PutAll(tile, links, no, true);
        PutAll(tile, links, we, false);
        PutAll(tile, links, sn, false);
        tile.Links = links;

        static void Count(List<BorderLink>? list, bool low, int[] counts)
        {
            if (list is null) return;
            foreach (var b in list)
                if (b.FromLow == low) counts[b.FromPoly]++;
        }

        static void PutAll(NavTile tile, NavLink[] links, List<BorderLink>? list, bool low)
        {
            if (list is null) return;
            foreach (var b in list)
                if (b.FromLow == low) Put(tile, links, b.FromPoly, b.Link);
        }

        static void Put(NavTile tile, NavLink[] links, int from, NavLink link)
        {
            ref var p = ref tile.Polys[from];
            links[p.LinkStart + p.LinkCount++] = link;
        }
    }

    /// <summary>Finds the portals between two polygons and adds each from both sides (true: from P).</summary>
    private void LinkPair(ConvexPoly p, int pTile, int pIndex, ConvexPoly q, int qTile, int qIndex, List<(bool FromP, NavLink Link)> add)
    {
        var pp = p.Pts;
        var qp = q.Pts;
        for (int i = 0; i < pp.Length; i++)
        {
            var a = pp[i];
            var b = pp[(i + 1) % pp.Length];
            if (!Geo.EdgeNearBounds(a, b, q, tol)) continue;
            for (int j = 0; j < qp.Length; j++)
            {
                if (!Geo.SegmentBoxesNear(a, b, qp[j], qp[(j + 1) % qp.Length], tol)) continue;
                if (!EdgeContact.Find(p, i, q, j, tol, Type.Step, out double lo, out double hi)) continue;
                var u = p.EdgeDir(i, out _);
                var s0 = a + (u * lo);
                var s1 = a + (u * hi);
                var linkP = new NavLink { Edge = i, Tile = qTile, Poly = qIndex, A = At(p, s0), B = At(p, s1) };
                add.Add((true, linkP));
                // From Q the same stretch runs the other way along Q's edge.
                var linkQ = new NavLink { Edge = j, Tile = pTile, Poly = pIndex, A = At(q, s1), B = At(q, s0) };
                add.Add((false, linkQ));
            }
        }
    }

    private static Vector3 At(ConvexPoly p, P2 pt) => new((float)pt.X, (float)p.HeightAt(pt), (float)pt.Z);

    // ---- carving ------------------------------------------------------------------------------

    /// <summary>Sets (or moves) a carving outline; the tiles it leaves and enters become dirty.</summary>
    public void SetCarve(int id, ReadOnlySpan<P2> outline, float minY, float maxY)
    {
        if (carves.TryGetValue(id, out var old)) MarkDirty(old);
        var grown = Geo.Grow(outline, Type.Radius);
        if (grown.Length < 3)
        {
            carves.Remove(id);
            return;
        }
        var c = old ?? new LayerCarve();
        c.Grown = grown;
        c.MinX = c.MinZ = double.MaxValue;
        c.MaxX = c.MaxZ = double.MinValue;
        foreach (var p in grown)
        {
            c.MinX = Math.Min(c.MinX, p.X);
            c.MaxX = Math.Max(c.MaxX, p.X);
            c.MinZ = Math.Min(c.MinZ, p.Z);
            c.MaxZ = Math.Max(c.MaxZ, p.Z);
        }
        c.MinY = minY;
        c.MaxY = maxY;
        carves[id] = c;
        MarkDirty(c);
    }

    /// <summary>Removes a carving outline; its tiles become dirty.</summary>
    public void RemoveCarve(int id)
    {
        if (!carves.Remove(id, out var old)) return;
        MarkDirty(old);
    }

    public bool HasDirtyTiles => dirty.Count > 0;

    /// <summary>The carving outlines as this layer cuts them.</summary>
    public Dictionary<int, LayerCarve>.ValueCollection Carves => carves.Values;

    public int CarveCount => carves.Count;

    /// <summary>The grid column nearest to x (tile coordinates).</summary>
    public int ClampTileX(double x) => (int)Math.Clamp(Math.Floor(x / TileSize), OriginX, OriginX + Math.Max(CountX - 1, 0));

    /// <summary>The grid row nearest to z (tile coordinates).</summary>
    public int ClampTileZ(double z) => (int)Math.Clamp(Math.Floor(z / TileSize), OriginZ, OriginZ + Math.Max(CountZ - 1, 0));

    private void MarkDirty(LayerCarve c)
    {
        if (tiles.Length == 0 || !double.IsFinite(c.MinX + c.MaxX + c.MinZ + c.MaxZ)) return;
        if (c.MaxX < OriginX * (double)TileSize || c.MinX > (OriginX + CountX) * (double)TileSize ||
            c.MaxZ < OriginZ * (double)TileSize || c.MinZ > (OriginZ + CountZ) * (double)TileSize) return;
        int x0 = ClampTileX(c.MinX), x1 = ClampTileX(c.MaxX);
        int z0 = ClampTileZ(c.MinZ), z1 = ClampTileZ(c.MaxZ);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = IndexOf(x, z);
                if (i >= 0 && tiles[i] is not null) dirty.Add(i);
            }
    }

    /// <summary>Rebuilds every dirty tile: its base polygons minus the carving outlines, relinked. Answers how many were rebuilt.</summary>
    public int RebuildDirty()
    {
        if (dirty.Count == 0) return 0;
        int rebuilt = 0;
        var relink = new SortedSet<int>();
        var indices = dirty.ToArray();
        var carved = new ConvexPoly[]?[indices.Length];
        // Each tile's cut reads only its base and the outlines, so many tiles (a scene's props settling at once)
        // are cut side by side; the tiles take their new geometry one by one, in order, as before.
        if (indices.Length >= ParallelCarveTiles) Parallel.For(0, indices.Length, i => carved[i] = Carve(tiles[indices[i]]!));
        else for (int i = 0; i < indices.Length; i++) carved[i] = Carve(tiles[indices[i]]!);
        for (int i = 0; i < indices.Length; i++)
        {
            var tile = tiles[indices[i]]!;
            if (!Apply(tile, carved[i])) continue;
            rebuilt++;
            relink.Add(indices[i]);
        }
        dirty.Clear();
        if (rebuilt == 0) return 0;
        // A tile's own links and each border's links are written by one call each and read only settled geometry,
        // so a rebuild of many tiles links them side by side; the result does not depend on the order.
        var borders = new SortedSet<(int Index, bool East)>();
        foreach (int index in relink)
        {
            var tile = tiles[index]!;
            borders.Add((index, true));
            borders.Add((index, false));
            int w = IndexOf(tile.X - 1, tile.Z);
            if (w >= 0) borders.Add((w, true));
            int s = IndexOf(tile.X, tile.Z - 1);
            if (s >= 0) borders.Add((s, false));
        }
        var own = relink.ToArray();
        var shared = borders.ToArray();
        if (own.Length >= ParallelCarveTiles)
        {
            Parallel.For(0, own.Length, () => new LinkScratch(), (i, _, work) => { BuildIntra(tiles[own[i]]!, work); return work; }, _ => { });
            Parallel.For(0, shared.Length, () => new LinkScratch(), (i, _, work) => { BuildBorder(shared[i].Index, shared[i].East, work); return work; }, _ => { });
        }
        else
        {
            foreach (int index in own) BuildIntra(tiles[index]!);
            foreach (var (index, isEast) in shared) BuildBorder(index, isEast);
        }
        var assemble = new SortedSet<int>();
        foreach (int index in relink)
        {
            var tile = tiles[index]!;
            assemble.Add(index);
            foreach (var (dx, dz) in Neighbours)
            {
                int k = IndexOf(tile.X + dx, tile.Z + dz);
                if (k >= 0 && tiles[k] is not null) assemble.Add(k);
            }
        }
        foreach (int index in assemble) AssembleLinks(tiles[index]!);
        return rebuilt;
    }

    private static readonly (int, int)[] Neighbours = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    // Below this many dirty tiles the cut runs on the calling thread: a car or a door moving dirties a few.
    private const int ParallelCarveTiles = 16;

    /// <summary>A tile's base polygons cut by the carving outlines over it; null when that would overflow.</summary>
    private ConvexPoly[]? Carve(NavTile tile)
    {
        double minX = tile.X * (double)TileSize, minZ = tile.Z * (double)TileSize;
        double maxX = minX + TileSize, maxZ = minZ + TileSize;
        var pieces = new List<ConvexPoly>(tile.Base);
        var next = new List<ConvexPoly>();
        foreach (var c in carves.Values)
        {
            if (c.MaxX < minX || c.MinX > maxX || c.MaxZ < minZ || c.MinZ > maxZ) continue;
            next.Clear();
            foreach (var p in pieces)
            {
                bool overlapsBand = c.MaxY >= p.MinY && c.MinY <= p.MaxY + Type.Height;
                if (!overlapsBand || !Geo.SubtractHole(p, c.Grown, c.MinX, c.MinZ, c.MaxX, c.MaxZ, next)) next.Add(p);
            }
            (pieces, next) = (next, pieces);
            if (pieces.Count > TilePolygonCap) return null;
        }
        return pieces.ToArray();
    }

    /// <summary>Gives a tile its cut geometry; false (tile unchanged) when the cut overflowed.</summary>
    private bool Apply(NavTile tile, ConvexPoly[]? geometry)
    {
        if (geometry is null)
        {
            if (!tile.OverflowLogged)
            {
                tile.OverflowLogged = true;
                Warn?.Invoke($"Navigation: carving tile ({tile.X}, {tile.Z}) of the {Type.Name} mesh would need more than {TilePolygonCap} polygons; it keeps its last state.");
            }
            return false;
        }
        SetGeometry(tile, geometry);
        tile.Version++;
        if (tile.Version == int.MaxValue) tile.Version = 1;
        return true;
    }

    // ---- references ---------------------------------------------------------------------------

    public bool IsValid(NavPolyRef r)
    {
        var t = Tile(r.TileIndex);
        return t is not null && t.Version == r.Version && (uint)r.Poly < (uint)t.Polys.Length;
    }

    public NavPolyRef Ref(int tileIndex, int poly) => new(tileIndex, poly, tiles[tileIndex]!.Version);

    /// <summary>Every polygon of the layer, as (tile, polygon index).</summary>
    public IEnumerable<(NavTile Tile, int Poly)> AllPolygons()
    {
        foreach (var t in tiles)
        {
            if (t is null) continue;
            for (int i = 0; i < t.Polys.Length; i++) yield return (t, i);
        }
    }

    public int PolygonCount
    {
        get
        {
            int n = 0;
            foreach (var t in tiles) n += t?.Polys.Length ?? 0;
            return n;
        }
    }

    public int LinkCount
    {
        get
        {
            int n = 0;
            foreach (var t in tiles) n += t?.Links.Length ?? 0;
            return n;
        }
    }
}

/// <summary>Where two polygon edges touch: collinear in the ground plane, facing opposite ways, at heights a step apart.</summary>
internal static class EdgeContact
{
    /// <summary>
    /// Finds the stretch of edge i of P that edge j of Q covers. Answers false unless the edges are collinear within
    /// <paramref name="tol"/>, face opposite ways, overlap over more than a millimetre, and their heights at both ends
    /// of the stretch differ by at most <paramref name="step"/>. The stretch is given as distances from P's vertex i.
    /// </summary>
    public static bool Find(ConvexPoly p, int i, ConvexPoly q, int j, double tol, double step, out double lo, out double hi)
    {
        lo = hi = 0;
        var u = p.EdgeDir(i, out double le);
        var v = q.EdgeDir(j, out double lf);
        if ((u.X * v.X) + (u.Z * v.Z) > -0.98) return false;
        var a = p.Pts[i];
        var c = q.Pts[j];
        // Cheap rejection first: all of Q's edge lies beyond the tolerance on one side of P's line.
        double offC = (u.X * (c.Z - a.Z)) - (u.Z * (c.X - a.X));
        double offD = offC + (lf * ((u.X * v.Z) - (u.Z * v.X)));
        if ((offC > tol && offD > tol) || (offC < -tol && offD < -tol)) return false;
        if (le < 1e-9 || lf < 1e-9) return false;
        double tc = (u.X * (c.X - a.X)) + (u.Z * (c.Z - a.Z));
        double td = tc - (lf * -((u.X * v.X) + (u.Z * v.Z)));
        lo = Math.Max(0, Math.Min(tc, td));
        hi = Math.Min(le, Math.Max(tc, td));
        if (hi - lo <= 0.001) return false;
        for (int k = 0; k < 2; k++)
        {
            var s = a + (u * (k == 0 ? lo : hi));
            double off = P2.Cross(v, s - c);
            if (Math.Abs(off) > tol) return false;
            if (Math.Abs(p.HeightAt(s) - q.HeightAt(s)) > step + 1e-6) return false;
        }
        return true;
    }
}
