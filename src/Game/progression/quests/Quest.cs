/*
 * Runs one quest as a chain of objectives, with the one at objectiveIndex as the current step.
 * Initialize must attach matching settings before Activate will start anything; Activate then
 * gathers the child objectives and starts the first. An objective's reports come back through
 * OnCurrentObjectiveChanged, which tells the owner first and then moves on to the next objective
 * or shuts the quest down.
 */
using App.Settings;
using Engine;

namespace App.Quests;

/// <summary>A story task: its objectives are its children, played in hierarchy order, sharing one record.</summary>
public sealed class Quest : Behaviour, IOfferableQuest
{
    public string questID = string.Empty;
    public readonly ObjectiveData objectiveData = new();
    public List<GameplayObjective>? objectives;
    public int objectiveIndex;
    private Action? stateChanged;
    private bool isInitialized;
    /// <summary>
    /// Latched from the save or by GetIsFinished, so the answer outlives the last objective's
    /// state; MakeQuestAvailable clears it.
    /// </summary>
    private bool isFinished;

    public QuestSettingsItem? Settings { get; set; }
    public string QuestID => questID;
    QuestType? IOfferableQuest.Type => Settings?.Type;
    public bool IsInitialized => isInitialized;
    public bool IsFinished => GetIsFinished();
    public bool IsFailed => GetIsFailed();
    public GameplayObjective? CurrentObjective => GetObjectiveAt(objectiveIndex);
    public GameplayObjective? LastObjective => objectives is null ? null : GetObjectiveAt(objectives.Count - 1);

    public void Initialize(QuestSettingsItem? settings, bool alreadyFinished)
    {
        if (settings is null || isInitialized || !string.Equals(settings.id, questID, StringComparison.Ordinal)) return;
        Settings = settings;
        isInitialized = true;
        isFinished = alreadyFinished;
    }

    /// <summary>Starts the quest at its first objective; false when it cannot start (the reason is logged).</summary>
    public bool Activate(Action? onStateChanged)
    {
        if (!isInitialized) return false;
        if (isFinished)
        {
            Log.Error(this, "Can not start the finished quest {0}", Settings?.id ?? questID);
            return false;
        }
        DestroyQuestObjects();
        // Gathered once and kept for later runs. Inactive objects are included because the manager
        // switches the quest's object off after loading it.
        if (objectives is null)
        {
            objectives = new List<GameplayObjective>();
            GameObject.GetComponentsInChildren(objectives, includeInactive: true);
            foreach (var objective in objectives) objective.Initialize();
        }
        GameObject.SetActive(true);
        ResetObjectives();
        var first = GetObjectiveAt(objectiveIndex);
        if (first is null)
        {
            Log.Error(this, "Missing objective at Index [{0}] Objectives QuestID [{1}] ObjectName [{2}]", objectiveIndex, questID, GameObject.Name);
            return false;
        }
        // Set before the first step starts: a step can finish during its own activation, as
        // ObjectiveCrime does, and what it reports then must reach the owner.
        stateChanged = onStateChanged;
        first.Activate(objectiveData, OnCurrentObjectiveChanged);
        return true;
    }

    public void Deactivate()
    {
        if (objectives is not null)
        {
            foreach (var objective in objectives) objective.Deactivate();
        }
        stateChanged = null;
        GameObject.SetActive(false);
    }

    public void ResetObjectives()
    {
        if (objectives is not null) foreach (var objective in objectives) objective.ResetState();
        objectiveIndex = 0;
    }

    public void DestroyQuestObjects() => objectiveData.DestroyRelatedObjects();

    public void CleanQuestData() => objectiveData.OnQuestFinished();

    public void MakeQuestAvailable() => isFinished = false;

    public void ProcessSuccess()
    {
        var current = CurrentObjective;
        if (current is null) return;
        // The index stays on the last step, so with three objectives it stops at 2 and
        // CurrentObjective still answers.
        if (ReferenceEquals(current, LastObjective))
        {
            CleanQuestData();
            Deactivate();
            return;
        }
        current.Deactivate();
        SetNextObjective();
        CurrentObjective?.Activate(objectiveData, OnCurrentObjectiveChanged);
    }

    public void ProcessFailure() => Deactivate();

    public void SetNextObjective() => objectiveIndex++;

    public void OnCurrentObjectiveChanged()
    {
        // The owner is told while the objective still holds its new state. It may deactivate the
        // quest in this call, so the state is read afresh below, and an Inactive objective matches
        // neither case.
        stateChanged?.Invoke();
        switch (CurrentObjective?.CurrentState)
        {
            case GameplayObjective.State.Finished: ProcessSuccess(); break;
            case GameplayObjective.State.Failed: Deactivate(); break;
        }
    }

    /// <summary>
    /// Asking can change the quest: the first call that sees the last objective Finished sets the
    /// flag, which must happen before Deactivate resets that state.
    /// </summary>
    public bool GetIsFinished()
    {
        if (isFinished) return true;
        var last = LastObjective;
        if (last is not null && ReferenceEquals(CurrentObjective, last) && last.CurrentState == GameplayObjective.State.Finished)
        {
            isFinished = true;
            return true;
        }
        return false;
    }

    public bool GetIsFailed() => CurrentObjective?.CurrentState == GameplayObjective.State.Failed;

    /// <summary>
    /// Gives null outside the list. With no objectives, LastObjective asks for index -1 and gets
    /// null too.
    /// </summary>
    public GameplayObjective? GetObjectiveAt(int index) =>
        objectives is null || index < 0 || index >= objectives.Count ? null : objectives[index];
}
