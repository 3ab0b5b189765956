using Engine;

namespace App.Player;

/// <summary>The hero's rope; not on any hero yet, and it never runs.</summary>
public sealed class RopeController : Behaviour, IRopeModule
{
    public void Run()
    {
    }

    public void Run(RayHit hit)
    {
    }

    public bool Running() => false;

    public void Stop()
    {
        if (!Running()) return;
    }

    public bool TryFindTargetPosition(out RayHit hit)
    {
        hit = default;
        return false;
    }

    public RopeControlResult Control(bool ropeDown, bool climbEnabled) => default;

    /// <summary>The rope turns the body toward its arrival; the climb leaves the body alone meanwhile.</summary>
    public bool FixingRotation { get; private set; }
}
