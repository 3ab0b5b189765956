/*
 * Connects the police car's timeline to the vehicle that carries it out. Awake gathers the car's
 * parts and builds a PoliceCarBrain on this object; Update then steps that brain, which reads the
 * car's state and gives its orders back through IPoliceCar. The body monitor and crime manager are
 * fetched once, on the first Update in AI mode, and without them the queries answer with no
 * casualty and zero stars. Since the brain exists only when the required parts were found, the
 * orders it gives use those parts without checking again.
 */
using System.Numerics;
using App.AI;
using App.AI.Monitor;
using App.AI.Scanner;
using App.Player;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using App.Vehicles.Sirene;
using Engine;
using Engine.Physics;

namespace App.Vehicles.Car.PoliceCar;

/// <summary>
/// A traffic police car's or motorbike's AI: it heads for a body found near it with the lights on, stops short of
/// it and sends its officer out, and stops for a wanted hero in sight so that the officer comes after him.
/// </summary>
public sealed class PoliceCarAI : Behaviour, IPoliceCar
{
    /// <summary>How far a car that leaves a casualty looks for a lane to rejoin.</summary>
    public const float LaneSearchRadius = 40f;

    public SireneController? sirene;
    public AIScanner? scanner;
    public VehicleComponents? vehicleComponents;
    public VehicleModesHandler? vehicleModesHandler;
    public AIVehicleModesHandler? aiVehicleModesHandler;
    public TargettingVehicleController? targettingVehicleController;
    public SkidBrake? skidBrake;

    private PoliceCarBrain? brain;
    private DeathEnemiesMonitor? deathEnemiesMonitor;
    private CrimeManager? crimeManager;
    /// <summary>
    /// Set before the lookup, so a service that is missing then is not searched for again on later
    /// frames.
    /// </summary>
    private bool servicesLookedUp;
    private readonly Collider[] laneBuffer = new Collider[64];

    /// <summary>
    /// Kept in the active scene's services and shared by its police cars, so each missing service
    /// is logged once and not once per car.
    /// </summary>
    private sealed class Warnings
    {
        public bool NoBodies;
        public bool NoWanted;
    }

    public PoliceCarBrain? Brain => brain;

    public DeathTarget DeathTarget => brain?.DeathTarget ?? default;

    protected override void Awake()
    {
        vehicleComponents = this.GetComponentSafe<VehicleComponents>();
        vehicleModesHandler = this.GetComponentSafe<VehicleModesHandler>();
        aiVehicleModesHandler = this.GetComponentInChildrenSafe<AIVehicleModesHandler>(true);
        targettingVehicleController = this.GetComponentInChildrenSafe<TargettingVehicleController>(true);
        skidBrake = this.GetComponentInChildrenSafe<SkidBrake>(true);
        // Names only the first missing part. The scanner is not searched for here, so it must be
        // assigned beforehand; the siren and vehicleComponents are left out because the code that
        // uses them copes with null.
        string? missing = aiVehicleModesHandler is null ? nameof(AIVehicleModesHandler)
            : targettingVehicleController is null ? nameof(TargettingVehicleController)
            : skidBrake is null ? nameof(SkidBrake)
            : scanner is null ? nameof(scanner)
            : vehicleModesHandler is null ? nameof(VehicleModesHandler)
            : null;
        if (missing is not null)
        {
            Log.Warning(this, "PoliceCarAI on '{0}' is missing {1}; it is switched off.", GameObject.GetFullPath(), missing);
            Enabled = false;
            return;
        }
        brain = new PoliceCarBrain(this);
    }

    protected override void Update()
    {
        if (brain is null) return;
        // Comes before the step so that the first step in AI mode already sees the services. The
        // brain is stepped in other modes too, where it turns the siren off and forgets an exit in
        // progress.
        if (!servicesLookedUp && InAIMode) LookUpServices();
        brain.Step();
    }

