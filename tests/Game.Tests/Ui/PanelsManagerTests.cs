/*
 * Exercises PanelsManager on the HUD that HudFixture builds: the active and previous panel, the
 * visible shared widgets, and the order of enable and disable steps in a switch. Start lets a test
 * alter the HUD while the scene is built and then runs one step, after which the game panel is up.
 * Tests call ShowPanel and read the result without another step, because a switch is complete when
 * the call returns. Watcher components write the order of events into a list they share.
 */
using App.GUI;
using App.GUI.Panels;
using Content.Ui;
using Engine;
using TestSupport;

namespace Game.Tests;

public class PanelsManagerTests
{
    /// <summary>
    /// The configure callback runs as part of the build, so its changes are in place before the
    /// first step. The caller takes over the runner and has to dispose it.
    /// </summary>
    private static (HeadlessRunner Runner, HudFixture Hud) Start(Action<HudFixture>? configure = null)
    {
        var runner = GameFixture.Runner();
        HudFixture? hud = null;
        runner.Start(b => hud = HudFixture.Build(b, configure));
        runner.Step();
        return (runner, hud!);
    }

    [Fact]
    public void At_the_start_the_game_panel_shows_exactly_its_nineteen_widgets()
    {
        var (runner, hud) = Start();
        using var _ = runner;
        Assert.Equal(PanelType.Game, hud.Active);
        // The grenade switch button hides itself while the hero has no grenade kind chosen; the vehicle button shows
        // only while a vehicle can be entered.
        Assert.Equal(GameHud.GameWidgets.Where(t => t is not (SharedGuiType.SwitchGrenadeButton or SharedGuiType.VehicleButton)).OrderBy(t => t),
            hud.VisibleWidgets());
        Assert.False(hud.Gui.interactButton!.ActiveSelf);
        Assert.True(hud.Panels[PanelType.Game].GameObject.ActiveSelf);
        Assert.False(hud.Panels[PanelType.Vehicle].GameObject.ActiveSelf);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Game_to_vehicle_and_back_shows_each_panels_widgets()
    {
        var (runner, hud) = Start();
        using var _ = runner;
        hud.Manager.ShowPanel(PanelType.Vehicle);
        Assert.False(hud.Panels[PanelType.Game].GameObject.ActiveSelf);
        Assert.Equal(HudFixture.VehicleList.OrderBy(t => t), hud.VisibleWidgets());

        hud.Manager.ShowPanel(PanelType.Game);
        // The vehicle button keeps the vehicle panel's state until the game panel's next refresh; the vehicle panel hid
        // the magic buttons, which the game panel lists but never shows.
        Assert.Equal(GameHud.GameWidgets.Where(t => t is not (SharedGuiType.MagicAttackButton or SharedGuiType.MagicShieldButton)).OrderBy(t => t),
            hud.VisibleWidgets());
        // One enable from the start and one from coming back.
        Assert.Equal(2, hud.Enables[PanelType.Game]);
        Assert.Same(hud.Panels[PanelType.Vehicle], hud.Manager.PreviousPanel);
    }

    [Fact]
    public void The_new_panel_is_already_active_when_its_enable_step_runs_after_the_old_ones_disable()
    {
        var order = new List<string>();
        var (runner, hud) = Start(h =>
        {
            // Watcher.OnEnable reads both Calls and Manager, so both must be set before the
            // watcher is first enabled.
            h.Panels[PanelType.Game].GameObject.AddComponent<Watcher>(w => w.Calls = order).Manager = h.Manager;
            h.Panels[PanelType.Vehicle].GameObject.AddComponent<Watcher>(w => w.Calls = order).Manager = h.Manager;
        });
        using var _ = runner;
        // Drops what was recorded during the start, leaving only the switch under test.
        order.Clear();
        hud.Manager.ShowPanel(PanelType.Vehicle);
        // The enable entry already names the new active and previous panels, so the manager
        // updates both before it activates the panel's object. Enable steps that ask the manager
        // rely on this.
        Assert.Equal(new[] { "GamePanel.disable", "VehiclePanel.enable active=VehiclePanel previous=GamePanel" }, order);
    }

    [Fact]
    public void Showing_the_active_type_again_runs_no_enable_step_and_makes_it_its_own_previous()
    {
        var (runner, hud) = Start();
        using var _ = runner;
        var game = hud.Manager.ActivePanel;
        Assert.Same(game, hud.Manager.ShowPanel(PanelType.Game));
        // The single enable is the one from the start. A second would mean the panel had been
        // switched off and on again.
        Assert.Equal(1, hud.Enables[PanelType.Game]);
        Assert.Same(game, hud.Manager.PreviousPanel);
    }

    [Fact]
    public void A_type_without_a_panel_hides_everything_and_answers_none()
    {
        var (runner, hud) = Start();
        using var _ = runner;
        Assert.Null(hud.Manager.ShowPanel(PanelType.Unknown));
        Assert.Null(hud.Manager.ActivePanel);
        Assert.Empty(hud.VisibleWidgets());
        Assert.All(hud.Panels.Values, p => Assert.False(p.GameObject.ActiveSelf));
        // The requested type is kept even though no panel answers to it, so currentPanelType alone
        // does not tell that a panel is up; ActivePanel does.
        Assert.Equal(PanelType.Unknown, hud.Manager.currentPanelType);
    }

    [Fact]
    public void Panel_questions_and_widget_lookups()
    {
        var (runner, hud) = Start();
        using var _ = runner;
        Assert.True(hud.Manager.HasPanel(PanelType.QuestOffer));
        Assert.False(hud.Manager.HasPanel(PanelType.Options));
        Assert.True(hud.Manager.CompareActivePanel(PanelType.Game));
        // The cast accepts numbers that name no widget. One just past the 24 types and one below
        // zero must both give null, not an index failure.
        Assert.Null(hud.Gui.GetGuiObject((SharedGuiType)24));
        Assert.Null(hud.Gui.GetGuiObject((SharedGuiType)(-1)));
        // The field is called magicButton and the type MagicAttackButton, so a lookup by equal
        // names would miss this pair.
        Assert.Same(hud.Gui.magicButton, hud.Gui.GetGuiObject(SharedGuiType.MagicAttackButton));
        Assert.Same(hud.Gui.healthInfo, hud.Gui.GetGuiObject(SharedGuiType.HealthInfo));
    }

    [Fact]
    public void Unset_entries_are_skipped_with_one_error_and_the_rest_still_works()
    {
        var (runner, hud) = Start(h =>
        {
            var roots = h.Manager.roots.ToList();
            // The empty entry goes in front of the real roots, so the game panel can come up only
            // if the manager carries on past it. Its position is the index in the logged message.
            roots.Insert(0, null);
            h.Manager.roots = roots.ToArray();
            h.Panels[PanelType.Vehicle].extraPanels = new GameObject?[] { null };
            h.Gui.armorInfo = null;
        });
        using var _ = runner;
        runner.Log.AssertLogged(LogLevel.Error, "PanelsManager 'gui': roots[0] is not set; it is skipped.");
        runner.Log.AssertLogged(LogLevel.Error, "Panel 'gui/Panels/VehiclePanel': extraPanels[0] is not set; it is skipped.");
        Assert.Equal(PanelType.Game, hud.Active);
        hud.Manager.ShowPanel(PanelType.Vehicle);
        Assert.Equal(PanelType.Vehicle, hud.Active);

        // Called twice so that the unset armorInfo is met more than once, yet the log may hold
        // only one error for it. healthInfo going dark shows that the other stats are still
        // handled.
        hud.Gui.ShowPlayerStats(false);
        hud.Gui.ShowPlayerStats(false);
        Assert.False(hud.Gui.healthInfo!.ActiveSelf);
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "SharedGui 'gui': armorInfo is not set; it is skipped."));

        hud.Manager.OpenAD();
        runner.Log.AssertLogged(LogLevel.Warning, "PanelsManager 'gui': sceneObject2 is not set; nothing to open.");
    }

    [Fact]
    public void The_loading_panel_is_shown_on_creation()
    {
        GameObject? overlay = null;
        var (runner, _) = Start(h =>
        {
            overlay = h.Manager.World.CreateObject("Overlay");
            // Switched off first, so finding it active later proves that the start itself showed
            // it.
            overlay.SetActive(false);
            h.Manager.loadingPanel = overlay;
        });
        using var __ = runner;
        Assert.True(overlay!.ActiveSelf);
    }

    private sealed class Watcher : Behaviour
    {
        public List<string> Calls = null!;
        public PanelsManager Manager = null!;

        protected override void OnEnable()
        {
            // An enable that comes before the manager has an active panel, such as one during the
            // build, is not recorded. OnDisable has no such check and records regardless.
            if (Manager.ActivePanel is null) return;
            Calls.Add($"{Name}.enable active={Manager.ActivePanel?.Name} previous={Manager.PreviousPanel?.Name}");
        }

        protected override void OnDisable() => Calls.Add($"{Name}.disable");
    }
}
