using App.Player;
using App.SaveSystem;
using App.Settings;
using Engine;

namespace App.Rewards;

/// <summary>
/// The weapon reward: a heavy gun drawn from the seventh saved gun on, marked bought and given a template weapon's
/// magazine and reserve (read once per gun type from its template's shared prototype).
/// </summary>
public sealed class RewardWeapons
{
    private readonly List<GunType> m_AvailableGunList = new(16);
    private readonly Dictionary<GunType, (int Ammo, int Reserve, string Name)?> loads = new();

    /// <summary>
    /// Grants one gun of <paramref name="save"/> and answers the text to list (<paramref name="weaponText"/> for a new
    /// gun, <paramref name="ammoOnlyText"/> for one owned, the gun's name in place of "{0}"), or null when none can be drawn.
    /// </summary>
    public string? Grant(World world, EngineObject context, PlayerSaveEntity save, TemplatesContainer? container, string weaponText, string ammoOnlyText)
    {
        m_AvailableGunList.Clear();
        foreach (var (type, gun) in save.guns)
            if (!gun.IsGrenade) m_AvailableGunList.Add(type);
        if (m_AvailableGunList.Count <= 6)
        {
            world.Log.Error(context, "The weapon reward needs more than six guns; {0} are saved.", m_AvailableGunList.Count);
            return null;
        }
        var gunType = m_AvailableGunList[world.Random.Range(6, m_AvailableGunList.Count)];
        var gunSave = save.guns[gunType];
        bool owned = gunSave.buyed;
        gunSave.buyed = true;
        string name = gunType.ToString();
        if (Find(world, container, gunType) is { } load)
        {
            gunSave.ammo = ItemsCollector.AddMoney(gunSave.ammo, load.Ammo);
            gunSave.ammoReserve = ItemsCollector.AddMoney(gunSave.ammoReserve, load.Reserve);
            if (!string.IsNullOrEmpty(load.Name)) name = load.Name;
        }
        else
        {
            world.Log.Warning(context, "No weapon template for {0}; the weapon reward adds only the gun.", gunType);
        }
        gunSave.Save(true);
        // Token replacement: the texts are content, and a stray brace must not throw.
        return (owned ? ammoOnlyText : weaponText).Replace("{0}", name, StringComparison.Ordinal);
    }

    private (int Ammo, int Reserve, string Name)? Find(World world, TemplatesContainer? container, GunType type)
    {
        if (loads.TryGetValue(type, out var known)) return known;
        (int, int, string)? load = null;
        if (container is not null && container.gunTemplates.GetSortedWeaponLauncherTemplates().TryGetValue(type, out var template)
            && world.Templates.Prototype(template) is { } prototype)
        {
            if (prototype.GetComponent<global::WeaponLauncher>() is { } launcher) load = (launcher.AmmoMax, launcher.AmmoCommonReserve, launcher.GetGunName());
            else if (prototype.GetComponent<Weapons.IWeapon>() is { } weapon) load = (weapon.GetAmmo(), weapon.GetAmmoCommonReserve(), weapon.GetGunName());
        }
        loads[type] = load;
        return load;
    }
}
