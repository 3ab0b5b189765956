/*
 * Checks the road network of generated layouts: connectivity, geometry, stop lines and right of
 * way. Theories run over the shared seeds, while facts with exact counts and the hand-checked
 * junctions use seed 1. The tests walk the graph through connectors, where a split's mother is the
 * approach lane and a merge's mother is the exit lane, and they use lane, road, segment and
 * connector ids directly as list indexes. Right of way is compared with an independent geometric
 * test made by Conflicts and Cross.
 */
using System.Numerics;
using Content.City;

namespace Content.Tests.City;

public class RoadNetworkTests
{
    public static TheoryData<int> Seeds() => Layouts.SeedData();

    /// <summary>Next lanes by the connector rule: a mother continues on its children, a child on its mother.</summary>
    private static List<int> Next(CityLayout l, LaneLayout lane)
    {
        // A negative connector id marks a lane that leads nowhere; the connectivity test rejects
        // the empty list this gives.
        if (lane.EndConnectorId < 0) return [];
        var c = l.Connectors[lane.EndConnectorId];
        return c.MotherLaneId == lane.Id ? c.ChildLaneIds.ToList() : [c.MotherLaneId];
    }

    [Fact]
    public void The_shipped_city_has_the_expected_network_size()
    {
        // These numbers belong to seed 1 and the SmallCity parameters, and change with either.
        // They agree with each other: 4 + 30 + 47 = 81 junctions, and 4×2 + 30×3 + 47×4 = 286
        // arms, two for each of the 143 pieces.
        var l = Layouts.Get(1);
        Assert.Equal(81, l.Junctions.Count);
        Assert.Equal(4, l.Junctions.Count(j => j.Kind == JunctionKind.Corner));
        Assert.Equal(30, l.Junctions.Count(j => j.Kind == JunctionKind.Tee));
        Assert.Equal(47, l.Junctions.Count(j => j.Kind == JunctionKind.Cross));
        Assert.Equal(143, l.Pieces.Count());
        Assert.InRange(l.Lanes.Count, 1100, 1300);
        Assert.InRange(l.Segments.Count, 2200, 2600);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_lane_graph_is_one_strongly_connected_component(int seed)
    {
        var l = Layouts.Get(seed);
        var forward = l.Lanes.Select(x => Next(l, x)).ToArray();
        Assert.All(forward, n => Assert.NotEmpty(n));
        // The same edges reversed. If lane 0 reaches every lane forwards and also backwards, every
        // lane can reach lane 0 and be reached from it, so any lane leads to any other without a
        // search from each one.
        var backward = new List<int>[l.Lanes.Count];
        for (int i = 0; i < backward.Length; i++) backward[i] = new();
        for (int i = 0; i < forward.Length; i++)
            foreach (int n in forward[i]) backward[n].Add(i);
        Assert.Equal(l.Lanes.Count, Reach(forward, 0));
        Assert.Equal(l.Lanes.Count, Reach(backward, 0));
        Assert.All(l.Connectors, c => Assert.NotEmpty(c.ChildLaneIds));
    }

    private static int Reach(IReadOnlyList<List<int>> edges, int from)
    {
        var seen = new bool[edges.Count];
        var stack = new Stack<int>();
        stack.Push(from);
        // Nodes are marked when pushed, not when popped, so a lane reached by two edges is counted
        // once.
        seen[from] = true;
        int count = 1;
        while (stack.Count > 0)
            foreach (int n in edges[stack.Pop()])
                if (!seen[n])
                {
                    seen[n] = true;
                    count++;
                    stack.Push(n);
                }
        return count;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Roads_lanes_and_segments_hang_together(int seed)
    {
        var l = Layouts.Get(seed);
        foreach (var lane in l.Lanes) Assert.Contains(lane.Id, l.Roads[lane.RoadId].Lanes);
        foreach (var road in l.Roads)
        {
            Assert.InRange(road.Segments.Length, 1, 300);
            Assert.All(road.Segments, s => Assert.Equal(road.Id, l.Segments[s].RoadId));
            // Each segment must start where the one before it ends, so a road's segments form an
            // unbroken line in list order.
            for (int k = 0; k + 1 < road.Segments.Length; k++)
                Assert.True(Vector3.Distance(l.Segments[road.Segments[k]].End, l.Segments[road.Segments[k + 1]].Start) < 1e-4f);
        }
        Assert.All(l.Segments, s => Assert.True(s.Length >= 0.5f, $"segment {s.Id} is {s.Length} m"));
        Assert.All(l.Segments, s => Assert.True(s.Start.Y == 0f && s.End.Y == 0f));
        // Tests here index l.Lanes by lane id, which holds only while id and position agree.
        for (int i = 0; i < l.Lanes.Count; i++) Assert.Equal(i, l.Lanes[i].Id);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Connectors_join_lanes_end_to_end(int seed)
    {
        var l = Layouts.Get(seed);
        foreach (var c in l.Connectors)
        {
            var mother = l.LanePoints(l.Lanes[c.MotherLaneId]);
            foreach (int child in c.ChildLaneIds)
            {
                var pts = l.LanePoints(l.Lanes[child]);
                // A split runs from the mother's last point to each child's first; a merge runs
                // from each child's last point to the mother's first. The 1 cm tolerance absorbs
                // rounding.
                if (c.Kind == ConnectorKind.Split) Assert.True(Vector3.Distance(mother[^1], pts[0]) <= 0.01f, $"split {c.Id}");
                else Assert.True(Vector3.Distance(pts[^1], mother[0]) <= 0.01f, $"merge {c.Id}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Headings_turn_within_the_chord_limits(int seed)
    {
        var l = Layouts.Get(seed);
        // Only lanes that cross a junction have a movement, and only these are joined to an
        // approach and an exit below.
        foreach (var lane in l.Lanes.Where(x => x.Movement != LaneMovement.None))
        {
            // Left turns are held to 30° between neighbouring chords; right turns and straight
            // movements may reach 45°.
            float limit = lane.Movement == LaneMovement.Left ? 30f : 45f;
            var c = l.Connectors[lane.BeginConnectorId];
            // The path runs through approach, movement and exit, so the bends at both joins are
            // measured too. Skip(1) drops the point each lane shares with the one before; keeping
            // it would add a step of almost no length, whose direction means nothing.
            var path = new List<Vector3>(l.LanePoints(l.Lanes[c.MotherLaneId]));
            path.AddRange(l.LanePoints(lane).Skip(1));
            var exit = l.Connectors[lane.EndConnectorId];
            path.AddRange(l.LanePoints(l.Lanes[exit.MotherLaneId]).Skip(1));
            for (int k = 0; k + 2 < path.Count; k++)
            {
                var a = Vector3.Normalize(path[k + 1] - path[k]);
                var b = Vector3.Normalize(path[k + 2] - path[k + 1]);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // gives NaN and a straight lane would fail.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
                Assert.True(angle <= limit + 0.01f, $"lane {lane.Id} turns {angle:0.0}° at point {k + 1}");
            }
        }
    }

    /// <summary>A right turn names the kerb corner it bends round: a sidewalk's corner on its inside, the nearest to its path; other lanes name none.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_right_turn_names_the_kerb_corner_on_its_inside(int seed)
    {
        var l = Layouts.Get(seed);
        // All four corners of every sidewalk rectangle, in the ground plane, are candidates for a
        // kerb corner.
        var corners = l.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk)
            .SelectMany(s => new[] { new Vector3(s.Rect.MinX, 0, s.Rect.MinZ), new Vector3(s.Rect.MaxX, 0, s.Rect.MinZ), new Vector3(s.Rect.MaxX, 0, s.Rect.MaxZ), new Vector3(s.Rect.MinX, 0, s.Rect.MaxZ) })
            .ToList();
        foreach (var lane in l.Lanes)
        {
            if (lane.Movement is LaneMovement.None or LaneMovement.Straight)
            {
                Assert.Null(lane.KerbCorner);
                continue;
            }
            Assert.NotNull(lane.KerbCorner);
            // Left turns must name a corner as well, but its position is checked for right turns
            // only.
            if (lane.Movement != LaneMovement.Right) continue;
            var c = lane.KerbCorner!.Value;
            var pts = l.LanePoints(lane);
            Assert.Contains(corners, k => Vector3.Distance(k, c) < 0.01f);
            // Inside: right of the path where it passes nearest.
            int near = Enumerable.Range(0, pts.Length - 1).MinBy(k => Vector3.Distance((pts[k] + pts[k + 1]) / 2f, c));
            var d = pts[near + 1] - pts[near];
            // Turning (d.X, d.Z) into (d.Z, -d.X) gives the right-hand side: heading +Z yields +X.
            // A positive dot product therefore puts the corner to the right of the nearest chord.
            Assert.True(Vector3.Dot(c - pts[near], new Vector3(d.Z, 0, -d.X)) > 0f, $"lane {lane.Id}: corner {c} lies left of its path");
            // Distances are taken to the path's points and not to the chords between them, so
            // another corner may come out up to 0.5 m nearer before this fails.
            foreach (var other in corners.Where(k => Vector3.Distance(k, c) > 0.01f))
                Assert.True(pts.Min(p => Vector3.Distance(p, other)) >= pts.Min(p => Vector3.Distance(p, c)) - 0.5f, $"lane {lane.Id}: {other} lies nearer its path than {c}");
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Lanes_keep_right_and_stay_on_the_road(int seed)
    {
        var l = Layouts.Get(seed);
        var index = Layouts.Index(seed);
        // Parking lanes and sidewalks are left out, so a lane that strays onto either fails.
        var road = new HashSet<SurfaceKind> { SurfaceKind.Carriageway, SurfaceKind.JunctionBox, SurfaceKind.Crosswalk, SurfaceKind.Median };
        foreach (var lane in l.Lanes)
        {
            var r = l.Roads[lane.RoadId];
            // On a piece the sign of the offset must follow the polarity, which keeps opposite
            // directions on opposite sides of the centre line. Lanes of other roads carry no
            // offset.
            if (r.Kind == RoadKind.Piece) Assert.Equal(lane.Polarity == LanePolarity.Positive, lane.Offset > 0);
            else Assert.Equal(0f, lane.Offset);
            // Piece and straight lanes carry a full 1.75 m corridor; a turn's path keeps its kerb clearance from the corners it turns around.
            float half = lane.Movement is LaneMovement.Right or LaneMovement.Left ? CityLayoutGenerator.KerbCornerClearance : 1.75f;
            var pts = l.LanePoints(lane);
            for (int k = 0; k + 1 < pts.Length; k++)
            {
                var d = Vector3.Normalize(pts[k + 1] - pts[k]);
                var right = new Vector3(d.Z, 0, -d.X);
                float len = Vector3.Distance(pts[k], pts[k + 1]);
                // Samples every metre from the start of each chord, at the centre and near both
                // edges. The edges are drawn in by 1 cm, so a 1.75 m half width is tested at 1.74
                // m and rounding at the boundary does not count as leaving the road.
                for (float t = 0; t <= len; t += 1f)
                {
                    var c = pts[k] + (d * t);
                    foreach (float o in new[] { -half + 0.01f, 0f, half - 0.01f })
                    {
                        var q = c + (right * o);
                        Assert.True(index.At(q).Any(s => road.Contains(s.Kind)), $"lane {lane.Id} ({lane.Movement}) leaves the road at {q}");
                    }
                }
            }
        }
        // Both ends of each segment must touch a road surface at height zero; on a shared edge one
        // such surface is enough.
        foreach (var s in l.Segments)
            foreach (var e in new[] { s.Start, s.End })
                Assert.Contains(index.At(e), x => road.Contains(x.Kind) && x.Height == 0f);
    }

    /// <summary>
    /// Every piece's lanes end at their painted stop line, the crosswalk and the stop gap short of the junction box,
    /// and a street's that much further back again where it meets an avenue.
    /// </summary>
    [Fact]
    public void Lanes_end_at_their_painted_stop_lines_set_back_on_streets_at_avenues()
    {
        var l = Layouts.Get(1);
        var p = l.Parameters;
        // Stop lines are recognised only by being white, so other white markings are in this list
        // too.
        var white = RoadMarkings.For(l).Where(m => m.Paint == CityPalette.White).Select(m => m.Rect).ToList();
        int setBack = 0;
        foreach (var piece in l.Pieces)
        {
            var f = PieceFrame.Of(l, piece);
            foreach (int id in piece.Lanes)
            {
                var lane = l.Lanes[id];
                var pts = l.LanePoints(lane);
                var dir = Vector3.Normalize(pts[^1] - pts[^2]);
                // A positive lane runs towards the piece's end junction and stops short of A1; any
                // other runs towards the start junction and stops short of A0.
                bool atEnd = lane.Polarity == LanePolarity.Positive;
                var junction = l.Junctions[atEnd ? piece.EndJunctionId : piece.StartJunctionId];
                // The road being met is the one that crosses the piece: the row when the piece
                // runs along a column, and the column otherwise.
                bool atAvenue = (piece.AlongColumn ? junction.RowClass : junction.ColumnClass) == RoadClass.Avenue;
                float expected = p.CrosswalkWidth + p.StopGap + (piece.Class == RoadClass.Street && atAvenue ? p.StreetStopSetback : 0f);
                float along = piece.AlongColumn ? pts[^1].Z : pts[^1].X;
                // Compared to three decimals along the piece's own axis, from the junction edge of
                // the piece to the lane's last point.
                Assert.Equal(expected, MathF.Abs((atEnd ? f.A1 : f.A0) - along), 3);
                // Looks 0.2 m back from the lane's end, inside the painted line and not on its
                // edge.
                var before = pts[^1] - (dir * 0.2f);
                Assert.True(white.Any(r => r.Contains(before)), $"lane {lane.Id} has no stop line at its end {pts[^1]}");
                // Counts the lanes that had the extra setback, so the test cannot pass without
                // meeting that case.
                if (expected > p.CrosswalkWidth + p.StopGap) setBack++;
            }
        }
        Assert.True(setBack > 0, "no street meets an avenue");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Right_of_way_is_symmetric_and_acyclic(int seed)
    {
        var l = Layouts.Get(seed);
        foreach (var lane in l.Lanes)
        {
            Assert.DoesNotContain(lane.Id, lane.MustBeEmpty);
            // Both lists must be in ascending order; NoWaiter must also be a subset of
            // MustBeEmpty, since a lane gives way only to lanes it conflicts with.
            Assert.Equal(lane.MustBeEmpty.Order(), lane.MustBeEmpty);
            Assert.Equal(lane.NoWaiter.Order(), lane.NoWaiter);
            Assert.All(lane.NoWaiter, w => Assert.Contains(w, lane.MustBeEmpty));
            // Conflict runs both ways, unlike NoWaiter, where one side of a pair may have to wait
            // while the other does not.
            foreach (int other in lane.MustBeEmpty) Assert.Contains(lane.Id, l.Lanes[other].MustBeEmpty);
            if (lane.Movement == LaneMovement.None) Assert.Empty(lane.MustBeEmpty);
        }
        foreach (var j in l.Junctions)
        {
            // Each movement road of the junction is represented by its first lane.
            var movements = l.Roads.Where(r => r.Kind == RoadKind.Movement && r.JunctionId == j.Id).Select(r => r.Lanes[0]).ToList();
            // Every pair that truly conflicts, and only those, is listed.
            foreach (int a in movements)
                foreach (int b in movements.Where(b => b != a))
                    Assert.Equal(Conflicts(l, a, b), l.Lanes[a].MustBeEmpty.Contains(b));
            // A cycle in NoWaiter would have each movement wait for the next one round the ring,
            // so none could start.
            Assert.False(HasCycle(movements, m => l.Lanes[m].NoWaiter), $"junction {j.Id} can deadlock");
        }
    }

    /// <summary>
    /// Works out from geometry whether two movements conflict, as a check on the generator's own
    /// list. The order of the rules matters: movements from one approach lane never conflict, even
    /// though their paths touch at the start; movements into one exit lane always do; the rest
    /// conflict when any two of their chords meet.
    /// </summary>
    private static bool Conflicts(CityLayout l, int a, int b)
    {
        var la = l.Lanes[a];
        var lb = l.Lanes[b];
        var sa = l.Connectors[la.BeginConnectorId].MotherLaneId;
        var sb = l.Connectors[lb.BeginConnectorId].MotherLaneId;
        var ea = l.Connectors[la.EndConnectorId].MotherLaneId;
        var eb = l.Connectors[lb.EndConnectorId].MotherLaneId;
        if (sa == sb) return false;
        if (ea == eb) return true;
        var pa = l.LanePoints(la);
        var pb = l.LanePoints(lb);
        for (int i = 0; i + 1 < pa.Length; i++)
            for (int k = 0; k + 1 < pb.Length; k++)
                if (Cross(pa[i], pa[i + 1], pb[k], pb[k + 1])) return true;
        return false;
    }

    /// <summary>
    /// True when two segments meet in the XZ plane, touching included. Each segment's ends must lie
    /// on opposite sides of the other's line, or on it. Segments on one line give zero for all four
    /// values, so the bounding ranges must overlap too: 0 to 1 and 2 to 3 along X pass the side
    /// test but are rejected because 1 is less than 2.
    /// </summary>
    private static bool Cross(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
    {
        // Twice the signed area of triangle abc: its sign tells on which side of line ab the point
        // c lies, and zero means on it. The products are taken in double to keep small values from
        // being lost.
        static double O(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (double)(c.Z - a.Z)) - ((b.Z - a.Z) * (double)(c.X - a.X));
        double d1 = O(q1, q2, p1), d2 = O(q1, q2, p2), d3 = O(p1, p2, q1), d4 = O(p1, p2, q2);
        return d1 * d2 <= 1e-9 && d3 * d4 <= 1e-9 && Math.Max(p1.X, p2.X) >= Math.Min(q1.X, q2.X) - 1e-6 && Math.Max(q1.X, q2.X) >= Math.Min(p1.X, p2.X) - 1e-6
            && Math.Max(p1.Z, p2.Z) >= Math.Min(q1.Z, q2.Z) - 1e-6 && Math.Max(q1.Z, q2.Z) >= Math.Min(p1.Z, p2.Z) - 1e-6;
    }

    /// <summary>
    /// Depth-first search with three states: 0 is unvisited, 1 is on the current path and 2 is
    /// finished. Meeting a node in state 1 closes a cycle; meeting one in state 2 does not, since
    /// all that follows from it has been searched.
    /// </summary>
    private static bool HasCycle(List<int> nodes, Func<int, int[]> edges)
    {
        var state = nodes.ToDictionary(n => n, _ => 0);
        bool Visit(int n)
        {
            state[n] = 1;
            foreach (int m in edges(n))
            {
                // Edges to lanes outside the given nodes are ignored, so the search stays within
                // one junction.
                if (!state.TryGetValue(m, out int s)) continue;
                if (s == 1 || (s == 0 && Visit(m))) return true;
            }
            state[n] = 2;
            return false;
        }
        // Starts from each node not yet visited, as the graph may fall into separate parts.
        return nodes.Any(n => state[n] == 0 && Visit(n));
    }

    /// <summary>The movement of a junction from an approach arm with a turn, by lane index (kerb lane 0).</summary>
    private static LaneLayout Movement(CityLayout l, JunctionLayout j, Direction from, LaneMovement move, int approachIndex = 0)
    {
        var arm = j.Arm(from)!;
        // An arm with a single approach lane uses it whatever index is asked for. First throws if
        // the arm has no matching lane or the lane does not offer the movement, so a wrong case
        // fails at once.
        var approach = arm.ApproachLaneIds.First(a => l.Lanes[a].Index == approachIndex || arm.ApproachLaneIds.Length == 1);
        var split = l.Connectors[l.Lanes[approach].EndConnectorId];
        return split.ChildLaneIds.Select(c => l.Lanes[c]).First(c => c.Movement == move);
    }

    /// <summary>
    /// Each row gives a movement as arm, turn and approach lane index, then the other movement in
    /// the same form, and last whether the first must wait for the second. Some pairs appear both
    /// ways round: the left turn from the south waits for straight traffic from the north, and the
    /// reverse row expects false.
    /// </summary>
    public static TheoryData<string, Direction, LaneMovement, int, Direction, LaneMovement, int, bool> YieldCases() => new()
    {
        // street × street: northbound traffic comes from the south arm.
        { "street", Direction.S, LaneMovement.Left, 0, Direction.N, LaneMovement.Straight, 0, true },
        { "street", Direction.S, LaneMovement.Left, 0, Direction.N, LaneMovement.Right, 0, true },
        { "street", Direction.N, LaneMovement.Straight, 0, Direction.S, LaneMovement.Left, 0, false },
        { "street", Direction.S, LaneMovement.Straight, 0, Direction.W, LaneMovement.Straight, 0, true },
        { "street", Direction.W, LaneMovement.Straight, 0, Direction.S, LaneMovement.Straight, 0, false },
        { "street", Direction.S, LaneMovement.Right, 0, Direction.N, LaneMovement.Left, 0, false },
        // avenue (east–west) × street (north–south): the street's right turn yields to the avenue's kerb lane.
        { "avenue", Direction.S, LaneMovement.Right, 0, Direction.W, LaneMovement.Straight, 0, true },
        { "avenue", Direction.W, LaneMovement.Straight, 0, Direction.S, LaneMovement.Right, 0, false },
        { "avenue", Direction.S, LaneMovement.Straight, 0, Direction.E, LaneMovement.Straight, 1, true },
        { "avenue", Direction.E, LaneMovement.Left, 1, Direction.W, LaneMovement.Straight, 1, true },
    };

    [Theory]
    [MemberData(nameof(YieldCases))]
    public void Hand_checked_junctions_give_way_as_expected(string junction, Direction from, LaneMovement move, int lane, Direction otherFrom, LaneMovement otherMove, int otherLane, bool yields)
    {
        var l = Layouts.Get(1);
        var j = junction == "street"
            ? l.Junctions.First(x => x.Kind == JunctionKind.Cross && x.ColumnClass == RoadClass.Street && x.RowClass == RoadClass.Street)
            : l.Junctions.First(x => x.Kind == JunctionKind.Cross && x.ColumnClass == RoadClass.Street && x.RowClass == RoadClass.Avenue);
        var a = Movement(l, j, from, move, lane);
        var b = Movement(l, j, otherFrom, otherMove, otherLane);
        // The pair must conflict whatever the expected answer, so a row with false shows priority
        // and not merely paths that never meet.
        Assert.Contains(b.Id, a.MustBeEmpty);
        Assert.Equal(yields, a.NoWaiter.Contains(b.Id));
    }
}
