using Engine;

namespace App.Garage;

/// <summary>
/// A trigger over the door's swept volume: while a vehicle or the hero stands under the door, the garage keeps
/// its doors from coming down on them.
/// </summary>
public sealed class GarageDoorway : Behaviour
{
    public readonly TriggerMonitor vehicleTrigger = new();
    public readonly TriggerMonitor playerTrigger = new();

    public bool IsBlocked => vehicleTrigger.IsTriggered() || playerTrigger.IsTriggered();

    protected override void FixedUpdate()
    {
        vehicleTrigger.OnPhysicsStep();
        playerTrigger.OnPhysicsStep();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var vehicle = WhoIs.Resolve(other, WhoIs.Entities.Vehicle, null);
        if (!vehicle.IsEmpty && vehicle.transform is not null)
        {
            vehicleTrigger.MarkTrigger(vehicle.transform);
            return;
        }
        var hero = WhoIs.Resolve(other, WhoIs.Entities.Player, null);
        if (!hero.IsEmpty && hero.transform is not null) playerTrigger.MarkTrigger(hero.transform);
    }
}
