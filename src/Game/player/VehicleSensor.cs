using System.Numerics;
using App.Vehicles;
using Engine;

namespace App.Player;

/// <summary>
/// In a trigger object under the hero: the car (a collider tagged "Vehicle" whose object carries a
/// <see cref="VehicleComponents"/> of kind Car) within the trigger during the last physics step. Other vehicle
/// kinds are never sensed: only a car can be walked to. Of several cars in reach (a row of parked cars) it holds
/// the one whose body is nearest, so the walk goes to the car beside the hero rather than to whichever the
/// physics reported last.
/// </summary>
public sealed class VehicleSensor : Behaviour
{
    public readonly TriggerMonitor vehicleTrigger = new();

    // How far the body of the car marked in this step lies from the sensor's centre.
    private float markedDistance;

    public bool Triggered => vehicleTrigger.IsTriggered();

    public VehicleComponents? Components => vehicleTrigger.GetTrigger() as VehicleComponents;

    protected override void FixedUpdate() => vehicleTrigger.OnPhysicsStep();

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.Vehicle)) return;
        var hub = other.GetComponent<VehicleComponents>();
        if (hub is null || hub.type != VehicleType.Car) return;
        float distance = Distance(other);
        if (vehicleTrigger.GetMarketTrigger() is not null && distance >= markedDistance) return;
        markedDistance = distance;
        vehicleTrigger.MarkTrigger(hub);
    }

    private float Distance(Collider other)
    {
        var at = Transform.Position;
        var closest = other is PhysicsCollider body ? body.ClosestPoint(at) : other.Transform.Position;
        return Vector3.Distance(at, closest);
    }
}
