using System.Numerics;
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
    /// <summary>Radius of the sphere that must be free where a car is created, and of the search around an occupied spot.</summary>
    public const float CarClearance = 2.5f;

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

    // Read from the world's prototype of the template: templates are builders and carry no values of their own.
    private VehicleType templateType;
    private bool templateHasAI;

    /// <summary>The layers a spawned vehicle must not overlap.</summary>
    public static int SpawnMask(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Layers.GetMask("Enemy", "Impact", "Player", "Climbable", "Ignore Raycast");
    }

    protected override void OnInitialized()
    {
        if (inSceneVehicle is not null || vehicleToSpawn is null) return;
        layerMask = SpawnMask(World);
        // The crime pool initializes before every activation: the prototype is built once per world, not each time.
        var prototype = World.Templates.Prototype(vehicleToSpawn);
        var hub = prototype?.GetComponent<VehicleComponents>() ?? prototype?.GetComponentInChildren<VehicleComponents>(includeInactive: true);
        templateType = hub?.type ?? VehicleType.Car;
        templateHasAI = prototype?.GetComponentInChildren<AIController>(includeInactive: true) is not null;

        switch (templateType)
        {
            case VehicleType.Tank when templateHasAI: tankAISpawner = ServiceLocator.Get<AITankSpawner>(); break;
            case VehicleType.Tank: tankSpawner = ServiceLocator.Get<TankSpawner>(); break;
            case VehicleType.Mech when templateHasAI: mechAISpawner = ServiceLocator.Get<AIMechSpawner>(); break;
            case VehicleType.Mech: mechSpawner = ServiceLocator.Get<MechSpawner>(); break;
            default: carSpawner = ServiceLocator.Get<VehicleSpawner>(); break;
        }
    }

    protected override void OnStateChanged()
    {
        if (CurrentState == State.Inactive) UnregisterListeners();
    }

    /// <summary>Provides the vehicle and starts watching its death; none when there is nothing to provide.</summary>
    public VehicleComponents? SpawnVehicle()
    {
        UnregisterListeners();
        vehicle = inSceneVehicle.Alive() ? inSceneVehicle : Spawn();
        if (!vehicle.Alive())
        {
            vehicle = null;
            destroyer = null;
            return null;
        }
        destroyer = vehicle!.GetComponent<DistanceDespawner>();
        // A quest's taxi is the quest's: it offers no passenger jobs of its own meanwhile.
        if (vehicle.GetComponent<App.Vehicles.Car.TaxiDispatching>() is { } dispatching) dispatching.Enabled = false;
        health = vehicle.health.Alive() ? vehicle.health : vehicle.Transform.Root.GameObject.GetComponent<Health>();
        if (health is not null) health.OnDie += OnVehicleDie;
        return vehicle;
    }

    public void EnableDestroyer(bool enable)
    {
        if (destroyer.Alive()) destroyer!.Enabled = enable;
    }

    /// <summary>Stops watching the vehicle's death; harmless when repeated.</summary>
    public void UnregisterListeners()
    {
        if (health is not null) health.OnDie -= OnVehicleDie;
    }

    /// <summary>Stops watching and removes the vehicle's hub component at once (not its object).</summary>
    public void DestroyVehicle()
    {
        if (!vehicle.Alive()) return;
        UnregisterListeners();
        World.DestroyImmediate(vehicle!);
        health = null;
        vehicle = null;
    }

    protected virtual void OnVehicleDestroyed() => UnregisterListeners();

    private void OnVehicleDie() => OnVehicleDestroyed();

    private VehicleComponents? Spawn()
    {
        if (vehicleToSpawn is null) return null;
        var position = spawnPosition.Alive() ? spawnPosition!.Position : Vector3.Zero;
        bool heavy = templateType is VehicleType.Tank or VehicleType.Mech;
        if (templateHasAI)
        {
            if (!heavy)
            {
                Log.Error(this, "Not supported Vehicle AI type {0}", templateType);
                return null;
            }
            AIVehicleSpawner? ai = templateType == VehicleType.Tank ? tankAISpawner : mechAISpawner;
            var controller = ai.Alive() ? ai!.Spawn(vehicleToSpawn, position) : null;
            return controller.Alive() ? controller!.GetComponent<VehicleComponents>() : null;
        }

        GameObject? created;
        if (heavy)
        {
            if (position == Vector3.Zero)
            {
                var hero = Player?.SceneObject;
                var from = hero.Alive() ? hero!.Transform : Transform;
                position = PhysicsUtils.GetValidSpherePosition(from.Position, from.Forward, 6f, 6.5f, 30f, 30f, layerMask, null);
            }
            var spawner = templateType == VehicleType.Tank ? tankSpawner : mechSpawner;
            created = spawner.Alive() ? spawner!.SpawnVehicle(position, vehicleToSpawn) : null;
        }
        else
        {
            // A car released by an earlier quest may still stand on the spot; a new one would start inside it.
            position = Position;
            if (!PhysicsUtils.IsValidPosition(position, CarClearance, layerMask))
                position = PhysicsUtils.GetValidSpherePosition(position, Transform.Forward, CarClearance, 1f, 10f, 15f, layerMask, null);
            created = carSpawner.Alive() ? carSpawner!.SpawnVehicle(position, vehicleToSpawn) : null;
            // Turned as the step is, so that a car in a kerbside bay stands along the kerb.
            if (created is not null) created.Transform.Rotation = Transform.Rotation;
        }
        return created?.GetComponent<VehicleComponents>() ?? created?.GetComponentInChildren<VehicleComponents>();
    }
}
