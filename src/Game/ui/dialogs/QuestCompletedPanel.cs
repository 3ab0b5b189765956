/*
 * Fills in a finished quest's name and reward, and passes each click on the close button to the
 * callback given to Show. The code here neither hides the panel nor pays the reward, so whatever
 * closing involves is up to that callback.
 */
using System.Globalization;
using App.Quests;
using Engine;

namespace App.GUI.Panels;

/// <summary>"Quest complete": the quest's name and the reward paid for it.</summary>
public sealed class QuestCompletedPanel : AbstractPanel
{
    public Label? textName;
    public Label? textReward;
    public Button? buttonClose;
    private Action? onClose;

    public override PanelType GetPanelType() => PanelType.QuestCompleted;

    protected override void Awake()
    {
        base.Awake();
        buttonClose?.OnClick.Add(OnCloseClicked);
    }

    protected override void OnDestroy() => buttonClose?.OnClick.Remove(OnCloseClicked);

    public void Show(Quest quest, Action? close)
    {
        if (textName.Alive()) textName!.Text = LocalizationManager.Instance.GetText(quest.Settings?.NameID ?? 0) ?? string.Empty;
        // Missing settings or a missing reward count as 0, and a negative amount is raised to 0:
        // −50 reads "0".
        int amount = Math.Max(0, quest.Settings?.FinishReward?.Amount ?? 0);
        if (textReward.Alive()) textReward!.Text = amount.ToString(CultureInfo.InvariantCulture);
        onClose = close;
    }

    private void OnCloseClicked() => onClose?.Invoke();
}
