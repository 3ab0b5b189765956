using App.Vehicles;
using Engine;

namespace App.Player;

/// <summary>
/// In a trigger object under the hero: the car (a collider tagged "Vehicle" whose object carries a
/// <see cref="VehicleComponents"/> of kind Car) within the trigger during the last physics step. Other vehicle
/// kinds are never sensed: only a car can be walked to.
/// </summary>
public sealed class VehicleSensor : Behaviour
{
    public readonly TriggerMonitor vehicleTrigger = new();

    public bool Triggered => vehicleTrigger.IsTriggered();

    public VehicleComponents? Components => vehicleTrigger.GetTrigger() as VehicleComponents;

    protected override void FixedUpdate() => vehicleTrigger.OnPhysicsStep();

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.Vehicle)) return;
        var hub = other.GetComponent<VehicleComponents>();
        if (hub is not null && hub.type == VehicleType.Car) vehicleTrigger.MarkTrigger(hub);
    }
}
