using System.Numerics;
using App.GUI;
using App.Player;
using App.SaveSystem;
using Engine;

namespace App.Missions;

/// <summary>
/// The one running job mission. Each start hands out a new key, and every later call must bring the running
/// mission's key, so a job that was replaced or has ended cannot touch the text, target, countdown or pay of the next.
/// </summary>
public class MissionManager : Behaviour
{
    public const int SuccessTextID = 5006;
    public const int FailureTextID = 5007;
    public const float ResultTextTime = 5f;

    public MiniMap? miniMap;
    public MissionLabel? missionLabel;
    public MissionTimeLabel? missionTimeLabel;
    public PlayerSaveEntity? playerSave;
    public int rewards;
    private Action? missionFinished;

    /// <summary>Which mission runs and what it left to run when it stops.</summary>
    public MissionKeys Keys { get; } = new();

    /// <summary>The last key handed out.</summary>
    public int counter => Keys.Counter;

    /// <summary>The running mission's key; 0 while none runs.</summary>
    public int missionKey => Keys.Current;

    /// <summary>The running mission's after-stop callback, run once when it stops.</summary>
    public Action? AfterStopMissionCallback => Keys.AfterStop;

    public event Action? MissionFinished
    {
        add => missionFinished += value;
        remove => missionFinished -= value;
    }

    protected override void Awake()
    {
        miniMap = ServiceLocator.Get<MiniMap>();
        var missionText = ServiceLocator.Get<SharedGui>()?.missionText;
        if (missionText.Alive())
        {
            missionLabel = missionText!.GetComponentInChildren<MissionLabel>(true);
            missionTimeLabel = missionText.GetComponentInChildren<MissionTimeLabel>(true);
            if (missionLabel is null) Log.Error(this, "Component '{0}' was not found under '{1}'.", nameof(MissionLabel), missionText.GetFullPath());
            if (missionTimeLabel is null) Log.Error(this, "Component '{0}' was not found under '{1}'.", nameof(MissionTimeLabel), missionText.GetFullPath());
        }
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
    }

    public int StartMission(string jobText, Action? afterStopMissionCallback)
    {
        rewards = 0;
        missionTimeLabel?.AbortCountdown();
        // The replaced mission is not finished: no text, no pay, no MissionFinished. Its target goes only when its
        // job leaves a callback; a job without one keeps its target until the new mission sets or hides one.
        if (Keys.Replace() is { } replaced)
        {
            miniMap?.DeactivateTargetCursor(false);
            replaced();
        }
        int key = Keys.Issue(afterStopMissionCallback);
        missionLabel?.Show(jobText, 0f);
        return key;
    }

    /// <summary>Ends the mission of <paramref name="key"/> as won or lost; false for any other key.</summary>
    public virtual bool FinishMission(int key, bool success)
    {
        if (!CompareMission(key)) return false;
        miniMap?.DeactivateTargetCursor(false);
        if (success)
        {
            missionLabel?.Show(LocalizationManager.Instance.GetText(SuccessTextID) ?? string.Empty, ResultTextTime);
            if (rewards > 0 && playerSave is not null)
            {
                playerSave.score = ItemsCollector.AddMoney(playerSave.score, rewards);
                playerSave.Save(true);
            }
            missionFinished?.Invoke();
        }
        else
        {
            missionLabel?.Show(LocalizationManager.Instance.GetText(FailureTextID) ?? string.Empty, ResultTextTime);
        }
        Keys.End(key, out var afterStop);
        rewards = 0;
        missionTimeLabel?.AbortCountdown();
        // Run after the mission is cleared, so that a callback calling back in finds no mission running.
        afterStop?.Invoke();
        return true;
    }

    public bool SetJobText(int key, string jobText)
    {
        if (!CompareMission(key)) return false;
        missionLabel?.Show(jobText, 0f);
        return true;
    }

    public bool SetMapTarget(int key, Vector3 position, TargetCursorType targetCursorType)
    {
        if (!CompareMission(key)) return false;
        miniMap?.ActivateTargetCursor(position, targetCursorType);
        return true;
    }

    public bool SetRewards(int key, int amount)
    {
        if (!CompareMission(key)) return false;
        if (!MissionKeys.IsValidReward(amount))
        {
            Log.Warning(this, "Mission reward {0} is negative; it is not set.", amount);
            return false;
        }
        rewards = amount;
        return true;
    }

    public bool SetRemainTime(int key, float remainTime)
    {
        if (!CompareMission(key)) return false;
        if (!MissionKeys.IsValidRemainTime(remainTime))
        {
            Log.Warning(this, "Mission time {0} is not a positive number of seconds; no countdown starts.", remainTime);
            return false;
        }
        // The expiry keeps this key: once another mission has started, it is refused like any stale call.
        missionTimeLabel?.StartCountdown(remainTime, () => FinishMission(key, false));
        return true;
    }

    /// <summary>Whether the mission of <paramref name="key"/> is the one running.</summary>
    public virtual bool CompareMission(int key) => Keys.IsCurrent(key);

    public int GetRewards() => rewards;
}
