/*
 * Awake looks up the services that the reward flows use. The selection screen listens to ad
 * results between its activated and deactivated calls, and a slot is granted either by
 * RewardRequest or by a completed ad result. A granted vehicle is not spawned at once: it waits in
 * a field until AssignWaitingRewards finds room for it, retrying on a timer. The ATM flow opens a
 * payout, pauses with a dialog and settles when the dialog answers. ResetRewardStates starts a new
 * round by dropping the waiting vehicle, reloading the slots and emptying the reward list.
 */
using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Quests;
using App.SaveSystem;
using App.Settings;
using App.Spawn;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Rewards;

/// <summary>
/// Pays the rewards that are not mission pay: the quest's finish reward, the ATM payout (doubled by a watched
/// video), and the three reward slots of the respawn screen, which the rewarded videos unlock one after another.
/// </summary>
public sealed class RewardManager : Behaviour
{
    public const int SlotCount = RewardSlots.Count;
    public const int LayerMask = RewardVehiclePlacement.LayerMask;
    private const float RetryDelay = 1f;

    /// <summary>
    /// Keys match exactly, case included; a name that is not listed here is shown unchanged by
    /// RewardsName.
    /// </summary>
    private static readonly Dictionary<string, string> ChineseNames = new(StringComparer.Ordinal)
    {
        ["Mech Spider"] = "机甲",
        ["Mech Light"] = "机甲",
        ["Hamer MV_01"] = "哈默 MV_01",
        ["Hamer MV_02"] = "哈默 MV_02",
        ["Hamer MV_03"] = "哈默 MV_03",
        ["Hamer MV_04"] = "哈默 MV_04",
        ["Rare Electric Car"] = "稀有电动车",
        ["Rare Sport Car"] = "稀有跑车",
    };

    /// <summary>
    /// Compared with a draw between 0 and 1, so 0.01 means about one draw in a hundred, and it has
    /// no effect while armyVehicles is empty.
    /// </summary>
    public float armyRewardChance = 0.01f;
    public RewardVehicle[] armyVehicles = Array.Empty<RewardVehicle>();
    public string fallbackVehicleName = "稀有车辆";
    /// <summary>
    /// RewardWeapons puts the gun's name in place of the "{0}" token, here and in ammoOnlyText.
    /// </summary>
    public string weaponText = "{0} + 子弹";
    public string ammoOnlyText = "{0} 的子弹";
    public GameObject? respawnPanel;
    public GameObject? rewardSelection;

    private readonly RewardSlots slots = new();
    /// <summary>
    /// Texts of the weapon and vehicle rewards granted since the last reset; returned lost items
    /// add no entry.
    /// </summary>
    private readonly List<string> rewards = new(4);
    private readonly RewardWeapons weapons = new();
    private readonly AtmPayout payout;
    private int currentRewardIndex;
    /// <summary>
    /// Drawn but not yet placed. Set by AssignRandomVehicle, cleared when a place is found or the
    /// round is reset.
    /// </summary>
    private RewardVehicle? waitingVehicle;
    /// <summary>
    /// Limits the missing-place warning to once per round, although the search repeats.
    /// </summary>
    private bool warnedNoPlace;
    private bool warnedNoSelection;
    /// <summary>
    /// True while the ad result handler is attached, which keeps it from being attached twice.
    /// </summary>
    private bool selectionSubscribed;
    private PanelsManager? panelsManager;
    private PlayerRespawner? playerRespawner;
    private SaveEntities? saveEntities;
    private TemplatesContainer? templatesContainer;
    private TankSpawner? tankSpawner;
    private VehicleSpawner? vehicleSpawner;
    private Pauser? pauser;
    private TankSpawner? mechSpawner;
    private Reklamaa? adsManager;

    public IReadOnlyList<RewardState> RewardData => slots.States;
    public IReadOnlyList<string> Rewards => rewards;

    /// <summary>The vehicle that spawns beside the hero when play resumes, or null.</summary>
    public RewardVehicle? WaitingVehicle => waitingVehicle;

    /// <summary>The ATM payout whose dialog is open.</summary>
    public int HackingReward => payout.Pending;

    /// <summary>
    /// The save is read through the field at payment time, because saveEntities is still null when
    /// the constructor runs.
    /// </summary>
    public RewardManager() => payout = new AtmPayout(() => saveEntities?.PlayerSave);

    public event Action<int, RewardState>? DataChanged
    {
        add => slots.Changed += value;
        remove => slots.Changed -= value;
    }

