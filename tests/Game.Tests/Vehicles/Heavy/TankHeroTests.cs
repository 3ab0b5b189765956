/*
 * Checks what the hero sees around a heavy tank: where the crosshair lands, which panel widgets
 * show, and how long the camera stays on a wreck. The Hero helper builds a fixture holding the
 * hero and one spawned tank. The tests change game state inside f.Run, then step frames before
 * asserting on what those frames produced. Each test creates and disposes its own fixture, so no
 * world state passes from one to the next.
 */
using System.Numerics;
using App;
using App.Camera;
using App.GUI;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Tanks;
using Content;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Engine;
using TestSupport;
using Xunit;
using Tags = App.Tags;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The tank with the hero's own camera, crosshair and HUD.</summary>
public sealed class TankHeroTests
{
    /// <summary>
    /// Hands out the tank beside the fixture, which the caller must dispose. With no position
    /// given, the tank stands 15 m along +Z from the origin.
    /// </summary>
    private static HeroFixture Hero(out GameObject tank, string template = "Tank", Vector3? at = null, ControlMode mode = ControlMode.Keyboard,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool wall = false)
    {
        // A lambda cannot capture an out parameter, so the callback fills this local, which is
        // copied to the out parameter once Create has run the callback.
        GameObject spawned = null!;
        var hero = HeroFixture.Create(b =>
        {
            CarsContent.RegisterResources(b.World);
            HeavyVehiclesContent.Register(b.World, ContentModules.HeavyAdditions);
            spawned = b.World.Instantiate(b.World.Templates.Get(template)!, at ?? new Vector3(0f, 0f, 15f), Quaternion.Identity)!;
            if (!wall) return;
            // Centred 5 m up and 10 m high, the wall reaches from y = 0 to 10 with its near face
            // at z = 39.5, which gives the aim ray something to land on behind the tank.
            var w = b.CreateObject("Wall");
            w.IsStatic = true;
            w.Transform.Position = new Vector3(0f, 5f, 40f);
            w.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 10f, 1f));
        }, groundSize: 200f, controlMode: mode, platform: platform);
        tank = spawned;
        return hero;
    }

    [Fact]
    public void The_crosshair_looks_past_the_driven_tank_onto_what_lies_beyond()
    {
        // The hero's camera looks a little down past him: its ray meets the ground some 15 m ahead, so a tank 8 m
        // ahead stands in its way.
        using var f = Hero(out var tank, at: new Vector3(0f, 0f, 8f), wall: true);
        var aim = f.World.FindWithTag(Tags.VirtualTarget)!.GetComponent<VirtualTarget>()!;
        var manager = tank.GetComponent<TankManager>()!;
        var body = tank.GetComponent<Rigidbody>();
        f.Step(10);
        Assert.Same(body, aim.Hit.Rigidbody);
        // Kept as a baseline: once the tank is ignored, the aim point must lie farther along Z
        // than this.
        float onTank = aim.Transform.Position.Z;

        f.Run(manager.Activate);
        f.Step(2);
        // The ignored body alone would not prove that the ray moved on, so the new hit and its
        // depth are checked as well.
        Assert.Same(body, aim.IgnoredBody);
        Assert.NotSame(body, aim.Hit.Rigidbody);
        Assert.True(aim.Hitting);
        Assert.True(aim.Transform.Position.Z > onTank, $"aim at {aim.Transform.Position} on {aim.Hit.Collider?.GameObject.Name}");

        // Leaving the tank has to clear the ignored body, or the crosshair would go on looking
        // through a tank nobody drives.
        f.Run(() =>
        {
            manager.Active = false;
            manager.Deactivate();
        });
        f.Step(2);
        Assert.Null(aim.IgnoredBody);
        Assert.Same(body, aim.Hit.Rigidbody);
        f.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Shared widgets that must be visible on the tank panel. The panel test also demands that the
    /// others be hidden, so a change to the panel's shared widgets needs the same change here.
    /// </summary>
    private static readonly SharedGuiType[] TankWidgets =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.Crosshair,
        SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton, SharedGuiType.SteerRightButton,
        SharedGuiType.QuestInfo, SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo, SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
    };

    /// <summary>
    /// The flag tells whether the rocket button is expected; the minigun button must show for both
    /// templates.
    /// </summary>
    [Theory]
    [InlineData("Tank", true)]
    [InlineData("AcidTank", false)]
    public void The_tank_panel_shows_the_drive_buttons_the_stats_and_the_tanks_own_weapon_buttons(string template, bool rockets)
    {
        using var f = Hero(out var tank, template, new Vector3(8f, 0f, 8f), ControlMode.Touch, RuntimePlatform.Android);
        var hub = tank.GetComponent<VehicleComponents>()!;
        f.Run(() =>
        {
            f.HeroComponent<TankDriver>().RunDirectlySitting(hub);
            hub.tankManager!.Activate();
            hub.tankManager.Owner = f.Hero;
            f.Panels.ShowPanel(PanelType.Tank);
        });
        f.Step();
        Assert.Equal(PanelType.Tank, f.ActivePanel);
        Assert.True(f.Hud.TankPanel.minigunButton!.ActiveInHierarchy);
        Assert.Equal(rockets, f.Hud.TankPanel.rocketsButton!.ActiveInHierarchy);
        var shared = f.Hud.TankPanel.sharedGui!;
        foreach (SharedGuiType type in Enum.GetValues<SharedGuiType>())
        {
            var widget = shared.GetGuiObject(type);
            if (widget is null) continue;
            // The comparison with 0 binds tighter than ==, so this reads "listed equals active".
            // MiniMap has index 1 and must be shown; an unlisted type gives -1 and must be hidden.
            Assert.True(Array.IndexOf(TankWidgets, type) >= 0 == widget.ActiveInHierarchy, $"{type} shown {widget.ActiveInHierarchy}");
        }
        f.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Only the tank panel is replaced by the game panel when the look ends; the vehicle panel must
    /// survive it.
    /// </summary>
    [Theory]
    [InlineData(PanelType.Tank, PanelType.Game)]
    [InlineData(PanelType.Vehicle, PanelType.Vehicle)]
    public void After_a_short_look_at_the_wreck_the_player_camera_returns_and_the_tank_panel_gives_way(PanelType shown, PanelType after)
    {
        using var f = Hero(out _);
        CarsContent.RegisterResources(f.World);
        var camera = f.Run(() => ServiceLocator.Get<CameraManager>()!);
        var wreck = f.Run(() => f.World.Instantiate(f.World.Templates.Get(TankTemplateBuilder.WreckTemplate)!, new Vector3(10f, 0f, 10f), Quaternion.Identity)!);
        var helper = wreck.GetComponent<WreckHelper>()!;
        f.Run(() =>
        {
            f.Panels.ShowPanel(shown);
            camera.SetWreckCamera(helper);
        });
        // Sampling at 1.1 s and again at 1.3 s brackets the end of the wreck camera without
        // depending on one exact frame.
        f.StepSeconds(1.1);
        Assert.True(camera.RunningWreckCamera());
        f.StepSeconds(0.2);
        Assert.False(camera.RunningWreckCamera());
        Assert.Equal(after, f.ActivePanel);
        Assert.False(helper.Enabled);
    }

    [Fact]
    public void A_wreck_without_the_wreck_camera_stands_down_in_its_first_frame()
    {
        using var f = Hero(out _);
        var wreck = f.Run(() => f.World.Instantiate(f.World.Templates.Get(TankTemplateBuilder.WreckTemplate)!, new Vector3(10f, 0f, 10f), Quaternion.Identity)!);
        // No SetWreckCamera call is made here, so a single frame must be enough for the helper to
        // disable itself.
        f.Step();
        Assert.False(wreck.GetComponent<WreckHelper>()!.Enabled);
        f.Runner.Log.AssertNoErrors();
    }
}
