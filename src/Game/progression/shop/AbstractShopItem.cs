using Engine;

namespace App.Shop;

/// <summary>Told when a shop item is bought or upgraded.</summary>
public delegate void ShopItemEventHandler(AbstractShopItem item);

/// <summary>An item of a shop; the shops come later, so nothing is bought yet.</summary>
public abstract class AbstractShopItem : Behaviour
{
    public event ShopItemEventHandler? OnBuy;

    public event ShopItemEventHandler? OnUpgrade;

    protected void RaiseBuy() => OnBuy?.Invoke(this);

    protected void RaiseUpgrade() => OnUpgrade?.Invoke(this);
}
