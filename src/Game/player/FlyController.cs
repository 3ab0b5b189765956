using Engine;

namespace App.Player;

/// <summary>The hero's flight; not on any hero yet, and it never runs.</summary>
public sealed class FlyController : Behaviour, IFlyModule
{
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

    public void Control(bool flyDown, bool upHeld, bool downHeld, float horizontal, float vertical)
    {
    }
}