    protected override void Awake()
    {
        panelsManager = ServiceLocator.Get<PanelsManager>();
        playerRespawner = ServiceLocator.Get<PlayerRespawner>();
        saveEntities = ServiceLocator.Get<SaveEntities>();
        templatesContainer = ServiceLocator.Get<TemplatesContainer>();
        tankSpawner = ServiceLocator.Get<TankSpawner>();
        // Only a car reward needs the traffic's spawner, and tool scenes without traffic hold rewards too: its absence is
        // told when a car is to be placed.
        vehicleSpawner = ServiceLocator.Get<VehicleSpawner>(false);
        pauser = ServiceLocator.Get<Pauser>();
        // Optional like the traffic's spawner: without it the field stays null and a mech reward
        // yields no object.
        mechSpawner = ServiceLocator.Get<MechSpawner>(false);
        // The ads component is taken from the scene object tagged MusicPlayer; if there is none,
        // the loaded video count is 0.
        adsManager = ServiceLocator.GetSceneObject(Tags.MusicPlayer, false)?.GetComponent<Reklamaa>();
    }

    protected override void OnDestroy()
    {
        // Detaches the handler in case the screen was never deactivated, so that a surviving ads
        // manager does not call into a destroyed object.
        if (selectionSubscribed && adsManager.Alive()) adsManager!.Result -= OnRewardSelectionAdResult;
        selectionSubscribed = false;
    }

    /// <summary>Adds the quest's finish reward to the money and saves, the finished quest's id with it.</summary>
    public void AssignQuestReward(Quest? quest)
    {
        var save = saveEntities?.PlayerSave;
        if (save is null) return;
        // A missing quest, settings or reward counts as 0.
        int amount = quest?.Settings?.FinishReward?.Amount ?? 0;
        if (amount < 0)
        {
            Log.Warning(this, "Quest {0} has a negative reward; it pays nothing.", quest?.questID ?? string.Empty);
            amount = 0;
        }
        save.score = ItemsCollector.AddMoney(save.score, amount);
        // Runs for an amount of 0 too, so that finishing an unpaid quest is still saved.
        save.Save(true);
    }

    // ---- the reward selection screen ----------------------------------------------------------

    public void ShowRewardSelectionScreen() => panelsManager?.ShowPanel(PanelType.RewardSelection);

    public void OnRewardSelectionLeaveRequest() => panelsManager?.ShowPanel(PanelType.Respawn);

    public void OnRewardSelectionActivated()
    {
        if (selectionSubscribed || !adsManager.Alive()) return;
        // Must be paired with OnRewardSelectionDeactivated; otherwise videos watched elsewhere,
        // such as the ATM's, would also grant slots.
        adsManager!.Result += OnRewardSelectionAdResult;
        selectionSubscribed = true;
    }

    public void OnRewardSelectionDeactivated()
    {
        if (!selectionSubscribed) return;
        if (adsManager.Alive()) adsManager!.Result -= OnRewardSelectionAdResult;
        selectionSubscribed = false;
    }

    public void OnRewardSelectionRefreshRequest()
    {
        int loaded = GetLoadedAdsCount();
        // Touches Unavailable slots only. With two videos loaded and all three slots Unavailable,
        // slot 0 becomes Ready, slot 1 Locked and slot 2 stays as it is.
        if (loaded > 0) slots.Refresh(loaded);
    }

    /// <summary>Grants a Ready slot once, moves it to Finished and readies the next, then goes back to the respawn screen.</summary>
    public void RewardRequest(int index)
    {
        if (index < 0 || index >= SlotCount)
        {
            Log.Warning(this, "There is no reward slot {0}.", index);
            return;
        }
        if (slots[index] != RewardState.Ready)
        {
            Log.Warning(this, "Reward slot {0} is {1}; nothing is granted.", index, slots[index]);
            return;
        }
        // Points at the slot about to be finished, so a completed ad result arriving afterwards
        // finds it Finished and does not grant it again.
        currentRewardIndex = index;
        // Granted before the state moves, so DataChanged listeners already see the new entry in
        // Rewards.
        AssignRewardToPlayer(index);
        // For index 0 this finishes slot 0 and readies slot 1; for index 2 there is no next slot
        // to ready.
        slots.OnResult(index, Reklamaa.ResultType.Completed);
        // The field is checked for this warning alone; the panel change below goes through
        // panelsManager.
        if (!rewardSelection.Alive() && !warnedNoSelection)
        {
            warnedNoSelection = true;
            Log.Warning(this, "RewardManager: rewardSelection is not set.");
        }
        panelsManager?.ShowPanel(PanelType.Respawn);
    }

