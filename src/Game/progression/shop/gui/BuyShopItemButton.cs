/*
 * Turns one button into either a purchase or an upgrade of the item last given to SetItem. The
 * caption is set there, while a click asks IsBuyed afresh, so SetItem must run again after a
 * purchase for the text to follow.
 */
using Engine;

namespace App.Shop.GUI;

public enum BuyShopItemButtonType
{
    Simple = 0,
    Upgrading = 1,
}

/// <summary>The view's buy button: upgrades a bought item and buys any other, its caption saying which and for how much.</summary>
public sealed class BuyShopItemButton : Behaviour
{
    public BuyShopItemButtonType type = BuyShopItemButtonType.Upgrading;
    public Label? label;
    public AbstractShopItem? item;

    private Button? button;
    /// <summary>
    /// Keyed by both action and price, since buying and upgrading at 500 need different texts; a
    /// repeated pair reuses its string.
    /// </summary>
    private readonly Dictionary<(bool Upgrade, int Price), string> captions = new();

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void SetItem(AbstractShopItem? shopItem)
    {
        item = shopItem;
        // A Simple button still takes the item for its clicks but keeps its own text.
        if (type != BuyShopItemButtonType.Upgrading || item is null || !label.Alive()) return;
        bool upgrade = item.IsBuyed();
        int price = upgrade ? item.GetUpgradePrice() : item.price;
        if (!captions.TryGetValue((upgrade, price), out var caption))
            captions[(upgrade, price)] = caption = (upgrade ? "Upgrade $" : "Buy $") + AbstractShopItemView.N0(price);
        label!.Text = caption;
    }

    public void OnClick()
    {
        if (item is null) return;
        if (item.IsBuyed()) item.Upgrade();
        else item.Buy();
    }
}
