namespace App.Shop;

/// <summary>A skateboard of the skateboard shop: never kept, each purchase spawns a new board by the shop.</summary>
public sealed class SkateShopItem : AbstractShopItem
{
    public string tid = string.Empty;
    public SkateShoppingZone? zone;

    public string ID => tid;

    public void Initialize(SkateShoppingZone shop) => zone = shop;

    public override bool IsBuyed() => false;

    public override bool IsSelected() => false;

    public override bool IsLocked() => false;

    public override int GetUpgradeLevel() => 0;

    public override Type? GetViewType() => typeof(SkateShopView);

    public override bool SelectItem() => true;

    public override bool BuyItem() => zone is not null && zone.BuyItem(this);

    public override bool UpgradeItem() => true;
}
