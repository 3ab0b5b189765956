/*
 * Tests how buttons, axes and cursor requests behave in each control mode, using simulated keys,
 * mouse and touches. The usual path is to set input on the runner, step one frame so the world
 * takes it in, and then read InputUtils or a control inside the runner. Keyboard mode goes through
 * the input map, while touch mode goes through on-screen controls that the tests lay out
 * themselves. Pausing is a time scale at or near 0, and it silences keys but not touch buttons.
 * The static state of GameControl and InputUtils is checked as well.
 */
using System.Numerics;
using App;
using App.GUI;
using App.Util;
using App.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests;

public class InputTests
{
    /// <summary>
    /// Rows are indexes into the button table; xUnit can serialise an int, so each button shows up
    /// as a case of its own.
    /// </summary>
    public static TheoryData<int> AllButtons()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < InputUtils.All.Count; i++) data.Add(i);
        return data;
    }

    // "Map" and "Pause" have no key: Tab, P and Escape belong to the desktop keyboard layer alone.
    private static bool Keyless(InputButton button) => button == InputUtils.Map || button == InputUtils.Pause;

    /// <summary>
    /// Leaves out the buttons without a key, for which there is nothing to press in keyboard mode.
    /// </summary>
    public static TheoryData<int> KeyedButtons()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < InputUtils.All.Count; i++)
            if (!Keyless(InputUtils.All[i])) data.Add(i);
        return data;
    }

    /// <summary>
    /// Finds the main key through the input map, by exact name. An unknown name makes First throw,
    /// so a button missing from the map fails its test at once.
    /// </summary>
    private static KeyCode KeyOf(HeadlessRunner runner, InputButton button) =>
        InputSystem.Of(runner.World).Map.Entries.First(e => e.Name == button.InputName).Positive;

    /// <summary>
    /// Reads held, just pressed and just released in a single call, so the three belong to the same
    /// frame.
    /// </summary>
    private static (bool Pressed, bool Down, bool Up) Read(HeadlessRunner runner, InputButton b) => runner.Run(() => (b.IsPressed, b.IsDown, b.IsUP));

    [Theory]
    [MemberData(nameof(KeyedButtons))]
    public void In_keyboard_mode_every_button_follows_its_key_and_reads_false_while_paused(int index)
    {
        var button = InputUtils.All[index];
        using var runner = GameFixture.Runner(ControlMode.Keyboard);
        runner.Start(b => { });
        var key = KeyOf(runner, button);

        runner.Input.Press(key);
        runner.Step();
        Assert.Equal((true, true, false), Read(runner, button));
        // Down lasts one frame: with the key still held, the next step leaves only the pressed
        // flag.
        runner.Step();
        Assert.Equal((true, false, false), Read(runner, button));
        runner.Input.Release(key);
        runner.Step();
        Assert.Equal((false, false, true), Read(runner, button));

        // A tiny scale counts as paused just as 0 does. Both the press and the release are tried,
        // since neither may show through during a pause.
        foreach (var scale in new[] { 0.0001f, 0f })
        {
            runner.World.Time.TimeScale = scale;
            runner.Input.Press(key);
            runner.Step();
            Assert.Equal((false, false, false), Read(runner, button));
            runner.Input.Release(key);
            runner.Step();
            Assert.Equal((false, false, false), Read(runner, button));
        }
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_map_and_pause_buttons_follow_none_of_the_keys_that_the_keyboard_layer_owns()
    {
        using var runner = GameFixture.Runner(ControlMode.Keyboard);
        runner.Start(b => { });
        // Each key is released before the next is pressed, so a failure points at one key alone.
        foreach (var key in new[] { KeyCode.Tab, KeyCode.P, KeyCode.Escape })
        {
            runner.Input.Press(key);
            runner.Step();
            Assert.Equal((false, false, false), Read(runner, InputUtils.Map));
            Assert.Equal((false, false, false), Read(runner, InputUtils.Pause));
            runner.Input.Release(key);
            runner.Step();
        }
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_table_names_forty_buttons_with_a_keyboard_name_each()
    {
        Assert.Equal(40, InputUtils.All.Count);
        Assert.All(InputUtils.All, b => Assert.NotEmpty(b.InputName));
        // Keys are looked up by this exact string, so changing its spelling here or in the input
        // map alone would break the button.
        Assert.Equal("StartShoping", InputUtils.StartShopping.InputName);
        // These four have no on-screen control, so the touch tests must treat them separately.
        Assert.Equal(new[] { "Map", "Pause", "SwitchCamera", "SwitchWeapon" }, InputUtils.All.Where(b => b.ButtonName.Length == 0).Select(b => b.InputName));
    }

    /// <summary>
    /// Makes one touch button for each different control name, since buttons may share a control,
    /// and returns them by that name. They stand in rows of ten, 100 apart and 60 wide, so no touch
    /// can land on two: number 11 goes to (140, 140).
    /// </summary>
    private static Dictionary<string, TouchButton> TouchHud(SceneBuilder b)
    {
        var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
        var controls = new Dictionary<string, TouchButton>();
        int i = 0;
        foreach (var name in InputUtils.All.Select(x => x.ButtonName).Where(n => n.Length > 0).Distinct())
        {
            var go = b.CreateObject(name, canvas.Transform);
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(40f + (i % 10 * 100f), 40f + (i / 10 * 100f)), new Vector2(60f, 60f));
            controls[name] = go.AddComponent<TouchButton>();
            i++;
        }
        return controls;
    }

    private static Vector2 CentreOf(TouchButton button) => button.Rect.ScreenRect.Center;

    [Theory]
    [MemberData(nameof(AllButtons))]
    public void In_touch_mode_a_button_follows_its_on_screen_control_also_while_paused(int index)
    {
        var button = InputUtils.All[index];
        using var runner = GameFixture.Runner(ControlMode.Touch);
        Dictionary<string, TouchButton>? controls = null;
        runner.Start(b => controls = TouchHud(b));
        runner.Step();
        // Slows the world to the paused scale before any input, so all the checks below hold
        // during a pause, unlike in keyboard mode.
        runner.World.Time.TimeScale = 0.0001f;
        // With no control on the screen, the button must stay silent even when its key is pressed,
        // because touch mode does not read the map.
        if (button.ButtonName.Length == 0)
        {
            runner.Input.Press(KeyOf(runner, button));
            runner.Step();
            Assert.Equal((false, false, false), Read(runner, button));
            return;
        }
        // SetTouches states the whole set of fingers, so this puts one finger on the control and
        // the empty call further down lifts it.
        runner.Input.SetTouches((1, CentreOf(controls![button.ButtonName])));
        runner.Step();
        Assert.Equal((true, true, false), Read(runner, button));
        runner.Step();
        Assert.Equal((true, false, false), Read(runner, button));
        runner.Input.SetTouches();
        runner.Step();
        Assert.Equal((false, false, true), Read(runner, button));
    }

    [Fact]
    public void Vehicle_weapon_buttons_are_matched_within_the_vehicles_own_pair()
    {
        using var runner = GameFixture.Runner(ControlMode.Keyboard);
        runner.Start(b => { });
        // The left mouse button serves several weapon names at once, so the results below differ
        // only by which names a vehicle accepts.
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        runner.Run(() =>
        {
            // The key is held, but this name belongs to the helicopter and not to the tank, so the
            // tank must answer false.
            Assert.False(InputUtils.GetVehicleButton(VehicleType.Tank, "MiniGunButton"));
            Assert.True(InputUtils.GetVehicleButton(VehicleType.Helicopter, "MiniGunButton"));
            Assert.True(InputUtils.GetVehicleButtonDown(VehicleType.Tank, "TankMinigun"));
            Assert.True(InputUtils.GetVehicleButton(VehicleType.Mech, "MechPrimaryAttack"));
            // A car answers false even for a name that works in the tank.
            Assert.False(InputUtils.GetVehicleButton(VehicleType.Car, "TankMinigun"));
            Assert.False(InputUtils.GetVehicleButton(VehicleType.Helicopter, "RocketsButton"));
        });
    }

    [Theory]
    [InlineData(ControlMode.Keyboard)]
    [InlineData(ControlMode.Touch)]
    [InlineData(ControlMode.Simple)]
    public void Axes_come_from_the_mouse_and_keys_in_keyboard_mode_and_from_the_screen_otherwise(ControlMode mode)
    {
        using var runner = GameFixture.Runner(mode);
        runner.Start(b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            var stick = b.CreateObject("JoystickLeft", canvas.Transform);
            // The stick covers 50 to 250 on both axes, so its centre is (150, 150) and its edge
            // lies 100 away.
            stick.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(50f, 50f), new Vector2(200f, 200f));
            stick.AddComponent<VirtualJoystick>(j =>
            {
                j.HorizontalAxis = "HorizontalJoystick";
                j.VerticalAxis = "VerticalJoystick";
            });
        });
        // The mouse looks around only while the pointer is locked, as it is during play on a desktop.
        runner.Run(() => Cursor.LockState = CursorLockMode.Locked);
        runner.Step(2);
        // The finger first lands on the centre, so the later move to 230 is a drag of 80 to the
        // right.
        runner.Input.SetTouches((1, new Vector2(150f, 150f)));
        runner.Input.Press(KeyCode.D);
        runner.Step();
        runner.Input.SetTouches((1, new Vector2(230f, 150f)));
        runner.Input.MoveMouseBy(new Vector2(20f, 0f));
        runner.Step();
        runner.Run(() =>
        {
            if (mode == ControlMode.Keyboard)
            {
                // Mouse travel of 20 gives a look value of 2, a tenth per unit. The held D key
                // drives both the joystick and the horizontal axis.
                Assert.Equal(2f, InputUtils.GetHorizontalLookAxis(), 3);
                Assert.True(InputUtils.GetHorizontalJoystick() > 0f);
                Assert.True(InputUtils.GetAxis("Horizontal") > 0f);
            }
            else
            {
                // Mouse and key are still active here but must not get through; only the drag
                // counts, at 80 / 100 = 0.8.
                Assert.Equal(0f, InputUtils.GetHorizontalLookAxis());
                Assert.Equal(0.8f, InputUtils.GetHorizontalJoystick(), 3);
                Assert.Equal(0f, InputUtils.GetAxis("Horizontal"));
                Assert.Equal(0f, InputUtils.GetAxis("Mouse X"));
            }
        });
    }

    [Fact]
    public void The_acceleration_joystick_accumulates_the_look_axis_and_clamps_at_one()
    {
        using var runner = GameFixture.Runner(ControlMode.Keyboard);
        AccelerationJoystick? joystick = null;
        runner.Start(b => joystick = b.Object("Joystick").AddComponent<AccelerationJoystick>());
        // As during play: the look axes move only while the pointer is locked.
        runner.Run(() => Cursor.LockState = CursorLockMode.Locked);
        runner.Step(2);
        // Downward travel raises the value by a hundredth per unit, so -30 gives 0.3.
        runner.Input.MoveMouseBy(new Vector2(0f, -30f));
        runner.Step();
        Assert.Equal(0.3f, joystick!.GetVerticalAxis(), 3);
        // A frame without movement changes nothing: the value is a running sum and does not spring
        // back.
        runner.Step();
        Assert.Equal(0.3f, joystick.GetVerticalAxis(), 3);
        // 0.3 + 2 would be 2.3 and is held at 1. The next move then starts from that 1, and 1 - 5
        // = -4 is held at -1.
        runner.Input.MoveMouseBy(new Vector2(0f, -200f));
        runner.Step();
        Assert.Equal(1f, joystick.GetVerticalAxis());
        runner.Input.MoveMouseBy(new Vector2(0f, 500f));
        runner.Step();
        Assert.Equal(-1f, joystick.GetVerticalAxis());
    }

    [Fact]
    public void An_easy_button_held_for_a_second_is_pressed_for_its_first_fifth()
    {
        using var runner = GameFixture.Runner(ControlMode.Touch);
        EasyButton? button = null;
        runner.Start(b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            var go = b.CreateObject("Easy", canvas.Transform);
            go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(100f, 100f));
            go.AddComponent<Image>();
            button = go.AddComponent<EasyButton>();
        });
        runner.Step();
        // The button spans 100 to 200 on both axes, so this is its centre.
        runner.Input.SetMousePosition(new Vector2(150f, 150f));
        runner.Input.Press(KeyCode.Mouse0);
        var pressed = new List<bool>();
        var real = new List<bool>();
        // Holds the button for 60 frames and notes both flags in each: RealPressed follows the
        // finger, while Pressed ends by itself after about a fifth of them.
        for (int i = 0; i < 60; i++)
        {
            runner.Step();
            runner.Run(() =>
            {
                pressed.Add(button!.Pressed);
                real.Add(button.RealPressed);
            });
        }
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
        Assert.All(real, Assert.True);
        // A fifth of 60 frames is 12; one frame either way is allowed for where the time limit
        // falls between steps.
        Assert.InRange(pressed.TakeWhile(p => p).Count(), 11, 13);
        Assert.All(pressed.Skip(13), Assert.False);
        Assert.False(button!.RealPressed);
    }

    /// <summary>
    /// Runs a full pause and resume with the touch controls listed for hiding, to show that
    /// changing panels does not bring them back.
    /// </summary>
    [Fact]
    public void Game_control_keeps_touch_controls_hidden_and_leaves_the_cursor_and_the_pause_key_to_the_keyboard_layer()
    {
        using var runner = GameFixture.Runner(ControlMode.Keyboard);
        HudFixture? hud = null;
        GameControl? control = null;
        runner.Start(b =>
        {
            hud = HudFixture.Build(b);
            control = b.Object("GameControl").AddComponent<GameControl>(c =>
                c.touchControlsToHide = new GameObject?[] { hud.Gui.leftJoystick, hud.Gui.pauseButton });
        });
        runner.Step(3);
        Assert.False(hud!.Gui.leftJoystick!.ActiveSelf);
        Assert.False(hud.Gui.pauseButton!.ActiveSelf);

        runner.Input.Tap(KeyCode.P);
        runner.Step(3);
        // The panel is switched through the Pauser directly, and a few frames follow so that the
        // HUD can settle before it is read.
        hud.Pauser.Pause();
        runner.Step(3);
        Assert.Equal(PanelType.Pause, hud.Active);
        hud.Pauser.Resume();
        runner.Step(3);
        Assert.Equal(PanelType.Game, hud.Active);
        // Neither starting, nor the P key, nor the pause cycle may touch the real cursor.
        Assert.Equal(0, runner.Input.CursorCalls);
        Assert.False(hud.Gui.leftJoystick.ActiveSelf);
        // The static manager must point at the component of this scene, not at one left from an
        // earlier world.
        Assert.Same(GameControl.manager, control);
    }

    [Fact]
    public void The_cursor_requests_are_wishes_that_write_nothing()
    {
        using var runner = GameFixture.Runner(ControlMode.Keyboard);
        runner.Start(b => { });
        // Null means that nothing was asked for yet; after a request, true wants the cursor free
        // and false wants it locked.
        Assert.Null(InputUtils.WantedCursorFree);
        runner.Run(InputUtils.LockCursor);
        Assert.False(InputUtils.WantedCursorFree);
        runner.Run(InputUtils.ActivateCursor);
        Assert.True(InputUtils.WantedCursorFree);
        runner.Run(InputUtils.DeactivateCursor);
        // Gives the world two frames in which a request could reach the cursor, before checking
        // that none did.
        runner.Step(2);
        Assert.False(InputUtils.WantedCursorFree);
        Assert.Equal(0, runner.Input.CursorCalls);
        Assert.Equal(CursorLockMode.None, InputSystem.Of(runner.World).CursorLockState);
    }

    [Fact]
    public void Getting_in_twice_within_three_seconds_sets_driving_once()
    {
        using var runner = GameFixture.Runner(ControlMode.Touch);
        GameControl? control = null;
        runner.Start(b => control = b.Object("GameControl").AddComponent<GameControl>());
        // The flag is static and outlives a world, so the test sets its own starting value.
        GameControl.driving = false;
        control!.GetInVehicle();
        Assert.True(GameControl.driving);
        // No time has passed since getting in, so this call falls within the three-second limit
        // and is ignored; driving stays true.
        control.GetOutVehicle();
        Assert.True(GameControl.driving);
        // 3.1 seconds clear the limit, and the same call now takes effect.
        runner.StepSeconds(3.1);
        control.GetOutVehicle();
        Assert.False(GameControl.driving);
    }
}
