using App.Vehicles.Car.Navigation.Roads;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// The lane a car drives through to get round something left in its own: the nearest lane of the same direction,
/// else the nearest lane of the other.
/// </summary>
/// <remarks>
/// Aiming the way round at the car's own lane leaves the side to the rays, and from a kerb lane the kerb side always
/// looks clear to them: they pass over the kerb, and the car would leave the carriageway among the pedestrians.
/// </remarks>
public static class PassingLane
{
    /// <summary>
    /// The sideways step, along the road's segments' right, from <paramref name="lane"/> to its passing lane; 0 when
    /// its road has no other lane. Between two lanes of the same direction equally near, the one nearer the middle.
    /// </summary>
    public static float Step(TrafficRoute lane)
    {
        if (lane.road is null) return 0f;
        TrafficRoute? best = null;
        foreach (var other in lane.road.routes)
        {
            if (other is null || ReferenceEquals(other, lane) || !other.IsValid) continue;
            if (best is null || Better(lane, other, best)) best = other;
        }
        return best is null ? 0f : best.offset - lane.offset;
    }

    /// <summary>The side of <paramref name="lane"/>'s travel direction its passing lane lies on: −1 left, 1 right, 0 none.</summary>
    public static float Side(TrafficRoute lane)
    {
        float step = Step(lane);
        return step == 0f ? 0f : MathF.Sign(step) * (lane.IsPositive ? 1f : -1f);
    }

    private static bool Better(TrafficRoute lane, TrafficRoute candidate, TrafficRoute kept)
    {
        bool candidateSame = candidate.polarity == lane.polarity, keptSame = kept.polarity == lane.polarity;
        if (candidateSame != keptSame) return candidateSame;
        float c = MathF.Abs(candidate.offset - lane.offset), k = MathF.Abs(kept.offset - lane.offset);
        return c < k || (c == k && MathF.Abs(candidate.offset) < MathF.Abs(kept.offset));
    }
}
