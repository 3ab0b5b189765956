using Engine;

namespace App.Spawn;

/// <summary>Brings the hero back after death or arrest; not in the city yet.</summary>
public sealed class PlayerRespawner : Behaviour
{
    private Action? afterRespawn;

    /// <summary>Raised once the hero stands at the respawn point; nothing respawns him yet.</summary>
    public event Action? AfterRespawn
    {
        add => afterRespawn += value;
        remove => afterRespawn -= value;
    }
}
