/*
 * Drives a mech through the hero's HUD, touch controls and aiming target. Hero builds a world with
 * the vehicle content registered and one mech spawned during setup; Seat then puts the hero at its
 * controls and shows the mech panel. Each test owns its fixture and disposes it at the end, so
 * nothing carries over. Changes to game objects go through the fixture's Run, and the Step calls
 * after it let per-frame code react before the assertions read the result.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Mech;
using Content;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;
using Tags = App.Tags;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The mech with the hero's own camera, crosshair and HUD.</summary>
public sealed class MechHeroTests
{
    /// <summary>
    /// Registration comes before the spawn because the template is looked up by name. With wall
    /// set, a static box 60 m wide reaches from the ground to 10 m at z = 40, well beyond a mech
    /// placed at z = 8.
    /// </summary>
    private static HeroFixture Hero(out GameObject mech, string template = "JetpackMech", Vector3? at = null, ControlMode mode = ControlMode.Keyboard,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool wall = false)
    {
        GameObject spawned = null!;
        var hero = HeroFixture.Create(b =>
        {
            CarsContent.RegisterResources(b.World);
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            spawned = b.World.Instantiate(b.World.Templates.Get(template)!, at ?? new Vector3(8f, 0f, 8f), Quaternion.Identity)!;
            if (!wall) return;
            var w = b.CreateObject("Wall");
            w.IsStatic = true;
            w.Transform.Position = new Vector3(0f, 5f, 40f);
            w.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 10f, 1f));
        }, groundSize: 200f, controlMode: mode, platform: platform);
        mech = spawned;
        return hero;
    }

    /// <summary>
    /// Seating, activation and the panel switch share one Run, so no Step falls between them; the
    /// Step afterwards gives the panel a frame to read the seated mech.
    /// </summary>
    private static void Seat(HeroFixture f, GameObject mech)
    {
        var hub = mech.GetComponent<VehicleComponents>()!;
        f.Run(() =>
        {
            f.HeroComponent<MechDriver>().RunDirectlySitting(hub);
            hub.mechManager!.Activate(f.Hero);
            f.Panels.ShowPanel(PanelType.Mech);
        });
        f.Step();
    }

    [Fact]
    public void The_crosshair_looks_past_the_driven_mech_onto_what_lies_beyond()
    {
        using var f = Hero(out var mech, "Mech", new Vector3(0f, 0f, 8f), wall: true);
        var aim = f.World.FindWithTag(Tags.VirtualTarget)!.GetComponent<VirtualTarget>()!;
        var manager = mech.GetComponent<MechManager>()!;
        var body = mech.GetComponent<Rigidbody>();
        var pilot = f.Run(() => f.World.CreateObject("Pilot"));
        f.Step(10);
        // The undriven mech must be what the aim hits first, or the check after activation would
        // pass without proving anything.
        Assert.Same(body, aim.Hit.Rigidbody);

        // A bare object serves as pilot, so the ignored body follows from activating the manager
        // and not from the hero being seated.
        f.Run(() => manager.Activate(pilot));
        f.Step(2);
        Assert.Same(body, aim.IgnoredBody);
        Assert.NotSame(body, aim.Hit.Rigidbody);

        f.Run(manager.Deactivate);
        f.Step(2);
        Assert.Null(aim.IgnoredBody);
        Assert.Same(body, aim.Hit.Rigidbody);
    }

    /// <summary>
    /// The complete list, not a minimum: the test also fails for a shown widget that is missing
    /// here.
    /// </summary>
    private static readonly SharedGuiType[] MechWidgets =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.LeftJoystick,
        SharedGuiType.Crosshair, SharedGuiType.QuestInfo, SharedGuiType.HitIndicator,
    };

    [Fact]
    public void The_jetpack_mech_s_panel_shows_the_wing_and_the_climb_buttons_only_in_flight()
    {
        using var f = Hero(out var mech, mode: ControlMode.Touch, platform: RuntimePlatform.Android);
        Seat(f, mech);
        var panel = f.Hud.MechPanel;
        Assert.Equal(PanelType.Mech, f.ActivePanel);
        Assert.Same(panel.ImageFly, panel.buttonTechnology!.NormalSprite);
        Assert.Same(panel.ImageFly, panel.buttonTechnology.PressedSprite);
        Assert.False(panel.buttonFlyUp!.ActiveInHierarchy);
        Assert.False(panel.buttonFlyDown!.ActiveInHierarchy);
        Assert.True(panel.buttonTechnology.GameObject.ActiveInHierarchy);
        foreach (var extra in panel.extraPanels) Assert.True(extra!.ActiveInHierarchy, extra.Name);
        var shared = panel.sharedGui!;
        foreach (SharedGuiType type in Enum.GetValues<SharedGuiType>())
        {
            var widget = shared.GetGuiObject(type);
            // Types for which the panel has no object are passed over.
            if (widget is null) continue;
            // The comparison with 0 binds tighter than ==, so a listed widget must be active and
            // an unlisted one inactive.
            Assert.True(Array.IndexOf(MechWidgets, type) >= 0 == widget.ActiveInHierarchy, $"{type} shown {widget.ActiveInHierarchy}");
        }

        var controller = mech.GetComponent<MechController>()!;
        f.Run(controller.ToggleTechnology);
        // The launch has to finish before the climb buttons count; 120 frames give it two seconds.
        Assert.True(f.RunUntil(() => controller.IsFlying, 120));
        f.Step();
        Assert.True(panel.buttonFlyUp.ActiveInHierarchy);
        Assert.True(panel.buttonFlyDown.ActiveInHierarchy);
        f.Run(controller.ToggleTechnology);
        f.Step();
        Assert.False(panel.buttonFlyUp.ActiveInHierarchy);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_roller_mech_s_panel_shows_the_wheel()
    {
        using var f = Hero(out var mech, "RollerMech", mode: ControlMode.Touch, platform: RuntimePlatform.Android);
        Seat(f, mech);
        Assert.Same(f.Hud.MechPanel.ImageTransform, f.Hud.MechPanel.buttonTechnology!.NormalSprite);
        Assert.False(f.Hud.MechPanel.buttonFlyUp!.ActiveInHierarchy);
    }

    [Fact]
    public void On_foot_the_mech_panel_says_nothing_and_shows_no_climb_buttons()
    {
        using var f = Hero(out _, mode: ControlMode.Touch, platform: RuntimePlatform.Android);
        // Drops what setup logged, so the empty checks below cover the panel alone.
        f.Runner.Log.Clear();
        f.Run(() => f.Panels.ShowPanel(PanelType.Mech));
        f.Step(5);
        Assert.Null(f.Hud.MechPanel.mechController);
        Assert.False(f.Hud.MechPanel.buttonFlyUp!.ActiveInHierarchy);
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Error));
        Assert.Empty(f.Runner.Log.OfLevel(LogLevel.Warning));
    }

    [Fact]
    public void In_touch_mode_the_on_screen_stick_walks_the_driven_mech()
    {
        using var f = Hero(out var mech, "Mech", mode: ControlMode.Touch, platform: RuntimePlatform.Android);
        Seat(f, mech);
        var body = mech.GetComponent<Rigidbody>()!;
        var stick = f.Hud.TouchControls.First(t => t.Name == "JoystickLeft");
        var rect = f.Run(() => stick.GetComponent<UiRect>()!.ScreenRect);
        // The finger first lands on the stick's centre; the same touch id moved in the next frame
        // then counts as a drag.
        f.Runner.Input.SetTouches((1, rect.Center));
        f.Step();
        // Up the screen is forward on the stick.
        f.Runner.Input.SetTouches((1, rect.Center - new Vector2(0f, rect.Height * 0.45f)));
        f.StepSeconds(1);
        // Vertical speed is left out, so settling or falling can't pass for walking.
        var flat = new Vector3(body.Velocity.X, 0f, body.Velocity.Z);
        f.Runner.Input.SetTouches();
        Assert.True(flat.Length() > 3f, $"{flat.Length()} m/s with the stick pushed");
    }
}
