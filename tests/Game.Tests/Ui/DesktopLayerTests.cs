/*
 * Exercises the desktop keyboard and mouse layer through a running game: a test builds a
 * HeroFixture world, feeds it keys, wheel notches or mouse movement, and reads back the panel,
 * time scale, cursor, gun or map size. Create picks the platform, and Armed adds bought guns for
 * the wheel tests. Act turns a word into one player action, and Seen gathers the state that the
 * screen tests compare. Game state is changed inside f.Run, and a frame has to be stepped before
 * the layer's reaction can be read. Small component subclasses force states such as driving
 * without playing through them.
 */
using System.Numerics;
using App;
using App.Camera;
using App.GUI;
using App.GUI.Panels;
using App.Interaction;
using App.Player;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests.Ui;

public class DesktopLayerTests
{
    /// <summary>
    /// Has to be a constant because the InlineData attributes below use it.
    /// </summary>
    private const float Paused = Pauser.PAUSE_TIME_SCALE;

    /// <summary>
    /// The default platform is a desktop, which is what switches the layer on; a test that wants it
    /// idle passes another platform.
    /// </summary>
    private static HeroFixture Create(Action<SceneBuilder>? scene = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer) =>
        HeroFixture.Create(scene, platform: platform);

    /// <summary>One thing a player does: a key, the pause screen's resume button, or something the game opens.</summary>
    private static void Act(HeroFixture f, string action)
    {
        switch (action)
        {
            case "Esc": f.Tap(KeyCode.Escape); break;
            case "P": f.Tap(KeyCode.P); break;
            case "Tab": f.Tap(KeyCode.Tab); break;
            case "Resume": f.Click(f.Hud.ResumeButton); break;
            case "Dialog":
                // Opened from code rather than by a key, so the explicit step afterwards gives the
                // layer a frame to react before anything is read.
                f.Run(() => f.Pauser.PauseWithDialog(PanelType.QuestOffer));
                f.Step();
                break;
            case "Shop":
                f.Run(() =>
                {
                    // The shop has its own camera, switched on together with the panel so that a
                    // test can check that leaving the shop gives the view back to the rig camera.
                    f.Camera.GetComponent<CameraManager>()!.SetGunShopCamera();
                    f.Panels.ShowPanel(PanelType.GunShop);
                });
                f.Step();
                break;
            // An unknown word throws, so a misspelt row fails instead of passing with nothing
            // done.
            default: throw new ArgumentException(action, nameof(action));
        }
    }

    /// <summary>
    /// One tuple lets a single assertion compare all three values and print them together when it
    /// fails.
    /// </summary>
    private static (PanelType? Panel, float TimeScale, bool CursorLocked) Seen(HeroFixture f) => (f.ActivePanel, f.TimeScale, f.CursorLocked);

