using System.Globalization;
using App.SaveSystem;
using Engine;

namespace App.GUI;

/// <summary>The money label: the saved money, refreshed on every save of the player while it is enabled.</summary>
public sealed class GlobalScoreText : Behaviour
{
    public PlayerSaveEntity? playerSave;
    public Label? label;

    /// <summary>Written before the sum in the same text (the currency sign), so the two never stand apart.</summary>
    public string prefix = string.Empty;

    protected override void Awake()
    {
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        label ??= this.GetComponentSafe<Label>();
    }

    protected override void OnEnable()
    {
        if (playerSave is null) return;
        playerSave.OnSave += OnPlayerSave;
        ShowMoney();
    }

    protected override void OnDisable()
    {
        if (playerSave is not null) playerSave.OnSave -= OnPlayerSave;
    }

    private void OnPlayerSave(AbstractSaveEntity entity) => ShowMoney();

    private void ShowMoney()
    {
        if (label.Alive() && playerSave is not null) label!.Text = prefix + playerSave.score.ToString("N0", CultureInfo.InvariantCulture);
    }
}
