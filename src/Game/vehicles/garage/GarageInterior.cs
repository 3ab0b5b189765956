using App.Prefabs;
using Engine;

namespace App.Garage;

/// <summary>The trigger inside a garage: which vehicle and whether the hero stood in it during the last physics step.</summary>
public sealed class GarageInterior : Behaviour
{
    public readonly TriggerMonitor vehicleTrigger = new();
    public readonly TriggerMonitor playerTrigger = new();

    public VehicleTemplateId? GetVehicleTemplateId => vehicleTrigger.GetTrigger() as VehicleTemplateId;

    public bool IsPlayerIn() => playerTrigger.IsTriggered();

    protected override void FixedUpdate()
    {
        vehicleTrigger.OnPhysicsStep();
        playerTrigger.OnPhysicsStep();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var result = WhoIs.Resolve(other, WhoIs.Masks.GarageInterior, null);
        if (result.IsEmpty || result.sceneObject is null) return;
        if (result.definition == WhoIs.Entities.Vehicle)
        {
            var held = vehicleTrigger.GetMarketTrigger();
            // The first vehicle seen in a step keeps the place; a second car's colliders never take it over.
            if (held is null)
            {
                var id = result.sceneObject.GetComponent<VehicleTemplateId>();
                if (id is not null) vehicleTrigger.MarkTrigger(id);
            }
            else if (held.GameObject == result.sceneObject)
            {
                vehicleTrigger.MarkTrigger(held);
            }
        }
        else if (result.definition == WhoIs.Entities.Player && result.transform is not null)
        {
            playerTrigger.MarkTrigger(result.transform);
        }
    }
}
