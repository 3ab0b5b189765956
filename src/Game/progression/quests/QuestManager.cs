/*
 * Ties the quests placed in the scene to the settings, the save, the givers and the dialogs. Awake
 * loads the quests and then initializes each living giver with a callback into the shared pool.
 * StartQuest makes one quest current, and its reports arrive at OnCurrentQuestStateChanged, which
 * informs listeners, refreshes the objective line and picks the finish, failure or notification
 * path. Those paths pause the game through Dialog, and the matching close handler resumes it.
 */
using App.GameConfig;
using App.GUI;
using App.GUI.Panels;
using App.Rewards;
using App.SaveSystem;
using App.Settings;
using App.Util;
using Engine;

namespace App.Quests;

/// <summary>
/// Loads the scene's quests from the settings, hands the givers their offers, and follows the current quest: its
/// objective line, its notifications, its completion (saved and paid at once) and its failure.
/// </summary>
public sealed class QuestManager : Behaviour
{
    public GameObject? questsContainer;
    public List<QuestProvider> questProviders = new();
    private readonly QuestPool<Quest> pool = new();
    public RewardManager? rewardManager;
    public Pauser? pauser;
    public QuestInfoControl? questInfo;
    public PlayerSaveEntity? playerSave;
    private Action<Quest?>? questChanged;

    public Quest? CurrentQuest { get; set; }

    /// <summary>The loaded quests in the order of the settings.</summary>
    public List<Quest> questList => pool.Loaded;
    public IReadOnlyList<Quest> QuestList => questList;
    public IReadOnlyList<QuestProvider> QuestProviders => questProviders;

    public event Action<Quest?>? QuestChanged
    {
        add => questChanged += value;
        remove => questChanged -= value;
    }

    protected override void Awake() => Initialize();

    /// <summary>
    /// The save must be fetched before the quests load, because each quest's finished flag is read
    /// from it. The givers come last, once the pool they draw on is filled.
    /// </summary>
    private void Initialize()
    {
        rewardManager = ServiceLocator.Get<RewardManager>();
        pauser = ServiceLocator.Get<Pauser>();
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        var shared = ServiceLocator.Get<SharedGui>();
        if (shared is not null && shared.questInfo.Alive()) questInfo = shared.questInfo!.GetComponentSafe<QuestInfoControl>();
        LoadQuestsFromSettings();
        foreach (var provider in questProviders)
        {
            if (!provider.Alive()) continue;
            provider.Initialize(this, GetQuestList);
        }
    }

    private void LoadQuestsFromSettings()
    {
        if (!questsContainer.Alive()) return;
        var config = ServiceLocator.Get<ConfigContainer>();
        var title = config is null ? GameTitle.Unspecified : config.GetGameConfig().title;
        var inScene = questsContainer!.GetComponentsInChildren<Quest>(includeInactive: true);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Each quest is compared with those before it, so every later duplicate is warned of once.
        // The Array.Find below takes the first match, which is why the later one stays unloaded.
        for (int i = 0; i < inScene.Length; i++)
        {
            for (int j = 0; j < i; j++)
            {
                if (string.Equals(inScene[i].questID, inScene[j].questID, StringComparison.Ordinal))
                {
                    Log.Warning(this, "Scene contains the Quest with ID {0} twice; the second one is not loaded.", inScene[i].questID);
                    break;
                }
            }
        }
        questList.Clear();
        foreach (var item in SettingsManager.QuestSettings.Quests)
        {
            // Filtered before the id is noted in seen, so a disabled entry does not block a later
            // enabled entry with the same id.
            if (item is null || item.isDisabled || !item.IsGameSupported(title)) continue;
            if (!seen.Add(item.id))
            {
                Log.Warning(this, "Quest ID {0} is listed twice in the quest settings; the second entry is skipped.", item.id);
                continue;
            }
            var quest = Array.Find(inScene, q => string.Equals(q.questID, item.id, StringComparison.Ordinal));
            if (quest is null)
            {
                Log.Warning(this, "{0}", "Scene does not contain the Quest with ID " + item.id);
                continue;
            }
            // The saved state goes in here because Quest.Initialize accepts settings only once.
            // The object is then switched off until Activate turns it on.
            quest.Initialize(item, GetIsQuestFinished(item.id));
            questList.Add(quest);
            quest.GameObject.SetActive(false);
        }
    }

