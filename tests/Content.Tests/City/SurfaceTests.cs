/*
 * Checks generated city layouts for geometric soundness, one seed at a time: the ground tiling,
 * the walkable polygons, building placement, access to lots and free sidewalk width. A test
 * fetches the layout and, where it needs neighbour queries, the spatial index of the same seed
 * from Layouts; the two must belong together because surface ids from one are looked up in the
 * other. Index queries only narrow down candidates, and exact rectangle arithmetic then decides.
 * Adjacency builds the graph that the reachability test floods, and Obstacles turns street
 * furniture into discs for the width test.
 */
using System.Numerics;
using Content.City;

namespace Content.Tests.City;

public class SurfaceTests
{
    public static TheoryData<int> Seeds() => Layouts.SeedData();

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_ground_tiling_covers_the_square_once(int seed)
    {
        var l = Layouts.Get(seed);
        var index = Layouts.Index(seed);
        foreach (var s in l.Surfaces)
        {
            Assert.False(s.Rect.IsEmpty, $"surface {s.Id} is empty");
            // Comparing only with higher ids visits a pair once and keeps a surface from being
            // tested against itself. The 1e-4 m² allowance absorbs float rounding along shared
            // edges.
            foreach (var o in index.Near(s.Rect).Where(o => o.Id > s.Id))
                Assert.True(s.Rect.OverlapArea(o.Rect) <= 1e-4, $"surfaces {s.Id} ({s.Kind}) and {o.Id} ({o.Kind}) overlap");
        }
        // This is the other half of the proof: with no overlaps, a hole inside the bounds makes
        // the summed area fall short of the bounds' area.
        Assert.Equal(l.Bounds.Area, l.Surfaces.Sum(s => s.Rect.Area), 0.1);
        Assert.All(l.Surfaces, s => Assert.Contains(s.Height, new[] { 0f, l.Parameters.KerbHeight }));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Walkable_polygons_are_convex_counter_clockwise_and_typed(int seed)
    {
        var l = Layouts.Get(seed);
        foreach (var a in l.WalkAreas)
        {
            Assert.Contains(a.Area, new[] { 0, 3, 4 });
            double signed = 0;
            for (int i = 0; i < a.Points.Length; i++)
            {
                var p = a.Points[i];
                var q = a.Points[(i + 1) % a.Points.Length];
                // Shoelace sum over X and Z, done in double to limit rounding. For (0,0), (1,0),
                // (1,1), (0,1) the terms are 0, 1, 1 and 0, so half the sum is +1; the reverse
                // order gives -1 and fails below.
                signed += ((double)p.X * q.Z) - ((double)q.X * p.Z);
                var r = a.Points[(i + 2) % a.Points.Length];
                // Cross product of two consecutive edges. It is positive for a turn in the
                // expected direction and zero for collinear points, which the small negative
                // tolerance lets through.
                double turn = ((q.X - p.X) * (double)(r.Z - q.Z)) - ((q.Z - p.Z) * (double)(r.X - q.X));
                Assert.True(turn >= -1e-9, $"{a.Source} is not convex");
            }
            Assert.True(signed / 2 > 0, $"{a.Source} winds the wrong way");
        }
    }

    /// <summary>Walkable polygons (all rectangles) that share at least 0.6 m of edge with at most a 0.3 m step.</summary>
    private static List<int>[] Adjacency(CityLayout l, LayoutIndex index)
    {
        var byId = l.WalkAreas.ToDictionary(a => a.Id);
        // The bounding box stands in for the polygon, which is exact only while walk areas are
        // axis-aligned rectangles.
        var rect = l.WalkAreas.ToDictionary(a => a.Id, a => new Rect2(a.Points.Min(p => p.X), a.Points.Min(p => p.Z), a.Points.Max(p => p.X), a.Points.Max(p => p.Z)));
        var surfaceToArea = new Dictionary<int, int>();
        foreach (var s in l.Surfaces)
            if (index.AreaOfSurface(s.Id) is { } area) surfaceToArea[s.Id] = area.Id;
        // Lists are addressed by area id, so ids must run from 0 to Count - 1; Reach also uses
        // them as positions in WalkAreas.
        var result = new List<int>[l.WalkAreas.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new();
        foreach (var a in l.WalkAreas)
        {
            var ra = rect[a.Id];
            // A negative inset grows the rectangle by 1 cm, so neighbours that merely share an
            // edge are found.
            foreach (var s in index.Near(ra.Inset(-0.01f)))
            {
                if (!surfaceToArea.TryGetValue(s.Id, out int b) || b == a.Id) continue;
                var rb = s.Rect;
                float shared = 0;
                // When two opposite sides coincide within 1 mm, the shared length is the overlap
                // of the ranges on the other axis. Z ranges 0 to 4 and 3 to 9 share 1 m; ranges
                // that miss each other give a negative value and no link.
                if (MathF.Abs(ra.MaxX - rb.MinX) < 1e-3f || MathF.Abs(rb.MaxX - ra.MinX) < 1e-3f) shared = MathF.Min(ra.MaxZ, rb.MaxZ) - MathF.Max(ra.MinZ, rb.MinZ);
                else if (MathF.Abs(ra.MaxZ - rb.MinZ) < 1e-3f || MathF.Abs(rb.MaxZ - ra.MinZ) < 1e-3f) shared = MathF.Min(ra.MaxX, rb.MaxX) - MathF.Max(ra.MinX, rb.MinX);
                // The first point's height stands for the whole polygon, so this relies on flat
                // areas. A neighbour may be listed twice, which is harmless because Reach marks
                // visited areas.
                if (shared >= 0.6f && MathF.Abs(byId[b].Points[0].Y - a.Points[0].Y) <= 0.3f) result[a.Id].Add(b);
            }
        }
        return result;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Everyone_can_walk_everywhere_and_people_need_roads_only_at_crosswalks(int seed)
    {
        var l = Layouts.Get(seed);
        var index = Layouts.Index(seed);
        var adjacency = Adjacency(l, index);
        // The flood starts at the player's spawn point. First throws if no surface there belongs
        // to a walk area.
        var start = index.At(l.Sites.PlayerInit.Pose.Position).Select(s => index.AreaOfSurface(s.Id)).First(a => a is not null)!;
        Assert.Equal(0, start.Area);
        // Breadth-first flood from the start through allowed areas. The start itself is not tested
        // against the filter, so both filters used below must accept area 0.
        int Reach(Func<WalkArea, bool> allowed)
        {
            var seen = new bool[l.WalkAreas.Count];
            var queue = new Queue<int>();
            queue.Enqueue(start.Id);
            seen[start.Id] = true;
            while (queue.Count > 0)
                foreach (int n in adjacency[queue.Dequeue()])
                    if (!seen[n] && allowed(l.WalkAreas[n]))
                    {
                        seen[n] = true;
                        queue.Enqueue(n);
                    }
            // The query is lazy and runs once for Any and again for the message; both runs agree
            // because the flood has finished. Three names keep the message short.
            var missing = l.WalkAreas.Where(a => allowed(a) && !seen[a.Id]).Take(3).Select(a => a.Source);
            Assert.True(!missing.Any(), "not reached: " + string.Join(", ", missing));
            return seen.Count(x => x);
        }
        Assert.Equal(l.WalkAreas.Count, Reach(_ => true));
        // With area 3 closed, the areas of type 0 and 4 must still form one connected network. The
        // check sits inside Reach, so the count is not needed.
        Reach(a => a.Area is 0 or 4);
    }

    private static IEnumerable<Rect2> GroundFootprints(BuildingLayout b, float platform)
    {
        // Only masses starting at or below platform height count, with 1 cm of slack; higher ones
        // may overhang the ground.
        foreach (var m in b.Masses.Where(m => m.Base <= platform + 0.01f)) yield return m.Footprint;
        if (b.Shell is { } s) yield return s.Outer;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Buildings_stand_on_their_lots_away_from_every_walkway(int seed)
    {
        var l = Layouts.Get(seed);
        var index = Layouts.Index(seed);
        var walkways = new HashSet<SurfaceKind> { SurfaceKind.Sidewalk, SurfaceKind.Alley, SurfaceKind.Carriageway, SurfaceKind.ParkingLane, SurfaceKind.JunctionBox, SurfaceKind.Crosswalk, SurfaceKind.Median };
        float platform = l.Parameters.KerbHeight;
        foreach (var b in l.Buildings)
        {
            foreach (var fp in GroundFootprints(b, platform))
            {
                // A negative lot id means the building has no lot to stay within. Otherwise the id
                // is used as a position in Lots.
                if (b.LotId >= 0) Assert.True(l.Lots[b.LotId].Rect.Contains(fp), $"building {b.Id} leaves its lot");
                // The footprint is grown by 5 cm, so a walkway must keep that distance from the
                // wall and not just avoid overlapping it.
                foreach (var s in index.Near(fp.Inset(-0.05f)))
                {
                    if (walkways.Contains(s.Kind)) Assert.True(s.Rect.OverlapArea(fp.Inset(-0.05f)) <= 1e-6, $"building {b.Id} touches {s.Kind} {s.Id}");
                    // The query used the grown footprint, so surfaces that only lie beside the
                    // wall are dropped here, as are those without a walk area.
                    if (index.AreaOfSurface(s.Id) is null || s.Rect.OverlapArea(fp) <= 1e-4) continue;
                    // Only a shop's or a garage's open floor and doorway lie inside its walls.
                    Assert.True(b.Shell is not null && s.Kind is SurfaceKind.ShopFloor or SurfaceKind.GarageFloor, $"{s.Kind} {s.Id} runs under building {b.Id}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Every_lot_opens_on_a_sidewalk_or_on_an_alley_that_reaches_one(int seed)
    {
        var l = Layouts.Get(seed);
        var index = Layouts.Index(seed);
        // Growing one rectangle by 1 cm turns a shared edge into a thin strip whose length can be
        // measured. A 3 m edge gives about 0.01 by 3 and passes; a corner contact gives 0.01 by
        // 0.01 and fails.
        static bool Touch(Rect2 a, Rect2 b) =>
            a.Intersect(b.Inset(-0.01f)) is { IsEmpty: false } i && (i.Width > 0.5f || i.Depth > 0.5f);
        var alleys = l.Surfaces.Where(s => s.Kind == SurfaceKind.Alley).ToList();
        var openAlleys = alleys.Where(a => index.Near(a.Rect.Inset(-0.1f)).Any(s => s.Kind == SurfaceKind.Sidewalk && Touch(a.Rect, s.Rect))).Select(a => a.Id).ToHashSet();
        // Alleys that reach a sidewalk through other alleys count too.
        bool grew = true;
        // Repeats until a pass adds nothing. It must end, since a repeated pass has added at least
        // one alley from a finite list.
        while (grew)
        {
            grew = false;
            foreach (var a in alleys.Where(a => !openAlleys.Contains(a.Id)))
                if (index.Near(a.Rect.Inset(-0.1f)).Any(s => openAlleys.Contains(s.Id) && Touch(a.Rect, s.Rect)))
                {
                    openAlleys.Add(a.Id);
                    grew = true;
                }
        }
        Assert.Equal(alleys.Count, openAlleys.Count);
        foreach (var lot in l.Lots)
            Assert.True(index.Near(lot.Rect.Inset(-0.1f)).Any(s => (s.Kind == SurfaceKind.Sidewalk || openAlleys.Contains(s.Id)) && Touch(lot.Rect, s.Rect)), $"lot {lot.Id} is enclosed");
    }

    /// <summary>Circles (x, z, radius) standing on the ground: props, tree trunks, shelters and dumpsters.</summary>
    private static List<(Vector3 At, float Radius)> Obstacles(CityLayout l)
    {
        var list = new List<(Vector3, float)>();
        foreach (var p in l.Sites.Props)
        {
            // Props not named here get radius 0 and never block, because the width test skips a
            // disc whose distance is at least its radius.
            float r = p.Prop switch { PropKind.StreetLamp => 0.15f, PropKind.TrashBin => 0.3f, PropKind.Hydrant => 0.2f, PropKind.Bollard => 0.15f, _ => 0f };
            if (p.Prop == PropKind.Bench)
            {
                // A bench is 1.8 × 0.6 m: three discs along its length.
                foreach (float a in new[] { -0.6f, 0f, 0.6f }) list.Add((p.Pose.Position + (p.Pose.Right * a), 0.3f));
                continue;
            }
            list.Add((p.Pose.Position, r));
        }
        foreach (var t in l.Trees) list.Add((t.Position, 0.25f));
        // Three discs of 0.6 m, centred 0.6 m apart along the forward axis, cover 2.4 m of length.
        foreach (var d in l.Sites.Dumpsters)
            foreach (float a in new[] { -0.6f, 0f, 0.6f }) list.Add((d.Dumpster.Position + (d.Dumpster.Forward * a), 0.6f));
        foreach (var s in l.Structures.Where(s => s.Kind == StructureKind.Shelter))
        {
            var fp = s.Box.Footprint;
            // The shelter is filled with discs on a 0.5 m grid. Their 0.35 m radius exceeds half
            // the spacing, so neighbours overlap and leave no walkable slit.
            for (float x = fp.MinX; x <= fp.MaxX; x += 0.5f)
                for (float z = fp.MinZ; z <= fp.MaxZ; z += 0.5f) list.Add((new Vector3(x, 0, z), 0.35f));
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Sidewalks_keep_a_free_walking_width(int seed)
    {
        var l = Layouts.Get(seed);
        var obstacles = Obstacles(l);
        // Discs are bucketed by centre into 10 m cells. Floor rather than a plain cast keeps
        // negative coordinates in the right cell.
        var grid = obstacles.ToLookup(o => ((int)MathF.Floor(o.At.X / 10), (int)MathF.Floor(o.At.Z / 10)));
        foreach (var s in l.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk))
        {
            bool alongX = s.Rect.Width >= s.Rect.Depth;
            float len = alongX ? s.Rect.Width : s.Rect.Depth;
            float across0 = alongX ? s.Rect.MinZ : s.Rect.MinX, across1 = alongX ? s.Rect.MaxZ : s.Rect.MaxX;
            for (float t = 0.5f; t < len; t += 1f)
            {
                float a = (alongX ? s.Rect.MinX : s.Rect.MinZ) + t;
                var blocked = new List<(float, float)>();
                // The cell of the sidewalk's centre line at this station. Searching it and its
                // eight neighbours reaches at least 10 m each way, far more than the largest
                // radius of 0.6 m.
                var key = alongX ? ((int)MathF.Floor(a / 10), (int)MathF.Floor(s.Rect.CenterZ / 10)) : ((int)MathF.Floor(s.Rect.CenterX / 10), (int)MathF.Floor(a / 10));
                for (int dx = -1; dx <= 1; dx++)
                    for (int dz = -1; dz <= 1; dz++)
                        foreach (var (at, r) in grid[(key.Item1 + dx, key.Item2 + dz)])
                        {
                            float along = alongX ? at.X : at.Z, cross = alongX ? at.Z : at.X;
                            float d = MathF.Abs(along - a);
                            if (d >= r) continue;
                            // Half the chord that the cross-section cuts from the disc: radius 0.6
                            // at distance 0.36 gives 0.48, so 0.96 m is blocked.
                            float half = MathF.Sqrt((r * r) - (d * d));
                            blocked.Add((cross - half, cross + half));
                        }
                blocked.Sort();
                // Sweeps the sorted intervals from one edge to the other. Across 0 to 4 with (1,
                // 1.6) and (1.4, 2) blocked, the gaps are 1, -0.2 and finally 2, so the best is 2.
                float best = 0, from = across0;
                foreach (var (b0, b1) in blocked)
                {
                    best = MathF.Max(best, MathF.Min(b0, across1) - from);
                    // Max keeps a short interval nested in a longer one from moving the edge back
                    // and inventing free space.
                    from = MathF.Max(from, b1);
                }
                best = MathF.Max(best, across1 - from);
                Assert.True(best >= 1.2f, $"sidewalk {s.Id} has only {best:0.00} m free at {a:0.0}");
            }
        }
    }
}
