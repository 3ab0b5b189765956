using App.Weapons;
using Engine;

namespace App.Player;

/// <summary>The hero's gun module. The hero holds no gun model yet, so it never runs.</summary>
public sealed class ShotController : Behaviour, IGunModule
{
    /// <summary>The current gun; Unknown is unarmed.</summary>
    public GunType gunType = GunType.Unknown;

    public void Run()
    {
    }

    public bool Running() => false;

    public void Stop()
    {
        if (!Running()) return;
    }

    public void Control(bool attackPressed, bool attackDownPressed)
    {
    }

    /// <summary>The weapon in the hand; none yet.</summary>
    public IWeapon? GetWeapon() => null;
}
