using App.GUI;
using App.Player;
using App.Quests;
using App.SaveSystem;
using App.Spawn;
using App.Util;
using Engine;

namespace App.Rewards;

/// <summary>
/// Pays the rewards that are not mission pay: for now the quest's finish reward, and the three reward slots of the
/// respawn screen, which stay Unavailable while the game has no rewarded videos.
/// </summary>
public sealed class RewardManager : Behaviour
{
    public const int SlotCount = 3;

    private readonly RewardState[] rewardData = new RewardState[SlotCount];
    private readonly List<string> rewards = new(4);
    private PanelsManager? panelsManager;
    private PlayerRespawner? playerRespawner;
    private SaveEntities? saveEntities;
    private Pauser? pauser;
    private TankSpawner? mechSpawner;
    private Behaviour? adsManager;
    private Action<int, RewardState>? dataChanged;

    public IReadOnlyList<RewardState> RewardData => rewardData;
    public IReadOnlyList<string> Rewards => rewards;

    public event Action<int, RewardState>? DataChanged
    {
        add => dataChanged += value;
        remove => dataChanged -= value;
    }

    protected override void Awake()
    {
        panelsManager = ServiceLocator.Get<PanelsManager>();
        playerRespawner = ServiceLocator.Get<PlayerRespawner>();
        saveEntities = ServiceLocator.Get<SaveEntities>();
        pauser = ServiceLocator.Get<Pauser>();
        mechSpawner = ServiceLocator.Get<MechSpawner>(false);
        // The rewarded videos have no player yet; without one no slot can be Ready.
        adsManager = null;
    }

    /// <summary>Adds the quest's finish reward to the money and saves, the finished quest's id with it.</summary>
    public void AssignQuestReward(Quest? quest)
    {
        var save = saveEntities?.PlayerSave;
        if (save is null) return;
        int amount = quest?.Settings?.FinishReward?.Amount ?? 0;
        if (amount < 0)
        {
            Log.Warning(this, "Quest {0} has a negative reward; it pays nothing.", quest?.questID ?? string.Empty);
            amount = 0;
        }
        save.score = ItemsCollector.AddMoney(save.score, amount);
        save.Save(true);
    }

    public void ResetRewardStates()
    {
        LoadInitialRewards();
        rewards.Clear();
    }

    public void LoadInitialRewards() => SetStateForAll(GetIsVideoAdReady() ? RewardState.Locked : RewardState.Unavailable);

    public void SetState(int index, RewardState state)
    {
        if (index < 0 || index >= SlotCount) return;
        rewardData[index] = state;
        dataChanged?.Invoke(index, state);
    }

    public void SetStateForAll(RewardState state)
    {
        for (int i = 0; i < SlotCount; i++) SetState(i, state);
    }

    public bool HasAnyRewardCompleted() => Array.IndexOf(rewardData, RewardState.Finished) >= 0;

    public bool GetIsVideoAdReady() => adsManager.Alive();

    /// <summary>Spawns what waits for the end of the respawn screen; no reward can wait yet.</summary>
    public void AssignWaitingRewards() { }
}
