/*
 * Checks which HUD widgets are active as the shown panel and the ride change, and that the jump
 * button's rectangle collides with no other widget. Each test builds its own HeroFixture, makes
 * its changes inside f.Run, and reads the widgets' flags afterwards, mostly after a Step. The
 * skateboard test also needs a board in the world, which it spawns in the callback given to
 * Create.
 */
using App.GUI;
using App.Util;
using App.Vehicles;
using App.Player;
using Content.Rides;
using Engine;

namespace Game.Tests.Ui;

/// <summary>The HUD while riding a street vehicle: the Bicycle panel's widgets and the skateboard's jump button.</summary>
public class BicyclePanelTests
{
    [Fact]
    public void The_jump_button_stands_clear_of_every_widget_and_joins_the_touch_controls()
    {
        using var f = HeroFixture.Create();
        var hud = f.Hud;
        var screen = new Rect(0f, 0f, 1280f, 720f);
        var button = hud.VehicleJumpButton;
        // Only direct children of the canvas are compared. A child without a UiRect gives a null
        // Rect and drops out at the pattern match, as does one covering a quarter of the screen or
        // more (1280 x 720 / 4 = 230,400), since a large container would overlap the button
        // without being a real clash.
        var others = Enumerable.Range(0, hud.Canvas.Transform.ChildCount).Select(i => hud.Canvas.Transform.GetChild(i).GameObject)
            .Where(o => o != button && o.Name is not "CameraPad" and not "FloatingTexts")
            .Select(o => (o.Name, Rect: o.GetComponent<UiRect>()?.ScreenRect))
            .Where(e => e.Rect is { } r && r.Width * r.Height < screen.Width * screen.Height / 4f)
            .ToList();
        // Without this, a filter that dropped everything would leave the loop below empty and the
        // test would pass unchecked.
        Assert.Contains(others, e => e.Name == "VehicleForwardButton");
        var rect = button.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(rect.XMin >= 0f && rect.YMin >= 0f && rect.XMax <= screen.Width && rect.YMax <= screen.Height, $"{rect} leaves the screen");
        foreach (var (name, other) in others) Assert.False(rect.Overlaps(other!.Value), $"{rect} lies over {name} {other}");
        Assert.Contains(button, hud.TouchControls);
    }

    [Fact]
    public void The_bicycle_panel_keeps_its_twelve_widgets_and_hides_the_rest_and_the_jump_button_off_the_board()
    {
        using var f = HeroFixture.Create();
        var hud = f.Hud;
        Assert.True(f.Panels.HasPanel(PanelType.Bicycle));
        f.Run(() => f.Panels.ShowPanel(PanelType.Bicycle));
        f.Step();
        Assert.Equal(PanelType.Bicycle, f.ActivePanel);
        var kept = hud.BicyclePanel.sharedGuiTypes;
        // Pins the size of the panel's list, so adding or removing a shared widget there means
        // changing this number too.
        Assert.Equal(12, kept.Length);
        Assert.True(hud.HealthBar.GameObject.ActiveInHierarchy);
        Assert.False(hud.CrossHair.ActiveInHierarchy);
        // No skateboard ridden: no jump button.
        Assert.False(hud.VehicleJumpButton.ActiveSelf);
        f.Run(() => f.Panels.ShowPanel(PanelType.Game));
        f.Step();
        Assert.False(hud.VehicleJumpButton.ActiveSelf);
        Assert.DoesNotContain(f.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void On_a_skateboard_the_panel_shows_the_jump_button_and_the_vehicle_button_and_on_foot_neither()
    {
        GameObject board = null!;
        using var f = HeroFixture.Create(b =>
        {
            // The template must be registered before the next line looks it up by name.
            new StreetVehicleTemplateBuilder().Register(b.World);
            board = b.World.Instantiate(b.World.Templates.Get(SkateboardModel.TemplateName)!, new System.Numerics.Vector3(3f, 0f, 3f), System.Numerics.Quaternion.Identity)!;
        }, platform: RuntimePlatform.Android, controlMode: ControlMode.Touch);
        var hud = f.Hud;
        var vehicleButton = hud.Shared.vehicleButton!;
        f.Run(() =>
        {
            // The ride starts before the panel is shown, because showing it is what decides the
            // jump button.
            f.HeroComponent<SkateboardDriver>().RunDirectlySitting(board.GetComponent<VehicleComponents>()!);
            f.Panels.ShowPanel(PanelType.Bicycle);
        });
        f.Step();
        Assert.Equal(PanelType.Bicycle, f.ActivePanel);
        Assert.True(hud.VehicleJumpButton.ActiveSelf);
        Assert.True(vehicleButton.ActiveSelf);

        // The panel shown again with the hero off the board: the jump button is decided anew, the vehicle button
        // follows the ride frame by frame.
        var driver = f.HeroComponent<SkateboardDriver>();
        f.Run(driver.Stop);
        Assert.True(f.RunUntil(() => !driver.Running(), 240), "still on the board");
        f.Run(() =>
        {
            // Switched on by hand so that the last assertion proves the HUD turned it off, not
            // that it was off already.
            vehicleButton.SetActive(true);
            f.Panels.ShowPanel(PanelType.Bicycle);
        });
        Assert.False(hud.VehicleJumpButton.ActiveSelf);
        f.Step();
        Assert.False(vehicleButton.ActiveSelf);
    }
}
