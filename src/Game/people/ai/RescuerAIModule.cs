using System.Numerics;
using App.AI.Monitor;
using App.Player;
using App.Player.Definition;
using App.Spawn;
using App.Vehicles;

namespace App.AI;

/// <summary>A paramedic on foot: runs to a dead person, kneels for 5 s and brings it back to life, then goes back to the ambulance.</summary>
public sealed class RescuerAIModule : AbstractAIScript, IResetable
{
    public const float Reach = 0.8f;
    public const float HealDuration = 5f;
    public const float RevivedHealth = 0.5f;

    /// <summary>How near a walk that has come to its end must have brought the paramedic to count as there.</summary>
    public const float StoppedReach = 1.5f;

    public VehicleComponents? myVehicle;
    public PlayerAnimatorHandler? animatorHandler;
    public CarDriver? carDriver;
    public VehicleHandleSensor? vehicleHandleSensor;
    public NavmeshWalker? walker;
    public DeathEnemiesMonitor? deathEnemiesMonitor;
    public readonly DurationTimer healTimer = new();
    public readonly DurationTimer openDoorsTimer = new();
    public readonly DurationTimer checkDeathsTimer = new();

    private DeathTarget deathTarget;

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
        if (deathTarget.IsValid()) walker?.FollowTransform(this, deathTarget.TargetTransform!, NavmeshWalkerSpeed.Run, 0f);
    }

    protected override void OnDisable()
    {
        walker?.Stop();
        if (animatorHandler is not null) animatorHandler.Rescue = false;
        deathTarget.Clear();
        healTimer.Stop();
        openDoorsTimer.Stop();
        checkDeathsTimer.Stop();
    }

    public void ResetStates()
    {
        if (animatorHandler is not null) animatorHandler.Rescue = false;
        myVehicle = null;
        deathTarget.Clear();
        healTimer.Stop();
        openDoorsTimer.Stop();
        checkDeathsTimer.Stop();
    }

    // A body that came to rest partly off the walkable ground (against a kerb or a bollard) can lie beyond the
    // reach of where the walk ends; a paramedic who has stopped right beside it kneels there instead of standing by.
    // Someone else standing at the body (an officer investigating it) can hold the paramedic's walk a little short
    // of it for good; one who has not moved for a second close by kneels there too.
    private const float BlockedReach = 3f;
    private const float BlockedTime = 1f;
    private Vector3 lastPosition;
    private float stillFor;

    private bool Arrived(float distance) =>
        distance <= Reach || (distance <= StoppedReach && walker!.State == NavmeshWalkerState.Stay) ||
        (distance <= BlockedReach && stillFor >= BlockedTime);

    private void TrackStillness(Vector3 position)
    {
        bool held = walker!.State == NavmeshWalkerState.FollowTarget && Vector3.Distance(position, lastPosition) < 0.1f * Time.DeltaTime;
        stillFor = held ? stillFor + Time.DeltaTime : 0f;
        lastPosition = position;
    }

    protected override void Update()
    {
        if (walker is null || animatorHandler is null) return;
        var root = ComponentsRoot;
        TrackStillness(root.Position);
        if (deathTarget.IsValid() && !animatorHandler.Rescue && Arrived(Vector3.Distance(deathTarget.TargetTransform!.Position, root.Position)))
        {
            animatorHandler.Rescue = true;
            walker.Stop();
            healTimer.Run(HealDuration);
        }
        if (deathTarget.IsValid() && healTimer.GetProgress() > 0.5f) deathTarget.Health!.ResetHealth(RevivedHealth);
        if (healTimer.Done())
        {
            healTimer.Stop();
            animatorHandler.Rescue = false;
            deathTarget = deathEnemiesMonitor?.FindHealthTarget(root.Position, AttendantSteps.SearchRadius) ?? default;
            if (deathTarget.IsValid()) walker.FollowTransform(this, deathTarget.TargetTransform!, NavmeshWalkerSpeed.Run, 0f);
        }
        if (deathTarget.HasHealth && !deathTarget.IsValid()) deathTarget.Clear();

        var vehicle = myVehicle is not null && myVehicle.IsAlive ? myVehicle : null;
        if (vehicle is null) return;
        if (!deathTarget.IsValid())
        {
            AttendantSteps.Search(this, walker, checkDeathsTimer, deathEnemiesMonitor, true, ref deathTarget);
        }
        if (deathTarget.IsValid()) return;
        AttendantSteps.BackToVehicle(this, walker, vehicle, carDriver, openDoorsTimer);
    }
}
