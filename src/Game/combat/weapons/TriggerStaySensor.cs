using Engine;

namespace App.Util;

/// <summary>Hears a collider that stays in the trigger on its object.</summary>
public delegate void TriggerStayEventHandler(Collider other);

/// <summary>
/// Relays the stays of its object's trigger as an event, so a component elsewhere in the hierarchy (a weapon's
/// flame volume, a water cannon's jet) hears its child trigger's contacts once per collider and physics step.
/// </summary>
public sealed class TriggerStaySensor : Behaviour
{
    public event TriggerStayEventHandler? _OnTriggerStay;

    protected override void OnTriggerStay(Collider other)
    {
        if (other is null || !other.IsAlive) return;
        _OnTriggerStay?.Invoke(other);
    }
}
