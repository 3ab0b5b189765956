using Engine;

namespace App.Player;

/// <summary>The magic hero's attack; not on any hero yet.</summary>
public sealed class MagicController : Behaviour
{
    /// <summary>A magic move is under way.</summary>
    public bool action;

    public void Run()
    {
    }
}
