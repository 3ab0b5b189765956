/*
 * Runs one terminal's dialogs from the interaction to the payout. ATMManager calls Initialize with
 * itself, which stores the manager before the base set-up runs. Later OnInteract opens the offer
 * dialog, whose result either moves money through the manager or opens the hacking screen, and
 * that screen's result ends in Hacked. Each dialog pauses the game and its closing callback
 * resumes it. HackedCount sets the next time limit and payout, while lastReward decides whether
 * another hack is offered.
 */
using App.GUI;
using App.GUI.Panels;
using App.Interaction;
using App.Rewards;
using App.Util;
using Engine;

namespace App.ATM;

/// <summary>
/// A cash terminal in the city: within reach, the interaction opens the ATM dialog (deposit, withdraw, hack). Each
/// successful hack pays more and allows less time, until the terminal has paid its maximum.
/// </summary>
public class ATMInteractiveObject : InteractiveObject
{
    /// <summary>A terminal's hacking rules.</summary>
    public sealed record HackingSettings
    {
        public int MinTime { get; set; } = 5;
        public int MaxTime { get; set; } = 20;
        public float TimeReductionPerAttempt { get; set; } = 0.5f;
        public float TimePenalizationSeconds { get; set; } = 1f;
        public int MinReward { get; set; } = 1000;
        public int MaxReward { get; set; } = 10000;
        public int RewardIncreasePerAttempt { get; set; } = 500;
    }

    public HackingSettings hackSettings = new();
    public Pauser? pauser;
    public ATMManager? manager;
    public float lastReward;

    public int HackedCount { get; set; }

    public void Initialize(ATMManager owner)
    {
        manager = owner;
        Initialize();
    }

    protected override void OnInitialized()
    {
        base.OnInitialized();
        // Checked returns a corrected copy, so the field must take the result. TimeLimit and
        // Payout rely on it, since Math.Clamp throws when its minimum exceeds its maximum.
        hackSettings = HackingRules.Checked(hackSettings, (field, used) =>
            Log.Warning(this, "ATM '{0}': {1} is out of range; {2} is used.", GameObject.Name, field, used));
        pauser = ServiceLocator.Get<Pauser>();
    }

    protected override void OnInteract()
    {
        base.OnInteract();
        // An on-screen button pressed while a dialog pauses the game must not open a second one.
        if (pauser is null || pauser.IsGamePaused) return;
        ShowOfferDialog();
    }

    public bool CanHack() => HackingRules.CanHack(lastReward, hackSettings);

    public void ShowOfferDialog()
    {
        if (pauser is null || manager is null) return;
        var panel = pauser.PauseWithDialog(PanelType.ATMOffer) as ATMOfferPanel;
        if (panel is null)
        {
            Log.Error(this, "There is no ATM dialog; the terminal '{0}' closes.", GameObject.Name);
            // The pause has already been requested, and without a panel no closing callback would
            // come to end it.
            pauser.Resume();
            return;
        }
        panel.Show(manager.GetDeposit(), manager.GetInventoryMoney(), CanHack(), OnOfferClosed);
    }

    private void OnOfferClosed(ATMOfferPanel.ATMResult result)
    {
        // Resumes first because a hack pauses again with its own dialog.
        pauser?.Resume();
        switch (result)
        {
            case ATMOfferPanel.ATMResult.Deposit: manager?.DepositMoney(); break;
            case ATMOfferPanel.ATMResult.Withdraw: manager?.WithdrawMoney(); break;
            case ATMOfferPanel.ATMResult.Hack: ShowHackPanel(); break;
        }
    }

    public void ShowHackPanel()
    {
        if (pauser is null) return;
        float limit = HackingRules.TimeLimit(hackSettings, HackedCount);
        var panel = pauser.PauseWithDialog(PanelType.HackingScreen) as HackingPanel;
        if (panel is null)
        {
            Log.Error(this, "There is no hacking screen; the terminal '{0}' closes.", GameObject.Name);
            pauser.Resume();
            return;
        }
        panel.StartGame(limit, hackSettings.TimePenalizationSeconds, OnHackClosed);
    }

    private void OnHackClosed(HackingPanel.Result result)
    {
        pauser?.Resume();
        if (result == HackingPanel.Result.Success) Hacked(true);
        else if (result == HackingPanel.Result.Fail) Hacked(false);
    }

    /// <summary>
    /// A failure leaves HackedCount and lastReward as they were, so the next try has the same time
    /// limit and payout.
    /// </summary>
    public void Hacked(bool success)
    {
        if (!success)
        {
            manager?.HackingFailed(this);
            return;
        }
        // Uses the count before it rises. With the default settings the first hack pays 1000 and
        // the nineteenth 1000 + 500 * 18 = 10000, after which CanHack is false.
        int payout = HackingRules.Payout(hackSettings, HackedCount);
        manager?.RewardManager?.AssignHackingReward(payout);
        lastReward = payout;
        HackedCount++;
    }
}
