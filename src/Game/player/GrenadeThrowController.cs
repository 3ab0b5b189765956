using App.SaveSystem;
using Engine;

namespace App.Player.GrenadeThrow;

/// <summary>The hero's grenade throw. No grenade can be thrown yet, so it never becomes active.</summary>
public sealed class GrenadeThrowController : Behaviour, IGrenadeModule
{
    public GunType grenadeType = GunType.Unknown;
    public bool active;
    public GunType thrownGrenadeType = GunType.Unknown;

    public bool Runnable() => false;

    public void Run()
    {
        if (!Runnable()) return;
    }

    public bool Running() => active;

    public void Stop() => EndThrow();

    public void EndThrow()
    {
        active = false;
        thrownGrenadeType = GunType.Unknown;
    }

    public void HideActiveGrenadeMesh()
    {
    }

    private GunSaveEntity? grenadeSave;

    /// <summary>The save record of the chosen grenade kind; none while no kind is chosen.</summary>
    public GunSaveEntity? GetGrenadeSave()
    {
        if (grenadeType == GunType.Unknown) return null;
        if (grenadeSave is not null && grenadeSave.GunType == grenadeType) return grenadeSave;
        grenadeSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave.GetGunSave(grenadeType);
        return grenadeSave;
    }
}
