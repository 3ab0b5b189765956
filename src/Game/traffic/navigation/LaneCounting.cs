using App.Vehicles.Car.Navigation.Roads;
using Engine;

namespace App.Vehicles.Car.Navigation.Modes.Curve;

/// <summary>
/// What one road seeker has added to the lanes' counters. Each change of the seeker's wanted state is applied
/// as exactly one −1 on the lane it leaves and one +1 on the lane it takes, so the counters always equal a
/// recount of the live seekers, whatever order enabling, connecting and reserving come in.
/// </summary>
public sealed class LaneCounting
{
    /// <summary>The lane whose <see cref="TrafficRoute.VehicleCount"/> this seeker has raised, or null.</summary>
    public TrafficRoute? CountedRoute { get; private set; }

    /// <summary>The lane whose <see cref="TrafficRoute.WaiterCount"/> this seeker has raised, or null.</summary>
    public TrafficRoute? CountedReservation { get; private set; }

    /// <summary>Brings the counters to the wanted state; <paramref name="owner"/> is named when a counter would go negative.</summary>
    public void Sync(TrafficRoute? wantedRoute, TrafficRoute? wantedReservation, EngineObject owner)
    {
        if (!ReferenceEquals(wantedRoute, CountedRoute))
        {
            if (CountedRoute is { } old) old.VehicleCount = Decrement(old, old.VehicleCount, owner);
            if (wantedRoute is not null) wantedRoute.VehicleCount++;
            CountedRoute = wantedRoute;
        }
        if (!ReferenceEquals(wantedReservation, CountedReservation))
        {
            if (CountedReservation is { } old) old.WaiterCount = Decrement(old, old.WaiterCount, owner);
            if (wantedReservation is not null) wantedReservation.WaiterCount++;
            CountedReservation = wantedReservation;
        }
    }

    private static int Decrement(TrafficRoute lane, int count, EngineObject owner)
    {
        if (count > 0) return count - 1;
        if (lane.IsAlive)
            lane.Log.Error(owner, "RoadSeeker on '{0}' would take the count of lane '{1}' below 0; it stays at 0.", owner.LogPath, lane.GameObject.GetFullPath());
        return 0;
    }
}
