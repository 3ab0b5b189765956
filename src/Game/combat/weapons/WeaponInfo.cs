using Engine;

namespace App.Weapons;

/// <summary>What the HUD shows of a grenade kind: its gun type and icon.</summary>
public sealed class WeaponInfo : Behaviour
{
    public GunType gunType;
    public Sprite? icon;
}