    /// <summary>
    /// Each row starts from the game panel and gives the state after its last action. Esc closes
    /// either screen, but Tab does not replace the pause screen and P does not replace the map. In
    /// "Tab Esc Esc" the first Esc closes the map and the second opens the pause screen. A dialog
    /// ignores all three keys, since it has to be answered. The shop frees the cursor but leaves
    /// time running at 1.
    /// </summary>
    [Theory]
    [InlineData("Esc", PanelType.Pause, Paused, false)]
    [InlineData("Esc Esc", PanelType.Game, 1f, true)]
    [InlineData("P", PanelType.Pause, Paused, false)]
    [InlineData("P P", PanelType.Game, 1f, true)]
    [InlineData("P Esc", PanelType.Game, 1f, true)]
    [InlineData("Esc Resume", PanelType.Game, 1f, true)]
    [InlineData("Tab", PanelType.Map, Paused, false)]
    [InlineData("Tab Tab", PanelType.Game, 1f, true)]
    [InlineData("Tab Esc", PanelType.Game, 1f, true)]
    [InlineData("Tab P", PanelType.Map, Paused, false)]
    [InlineData("Esc Tab", PanelType.Pause, Paused, false)]
    [InlineData("Tab Esc Esc", PanelType.Pause, Paused, false)]
    [InlineData("Dialog", PanelType.QuestOffer, Paused, false)]
    [InlineData("Dialog Esc", PanelType.QuestOffer, Paused, false)]
    [InlineData("Dialog P", PanelType.QuestOffer, Paused, false)]
    [InlineData("Dialog Tab", PanelType.QuestOffer, Paused, false)]
    [InlineData("Shop", PanelType.GunShop, 1f, false)]
    [InlineData("Shop Esc", PanelType.Game, 1f, true)]
    public void Escape_P_and_Tab_open_and_close_one_screen(string actions, PanelType panel, float timeScale, bool cursorLocked)
    {
        using var f = Create();
        foreach (var action in actions.Split(' ')) Act(f, action);
        Assert.Equal((panel, timeScale, cursorLocked), Seen(f));
        // Exactly one of the two cameras may be on: the shop's after "Shop" alone, the rig's once
        // Esc has closed the shop.
        if (actions.StartsWith("Shop", StringComparison.Ordinal))
        {
            var cameras = f.Camera.GetComponent<CameraManager>()!;
            Assert.Equal(actions == "Shop", cameras.gunShopCamera!.Enabled);
            Assert.Equal(actions != "Shop", cameras.rigCamera!.Enabled);
        }
        f.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// The seed fixes the sequence, so a failing run repeats exactly.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void In_any_order_at_most_one_screen_is_up_and_the_game_is_held_exactly_while_one_is(int seed)
    {
        using var f = Create();
        var random = new Random(seed);
        var actions = new[] { "Esc", "P", "Tab", "Resume" };
        var done = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            // Resume can be drawn while the pause screen is down; the checks below must hold then
            // too.
            var action = actions[random.Next(actions.Length)];
            done.Add(action);
            Act(f, action);
            var (panel, scale, locked) = Seen(f);
            // The whole history goes into the failure message, so a failing sequence can be copied
            // into a row of the test above.
            string where = string.Join(" ", done);
            Assert.True(panel is PanelType.Game or PanelType.Pause or PanelType.Map, where);
            bool screen = panel != PanelType.Game;
            Assert.True(scale == (screen ? Paused : 1f), $"{where}: {scale}");
            Assert.True(locked == !screen, where);
            // The map camera is tied to the map panel alone, so it must be off on the pause screen
            // as well as in play.
            Assert.True(f.Hud.MapCamera.Enabled == (panel == PanelType.Map), where);
        }
        // One Esc should be enough from either screen; the bound of three makes a stuck screen
        // fail the next assertion instead of looping forever.
        for (int i = 0; i < 3 && f.ActivePanel != PanelType.Game; i++) Act(f, "Esc");
        Assert.Equal((PanelType.Game, 1f, true), Seen(f));
        f.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Buys the pistol and the shotgun in the save, then steps a frame so the game has run with
    /// them before the wheel turns. The caller owns the fixture and disposes it.
    /// </summary>
    private static HeroFixture Armed(Action<SceneBuilder>? scene = null)
    {
        var f = Create(scene);
        f.Run(() =>
        {
            f.Saves.PlayerSave.guns[GunType.Pistol].buyed = true;
            f.Saves.PlayerSave.guns[GunType.Shotgun].buyed = true;
        });
        f.Step();
        return f;
    }

    private static GunType Gun(HeroFixture f) => f.HeroComponent<ShotController>().gunType;

    /// <summary>
    /// Steps after each notch, so that every notch is handled in a frame of its own and several
    /// never merge into one larger turn.
    /// </summary>
    private static void Notch(HeroFixture f, float notches)
    {
        f.Wheel(notches);
        f.Step();
    }

    [Fact]
    public void One_wheel_notch_switches_one_gun()
    {
        using var f = Armed();
        Assert.Equal(GunType.Unknown, Gun(f));
        Notch(f, 1f);
        Assert.Equal(GunType.Pistol, Gun(f));
        Notch(f, 1f);
        Assert.Equal(GunType.Shotgun, Gun(f));
        Notch(f, -1f);
        Assert.Equal(GunType.Pistol, Gun(f));
        Notch(f, -1f);
        Assert.Equal(GunType.Unknown, Gun(f));
    }

    [Fact]
    public void On_the_big_map_the_wheel_zooms_within_its_limits_and_switches_no_gun()
    {
        using var f = Armed();
        f.Tap(KeyCode.Tab);
        var map = f.Hud.MapCamera;
        // Map sizes are negative here, so MaxSize is the one nearest zero and turning the wheel up
        // moves towards it.
        Assert.Equal(MapPanel.StartSize, map.OrthographicSize);
        var sizes = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            Notch(f, 1f);
            sizes.Add(map.OrthographicSize);
        }
        Assert.Equal(MapPanel.MaxSize, map.OrthographicSize);
        Assert.All(sizes, s => Assert.InRange(s, MapPanel.MinSize, MapPanel.MaxSize));
        // At the pause scale one second of wheel turning moves the size by about 625.
        for (int i = 0; i < 60; i++) Notch(f, -1f);
        // Counted from -80, where the first loop left the size: 60 notches down take off about
        // 625, giving about -705, inside the allowed -730 to -680.
        Assert.InRange(map.OrthographicSize, -80f - 650f, -80f - 600f);
        for (int i = 0; i < 60; i++) Notch(f, -1f);
        Assert.Equal(MapPanel.MinSize, map.OrthographicSize);
        // 150 notches have gone by with two guns to choose from, so a wheel that still reached the
        // guns would show here.
        Assert.Equal(GunType.Unknown, Gun(f));

        // The Page keys zoom the same map through the panel's own zoom axis, also within the limits.
        f.Hold(0.5, KeyCode.PageUp);
        // Starts from MinSize, so the extra 1 makes the test fail if the key does nothing.
        Assert.InRange(map.OrthographicSize, MapPanel.MinSize + 1f, MapPanel.MaxSize);
    }

