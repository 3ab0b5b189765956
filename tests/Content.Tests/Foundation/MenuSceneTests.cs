/*
 * Drives the shipped menu headless with a simulated mouse and keys and checks its panels, options
 * and stored screen mode. Runner gives a registered world without a scene; the panel test starts
 * the menu directly from it, while tests that change options go through FromTheStart, which plays
 * the way from the first build scene to the accepted menu. Click and Named find controls by object
 * name, and Active asks the panels manager which panel is up.
 */
using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Util;
using Engine;

namespace Content.Tests.Foundation;

/// <summary>The shipped menu: its panels, its options and the screen mode, run headless as the game loads it.</summary>
public class MenuSceneTests
{
    private static HeadlessRunner Runner()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        // The value is discarded; the line is there for what reading the map does before a scene
        // starts.
        _ = InputSystem.Of(runner.World).Map;
        return runner;
    }

    /// <summary>
    /// Takes the first object with the name and throws if there is none. Where names repeat between
    /// dialogs, the tests match the end of the full path instead.
    /// </summary>
    private static GameObject Named(HeadlessRunner runner, string name) => runner.World.AllObjects().First(o => o.Name == name);

    private static void Click(HeadlessRunner runner, string name)
    {
        // Aims at the middle of the control's current screen rectangle, so its panel has to be up
        // and laid out. Press and release fall in separate frames, so the UI sees the button go
        // down and then up.
        runner.Input.SetMousePosition(Named(runner, name).GetComponent<UiRect>()!.ScreenRect.Center);
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
    }

    /// <summary>
    /// Gives null when no panel is active.
    /// </summary>
    private static PanelType? Active(HeadlessRunner runner)
    {
        PanelType? type = null;
        runner.Run(() => type = ServiceLocator.Get<PanelsManager>()!.ActivePanel?.GetPanelType());
        return type;
    }

    // The persistent music object, and with it the full-screen key, comes from the loading scene.
    private static HeadlessRunner FromTheStart()
    {
        var runner = Runner();
        var world = runner.World;
        runner.Start(world.Scenes.BuildList[0]);
        // Each wait has a limit and is asserted, so a stalled start fails at the stage where it
        // stopped. The order matters: the click counts only once the title is showing, and
        // AcceptButton exists only in the menu.
        Assert.True(runner.RunUntil(() => world.Scenes.IsLoading, 120));
        Assert.True(runner.RunUntil(() => world.Find("Title") is { ActiveSelf: true }, 600));
        runner.Input.SetMousePosition(new Vector2(640f, 360f));
        runner.Input.Tap(KeyCode.Mouse0);
        Assert.True(runner.RunUntil(() => world.Scenes.ActiveScene.Name == "Menu", 10));
        runner.Step(2);
        Click(runner, "AcceptButton");
        return runner;
    }

    [Fact]
    public void The_menu_builds_its_four_panels_and_runs_300_frames_without_an_error()
    {
        using var runner = Runner();
        runner.Start("Menu");
        runner.Step(300);
        // The entries are collected rather than just counted so that the failure message shows
        // them.
        var errors = runner.Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        runner.Run(() =>
        {
            var panels = ServiceLocator.Get<PanelsManager>()!;
            foreach (var type in new[] { PanelType.MainMenu, PanelType.Options, PanelType.ExitGame, PanelType.CharacterSelector })
                Assert.True(panels.HasPanel(type), type.ToString());
        });
        // Every button of the menu and its dialogs clicks audibly through the one source that stays up.
        var click = Named(runner, "ButtonClicks").GetComponent<AudioSource>()!;
        foreach (var name in new[] { "PlayButton", "CharactersButton", "OptionsButton", "QuitButton", "OptionsPanel/Dialog/low", "OptionsPanel/Dialog/veryhigh", "OptionsPanel/Dialog/BackButton", "ExitGamePanel/Dialog/NoButton" })
        {
            var button = runner.World.AllObjects().First(o => o.GetFullPath().EndsWith(name, StringComparison.Ordinal));
            // Sharing the very same source is required; a button without an AudioButton gives null
            // and fails too.
            Assert.True(ReferenceEquals(click, button.GetComponent<AudioButton>()?.Audio), name);
        }
        Assert.NotNull(click.Clip);
    }

    [Fact]
    public void Full_screen_follows_the_options_toggle_and_F11_and_is_stored_for_the_next_start()
    {
        using var runner = FromTheStart();
        var world = runner.World;
        Assert.False(world.Screen.FullScreen);

        Click(runner, "OptionsButton");
        Assert.Equal(PanelType.Options, Active(runner));
        // The click is heard though the button's panel has gone.
        Assert.True(Named(runner, "ButtonClicks").GetComponent<AudioSource>()!.IsPlaying);
        var toggle = Named(runner, "FullScreenToggle").GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Click(runner, "FullScreenToggle");
        Assert.True(world.Screen.FullScreen);
        Assert.True(ScreenModeToggle.Stored(world.Preferences));

        // The key works in the menu and the toggle shows what it did.
        runner.Input.Tap(KeyCode.F11);
        runner.Step();
        Assert.False(world.Screen.FullScreen);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, world.Preferences.GetInt(ScreenModeToggle.Key, -1));
        Assert.False(toggle.IsOn);
        runner.Input.Tap(KeyCode.F11);
        runner.Step();
        Assert.True(toggle.IsOn);
        Assert.Equal(1, world.Preferences.GetInt(ScreenModeToggle.Key, -1));
    }

    [Fact]
    public void One_difficulty_is_always_chosen_and_a_click_on_the_chosen_one_keeps_it()
    {
        using var runner = FromTheStart();
        Click(runner, "OptionsButton");
        // Reads the toggles anew on each call, in the order easy, normal, hard, so the first
        // expected array means normal.
        bool[] On() => new[] { "easy", "normal", "hard" }.Select(n => Named(runner, n).GetComponent<Toggle>()!.IsOn).ToArray();
        Assert.Equal(new[] { false, true, false }, On());
        Click(runner, "hard");
        Assert.Equal(new[] { false, false, true }, On());
        // A lone toggle would go off at a second click; one of a group that always has a choice
        // must stay on.
        Click(runner, "hard");
        Assert.Equal(new[] { false, false, true }, On());
        Click(runner, "easy");
        Assert.Equal(new[] { true, false, false }, On());

        // Every control of the options stands apart from the others and inside the dialog.
        var dialog = runner.World.AllObjects().First(o => o.GetFullPath().EndsWith("OptionsPanel/Dialog", StringComparison.Ordinal));
        var box = dialog.GetComponent<UiRect>()!.ScreenRect;
        var controls = dialog.GetComponentsInChildren<Selectable>().Select(c => (c.GameObject.Name, Rect: c.GetComponent<UiRect>()!.ScreenRect)).ToList();
        // Comes to 14; a control added to the dialog has to be counted here.
        Assert.Equal(4 + 5 + 1 + 3 + 1, controls.Count);
        foreach (var (name, rect) in controls)
        {
            // Both opposite corners lie in the box, and with upright rectangles that places the
            // whole control inside.
            Assert.True(box.Contains(rect.Position) && box.Contains(rect.Position + rect.Size), $"{name} {rect} outside the dialog {box}");
            foreach (var (other, o) in controls)
                if (other != name) Assert.False(rect.Overlaps(o), $"{name} {rect} lies over {other} {o}");
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(-3, false)]
    public void The_stored_screen_mode_reads_as_the_game_stores_it(int? stored, bool fullScreen)
    {
        using var runner = Runner();
        // Null leaves the preference unwritten, which reads as windowed. Of the stored values 1
        // and 7 read as full screen, 0 and -3 as windowed.
        if (stored is { } value) runner.World.Preferences.SetInt(ScreenModeToggle.Key, value);
        Assert.Equal(fullScreen, ScreenModeToggle.Stored(runner.World.Preferences));
    }
}
