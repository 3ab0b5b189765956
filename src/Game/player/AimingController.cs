using App.Spawn;
using Engine;

namespace App.Player;

/// <summary>The hero's scope view; not on any hero yet, so the scope is never on.</summary>
public sealed class AimingController : Behaviour, IResetable
{
    /// <summary>The scope may be switched on now.</summary>
    public bool CanAim => false;

    /// <summary>The scope is on.</summary>
    public bool IsAiming => false;

    public void StopAiming()
    {
        if (!IsAiming) return;
    }

    public void ResetStates() => StopAiming();
}
