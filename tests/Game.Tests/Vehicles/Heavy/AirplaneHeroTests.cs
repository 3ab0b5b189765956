/*
 * Checks the airplane's HUD panel against a live plane, with the hero fixture set to touch
 * controls on Android. The plane is created in the fixture's setup callback, laid on its side as a
 * kinematic body, and the hero is seated by direct calls instead of through the handle. The test
 * then follows one chain: the controller's stuck flag turns on, a frame later the reset button is
 * visible, and a respawn hides it again.
 */
using System.Numerics;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Airplane;
using Content;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The airplane with the hero's HUD: its panel and the reset button that comes only when it is stuck.</summary>
public sealed class AirplaneHeroTests
{
    /// <summary>
    /// The widgets expected to be visible; whatever else the panel holds must be hidden.
    /// </summary>
    private static readonly SharedGuiType[] AirplaneWidgets =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.LeftJoystick,
        SharedGuiType.Crosshair, SharedGuiType.QuestInfo,
    };

    [Fact]
    public void The_panel_shows_its_six_widgets_and_the_reset_button_only_while_the_airplane_is_stuck()
    {
        GameObject plane = null!;
        // The callback fills plane during Create, and the resources and vehicle templates are
        // registered before the "Airplane" template is looked up.
        using var f = HeroFixture.Create(b =>
        {
            CarsContent.RegisterResources(b.World);
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            plane = b.World.Instantiate(b.World.Templates.Get("Airplane")!, new Vector3(0f, 0f, 20f), Quaternion.Identity)!;
        }, groundSize: 200f, controlMode: ControlMode.Touch, platform: RuntimePlatform.Android);
        var hub = plane.GetComponent<VehicleComponents>()!;
        var controller = plane.GetComponent<AirplaneController>()!;
        var body = plane.GetComponent<Rigidbody>()!;
        // Held on its side, so that nothing but the stuck check decides.
        f.Run(() =>
        {
            // Kinematic, so that gravity and contacts cannot tip it back or move it while the
            // panel is examined.
            body.IsKinematic = true;
            body.Position = new Vector3(0f, 1.6f, 20f);
            body.Rotation = Mathx.Euler(0f, 0f, 90f);
        });
        f.Step();
        f.Run(() =>
        {
            // The driver sits first, then the manager is activated for the hero, and the panel
            // opens last, when there is an airplane for it to find.
            f.HeroComponent<AirplaneDriver>().RunDirectlySitting(hub);
            hub.airplaneManager!.Activate(f.Hero);
            f.Panels.ShowPanel(PanelType.Airplane);
        });
        f.Step();
        var panel = f.Hud.AirplanePanel;
        Assert.Equal(PanelType.Airplane, f.ActivePanel);
        Assert.Same(controller, panel.controller);
        Assert.False(f.Hud.AirplaneResetButton.ActiveInHierarchy);
        foreach (SharedGuiType type in Enum.GetValues<SharedGuiType>())
        {
            var widget = panel.sharedGui!.GetGuiObject(type);
            // A type the panel has no object for is skipped and not counted as hidden.
            if (widget is null) continue;
            // The comparison with zero binds first, so this reads: listed if and only if visible.
            // It fails both for a missing widget and for an extra one.
            Assert.True(Array.IndexOf(AirplaneWidgets, type) >= 0 == widget.ActiveInHierarchy, $"{type} shown {widget.ActiveInHierarchy}");
        }

        // Driven while it lies there: the button comes within the stuck check's half second and a frame.
        Assert.True(f.RunUntil(() => controller.IsStucked, 32), "never stuck");
        f.Step();
        Assert.True(f.Hud.AirplaneResetButton.ActiveInHierarchy);

        f.Run(() =>
        {
            // The body is made dynamic again before the respawn, so the plane returns to its start
            // as a normal physics object.
            body.IsKinematic = false;
            controller.Respawn();
        });
        f.Step();
        Assert.False(f.Hud.AirplaneResetButton.ActiveInHierarchy);
        f.Runner.Log.AssertNoErrors();
    }
}
