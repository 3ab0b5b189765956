using Engine;

namespace App.Player;

/// <summary>The magic hero's abilities; not on any hero yet.</summary>
public sealed class MagicShield : Behaviour
{
    /// <summary>Whether an ability holds the hero in place.</summary>
    public bool IsMovementBlocked() => false;

    /// <summary>Whether the defence shield is up.</summary>
    public bool ShieldActivated() => false;

    /// <summary>Whether the defence shield is up and takes every hit.</summary>
    public bool DefenseRunning() => false;

    /// <summary>Whether a running ability wants every blow refused; no ability runs yet.</summary>
    public bool IsInjuryBlockRequest => false;

    /// <summary>Starts the lightning storm when it can; it never can yet.</summary>
    public bool ActivateLightningStorm() => false;

    /// <summary>Starts the shock wave of a magic slam; there is none yet.</summary>
    public void ActivateShockWave()
    {
    }
}
