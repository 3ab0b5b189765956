/*
 * Plays the cash terminal through real key presses in a fixture world: walk-up, offer panel, bank
 * move or hacking game, and the return to play. Create places a near and a far terminal, Open
 * brings up the offer, Hack goes on to the hacking screen and Win solves it, each relying on the
 * state the one before leaves. Money is read from the save and the wanted level from the crime
 * manager, while each terminal keeps its own hack count. Panels change over a frame, so key
 * presses are followed by a step before the active panel is checked.
 */
using System.Numerics;
using App;
using App.ATM;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Util;
using Engine;
using Tags = App.Tags;

namespace Game.Tests.Progress;

/// <summary>
/// The cash terminal as the player meets it: E beside it opens the offer over the paused plain, the bank moves, and the
/// hacking game pays through the payout dialog or raises the wanted level.
/// </summary>
public sealed class AtmTests
{
    // Two terminals below the manager that the HUD's services already make: one 2 m in front of the hero, one far off.
    private static ProgressFixture Create(Action<ATMInteractiveObject>? near = null, float[]? thresholds = null, bool ads = true) =>
        ProgressFixture.Create(answerTable: true, adsManager: ads, scene: b =>
        {
            // The search includes inactive objects, so a manager below a hidden part of the HUD is
            // found too.
            var manager = b.Scene.RootObjects.SelectMany(go => go.GetComponentsInChildren<ATMManager>(true)).First();
            if (thresholds is not null) b.Scene.RootObjects.SelectMany(go => go.GetComponentsInChildren<CrimeManager>(true)).First().criminalityTresholds = thresholds;
            // The near terminal is created first, and the tests rely on that order: Terminals[0]
            // is the near one and Terminals[1] the far one.
            foreach (var (name, z) in new[] { ("ATM near", 2f), ("ATM far", 40f) })
            {
                // Being a child of the manager and carrying the interaction tag are two separate
                // ways to get registered; a later test checks that they do not add up.
                var go = b.CreateObject(name, manager.Transform);
                go.Tag = Tags.Interaction;
                go.Transform.Position = new Vector3(0f, 0f, z);
                var terminal = go.AddComponent<ATMInteractiveObject>();
                if (z < 10f) near?.Invoke(terminal);
            }
        });

    private static ATMManager Manager(ProgressFixture f) => f.Run(() => ServiceLocator.Get<ATMManager>()!);

    /// <summary>
    /// Needs the hero in play near the first terminal. The wait comes before the key press, and the
    /// step after it lets the offer become the active panel.
    /// </summary>
    private static ATMOfferPanel Open(ProgressFixture f)
    {
        f.Hero.StepSeconds(0.4);
        f.Hero.Tap(KeyCode.E);
        f.Step();
        Assert.Equal(PanelType.ATMOffer, f.Panel);
        return (ATMOfferPanel)f.Hero.Panels.ActivePanel!;
    }

    private static HackingPanel Hack(ProgressFixture f)
    {
        Open(f);
        f.Hero.Tap(KeyCode.Alpha3);
        f.Step();
        Assert.Equal(PanelType.HackingScreen, f.Panel);
        return (HackingPanel)f.Hero.Panels.ActivePanel!;
    }

    /// <summary>
    /// Pick takes a position among the options, not a symbol, so each symbol is looked up first:
    /// with options 4, 9, 2 and 9 wanted, position 1 is picked. All picks happen in one Run, so no
    /// frame of the countdown passes between them.
    /// </summary>
    private static void Win(ProgressFixture f, HackingPanel panel)
    {
        var game = panel.Game;
        f.Run(() =>
        {
            for (int i = 0; i < HackingGame.MAX_SEQUENCE_LENGTH; i++) panel.Pick(game.Options.ToList().IndexOf(game.Sequence[i]));
        });
        f.Step();
    }

    /// <summary>
    /// Checks the time scale as well as the panel, since a closed dialog that left the game paused
    /// would pass on the panel alone.
    /// </summary>
    private static void AssertBackInPlay(ProgressFixture f)
    {
        Assert.Equal(1f, f.TimeScale);
        Assert.Equal(PanelType.Game, f.Panel);
    }

