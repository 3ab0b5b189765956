using Engine;

namespace App.AI;

/// <summary>Who a combat vehicle hunts.</summary>
public interface ITargetManager
{
    /// <summary>The target, alive; none when there is nobody to hunt.</summary>
    GameObject? GetTarget();

    /// <summary>The target when it is within the weapon range and in sight; else none.</summary>
    GameObject? GetVisibleTargetInRange();
}
