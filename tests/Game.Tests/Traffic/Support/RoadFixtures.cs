using System.Numerics;
using App.Vehicles.Car.Navigation.Roads;
using Engine;

namespace Game.Tests.Traffic;

/// <summary>Small road networks built in code under a <see cref="RoadsContainer"/>, for the network's and the seekers' cases.</summary>
internal sealed class RoadFixtures
{
    private readonly SceneBuilder b;
    private int count;

    public RoadFixtures(SceneBuilder builder, string name = "Roads")
    {
        b = builder;
        Root = b.CreateObject(name);
    }

    public GameObject Root { get; }

    /// <summary>A raised pavement on the ground layer, a static box standing on the flat ground the kerb probes feel against.</summary>
    public static GameObject Pavement(SceneBuilder builder, Vector3 centre, Vector3 size, string name = "Pavement")
    {
        var pavement = builder.CreateObject(name);
        pavement.IsStatic = true;
        pavement.Layer = App.Layers.Ground;
        pavement.Transform.Position = centre;
        pavement.AddComponent<BoxCollider>(c => c.Size = size);
        return pavement;
    }

    /// <summary>Adds the container last, so that it derives the network once everything below it exists.</summary>
    public RoadsContainer Finish() => Root.AddComponent<RoadsContainer>();

    /// <summary>A road through the points, one segment between each pair; its lanes come from <see cref="Lane"/>.</summary>
    public Road Road(params Vector3[] points) => Road(14f, points);

    public Road Road(float maxSpeed, params Vector3[] points)
    {
        var roadObject = b.CreateObject("Road_" + count++, Root.Transform);
        var road = roadObject.AddComponent<Road>();
        RoadSegment? previous = null;
        for (int i = 0; i < points.Length - 1; i++)
        {
            var go = b.CreateObject("Segment_" + i, roadObject.Transform);
            go.Tag = "RoadSegment";
            go.Layer = App.Layers.TrafficNode;
            go.IsStatic = true;
            float length = Vector3.Distance(points[i], points[i + 1]);
            go.Transform.SetPositionAndRotation(points[i], Mathx.LookRotation(points[i + 1] - points[i], Vector3.UnitY));
            go.AddComponent<BoxCollider>(c =>
            {
                c.Center = new Vector3(0f, -0.3f, length / 2f);
                c.Size = new Vector3(7f, 0.5f, length);
            });
            var s = go.AddComponent<RoadSegment>(rs =>
            {
                rs.road = road;
                rs.maxSpeed = maxSpeed;
                rs.previousSegment = previous;
                rs.endPoint = new Vector3(0f, 0f, length);
            });
            if (previous is not null) previous.nextSegment = s;
            else road.firstRoadSegment = s;
            previous = s;
        }
        road.lastRoadSegment = previous;
        return road;
    }

    /// <summary>A straight road of <paramref name="segments"/> pieces of <paramref name="length"/> metres along +z from <paramref name="start"/>.</summary>
    public Road Straight(int segments, float length, Vector3 start = default, float maxSpeed = 14f)
    {
        var points = new Vector3[segments + 1];
        for (int i = 0; i <= segments; i++) points[i] = start + new Vector3(0f, 0f, i * length);
        return Road(maxSpeed, points);
    }

    public TrafficRoute Lane(Road road, TrafficRoutePolarity polarity = TrafficRoutePolarity.Positive, float offset = 0f, bool sharpCurved = false)
    {
        var go = b.CreateObject("Lane_" + road.routes.Length, road.Transform);
        var lane = go.AddComponent<TrafficRoute>(t =>
        {
            t.road = road;
            t.polarity = polarity;
            t.offset = offset;
            t.sharpCurved = sharpCurved;
        });
        road.routes = [.. road.routes, lane];
        return lane;
    }

    /// <summary>The mother lane ends and each child begins at a split.</summary>
    public RouteConnector Split(TrafficRoute mother, params TrafficRoute[] children)
    {
        var c = Connector(mother, children);
        mother.endConnector = c;
        foreach (var child in children) child.beginConnector = c;
        return c;
    }

    /// <summary>Each child ends and the mother begins at a merge.</summary>
    public RouteConnector Merge(TrafficRoute mother, params TrafficRoute[] children)
    {
        var c = Connector(mother, children);
        mother.beginConnector = c;
        foreach (var child in children) child.endConnector = c;
        return c;
    }

    private RouteConnector Connector(TrafficRoute mother, TrafficRoute[] children)
    {
        var go = b.CreateObject("Connector_" + count++, Root.Transform);
        return go.AddComponent<RouteConnector>(c =>
        {
            c.motherRoute = mother;
            c.childRoutes = children;
        });
    }

    /// <summary>
    /// An approach lane of 60 m along +z that splits into three one-segment movements (right, straight, left)
    /// which merge into one exit lane each.
    /// </summary>
    public static SplitNetwork SplitIntoThree(RoadFixtures f)
    {
        var n = new SplitNetwork();
        n.Approach = f.Lane(f.Straight(2, 30f));
        var origin = new Vector3(0f, 0f, 60f);
        n.Children = new[]
        {
            f.Lane(f.Road(8f, origin, origin + new Vector3(10f, 0f, 10f)), sharpCurved: true),
            f.Lane(f.Road(origin, origin + new Vector3(0f, 0f, 20f))),
            f.Lane(f.Road(8f, origin, origin + new Vector3(-10f, 0f, 10f)), sharpCurved: true),
        };
        f.Split(n.Approach, n.Children);
        n.Exits = new[]
        {
            f.Lane(f.Road(origin + new Vector3(10f, 0f, 10f), origin + new Vector3(100f, 0f, 10f))),
            f.Lane(f.Road(origin + new Vector3(0f, 0f, 20f), origin + new Vector3(0f, 0f, 110f))),
            f.Lane(f.Road(origin + new Vector3(-10f, 0f, 10f), origin + new Vector3(-100f, 0f, 10f))),
        };
        for (int i = 0; i < 3; i++) f.Merge(n.Exits[i], n.Children[i]);
        return n;
    }

    /// <summary>A two-way street of 300 m along +z in ten 30 m segments, lanes on the right-hand side at 1.75 m from the axis.</summary>
    public static (Road Road, TrafficRoute Forward, TrafficRoute Back) TwoWayStreet(RoadFixtures f, Vector3 start = default)
    {
        var road = f.Straight(10, 30f, start);
        return (road, f.Lane(road, TrafficRoutePolarity.Positive, 1.75f), f.Lane(road, TrafficRoutePolarity.Opposite, -1.75f));
    }
}

internal sealed class SplitNetwork
{
    public TrafficRoute Approach = null!;
    public TrafficRoute[] Children = null!;
    public TrafficRoute[] Exits = null!;
}
