/*
 * Compares the road network built into the shared city with the layout it comes from, then checks
 * that traffic can use it. The first two tests match counts, lane ends and successors, pairing
 * lanes by the id in their names, and prove that any lane can reach any other. Reach does the
 * graph walk for that. The last test measures how many traffic colliders a 100 m search can meet
 * and holds that against TrafficManager's buffer limit.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Content.Tests.City;
using Engine;

namespace Content.Tests.Traffic;

[Collection(CityCollection.Name)]
public class RoadNetworkContentTests(CityFixture city)
{
    private RoadsContainer Container => city.World.Find("Roads")!.GetComponent<RoadsContainer>()!;

    /// <summary>
    /// The id is the number after the prefix, so Lane_12 gives 12. A lane with another kind of name
    /// or a repeated id makes this throw. The map is rebuilt on each call, so callers keep it in a
    /// local.
    /// </summary>
    private Dictionary<int, TrafficRoute> LanesById() =>
        city.Objects.Select(o => o.GetComponent<TrafficRoute>()).OfType<TrafficRoute>().ToDictionary(l => int.Parse(l.Name["Lane_".Length..], System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void The_network_holds_every_road_segment_lane_connector_and_junction_of_the_layout()
    {
        var layout = city.Layout;
        Assert.Equal(layout.Roads.Count, Container.roads.Length);
        Assert.Equal(layout.Segments.Count, city.Objects.Count(o => o.GetComponent<RoadSegment>() is not null));
        Assert.Equal(layout.Lanes.Count, LanesById().Count);
        Assert.Equal(layout.Connectors.Count, city.Objects.Count(o => o.GetComponent<RouteConnector>() is not null));
        Assert.Equal(layout.Junctions.Count, city.Objects.Count(o => o.GetComponent<Crossroads>() is not null));
        // Pins the shipped layout's exact sizes. The comparisons above would still pass if layout
        // and world lost the same road, so a deliberate layout change has to update these numbers.
        Assert.Equal((1003, 2419, 1242, 764, 81), (layout.Roads.Count, layout.Segments.Count, layout.Lanes.Count, layout.Connectors.Count, layout.Junctions.Count));
        foreach (var segment in city.Objects.Select(o => o.GetComponent<RoadSegment>()).OfType<RoadSegment>())
        {
            var go = segment.GameObject;
            Assert.Equal(CityLayers.TrafficNode, go.Layer);
            Assert.Equal(App.Tags.RoadSegment, go.Tag);
            var box = go.GetComponent<BoxCollider>()!;
            Assert.False(box.IsTrigger);
            // The boxes are solid, not triggers, and the whole of each must lie below height 0.
            Assert.True(box.Bounds.Max.Y < 0f, $"{go.GetFullPath()} reaches {box.Bounds.Max.Y}");
        }
        Assert.DoesNotContain(city.Runner.Log.Entries, e => e.Message.StartsWith("Right-of-way cycle", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_lane_runs_through_the_layout_s_points_and_continues_on_the_layout_s_lanes()
    {
        var layout = city.Layout;
        var lanes = LanesById();
        foreach (var l in layout.Lanes)
        {
            var lane = lanes[l.Id];
            var points = layout.LanePoints(l);
            Assert.True(Vector3.Distance(points[0], lane.GetBeginPosition()) < 0.01f, $"lane {l.Id} begins at {lane.GetBeginPosition()}, not {points[0]}");
            Assert.True(Vector3.Distance(points[^1], lane.GetEndPosition()) < 0.01f, $"lane {l.Id} ends at {lane.GetEndPosition()}, not {points[^1]}");
            // A negative connector id means the lane leads nowhere. The connector's mother lane
            // continues on all its children, and a child ending there continues on the mother:
            // with mother 5 and children 7 and 8, lane 5 leads to 7 and 8, and lane 7 leads to 5.
            // Connectors are looked up by position, so an id must equal its index in the list.
            var expected = l.EndConnectorId < 0 ? [] : layout.Connectors[l.EndConnectorId] is var c && c.MotherLaneId == l.Id ? c.ChildLaneIds : [c.MotherLaneId];
            var next = Enumerable.Range(0, lane.GetNextRouteCount()).Select(i => lane.GetNextRoute(i)!).ToList();
            // Sequences are compared in order, so the next lanes must also be listed as the layout
            // lists them.
            Assert.Equal(expected.Select(id => lanes[id]), next);
            foreach (var child in next)
                Assert.True(Vector3.Distance(lane.GetEndPosition(), child.GetBeginPosition()) < 0.01f, $"lane {l.Id} does not meet its next lane");
        }

        // Strongly connected: every lane reaches every other forwards, and backwards.
        var all = lanes.Values.ToList();
        var forward = all.ToDictionary(l => l, l => Enumerable.Range(0, l.GetNextRouteCount()).Select(i => l.GetNextRoute(i)!).ToList());
        // Every lane gets an empty list first, so one that nothing leads to can still be looked up
        // in Reach without throwing.
        var backward = all.ToDictionary(l => l, _ => new List<TrafficRoute>());
        foreach (var (from, tos) in forward)
            foreach (var to in tos) backward[to].Add(from);
        // One start is enough: if the first lane reaches all lanes forwards and backwards, any
        // lane can get to it and from there to any other.
        Assert.Equal(all.Count, Reach(all[0], forward));
        Assert.Equal(all.Count, Reach(all[0], backward));
    }

    /// <summary>
    /// Breadth-first walk that counts the lanes reached, the start included. Add returns false for
    /// a lane already seen, so loops in the network cannot keep the queue going.
    /// </summary>
    private static int Reach(TrafficRoute start, Dictionary<TrafficRoute, List<TrafficRoute>> edges)
    {
        var seen = new HashSet<TrafficRoute> { start };
        var queue = new Queue<TrafficRoute>([start]);
        while (queue.TryDequeue(out var lane))
            foreach (var next in edges[lane])
                if (seen.Add(next)) queue.Enqueue(next);
        return seen.Count;
    }

    [Fact]
    public void The_spawn_search_buffer_holds_every_traffic_collider_within_100_m_of_any_street_point()
    {
        var physics = city.World.Physics();
        var buffer = new Collider[1024];
        int largest = 0;
        foreach (var s in city.Layout.Surfaces.Where(s => s.Kind is SurfaceKind.Carriageway or SurfaceKind.Sidewalk or SurfaceKind.JunctionBox))
        {
            // Samples a 10 m grid from the rectangle's minimum corner, so even a strip narrower
            // than 10 m gets at least one row of points.
            for (float x = s.Rect.MinX; x <= s.Rect.MaxX; x += 10f)
                for (float z = s.Rect.MinZ; z <= s.Rect.MaxZ; z += 10f)
                    largest = Math.Max(largest, physics.OverlapSphereNonAlloc(new Vector3(x, 0f, z), 100f, buffer, 1 << CityLayers.TrafficNode));
        }
        // The limit is one below the buffer size because a completely full buffer cannot be told
        // from one that cut off further colliders. The lower bound of 1 shows that the search met
        // something at all.
        Assert.InRange(largest, 1, App.Vehicles.Car.Navigation.TrafficManager.MaxColliderCount - 1);
        Console.WriteLine($"Largest number of layer-8 colliders within 100 m: {largest}");
    }
}
