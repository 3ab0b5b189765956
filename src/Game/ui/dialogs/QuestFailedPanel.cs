/*
 * Shows the name of a failed quest and passes each click on the close button to the callback given
 * to Show, which decides what closing does.
 */
using App.Quests;
using Engine;

namespace App.GUI.Panels;

/// <summary>"Quest failed": the quest's name.</summary>
public sealed class QuestFailedPanel : AbstractPanel
{
    public Label? textName;
    public Button? buttonClose;
    private Action? onClose;

    public override PanelType GetPanelType() => PanelType.QuestFailed;

    protected override void Awake()
    {
        base.Awake();
        buttonClose?.OnClick.Add(OnCloseClicked);
    }

    protected override void OnDestroy() => buttonClose?.OnClick.Remove(OnCloseClicked);

    public void Show(Quest quest, Action? close)
    {
        // A name that can't be found empties the label, so an earlier quest's name doesn't stay on
        // screen.
        if (textName.Alive()) textName!.Text = LocalizationManager.Instance.GetText(quest.Settings?.NameID ?? 0) ?? string.Empty;
        onClose = close;
    }

    private void OnCloseClicked() => onClose?.Invoke();
}
