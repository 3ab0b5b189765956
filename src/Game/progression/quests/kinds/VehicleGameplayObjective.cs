using App.AI;
using App.Spawn;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Quests;

/// <summary>
/// A step that provides a vehicle (one placed in the scene, or a new one from a template) and watches its death
/// until the step goes Inactive. The spawner is chosen by the template's kind and whether it carries an AI brain.
/// </summary>
public class VehicleGameplayObjective : GameplayObjective
{
    /// <summary>A vehicle already in the scene; when set, nothing is spawned.</summary>
    public VehicleComponents? inSceneVehicle;

    /// <summary>The vehicle template to create when no vehicle is placed.</summary>
    public Template? vehicleToSpawn;

    /// <summary>Where tanks and mechs are created; none lets the step pick a free spot ahead of the hero.</summary>
    public Transform? spawnPosition;

    protected VehicleComponents? vehicle;
    protected VehicleSpawner? carSpawner;
    protected AITankSpawner? tankAISpawner;
    protected AIMechSpawner? mechAISpawner;
    protected MechSpawner? mechSpawner;
    protected TankSpawner? tankSpawner;
    protected DistanceDespawner? destroyer;
    protected Health? health;
    protected int layerMask;

    /// <summary>Provides the vehicle and starts watching its death; none when there is nothing to provide.</summary>
    public VehicleComponents? SpawnVehicle() => null;

    public void EnableDestroyer(bool enable)
    {
    }

    /// <summary>Stops watching the vehicle's death; harmless when repeated.</summary>
    public void UnregisterListeners()
    {
    }

    /// <summary>Stops watching and removes the vehicle's hub component at once (not its object).</summary>
    public void DestroyVehicle()
    {
    }

    protected virtual void OnVehicleDestroyed() => UnregisterListeners();
}
