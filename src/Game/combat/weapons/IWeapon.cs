using System.Numerics;
using Engine;

namespace App.Weapons;

/// <summary>A weapon the hero or an armed character can hold; the members keep their slot order.</summary>
public interface IWeapon
{
    /// <summary>The weapon's reach in metres; armed people use it as their weapon range.</summary>
    float Range { get; }

    /// <summary>The object shown while the weapon is chosen and hidden otherwise.</summary>
    GameObject GetWeaponObject();

    GunType GetGunType();

    /// <summary>True when holding the attack keeps firing; false when each press fires once.</summary>
    bool IsAutomat();

    /// <summary>Turns the muzzle toward a world point before a shot.</summary>
    void FocusMissileOuterTo(Vector3 target);

    /// <summary>Fires; the weapon itself limits the rate and checks its ammunition.</summary>
    void Shoot();

    /// <summary>Where the left hand holds the weapon; none for one-handed guns.</summary>
    Transform? GetLeftHandPosition();

    void RegisterOnShot(Action callback);

    void UnregisterOnShot(Action callback);

    void RegisterOnReload(Action callback);

    void UnregisterOnReload(Action callback);

    int GetAmmo();

    void SetAmmo(int ammo);

    void SetAmmoReserve(int ammoReserve);

    int GetAmmoReserve();

    /// <summary>The usual refill: what a pickup of this gun carries as reserve.</summary>
    int GetAmmoCommonReserve();

    string GetGunName();

    /// <summary>Firing continuously right now (drives the looping fire pose).</summary>
    bool Shooting();

    /// <summary>The character that fires; damage is credited to it.</summary>
    void SetOwner(GameObject owner);
}
