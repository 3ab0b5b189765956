/*
 * Adds up the rewards of missions finished while the step is active and finishes once the sum
 * reaches earnAmount. The sum grows only through the mission manager's event, which is subscribed
 * on activation and dropped on deactivation or reset.
 */
using Engine;
using App.Missions;
using App.Player;

namespace App.Quests;

/// <summary>Earn an amount with job missions: each successful mission adds what it paid.</summary>
public class ObjectiveEarnMoney : GameplayObjective
{
    public int earnAmount;
    private MissionManager? missionManager;
    private int currentReward;

    protected override void OnInitialized() => missionManager = ServiceLocator.Get<MissionManager>();

    protected override void OnActivated()
    {
        if (missionManager is not null) missionManager.MissionFinished += OnMissionFinished;
    }

    protected override void OnDeactivated() => Stop();

    protected override void OnReset() => Stop();

    private void Stop()
    {
        // Progress goes together with the subscription, so a step activated again counts from
        // zero.
        currentReward = 0;
        if (missionManager is not null) missionManager.MissionFinished -= OnMissionFinished;
    }

    private void OnMissionFinished()
    {
        if (missionManager is null) return;
        currentReward = ItemsCollector.AddMoney(currentReward, missionManager.GetRewards());
        if (currentReward >= earnAmount) Finish();
    }
}
