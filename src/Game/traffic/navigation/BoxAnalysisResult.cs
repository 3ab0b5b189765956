using App.Vehicles.Car.Navigation.Roads;
using Engine;

namespace App.Vehicles.Car.Navigation.Modes.Curve;

/// <summary>What one analysis of a car's obstacle box found: up to four vehicles, and whether anything else.</summary>
public sealed class BoxAnalysisResult
{
    public const int MaxVehicles = 4;

    public Transform?[]? vehicles;
    public int vehicleCount;
    public bool hitUnknown;

    public void Clear()
    {
        if (vehicles is not null) Array.Clear(vehicles);
        vehicleCount = 0;
        hitUnknown = false;
    }

    public void AddVehicle(Transform vehicle)
    {
        if (vehicleCount >= MaxVehicles) return;
        vehicles ??= new Transform?[MaxVehicles];
        vehicles[vehicleCount++] = vehicle;
    }

    public void MarkUnknown() => hitUnknown = true;

    public bool HitVehicle(Transform vehicle)
    {
        for (int i = 0; i < vehicleCount; i++)
            if (ReferenceEquals(vehicles![i], vehicle)) return true;
        return false;
    }

    /// <summary>
    /// Whether what is in the box will not move by itself: something unknown, a vehicle nobody or the hero
    /// drives, an immobile vehicle, one blocked by <paramref name="thisVehicle"/>, or one waiting for a lane that
    /// this vehicle itself holds up, directly or through other cars waiting at their stop lines.
    /// </summary>
    public bool HitImobileObstacle(Transform thisVehicle)
    {
        if (hitUnknown) return true;
        for (int i = 0; i < vehicleCount; i++)
        {
            var v = vehicles![i];
            if (!v.Alive()) continue;
            var components = v!.GetComponent<VehicleComponents>();
            if (components is null || !components.driver.Alive() || components.driver!.CompareTag(Tags.Player)) return true;
            var stuck = components.vehicleStuckManager;
            if (stuck is not null && stuck.IsAlive && (stuck.Imobile() || stuck.HitVehicle(thisVehicle))) return true;
            if (WaitsForThis(v, thisVehicle)) return true;
        }
        return false;
    }

    /// <summary>How many cars deep a chain of waits at stop lines is followed.</summary>
    public const int MaxWaitChain = 6;

    // The other car sleeps at its stop line for a lane whose right of way is held closed by this car's own counts,
    // or by a car that itself waits at its stop line for such a lane, and so on: each waits for the next, and the
    // last for this one, which cannot move for the first standing in its box.
    private static bool WaitsForThis(Transform other, Transform thisVehicle)
    {
        var first = Waiting(other.GetComponentInChildren<RoadSeeker>());
        if (first is null) return false;
        var mine = thisVehicle.GetComponentInChildren<RoadSeeker>(includeInactive: true);
        if (mine is null) return false;
        var registry = mine.vehiclesManager;
        var chain = new List<RoadSeeker> { first };
        for (int i = 0; i < chain.Count && i < MaxWaitChain; i++)
        {
            var next = chain[i].NextRoute!;
            foreach (var lane in next.mustBeEmptyRoutes)
            {
                if (lane.VehicleCount <= 0) continue;
                if (mine.CountsOn(lane)) return true;
                if (registry.Alive()) AddWaiting(chain, registry!, s => s.CountsOn(lane));
            }
            foreach (var lane in next.noWaiterRoutes)
            {
                if (lane.WaiterCount <= 0) continue;
                if (ReferenceEquals(mine.CountedReservation, lane)) return true;
                if (registry.Alive()) AddWaiting(chain, registry!, s => ReferenceEquals(s.CountedReservation, lane));
            }
        }
        return false;
    }

    private static void AddWaiting(List<RoadSeeker> chain, VehiclesManager registry, Func<RoadSeeker, bool> holds)
    {
        foreach (var s in registry.Seekers)
            if (holds(s) && !chain.Contains(s) && Waiting(s) is { } waiting) chain.Add(waiting);
    }

    // A lane follower asleep at its stop line for a lane it may not enter.
    private static RoadSeeker? Waiting(RoadSeeker? seeker)
    {
        if (seeker is null || !seeker.IsAlive || !seeker.IsLive || !seeker.IsOnLastSegment()) return null;
        var follower = seeker.GetComponent<CurveVehicleController>();
        if (follower is null || !follower.IsActiveAndEnabled || !follower.IsSleeping) return null;
        return seeker.NextRoute is { } next && !next.CanEnter() ? seeker : null;
    }
}
