using App.Vehicles;
using Engine;

namespace App.Player;

/// <summary>
/// Takes a human into one kind of vehicle, keeps him there and brings him out again. Until the vehicles can be
/// entered no driver can start, so <see cref="Run"/> does nothing and <see cref="Stop"/> has nothing to end.
/// </summary>
public abstract class AbstractVehicleDriver : Behaviour, IVehicleDriverModule
{
    /// <summary>True on the hero's drivers.</summary>
    public bool isPlayer;

    /// <summary>The human is in the vehicle, from the start of the entry to the end of the exit.</summary>
    protected bool running;

    /// <summary>The vehicle being entered or ridden; it keeps the last one after the human has left it.</summary>
    protected VehicleComponents? vehicleComponents;

    public event Action? BeforeRun;

    public event Action? AfterRun;

    public event Action? AfterStop;

    public bool SittingInVehicle => running && SittingIn();

    public VehicleComponents? Vehicle => vehicleComponents;

    public VehicleType DriverType => GetVehicleType();

    public abstract VehicleType GetVehicleType();

    /// <summary>Whether an entry can start now; no vehicle can be entered yet.</summary>
    public virtual bool Runnable(bool useTargetTrigger) => false;

    public virtual void Run(bool onlyThrowOutDriver, bool useTargetTrigger, bool isPassenger)
    {
        if (!Runnable(useTargetTrigger)) return;
        BeforeRun?.Invoke();
        running = true;
        AfterRun?.Invoke();
    }

    public virtual bool Running() => running;

    public virtual void Stop()
    {
        if (!Running()) return;
        running = false;
        AfterStop?.Invoke();
    }

    /// <summary>Whether the human sits in the seat pose; there is no seat pose yet.</summary>
    protected virtual bool SittingIn() => false;
}
