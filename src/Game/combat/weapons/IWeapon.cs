namespace App.Weapons;

/// <summary>A weapon the hero or an armed character can hold.</summary>
public interface IWeapon
{
    GunType GetGunType();
}