    [Fact]
    public void The_wheel_switches_no_gun_while_the_hero_is_not_under_control()
    {
        using var f = Armed();
        f.Run(() => f.HeroComponent<PlayerController>().controlled = false);
        f.Step();
        // With the hero under control this same notch would pick the pistol.
        Notch(f, 1f);
        Assert.Equal(GunType.Unknown, Gun(f));
    }

    /// <summary>
    /// Reports driving without a car or the steps of getting into one.
    /// </summary>
    private sealed class RunningCarDriver : CarDriver
    {
        public override bool Running() => true;
    }

    [Fact]
    public void The_wheel_switches_no_gun_in_a_car()
    {
        using var f = Armed(b =>
        {
            var hero = b.Scene.RootObjects.Single(o => o.CompareTag("Player"));
            // Removed at once rather than at the end of a frame, so the hero does not carry two
            // car drivers when the replacement is added.
            b.World.DestroyImmediate(hero.GetComponent<CarDriver>()!);
            hero.AddComponent<RunningCarDriver>(d => d.isPlayer = true);
        });
        f.Step();
        Assert.True(f.HeroComponent<PlayerController>().UseVehicle);
        Notch(f, 1f);
        Notch(f, -1f);
        Assert.Equal(GunType.Unknown, Gun(f));
    }

    /// <summary>Asks for a locked pointer every frame, as a careless screen would.</summary>
    private sealed class CursorNagger : Behaviour
    {
        /// <summary>
        /// Asking in both phases means the pointer would be locked again under the dialog if such
        /// requests took effect directly.
        /// </summary>
        protected override void Update() => InputUtils.LockCursor();

        protected override void LateUpdate() => InputUtils.LockCursor();
    }

    [Fact]
    public void The_cursor_changes_at_most_once_a_frame_and_only_as_the_layer_decides()
    {
        using var f = Create(b => b.CreateObject("Nagger").AddComponent<CursorNagger>());
        var calls = new List<int>();
        // Records how many cursor calls reached the input during one action, as the difference of
        // a running counter.
        void Frame(Action act)
        {
            int before = f.Runner.Input.CursorCalls;
            act();
            calls.Add(f.Runner.Input.CursorCalls - before);
        }
        Assert.True(f.CursorLocked);
        Frame(() => Act(f, "Dialog"));
        for (int i = 0; i < 30; i++) Frame(() => f.Step());
        Assert.False(f.CursorLocked);
        Assert.True(f.Runner.Input.CursorVisible);
        Frame(() => f.Run(() => f.Pauser.Resume()));
        Frame(() => f.Step());
        Frame(() => Act(f, "Tab"));
        Frame(() => Act(f, "Tab"));
        Assert.True(f.CursorLocked);
        Assert.All(calls, c => Assert.InRange(c, 0, 1));
        // The four changes are the dialog freeing the cursor, Resume locking it, Tab freeing it
        // for the map and Tab locking it again. The 30 idle frames and the nagger's requests add
        // none.
        Assert.Equal(4, calls.Sum());
    }

    [Fact]
    public void The_look_axes_read_zero_while_the_cursor_is_free()
    {
        using var f = Create();
        // The frame after a lock change carries no mouse movement.
        f.Step();
        // Sums absolute values, so movements of opposite sign on the two axes cannot cancel to
        // zero.
        float Look()
        {
            f.MoveMouse(new Vector2(50f, 30f));
            f.Step();
            return f.Run(() => MathF.Abs(InputUtils.GetHorizontalLookAxis()) + MathF.Abs(InputUtils.GetVerticalLookAxis()));
        }
        Assert.True(Look() > 0f);
        f.Tap(KeyCode.Escape);
        Assert.Equal(0f, Look());
        f.Tap(KeyCode.Escape);
        // The result is dropped on purpose: this call uses up the frame without movement that
        // follows the relock, so the next one measures real movement.
        Look();
        Assert.True(Look() > 0f);
    }

