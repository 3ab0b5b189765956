/*
 * Checks how the pauser, the panels manager and the time scale work together, and how the buttons
 * reach the pauser. HudFixture builds the panels, and one step runs before a test acts on them.
 * Three time scales matter: 1 while playing, 0.0001 while paused and 0 once the game has ended.
 * The pauser must bring back the right panel on resume and must not lift the scale from 0 after
 * the end.
 */
using App.GUI;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

public class PauserTests
{
    /// <summary>
    /// A record compares by value, so one comparison covers the panel, the time scale and the
    /// shared panel together.
    /// </summary>
    public sealed record Outcome(PanelType? Shown, float TimeScale, bool SharedPanelShown);

    /// <summary>
    /// Each row holds a name, the calls to make and the state expected after them. Dialogs stack:
    /// with QuestCompleted over QuestOffer, the first resume shows QuestOffer and stays at 0.0001,
    /// and the second returns to Game at 1. A repeated Pause doesn't stack, so one resume is
    /// enough. After the end of the game Pause is refused, while a dialog may still open and close
    /// with the scale kept at 0.
    /// </summary>
    public static TheoryData<string, Action<Pauser>, Outcome> Cases => new()
    {
        { "pause, resume", p => { p.Pause(); p.Resume(); }, new(PanelType.Game, 1f, true) },
        { "pause", p => p.Pause(), new(PanelType.Pause, 0.0001f, false) },
        { "pause twice in a frame, resume once", p => { p.Pause(); p.Pause(); p.Resume(); }, new(PanelType.Game, 1f, true) },
        { "dialog over dialog, resume", p => { p.PauseWithDialog(PanelType.QuestOffer); p.PauseWithDialog(PanelType.QuestCompleted); p.Resume(); }, new(PanelType.QuestOffer, 0.0001f, false) },
        { "dialog over dialog, resume twice", p => { p.PauseWithDialog(PanelType.QuestOffer); p.PauseWithDialog(PanelType.QuestCompleted); p.Resume(); p.Resume(); }, new(PanelType.Game, 1f, true) },
        { "resume with nothing to return to", p => { p.panelsManager!.ShowPanel(PanelType.Unknown); p.panelsManager.ShowPanel(PanelType.Unknown); p.Resume(); }, new(PanelType.Game, 1f, true) },
        // With nothing to pop, the previous panel comes back as before; after one resume that is the pause panel.
        { "a second resume", p => { p.Pause(); p.Resume(); p.Resume(); }, new(PanelType.Pause, 1f, true) },
        { "end of game: pause refused", p => { EndGame(p); p.Pause(); }, new(PanelType.Game, 0f, true) },
        { "end of game: a dialog keeps 0", p => { EndGame(p); p.PauseWithDialog(PanelType.QuestCompleted); }, new(PanelType.QuestCompleted, 0f, false) },
        { "end of game: resume keeps 0", p => { EndGame(p); p.PauseWithDialog(PanelType.QuestCompleted); p.Resume(); }, new(PanelType.Game, 0f, true) },
    };