    private static string[] Warnings(ProgressFixture f) => f.Hero.Runner.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void E_beside_a_terminal_offers_the_bank_and_deposit_and_withdraw_move_all_the_money()
    {
        using var f = Create();
        f.Run(() =>
        {
            f.Save.score = 2500;
            f.Save.bankDeposit = 1000;
        });
        var offer = Open(f);
        Assert.Equal(Pauser.PAUSE_TIME_SCALE, f.TimeScale);
        Assert.Equal("$2500", offer.textToDeposit!.Text);
        Assert.Equal("$1000", offer.textToWithdraw!.Text);
        // Key 1 deposits everything, 1000 + 2500 = 3500, and key 2 later brings the whole sum
        // back.
        f.Hero.Tap(KeyCode.Alpha1);
        f.Step();
        AssertBackInPlay(f);
        Assert.Equal((0, 3500), (f.Save.score, f.Save.bankDeposit));

        Open(f);
        f.Hero.Tap(KeyCode.Alpha2);
        f.Step();
        AssertBackInPlay(f);
        Assert.Equal((3500, 0), (f.Save.score, f.Save.bankDeposit));
    }

    /// <summary>
    /// The receiving side limits the move. In the first row the bank has room for int.MaxValue -
    /// 100, so of int.MaxValue - 10 in hand 90 stay behind. In the second the hero has room for
    /// int.MaxValue - 50, and 45 stay in the bank.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 100, true, 90, int.MaxValue)]
    [InlineData(50, int.MaxValue - 5, false, int.MaxValue, 45)]
    public void A_bank_move_near_the_largest_sum_moves_only_what_fits(int score, int bank, bool deposit, int scoreAfter, int bankAfter)
    {
        using var f = Create();
        var manager = Manager(f);
        f.Run(() =>
        {
            f.Save.score = score;
            f.Save.bankDeposit = bank;
            if (deposit) manager.DepositMoney();
            else manager.WithdrawMoney();
        });
        Assert.Equal((scoreAfter, bankAfter), (f.Save.score, f.Save.bankDeposit));
        // The amount moved differs by row, so only the fixed start and end of the warning are
        // compared.
        Assert.Contains(Warnings(f), w => w.StartsWith("Only ", StringComparison.Ordinal) && w.EndsWith("could be moved; the rest stays where it was.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_won_hack_opens_the_payout_and_each_further_hack_pays_more_until_the_terminal_closes()
    {
        using var f = Create();
        var panel = Hack(f);
        Assert.Equal(20f, panel.Game.TimeLimit);
        Win(f, panel);
        Assert.Equal(PanelType.HackingResult, f.Panel);
        var payout = (HackingResultPanel)f.Hero.Panels.ActivePanel!;
        Assert.Equal("$1000", payout.textReward!.Text);
        var near = Manager(f).Terminals[0];
        Assert.Equal((1, 1000f), (near.HackedCount, near.lastReward));
        f.Hero.Tap(KeyCode.Alpha1);
        f.Step();
        AssertBackInPlay(f);
        Assert.Equal(1000, f.Save.score);

        // Hack 19 pays the most and closes this terminal; the other one starts afresh.
        f.Run(() => near.HackedCount = 18);
        panel = Hack(f);
        Assert.Equal(11f, panel.Game.TimeLimit);
        Win(f, panel);
        Assert.Equal("$10000", ((HackingResultPanel)f.Hero.Panels.ActivePanel!).textReward!.Text);
        f.Hero.Tap(KeyCode.Alpha1);
        f.Step();
        Assert.Equal(11000, f.Save.score);
        var offer = Open(f);
        Assert.False(offer.CanHack);
        // On a closed terminal the hack key must do nothing, so the offer is still the active
        // panel two frames later.
        f.Hero.Tap(KeyCode.Alpha3);
        f.Step(2);
        Assert.Equal(PanelType.ATMOffer, f.Panel);
        f.Hero.Tap(KeyCode.Escape);
        f.Step();
        AssertBackInPlay(f);
        var far = Manager(f).Terminals[1];
        Assert.True(far.CanHack());
        // The count belongs to the terminal: the far one still gives 20 s and $1000 after the near
        // one has closed.
        Assert.Equal((20f, 1000), (HackingRules.TimeLimit(far.hackSettings, far.HackedCount), HackingRules.Payout(far.hackSettings, far.HackedCount)));
    }

    /// <summary>
    /// The increase is 1.2 times the first threshold: 1.2 × 100 = 120 with the given list, and 24
    /// with the default one, which means a first threshold of 20. The other thresholds play no
    /// part.
    /// </summary>
    [Theory]
    [InlineData(null, 24f)]
    [InlineData(new[] { 100f, 200f, 400f, 700f }, 120f)]
    public void A_lost_hack_raises_the_wanted_level_by_1_2_first_thresholds_past_its_cap(float[]? thresholds, float added)
    {
        using var f = Create(thresholds: thresholds);
        f.Run(() =>
        {
            // Stops the level from decaying, which would otherwise spoil the exact sum during the
            // 21 s wait.
            f.Crime.decreaseCriminalitySpeed = 0f;
            f.Crime.SetCrime(995f);
        });
        var panel = Hack(f);
        // One second more than the 20 s limit, so the game is lost by time without a single pick.
        f.Hero.StepSeconds(21);
        AssertBackInPlay(f);
        Assert.Equal(995f + added, f.Crime.CriminalityValue, 2);
        var near = Manager(f).Terminals[0];
        Assert.Equal((0, 0f), (near.HackedCount, near.lastReward));
        Assert.False(panel.isRunning);
    }

    [Fact]
    public void Giving_up_costs_nothing_and_E_while_paused_opens_nothing()
    {
        using var f = Create();
        Hack(f);
        f.Hero.Tap(KeyCode.Escape);
        f.Step();
        AssertBackInPlay(f);
        Assert.Equal(0f, f.Crime.CriminalityValue);
        Assert.Equal(0, Manager(f).Terminals[0].HackedCount);

        f.Run(() => f.Hero.Pauser.Pause());
        f.Hero.Tap(KeyCode.E);
        // Calls the terminal directly as well, so the pause has to be respected by Interact itself
        // and not only by the key handling.
        f.Run(() => Manager(f).Terminals[0].Interact());
        f.Step();
        Assert.Equal(PanelType.Pause, f.Panel);
    }

    [Fact]
    public void A_flat_terminal_closes_after_one_hack_and_inverted_settings_fall_back_with_a_warning()
    {
        // Equal rewards mean that the first payout is already the largest, which closes the
        // terminal after one hack. MinTime above MaxTime is the inverted pair, and the 20 s
        // fallback is used.
        using var f = Create(near: t => t.hackSettings = new ATMInteractiveObject.HackingSettings { RewardIncreasePerAttempt = 0, MinReward = 5000, MaxReward = 5000, MinTime = 30, MaxTime = 10 });
        Assert.Contains("ATM 'ATM near': MaxTime is out of range; 20 is used.", Warnings(f));
        var panel = Hack(f);
        Assert.Equal(20f, panel.Game.TimeLimit);
        Win(f, panel);
        f.Hero.Tap(KeyCode.Alpha1);
        f.Step();
        Assert.Equal(5000, f.Save.score);
        Assert.False(Manager(f).Terminals[0].CanHack());
    }

    [Fact]
    public void A_negative_stored_bank_sum_reads_0_and_a_withdrawal_moves_nothing()
    {
        using var f = ProgressFixture.Create(answerTable: true, scene: b =>
        {
            // Written during scene setup, so the values are in place before the test first reads
            // the save.
            b.World.Preferences.SetInt("SaveRoot>playerSave|Param:bankDeposit", -50);
            b.World.Preferences.SetInt("SaveRoot>playerSave|Param:score", 300);
        });
        Assert.Equal((300, 0), (f.Save.score, f.Save.bankDeposit));
        f.Run(() => Manager(f).WithdrawMoney());
        Assert.Equal((300, 0), (f.Save.score, f.Save.bankDeposit));
        Assert.Contains(Warnings(f), w => w.StartsWith("Stored bank deposit -50", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_terminal_is_watched_once_though_the_manager_and_the_tag_both_register_it()
    {
        using var f = Create();
        var sensor = f.Hero.HeroComponent<PlayerMonitor>().InteractiveObjectSensor;
        // Registering the two terminals by both routes without a check for duplicates would give 4
        // here.
        Assert.Equal(2, sensor.Count);
        Assert.Equal(2, Manager(f).Terminals.Count);
    }
}
