using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>The garbage truck's sensor at its pitchfork: the dumpster standing square to the truck in front of the fork.</summary>
public sealed class ContainerDetectorController : Behaviour
{
    public GarbageTruckManager? garbagetruckManager;
    public ContainerParameters? ActualContainer;

    protected override void Awake() => garbagetruckManager ??= GetComponentInParent<GarbageTruckManager>();

    /// <summary>Whether a dumpster standing at this yaw to the truck can be taken by its fork.</summary>
    public static bool SquareToTruck(float angle) =>
        angle >= GarbageSettings.DumpsterCorrectAngle - GarbageSettings.DumpsterAngleTolerance &&
        angle <= GarbageSettings.DumpsterCorrectAngle + GarbageSettings.DumpsterAngleTolerance;

    protected override void OnTriggerEnter(Collider other)
    {
        if (garbagetruckManager is null || !IsContact(other)) return;
        var container = other.GameObject.GetComponentInParent<ContainerParameters>();
        if (container is null) return;
        float angle = Quat.Angle(garbagetruckManager.Transform.Rotation, container.Transform.Rotation);
        if (SquareToTruck(angle)) ActualContainer = container;
    }

    // A truck that turns square while the fork is already at the dumpster takes it then.
    protected override void OnTriggerStay(Collider other)
    {
        if (ActualContainer is null) OnTriggerEnter(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsContact(other)) return;
        var container = other.GameObject.GetComponentInParent<ContainerParameters>();
        if (container is not null && ReferenceEquals(container, ActualContainer)) ActualContainer = null;
    }

    private static bool IsContact(Collider other) =>
        other is not null && other.IsAlive && other.GameObject.CompareTag(Tags.Dumpster) &&
        string.Equals(other.GameObject.Name, GarbageSettings.ContactColliderName, StringComparison.Ordinal);
}
