/*
 * Builds a small menu scene in a headless runner and checks which panel is active after key taps
 * and button clicks, and which scene is active after a load request. Start fills a Menu with the
 * components a test drives and runs one step, so the default panel is up before the first
 * assertion. Each test owns its runner and reads the outcome through Active, the log or the world.
 * A key tap is answered in the following Step, while OnClick.Invoke acts at once.
 */
using App.GUI;
using App.GUI.Panels;
using Engine;

namespace Game.Tests;

/// <summary>The menu's navigation: Escape and the quit question, panel buttons, quitting and loading a named scene.</summary>
public class MenuButtonsTests
{
    /// <summary>
    /// Handles to the built components. They are assigned inside the build callback, so they are
    /// usable only once Start has returned.
    /// </summary>
    private sealed class Menu
    {
        public PanelsManager Panels = null!;
        public Button Yes = null!;
        public ShowPanelButton Options = null!;
        public ShowPanelButton Missing = null!;
        public changeScene Change = null!;
    }

    private static Menu Start(HeadlessRunner runner)
    {
        var menu = new Menu();
        // The load tests need one name that can be loaded and one that is registered but refused,
        // hence an ordinary scene and a tool scene.
        runner.World.Scenes.Register(new SceneDefinition("Menu", _ => { }));
        runner.World.Scenes.Register(new ToolSceneDefinition("Model viewer", _ => { }));
        runner.Start(b =>
        {
            var root = b.CreateObject("Panels");
            menu.Panels = root.AddComponent<PanelsManager>(m => { m.roots = new GameObject?[] { root }; m.defaultPanelType = PanelType.MainMenu; });
            GameObject Panel(PanelType type)
            {
                var go = b.CreateObject(type.ToString(), root.Transform);
                // Panels start hidden, so one that is seen active was shown by the manager.
                go.SetActive(false);
                go.AddComponent<BasicPanel>(p => p.panelType = type);
                return go;
            }
            var main = Panel(PanelType.MainMenu);
            main.AddComponent<ExitGame>();
            Panel(PanelType.Options);
            var yes = b.CreateObject("Yes", Panel(PanelType.ExitGame).Transform);
            menu.Yes = yes.AddComponent<Button>();
            yes.AddComponent<ExitGameButton>();
            var buttons = b.CreateObject("Buttons");
            menu.Options = b.CreateObject("Options", buttons.Transform).AddComponent<ShowPanelButton>(s => s.panelType = PanelType.Options);
            // No panel of type Map is built here, which makes this the button with nothing to
            // open. The object's name and parent give the path 'Buttons/Map' in the expected
            // warning.
            menu.Missing = b.CreateObject("Map", buttons.Transform).AddComponent<ShowPanelButton>(s => s.panelType = PanelType.Map);
            foreach (var go in new[] { menu.Options.GameObject, menu.Missing.GameObject }) go.AddComponent<Button>();
            menu.Change = b.CreateObject("Change").AddComponent<changeScene>();
            b.CreateObject("gui").AddComponent<SharedGui>();
        }, "City");
        runner.Step();
        return menu;
    }

    /// <summary>
    /// Gives null when no panel is active, so a comparison fails with a readable difference instead
    /// of a null reference.
    /// </summary>
    private static PanelType? Active(Menu m) => m.Panels.ActivePanel?.GetPanelType();

    [Fact]
    public void Escape_asks_to_quit_and_escape_again_returns_without_bouncing_and_yes_quits()
    {
        using var runner = GameFixture.Runner();
        var menu = Start(runner);
        Assert.Equal(PanelType.MainMenu, Active(menu));
        runner.Input.Tap(KeyCode.Escape);
        runner.Step();
        Assert.Equal(PanelType.ExitGame, Active(menu));
        // A step without a new tap shows that one press is answered once, and not again by the
        // panel it has just opened.
        runner.Step();
        Assert.Equal(PanelType.ExitGame, Active(menu));
        runner.Input.Tap(KeyCode.Escape);
        runner.Step();
        Assert.Equal(PanelType.MainMenu, Active(menu));
        runner.Step();
        Assert.Equal(PanelType.MainMenu, Active(menu));

        runner.Input.Tap(KeyCode.Escape);
        runner.Step();
        Assert.False(runner.World.Application.IsQuitting);
        menu.Yes.OnClick.Invoke();
        Assert.True(runner.World.Application.IsQuitting);
    }

    [Fact]
    public void A_panel_button_opens_its_panel_and_one_for_a_panel_the_scene_lacks_leaves_the_screen_as_it_is()
    {
        using var runner = GameFixture.Runner();
        var menu = Start(runner);
        menu.Options.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(PanelType.Options, Active(menu));
        // PanelsManager.ShowPanel clears the active panel when asked for a type it lacks, so a
        // click that simply passed Map on would leave the screen empty.
        menu.Missing.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(PanelType.Options, Active(menu));
        Assert.True(menu.Panels.ActivePanel!.GameObject.ActiveSelf);
        var warning = Assert.Single(runner.Log.OfLevel(LogLevel.Warning), e => e.Message.StartsWith("ShowPanelButton", StringComparison.Ordinal));
        Assert.Equal("ShowPanelButton 'Buttons/Map': no panel of type Map.", warning.Message);
    }

    /// <summary>
    /// "Nowhere" is not registered at all, while "Model viewer" is registered as a tool scene. Both
    /// must end in the same message.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("Model viewer")]
    public void Loading_a_scene_outside_the_build_list_is_one_error_and_the_scene_stays(string name)
    {
        using var runner = GameFixture.Runner();
        var menu = Start(runner);
        menu.Change.sceneName = name;
        runner.Run(() => menu.Change.button());
        // Two steps give a wrongly accepted load time to happen, so the scene check cannot pass
        // merely by looking too early.
        runner.Step();
        runner.Step();
        Assert.Equal("City", runner.World.Scenes.ActiveScene.Name);
        var error = Assert.Single(runner.Log.OfLevel(LogLevel.Error));
        Assert.Equal($"changeScene 'Change': no scene named '{name}'.", error.Message);
    }

    [Fact]
    public void Loading_a_build_list_scene_replaces_the_current_one()
    {
        using var runner = GameFixture.Runner();
        var menu = Start(runner);
        menu.Change.sceneName = "Menu";
        runner.Run(() => menu.Change.button());
        // The new scene need not be active when button returns, so the test waits for it, with a
        // limit that turns a load that never comes into a failure.
        Assert.True(runner.RunUntil(() => runner.World.Scenes.ActiveScene.Name == "Menu", 10));
    }
}
