using System.Numerics;
using Engine;

namespace App.Player;

/// <summary>The hero's glide. It cannot start yet, so it never runs.</summary>
public sealed class GlideController : Behaviour, IGlideModule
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

    public void Control(Vector3 direction)
    {
    }

    /// <summary>Whether a hit now throws the gliding hero into his ragdoll; only while gliding.</summary>
    public bool Crashable() => false;
}
