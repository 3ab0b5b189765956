using App.Settings;
using Engine;

namespace App.Weapons;

/// <summary>
/// Makes ammunition pickups of a gun kind, carrying a full magazine and the usual reserve of that gun (the
/// people's death drop uses it).
/// </summary>
public sealed class CollectableGunLoadFactory : Behaviour
{
    public Dictionary<GunType, Template> templates = new();
    public Dictionary<GunType, Template> weaponLauncherTemplates = new();

    // Templates are builders: each weapon template's numbers are read once from its shared prototype.
    private readonly Dictionary<GunType, (int AmmoMax, int CommonReserve)> loads = new();

    protected override void Awake()
    {
        var container = ServiceLocator.Get<TemplatesContainer>();
        if (container is null) return;
        templates = container.gunTemplates.GetSortedCollectableGunLoadTemplates();
        weaponLauncherTemplates = container.gunTemplates.GetSortedWeaponLauncherTemplates();
        foreach (var (type, template) in weaponLauncherTemplates)
        {
            var prototype = World.Templates.Prototype(template);
            if (prototype is null) continue;
            if (prototype.GetComponent<WeaponLauncher>() is { } launcher) loads[type] = (launcher.AmmoMax, launcher.AmmoCommonReserve);
            else if (prototype.GetComponent<IWeapon>() is { } weapon) loads[type] = (weapon.GetAmmo(), weapon.GetAmmoCommonReserve());
        }
    }

    /// <summary>A new pickup of <paramref name="gunType"/> at its template's own pose, unparented; null when the kind has no templates.</summary>
    public GameObject? Create(GunType gunType)
    {
        if (!templates.TryGetValue(gunType, out var pickupTemplate) || !weaponLauncherTemplates.ContainsKey(gunType) || !loads.TryGetValue(gunType, out var load))
        {
            Log.Error("Prefabs for gun type '{0}' not found", gunType.ToString());
            return null;
        }
        var pickup = World.Instantiate(pickupTemplate);
        var collectable = pickup?.GetComponent<CollectableGunLoad>();
        if (collectable is not null) collectable.gunLoad = new GunLoad(gunType, load.AmmoMax, load.CommonReserve);
        return pickup;
    }
}