    public void StartQuest(string questID)
    {
        // One quest runs at a time, so the running one is shut down first, even if the new id
        // turns out to be unknown.
        if (CurrentQuest.Alive()) CurrentQuest!.Deactivate();
        // Assigned before Activate, since a report made during activation is handled by
        // OnCurrentQuestStateChanged, which reads CurrentQuest.
        CurrentQuest = GetQuest(questID);
        if (CurrentQuest is null) Log.Error(this, "{0}", "Game does not define the Quest with QuestID " + questID);
        Log.Trace(this, "{0}", "任务" + questID);
        // A quest that refuses to start must not stay current with nothing Active: the givers would show it as active.
        if (CurrentQuest is not null && !CurrentQuest.Activate(OnCurrentQuestStateChanged)) CurrentQuest = null;
    }

    public void AbandonCurrentQuest()
    {
        if (!CurrentQuest.Alive())
        {
            Log.Error(this, "Trying to Abandon Current Quest, but the Quest is not set");
            return;
        }
        // Abandoning destroys the run's objects and marks nothing as finished, so the quest stays
        // open to be started again.
        CurrentQuest!.DestroyQuestObjects();
        CurrentQuest.Deactivate();
        CurrentQuest = null;
    }

    /// <summary>
    /// Clears results before filling them, and may reopen a type's finished quests when none is
    /// left open. Without a save nothing is filtered out by id.
    /// </summary>
    public void GetQuestList(QuestProvider provider, List<Quest> results) => pool.GetQuestList(provider.QuestType, playerSave?.finishedQuests, results);

    /// <summary>
    /// Appends to results without clearing them and never reopens finished quests, unlike
    /// GetQuestList.
    /// </summary>
    public void LoadQuests(QuestType type, List<Quest> results) => pool.LoadQuests(type, playerSave?.finishedQuests, results);

    public bool GetIsQuestFinished(string questID) => playerSave?.finishedQuests?.Contains(questID) ?? false;

    /// <summary>Marks an Unrepeatable quest finished in memory; the reward's save writes it.</summary>
    public void MarkQuestFinished(Quest? quest)
    {
        // Repeatable quests are kept out of the saved set, so their ids never bar them from being
        // loaded for an offer.
        if (quest?.Settings is null || quest.Settings.Type == QuestType.Repeatable || playerSave is null) return;
        playerSave.finishedQuests ??= new HashSet<string>(StringComparer.Ordinal);
        playerSave.finishedQuests.Add(quest.questID);
    }

    /// <summary>
    /// Clears both the quest's own flag and its id in the saved set; with either left behind, the
    /// quest would still be kept out of the offers. The change is in memory until the next save.
    /// </summary>
    public void MakeQuestAvailable(Quest quest) => QuestPool<Quest>.MakeAvailable(quest, playerSave?.finishedQuests);

    /// <summary>
    /// Searches current offers, so a quest already dropped from them has no provider. If several
    /// givers offer it, the first in questProviders wins.
    /// </summary>
    public QuestProvider? GetProvider(Quest? quest) =>
        quest is null ? null : questProviders.Find(p => p.Alive() && p.Offer.Contains(quest));

    public Quest? GetQuest(string questID) => questList.Find(q => string.Equals(q.questID, questID, StringComparison.Ordinal));

    public void UpdateQuestInfo(GameplayObjective? objective)
    {
        if (!questInfo.Alive()) return;
        if (objective is not null && objective.IsActive) questInfo!.Show(objective);
        else questInfo!.Hide();
    }

