using Engine;

namespace App.Player;

/// <summary>The hero's climb; not on any hero yet, and it never runs.</summary>
public sealed class ClimbController : Behaviour, IClimbModule
{
    /// <summary>The point of the climbing body the camera follows; the module's own object when unset.</summary>
    public Transform? bodyCenter;

    public bool Runnable() => false;

    public void Run()
    {
        if (!Runnable()) return;
    }

    public bool Running() => false;

    public void Stop()
    {
        if (!Running()) return;
    }

    public bool HittingWall() => false;

    public void FastStop() => Stop();

    public void RunForced(RayHit hit)
    {
    }

    public void Control(float horizontal, float vertical)
    {
    }
}
