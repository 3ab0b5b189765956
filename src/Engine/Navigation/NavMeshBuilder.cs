/*
 * Turns convex walkable polygons and static blockers into a navigation mesh with one layer per
 * agent type, and collects what it dropped, found and measured in a report. Build cleans the input
 * once: it checks it, welds corners, fixes the winding, fits planes and lists overlaps. Then, for
 * each agent type in parallel, it cuts out the blockers, shrinks the walkable area by the agent's
 * radius, and splits the result into linked tiles. That order matters, because erosion must see
 * blocker holes as boundary and needs neighbours that still touch. The cleaned lists are shared by
 * the parallel runs, so no later step may change them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Engine.Navigation;

/// <summary>A built mesh and the report of its build.</summary>
/// <param name="Mesh">The mesh, one layer per agent type.</param>
/// <param name="Report">What the build did.</param>
public sealed record NavBuildResult(NavMesh Mesh, NavBuildReport Report);

/// <summary>
/// Builds navigation meshes from convex walkable polygons and static blockers. Content faults never throw:
/// a bad polygon or blocker is dropped with a warning naming its index and label, and the rest builds.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// Metres from a corner to the line through its two neighbours, not an angle.
    /// </summary>
    private const double ReflexTolerance = 0.01;
    /// <summary>
    /// Square metres, the size of a 1 cm by 1 cm patch, so neighbours that merely share an edge are
    /// not reported.
    /// </summary>
    private const double OverlapReportArea = 0.0001;
    /// <summary>
    /// Metres. An uncovered stretch of an edge this short or shorter is not treated as boundary, so
    /// tiny gaps between two neighbours do not cut a notch into the mesh.
    /// </summary>
    private const double MinStretch = 0.02;

    /// <summary>Coordinates beyond 1000 km are faults (and would overflow the tile grid).</summary>
    private const double MaxCoordinate = 1e6;

    /// <summary>
    /// Builds a mesh per agent type of <paramref name="settings"/> (Human and Large by default). Warnings go to
    /// <paramref name="log"/>, or to the current world's log when none is given.
    /// </summary>
    public static NavBuildResult Build(WalkableAreaSet set, NavBuildSettings? settings = null, Logger? log = null)
    {
        // A null set is a caller's mistake and throws, unlike faults in its content.
        ArgumentNullException.ThrowIfNull(set);
        settings ??= new NavBuildSettings();
        log ??= World.Current?.Log;
        var clock = Stopwatch.StartNew();
        var report = new NavBuildReport();
        var types = settings.AgentTypes.Count > 0 ? settings.AgentTypes : new List<NavAgentType> { NavAgentType.Human };
        // The comparison fails for zero and negative sizes too, which would break the division
        // into tiles; such values fall back to 32.
        float tileSize = float.IsFinite(settings.TileSize) && settings.TileSize >= 1f ? settings.TileSize : 32f;
        // Zero is accepted and turns welding off; a negative or non-finite value becomes 2 cm.
        double weld = float.IsFinite(settings.WeldTolerance) && settings.WeldTolerance >= 0 ? settings.WeldTolerance : 0.02;

        var polys = Normalise(set, settings, weld, report, log);
        var blockers = NormaliseBlockers(set, report, log);
        report.PolygonsBuilt = polys.Count;
        // The overlap check runs once for all types, so it takes the tallest one's height as its
        // band. It only reports: overlapping polygons stay in the build.
        FindOverlaps(set, polys, types.Max(t => t.Height), report, log);

        // The arrays are sized beforehand so that each parallel run writes only its own slot,
        // which also keeps the layers in the order of the types.
        var layers = new NavLayer[types.Count];
        var typeReports = new NavTypeReport[types.Count];
        // The types' layers share nothing but the (read-only) normalised input, so they build side by side.
        Parallel.For(0, types.Count, i =>
        {
            var type = types[i];
            var cut = SubtractBlockers(polys, blockers, type);
            var eroded = Erode(cut, type, weld);
            layers[i] = Tile(eroded, type, tileSize, (float)weld);
            // Two links count as one portal, hence the halving.
            var typeReport = new NavTypeReport(type)
            {
                Polygons = layers[i].PolygonCount,
                Portals = layers[i].LinkCount / 2,
                Tiles = layers[i].AllPolygons().Select(p => p.Tile).Distinct().Count(),
            };
            // The components of the masks are joined in the order of ReportMasks, so the same
            // ground can appear once for each mask that admits it.
            var components = new List<NavComponent>();
            foreach (int mask in settings.ReportMasks) components.AddRange(layers[i].Components(mask));
            typeReport.Components = components;
            typeReports[i] = typeReport;
        });
        // Appended after the loop because a List does not support concurrent writes.
        report.Types.AddRange(typeReports);
        clock.Stop();
        report.Milliseconds = clock.Elapsed.TotalMilliseconds;
        var mesh = new NavMesh(layers, report, settings);
        return new NavBuildResult(mesh, report);
    }

    // ---- step 1: validate and normalise -------------------------------------------------------

    private static List<ConvexPoly> Normalise(WalkableAreaSet set, NavBuildSettings settings, double weld, NavBuildReport report, Logger? log)
    {
        // The index into set.Polygons travels with the points, so that warnings and overlap
        // reports still name the caller's polygon once others have been dropped.
        var candidates = new List<(int Index, Vector3[] Points)>();
        for (int i = 0; i < set.Polygons.Count; i++)
        {
            var wp = set.Polygons[i];
            string? reason = null;
            // The first matching reason wins. The finite test has to come before the range test,
            // since NaN compares false with MaxCoordinate and would pass it. Too few points are
            // caught later, after welding.
            if (wp.Points.Count > 12) reason = "more than 12 points";
            else if (wp.Points.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))) reason = "a non-finite coordinate";
            else if (wp.Points.Any(p => Math.Abs(p.X) > MaxCoordinate || Math.Abs(p.Y) > MaxCoordinate || Math.Abs(p.Z) > MaxCoordinate)) reason = "a coordinate beyond 1000 km";
            else if (wp.Area == NavArea.NotWalkable) reason = "area 1 (NotWalkable) is never built";
            else if (wp.Area is < 0 or >= NavArea.Count) reason = $"area index {wp.Area} lies outside 0 to 31";
            if (reason is not null)
            {
                Drop(report, log, NavInputKind.Polygon, i, wp.Source, reason);
                continue;
            }
            // A copy, because welding overwrites the points and the caller's set must stay as it
            // was.
            candidates.Add((i, wp.Points.ToArray()));
        }

        // One welder serves all the candidates, and all are welded before any is examined, so
        // corners shared by neighbours become exactly equal. A polygon rejected further down has
        // still contributed its points.
        var welder = new Welder(weld);
        foreach (var (_, pts) in candidates)
            for (int k = 0; k < pts.Length; k++) pts[k] = welder.Weld(pts[k]);

        double minArea = float.IsFinite(settings.MinimumPolygonArea) ? settings.MinimumPolygonArea : 0.05;
        double planarity = float.IsFinite(settings.PlanarityTolerance) ? settings.PlanarityTolerance : 0.05;
        var result = new List<ConvexPoly>(candidates.Count);
        foreach (var (index, raw) in candidates)
        {
            var wp = set.Polygons[index];
            var pts = Distinct(raw);
            if (pts.Count < 3)
            {
                Drop(report, log, NavInputKind.Polygon, index, wp.Source, "fewer than 3 distinct points");
                continue;
            }
            // From here on the winding gives a positive signed area. MakeConvex reads reflex
            // corners from that sign, and MakeStrip takes the left side of an edge as the inside.
            if (SignedArea(pts) < 0) pts.Reverse();
            if (Math.Abs(SignedArea(pts)) < minArea)
            {
                Drop(report, log, NavInputKind.Polygon, index, wp.Source, $"an area below {Num(minArea)} m²");
                continue;
            }
            if (!MakeConvex(pts))
            {
                Drop(report, log, NavInputKind.Polygon, index, wp.Source, "a reflex vertex");
                continue;
            }
            // MakeConvex can remove corners until two are left and still return true, so count and
            // area are checked again.
            if (pts.Count < 3 || SignedArea(pts) < minArea)
            {
                Drop(report, log, NavInputKind.Polygon, index, wp.Source, $"an area below {Num(minArea)} m²");
                continue;
            }
            // Y is modelled as a*X + b*Z + c. The error is measured vertically, not at right
            // angles to the plane, and only over the corners that MakeConvex kept.
            var (a, b, c) = FitPlane(pts);
            double worst = pts.Max(p => Math.Abs(p.Y - ((a * p.X) + (b * p.Z) + c)));
            if (worst > planarity + 1e-9)
            {
                Drop(report, log, NavInputKind.Polygon, index, wp.Source, $"points off its plane by more than {Num(planarity * 100)} cm");
                continue;
            }
            // Only X and Z are kept per corner; from now on heights come from the fitted plane, so
            // two polygons sharing a corner may differ slightly in height there.
            var p2 = pts.Select(p => new P2(p.X, p.Z)).ToArray();
            result.Add(new ConvexPoly(p2, a, b, c, wp.Area, index));
        }
        return result;
    }

    /// <summary>
    /// Coordinates are widened to double because products of values near 1e6 reach 1e12, beyond
    /// what a float holds to the unit.
    /// </summary>
    private readonly record struct D3(double X, double Y, double Z);

    /// <summary>
    /// Removes repeats that follow one another, including a closing point equal to the first: A, A,
    /// B, C, A gives A, B, C. A repeat elsewhere, as in A, B, A, C, gives an empty list, which
    /// callers report as fewer than 3 distinct points.
    /// </summary>
    private static List<D3> Distinct(Vector3[] raw)
    {
        var list = new List<D3>(raw.Length);
        foreach (var p in raw)
        {
            var d = new D3(p.X, p.Y, p.Z);
            if (list.Count > 0 && Same(list[^1], d)) continue;
            list.Add(d);
        }
        while (list.Count > 1 && Same(list[0], list[^1])) list.RemoveAt(list.Count - 1);
        // Points repeated out of order leave a polygon with fewer distinct corners than entries.
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                if (Same(list[i], list[j])) return new List<D3>();
        return list;

        // Exact equality is enough for polygons, since welded points are copies of one stored
        // value. Blocker footprints are not welded, so there only identical points merge.
        static bool Same(D3 a, D3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;
    }

    /// <summary>
    /// Shoelace sum over X and Z; Y is ignored, so a vertical polygon has area 0. The (X, Z)
    /// corners (0,0), (1,0), (1,1), (0,1) give +1, and the reverse order gives -1.
    /// </summary>
    private static double SignedArea(List<D3> pts)
    {
        double s = 0;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++) s += (pts[j].X * pts[i].Z) - (pts[i].X * pts[j].Z);
        return s * 0.5;
    }

    /// <summary>Removes collinear and barely reflex corners; false when a corner is reflex by more than 1 cm.</summary>
    private static bool MakeConvex(List<D3> pts)
    {
        // Expects positive winding. Every removal changes the neighbours of the corners beside it,
        // so the scan starts again; it ends because the list shrinks each time.
        bool changed = true;
        while (changed && pts.Count >= 3)
        {
            changed = false;
            for (int i = 0; i < pts.Count; i++)
            {
                var prev = pts[(i + pts.Count - 1) % pts.Count];
                var cur = pts[i];
                var next = pts[(i + 1) % pts.Count];
                double ex = cur.X - prev.X, ez = cur.Z - prev.Z;
                double fx = next.X - cur.X, fz = next.Z - cur.Z;
                // A positive cross product is a convex turn. With neighbours at (0,0) and (2,0), a
                // corner at (1, 0.005) has cross -0.01 and distance 0.005, so it is removed; at
                // (1, 0.02) the distance exceeds the tolerance and the polygon is refused.
                double cross = (ex * fz) - (ez * fx);
                double gx = next.X - prev.X, gz = next.Z - prev.Z;
                double base_ = Math.Sqrt((gx * gx) + (gz * gz));
                // When both neighbours coincide in X and Z there is no line to measure from;
                // distance 0 makes the corner of such a spike be removed, not refused.
                double dist = base_ > 1e-12 ? Math.Abs(((gx * (cur.Z - prev.Z)) - (gz * (cur.X - prev.X))) / base_) : 0;
                if (cross < 0 && dist > ReflexTolerance) return false;
                if (cross <= 1e-12 || dist < 1e-7)
                {
                    pts.RemoveAt(i);
                    changed = true;
                    break;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// Least-squares fit of height over X and Z, solved as a 2 by 2 system. Working relative to the
    /// mean point keeps the sums small far from the origin. If the points are nearly in line in X
    /// and Z the system has no stable solution, and a level plane at the mean height is returned.
    /// </summary>
    private static (double A, double B, double C) FitPlane(List<D3> pts)
    {
        double mx = pts.Average(p => p.X), my = pts.Average(p => p.Y), mz = pts.Average(p => p.Z);
        double sxx = 0, sxz = 0, szz = 0, sxy = 0, szy = 0;
        foreach (var p in pts)
        {
            double x = p.X - mx, y = p.Y - my, z = p.Z - mz;
            sxx += x * x;
            sxz += x * z;
            szz += z * z;
            sxy += x * y;
            szy += z * y;
        }
        double det = (sxx * szz) - (sxz * sxz);
        if (Math.Abs(det) < 1e-12) return (0, 0, my);
        double a = ((sxy * szz) - (szy * sxz)) / det;
        double b = ((szy * sxx) - (sxy * sxz)) / det;
        return (a, b, my - (a * mx) - (b * mz));
    }

    /// <summary>Merges points closer than the tolerance into the first of them, through a hash of cells twice the tolerance wide.</summary>
    private sealed class Welder
    {
        private readonly double tol;
        private readonly double cell;
        /// <summary>
        /// Maps a cell to the newest point in it; next links each point to the one stored before it
        /// in that cell, with -1 at the end.
        /// </summary>
        private readonly Dictionary<long, int> heads = new();
        private readonly List<Vector3> points = new();
        private readonly List<int> next = new();

        public Welder(double tol)
        {
            this.tol = tol;
            cell = tol * 2;
        }

        /// <summary>
        /// Keeps 21 bits per axis, so cells 2,097,152 apart share a key. That costs only extra
        /// distance tests, since Weld compares real positions.
        /// </summary>
        private static long Key(long x, long y, long z) => ((x & 0x1FFFFF) << 42) | ((y & 0x1FFFFF) << 21) | (z & 0x1FFFFF);

        public Vector3 Weld(Vector3 p)
        {
            if (tol <= 0) return p;
            // The box reaching tol to either side is one cell wide, so it touches about two cells
            // per axis and some eight in all.
            long x0 = (long)Math.Floor((p.X - tol) / cell), x1 = (long)Math.Floor((p.X + tol) / cell);
            long y0 = (long)Math.Floor((p.Y - tol) / cell), y1 = (long)Math.Floor((p.Y + tol) / cell);
            long z0 = (long)Math.Floor((p.Z - tol) / cell), z1 = (long)Math.Floor((p.Z + tol) / cell);
            double best = tol * tol;
            int found = -1;
            for (long x = x0; x <= x1; x++)
                for (long y = y0; y <= y1; y++)
                    for (long z = z0; z <= z1; z++)
                    {
                        if (!heads.TryGetValue(Key(x, y, z), out int i)) continue;
                        for (; i >= 0; i = next[i])
                        {
                            double d = Vector3.DistanceSquared(p, points[i]);
                            // The nearest stored point wins, and one exactly at the tolerance
                            // still counts while nothing else is found. With tol 0.02 and points
                            // stored at 0 and 0.03, a point at 0.02 goes to 0.03.
                            if (d <= best && (found < 0 || d < best))
                            {
                                best = d;
                                found = i;
                            }
                        }
                    }
            // A merged point is not stored, so a row of close points cannot drag the stored
            // position along.
            if (found >= 0) return points[found];
            long key = Key((long)Math.Floor(p.X / cell), (long)Math.Floor(p.Y / cell), (long)Math.Floor(p.Z / cell));
            // next and points grow together and share their indices, so both must be added to for
            // each stored point.
            next.Add(heads.TryGetValue(key, out int head) ? head : -1);
            heads[key] = points.Count;
            points.Add(p);
            return p;
        }
    }

    /// <summary>
    /// An upright prism whose footprint is convex with positive winding, kept with its bounds for
    /// quick rejection.
    /// </summary>
    private sealed record Blocker(P2[] Pts, double MinX, double MinZ, double MaxX, double MaxZ, double Bottom, double Top);

    private static List<Blocker> NormaliseBlockers(WalkableAreaSet set, NavBuildReport report, Logger? log)
    {
        var result = new List<Blocker>();
        for (int i = 0; i < set.Blockers.Count; i++)
        {
            var sb = set.Blockers[i];
            string? reason = null;
            // A blocker whose top equals its bottom is accepted. Finite values are again tested
            // before the range.
            if (sb.Footprint.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Z)) || !float.IsFinite(sb.Bottom) || !float.IsFinite(sb.Top)) reason = "a non-finite coordinate";
            else if (sb.Footprint.Any(p => Math.Abs(p.X) > MaxCoordinate || Math.Abs(p.Z) > MaxCoordinate)) reason = "a coordinate beyond 1000 km";
            else if (sb.Top < sb.Bottom) reason = "its top lies below its bottom";
            P2[]? pts = null;
            if (reason is null)
            {
                // The footprint is laid flat at Y 0, so points count as equal by X and Z alone.
                var list = Distinct(sb.Footprint.Select(p => new Vector3(p.X, 0, p.Z)).ToArray());
                if (list.Count < 3) reason = "fewer than 3 distinct points";
                else
                {
                    if (SignedArea(list) < 0) list.Reverse();
                    if (!MakeConvex(list)) reason = "a reflex vertex";
                    else if (list.Count < 3 || SignedArea(list) < 1e-4) reason = "an empty footprint";
                    else pts = list.Select(p => new P2(p.X, p.Z)).ToArray();
                }
            }
            if (reason is not null || pts is null)
            {
                Drop(report, log, NavInputKind.Blocker, i, sb.Source, reason ?? "an empty footprint");
                continue;
            }
            result.Add(new Blocker(pts, pts.Min(p => p.X), pts.Min(p => p.Z), pts.Max(p => p.X), pts.Max(p => p.Z), sb.Bottom, sb.Top));
        }
        return result;
    }

    /// <summary>
    /// The report gets the entry even when there is no log to warn in.
    /// </summary>
    private static void Drop(NavBuildReport report, Logger? log, NavInputKind kind, int index, string source, string reason)
    {
        report.Dropped.Add(new NavDroppedInput(kind, index, source, reason));
        string what = kind == NavInputKind.Polygon ? "walkable polygon" : "static blocker";
        log?.Warning("Navigation: {0} {1} '{2}' dropped: {3}.", what, index, source, reason);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine. Three decimals at most,
    /// so 0.0004 prints as 0.
    /// </summary>
    private static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static void FindOverlaps(WalkableAreaSet set, List<ConvexPoly> polys, float band, NavBuildReport report, Logger? log)
    {
        var grid = new PolyGrid(polys, 16);
        for (int i = 0; i < polys.Count; i++)
        {
            var p = polys[i];
            foreach (int j in grid.Query(p.MinX, p.MinZ, p.MaxX, p.MaxZ))
            {
                // The grid returns the polygon itself and finds each pair from both sides; this
                // keeps one of the two.
                if (j <= i) continue;
                var q = polys[j];
                double ox = Math.Min(p.MaxX, q.MaxX) - Math.Max(p.MinX, q.MinX);
                double oz = Math.Min(p.MaxZ, q.MaxZ) - Math.Max(p.MinZ, q.MinZ);
                // The overlap of the bounds is at least as large as that of the polygons, so a
                // small one spares the exact clipping.
                if (ox <= 0 || oz <= 0 || ox * oz < OverlapReportArea) continue;
                double area = Geo.IntersectionArea(p.Pts, q.Pts);
                if (area <= OverlapReportArea) continue;
                // Heights are compared at the middle of the shared bounds, where the planes may be
                // extended past the polygons. With a band of 2, a bridge 3 m above the ground is
                // not reported, but a slab 0.5 m above it is.
                var centre = new P2((Math.Max(p.MinX, q.MinX) + Math.Min(p.MaxX, q.MaxX)) * 0.5, (Math.Max(p.MinZ, q.MinZ) + Math.Min(p.MaxZ, q.MaxZ)) * 0.5);
                if (Math.Abs(p.HeightAt(centre) - q.HeightAt(centre)) >= band) continue;
                // Source indexes set.Polygons, not polys; the two differ as soon as a polygon has
                // been dropped.
                int a = Math.Min(p.Source, q.Source), b = Math.Max(p.Source, q.Source);
                string sa = set.Polygons[a].Source, sb = set.Polygons[b].Source;
                report.Overlaps.Add(new NavOverlap(a, sa, b, sb, area));
                log?.Warning("Navigation: walkable polygons {0} '{1}' and {2} '{3}' overlap by {4} m².", a, sa, b, sb, Num(area));
            }
        }
    }

    // ---- step 2: static blockers --------------------------------------------------------------

    private static List<ConvexPoly> SubtractBlockers(List<ConvexPoly> polys, List<Blocker> blockers, NavAgentType type)
    {
        // Hands back the shared input list itself, so the steps that follow must treat it as
        // read-only.
        if (blockers.Count == 0) return polys;
        var result = new List<ConvexPoly>(polys.Count);
        // The two lists swap roles after each blocker, so each blocker cuts what the previous ones
        // left.
        var pieces = new List<ConvexPoly>();
        var next = new List<ConvexPoly>();
        foreach (var poly in polys)
        {
            pieces.Clear();
            pieces.Add(poly);
            foreach (var b in blockers)
            {
                if (!poly.BoundsOverlap(b.MinX, b.MinZ, b.MaxX, b.MaxZ)) continue;
                next.Clear();
                foreach (var p in pieces)
                {
                    // The blocker matters only if it reaches into the space from the piece's
                    // lowest point to the agent's height above its highest. For a floor at Y 0 and
                    // height 2, a beam from 1.5 to 3 cuts; one starting at 2, or a block whose top
                    // is at 0, does not.
                    bool band = b.Bottom < p.MaxY + type.Height && b.Top > p.MinY;
                    // On false the piece is kept whole; on true only what was put into next
                    // remains, which may be nothing.
                    if (!band || !Geo.SubtractHole(p, b.Pts, b.MinX, b.MinZ, b.MaxX, b.MaxZ, next)) next.Add(p);
                }
                (pieces, next) = (next, pieces);
            }
            result.AddRange(pieces);
        }
        return result;
    }

    // ---- steps 3 and 4: connections and erosion -----------------------------------------------

    private sealed record Strip(P2[] Pts, double MinX, double MinZ, double MaxX, double MaxZ, double MinY, double MaxY, int FullEdgeOf);

    /// <summary>
    /// Works out all the contacts on the uncut polygons first and only then cuts, because shifted
    /// edges would no longer meet their neighbours.
    /// </summary>
    private static List<ConvexPoly> Erode(List<ConvexPoly> polys, NavAgentType type, double tol)
    {
        var grid = new PolyGrid(polys, 16);
        // Step 3: the stretches of every edge that another polygon's edge covers.
        var covered = new List<(double Lo, double Hi)>?[polys.Count][];
        // One slot per edge. A slot that stays null means nothing touches that edge, so all of it
        // is boundary.
        for (int i = 0; i < polys.Count; i++) covered[i] = new List<(double, double)>?[polys[i].Pts.Length];
        for (int i = 0; i < polys.Count; i++)
        {
            var p = polys[i];
            // The search box grows by the tolerance so that neighbours with a small gap are found.
            // The returned list belongs to the grid, so no second query may run inside this loop.
            foreach (int j in grid.Query(p.MinX - tol, p.MinZ - tol, p.MaxX + tol, p.MaxZ + tol))
            {
                if (j <= i) continue;
                var q = polys[j];
                if (!p.BoundsOverlap(q.MinX, q.MinZ, q.MaxX, q.MaxZ, tol)) continue;
                for (int a = 0; a < p.Pts.Length; a++)
                {
                    var pa = p.Pts[a];
                    var pb = p.Pts[(a + 1) % p.Pts.Length];
                    if (!Geo.EdgeNearBounds(pa, pb, q, tol)) continue;
                    for (int c = 0; c < q.Pts.Length; c++)
                    {
                        var qc = q.Pts[c];
                        if (!Geo.SegmentBoxesNear(pa, pb, qc, q.Pts[(c + 1) % q.Pts.Length], tol)) continue;
                        // The contact depends on the type's step height, so coverage has to be
                        // worked out per agent type. lo and hi are distances from pa along P's
                        // edge.
                        if (!EdgeContact.Find(p, a, q, c, tol, type.Step, out double lo, out double hi)) continue;
                        (covered[i][a] ??= new()).Add((lo, hi));
                        // The same stretch measured along Q's edge.
                        var u = p.EdgeDir(a, out _);
                        var v = q.EdgeDir(c, out _);
                        // Neighbouring edges usually run in opposite directions, so the ends swap.
                        // For P from (0,0) to (4,0), Q from (4,0) to (0,0) and a stretch of 0 to
                        // 3, s0 is 1 and s1 is 4, giving (1, 4) on Q.
                        double s0 = P2.Dot(v, pa + (u * hi) - qc), s1 = P2.Dot(v, pa + (u * lo) - qc);
                        (covered[j][c] ??= new()).Add((Math.Min(s0, s1), Math.Max(s0, s1)));
                    }
                }
            }
        }

        // Step 4: a polygon's edges that are boundary over their whole length move inwards by the radius (its
        // half-planes shift). Every other boundary stretch becomes a strip the radius deep, reaching the radius past
        // both ends, that is cut out of every polygon it covers; so inside corners come out sharp at the eroded vertex.
        double r = type.Radius;
        if (r <= 0) return polys;
        var strips = new List<Strip>();
        var fullEdges = new List<int>?[polys.Count];
        for (int i = 0; i < polys.Count; i++)
        {
            var p = polys[i];
            for (int a = 0; a < p.Pts.Length; a++)
            {
                var pa = p.Pts[a];
                var pb = p.Pts[(a + 1) % p.Pts.Length];
                double len = (pb - pa).Length;
                // MakeStrip divides by the edge's length, so edges of no length are left out.
                if (len < 1e-9) continue;
                var list = covered[i][a];
                if (list is null)
                {
                    (fullEdges[i] ??= new()).Add(a);
                    // The strip carries the polygon's index so that its owner can skip it, while
                    // other polygons nearby are still cut by it.
                    strips.Add(MakeStrip(p, pa, pb, 0, len, r, i));
                    continue;
                }
                // Sorted by start, so that one sweep finds the gaps. On an edge of length 10
                // covered by (2,5), (4,6) and (6.01,9), strips come out for 0 to 2 and 9 to 10;
                // the 1 cm gap is ignored.
                list.Sort();
                double cursor = 0;
                foreach (var (lo, hi) in list)
                {
                    if (lo - cursor > MinStretch) strips.Add(MakeStrip(p, pa, pb, cursor, lo, r, -1));
                    // The maximum keeps a stretch lying inside an earlier one from moving the
                    // cursor back.
                    cursor = Math.Max(cursor, hi);
                }
                // The -1 marks a strip without an owner: it cuts its own polygon too, as moving
                // the whole edge would close the connected part.
                if (len - cursor > MinStretch) strips.Add(MakeStrip(p, pa, pb, cursor, len, r, -1));
            }
        }

        var perPoly = new List<int>?[polys.Count];
        for (int s = 0; s < strips.Count; s++)
        {
            var st = strips[s];
            foreach (int i in grid.Query(st.MinX, st.MinZ, st.MaxX, st.MaxZ))
            {
                // A polygon's own full edges are handled by moving the half-plane.
                if (st.FullEdgeOf == i) continue;
                var p = polys[i];
                if (!p.BoundsOverlap(st.MinX, st.MinZ, st.MaxX, st.MaxZ)) continue;
                // Strips act only on polygons within the agent's height of the edge. With height 2
                // and an edge at Y 0, a floor at 3 is untouched and one at 1.5 is cut.
                if (p.MinY > st.MaxY + type.Height || p.MaxY < st.MinY - type.Height) continue;
                (perPoly[i] ??= new()).Add(s);
            }
        }
        var result = new List<ConvexPoly>(polys.Count);
        var pieces = new List<ConvexPoly>();
        var next = new List<ConvexPoly>();
        for (int i = 0; i < polys.Count; i++)
        {
            var poly = ShiftEdges(polys[i], fullEdges[i], r);
            if (poly is null) continue;
            var list = perPoly[i];
            if (list is null)
            {
                result.Add(poly);
                continue;
            }
            list.Sort();
            pieces.Clear();
            pieces.Add(poly);
            foreach (int s in list)
            {
                var st = strips[s];
                next.Clear();
                foreach (var piece in pieces)
                    if (!Geo.Subtract(piece, st.Pts, st.MinX, st.MinZ, st.MaxX, st.MaxZ, next)) next.Add(piece);
                (pieces, next) = (next, pieces);
                if (pieces.Count == 0) break;
            }
            result.AddRange(pieces);
        }
        return result;
    }

    /// <summary>Moves the given edges of a polygon inwards by <paramref name="r"/>; null when nothing (but dust) is left.</summary>
    private static ConvexPoly? ShiftEdges(ConvexPoly p, List<int>? edges, double r)
    {
        if (edges is null) return p;
        // Clipping a convex polygon by one line adds at most one corner, so one extra entry per
        // moved edge is enough, with two to spare.
        int size = p.Pts.Length + edges.Count + 2;
        Span<P2> a = size <= Geo.StackVerts ? stackalloc P2[size] : new P2[size];
        Span<P2> b = size <= Geo.StackVerts ? stackalloc P2[size] : new P2[size];
        p.Pts.CopyTo(a);
        int n = p.Pts.Length;
        foreach (int e in edges)
        {
            // The plane comes from the original corners, not the shrinking copy, so the edge
            // numbers stay valid after earlier clips.
            var (nx, nz, d) = Geo.EdgePlane(p.Pts, e);
            n = Geo.Clip(a[..n], nx, nz, d - r, b);
            b[..n].CopyTo(a);
            if (n < 3) return null;
        }
        if (Geo.IsDust(a[..n])) return null;
        return p.WithPoints(a[..n].ToArray());
    }

    /// <summary>
    /// Builds the rectangle on the inner side of the edge from t0 to t1. For (0,0) to (4,0) with r
    /// 0.5 over the full length, it spans X -0.5 to 4.5 and Z 0 to 0.5.
    /// </summary>
    private static Strip MakeStrip(ConvexPoly p, P2 a, P2 b, double t0, double t1, double r, int fullEdgeOf)
    {
        var u = (b - a) * (1.0 / (b - a).Length);
        var m = new P2(-u.Z, u.X);
        var s0 = a + (u * (t0 - r));
        var s1 = a + (u * (t1 + r));
        var pts = new[] { s0, s1, s1 + (m * r), s0 + (m * r) };
        // Height changes linearly along the edge, so its two ends give the lowest and highest
        // values.
        double y0 = p.HeightAt(a + (u * t0)), y1 = p.HeightAt(a + (u * t1));
        return new Strip(pts, pts.Min(q => q.X), pts.Min(q => q.Z), pts.Max(q => q.X), pts.Max(q => q.Z), Math.Min(y0, y1), Math.Max(y0, y1), fullEdgeOf);
    }

    // ---- steps 5 to 7: tiles, links, index ----------------------------------------------------

    private static NavLayer Tile(List<ConvexPoly> polys, NavAgentType type, float tileSize, float weld)
    {
        // A polygon that crosses tile borders is split into one piece per tile.
        var byTile = new Dictionary<(int, int), List<ConvexPoly>>();
        foreach (var p in polys)
        {
            // Floor, not a plain cast, keeps negative positions apart: with size 32, X -5 belongs
            // to tile -1, where a cast would give 0.
            int x0 = (int)Math.Floor(p.MinX / tileSize), x1 = (int)Math.Floor(p.MaxX / tileSize);
            int z0 = (int)Math.Floor(p.MinZ / tileSize), z1 = (int)Math.Floor(p.MaxZ / tileSize);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    // Multiplying in double gives a border the same value from both of its tiles,
                    // so the cut edges coincide.
                    var piece = Geo.ClipToBox(p, x * (double)tileSize, z * (double)tileSize, (x + 1) * (double)tileSize, (z + 1) * (double)tileSize);
                    // The bounds may touch a tile that the polygon itself does not reach.
                    if (piece is null) continue;
                    if (!byTile.TryGetValue((x, z), out var list)) byTile[(x, z)] = list = new List<ConvexPoly>();
                    list.Add(piece);
                }
        }
        // Min and Max throw on an empty sequence, so a type with no ground left gets a layer of
        // zero tiles here.
        if (byTile.Count == 0) return new NavLayer(type, tileSize, weld, 0, 0, 0, 0);
        int minX = byTile.Keys.Min(k => k.Item1), maxX = byTile.Keys.Max(k => k.Item1);
        int minZ = byTile.Keys.Min(k => k.Item2), maxZ = byTile.Keys.Max(k => k.Item2);
        // Both end tiles count, hence the + 1: tiles -1 to 2 are 4 wide.
        var layer = new NavLayer(type, tileSize, weld, minX, minZ, maxX - minX + 1, maxZ - minZ + 1);
        // Rows by Z, then X, so the order does not hang on the dictionary's.
        foreach (var ((x, z), list) in byTile.OrderBy(k => k.Key.Item2).ThenBy(k => k.Key.Item1)) layer.SetTile(x, z, list);
        // Linking has to wait until the tiles are filled, as pieces also meet across tile borders.
        layer.LinkAll();
        return layer;
    }

    /// <summary>A uniform grid over polygon bounds, for finding neighbours.</summary>
    private sealed class PolyGrid
    {
        private readonly List<int>?[] cells;
        private readonly double size;
        private readonly int x0, z0, nx, nz;
        private readonly List<int> result = new();
        /// <summary>
        /// Holds the number of the last query that returned each polygon, so duplicates from
        /// several cells are skipped without clearing the array. This state and the shared result
        /// list tie a grid to one thread.
        /// </summary>
        private readonly int[] seen;
        private int stamp;

        public PolyGrid(List<ConvexPoly> polys, double size)
        {
            this.size = size;
            seen = new int[polys.Count];
            if (polys.Count == 0)
            {
                // nx and nz stay 0 here, and clamping to -1 in Range would throw, so Query returns
                // early when there are no cells.
                cells = Array.Empty<List<int>?>();
                return;
            }
            double minX = double.MaxValue, minZ = double.MaxValue, maxX = double.MinValue, maxZ = double.MinValue;
            foreach (var p in polys)
            {
                minX = Math.Min(minX, p.MinX);
                minZ = Math.Min(minZ, p.MinZ);
                maxX = Math.Max(maxX, p.MaxX);
                maxZ = Math.Max(maxZ, p.MaxZ);
            }
            x0 = (int)Math.Floor(minX / size);
            z0 = (int)Math.Floor(minZ / size);
            nx = (int)Math.Floor(maxX / size) - x0 + 1;
            nz = (int)Math.Floor(maxZ / size) - z0 + 1;
            cells = new List<int>?[nx * nz];
            for (int i = 0; i < polys.Count; i++)
            {
                var p = polys[i];
                Range(p.MinX, p.MinZ, p.MaxX, p.MaxZ, out int cx0, out int cz0, out int cx1, out int cz1);
                for (int z = cz0; z <= cz1; z++)
                    for (int x = cx0; x <= cx1; x++) (cells[(z * nx) + x] ??= new List<int>(8)).Add(i);
            }
        }

        /// <summary>
        /// Converts a box to cell numbers, clamped to the grid. A box outside it lands on the
        /// border cells, so Query can return polygons the box does not touch, and callers test the
        /// bounds themselves.
        /// </summary>
        private void Range(double minX, double minZ, double maxX, double maxZ, out int cx0, out int cz0, out int cx1, out int cz1)
        {
            cx0 = Math.Clamp((int)Math.Floor(minX / size) - x0, 0, nx - 1);
            cx1 = Math.Clamp((int)Math.Floor(maxX / size) - x0, 0, nx - 1);
            cz0 = Math.Clamp((int)Math.Floor(minZ / size) - z0, 0, nz - 1);
            cz1 = Math.Clamp((int)Math.Floor(maxZ / size) - z0, 0, nz - 1);
        }

        /// <summary>The polygons whose cells the box touches, each once. The list is reused by the next query.</summary>
        public List<int> Query(double minX, double minZ, double maxX, double maxZ)
        {
            result.Clear();
            if (cells.Length == 0) return result;
            // Raised before use, so the first query runs with 1 and the zeros in seen mean not yet
            // found.
            stamp++;
            Range(minX, minZ, maxX, maxZ, out int cx0, out int cz0, out int cx1, out int cz1);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                {
                    var list = cells[(z * nx) + x];
                    if (list is null) continue;
                    foreach (int i in list)
                    {
                        if (seen[i] == stamp) continue;
                        seen[i] = stamp;
                        result.Add(i);
                    }
                }
            return result;
        }
    }
}
