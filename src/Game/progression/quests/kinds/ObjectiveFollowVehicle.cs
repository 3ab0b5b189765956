using App.Settings;
using App.Spawn;
using Engine;

namespace App.Quests;

/// <summary>Follow an AI car through traffic until the time limit, staying close enough.</summary>
public class ObjectiveFollowVehicle : GameplayObjective
{
    /// <summary>An entry of the vehicle registry (<c>TemplatesContainer.vehicleTemplates.templates</c>).</summary>
    public VehicleTemplateRef? vehicleTemplate;

    /// <summary>Where the car starts; none starts it at the step's own place.</summary>
    public Transform? spawnPoint;

    public float successDistance = 50f;
    public float autoFailDistance = 100f;

    protected VehicleSpawner? spawner;
    protected int layerMask;
}
