using App.AI;
using Engine;
using Engine.Navigation;

namespace App.Player;

/// <summary>
/// Walks the hero over the navigation mesh to the door handle of the car in his car sensor, and tells the
/// player controller when he touches it (or gives up) so it can try the drivers again. The component is
/// enabled only while a walk runs; the controller reads that flag to leave the body to the walker.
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

    /// <summary>Walks to the door handle of the car in the car sensor; nothing when the sensor holds none.</summary>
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
        NavigateTo(handle!);
        vehicleHandleSensor?.SetTargetHandle(handle);
    }

    public void NavigateTo(Transform destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Navigating = true;
        target = destination;
        if (walker is not null)
        {
            walker.FollowTransform(this, destination, NavmeshWalkerSpeed.RunFast, -1f);
            walker.Enabled = true;
        }
        // The hero's own hole in the mesh goes first, so his agent attaches where he stands.
        if (obstacle is not null) obstacle.Enabled = false;
        if (agent is not null) agent.Enabled = true;
        Enabled = true;
        preventInterruptTimer.Run(PreventInterruptTime);
        interruptTimer.Run(GiveUpTime);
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
        if (interruptTimer.InProgress() && !touched) return;
        Interrupt(true);
        OnReachTargetHandle?.Invoke();
    }

    private static bool IsPresent(Component? c) =>
        c is not null && c.IsAlive && !c.IsDestroying && !c.GameObject.IsDestroying && c.GameObject.ActiveInHierarchy;
}
