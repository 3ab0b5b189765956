using System.Globalization;
using App.Shop.GUI;
using Engine;

namespace App.Shop;

/// <summary>
/// The part of a shop panel that shows the focused item: its name and price, and the buy (or upgrade), select and
/// locked widgets. It listens to its items' purchases, so it shows what was just bought.
/// </summary>
public class AbstractShopItemView : Behaviour
{
    public GameObject? selectedLabelGO;
    public Label? nameLabel;
    public Label? priceLabel;
    public GameObject?[] RewardUI = Array.Empty<GameObject?>();
    public GameObject? shopItemsParent;
    public AbstractShopItem[] shopItems = Array.Empty<AbstractShopItem>();
    public AbstractShopItem? focusedItem;
    public SelectShopItemButton? selectButton;
    public BuyShopItemButton? buyButton;
    public LockedShopItemLabel? lockedLabel;

    private bool initialized;
    private bool subscribed;
    private readonly Dictionary<int, string> prices = new();

    /// <summary>Money and prices are shown with the invariant culture's thousands separators ("1,500"), as the HUD shows money.</summary>
    public static string N0(int value) => value.ToString("N0", CultureInfo.InvariantCulture);

    protected override void Awake() => Initialize();

    // The carousel may focus the view while its panel, and so the view, is still hidden and not yet created.
    private void Initialize()
    {
        if (initialized) return;
        initialized = true;
        if (shopItemsParent.Alive())
        {
            shopItems = shopItemsParent!.GetComponentsInChildren<AbstractShopItem>(includeInactive: true);
            if (shopItems.Length == 0) Log.Warning(this, "Shop view '{0}' has no items.", GameObject.GetFullPath());
        }
        selectButton ??= GetComponentInChildren<SelectShopItemButton>(includeInactive: true);
        buyButton ??= GetComponentInChildren<BuyShopItemButton>(includeInactive: true);
        if (buyButton is null) Log.Error(this, "Shop view '{0}' has no {1}.", GameObject.GetFullPath(), nameof(BuyShopItemButton));
        lockedLabel ??= GetComponentInChildren<LockedShopItemLabel>(includeInactive: true);
        if (lockedLabel is null) Log.Error(this, "Shop view '{0}' has no {1}.", GameObject.GetFullPath(), nameof(LockedShopItemLabel));
    }

    protected override void OnEnable()
    {
        Initialize();
        if (!subscribed)
        {
            foreach (var item in shopItems)
            {
                if (!item.Alive()) continue;
                item.OnBuy += Focus;
                item.OnSelect += Focus;
                item.OnUpgrade += Focus;
            }
            subscribed = true;
        }
        if (focusedItem is not null) UpdateView();
    }

    protected override void OnDisable()
    {
        if (!subscribed) return;
        foreach (var item in shopItems)
        {
            if (item is null) continue;
            item.OnBuy -= Focus;
            item.OnSelect -= Focus;
            item.OnUpgrade -= Focus;
        }
        subscribed = false;
    }

    public void Focus(AbstractShopItem? shopItem)
    {
        Initialize();
        focusedItem = shopItem;
        UpdateView();
    }

    public T? GetFocusedItem<T>() where T : AbstractShopItem => focusedItem as T;

    /// <summary>Shows the failure objects (the notice and its button) after a purchase that could not be paid.</summary>
    public void ShowRewardOffer()
    {
        if (RewardUI is null || RewardUI.Length < 2 || !RewardUI[1].Alive()) return;
        if (RewardUI[0].Alive()) RewardUI[0]!.SetActive(true);
        RewardUI[1]!.SetActive(true);
    }

    public virtual void UpdateView()
    {
        var item = focusedItem;
        if (item is null)
        {
            SetActive(buyButton?.GameObject, false);
            SetActive(lockedLabel?.GameObject, false);
            SetActive(priceLabel?.GameObject, false);
            SetActive(selectButton?.GameObject, false);
            SetActive(selectedLabelGO, false);
            return;
        }
        bool locked = item.IsLocked();
        bool bought = item.IsBuyed();
        bool upgradable = item.IsUpgradable();
        bool selected = item.IsSelected();
        if (nameLabel.Alive()) nameLabel!.Text = item.itemLabel;
        SetActive(buyButton?.GameObject, !locked && (!bought || upgradable));
        SetActive(lockedLabel?.GameObject, locked);
        if (selectButton.Alive())
        {
            SetActive(selectButton!.GameObject, bought && !selected);
            selectButton.SetItem(item);
        }
        SetActive(selectedLabelGO, selected);
        if (priceLabel.Alive())
        {
            bool shown = !bought || upgradable;
            if (shown) priceLabel!.Text = Price(bought ? item.GetUpgradePrice() : item.price);
            SetActive(priceLabel!.GameObject, shown);
        }
        buyButton?.SetItem(item);
        lockedLabel?.SetItem(item);
    }

    // A shop shows a handful of prices over and over; each text is made once.
    private string Price(int value)
    {
        if (!prices.TryGetValue(value, out var text)) prices[value] = text = "$" + N0(value);
        return text;
    }

    protected static void SetActive(GameObject? target, bool active)
    {
        if (target.Alive() && target!.ActiveSelf != active) target.SetActive(active);
    }
}
