using Engine;

namespace App.Player;

/// <summary>
/// On every human that can drive: the door handle (a trigger tagged "HandleTrigger") touched by the human's
/// trigger in the current physics step, and separately whether the one chosen target handle is touched. The
/// drivers start only from a touched handle.
/// </summary>
public sealed class VehicleHandleSensor : Behaviour
{
    public readonly TriggerMonitor handleTrigger = new();
    public readonly TriggerMonitor targetHandleTrigger = new();
    public Transform? targetHandle;

    public bool Triggered => handleTrigger.IsTriggered();

    public bool TargetTriggered => targetHandleTrigger.IsTriggered();

    /// <summary>Aims at <paramref name="handle"/> and forgets what was touched before, so only a fresh contact counts.</summary>
    public void SetTargetHandle(Transform? handle)
    {
        targetHandle = handle;
        targetHandleTrigger.MarkTriggerExit();
    }

    public Transform? GetTargetHandle() => targetHandle;

    public Collider? GetTrigger() => handleTrigger.GetTrigger() as Collider;

    public Collider? GetTargetTrigger() => targetHandleTrigger.GetTrigger() as Collider;

    protected override void FixedUpdate()
    {
        handleTrigger.OnPhysicsStep();
        targetHandleTrigger.OnPhysicsStep();
    }

    protected override void OnTriggerStay(Collider other)
    {
        // The body's capsule lies inside the human's trigger, so whatever the capsule touches the trigger touches too.
        if (other.CompareTag(Tags.HandleTrigger)) handleTrigger.MarkTrigger(other);
        if (targetHandle is not null && ReferenceEquals(other.Transform, targetHandle)) targetHandleTrigger.MarkTrigger(other);
    }
}
