namespace App.Weapons;

/// <summary>Ammunition for one gun kind, copied by value.</summary>
public readonly record struct GunLoad(GunType gunType, int ammo, int reserveAmmo)
{
    public int GetTotalAmmo() => ammo + reserveAmmo;
}