    private void OnRewardSelectionAdResult(Reklamaa.ResultType result)
    {
        // A video that was not completed leaves the slots as they are, so the same slot can be
        // tried again.
        if (result != Reklamaa.ResultType.Completed || currentRewardIndex < 0 || currentRewardIndex >= SlotCount) return;
        if (slots[currentRewardIndex] == RewardState.Finished) return;
        int index = currentRewardIndex;
        // Marked Finished before granting, so a repeated result during the grant is stopped by the
        // check above. Listeners are therefore told before the reward is listed, unlike in
        // RewardRequest.
        slots.SetState(index, RewardState.Finished);
        AssignRewardToPlayer(index);
        if (index + 1 < SlotCount) slots.SetState(index + 1, RewardState.Ready);
    }

    /// <summary>The slot that the next watched video grants.</summary>
    public int CurrentRewardIndex
    {
        get => currentRewardIndex;
        set => currentRewardIndex = value;
    }

    /// <summary>
    /// Grants by slot number alone, without reading or changing the slot's state; the callers here
    /// do both.
    /// </summary>
    public void AssignRewardToPlayer(int index)
    {
        Log.Info("----------------");
        switch (index)
        {
            case 0:
                playerRespawner?.ReturnLostItems();
                break;
            case 1:
                AssignRandomWeapon();
                break;
            case 2:
                AssignRandomVehicle();
                break;
            default:
                Log.Warning(this, "There is no reward slot {0}.", index);
                break;
        }
    }

    // ---- the slots ----------------------------------------------------------------------------

    public void ResetRewardStates()
    {
        waitingVehicle = null;
        warnedNoPlace = false;
        // Ends the retry chain of the dropped vehicle, so that a vehicle drawn later starts its
        // own.
        if (IsInvoking(nameof(RetryWaitingVehicle))) CancelInvoke(nameof(RetryWaitingVehicle));
        LoadInitialRewards();
        rewards.Clear();
    }

    /// <summary>
    /// No loaded video makes all slots Unavailable; otherwise they become Ready, Locked, Locked.
    /// </summary>
    public void LoadInitialRewards() => slots.LoadInitial(GetLoadedAdsCount());

    public void SetState(int index, RewardState state) => slots.SetState(index, state);

    public void SetStateForAll(RewardState state) => slots.SetStateForAll(state);

    public bool HasAnyRewardCompleted()
    {
        for (int i = 0; i < SlotCount; i++)
            if (slots[i] == RewardState.Finished) return true;
        return false;
    }

    public bool GetIsVideoAdReady() => GetLoadedAdsCount() > 0;

    private int GetLoadedAdsCount() => adsManager.Alive() ? adsManager!.GetLoadedVideoRewardsCount() : 0;

    public void ShowRewardedAd()
    {
        if (!adsManager.Alive())
        {
            Log.Warning(this, "There is no ads manager; no rewarded video is shown.");
            return;
        }
        adsManager!.reward();
    }

    private void AssignRandomWeapon()
    {
        var save = saveEntities?.PlayerSave;
        // Grant answers null when no gun can be drawn, and then nothing is listed.
        if (save is not null && weapons.Grant(World, this, save, templatesContainer, weaponText, ammoOnlyText) is { } listed) rewards.Add(listed);
    }

    // ---- the vehicle --------------------------------------------------------------------------

    private void AssignRandomVehicle()
    {
        var vehicle = GetRandomVehicleTemplate();
        if (vehicle?.Template.template is null)
        {
            Log.Warning(this, "No vehicle could be drawn for the reward.");
            return;
        }
        // Only remembered here; AssignWaitingRewards does the spawning.
        waitingVehicle = vehicle;
        rewards.Add(string.IsNullOrEmpty(vehicle.DisplayName) ? fallbackVehicleName : vehicle.DisplayName);
    }

    public RewardVehicle? GetRandomVehicleTemplate()
    {
        // One draw decides the kind: at the default chance 0.005 gives an army vehicle, if any is
        // set, and 0.5 a sport car.
        float r = World.Random.Range(0f, 1f);
        if (armyVehicles.Length > 0 && r <= armyRewardChance) return armyVehicles[World.Random.Range(0, armyVehicles.Length)];
        var sport = vehicleSpawner?.GetRandomSportCarTemplate();
        // The empty name makes the caller list fallbackVehicleName.
        return sport?.template is null ? null : new RewardVehicle(sport, VehicleType.Car, string.Empty);
    }

