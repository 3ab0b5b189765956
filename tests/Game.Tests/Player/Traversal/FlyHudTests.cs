/*
 * Checks the flight buttons through a fixture's HUD, once by geometry and once by panel switching.
 * The first test compares screen rectangles of the canvas's direct children; the second shows the
 * flying panel, then the game panel, stepping after each so the change can take effect before it
 * is read.
 */
using App.GUI;
using Engine;
using Xunit;

namespace Game.Tests.Player.Traversal;

public class FlyHudTests
{
    [Fact]
    public void The_flight_buttons_stand_clear_of_every_widget_the_game_and_flying_panels_show()
    {
        using var f = HeroFixture.Create();
        var hud = f.Hud;
        // Also the yardstick for telling widgets from panels: a child covering a quarter of this
        // area or more, such as 640 by 360, is left out.
        var screen = new Rect(0f, 0f, 1280f, 720f);
        var mine = new[] { hud.FlyButton, hud.FlyUpButton, hud.FlyDownButton };
        // The widgets hang from the canvas; the panels fill it, and the camera pad lies under everything by design.
        var others = Enumerable.Range(0, hud.Canvas.Transform.ChildCount).Select(i => hud.Canvas.Transform.GetChild(i).GameObject)
            .Where(o => !mine.Contains(o) && o.Name is not "CameraPad" and not "FloatingTexts")
            .Select(o => (o.Name, Rect: o.GetComponent<UiRect>()?.ScreenRect))
            .Where(e => e.Rect is { } r && r.Width * r.Height < screen.Width * screen.Height / 4f)
            .ToList();
        // Guards the loop below, which would pass without comparing anything if the filter left no
        // widgets.
        Assert.Contains(others, e => e.Name == "VehicleButton");
        foreach (var button in mine)
        {
            var rect = button.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(rect.XMin >= 0f && rect.YMin >= 0f && rect.XMax <= screen.Width && rect.YMax <= screen.Height, $"{button.Name} {rect} leaves the screen");
            foreach (var (name, other) in others) Assert.False(rect.Overlaps(other!.Value), $"{button.Name} {rect} lies over {name} {other}");
        }
    }

    [Fact]
    public void The_flying_panel_keeps_the_game_widgets_and_adds_the_up_and_down_buttons()
    {
        using var f = HeroFixture.Create();
        var hud = f.Hud;
        Assert.True(f.Panels.HasPanel(PanelType.Flying));
        Assert.Same(hud.FlyButton, hud.Shared.flyButton);
        // The first set is the superset, so the three buttons must be among the touch controls,
        // which may hold others.
        Assert.Subset(hud.TouchControls.ToHashSet(), new HashSet<GameObject> { hud.FlyButton, hud.FlyUpButton, hud.FlyDownButton });
        f.Run(() => f.Panels.ShowPanel(PanelType.Flying));
        f.Step();
        Assert.Equal(PanelType.Flying, f.ActivePanel);
        Assert.True(hud.EnergyBar.GameObject.ActiveInHierarchy);
        Assert.True(hud.CrossHair.ActiveInHierarchy);
        f.Run(() => f.Panels.ShowPanel(PanelType.Game));
        f.Step();
        Assert.False(hud.FlyUpButton.ActiveSelf);
    }
}
