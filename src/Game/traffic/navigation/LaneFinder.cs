using System.Numerics;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using Engine.Physics;

namespace App.Vehicles.Car.Navigation;

/// <summary>The nearest traffic lane to a point: the spawner's placement and a police car's return to the traffic share it.</summary>
public static class LaneFinder
{
    /// <summary>
    /// Finds the lane nearest to <paramref name="position"/> among the roads whose traffic nodes lie within
    /// <paramref name="maxDistance"/>, the later one on a tie. With a <paramref name="heading"/>, only lanes whose
    /// direction at their closest point lies within 90° of it count, unless none does; then every lane in reach counts.
    /// The found colliders are written into <paramref name="buffer"/> and cleared again.
    /// </summary>
    public static bool FindNearest(PhysicsWorld physics, Vector3 position, float maxDistance, Vector3? heading, Collider[] buffer,
        out RoadSegment segment, out TrafficRoute lane, out Vector3 point) =>
        Find(physics, position, maxDistance, heading, buffer, false, out segment, out lane, out point);

    /// <summary>
    /// The lane a vehicle coming back from driving off its lanes is put on: as <see cref="FindNearest"/>, but a lane
    /// it may not enter now (a junction's movement that crosses one in use) is passed over for the nearest one it may,
    /// going its way; only when there is none is the nearest taken. Counted on a movement it may not enter, the vehicle
    /// would stand in the junction with the car on the crossing movement, each in the other's way.
    /// </summary>
    public static bool FindRejoin(PhysicsWorld physics, Vector3 position, float maxDistance, Vector3 heading, Collider[] buffer,
        out RoadSegment segment, out TrafficRoute lane, out Vector3 point) =>
        Find(physics, position, maxDistance, heading, buffer, true, out segment, out lane, out point);

    // A lane whose end the point has passed would hand the vehicle straight on to its next lane, drawn unchecked.
    private static bool Passed(TrafficRoute lane, RoadSegment segment, Vector3 position) =>
        ReferenceEquals(segment, lane.GetEndSegment()) && lane.GetSegmentRemainDistance(segment, position).Z <= 0f;

    private static bool Find(PhysicsWorld physics, Vector3 position, float maxDistance, Vector3? heading, Collider[] buffer, bool enterableOnly,
        out RoadSegment segment, out TrafficRoute lane, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(physics);
        ArgumentNullException.ThrowIfNull(buffer);
        int found = physics.OverlapSphereNonAlloc(position, maxDistance, buffer, 1 << Layers.TrafficNode);
        RoadSegment? bestSegment = null, anySegment = null, openSegment = null;
        TrafficRoute? best = null, any = null, open = null;
        Vector3 bestPoint = default, anyPoint = default, openPoint = default;
        float bestDistance = float.PositiveInfinity, anyDistance = float.PositiveInfinity, openDistance = float.PositiveInfinity;
        for (int i = 0; i < found; i++)
        {
            var road = buffer[i].GetComponent<RoadSegment>()?.road;
            buffer[i] = null!;
            if (road is null) continue;
            foreach (var route in road.routes)
            {
                if (route is null) continue;
                var p = route.GetClosestPosition(position, out var s);
                if (s is null) continue;
                float d = Vector3.Distance(p, position);
                if (d <= anyDistance)
                {
                    anyDistance = d;
                    any = route;
                    anySegment = s;
                    anyPoint = p;
                }
                if (heading is not { } h || (d > bestDistance && d > openDistance)) continue;
                var forward = route.IsPositive ? s.Forward : -s.Forward;
                if (Vector3.Dot(forward, h) < 0f) continue;
                if (enterableOnly && d <= openDistance && route.CanEnter() && !Passed(route, s, position))
                {
                    openDistance = d;
                    open = route;
                    openSegment = s;
                    openPoint = p;
                }
                if (d > bestDistance) continue;
                bestDistance = d;
                best = route;
                bestSegment = s;
                bestPoint = p;
            }
        }
        if (enterableOnly && best is not null && !best.CanEnter() && open is not null)
        {
            best = open;
            bestSegment = openSegment;
            bestPoint = openPoint;
        }
        if (best is null || bestSegment is null)
        {
            best = any;
            bestSegment = anySegment;
            bestPoint = anyPoint;
        }
        segment = bestSegment!;
        lane = best!;
        point = bestPoint;
        return best is not null && bestSegment is not null;
    }
}
