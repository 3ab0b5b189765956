/*
 * Checks the road graph that traffic drives on: derived lengths, lane geometry in both travel
 * directions, links across junctions, right-of-way counts and the reports on broken data. A test
 * describes its roads in a callback to Build, which runs it while the headless runner starts and
 * then finishes the fixture, so lists and defects set in the callback are in place by then.
 * Assertions go against the returned lanes and segments and the runner's log. Where occupancy
 * matters, vehicle and waiter counts are written straight onto the lanes, without cars.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class RoadNetworkTests
{
    /// <summary>
    /// Hands back the runner with whatever the callback built, so a test keeps direct references to
    /// its lanes. The caller owns the runner: a deconstructed pair can't be declared with using,
    /// hence the extra "owned" variable in the tests, without which the runner would not be
    /// disposed.
    /// </summary>
    private static (HeadlessRunner Runner, T Built) Build<T>(Func<RoadFixtures, T> build)
    {
        var runner = GameFixture.Runner();
        T built = default!;
        runner.Start(b =>
        {
            var f = new RoadFixtures(b);
            built = build(f);
            // Has to follow the callback, so that the fixture is finished with the callback's
            // roads, lanes and connectors already in it.
            f.Finish();
        });
        return (runner, built);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The limit is inclusive: 300 segments pass without an error, 301 log one.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(301, true)]
    [InlineData(2, false)]
    public void Roads_derive_their_lengths_up_to_300_segments(int segments, bool overLimit)
    {
        var (runner, road) = Build(f =>
        {
            var r = f.Straight(segments, 2f);
            f.Lane(r);
            return r;
        });
        using var owned = runner;
        // The total length holds beyond the limit too: 301 segments of 2 m still give 602 m.
        Assert.Equal(segments * 2f, road.Length, 2);
        var chain = road.Segments(400).ToList();
        for (int i = 0; i < chain.Count; i++)
        {
            Assert.Equal(2f, chain[i].Length, 3);
            Assert.Equal(i * 2f, chain[i].PreviousLength, 2);
            // NextLength is what remains after the segment: with 300 segments it is 598 m for the
            // first and 0 for the last. Over the limit it stays 0 along the whole chain, while
            // PreviousLength is still filled in.
            Assert.Equal(overLimit ? 0f : (segments - 1 - i) * 2f, chain[i].NextLength, 2);
        }
        Assert.Equal(overLimit ? 1 : 0, runner.Log.Count(LogLevel.Error, "Limit 300 segments per road exceeded."));
    }

    /// <summary>Two segments along +z (0→10→30) with a lane 2 m to the right of the segments of each polarity.</summary>
    private static (HeadlessRunner, TrafficRoute Positive, TrafficRoute Opposite) TwoSegments() =>
        Build(f =>
        {
            var r = f.Road(Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 30f));
            // The offset is measured from the segment's own right, not from the travel direction,
            // so both lanes lie on x = 2 and differ in direction alone. The pattern below merely
            // flattens the nested pair into one tuple.
            return (f.Lane(r, TrafficRoutePolarity.Positive, 2f), f.Lane(r, TrafficRoutePolarity.Opposite, 2f));
        }) is var (runner, (p, o)) ? (runner, p, o) : default;

    [Theory]
    [InlineData(TrafficRoutePolarity.Positive)]
    [InlineData(TrafficRoutePolarity.Opposite)]
    public void Lane_geometry_follows_the_travel_direction(TrafficRoutePolarity polarity)
    {
        var (runner, positive, opposite) = TwoSegments();
        using var owned = runner;
        var lane = polarity == TrafficRoutePolarity.Positive ? positive : opposite;
        bool pos = polarity == TrafficRoutePolarity.Positive;
        var road = lane.road!;
        var first = road.firstRoadSegment!;
        var last = road.lastRoadSegment!;
        var travel = pos ? Vector3.UnitZ : -Vector3.UnitZ;
        // Right as the driver sees it, so it flips with the travel direction. The expectations
        // below are built from these two vectors and therefore hold for both polarities.
        var travelRight = pos ? Vector3.UnitX : -Vector3.UnitX;

        // Begin, end and positions along the road, extrapolated beyond it.
        Near(pos ? new Vector3(2f, 0f, 0f) : new Vector3(2f, 0f, 30f), lane.GetBeginPosition());
        Near(pos ? new Vector3(2f, 0f, 30f) : new Vector3(2f, 0f, 0f), lane.GetEndPosition());
        Near(lane.GetBeginPosition(), lane.GetPosition(out var s0, 0f));
        Assert.Same(pos ? first : last, s0);
        Near(lane.GetEndPosition(), lane.GetPosition(out _, 30f));
        // 40 m on a 30 m lane is not clamped: the positive lane answers z = 40, the opposite one z
        // = -10, and the segment reported is the one the lane ends on.
        Near(lane.GetEndPosition() + (travel * 10f), lane.GetPosition(out var sBeyond, 40f));
        Assert.Same(pos ? last : first, sBeyond);

        // A point 1 m right of the lane with 5 m to go on the lane's end segment, and on the segment just left.
        var endSegment = lane.GetEndSegment()!;
        // This is (3, 0, 25) on the positive lane and (1, 0, 5) on the opposite one.
        var point = lane.GetEndPosition() - (travel * 5f) + travelRight;
        var r = lane.GetSegmentRemainDistance(endSegment, point);
        Assert.Equal(1f, r.X, 3);
        Assert.Equal(5f, r.Z, 3);
        var beginSegment = lane.GetBeginSegment()!;
        // A negative remainder tells that a segment has been passed. The begin segment ends at z =
        // 10 for both directions, so the point is 15 m past it on the positive lane and 5 m past
        // it on the opposite one.
        Assert.True(lane.GetSegmentRemainDistance(beginSegment, point).Z < 0f);

        // Headings against the lane: along it, 90° to its right, 45° to its left.
        Assert.Equal(0f, lane.GetDistanceAngle(first, travel), 2);
        Assert.Equal(90f, lane.GetDistanceAngle(first, travelRight), 2);
        Assert.Equal(-45f, lane.GetDistanceAngle(first, Vector3.Normalize(travel - travelRight)), 2);

        // Relative distance: z is how far the first point lies ahead.
        var ahead = lane.GetRelativeDistance(first, new Vector3(2f, 0f, 5f) + (travel * 3f), new Vector3(2f, 0f, 5f));
        // Both points move with the travel vector, so z is +3 for either polarity; an answer in
        // world axes would give -3 on the opposite lane.
        Assert.Equal(3f, ahead.Z, 3);
        Assert.Equal(0f, ahead.X, 3);

        // The seek distance runs from the begin segment.
        Assert.Equal(pos ? 25f : 5f, lane.GetSeekDistance(last, new Vector3(2f, 0f, 25f)), 3);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_closest_lane_point_keeps_the_first_segment_on_a_tie()
    {
        var (runner, positive, _) = TwoSegments();
        using var owned = runner;
        // At z = 10 both segments are equally near: the first one is kept.
        var p = positive.GetClosestPosition(new Vector3(-5f, 0f, 10f), out var segment);
        Assert.Same(positive.road!.firstRoadSegment, segment);
        // The answer lies on the lane, at its 2 m offset, not on the road's centre line.
        Near(new Vector3(2f, 0f, 10f), p);
        positive.GetClosestPosition(new Vector3(0f, 0f, 20f), out segment);
        Assert.Same(positive.road.lastRoadSegment, segment);
    }

    [Fact]
    public void A_split_continues_its_mother_on_each_child_and_a_child_on_the_mother()
    {
        var (runner, n) = Build(RoadFixtures.SplitIntoThree);
        using var owned = runner;
        Assert.Equal(3, n.Approach.GetNextRouteCount());
        for (int i = 0; i < 3; i++) Assert.Same(n.Children[i], n.Approach.GetNextRoute(i));
        // An index past the last child answers null rather than throwing, so a caller may ask
        // without checking the count first. The same holds for index 0 on a lane that ends without
        // a connector.
        Assert.Null(n.Approach.GetNextRoute(3));
        Assert.Equal(1, n.Children[1].GetNextRouteCount());
        Assert.Same(n.Exits[1], n.Children[1].GetNextRoute(0));
        Assert.Equal(0, n.Exits[0].GetNextRouteCount());
        Assert.Null(n.Exits[0].GetNextRoute(0));
        // Just the lanes inside the split count as junction movements; the roads leading in and
        // out do not. The choice of a burning car's place depends on this distinction.
        Assert.True(n.Children[0].road!.IsJunctionMovement);
        Assert.False(n.Exits[0].road!.IsJunctionMovement);
        Assert.False(n.Approach.road!.IsJunctionMovement);
        runner.Log.AssertNoErrors();
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(2, 3, false)]
    public void A_lane_may_be_entered_when_its_lists_are_clear(int vehicles, int waiters, bool expected)
    {
        var (runner, lanes) = Build(f =>
        {
            var a = f.Lane(f.Straight(1, 10f));
            var b = f.Lane(f.Straight(1, 10f, new Vector3(20f, 0f, 0f)));
            var c = f.Lane(f.Straight(1, 10f, new Vector3(40f, 0f, 0f)));
            var free = f.Lane(f.Straight(1, 10f, new Vector3(60f, 0f, 0f)));
            // The two lists look at different counters: lane b blocks by the vehicles on it, lane
            // c by those waiting to enter it. One non-zero count in either is enough to refuse
            // entry.
            a.mustBeEmptyRoutes = [b];
            a.noWaiterRoutes = [c];
            return (a, b, c, free);
        });
        using var owned = runner;
        lanes.b.VehicleCount = vehicles;
        lanes.c.WaiterCount = waiters;
        Assert.Equal(expected, lanes.a.CanEnter());
        // A lane with neither list set can be entered whatever the counts elsewhere.
        Assert.True(lanes.free.CanEnter());
    }

    [Fact]
    public void A_burning_car_stands_on_a_street_lane_away_from_the_player()
    {
        var (runner, n) = Build(f =>
        {
            var net = RoadFixtures.SplitIntoThree(f);
            return (net, Street: RoadFixtures.TwoWayStreet(f, new Vector3(500f, 0f, 0f)));
        });
        using var owned = runner;
        var container = runner.World.Find("Roads")!.GetComponent<RoadsContainer>()!;
        var found = runner.Run(() =>
        {
            // No segment is 10 km away, so the search fails. It must still set its out values: no
            // segment, no lane, position zero and the identity rotation, which differs from a
            // default quaternion.
            bool none = !container.GetCarInFirePosition(Vector3.Zero, 10000f, out var s, out var l, out var p, out var q);
            Assert.True(none);
            Assert.Null(s);
            Assert.Null(l);
            Assert.Equal(Vector3.Zero, p);
            Assert.Equal(Quaternion.Identity, q);
            var spots = new List<(RoadSegment, TrafficRoute, Vector3, Quaternion)>();
            // One call gives one spot at most, so many calls are gathered to cover lanes of both
            // directions, as the last assertion requires.
            for (int i = 0; i < 200; i++)
                if (container.GetCarInFirePosition(Vector3.Zero, 50f, out s, out l, out p, out q)) spots.Add((s!, l!, p, q));
            return spots;
        });
        Assert.NotEmpty(found);
        foreach (var (segment, lane, position, rotation) in found)
        {
            Assert.False(segment.road!.IsJunctionMovement);
            Assert.True(Vector3.Distance(segment.MidPosition, Vector3.Zero) > 50f);
            // The car stands at the middle of the segment, shifted sideways onto the lane. The
            // shift uses the segment's right for both polarities; the heading alone is reversed on
            // an opposite lane.
            Near(segment.MidPosition + (segment.Right * lane.offset), position);
            var heading = Vector3.Transform(Vector3.UnitZ, rotation);
            Near(lane.IsPositive ? segment.Forward : -segment.Forward, heading);
        }
        Assert.Contains(found, x => !x.Item2.IsPositive);
    }

    [Fact]
    public void Broken_roads_lanes_and_connectors_are_named_and_left_out()
    {
        var (runner, built) = Build(f =>
        {
            var good = f.Straight(1, 10f);
            var goodLane = f.Lane(good);
            var noEnds = f.Straight(1, 10f, new Vector3(20f, 0f, 0f));
            f.Lane(noEnds);
            // The road was given a lane first, so the missing end segment is its one defect and
            // the message can be told from that of the road without lanes.
            noEnds.lastRoadSegment = null;
            var noLanes = f.Straight(1, 10f, new Vector3(40f, 0f, 0f));
            var orphan = f.Lane(good);
            // The lane remains a child of the good road's object but no longer refers to it. It
            // must not turn up among that road's routes.
            orphan.road = null;
            var deadSplit = f.Split(goodLane);
            return (good, goodLane, noEnds, noLanes, orphan, deadSplit);
        });
        using var owned = runner;
        var container = runner.World.Find("Roads")!.GetComponent<RoadsContainer>()!;
        // One good road survives beside the broken ones: a defect costs the affected item, not the
        // whole network.
        Assert.Equal(new[] { built.good }, container.roads);
        Assert.Equal(new[] { built.goodLane }, built.good.routes);
        runner.Log.AssertLogged(LogLevel.Error, "Road 'Roads/Road_1' has no first or last segment; it is left out.");
        runner.Log.AssertLogged(LogLevel.Error, "Road 'Roads/Road_2' has no lanes; it is left out.");
        runner.Log.AssertLogged(LogLevel.Error, "Lane 'Roads/Road_0/Lane_1' has no road; it is ignored.");
        runner.Log.AssertLogged(LogLevel.Error, "Connector 'Roads/Connector_3' has no child lanes.");
        // The connector without children leaves its mother lane a plain dead end.
        Assert.Equal(0, built.goodLane.GetNextRouteCount());
        Assert.Null(built.goodLane.GetNextRoute(0));
    }

    [Fact]
    public void A_right_of_way_cycle_is_named_and_changes_nothing()
    {
        var (runner, lanes) = Build(f =>
        {
            var a = f.Lane(f.Straight(1, 10f));
            var b = f.Lane(f.Straight(1, 10f, new Vector3(20f, 0f, 0f)));
            var c = f.Lane(f.Straight(1, 10f, new Vector3(40f, 0f, 0f)));
            // Each lane yields to the waiters of the next, and the last yields to the first, which
            // closes the ring a, b, c, a.
            a.noWaiterRoutes = [b];
            b.noWaiterRoutes = [c];
            c.noWaiterRoutes = [a];
            return (a, b, c);
        });
        using var owned = runner;
        runner.Log.AssertLogged(LogLevel.Error, "Right-of-way cycle: Roads/Road_0/Lane_0 -> Roads/Road_1/Lane_0 -> Roads/Road_2/Lane_0 -> Roads/Road_0/Lane_0");
        // The cycle is reported but not broken up: entry still depends on the counts, which are
        // zero here, and a single waiter on b then refuses a.
        Assert.True(lanes.a.CanEnter());
        lanes.b.WaiterCount = 1;
        Assert.False(lanes.a.CanEnter());
    }
}
