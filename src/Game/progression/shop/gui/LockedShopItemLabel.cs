/*
 * Writes an item's minimum level into a label, remembering the last level written so that the text
 * is rebuilt only when it changes.
 */
using Engine;

namespace App.Shop.GUI;

/// <summary>The level a locked item is sold from.</summary>
public sealed class LockedShopItemLabel : Behaviour
{
    public Label? label;

    /// <summary>
    /// Starts at -1 so that a minimum level of 0 is still written.
    /// </summary>
    private int shownLevel = -1;

    protected override void Awake() => label ??= this.GetComponentSafe<Label>();

    public void SetItem(AbstractShopItem? item)
    {
        label ??= GetComponent<Label>();
        if (item is null || !label.Alive() || item.minLevel == shownLevel) return;
        shownLevel = item.minLevel;
        label!.Text = "Available at level " + AbstractShopItemView.N0(item.minLevel);
    }
}
