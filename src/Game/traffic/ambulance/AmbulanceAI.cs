using App.AI;
using App.AI.Monitor;
using App.Player;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using App.Vehicles.Sirene;
using Engine;
using Engine.Physics;

namespace App.Vehicles.Car;

/// <summary>
/// A traffic ambulance's AI: every 6 s it looks for a body within 50 m, drives to it with the siren on, stops
/// short of it and sends its paramedic out to bring the person back to life.
/// </summary>
public class AmbulanceAI : Behaviour
{
    public const float SearchInterval = 6f;
    public const float SearchRadius = 50f;
    public const float DriveLimit = 12f;
    public const float StopDistance = 18.5f;
    public const float BrakeSeconds = 5f;
    public const float GetOutDelay = 3f;

    /// <summary>How soon a stop the driver's door refused is tried again.</summary>
    public const float RetryDelay = 0.5f;

    /// <summary>How far an ambulance that leaves a casualty looks for a lane to rejoin.</summary>
    public const float LaneSearchRadius = 40f;

    public SireneController? sirene;
    public VehicleComponents? vehicleComponents;
    public VehicleModesHandler? vehicleModesHandler;
    public AIVehicleModesHandler? aiVehicleModesHandler;
    public TargettingVehicleController? targettingVehicleController;
    public SkidBrake? skidBrake;
    public DeathEnemiesMonitor? deathEnemiesMonitor;
    public readonly DurationTimer checkDeathsTimer = new();
    public readonly DurationTimer brakeTimer = new();
    public readonly DurationTimer getOutOffCarTimer = new();
    public bool targettingActivated;
    public bool driverIsGettingOut;

    public DeathTarget DeathTarget { get; set; }

    private bool monitorLookedUp;
    private Transform? rescuerOf;
    private RescuerAIModule? rescuer;
    private readonly Collider[] laneBuffer = new Collider[64];

    protected override void Awake()
    {
        vehicleComponents ??= GetComponent<VehicleComponents>();
        vehicleModesHandler ??= GetComponent<VehicleModesHandler>();
        aiVehicleModesHandler ??= GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true);
        targettingVehicleController ??= GetComponentInChildren<TargettingVehicleController>(includeInactive: true);
        skidBrake ??= GetComponentInChildren<SkidBrake>(includeInactive: true);
        checkDeathsTimer.Run(SearchInterval);
    }

    private bool InAIMode => vehicleModesHandler is { mode: VehicleMode.AI };

    // Looked up whenever the driver changes: a civilian at the wheel has none, and the ambulance is then plain traffic.
    private RescuerAIModule? Rescuer()
    {
        var driver = vehicleComponents?.driver;
        if (!ReferenceEquals(driver, rescuerOf))
        {
            rescuerOf = driver;
            rescuer = driver.Alive() ? driver!.GetComponentInChildren<RescuerAIModule>(includeInactive: true) : null;
        }
        return rescuer.Alive() ? rescuer : null;
    }

    protected override void Update()
    {
        if (!InAIMode)
        {
            SirenOff();
            driverIsGettingOut = false;
            return;
        }
        if (driverIsGettingOut) return;
        if (Rescuer() is null)
        {
            if (targettingActivated) Release();
            SirenOff();
            return;
        }
        if (!DeathTarget.IsValid()) DeathTarget = default;
        if (checkDeathsTimer.Done())
        {
            checkDeathsTimer.Run(SearchInterval);
            if (!DeathTarget.IsValid()) Search();
        }
        if (!DeathTarget.IsValid()) return;
        if (brakeTimer.Done() || (!getOutOffCarTimer.Running() && DeathTarget.TargetTransform.Alive()
            && System.Numerics.Vector3.Distance(DeathTarget.TargetTransform!.Position, Transform.Position) < StopDistance))
        {
            brakeTimer.Stop();
            skidBrake?.ForceBrake(BrakeSeconds);
            getOutOffCarTimer.Run(GetOutDelay);
        }
        if (getOutOffCarTimer.Done())
        {
            getOutOffCarTimer.Stop();
            HandOver();
        }
    }

    private void Search()
    {
        if (!monitorLookedUp)
        {
            monitorLookedUp = true;
            deathEnemiesMonitor ??= ServiceLocator.Get<DeathEnemiesMonitor>();
        }
        DeathTarget = deathEnemiesMonitor.Alive() ? deathEnemiesMonitor!.FindHealthTarget(Transform.Position, SearchRadius) : default;
        if (DeathTarget.IsValid() && DeathTarget.TargetTransform.Alive())
        {
            targettingActivated = true;
            targettingVehicleController?.SetTarget(DeathTarget.TargetTransform!);
            aiVehicleModesHandler?.SetMode(AIVehicleMode.Target);
            brakeTimer.Run(DriveLimit);
            getOutOffCarTimer.Stop();
            SirenOn();
            return;
        }
        DeathTarget = default;
        if (targettingActivated) Release();
    }

    private void Release()
    {
        targettingActivated = false;
        targettingVehicleController?.ClearTarget();
        BackToLanes();
        brakeTimer.Stop();
        getOutOffCarTimer.Stop();
        SirenOff();
    }

    // The seeker still holds the lane the ambulance turned off from, which may lie behind a corner by now.
    private void BackToLanes()
    {
        if (aiVehicleModesHandler is null) return;
        var seeker = aiVehicleModesHandler.GetComponent<RoadSeeker>();
        if (seeker is not null && LaneFinder.FindRejoin(this.Physics(), Transform.Position, LaneSearchRadius, Transform.Forward, laneBuffer,
                out RoadSegment segment, out TrafficRoute lane, out _))
            seeker.Connect(segment, lane);
        // Stopped at the kerb beside its casualty, it drives back onto its lane feeling for the kerb.
        if (aiVehicleModesHandler.GetComponent<AIVehicleController>() is { } controller) controller.RejoinLanes();
        else aiVehicleModesHandler.SetMode(AIVehicleMode.Common);
    }

    private void HandOver()
    {
        var driver = vehicleComponents?.driver;
        var module = Rescuer();
        if (!driver.Alive() || module is null || !DeathTarget.IsValid()) return;
        var seat = driver!.GetComponent<CarDriver>();
        if (seat is null) return;
        seat.Stop();
        // A door reserved by another human refuses the stop: try again shortly, keeping the target.
        if (seat.GetUseVehicleParameter())
        {
            getOutOffCarTimer.Run(RetryDelay);
            return;
        }
        module.myVehicle ??= vehicleComponents;
        module.DeathTarget = DeathTarget;
        driverIsGettingOut = true;
        DeathTarget = default;
        targettingVehicleController?.ClearTarget();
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
