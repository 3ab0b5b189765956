using System.Numerics;
using App.AI;
using App.Util;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using App.Vehicles.Sirene;
using App.Vehicles.Tanks;
using Engine;
using Engine.Physics;

namespace App.Vehicles.Car.Firetruck;

/// <summary>
/// A traffic fire truck's AI: every 2 s it looks for a burning vehicle within 50 m, drives to it with the siren on,
/// stops within 15 m and sprays it until the fire is out, then goes back to the lane nearest it. A fire it has not put
/// out within 40 s (one beyond a kerb it stops at, a stream that cannot reach) it gives up and leaves alone for a
/// minute: a truck waiting on it for ever would stand in the traffic with its siren on.
/// </summary>
public class FiretruckAI : Behaviour
{
    public const float SearchInterval = 2f;
    public const float SearchRadius = 50f;
    public const float SprayDistance = 15f;
    public const float BrakeSeconds = 5f;
    public const float LaneSearchRadius = 40f;
    public const float GiveUpSeconds = 40f;
    public const float GivenUpSeconds = 60f;

    public SireneController? sirene;
    public VehicleModesHandler? vehicleModesHandler;
    public AIVehicleModesHandler? aiVehicleModesHandler;
    public TargettingVehicleController? targettingVehicleController;
    public SkidBrake? skidBrake;
    public TankTowerControl? towerControl;
    public Cannon? cannon;
    public FiresMonitor? firesMonitor;
    public readonly DurationTimer checkFiresTimer = new();
    public bool targettingActivated;

    public FireManager? TargetFire { get; set; }

    private bool monitorLookedUp;
    private float targetSince;
    private FireManager? givenUp;
    private float givenUpUntil;
    private readonly Collider[] laneBuffer = new Collider[64];

    protected override void Awake()
    {
        vehicleModesHandler ??= GetComponent<VehicleModesHandler>();
        aiVehicleModesHandler ??= GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true);
        targettingVehicleController ??= GetComponentInChildren<TargettingVehicleController>(includeInactive: true);
        skidBrake ??= GetComponentInChildren<SkidBrake>(includeInactive: true);
        towerControl ??= GetComponentInChildren<TankTowerControl>(includeInactive: true);
        cannon ??= GetComponentInChildren<Cannon>(includeInactive: true);
        checkFiresTimer.Run(SearchInterval);
    }

    protected override void FixedUpdate()
    {
        if (vehicleModesHandler is not { mode: VehicleMode.AI })
        {
            LeaveAi();
            return;
        }
        // Destroyed between two checks (exploded into its wreck, or culled): dropped at once.
        if (TargetFire is not null && !TargetFire.Alive()) Drop();
        if (checkFiresTimer.Done())
        {
            checkFiresTimer.Run(SearchInterval);
            if (TargetFire is null || !TargetFire.IsInFire()) Search();
        }
        if (TargetFire is not null && Time.Time - targetSince > GiveUpSeconds)
        {
            givenUp = TargetFire;
            givenUpUntil = Time.Time + GivenUpSeconds;
            Drop();
        }
        if (TargetFire is null)
        {
            cannon?.Clear();
            return;
        }
        var target = TargetFire.Transform;
        float d = Vector3.Distance(Transform.Position, target.Position);
        bool inReach = d < SprayDistance;
        if (inReach) skidBrake?.ForceBrake(BrakeSeconds);
        cannon?.Control(inReach);
        if (towerControl is not null)
        {
            towerControl.targetTransform = target;
            towerControl.currentState = TankTowerState.Target;
        }
    }

    private void Search()
    {
        if (!monitorLookedUp)
        {
            monitorLookedUp = true;
            firesMonitor ??= ServiceLocator.Get<FiresMonitor>();
        }
        var found = firesMonitor.Alive() ? firesMonitor!.FindFireWithinDistance(Transform.Position, SearchRadius) : null;
        // The list is up to 4 s old: a fire put out since, or the truck's own, counts as none.
        if (found is not null && (!found.Alive() || !found.IsInFire() || ReferenceEquals(found.GameObject, GameObject))) found = null;
        if (found is not null && ReferenceEquals(found, givenUp) && Time.Time < givenUpUntil) found = null;
        if (found is not null && !ReferenceEquals(found, TargetFire)) targetSince = Time.Time;
        TargetFire = found;
        if (found is not null)
        {
            targettingActivated = true;
            targettingVehicleController?.SetTarget(found.Transform);
            aiVehicleModesHandler?.SetMode(AIVehicleMode.Target);
            SirenOn();
            return;
        }
        if (targettingActivated) Release(reconnect: true);
    }

    private void Drop()
    {
        TargetFire = null;
        cannon?.Clear();
        Release(reconnect: true);
    }

    private void Release(bool reconnect)
    {
        targettingActivated = false;
        targettingVehicleController?.ClearTarget();
        if (aiVehicleModesHandler is not null)
        {
            // Back from a fire, it drives onto its lane feeling for the kerb it may have stopped at.
            if (reconnect && Reconnect() && aiVehicleModesHandler.GetComponent<AIVehicleController>() is { } controller) controller.RejoinLanes();
            else aiVehicleModesHandler.SetMode(AIVehicleMode.Common);
        }
        SirenOff();
    }

    // The seeker still holds the lane the truck turned off from, which may lie behind a corner by now.
    private bool Reconnect()
    {
        var seeker = aiVehicleModesHandler!.GetComponent<RoadSeeker>();
        if (seeker is null || !LaneFinder.FindRejoin(this.Physics(), Transform.Position, LaneSearchRadius, Transform.Forward, laneBuffer,
                out RoadSegment segment, out TrafficRoute lane, out _))
            return false;
        seeker.Connect(segment, lane);
        return true;
    }

    // Out of AI hands the old fire is forgotten, or the next AI driver would be sent back to it.
    private void LeaveAi()
    {
        if (towerControl is { currentState: TankTowerState.Target })
        {
            towerControl.currentState = TankTowerState.Home;
            cannon?.Clear();
        }
        SirenOff();
        if (TargetFire is null && !targettingActivated) return;
        TargetFire = null;
        Release(reconnect: false);
    }

    private void SirenOn()
    {
        if (sirene.Alive() && !sirene!.Running()) sirene.Run();
    }

    private void SirenOff()
    {
        if (sirene.Alive() && sirene!.Running()) sirene.Stop();
    }
}
