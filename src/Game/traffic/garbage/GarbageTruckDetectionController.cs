/*
 * Turns a vehicle entering or leaving this trigger into calls on its GarbageTruckAI: entering has
 * it check distance and rotation, leaving stops its collecting.
 */
using App.Vehicles.Car.Navigation;
using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>A dumpster's sensor for the AI garbage trucks that come up to it and leave it.</summary>
public sealed class GarbageTruckDetectionController : Behaviour
{
    public ContainerParameters? containerParameters;

    protected override void Awake() => containerParameters ??= GetComponentInParent<ContainerParameters>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (AiTruck(other) is { } ai) ai.CheckDistanceAndRotation();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (AiTruck(other) is { } ai) ai.StopCollect();
    }

    private static GarbageTruckAI? AiTruck(Collider other)
    {
        // A dead collider or one without the Vehicle tag is turned away before its components are
        // looked up.
        if (other is null || !other.IsAlive || !other.GameObject.CompareTag(Tags.Vehicle)) return null;
        var go = other.GameObject;
        if (go.GetComponent<GarbageTruckManager>() is null) return null;
        // VehicleComponents is asked for the mode handler first, then the object itself; with
        // neither, the truck is ignored.
        var modes = go.GetComponent<VehicleComponents>()?.vehicleModesHandler ?? go.GetComponent<VehicleModesHandler>();
        if (modes is not { mode: VehicleMode.AI }) return null;
        return go.GetComponent<GarbageTruckAI>();
    }
}
