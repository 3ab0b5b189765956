using App.Shop;
using Engine;

namespace App.Player.Clothes.GUI;

public enum MoveClothesButtonDirection
{
    Left = 0,
    Right = 1,
}

/// <summary>The clothes panel's buttons share finding their panel, which they sit under, and their click.</summary>
public abstract class ClothesPanelButton : Behaviour
{
    protected ClothesPanel? panel;
    private Button? button;

    protected override void Awake()
    {
        panel = GetComponentInParent<ClothesPanel>();
        if (panel is null) Log.Error(this, "Service '{0}' was not found.", typeof(ClothesPanel).FullName);
        button = GetComponent<Button>();
        button?.OnClick.Add(OnClick);
    }

    protected override void OnDestroy() => button?.OnClick.Remove(OnClick);

    public abstract void OnClick();
}

/// <summary>Shows the next or previous item of the kind being browsed.</summary>
public sealed class MoveClothesButton : ClothesPanelButton
{
    public MoveClothesButtonDirection direction;

    public override void OnClick()
    {
        if (panel?.clothesManager is not { } manager) return;
        if (direction == MoveClothesButtonDirection.Right) manager.MoveRight(panel.EditedClothesKind);
        else manager.MoveLeft(panel.EditedClothesKind);
    }
}

/// <summary>Browses another kind of clothes.</summary>
public sealed class SwitchEditedClothesKindButton : ClothesPanelButton
{
    public ClothesKind clothesKind;

    public override void OnClick()
    {
        if (panel is not null) panel.EditedClothesKind = clothesKind;
    }
}

/// <summary>Wears the item shown, buying it first when it is not bought; its caption says which and for how much.</summary>
public sealed class WearClothesButton : ClothesPanelButton
{
    public const int WearTextId = 106;
    public const int BuyTextId = 105;

    public Label? label;
    public ClothesItem? clothesItem;

    public void SetItem(ClothesItem? item)
    {
        clothesItem = item;
        if (!label.Alive()) return;
        var texts = LocalizationManager.Instance;
        label!.Text = item is null || item.buyed
            ? texts.GetText(WearTextId) ?? string.Empty
            : (texts.GetText(BuyTextId) ?? string.Empty) + " $" + AbstractShopItemView.N0(item.price);
    }

    public override void OnClick()
    {
        if (panel?.clothesManager is not { } manager) return;
        var kind = panel.EditedClothesKind;
        if (clothesItem is not null && !clothesItem.buyed) manager.TryBuyCurrentItem(kind);
        manager.TryWearCurrentItem(kind);
    }
}
