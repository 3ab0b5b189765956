/*
 * Picks the police job's next crime and reports how it ended. ActivateRandomObjective draws an
 * objective and hands it the shared data; its state changes come back through
 * OnObjectiveStateChanged, which tells the caller and cleans up. CurrentObjective is set only
 * while a crime is running.
 */
using App.Quests;
using Engine;

namespace App.Missions;

/// <summary>The police job's pool of crime objectives: each is used once, in random order, before any repeats.</summary>
public sealed class CrimeObjectives : Behaviour
{
    public int rewardEliminate = 1000;
    public int rewardDestroyVehicle = 1000;
    public List<GameplayObjective> allObjectives = new(16);
    /// <summary>
    /// What is left of the current round. With three objectives it is refilled on the fourth draw,
    /// so the last of one round can also open the next.
    /// </summary>
    public List<GameplayObjective> availableObjectives = new(16);
    public readonly ObjectiveData data = new();
    private Action<bool>? onObjectiveFinished;

    public GameplayObjective? CurrentObjective { get; private set; }

    /// <summary>Whether the pool holds at least one objective.</summary>
    public bool HasObjectives => allObjectives.Count > 0;

    protected override void Awake()
    {
        GameObject.GetComponentsInChildren(allObjectives, includeInactive: true);
        foreach (var objective in allObjectives) objective.Deactivate();
    }

    public void ActivateRandomObjective(Action<bool>? objectiveFinishedCallback)
    {
        if (allObjectives.Count == 0)
        {
            Log.Error(this, "Crime objective pool is empty.");
            return;
        }
        onObjectiveFinished = objectiveFinishedCallback;
        data.CleanNPC();
        data.CleanVehicle(true);
        if (availableObjectives.Count == 0) availableObjectives.AddRange(allObjectives);
        int index = World.Random.Range(0, availableObjectives.Count);
        var objective = availableObjectives[index];
        // Set before Activate, so that a state change reported during activation already finds it.
        CurrentObjective = objective;
        availableObjectives.RemoveAt(index);
        objective.Initialize();
        objective.Activate(data, OnObjectiveStateChanged);
    }

    public void DeactivateObjective()
    {
        // Ends the crime without calling the finished callback.
        if (CurrentObjective is { IsActive: true }) CleanUp();
    }

    public int GetRaward() => CurrentObjective is ObjectiveKillTarget ? rewardEliminate : rewardDestroyVehicle;

    private void OnObjectiveStateChanged()
    {
        var state = CurrentObjective?.CurrentState;
        if (state is not (GameplayObjective.State.Finished or GameplayObjective.State.Failed)) return;
        // Runs before the clean-up so that the callback can still read GetRaward for this
        // objective. A new objective activated inside it would be cleared by CleanUp.
        onObjectiveFinished?.Invoke(state == GameplayObjective.State.Finished);
        CleanUp();
    }

    private void CleanUp()
    {
        var objective = CurrentObjective;
        // Cleared before Deactivate, so a state change raised by that call is ignored and not
        // reported twice.
        CurrentObjective = null;
        objective?.Deactivate();
        data.CleanNPC();
        data.CleanVehicle(false);
    }
}
