using System.Numerics;
using App.AI;
using App.Player;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Quests;

/// <summary>
/// Stop the car beside a person, who then gets in at the passenger door; she heads for the door only while the
/// hero's car stands slowly near the place, and stops when it drives off.
/// </summary>
public class ObjectivePickupPassenger : GameplayObjective
{
    public EnemyType passengerType;
    public Transform? passengerPosition;
    public bool runToVehicle;
    public float stopDistance = 5f;

    protected CarDriver? passengerDriver;
    protected NavmeshWalker? passengerWalker;
    protected DistanceDespawner? passengerDestroyer;
    protected HumanSpawner? humanSpawner;

    // The car whose passenger door the person's sensor looks at; the hero may come in another car, or on foot first.
    private VehicleComponents? aimedAt;
    private bool reportedNoPerson;

    /// <summary>The person to be picked up, or none.</summary>
    public CarDriver? Passenger => passengerDriver;

    protected override void OnInitialized() => humanSpawner = ServiceLocator.Get<HumanSpawner>();

    protected override void OnActivated()
    {
        reportedNoPerson = false;
        aimedAt = null;
        var at = passengerPosition.Alive() ? passengerPosition! : Transform;
        var person = humanSpawner.Alive() ? humanSpawner!.Spawn(passengerType, at.Position, false, true) : null;
        if (person is null) return;
        person.Transform.Rotation = at.Rotation;
        passengerDriver = person.GetComponent<CarDriver>();
        passengerWalker = person.GetComponentInChildren<NavmeshWalker>(includeInactive: true);
        passengerDestroyer = person.GetComponent<DistanceDespawner>();
        if (passengerDestroyer is not null) passengerDestroyer.Enabled = false;
        data?.SetNPC(person.GetComponent<Health>());
        if (passengerDriver is not null) passengerDriver.Enabled = true;
    }

    protected override void OnUpdate(float deltaTime)
    {
        if (passengerDriver is null || !passengerDriver.IsAlive)
        {
            // Nobody to pick up: the step cannot be done, and the player must not be held by it.
            if (!reportedNoPerson) Log.Error(this, "Objective '{0}' could not get a person.", GameObject.Name);
            reportedNoPerson = true;
            Fail();
            return;
        }
        if (data is { IsNPCKilled: true } or { IsVehicleKilled: true })
        {
            Fail();
            return;
        }
        var pickup = FindPickupVehicle();
        if (pickup is null)
        {
            passengerWalker?.Stop();
            return;
        }
        var handle = pickup.passengerHandleTrigger;
        if (!ReferenceEquals(pickup, aimedAt))
        {
            passengerDriver.GetComponent<VehicleHandleSensor>()?.SetTargetHandle(handle);
            aimedAt = pickup;
        }
        if (pickup.passenger.Alive() && ReferenceEquals(pickup.passenger, passengerDriver.Transform) && passengerDriver.Running())
        {
            Finish();
            return;
        }
        // Getting in already: the driver moves her now, not the walker.
        if (passengerDriver.Running()) return;
        if (passengerDriver.Runnable(true))
        {
            passengerDriver.RunPassenger(true);
            return;
        }
        if (passengerWalker is null || !handle.Alive()) return;
        if (!passengerWalker.CompareCommand(this, NavmeshWalkerState.FollowTarget) || !ReferenceEquals(passengerWalker.TargetTransform, handle))
            passengerWalker.FollowTransform(this, handle!, runToVehicle ? NavmeshWalkerSpeed.RunFast : NavmeshWalkerSpeed.Walk, 0f);
    }

    public override Vector3 GetNavigationPosition() => passengerDriver.Alive() ? passengerDriver!.Transform.Position : Position;

    protected override void OnReset()
    {
        passengerDriver = null;
        passengerWalker = null;
        passengerDestroyer = null;
        aimedAt = null;
    }

    protected override void OnDeactivated()
    {
        if (passengerDestroyer.Alive()) passengerDestroyer!.Enabled = true;
    }

    /// <summary>The hero's car when he drives it within the stop distance of the place, slowly enough to open its doors.</summary>
    private VehicleComponents? FindPickupVehicle()
    {
        var hero = HeroTransform;
        if (hero is null || Vector3.Distance(hero.Position, Position) > stopDistance) return null;
        var car = HeroVehicle();
        return car is not null && HeroDrives(car) && car.OpenableVelocity() ? car : null;
    }
}
