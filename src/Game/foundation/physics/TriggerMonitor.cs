using Engine;

namespace App;

/// <summary>
/// The collider seen inside a trigger during the current physics step: held while it keeps being reported,
/// dropped in the first step without a report (even when no exit was reported).
/// </summary>
public sealed class TriggerMonitor
{
    private Component? trigger;
    private Component? markedTrigger;

    public void MarkTrigger(Component collider)
    {
        trigger = collider;
        markedTrigger = collider;
    }

    public void OnPhysicsStep()
    {
        if (markedTrigger is null) trigger = null;
        markedTrigger = null;
    }

    public void MarkTriggerExit()
    {
        trigger = null;
        markedTrigger = null;
    }

    public bool IsTriggered() => trigger is not null;

    public Component? GetTrigger() => trigger;

    public Component? GetMarketTrigger() => markedTrigger;
}
