using App.AI;
using Engine;
using Engine.Navigation;

namespace App.Player;

/// <summary>
/// Walks the hero over the navigation mesh to the door handle of the car in his car sensor, and tells the
/// player controller when he touches it (or gives up) so it can try the drivers again. The car itself is not in
/// the mesh (it would have to carve a hole wherever it is parked), so the walk goes round its body by the corners
/// that <see cref="VehicleApproach"/> picks, leg by leg, and never pushes it. A car whose handle has no room
/// beside it (a wall, another car) is not walked to. The component is enabled only while a walk runs; the
/// controller reads that flag to leave the body to the walker.
/// </summary>
public sealed class PlayerNavigator : Behaviour
{
    /// <summary>How long the start of a walk cannot be cancelled by the player's input.</summary>
    public const float PreventInterruptTime = 0.5f;

    /// <summary>How long a walk may take before the hero gives up.</summary>
    public const float GiveUpTime = 20f;

    public NavAgent? agent;
    public NavObstacle? obstacle;
    public NavmeshWalker? walker;
    public VehicleHandleSensor? vehicleHandleSensor;
    public VehicleSensor? playerCarSensor;
    public Transform? target;
    public readonly DurationTimer preventInterruptTimer = new();
    public readonly DurationTimer interruptTimer = new();

    /// <summary>How often a walker that stopped short of a corner is sent on again, in s.</summary>
    public const float ResendInterval = 0.25f;

    private readonly VehicleApproach approach = new();
    private Transform? waypoint;
    private float resendAt;
    private bool legPlaced;

    public bool Navigating { get; set; }

    /// <summary>Raised when a walk ends at the handle or by giving up; not when it is cancelled.</summary>
    public event Action? OnReachTargetHandle;

    protected override void Awake()
    {
        agent = this.GetComponentSafe<NavAgent>();
        obstacle = this.GetComponentSafe<NavObstacle>();
        walker = this.GetComponentInChildrenSafe<NavmeshWalker>();
        vehicleHandleSensor = this.GetComponentSafe<VehicleHandleSensor>();
        playerCarSensor = this.GetComponentInChildrenSafe<VehicleSensor>();
    }

    /// <summary>
    /// Walks to the door handle of the car in the car sensor, round the car's body; nothing when the sensor holds
    /// none, or when the handle has no room beside it or no way round the body leads there (a normal refusal, not
    /// worth a log line).
    /// </summary>
    public void NavigateToVehicle()
    {
        if (playerCarSensor is null || !playerCarSensor.Triggered) return;
        var hub = playerCarSensor.Components;
        if (!IsPresent(hub)) return;
        var handle = hub!.handleTrigger;
        if (!IsPresent(handle))
        {
            Log.Warning(this, "The car '{0}' has no door handle to walk to.", hub.GameObject.Name);
            return;
        }
        if (approach.Set(hub.Transform, handle!) && (!approach.GoalFree() || !approach.NextWaypoint(Transform.Position, out _)))
        {
            approach.Clear();
            return;
        }
        NavigateTo(handle!, keepApproach: true);
        vehicleHandleSensor?.SetTargetHandle(handle);
    }

    /// <summary>Walks straight to <paramref name="destination"/> over the mesh, with no vehicle to go round.</summary>
    public void NavigateTo(Transform destination) => NavigateTo(destination, keepApproach: false);

    private void NavigateTo(Transform destination, bool keepApproach)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!keepApproach) approach.Clear();
        legPlaced = false;
        Navigating = true;
        target = destination;
        if (walker is not null)
        {
            walker.FollowTransform(this, Leg(destination), NavmeshWalkerSpeed.RunFast, -1f);
            walker.Enabled = true;
        }
        resendAt = Time.Time + ResendInterval;
        // The hero's own hole in the mesh goes first, so his agent attaches where he stands.
        if (obstacle is not null) obstacle.Enabled = false;
        if (agent is not null) agent.Enabled = true;
        Enabled = true;
        preventInterruptTimer.Run(PreventInterruptTime);
        interruptTimer.Run(GiveUpTime);
    }

    /// <summary>
    /// What the walker follows now: the destination itself without a vehicle, else a marker put on the next corner
    /// of the way round the body (or on the approach point once it can be walked to straight).
    /// </summary>
    private Transform Leg(Transform destination)
    {
        if (!approach.Active) return destination;
        var marker = Waypoint();
        // With no way left (the car was driven against something), the hero keeps to the last corner rather than
        // walking through the body.
        if (approach.NextWaypoint(Transform.Position, out var next)) marker.Position = next;
        else if (!legPlaced) marker.Position = Transform.Position;
        legPlaced = true;
        return marker;
    }

    private Transform Waypoint()
    {
        if (waypoint.Alive() && !waypoint!.GameObject.IsDestroying) return waypoint;
        var go = World.CreateObject("VehicleApproachWaypoint");
        waypoint = go.Transform;
        return waypoint;
    }

    /// <summary>
    /// Ends the walk. Without <paramref name="force"/> nothing happens during the walk's first 0.5 s, so the key
    /// that started it cannot cancel it at once.
    /// </summary>
    public void Interrupt(bool force)
    {
        if (!Navigating) return;
        if (!force && preventInterruptTimer.InProgress()) return;
        interruptTimer.Stop();
        Navigating = false;
        target = null;
        approach.Clear();
        if (walker is not null) walker.Enabled = false;
        if (agent is not null) agent.Enabled = false;
        if (obstacle is not null) obstacle.Enabled = true;
        Enabled = false;
    }

    protected override void Update()
    {
        if (!Navigating)
        {
            // Enabled from outside without a walk: an enabled navigator would keep the controller off the body.
            Enabled = false;
            return;
        }
        if (!IsPresent(target))
        {
            // The car was taken away: there is nothing to reach and no driver to try.
            Interrupt(true);
            return;
        }
        bool touched = vehicleHandleSensor is not null && vehicleHandleSensor.TargetTriggered;
        if (interruptTimer.InProgress() && !touched)
        {
            FollowTheWay();
            return;
        }
        Interrupt(true);
        OnReachTargetHandle?.Invoke();
    }

    /// <summary>
    /// Moves the walker's marker to the next corner as soon as it can be seen past the body, and sends the walker on
    /// when it stopped at a corner (it ends a command on arrival).
    /// </summary>
    private void FollowTheWay()
    {
        if (!approach.Active || walker is null) return;
        var marker = Leg(target!);
        if (walker.CompareCommand(this, NavmeshWalkerState.FollowTarget) || Time.Time < resendAt) return;
        resendAt = Time.Time + ResendInterval;
        walker.FollowTransform(this, marker, NavmeshWalkerSpeed.RunFast, -1f);
    }

    protected override void OnDestroy()
    {
        if (waypoint.Alive()) Destroy(waypoint!.GameObject);
    }

    private static bool IsPresent(Component? c) =>
        c is not null && c.IsAlive && !c.IsDestroying && !c.GameObject.IsDestroying && c.GameObject.ActiveInHierarchy;
}
