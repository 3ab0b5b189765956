using System.Numerics;
using Engine;

namespace App.Vehicles.Car.Navigation.Roads;

/// <summary>
/// One lane: it runs along its road in one direction at a fixed offset to the right of the segments, and keeps
/// the live counts of the vehicles on it and of the vehicles that have reserved it as their next lane.
/// </summary>
public sealed class TrafficRoute : Behaviour
{
    public TrafficRoute[] mustBeEmptyRoutes = Array.Empty<TrafficRoute>();
    public TrafficRoute[] noWaiterRoutes = Array.Empty<TrafficRoute>();
    public TrafficRoutePolarity polarity;
    public bool sharpCurved;
    public float offset;

    /// <summary>For a turn through a junction: the kerb corner it bends round, which a vehicle's inner rear wheels must clear.</summary>
    public Vector3? kerbCorner;
    public Road? road;
    public RouteConnector? beginConnector;
    public RouteConnector? endConnector;

    /// <summary>The road seekers counted on this lane; written only by their counting.</summary>
    public int VehicleCount { get; internal set; }

    /// <summary>The counted reservations of this lane as a next lane.</summary>
    public int WaiterCount { get; internal set; }

    /// <summary>False for a lane the network's derivation left out (it has no road); such a lane takes no vehicle.</summary>
    public bool IsValid { get; internal set; } = true;

    public bool IsPositive => polarity == TrafficRoutePolarity.Positive;

    public RoadSegment? GetBeginSegment() => IsPositive ? road?.firstRoadSegment : road?.lastRoadSegment;

    public RoadSegment? GetEndSegment() => IsPositive ? road?.lastRoadSegment : road?.firstRoadSegment;

    /// <summary>The segment after <paramref name="segment"/> in this lane's direction; null past the lane's end.</summary>
    public RoadSegment? GetNextSegment(RoadSegment? segment) => segment is null ? null : IsPositive ? segment.nextSegment : segment.previousSegment;

    public Vector3 GetBeginPosition()
    {
        var s = GetBeginSegment();
        if (s is null) return Vector3.Zero;
        return IsPositive
            ? s.Position + (s.Right * offset) - (s.Forward * s.beginTangent * offset)
            : s.GetEndPosition() + (s.Right * offset) - (s.Forward * s.endTangent * offset);
    }

    public Vector3 GetEndPosition()
    {
        var s = GetEndSegment();
        if (s is null) return Vector3.Zero;
        return IsPositive
            ? s.GetEndPosition() + (s.Right * offset) - (s.Forward * s.endTangent * offset)
            : s.Position + (s.Right * offset) - (s.Forward * s.beginTangent * offset);
    }

    /// <summary>
    /// Where a point lies against this lane on <paramref name="segment"/>: x sideways (positive to the right of the
    /// travel direction), y up, z the distance still to go to the segment's end (negative once past it).
    /// </summary>
    public Vector3 GetSegmentRemainDistance(RoadSegment segment, Vector3 position)
    {
        var p = segment.GetDistance(position);
        p.X -= offset;
        return IsPositive
            ? new Vector3(p.X, p.Y, segment.Length - p.Z - (segment.endTangent * offset))
            : new Vector3(-p.X, p.Y, p.Z + (segment.beginTangent * offset));
    }

    /// <summary>The heading of <paramref name="direction"/> against the lane's travel direction, in degrees; positive to the right.</summary>
    public float GetDistanceAngle(RoadSegment segment, Vector3 direction)
    {
        var local = Vector3.Transform(direction, Quaternion.Inverse(segment.Rotation));
        float angle = Vec3.Angle(Vector3.UnitZ, local);
        if (!IsPositive) angle -= 180f;
        return local.X < 0f ? -angle : angle;
    }

    /// <summary>How far <paramref name="position1"/> lies from <paramref name="position2"/> in the lane's frame; z is ahead.</summary>
    public Vector3 GetRelativeDistance(RoadSegment segment, Vector3 position1, Vector3 position2)
    {
        var d = segment.GetDistance(position1) - segment.GetDistance(position2);
        return IsPositive ? d : -d;
    }

    /// <summary>The distance along the road, in this lane's direction, of a point on <paramref name="segment"/>.</summary>
    public float GetSeekDistance(RoadSegment segment, Vector3 position)
    {
        float z = segment.GetDistance(position).Z;
        return IsPositive ? z + segment.PreviousLength : segment.NextLength + segment.Length - z;
    }

    /// <summary>The lane's point <paramref name="distance"/> along the road; beyond the road it goes straight on.</summary>
    public Vector3 GetPosition(out RoadSegment? segment, float distance)
    {
        var s = GetBeginSegment();
        segment = s;
        if (s is null) return Vector3.Zero;
        if (IsPositive)
        {
            while (distance >= s.Length + s.PreviousLength && s.nextSegment is not null) s = s.nextSegment;
            segment = s;
            return s.Position + (s.Forward * (distance - s.PreviousLength)) + (s.Right * offset);
        }
        while (distance >= s.Length + s.NextLength && s.previousSegment is not null) s = s.previousSegment;
        segment = s;
        return s.Position + (s.Forward * (s.Length - distance + s.NextLength)) + (s.Right * offset);
    }

    /// <summary>The lane's point nearest to <paramref name="referencePosition"/>; on a tie the earlier segment is kept.</summary>
    public Vector3 GetClosestPosition(Vector3 referencePosition, out RoadSegment? segment)
    {
        segment = null;
        var kept = Vector3.Zero;
        float best = float.PositiveInfinity;
        int n = 0;
        for (var s = road?.firstRoadSegment; s is not null && n < RoadsContainer.MaxSegmentsPerRoad; s = s.nextSegment, n++)
        {
            var p = s.GetClosestPosition(referencePosition);
            float d = Vector3.DistanceSquared(p, referencePosition);
            if (d < best)
            {
                best = d;
                kept = p;
                segment = s;
            }
        }
        return segment is null ? Vector3.Zero : kept + (segment.Right * offset);
    }

    public int GetNextRouteCount()
    {
        var c = endConnector;
        if (c is null) return 0;
        return ReferenceEquals(c.motherRoute, this) ? c.childRoutes.Length : 1;
    }

    /// <summary>The lane that continues this one: child <paramref name="index"/> of a split, the mother of a merge; null at a dead end.</summary>
    public TrafficRoute? GetNextRoute(int index)
    {
        var c = endConnector;
        if (c is null) return null;
        if (!ReferenceEquals(c.motherRoute, this)) return c.motherRoute;
        return index >= 0 && index < c.childRoutes.Length ? c.childRoutes[index] : null;
    }

    /// <summary>Whether a vehicle may enter: no vehicle on a must-be-empty lane and no waiter on a no-waiter lane.</summary>
    public bool CanEnter()
    {
        foreach (var r in mustBeEmptyRoutes)
            if (r.VehicleCount >= 1) return false;
        foreach (var r in noWaiterRoutes)
            if (r.WaiterCount >= 1) return false;
        return true;
    }
}
