using App.Vehicles.Car.Navigation.Roads;

namespace App.Vehicles.Car.Navigation;

/// <summary>Which way a lane's road continues towards its middle, for a car that leaves the lane to drive round.</summary>
public static class RoadSides
{
    /// <summary>
    /// The sideways step, along the road's segments' right, from <paramref name="lane"/> to the nearest lane of its
    /// road that lies nearer the road's middle (the next lane of the same direction, else the first of the other);
    /// 0 for a lane on the middle line or with none nearer it.
    /// </summary>
    /// <remarks>
    /// Aiming the way round at the lane itself leaves the side to the rays, and from a kerb lane the kerb side always
    /// looks clear to them: they pass over the kerb, and the car would leave the carriageway among the pedestrians.
    /// </remarks>
    public static float TowardsMiddle(TrafficRoute lane)
    {
        if (lane.road is null || lane.offset == 0f) return 0f;
        float best = float.NaN;
        foreach (var other in lane.road.routes)
        {
            if (ReferenceEquals(other, lane) || other is null || !other.IsValid) continue;
            bool nearer = lane.offset > 0f ? other.offset < lane.offset : other.offset > lane.offset;
            if (!nearer) continue;
            if (float.IsNaN(best) || (lane.offset > 0f ? other.offset > best : other.offset < best)) best = other.offset;
        }
        return float.IsNaN(best) ? 0f : best - lane.offset;
    }

    /// <summary>The side of <paramref name="lane"/>'s travel direction on which its road's middle lies: −1 left, 1 right, 0 none.</summary>
    public static float MiddleSide(TrafficRoute lane)
    {
        float step = TowardsMiddle(lane);
        return step == 0f ? 0f : MathF.Sign(step) * (lane.IsPositive ? 1f : -1f);
    }
}
