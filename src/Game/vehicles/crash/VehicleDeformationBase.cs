using App.Util;
using Engine;

namespace App.Vehicles.Crash;

/// <summary>What every crash-damage variant of a vehicle shares: its hub, its health and the way its occupants die.</summary>
public abstract class VehicleDeformationBase : Behaviour
{
    public VehicleComponents? vehicleComponents;
    public CharactersInVehicle? charactersInVehicle;
    public Health? health;
    public bool isTankCollision;

    private bool initializedOnStart;

    protected override void Start() => EnsureInitialized();

    /// <summary>Runs <see cref="Initialize"/> once, whether from the start or from an event that came before it.</summary>
    protected void EnsureInitialized()
    {
        if (initializedOnStart) return;
        initializedOnStart = true;
        Initialize();
    }

    public virtual void Initialize()
    {
        vehicleComponents = this.GetComponentSafe<VehicleComponents>();
        health = this.GetComponentSafe<Health>();
        charactersInVehicle = GetComponent<CharactersInVehicle>() ?? GameObject.AddComponent<CharactersInVehicle>();
    }

    /// <summary>Removes both door handles, so nobody can get in any more.</summary>
    public void DestroyDoors()
    {
        if (vehicleComponents is null) return;
        if (vehicleComponents.handleTrigger.Alive()) World.Destroy(vehicleComponents.handleTrigger!.GameObject);
        if (vehicleComponents.passengerHandleTrigger.Alive()) World.Destroy(vehicleComponents.passengerHandleTrigger!.GameObject);
    }

    /// <summary>Reserves the driver's door with a lock object, so no driver takes it; refused while someone sits there.</summary>
    public void LockTheDoor()
    {
        if (vehicleComponents?.doorReservator is not { } reservator) return;
        if (vehicleComponents.driver.Alive())
        {
            // A locked, occupied seat could never be left: getting out waits for a free door.
            Log.Warning(this, "'{0}': the door is not locked while someone sits in that seat.", GameObject.Name);
            return;
        }
        var doorLock = World.CreateObject("doorLock", Transform);
        reservator.Reserve(doorLock.Transform);
    }
}
