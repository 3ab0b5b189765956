/*
 * Spawns an AI car, makes it the quest vehicle and has the hero tail it until time runs out.
 * Activation finds a free spot and spawns the car, updates fail the step when the car, its driver
 * or the contact is lost, and the time limit decides the result by distance. The car is held in
 * the shared quest data, from which the later methods read it.
 */
using System.Numerics;
using App.AI;
using App.Settings;
using App.Spawn;
using App.Util;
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

    protected override void OnInitialized()
    {
        spawner = ServiceLocator.Get<VehicleSpawner>();
        layerMask = VehicleGameplayObjective.SpawnMask(World);
    }

    protected override void OnActivated()
    {
        var from = spawnPoint.Alive() ? spawnPoint! : Transform;
        var position = from.Position;
        // The start itself is used when a sphere of CarClearance is free there; otherwise a free
        // spot is searched for from it, along the start's forward direction.
        if (!PhysicsUtils.IsValidPosition(position, VehicleGameplayObjective.CarClearance, layerMask))
            position = PhysicsUtils.GetValidSpherePosition(position, from.Forward, VehicleGameplayObjective.CarClearance, 1f, 10f, 15f, layerMask, null);
        var template = vehicleTemplate?.template;
        var id = template is not null && spawner.Alive() ? spawner!.SpawnAIVehicle(template, position, from.Rotation) : null;
        var hub = id.Alive() ? id!.GetComponent<App.Vehicles.VehicleComponents>() : null;
        if (hub is null)
        {
            // The step cannot be played; holding the player in it would be worse than failing it.
            Log.Error(this, "Follow objective '{0}' could not spawn its vehicle.", GameObject.Name);
            Fail();
            return;
        }
        data?.SetVehicle(hub);
    }

    protected override void OnUpdate(float deltaTime)
    {
        var followed = data?.Vehicle;
        if (!followed.Alive()) return;
        var hero = HeroTransform;
        // A missing hero does not fail the step here, but it does in OnTimeIsUp.
        if (data!.IsVehicleKilled || !followed!.driver.Alive() || (hero is not null && Vector3.Distance(followed.Transform.Position, hero.Position) > autoFailDistance)) Fail();
    }

    protected override void OnTimeIsUp()
    {
        var followed = data?.Vehicle;
        var hero = HeroTransform;
        // With the default distances a car 70 m ahead is still being followed in OnUpdate (70 <=
        // 100), yet fails the step when time runs out (70 > 50).
        bool near = followed.Alive() && !data!.IsVehicleKilled && hero is not null && Vector3.Distance(followed!.Transform.Position, hero.Position) <= successDistance;
        if (near) Finish();
        else Fail();
    }

    public override Vector3 GetNavigationPosition()
    {
        var followed = data?.Vehicle;
        return followed.Alive() ? followed!.Transform.Position : Position;
    }

    protected override void OnDeactivated()
    {
        // The quest data still refers to the car here; its distance despawner is switched on so
        // that it can be cleared away once the hero is far off.
        var followed = data?.Vehicle;
        if (followed.Alive() && followed!.GetComponent<DistanceDespawner>() is { } despawner) despawner.Enabled = true;
    }
}
