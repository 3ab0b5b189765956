using App.GUI;
using Engine;

namespace App.Shop;

/// <summary>Told when a shop item is selected, bought or upgraded.</summary>
public delegate void ShopItemEventHandler(AbstractShopItem item);

/// <summary>
/// One item of a shop, on its model in the shop's row: its label and prices, and the three user actions (buy, upgrade,
/// select), which play the shop's sounds and tell the listeners (the item view, the purchase objective) on success.
/// Each kind of goods says what buying and upgrading it writes.
/// </summary>
public abstract class AbstractShopItem : Behaviour
{
    public string itemLabel = string.Empty;
    public int price;
    public int minLevel;
    public int[] upgradePrices = Array.Empty<int>();
    public ShopSounds? shopSounds;
    public AbstractShopItemView? abstractShopItemView;

    /// <summary>Whether the carousel has this item in front; set by the carousel, cleared when the shop is left.</summary>
    public bool Focused { get; set; }

    public event ShopItemEventHandler? OnSelect;

    public event ShopItemEventHandler? OnBuy;

    public event ShopItemEventHandler? OnUpgrade;

    public abstract bool IsBuyed();

    public abstract bool IsSelected();

    public abstract bool IsLocked();

    public abstract int GetUpgradeLevel();

    /// <summary>The view class that shows the item; none for an item any view may show.</summary>
    public abstract Type? GetViewType();

    public abstract bool SelectItem();

    public abstract bool BuyItem();

    public abstract bool UpgradeItem();

    protected override void Awake()
    {
        shopSounds ??= ServiceLocator.Get<ShopSounds>();
        // The views live in the HUD's panels, hidden until a shop opens, so the service lookup would miss them.
        abstractShopItemView ??= FindView();
    }

    private AbstractShopItemView? FindView()
    {
        var type = GetViewType();
        if (type is null) return null;
        AbstractShopItemView? view = null;
        if (type == typeof(GunShopView)) view = PanelComponents.Find<GunShopView>();
        else if (type == typeof(SkateShopView)) view = PanelComponents.Find<SkateShopView>();
        if (view is null) Log.Error(this, "Service '{0}' was not found.", type.FullName);
        return view;
    }

    /// <summary>Upgradable while bought and a further upgrade level is priced; an item with no upgrade prices never is.</summary>
    public bool IsUpgradable() => IsBuyed() && GetUpgradeLevel() < (upgradePrices?.Length ?? 0);

    public int GetUpgradePrice() => IsUpgradable() ? upgradePrices[GetUpgradeLevel()] : 0;

    /// <summary>Buys the item: the buy sound and <see cref="OnBuy"/> on success, the no-money sound and the failure objects otherwise.</summary>
    public bool Buy()
    {
        if (BuyItem())
        {
            Play(shopSounds?.buySound);
            OnBuy?.Invoke(this);
            return true;
        }
        Fail();
        return false;
    }

    /// <summary>Upgrades the item as <see cref="Buy"/> buys it; an item that cannot be upgraded is only warned about.</summary>
    public bool Upgrade()
    {
        if (!IsUpgradable())
        {
            Log.Warning(this, "Shop item is not upgradable.");
            return false;
        }
        if (UpgradeItem())
        {
            Play(shopSounds?.buySound);
            OnUpgrade?.Invoke(this);
            return true;
        }
        Fail();
        return false;
    }

    public bool Select()
    {
        if (!SelectItem()) return false;
        OnSelect?.Invoke(this);
        return true;
    }

    protected void RaiseBuy() => OnBuy?.Invoke(this);

    protected void RaiseUpgrade() => OnUpgrade?.Invoke(this);

    private void Fail()
    {
        Play(shopSounds?.NoMoneySound);
        abstractShopItemView?.ShowRewardOffer();
    }

    private void Play(AudioClip? clip)
    {
        if (shopSounds.Alive()) shopSounds!.Play(clip);
    }
}