    [Fact]
    public void E_uses_an_interactive_object_within_three_metres()
    {
        InteractiveObject? near = null;
        InteractiveObject? far = null;
        using var f = Create(b =>
        {
            // The distances lie on either side of the 3 m reach: 2 m ahead and 4 m to the side.
            near = Interactive(b, "Near", new Vector3(0f, 0f, 2f));
            far = Interactive(b, "Far", new Vector3(4f, 0f, 0f));
        });
        int nearUsed = 0, farUsed = 0;
        near!.Interaction += () => nearUsed++;
        far!.Interaction += () => farUsed++;
        // The interaction sensor rescans every third of a second, so half a second is enough for
        // it to find the near object before E is pressed.
        f.StepSeconds(0.5);
        f.Tap(KeyCode.E);
        // Counting uses, rather than setting a flag, also catches one key press firing twice.
        Assert.Equal((1, 0), (nearUsed, farUsed));
    }

    private static InteractiveObject Interactive(SceneBuilder b, string name, Vector3 position)
    {
        var go = b.CreateObject(name);
        go.Tag = "Interaction";
        go.Transform.Position = position;
        return go.AddComponent<InteractiveObject>();
    }

    [Fact]
    public void On_a_platform_that_is_not_a_desktop_the_layer_does_nothing()
    {
        using var f = Create(platform: RuntimePlatform.Android);
        f.Step();
        // The drive buttons and the hand brake belong to the vehicle panel, the flight's up and down buttons to the
        // flying panel, the board's jump button to the bicycle panel, the heavy vehicles' and the helicopter's buttons to
        // their panels; none is up on foot.
        var onFoot = f.Hud.TouchControls.Where(t => !t.Name.StartsWith("Steer", StringComparison.Ordinal) && !t.Name.StartsWith("VehicleForward", StringComparison.Ordinal)
            && !t.Name.StartsWith("VehicleBack", StringComparison.Ordinal) && t.Name != "HandBrakeButton"
            && t.Name is not ("FlyUpButton" or "FlyDownButton" or "VehicleJumpButton") && t.Name is not ("TankMinigun" or "TankRockets")
            && !t.Name.StartsWith("Mech", StringComparison.Ordinal) && t.Name != "AirplaneResetButton"
            && t.Name is not ("MiniGunButton" or "RocketsButton")
            // The service vehicles' action buttons belong to the vehicle panel too.
            && t.Name is not ("WaterShootButton" or "LiftContainerButton" or "PitchforkUp" or "PitchforkDown" or "DumpStartButton" or "DumpEndButton")
            // The garage button shows only while the hero stands at a garage's door.
            && t.Name != "GarageDoorsButton"
            // So do the vehicle, interact, shop, grenade and aim buttons, each while its action is possible.
            && t.Name is not ("VehicleButton" or "InteractButton" or "StartShoppingButton" or "GrenadeThrowButton" or "AimButton")).ToList();
        // The rope, web and fly buttons and the weapon list's button joined the on-foot controls; the web buttons' holder stays hidden until unlocked.
        Assert.Equal(new[] { "CameraPad", "FlyButton", "JoystickLeft", "LeftSwingButton", "PauseButton", "RightSwingButton", "RopeButton", "SwingToggle", "SwitchWeaponButton" },
            onFoot.Select(t => t.Name).Order(StringComparer.Ordinal));
        // The filter above works by exclusion, so a touch control added to the HUD turns up in
        // this list until it is either excluded or added to the expected names, which are in
        // ordinal order.
        Assert.All(onFoot, t => Assert.True(t.ActiveSelf, t.Name));
        Assert.False(f.Hud.KeysController.IsPC);
        Assert.Equal(0, f.Runner.Input.CursorCalls);
        f.Tap(KeyCode.Escape);
        f.Tap(KeyCode.Tab);
        f.Tap(KeyCode.P);
        // The cursor is unlocked here even in play, because no layer ever locked it; on a desktop
        // the same panel expects true.
        Assert.Equal((PanelType.Game, 1f, false), Seen(f));
        Assert.Equal(0, f.Runner.Input.CursorCalls);
    }