    /// <summary>
    /// Listeners run first, while the quest is still current, so a giver can replace a finished
    /// quest in its offer before the reward is saved. Finish and failure are tested before the
    /// notification, which is meant for a step still running.
    /// </summary>
    public void OnCurrentQuestStateChanged()
    {
        var quest = CurrentQuest;
        questChanged?.Invoke(quest);
        UpdateQuestInfo(quest?.CurrentObjective);
        if (quest is null) return;
        if (quest.GetIsFinished()) FinishCurrentQuest();
        else if (quest.GetIsFailed()) FailCurrentQuest();
        else TryShowObjectiveNotification();
    }

    public void FinishCurrentQuest()
    {
        var quest = CurrentQuest;
        // An Inactive objective means the quest has already been shut down; going on would pay the
        // reward again.
        if (quest is null || quest.CurrentObjective is not { } objective || objective.CurrentState == GameplayObjective.State.Inactive) return;
        // The id and the money are saved together, so a game closed during the dialog loses neither.
        MarkQuestFinished(quest);
        if (rewardManager.Alive()) rewardManager!.AssignQuestReward(quest);
        else playerSave?.Save(true);
        // With a panel, CurrentQuest stays set until the dialog closes, while the quest's own
        // success step does the cleanup once this call returns.
        if (Dialog<QuestCompletedPanel>(PanelType.QuestCompleted) is { } panel) panel.Show(quest, OnSuccessDialogClose);
        else
        {
            // Closing at once deactivates the quest before its own success step runs; that step then finds the objective
            // Inactive and would leave the car and the person held by a quest that is over.
            quest.CleanQuestData();
            OnSuccessDialogClose();
        }
    }

    /// <summary>
    /// Failure cleans up and deactivates before the dialog opens, and neither saves nor marks
    /// anything, so the quest can be tried again.
    /// </summary>
    public void FailCurrentQuest()
    {
        var quest = CurrentQuest;
        if (quest is null || quest.CurrentObjective is not { } objective || objective.CurrentState == GameplayObjective.State.Inactive) return;
        quest.CleanQuestData();
        quest.Deactivate();
        var panel = Dialog<QuestFailedPanel>(PanelType.QuestFailed);
        panel?.Show(quest, OnFailedDialogClose);
        CurrentQuest = null;
        // Without a panel nobody would call the close handler, so it is called here to lift the
        // pause.
        if (panel is null) OnFailedDialogClose();
    }

    public void TryShowObjectiveNotification()
    {
        var objective = CurrentQuest?.CurrentObjective;
        // A step without a long description goes on without pausing the game.
        if (objective is null || !objective.IsActive || string.IsNullOrEmpty(objective.LongDescription)) return;
        // HeaderTextID 0 means the step has no header of its own: the giver's name is used, or an
        // empty header if no giver offers the quest.
        string header = objective.HeaderTextID != 0 ? objective.GetText(objective.HeaderTextID) : GetProvider(CurrentQuest)?.Name ?? string.Empty;
        if (Dialog<QuestNotificationPanel>(PanelType.QuestNotification) is { } panel) panel.SetText(header, objective.LongDescription, OnQuestNotificationClose);
        else OnQuestNotificationClose();
    }

    public void OnSuccessDialogClose()
    {
        // Needed on the path without a panel; after a shown dialog the quest has normally
        // deactivated itself already.
        if (CurrentQuest.Alive()) CurrentQuest!.Deactivate();
        pauser?.Resume();
        CurrentQuest = null;
    }

    public void OnFailedDialogClose() => pauser?.Resume();

    public void OnQuestNotificationClose() => pauser?.Resume();

    // A scene without the dialog's panel must not be left paused with nobody to resume it.
    private T? Dialog<T>(PanelType type) where T : AbstractPanel
    {
        if (!pauser.Alive()) return null;
        // A panel of another type counts as missing. The game may be paused by then, so a caller
        // that gets null must run its own close handler.
        if (pauser!.PauseWithDialog(type) is T panel) return panel;
        Log.Error(this, "Panel {0} is missing; the dialog is skipped.", type);
        return null;
    }
}
