/*
 * Passes a click on to the Select method of the item last given to SetItem; until an item is set,
 * or after null is set, clicks do nothing.
 */
using Engine;

namespace App.Shop.GUI;

/// <summary>The view's select button.</summary>
public sealed class SelectShopItemButton : Behaviour
{
    public AbstractShopItem? item;

    private Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public void SetItem(AbstractShopItem? shopItem) => item = shopItem;

    public void OnClick() => item?.Select();
}
