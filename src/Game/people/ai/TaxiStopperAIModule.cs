using System.Numerics;
using App.Missions;
using App.Player;
using App.Spawn;
using App.Util;
using App.Vehicles.Car;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>
/// The customer of the hero's passenger job: waits at the spot until the vehicle stands near it, walks to the
/// passenger door, rides, and gets out at the destination, which wins the job.
/// </summary>
public sealed class TaxiStopperAIModule : AbstractAIScript, IResetable
{
    public Transform? targetHandle;
    public Rigidbody? carRigidbody;
    public int missionKey;
    public NavAgent? agent;
    public NavmeshWalker? walker;
    public CarDriver? carDriver;
    public VehicleHandleSensor? vehicleHandleSensor;
    public Transform? player;
    public TaxiSpots? taxiSpots;
    public MissionManager? missionManager;
    public Health? health;

    private bool servicesLookedUp;

    protected override void Awake()
    {
        var root = ComponentsRoot;
        agent = root.GetComponentSafe<NavAgent>();
        carDriver = root.GetComponentSafe<CarDriver>();
        vehicleHandleSensor = root.GetComponentSafe<VehicleHandleSensor>();
        walker = this.GetComponentSafe<NavmeshWalker>();
        health = root.GetComponentSafe<Health>();
    }

    protected override void OnEnable()
    {
        if (!servicesLookedUp)
        {
            // Quietly: only a customer needs them, a scene without passenger jobs has none, and the dispatcher that
            // hands out the job already reports them missing.
            servicesLookedUp = true;
            taxiSpots = ServiceLocator.Get<TaxiSpots>(false);
            missionManager = ServiceLocator.Get<MissionManager>(false);
        }
        if (targetHandle is not null) vehicleHandleSensor?.SetTargetHandle(targetHandle);
    }

    protected override void OnDisable()
    {
        if (carDriver is not null && carDriver.Running()) carDriver.Stop();
        walker?.Stop();
        // A customer who stops waiting (fled, attacked, reset, pooled) ends the job there and then; after a win or
        // a replaced job the mission is no longer this one's, and nothing changes.
        if (carRigidbody is not null && missionManager.Alive() && missionManager!.CompareMission(missionKey)) missionManager.FinishMission(missionKey, false);
    }

    public void ResetStates()
    {
        targetHandle = null;
        carRigidbody = null;
    }

    protected override void Update()
    {
        if (!player.Alive()) player = ServiceLocator.GetSceneObject(Tags.Player, false)?.Transform;
        var body = carRigidbody.Alive() ? carRigidbody : null;
        var spot = taxiSpots?.TargetSpot;
        var root = ComponentsRoot.Position;
        var snapshot = new TaxiCustomerSnapshot(
            Dead: health is not null && health.Dead(),
            HasTaxi: body is not null,
            HeroToTaxi: body is null ? 0f : player.Alive() ? Vector3.Distance(player!.Position, body.Position) : float.PositiveInfinity,
            Runnable: body is not null && carDriver is not null && carDriver.Runnable(true),
            MissionCurrent: missionManager is not null && missionManager.CompareMission(missionKey),
            Riding: carDriver is not null && carDriver.Running(),
            TargetIsDestination: taxiSpots is not null && taxiSpots.TargetIsDestination,
            SpotToPerson: spot is null ? float.PositiveInfinity : Vector3.Distance(spot.Transform.Position, root),
            SpotToTaxi: spot is null || body is null ? float.PositiveInfinity : Vector3.Distance(spot.Transform.Position, body.Position),
            TaxiSpeed: body?.Velocity.Length() ?? 0f);

        switch (TaxiCustomerRules.Decide(snapshot))
        {
            case TaxiCustomerAction.FailDead:
                if (carRigidbody is not null && missionManager is not null && missionManager.CompareMission(missionKey)) missionManager.FinishMission(missionKey, false);
                ResetStates();
                break;
            case TaxiCustomerAction.GiveUp:
            case TaxiCustomerAction.GetOut:
                if (carDriver!.Running()) carDriver.Stop();
                ResetStates();
                break;
            case TaxiCustomerAction.Board:
                carDriver!.Run(false, true, true);
                break;
            case TaxiCustomerAction.GetOutAndSucceed:
                carDriver!.Stop();
                missionManager!.FinishMission(missionKey, true);
                break;
            case TaxiCustomerAction.DropReferences:
                ResetStates();
                break;
            case TaxiCustomerAction.WalkToDoor:
                if (walker is not null && targetHandle is not null && !ReferenceEquals(walker.TargetTransform, targetHandle))
                    walker.FollowTransform(this, targetHandle, NavmeshWalkerSpeed.Walk, 0f);
                break;
            case TaxiCustomerAction.Wait:
                if (walker is not null && walker.TargetTransform is not null) walker.Stop();
                break;
        }
    }
}
