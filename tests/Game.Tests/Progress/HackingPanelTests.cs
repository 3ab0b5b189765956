/*
 * Plays the hacking panel by key taps and direct picks and checks the answers it reports. Start
 * opens the panel over a paused game and passes it a list as callback, so the length of that list
 * shows how often the panel has answered. The tests read the round's symbols from panel.Game
 * rather than assume an order. Calls that change the panel run inside f.Run, and each test
 * disposes the fixture it gets back.
 */
using App.GUI;
using App.GUI.Panels;
using Engine;

namespace Game.Tests.Progress;

/// <summary>The hacking screen over a paused game: its keys, its countdown and lamps in real time, and its one answer.</summary>
public sealed class HackingPanelTests
{
    private static (ProgressFixture F, HackingPanel Panel, List<HackingPanel.Result> Results) Start(float limit = 20f, float penalty = 1f)
    {
        var f = ProgressFixture.Create();
        var results = new List<HackingPanel.Result>();
        var panel = f.Run(() =>
        {
            var p = (HackingPanel)f.Hero.Pauser.PauseWithDialog(PanelType.HackingScreen)!;
            p.StartGame(limit, penalty, results.Add);
            return p;
        });
        return (f, panel, results);
    }

    /// <summary>
    /// Relies on the digit key codes being consecutive: the option at index 0 gives Alpha1, the one
    /// at index 7 gives Alpha8.
    /// </summary>
    private static KeyCode KeyOf(HackingPanel panel, int symbol) => KeyCode.Alpha1 + panel.Game.Options.ToList().IndexOf(symbol);

    [Fact]
    public void Keys_1_to_8_pick_the_options_in_grid_order_and_the_fifth_right_one_wins_once()
    {
        var (f, panel, results) = Start();
        using var _ = f;
        Assert.Equal(8, panel.options.Count);
        Assert.All(panel.options, o => Assert.True(o.HasSymbol));
        Assert.Equal(5, panel.sequence.Count(s => s.HasSymbol));
        for (int i = 0; i < 5; i++) f.Hero.Tap(KeyOf(panel, panel.Game.Sequence[i]));
        Assert.Equal(new[] { HackingPanel.Result.Success }, results);
        Assert.DoesNotContain(panel.sequence, s => s.HasSymbol);
        // The round is over, so neither a key nor a direct call to Pick may add a second answer.
        f.Hero.Tap(KeyCode.Alpha1);
        f.Run(() => panel.Pick(0));
        Assert.Single(results);
    }

    [Fact]
    public void The_countdown_runs_in_real_time_and_the_lamps_blink_in_the_last_third()
    {
        var (f, panel, results) = Start(limit: 20f);
        using var _ = f;
        // At this scale one real second is 0.0001 s of game time, so a countdown on scaled time
        // would still show 20.
        Assert.Equal(0.0001f, f.TimeScale);
        f.StepSeconds(1);
        Assert.Equal(("00", "19", "00"), panel.CountdownTexts);
        Assert.False(panel.LampsShown);
        // Seven wrong picks and 0.5 s more: 12.5 s of 20 left, amber and no lamps.
        int wrong = Enumerable.Range(0, 8).First(i => panel.Game.Options[i] != panel.Game.Sequence[0]);
        // With the default penalty of 1 s each, 20 - 1 - 7 - 0.5 leaves 11.5 s.
        for (int i = 0; i < 7; i++) f.Run(() => panel.Pick(wrong));
        f.StepSeconds(0.5);
        Assert.Equal(HackingGame.Phase.Warning, panel.Game.CurrentPhase);
        Assert.Equal(panel.colorWarning, panel.progressIndicator!.Color);
        // Leaves about 5.2 s, below a third of 20 (6.67). Readings half a second apart must then
        // differ, and readings a second apart must agree.
        f.StepSeconds(6.3);
        Assert.Equal(HackingGame.Phase.Critical, panel.Game.CurrentPhase);
        bool first = panel.LampsShown;
        f.StepSeconds(0.5);
        Assert.NotEqual(first, panel.LampsShown);
        f.StepSeconds(0.5);
        Assert.Equal(first, panel.LampsShown);
        f.StepSeconds(10);
        Assert.Equal(new[] { HackingPanel.Result.Fail }, results);
    }

    [Fact]
    public void A_wrong_pick_flashes_the_strip_for_a_fifth_of_a_second()
    {
        var (f, panel, _) = Start();
        using var __ = f;
        var calm = panel.SequenceBackground;
        int wrong = Enumerable.Range(0, 8).First(i => panel.Game.Options[i] != panel.Game.Sequence[0]);
        f.Run(() => panel.Pick(wrong));
        f.Step();
        Assert.Equal(panel.colorCritical, panel.SequenceBackground);
        // The pick's own step and these 0.25 s together outlast the 0.2 s flash.
        f.StepSeconds(0.25);
        Assert.Equal(calm, panel.SequenceBackground);
    }

    [Fact]
    public void Escape_gives_up_and_a_pool_under_eight_closes_at_once()
    {
        var (f, panel, results) = Start();
        using var _ = f;
        f.Hero.Tap(KeyCode.Escape);
        Assert.Equal(new[] { HackingPanel.Result.Cancel }, results);

        f.Run(() =>
        {
            // One image short of the eight options: StartGame answers Cancel itself, without any
            // key, and logs the count it found.
            panel.images = panel.images.Take(7).ToList();
            panel.StartGame(20f, 1f, results.Add);
        });
        Assert.Equal(new[] { HackingPanel.Result.Cancel, HackingPanel.Result.Cancel }, results);
        Assert.Contains(f.Hero.Runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "The hacking game needs 8 symbols; 7 are set.");
    }
}
