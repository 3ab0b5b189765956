/*
 * Shows the player's score with a prefix in a label, listening to the player save only while
 * enabled.
 */
using App.SaveSystem;
using Engine;

namespace App.Shop.GUI;

/// <summary>The money shown in a shop panel, brought up to date by every save.</summary>
public sealed class ShopMoneyText : Behaviour
{
    public Label? moneyText;
    public PlayerSaveEntity? playerSave;
    public string prefix = string.Empty;

    protected override void OnEnable()
    {
        moneyText ??= this.GetComponentSafe<Label>();
        playerSave ??= ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        if (playerSave is null) return;
        playerSave.OnSave += OnSave;
        // Saves made while this was disabled raised no update here, so the text is refreshed at
        // once instead of waiting for the next save.
        Show();
    }

    protected override void OnDisable()
    {
        if (playerSave is not null) playerSave.OnSave -= OnSave;
    }

    private void OnSave(AbstractSaveEntity entity) => Show();

    private void Show()
    {
        if (moneyText.Alive() && playerSave is not null) moneyText!.Text = prefix + AbstractShopItemView.N0(playerSave.score);
    }
}
