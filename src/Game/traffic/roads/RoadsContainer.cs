using System.Numerics;
using Engine;

namespace App.Vehicles.Car.Navigation.Roads;

/// <summary>
/// The city's road network. On creation it collects the roads below it, leaves out what is broken, and derives
/// the segments' frames and the roads' lengths once, before any vehicle asks.
/// </summary>
public sealed class RoadsContainer : Behaviour
{
    public const int MaxSegmentsPerRoad = 300;
    private const int CarInFireTries = 16;

    public Road[] roads = Array.Empty<Road>();

    private Road[] streetRoads = Array.Empty<Road>();

    protected override void Awake() => Derive();

    /// <summary>
    /// A spot for a burning car: the first segment midpoint of a random street road strictly farther than
    /// <paramref name="minDistance"/> from the player, on a random lane of it.
    /// </summary>
    public bool GetCarInFirePosition(Vector3 playerPosition, float minDistance, out RoadSegment? segment, out TrafficRoute? route, out Vector3 position, out Quaternion rotation)
    {
        var random = World.Random;
        for (int attempt = 0; attempt < CarInFireTries && streetRoads.Length > 0; attempt++)
        {
            var road = streetRoads[random.Range(0, streetRoads.Length)];
            int n = 0;
            for (var s = road.firstRoadSegment; s is not null && n <= MaxSegmentsPerRoad; s = s.nextSegment, n++)
            {
                var mid = s.MidPosition;
                if (Vector3.Distance(mid, playerPosition) <= minDistance) continue;
                var lane = road.routes[random.Range(0, road.routes.Length)];
                segment = s;
                route = lane;
                position = mid + (s.Right * lane.offset);
                var e = s.Rotation.EulerAngles();
                rotation = lane.IsPositive ? s.Rotation : Mathx.Euler(e.X, e.Y + 180f, e.Z);
                return true;
            }
        }
        segment = null;
        route = null;
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    private void Derive()
    {
        var found = new List<Road>();
        GameObject.GetComponentsInChildren(found);
        var kept = new List<Road>(found.Count);
        foreach (var road in found)
        {
            if (road.firstRoadSegment is null || road.lastRoadSegment is null)
                Log.Error(this, "Road '{0}' has no first or last segment; it is left out.", road.GameObject.GetFullPath());
            else if (road.routes.Length == 0)
                Log.Error(this, "Road '{0}' has no lanes; it is left out.", road.GameObject.GetFullPath());
            else kept.Add(road);
        }
        CheckLanes(kept);
        roads = kept.ToArray();
        // Junction movements make up most roads; a burning car is meant to stand on a street, not in a junction.
        streetRoads = Array.FindAll(roads, r => !r.IsJunctionMovement);

        // Every segment takes its frame and length before any road sums them.
        foreach (var road in roads)
        {
            int n = 0;
            for (var s = road.firstRoadSegment; s is not null && n <= MaxSegmentsPerRoad; s = s.nextSegment, n++) s.Derive();
        }
        foreach (var road in roads) DeriveLengths(road);
        RightOfWay.ReportCycles(this, roads);
    }

    private void CheckLanes(List<Road> kept)
    {
        var lanes = new List<TrafficRoute>();
        GameObject.GetComponentsInChildren(lanes);
        foreach (var lane in lanes)
        {
            if (lane.road is not null) continue;
            lane.IsValid = false;
            Log.Error(this, "Lane '{0}' has no road; it is ignored.", lane.GameObject.GetFullPath());
        }
        foreach (var road in kept)
            if (Array.Exists(road.routes, r => r is null || !r.IsValid)) road.routes = Array.FindAll(road.routes, r => r is not null && r.IsValid);

        var connectors = new List<RouteConnector>();
        GameObject.GetComponentsInChildren(connectors);
        foreach (var c in connectors)
        {
            if (c.motherRoute is not null && ReferenceEquals(c.motherRoute.endConnector, c) && c.childRoutes.Length == 0)
                Log.Error(this, "Connector '{0}' has no child lanes.", c.GameObject.GetFullPath());
        }
    }

    private void DeriveLengths(Road road)
    {
        road.Length = 0f;
        int n = 0;
        for (var s = road.firstRoadSegment; s is not null; s = s.nextSegment)
        {
            s.PreviousLength = road.Length;
            road.Length += s.Length;
            if (++n == MaxSegmentsPerRoad + 1)
            {
                Log.Error(this, "Limit 300 segments per road exceeded.");
                return;
            }
        }
        float sum = 0f;
        n = 0;
        for (var s = road.lastRoadSegment; s is not null && n <= MaxSegmentsPerRoad; s = s.previousSegment, n++)
        {
            s.NextLength = sum;
            sum += s.Length;
        }
    }
}