    [Fact]
    public void On_a_desktop_the_touch_only_controls_are_hidden_and_the_layer_is_the_instance_until_destroyed()
    {
        using var f = Create();
        Assert.All(f.Hud.TouchControls, t => Assert.False(t.ActiveSelf, t.Name));
        Assert.True(f.Hud.KeysController.InHideObjects(f.Hud.TouchControls[0]));
        Assert.Same(f.Hud.KeysController, PCKeysController.instance);
        f.Run(() => f.World.Destroy(f.Hud.KeysController));
        // The static instance would outlive its component if destruction did not clear it, so a
        // frame is given for that to happen.
        f.Step();
        Assert.Null(PCKeysController.instance);
        // The scene without the layer gets a free pointer back.
        Assert.False(f.CursorLocked);
    }

    private sealed class RunningTankDriver : TankDriver
    {
        public override bool Running() => true;
    }

    [Fact]
    public void Vehicle_fire_buttons_answer_by_the_on_screen_button_names_while_driving()
    {
        using var f = Create(b =>
        {
            var hero = b.Scene.RootObjects.Single(o => o.CompareTag("Player"));
            b.World.DestroyImmediate(hero.GetComponent<TankDriver>()!);
            hero.AddComponent<RunningTankDriver>(d => d.isPlayer = true);
        });
        // The button stays held to the end of the test, so the last check sees it still down.
        f.Press(KeyCode.Mouse1);
        f.Step(2);
        f.Run(() =>
        {
            // Mouse1 answers only to the rocket button's name and only for the kind being driven:
            // the other tank button and the same name asked for another vehicle both read false.
            Assert.True(PCKeysController.GetVehicleFireButton(App.Vehicles.VehicleType.Tank, "TankRockets"));
            Assert.False(PCKeysController.GetVehicleFireButton(App.Vehicles.VehicleType.Tank, "TankMinigun"));
            Assert.False(PCKeysController.GetVehicleFireButton(App.Vehicles.VehicleType.Helicopter, "TankRockets"));
            Assert.False(PCKeysController.GetVehicleFireButton(App.Vehicles.VehicleType.Car, "TankRockets"));
        });
        f.Tap(KeyCode.Escape);
        // With the pause screen up, the held button must no longer fire.
        f.Run(() => Assert.False(PCKeysController.GetVehicleFireButton(App.Vehicles.VehicleType.Tank, "TankRockets")));
    }

    /// <summary>
    /// The values 0.5 and 0 show that closing the map restores the scale it found, not simply 1.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void The_map_holds_the_game_while_shown_and_gives_back_the_time_scale_it_found(float before)
    {
        using var f = Create();
        f.Run(() =>
        {
            f.World.Time.TimeScale = before;
            f.Panels.ShowPanel(PanelType.Map);
            // Checked within the same Run, with no frame in between, so showing the panel must
            // itself apply the hold.
            Assert.Equal(Paused, f.World.Time.TimeScale);
            Assert.True(f.Hud.MapCamera.Enabled);
            f.Panels.ShowPanel(PanelType.Game);
        });
        Assert.Equal(before, f.TimeScale);
        Assert.False(f.Hud.MapCamera.Enabled);
    }

    /// <summary>
    /// 1000 and -5000 overshoot and stop at the limits, while 100 lands between them at -200. NaN
    /// must leave the size as it was, since it compares false with both limits and would otherwise
    /// spread into later sums.
    /// </summary>
    [Theory]
    [InlineData(1000f, MapPanel.MaxSize)]
    [InlineData(-5000f, MapPanel.MinSize)]
    [InlineData(100f, -200f)]
    [InlineData(float.NaN, MapPanel.StartSize)]
    public void Zooming_the_map_keeps_its_size_within_the_limits(float value, float size)
    {
        using var f = Create();
        f.Run(() => f.Hud.MapPanel.ZoomMap(value));
        Assert.Equal(size, f.Hud.MapCamera.OrthographicSize);
    }

    [Fact]
    public void On_a_desktop_the_touch_controls_stay_hidden_when_a_panel_shows_its_widgets_again()
    {
        using var f = Create();
        f.Run(() =>
        {
            f.Panels.ShowPanel(PanelType.Pause);
            f.Panels.ShowPanel(PanelType.Game);
        });
        // Shows that the panel really did switch its button back on, so the check after the step
        // tests the layer hiding it again.
        Assert.True(f.Hud.Shared.pauseButton!.ActiveSelf);
        f.Step();
        Assert.All(f.Hud.TouchControls, t => Assert.False(t.ActiveSelf, t.Name));
    }
}
