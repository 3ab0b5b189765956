using App.Player;
using App.SaveSystem;
using App.Settings;
using App.Weapons;
using Engine;

namespace App.Shop;

/// <summary>
/// A gun or the armour in the gun shop. Buying a gun marks it bought with the loads its template weapon starts with
/// and makes it the hero's gun; an upgrade is a pack of ammunition (of grenades, for a thrown kind).
/// </summary>
public sealed class GunShopItem : AbstractShopItem
{
    public int ammo = 10;
    public GunType gunType;
    public bool isArmor;
    public PlayerSaveEntity? playerSave;
    public GunSaveEntity? gunSave;

    private (int Ammo, int Reserve)? templateLoad;
    private PlayerModel? player;
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>A thrown kind: bought from the start, its upgrades go to the loaded count.</summary>
    public bool IsGrenadeKind => gunSave is { IsGrenade: true };

    private PlayerModel? Player => player ??= ServiceLocator.GetPlayerModel();

    protected override void Awake()
    {
        base.Awake();
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        if (gunType != GunType.Unknown) gunSave = playerSave?.GetGunSave(gunType);
        if (gunSave is { IsGrenade: false }) templateLoad = ReadTemplateLoad(gunType);
    }

    // The loads are read once from the template weapon's shared prototype, never from a copy made for the read.
    private (int, int)? ReadTemplateLoad(GunType type)
    {
        var container = ServiceLocator.Get<TemplatesContainer>();
        if (container is null || !container.gunTemplates.GetSortedWeaponLauncherTemplates().TryGetValue(type, out var template)) return null;
        var prototype = World.Templates.Prototype(template);
        if (prototype is null) return null;
        if (prototype.GetComponent<WeaponLauncher>() is { } launcher) return (launcher.AmmoMax, launcher.AmmoCommonReserve);
        if (prototype.GetComponent<IWeapon>() is { } weapon) return (weapon.GetAmmo(), weapon.GetAmmoCommonReserve());
        return null;
    }

    public override bool IsBuyed() => isArmor ? playerSave is not null && playerSave.armor >= 1f : gunSave is { buyed: true };

    public override bool IsSelected() => false;

    public override bool IsLocked() => false;

    public override int GetUpgradeLevel() => 0;

    public override Type? GetViewType() => typeof(GunShopView);

    // A gun is never "selected": it is made current by buying it or its ammunition.
    public override bool SelectItem()
    {
        if (warned.Add("select")) Log.Warning(this, "Gun shop items cannot be selected.");
        return false;
    }

    public override bool BuyItem()
    {
        if (playerSave is null) return false;
        if (isArmor)
        {
            if (playerSave.armor >= 1f || playerSave.score < price) return false;
            playerSave.armor = 1f;
            playerSave.score -= price;
            playerSave.Save(true);
            return true;
        }
        if (gunSave is null || gunSave.buyed || playerSave.score < price) return false;
        if (templateLoad is not { } load)
        {
            Log.Error(this, "No weapon template for {0}; the gun is not sold.", gunType);
            return false;
        }
        gunSave.buyed = true;
        gunSave.ammo = load.Ammo;
        gunSave.ammoReserve = load.Reserve;
        gunSave.Save(true);
        playerSave.score -= price;
        playerSave.Save(true);
        if (Player?.ShotController is { } shot) shot.gunType = gunType;
        return true;
    }

    public override bool UpgradeItem()
    {
        if (isArmor || playerSave is null || gunSave is null || !gunSave.buyed || upgradePrices.Length == 0 || playerSave.score < upgradePrices[0]) return false;
        // The hero's own magazine and reserve first, so the pack is added to what he really holds.
        Player?.WeaponInventory?.SynchronizeGunSave(gunSave);
        if (gunSave.IsGrenade) gunSave.ammo += ammo;
        else gunSave.ammoReserve += ammo;
        gunSave.Save(true);
        playerSave.score -= upgradePrices[0];
        playerSave.Save(true);
        if (gunSave.IsGrenade)
        {
            if (Player?.GrenadeThrowController is { } grenades) grenades.grenadeType = gunType;
        }
        else if (Player?.ShotController is { } shot)
        {
            shot.gunType = gunType;
        }
        return true;
    }
}
