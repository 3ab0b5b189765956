using App.Player;
using App.Rewards;
using App.SaveSystem;
using App.Util;
using Engine;

namespace App.ATM;

/// <summary>
/// The city's cash terminals (every active one below this object) and the bank: deposits and withdrawals move what
/// fits without passing <see cref="int.MaxValue"/>, and a failed hack raises the wanted level past its usual cap.
/// </summary>
public sealed class ATMManager : Behaviour
{
    public const float FailedHackFactor = 1.2f;

    public List<ATMInteractiveObject> Terminals = new();
    public PlayerModel? player;
    public PlayerSaveEntity? playerSave;
    public CrimeManager? crimeManager;
    public RewardManager? rewardManager;

    public RewardManager? RewardManager => rewardManager;

    protected override void Awake()
    {
        Terminals.Clear();
        GameObject.GetComponentsInChildren(Terminals);
        player = ServiceLocator.GetPlayerModel();
        playerSave = ServiceLocator.Get<SaveEntities>()?.PlayerSave;
        // A scene without terminals (a test plain, a tool scene) needs no wanted level and no payout.
        if (Terminals.Count == 0) return;
        crimeManager = ServiceLocator.Get<CrimeManager>();
        rewardManager = ServiceLocator.Get<RewardManager>();
        var sensor = player?.PlayerMonitor?.InteractiveObjectSensor;
        foreach (var terminal in Terminals)
        {
            sensor?.Register(terminal);
            terminal.Initialize(this);
        }
    }

    public int GetDeposit() => playerSave?.bankDeposit ?? 0;

    public int GetInventoryMoney() => playerSave?.score ?? 0;

    public void DepositMoney()
    {
        if (playerSave is null) return;
        (playerSave.score, playerSave.bankDeposit) = Move(playerSave.score, playerSave.bankDeposit);
        playerSave.Save(true);
    }

    public void WithdrawMoney()
    {
        if (playerSave is null) return;
        (playerSave.bankDeposit, playerSave.score) = Move(playerSave.bankDeposit, playerSave.score);
        playerSave.Save(true);
    }

    // Moves what fits from one sum into the other; stored money may be edited, and a wrap would destroy it.
    private (int From, int To) Move(int from, int to)
    {
        int room = int.MaxValue - Math.Max(0, to);
        int moved = Math.Clamp(from, 0, room);
        if (moved < from) Log.Warning(this, "Only {0} of {1} could be moved; the rest stays where it was.", moved, from);
        return (from - moved, ItemsCollector.AddMoney(to, moved));
    }

    public void HackingFailed(ATMInteractiveObject atm)
    {
        if (crimeManager is null) return;
        crimeManager.SetCrime(crimeManager.CriminalityValue + (FailedHackFactor * crimeManager.Level.Thresholds[0]));
    }

    public void HackingSucceded(int reward) => rewardManager?.AssignHackingReward(reward);
}
