using Engine;

namespace App.Shop.GUI;

/// <summary>The level a locked item is sold from.</summary>
public sealed class LockedShopItemLabel : Behaviour
{
    public Label? label;

    protected override void Awake() => label ??= this.GetComponentSafe<Label>();

    public void SetItem(AbstractShopItem? item)
    {
        label ??= GetComponent<Label>();
        if (item is null || !label.Alive()) return;
        label!.Text = "Available at level " + AbstractShopItemView.N0(item.minLevel);
    }
}
