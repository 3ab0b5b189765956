using Engine;

namespace App.Player.FightSystem;

/// <summary>The hit reactions of a fighter; nothing hits the hero yet.</summary>
public sealed class HitHandler : Behaviour
{
    /// <summary>Whether a hit reaction plays.</summary>
    public bool Running() => false;

    /// <summary>Whether a hit is being handled and the fighter must leave what he does.</summary>
    public bool MustExit() => false;

    /// <summary>Whether the hit being handled throws the fighter into his ragdoll.</summary>
    public bool WillRagdoll() => false;
}