    /// <summary>Spawns the waiting vehicle beside the hero, if any; with no free place it keeps trying every second.</summary>
    public void AssignWaitingRewards()
    {
        if (waitingVehicle is null || TrySpawnWaiting()) return;
        if (!warnedNoPlace)
        {
            warnedNoPlace = true;
            Log.Warning(this, "No free place for the reward vehicle near the hero; trying again in 1 s.");
        }
        // The check keeps a second call during the wait from starting a parallel retry chain.
        if (!IsInvoking(nameof(RetryWaitingVehicle))) Invoke(nameof(RetryWaitingVehicle), RetryDelay);
    }

    [CallableByName]
    public void RetryWaitingVehicle()
    {
        if (waitingVehicle is null || TrySpawnWaiting()) return;
        // Schedules a single next try; the chain ends once the vehicle is placed or the round is
        // reset.
        Invoke(nameof(RetryWaitingVehicle), RetryDelay);
    }

    private bool TrySpawnWaiting()
    {
        // Both callers have checked that a vehicle is waiting.
        var vehicle = waitingVehicle!;
        var player = ServiceLocator.GetSceneObject(Tags.Player, false);
        // A missing hero counts as no free place, so the search is tried again later.
        if (player is null) return false;
        var forward = player.Transform.Forward;
        if (!RewardVehiclePlacement.TryFindPlace(player.Transform.Position, forward, out var position)) return false;
        // Cleared before spawning, so no later retry can spawn a second one; a spawner that yields
        // nothing is not asked again.
        waitingVehicle = null;
        AssignVehicle(vehicle, position, forward);
        return true;
    }

    private void AssignVehicle(RewardVehicle vehicle, Vector3 position, Vector3 forward)
    {
        var template = vehicle.Template.template;
        GameObject? spawned = vehicle.Type switch
        {
            VehicleType.Car => vehicleSpawner?.SpawnVehicle(position, template),
            VehicleType.Tank => tankSpawner?.SpawnVehicle(position, template),
            VehicleType.Mech => mechSpawner.Alive() ? mechSpawner!.SpawnVehicle(position, template) : null,
            _ => null,
        };
        if (vehicle.Type is not (VehicleType.Car or VehicleType.Tank or VehicleType.Mech))
        {
            Log.Warning(this, "A reward vehicle of kind {0} cannot be spawned.", vehicle.Type);
            return;
        }
        if (vehicle.Type == VehicleType.Car && vehicleSpawner is null)
            Log.Error(this, "RewardManager: the scene has no VehicleSpawner; the reward car is not placed.");
        // The vehicle is turned after spawning because the spawners place it at the identity
        // rotation.
        if (spawned is not null) RewardVehiclePlacement.Face(spawned, forward);
    }

    // ---- the ATM payout -----------------------------------------------------------------------

    /// <summary>Opens the payout dialog for <paramref name="reward"/>; closing pays it, a watched video pays it twice.</summary>
    public void AssignHackingReward(int reward)
    {
        if (reward < 0)
        {
            Log.Warning(this, "The ATM payout {0} is negative; it counts as 0.", reward);
            reward = 0;
        }
        // Opened before the dialog, because the answer reads the pending amount.
        payout.Open(reward);
        // Null both when there is no pauser and when the panel shown is of another type.
        var panel = pauser?.PauseWithDialog(PanelType.HackingResult) as HackingResultPanel;
        if (panel is null)
        {
            Log.Error(this, "There is no payout dialog; the ATM payout of {0} is paid once.", reward);
            // Takes the normal close path, so play resumes and the money is still paid.
            OnHackingResultClosed(HackingResultPanel.Result.Close);
            return;
        }
        panel.Show(reward, GetIsVideoAdReady(), OnHackingResultClosed);
    }

    private void OnHackingResultClosed(HackingResultPanel.Result result)
    {
        pauser?.Resume();
        // Answer empties the pending amount first, so a repeated close pays 0. A payout of 500
        // adds 500 on Close or after an unfinished video, and twice that after a completed one.
        payout.Answer(result == HackingResultPanel.Result.WatchAd, adsManager, PlatformServices.Of(World).Advertising.IsRewardedReady, Log, this);
    }

    public static string RewardsName(string name) =>
        CommonConst.Instance.isChinesization && ChineseNames.TryGetValue(name, out var chinese) ? chinese : name;
}
