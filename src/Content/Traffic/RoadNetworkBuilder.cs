/*
 * Builds the scene objects for roads, segments, lanes, connectors and junctions from a city
 * layout, and links their components to each other. Build works in passes because the references
 * run both ways: it creates roads with their segments and lanes, chains the segments, creates
 * connectors that point at lanes, and then points the lanes back at the connectors. Arrays indexed
 * by layout id carry the components from one pass to the next.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Engine;

namespace Content.Traffic;

/// <summary>
/// Turns the layout's roads, segments, lanes, connectors and junctions into the road network's components,
/// under a parent that carries the <see cref="RoadsContainer"/>. The city's contributor calls it; tests and
/// benchmarks call it on a bare scene.
/// </summary>
public static class RoadNetworkBuilder
{
    /// <summary>The segment box's height; its top lies this far under the road surface plus <see cref="BoxTopDepth"/>.</summary>
    public const float BoxHeight = 0.5f;

    /// <summary>How far under the road surface the segment box's top lies, so no ray from above and nothing on the road meets it.</summary>
    public const float BoxTopDepth = 0.05f;

    /// <summary>The width a segment box adds to twice its road's widest lane offset.</summary>
    public const float BoxMargin = 3.5f;

    /// <summary>
    /// Ids serve as array indexes, so in each list of roads, segments, lanes and connectors they
    /// must be unique and run from 0 to Count - 1. Each call creates a full new set of objects
    /// under the parent.
    /// </summary>
    public static RoadsContainer Build(SceneBuilder builder, CityLayout layout, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(layout);
        ArgumentNullException.ThrowIfNull(parent);

        var segments = new RoadSegment[layout.Segments.Count];
        var lanes = new TrafficRoute[layout.Lanes.Count];
        var roads = new Road[layout.Roads.Count];

        foreach (var r in layout.Roads)
        {
            var roadObject = builder.CreateObject("Road_" + r.Id, parent);
            var road = roadObject.AddComponent<Road>();
            roads[r.Id] = road;
            // The largest distance of a lane from the road's line, on either side. It must be
            // known before the segments are made, as it sets their box width; a road without lanes
            // keeps 0.
            float widest = 0f;
            foreach (int laneId in r.Lanes) widest = MathF.Max(widest, MathF.Abs(layout.Lanes[laneId].Offset));
            foreach (int segmentId in r.Segments) segments[segmentId] = Segment(builder, layout.Segments[segmentId], road, widest);
            foreach (int laneId in r.Lanes) lanes[laneId] = Lane(builder, layout.Lanes[laneId], road);
        }

        foreach (var r in layout.Roads)
        {
            var road = roads[r.Id];
            // Starts empty for each road, so chains do not run from one road into the next, and
            // the first segment has no previous one.
            RoadSegment? previous = null;
            foreach (int segmentId in r.Segments)
            {
                var s = segments[segmentId];
                s.previousSegment = previous;
                if (previous is not null) previous.nextSegment = s;
                previous = s;
            }
            if (r.Segments.Length > 0)
            {
                road.firstRoadSegment = segments[r.Segments[0]];
                road.lastRoadSegment = segments[r.Segments[^1]];
                // In the segment's local space, where z runs from its start along its direction,
                // so this is its far end.
                road.lastRoadSegment.endPoint = new Vector3(0f, 0f, layout.Segments[r.Segments[^1]].Length);
            }
            road.routes = Array.ConvertAll(r.Lanes, id => lanes[id]);
        }

        var connectorGroup = builder.CreateObject("Connectors", parent);
        var connectors = new RouteConnector[layout.Connectors.Count];
        foreach (var c in layout.Connectors)
        {
            var go = builder.CreateObject("Connector_" + c.Id, connectorGroup.Transform);
            go.Transform.Position = c.Position;
            connectors[c.Id] = go.AddComponent<RouteConnector>(rc =>
            {
                // A negative id means that the connector has no mother lane.
                rc.motherRoute = c.MotherLaneId >= 0 ? lanes[c.MotherLaneId] : null;
                rc.childRoutes = Array.ConvertAll(c.ChildLaneIds, id => lanes[id]);
            });
        }

        // Needs both arrays complete, since a lane may refer to any other lane or connector by id.
        foreach (var l in layout.Lanes)
        {
            var lane = lanes[l.Id];
            lane.beginConnector = l.BeginConnectorId >= 0 ? connectors[l.BeginConnectorId] : null;
            lane.endConnector = l.EndConnectorId >= 0 ? connectors[l.EndConnectorId] : null;
            lane.mustBeEmptyRoutes = Array.ConvertAll(l.MustBeEmpty, id => lanes[id]);
            lane.noWaiterRoutes = Array.ConvertAll(l.NoWaiter, id => lanes[id]);
        }

        var junctionGroup = builder.CreateObject("Junctions", parent);
        foreach (var j in layout.Junctions)
        {
            var go = builder.CreateObject("Junction_" + j.Id, junctionGroup.Transform);
            go.Transform.Position = j.Center;
            go.AddComponent<Crossroads>();
        }

        // Reuses a container already on the parent, so there is no second one.
        return parent.GameObject.GetComponent<RoadsContainer>() ?? parent.GameObject.AddComponent<RoadsContainer>();
    }

    private static RoadSegment Segment(SceneBuilder builder, SegmentLayout s, Road road, float widestOffset)
    {
        var go = builder.CreateObject("Segment_" + s.Id, road.Transform);
        // Places the origin at the segment's start with z along the road, which the box below and
        // the end point rely on.
        go.Transform.SetPositionAndRotation(s.Start, Mathx.LookRotation(s.Direction, Vector3.UnitY));
        go.IsStatic = true;
        go.Tag = App.Tags.RoadSegment;
        go.Layer = CityLayers.TrafficNode;
        float length = s.Length;
        go.AddComponent<BoxCollider>(c =>
        {
            // The centre lies at y = -0.05 - 0.25 = -0.3, so the box spans -0.55 to -0.05. Half
            // the length in z makes it begin at the segment's start.
            c.Center = new Vector3(0f, -BoxTopDepth - (BoxHeight / 2f), length / 2f);
            // With lanes at 1.75 on both sides, the width is 2 * 1.75 + 3.5 = 7.
            c.Size = new Vector3((2f * widestOffset) + BoxMargin, BoxHeight, length);
        });
        return go.AddComponent<RoadSegment>(rs =>
        {
            rs.maxSpeed = s.MaxSpeed;
            rs.road = road;
            rs.beginTangent = s.BeginTangent;
            rs.endTangent = s.EndTangent;
        });
    }

    private static TrafficRoute Lane(SceneBuilder builder, LaneLayout l, Road road)
    {
        var go = builder.CreateObject("Lane_" + l.Id, road.Transform);
        return go.AddComponent<TrafficRoute>(t =>
        {
            // Any polarity other than Positive becomes Opposite.
            t.polarity = l.Polarity == LanePolarity.Positive ? TrafficRoutePolarity.Positive : TrafficRoutePolarity.Opposite;
            t.offset = l.Offset;
            t.sharpCurved = l.SharpCurved;
            t.kerbCorner = l.KerbCorner;
            t.road = road;
        });
    }
}
