using Engine;

namespace App.Weapons;

/// <summary>Above the first-person gun models: finds the model of a gun kind and hides them all.</summary>
public sealed class FpsWeaponManager : Behaviour
{
    public FpsWeapon[] weapons = Array.Empty<FpsWeapon>();
    public readonly Dictionary<GunType, FpsWeapon> weaponsByType = new();

    protected override void Awake()
    {
        weapons = GameObject.GetComponentsInChildren<FpsWeapon>(includeInactive: true);
        HideWeapons();
        // A later model of a kind replaces an earlier one.
        foreach (var weapon in weapons) weaponsByType[weapon.type] = weapon;
    }

    public void HideWeapons()
    {
        foreach (var weapon in weapons)
            if (weapon.Alive()) weapon.GameObject.SetActive(false);
    }

    public FpsWeapon? FindWeapon(GunType type) => weaponsByType.TryGetValue(type, out var weapon) && weapon.Alive() ? weapon : null;
}