    /// <summary>
    /// Sets both the flag and the scale, since the pauser is expected to leave a scale of 0 alone
    /// only once the game has ended.
    /// </summary>
    private static void EndGame(Pauser p)
    {
        p.endGame = true;
        p.Time.TimeScale = 0f;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pausing_and_resuming(string name, Action<Pauser> act, Outcome expected)
    {
        using var runner = GameFixture.Runner();
        HudFixture? hud = null;
        runner.Start(b => hud = HudFixture.Build(b));
        runner.Step();
        // All calls of a row run inside one Run, without a step between them, which is what "in a
        // frame" in the row names depends on.
        runner.Run(() => act(hud!.Pauser));
        var got = new Outcome(hud!.Active, runner.World.Time.TimeScale, hud.SharedPanel!.ActiveSelf);
        // The row name and the actual state go into the message, because a failed comparison alone
        // wouldn't say which row it was.
        Assert.True(expected == got, $"{name}: {got}");
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Resuming_from_pause_leaves_the_pause_panel_as_the_previous_one()
    {
        using var runner = GameFixture.Runner();
        HudFixture? hud = null;
        runner.Start(b => hud = HudFixture.Build(b));
        runner.Step();
        hud!.Pauser.Pause();
        Assert.Same(hud.Panels[PanelType.Game], hud.Manager.PreviousPanel);
        hud.Pauser.Resume();
        // Resume swaps the two panels like any other change of panel. This is why a second resume
        // with nothing left to return to brings up the pause panel.
        Assert.Same(hud.Panels[PanelType.Pause], hud.Manager.PreviousPanel);
    }

    [Fact]
    public void Only_the_pause_scale_reads_as_paused_for_the_pauser_while_input_treats_the_end_as_paused_too()
    {
        using var runner = GameFixture.Runner();
        HudFixture? hud = null;
        // Built without the shared panel, so the test also shows that pausing and resuming log no
        // error when it is absent.
        runner.Start(b => hud = HudFixture.Build(b, withSharedPanel: false));
        runner.Step();
        runner.Run(() =>
        {
            hud!.Pauser.Pause();
            Assert.True(hud.Pauser.IsGamePaused);
            Assert.True(InputUtils.GetIsGamePaused());
            hud.Pauser.Resume();
            // The game was resumed first, so the scale of 0 comes from the end alone. The pauser
            // doesn't read it as paused, but the input side does.
            EndGame(hud.Pauser);
            Assert.False(hud.Pauser.IsGamePaused);
            Assert.True(InputUtils.GetIsGamePaused());
        });
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Without_the_keyboard_layer_no_key_pauses_and_the_resume_button_resumes_wishing_for_a_locked_cursor()
    {
        using var runner = GameFixture.Runner(ControlMode.Keyboard);
        HudFixture? hud = null;
        Button? resume = null;
        runner.Start(b =>
        {
            hud = HudFixture.Build(b);
            b.Object("GameControl").AddComponent<App.GameControl>();
            var go = b.Object("Resume", parent: hud.Panels[PanelType.Pause].Transform);
            resume = go.AddComponent<Button>();
            go.AddComponent<ResumeButton>();
        });
        runner.Step();
        foreach (var key in new[] { KeyCode.P, KeyCode.Escape, KeyCode.Tab })
        {
            runner.Input.Tap(key);
            // The tap needs a step to be processed; without it the assertions would pass whatever
            // the keys did.
            runner.Step();
            Assert.Equal(PanelType.Game, hud!.Active);
            Assert.Equal(1f, runner.World.Time.TimeScale);
        }

        // Paused by a direct call, since none of the keys does it in this scene.
        hud!.Pauser.Pause();
        runner.Step();
        resume!.OnClick.Invoke();
        Assert.Equal(PanelType.Game, hud.Active);
        Assert.Equal(1f, runner.World.Time.TimeScale);
        // Records only the wish for a locked cursor.
        Assert.False(InputUtils.WantedCursorFree);
        // Only the keyboard layer writes the cursor; this scene has none.
        Assert.Equal(CursorLockMode.None, InputSystem.Of(runner.World).CursorLockState);
    }

    [Fact]
    public void The_pause_button_pauses_through_the_pauser()
    {
        using var runner = GameFixture.Runner(ControlMode.Touch);
        HudFixture? hud = null;
        Button? pause = null;
        runner.Start(b =>
        {
            hud = HudFixture.Build(b);
            // Fetched from the Gui's own pauseButton, so the test also covers the wiring between
            // that button and the pauser.
            pause = hud.Gui.pauseButton!.GetComponent<Button>();
        });
        runner.Step();
        pause!.OnClick.Invoke();
        Assert.Equal(PanelType.Pause, hud!.Active);
        Assert.True(hud.Pauser.IsGamePaused);
    }
}