    // Looked up quietly: a car in a tool scene without the city's services still drives, it only attends nothing.
    private void LookUpServices()
    {
        servicesLookedUp = true;
        deathEnemiesMonitor = ServiceLocator.Get<DeathEnemiesMonitor>(false);
        crimeManager = ServiceLocator.Get<CrimeManager>(false);
        var warnings = World.Scenes.ActiveScene.Services.GetOrAdd(() => new Warnings());
        if (deathEnemiesMonitor is null && !warnings.NoBodies)
        {
            warnings.NoBodies = true;
            Log.Warning(this, "Police cars find no {0}; they attend no bodies.", nameof(DeathEnemiesMonitor));
        }
        if (crimeManager is null && !warnings.NoWanted)
        {
            warnings.NoWanted = true;
            Log.Warning(this, "Police cars find no {0}; they ignore the wanted level.", nameof(CrimeManager));
        }
    }

    public bool InAIMode => vehicleModesHandler is not null && vehicleModesHandler.mode == VehicleMode.AI;

    public int StarCount => crimeManager.Alive() ? crimeManager!.starCount : 0;

    public bool HasTrack => scanner.Alive() && scanner!.HasTrackToPlayer;

    public bool HasDriver => vehicleComponents is not null && vehicleComponents.driver.Alive();

    public Vector3 Position => Transform.Position;

    public bool SirenRunning => sirene.Alive() && sirene!.Running();

    public DeathTarget FindCasualty(float radius) => deathEnemiesMonitor.Alive() ? deathEnemiesMonitor!.FindAnyTarget(Transform.Position, radius) : default;

    public void DriveTo(Transform target)
    {
        targettingVehicleController!.SetTarget(target);
        aiVehicleModesHandler!.SetMode(AIVehicleMode.Target);
    }

    public void BackToLanes()
    {
        // After the first casualty the brain calls this on each fruitless search, every 5 s;
        // returning here keeps a car already in its lane from being connected anew.
        if (aiVehicleModesHandler!.Mode == AIVehicleMode.Common) return;
        // The seeker still holds the lane the car turned off from, which may lie behind a corner by now.
        var seeker = aiVehicleModesHandler.GetComponent<RoadSeeker>();
        // When no lane is found within 40 m, the seeker keeps its old lane and the mode still
        // changes.
        if (seeker is not null && LaneFinder.FindRejoin(this.Physics(), Transform.Position, LaneSearchRadius, Transform.Forward, laneBuffer,
                out RoadSegment segment, out TrafficRoute lane, out _))
            seeker.Connect(segment, lane);
        aiVehicleModesHandler.SetMode(AIVehicleMode.Common);
    }

    public void ClearTarget() => targettingVehicleController?.ClearTarget();

    public void ForceBrake(float duration) => skidBrake?.ForceBrake(duration);

    public void SirenOn()
    {
        if (sirene.Alive() && !sirene!.Running()) sirene.Run();
    }

    public void SirenOff()
    {
        if (sirene.Alive() && sirene!.Running()) sirene.Stop();
    }

    /// <summary>
    /// False also when there is no living driver or no matching seat component; the brain tries
    /// again after 0.5 s.
    /// </summary>
    public bool StopDriver()
    {
        var driver = vehicleComponents?.driver;
        if (!driver.Alive()) return false;
        AbstractVehicleDriver? seat = vehicleComponents!.type == VehicleType.Bike ? driver!.GetComponent<BikeDriver>() : driver!.GetComponent<CarDriver>();
        if (seat is null) return false;
        seat.Stop();
        // If the use-vehicle parameter is still set after Stop, the driver stays seated and the
        // stop counts as refused.
        return !seat.GetUseVehicleParameter();
    }

    // Whoever drives may have no police module or scanner (a civilian who took the car); he still gets out.
    public void HandOver(DeathTarget casualty)
    {
        var driver = vehicleComponents?.driver;
        if (!driver.Alive()) return;
        if (casualty.IsValid() && driver!.GetComponentInChildren<PoliceAIModule>(includeInactive: true) is { } police) police.DeathTarget = casualty;
        // The search may return the car's own scanner, which must not be updated from itself.
        if (HasTrack && driver!.GetComponentInChildren<AIScanner>(includeInactive: true) is { } officerScanner && !ReferenceEquals(officerScanner, scanner))
            officerScanner.UpdateByOtherScanner(scanner!);
    }
}
