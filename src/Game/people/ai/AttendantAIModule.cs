using App.AI.Monitor;
using App.Player;
using App.Player.Definition;
using App.Spawn;
using App.Vehicles;

namespace App.AI;

/// <summary>
/// What policemen and paramedics on foot share: the own vehicle, the body being attended, the search for
/// another body every 3 s and, with none found, the walk back to the vehicle and in.
/// </summary>
public abstract class AttendantAIModule : AbstractAIScript, IResetable
{
    public const float DoorDelay = 0.8f;
    public const float SearchInterval = 3f;
    public const float SearchRadius = 30f;

    public VehicleComponents? myVehicle;
    public PlayerAnimatorHandler? animatorHandler;
    public CarDriver? carDriver;
    public VehicleHandleSensor? vehicleHandleSensor;
    public NavmeshWalker? walker;
    public DeathEnemiesMonitor? deathEnemiesMonitor;
    public readonly DurationTimer openDoorsTimer = new();
    public readonly DurationTimer checkDeathsTimer = new();

    private readonly bool deadPeopleOnly;
    private readonly NavmeshWalkerSpeed approachSpeed;

    /// <summary>The body being attended (the field behind <see cref="DeathTarget"/>, so the steps at the body can clear it in place).</summary>
    protected DeathTarget deathTarget;

    /// <param name="deadPeopleOnly">The search passes over skeletons.</param>
    /// <param name="approachSpeed">The pace to a body handed over before the module is enabled.</param>
    protected AttendantAIModule(bool deadPeopleOnly, NavmeshWalkerSpeed approachSpeed)
    {
        this.deadPeopleOnly = deadPeopleOnly;
        this.approachSpeed = approachSpeed;
    }

    public DeathTarget DeathTarget
    {
        get => deathTarget;
        set => deathTarget = value;
    }

    protected override void Awake()
    {
        var root = ComponentsRoot;
        animatorHandler = root.GetComponentSafe<PlayerAnimatorHandler>();
        carDriver = root.GetComponentSafe<CarDriver>();
        vehicleHandleSensor = root.GetComponentSafe<VehicleHandleSensor>();
        walker = this.GetComponentSafe<NavmeshWalker>();
        deathEnemiesMonitor = ServiceLocator.Get<DeathEnemiesMonitor>();
    }

    protected override void OnEnable()
    {
        if (myVehicle is not null && myVehicle.IsAlive) vehicleHandleSensor?.SetTargetHandle(myVehicle.handleTrigger);
        // Also without a vehicle: the body handed over must be reached.
        FollowBody(approachSpeed);
    }

    protected override void OnDisable()
    {
        walker?.Stop();
        EndAttending();
        deathTarget.Clear();
        openDoorsTimer.Stop();
        checkDeathsTimer.Stop();
    }

    public virtual void ResetStates()
    {
        EndAttending();
        myVehicle = null;
        deathTarget.Clear();
        openDoorsTimer.Stop();
        checkDeathsTimer.Stop();
    }

    protected sealed override void Update()
    {
        if (walker is null || animatorHandler is null) return;
        Attend(walker, animatorHandler);

        var vehicle = myVehicle is not null && myVehicle.IsAlive ? myVehicle : null;
        if (vehicle is null) return;
        if (!deathTarget.IsValid()) Search();
        if (deathTarget.IsValid()) return;
        BackToVehicle(walker, vehicle, DriverOf(vehicle));
    }

    /// <summary>This frame's work at the body, before the search and the way back.</summary>
    protected abstract void Attend(NavmeshWalker walker, PlayerAnimatorHandler animatorHandler);

    /// <summary>Ends the pose at the body and whatever runs with it.</summary>
    protected abstract void EndAttending();

    /// <summary>The driver that takes the attendant into the vehicle.</summary>
    protected virtual AbstractVehicleDriver? DriverOf(VehicleComponents vehicle) => carDriver;

    /// <summary>The first listed body within the search radius that this attendant looks for; the empty record when none.</summary>
    protected DeathTarget FindBodyNearby()
    {
        if (deathEnemiesMonitor is null) return default;
        var origin = ComponentsRoot.Position;
        return deadPeopleOnly ? deathEnemiesMonitor.FindHealthTarget(origin, SearchRadius) : deathEnemiesMonitor.FindAnyTarget(origin, SearchRadius);
    }

    protected void FollowBody(NavmeshWalkerSpeed speed)
    {
        if (deathTarget.IsValid()) walker?.FollowTransform(this, deathTarget.TargetTransform!, speed, 0f);
    }

    // Every 3 s while there is no body: a find is approached at a run.
    private void Search()
    {
        if (!checkDeathsTimer.Running()) checkDeathsTimer.Run(SearchInterval);
        if (!checkDeathsTimer.Done()) return;
        checkDeathsTimer.Run(SearchInterval);
        if (deathEnemiesMonitor is null) return;
        deathTarget = FindBodyNearby();
        FollowBody(NavmeshWalkerSpeed.Run);
    }

    // Walks to the vehicle's handle and, once it stands still and the driver can get in, gets in after the door delay.
    private void BackToVehicle(NavmeshWalker walker, VehicleComponents vehicle, AbstractVehicleDriver? driver)
    {
        var handle = vehicle.handleTrigger;
        if (handle is null) return;
        if (!ReferenceEquals(walker.TargetTransform, handle)) walker.FollowTransform(this, handle, NavmeshWalkerSpeed.Walk, 0f);
        if (driver is null || !driver.Runnable(true) || !vehicle.OpenableVelocity()) return;
        if (openDoorsTimer.Done())
        {
            walker.Stop();
            driver.Run(true, true, false);
            openDoorsTimer.Stop();
            return;
        }
        if (!ReferenceEquals(walker.TargetTransform, handle)) walker.FollowTransform(this, handle, NavmeshWalkerSpeed.Walk, 0f);
        if (!openDoorsTimer.Running()) openDoorsTimer.Run(DoorDelay);
    }
}
