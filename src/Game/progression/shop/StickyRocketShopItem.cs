/*
 * Sells sticky rockets as ammunition packs through the upgrade path alone: selecting and buying
 * are refused, and the item counts as bought when the gun's save says so. Awake must have found
 * both saves before UpgradeItem can succeed.
 */
using App.Player;
using App.SaveSystem;
using Engine;

namespace App.Shop;

/// <summary>The sticky rockets: bought from the start, each upgrade a pack of <see cref="count"/> rockets.</summary>
public sealed class StickyRocketShopItem : AbstractShopItem
{
    public int count = 5;
    public PlayerSaveEntity? playerSave;
    public GunSaveEntity? save;

    protected override void Awake()
    {
        base.Awake();
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        save = playerSave?.GetGunSave(GunType.StickyRocket);
    }

    public override bool IsBuyed() => save is { buyed: true };

    public override bool IsSelected() => false;

    public override bool IsLocked() => false;

    public override int GetUpgradeLevel() => 0;

    public override Type? GetViewType() => null;

    public override bool SelectItem() => false;

    public override bool BuyItem() => false;

    public override bool UpgradeItem()
    {
        // The upgrade level stays 0, so each pack costs the first upgrade price. With a count of
        // 5, a player holding 3 rockets ends with 8.
        if (playerSave is null || save is null || !save.buyed || upgradePrices.Length == 0 || playerSave.score < upgradePrices[0]) return false;
        playerSave.score -= upgradePrices[0];
        playerSave.Save(true);
        save.ammo += count;
        save.Save(true);
        ServiceLocator.GetPlayerModel()?.SceneObject?.GetComponent<StickyRocketController>()?.RefreshRocketCount();
        return true;
    }
}
