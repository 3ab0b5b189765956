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
    /// this vehicle itself holds up.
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

    // The other car sleeps at its stop line for a lane whose right of way this car's own counts hold closed.
    private static bool WaitsForThis(Transform other, Transform thisVehicle)
    {
        var follower = other.GetComponentInChildren<CurveVehicleController>();
        var seeker = other.GetComponentInChildren<RoadSeeker>();
        if (follower is null || !follower.IsActiveAndEnabled || !follower.IsSleeping || seeker is null || !seeker.IsOnLastSegment()) return false;
        var next = seeker.NextRoute;
        if (next is null || next.CanEnter()) return false;
        var mine = thisVehicle.GetComponentInChildren<RoadSeeker>(includeInactive: true);
        if (mine is null) return false;
        return (mine.CountedRoute is { } counted && Array.IndexOf(next.mustBeEmptyRoutes, counted) >= 0)
            || (mine.CountedReservation is { } reserved && Array.IndexOf(next.noWaiterRoutes, reserved) >= 0);
    }
}
