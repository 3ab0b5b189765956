using Engine;

namespace App.Vehicles.Bicycle;

/// <summary>Throws the rider off a street vehicle in a crash; this is the least the skateboard needs of it.</summary>
public class StreetVehicleCrasher : Behaviour
{
    public readonly DurationTimer preventCrashTimer = new();

    public event Action? OnCrash;

    /// <summary>Ignores impacts for <paramref name="duration"/> seconds.</summary>
    public void PreventCrash(float duration) => preventCrashTimer.Run(duration);

    public void Crash()
    {
        var hub = GetComponent<VehicleComponents>();
        if (hub.Alive() && hub!.driver.Alive()) hub.KickOffCurrentDriver(false, false);
        OnCrash?.Invoke();
        if (hub.Alive() && hub!.streetVehicleModesHelper.Alive()) hub.streetVehicleModesHelper!.SetFreeState();
    }
}
