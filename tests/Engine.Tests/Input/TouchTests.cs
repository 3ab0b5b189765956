/*
 * Tests touch input on two levels: the raw list in Input.Touches, and the on-screen stick, pad and
 * buttons that take fingers from it. SetTouches gives the complete set of fingers now down, so a
 * finger missing from the next call has been lifted. Each Step compares the new set with the last
 * one to produce phases, movement and button edges. Positions have their origin at the lower left,
 * with y growing upward.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class TouchTests
{
    /// <summary>
    /// Joins finger id and phase in list order, as in "3Began,7Began", so one comparison checks
    /// ids, phases and order. No touches give an empty string.
    /// </summary>
    private static string Phases() => string.Join(",", Input.Touches.Select(t => $"{t.FingerId}{t.Phase}"));

    [Fact]
    public void The_left_mouse_button_is_finger_zero()
    {
        using var runner = UiFixture.Runner();
        var seen = new List<string>();
        var at = new Vector2(10f, 20f);
        runner.Input.SetMousePosition(at);
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        seen.Add(Phases());
        runner.Input.MoveMouse(at + new Vector2(5f, 0f));
        runner.Step();
        seen.Add(Phases());
        Assert.Equal(new Vector2(5f, 0f), Input.GetTouch(0).DeltaPosition);
        // No movement was fed, so the held finger turns Stationary.
        runner.Step();
        seen.Add(Phases());
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
        seen.Add(Phases());
        runner.Step();
        seen.Add(Phases());
        // Press and release arrive within one frame, but a touch has one phase at a time, so the
        // tap is spread over two frames: Began, then Ended.
        runner.Input.Tap(KeyCode.Mouse0);
        runner.Step();
        seen.Add(Phases());
        runner.Step();
        seen.Add(Phases());
        Assert.Equal(new[] { "0Began", "0Moved", "0Stationary", "0Ended", "", "0Began", "0Ended" }, seen);
        // The ended touch leaves the list after its frame, so index 0 is out of range.
        runner.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Real_fingers_keep_their_ids_and_come_before_the_mouse()
    {
        using var runner = UiFixture.Runner();
        runner.Input.SetTouches((3, new Vector2(10f, 10f)), (7, new Vector2(50f, 50f)));
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        Assert.Equal("3Began,7Began,0Began", Phases());
        // Finger 3 is missing and therefore ends. It is listed behind the finger still down but
        // before the mouse, which stays last.
        runner.Input.SetTouches((7, new Vector2(52f, 49f)));
        runner.Step();
        Assert.Equal("7Moved,3Ended,0Stationary", Phases());
        Assert.Equal(new Vector2(2f, -1f), Input.Touches[0].DeltaPosition);
        // Losing the focus cancels the touches still down, the mouse's included. Finger 3 ended a
        // frame earlier and is no longer listed.
        runner.Input.SetFocus(false);
        runner.Step();
        Assert.Equal("7Canceled,0Canceled", Phases());
    }
}

/// <summary>
/// Exercises the on-screen controls through TouchControls, the lookup by name that game code uses.
/// Build lays out the same three controls for nearly all tests, which then place fingers by
/// coordinates and step.
/// </summary>
public class TouchControlTests
{
    /// <summary>
    /// Keeps the built controls within reach, along with counts of how often the pad gained and
    /// lost a finger.
    /// </summary>
    private sealed class Hud
    {
        public VirtualJoystick Stick = null!;
        public TouchPad Pad = null!;
        public TouchButton Jump = null!;
        public int Starts, Ups;
    }

    // Joystick 200 × 200 at the lower left, jump button at the lower right, camera pad on the right half above it.
    private static Hud Build(HeadlessRunner runner, bool swipeIn = false)
    {
        var hud = new Hud();
        runner.Start(b =>
        {
            var canvas = UiFixture.Canvas(b.World);
            hud.Pad = UiFixture.Add<TouchPad>(canvas, "CameraPad", 640f, 200f, 640f, 520f, p => p.SwipeIn = swipeIn);
            hud.Stick = UiFixture.Add<VirtualJoystick>(canvas, "JoystickLeft", 50f, 50f, 200f, 200f, j =>
            {
                j.HorizontalAxis = "HorizontalJoystick";
                j.VerticalAxis = "VerticalJoystick";
            });
            hud.Jump = UiFixture.Add<TouchButton>(canvas, "JumpButton", 1100f, 50f, 120f, 120f);
        });
        // The pad reports through events, so they are counted here to show that one touch gives
        // one start and one end.
        hud.Pad.TouchStart += () => hud.Starts++;
        hud.Pad.TouchUp += () => hud.Ups++;
        // Runs a frame with no fingers down, so the fingers a test sets next are new ones.
        runner.Step();
        return hud;
    }

    /// <summary>
    /// Looked up again at each use because each test builds its own world. It can be used only
    /// after the controls have been built.
    /// </summary>
    private static TouchControls Kit => TouchControls.Current!;

    [Fact]
    public void Three_fingers_work_a_joystick_a_pad_and_a_button_at_once()
    {
        using var runner = UiFixture.Runner();
        var hud = Build(runner);
        // The stick's centre, a point inside the pad, and the button's centre.
        runner.Input.SetTouches((1, new Vector2(150f, 150f)), (2, new Vector2(900f, 400f)), (3, new Vector2(1160f, 110f)));
        runner.Step();
        Assert.True(Kit.GetButtonDown("JumpButton"));
        Assert.True(Kit.GetButton("JumpButton"));
        Assert.Equal(1, hud.Starts);

        // Finger 1 is 80 right of the centre of a stick with radius 100, giving 0.8. The pad moved
        // by (10, -5) and reads a tenth of that, 1 and -0.5. Finger 3 has left the button, which
        // still holds it.
        runner.Input.SetTouches((1, new Vector2(230f, 150f)), (2, new Vector2(910f, 395f)), (3, new Vector2(1300f, 300f)));
        runner.Step();
        Assert.Equal(0.8f, Kit.GetAxis("HorizontalJoystick"), 4);
        Assert.Equal(0f, Kit.GetAxis("VerticalJoystick"), 4);
        Assert.Equal(1f, Kit.GetAxis("Horizontal"), 4);
        Assert.Equal(-0.5f, Kit.GetAxis("Vertical"), 4);
        Assert.False(Kit.GetButtonDown("JumpButton"));
        Assert.True(Kit.GetButton("JumpButton"));

        // Finger 1 is now 250 above the centre, and the axis stops at 1. Finger 2 has not moved,
        // so the pad reads 0: it reports movement, not position.
        runner.Input.SetTouches((1, new Vector2(150f, 400f)), (2, new Vector2(910f, 395f)));
        runner.Step();
        Assert.Equal(1f, Kit.GetAxis("VerticalJoystick"), 4);
        Assert.Equal(0f, Kit.GetAxis("Horizontal"));
        Assert.True(Kit.GetButtonUp("JumpButton"));
        Assert.False(Kit.GetButton("JumpButton"));

        runner.Input.SetTouches();
        runner.Step();
        Assert.Equal(0f, Kit.GetAxis("VerticalJoystick"));
        Assert.Equal(1, hud.Ups);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_finger_outside_the_round_stick_or_on_a_busy_control_is_not_taken_by_it()
    {
        using var runner = UiFixture.Runner();
        Build(runner);
        // Inside the stick's square but about 134 from its centre at (150, 150), beyond the radius
        // of 100.
        runner.Input.SetTouches((1, new Vector2(55f, 55f)));
        runner.Step();
        Assert.False(Kit.TryGet("JoystickLeft")!.HasFinger);

        // Fingers 2 and 4 land on the button in the same frame; it keeps the first and ignores the
        // other.
        runner.Input.SetTouches((1, new Vector2(55f, 55f)), (2, new Vector2(1160f, 110f)), (4, new Vector2(1170f, 100f)));
        runner.Step();
        Assert.Equal(2, Kit.TryGetButton("JumpButton")!.FingerId);
    }

    [Fact]
    public void A_finger_swiped_from_a_button_onto_a_swipe_in_pad_moves_to_the_pad()
    {
        using var runner = UiFixture.Runner();
        var hud = Build(runner, swipeIn: true);
        runner.Input.SetTouches((5, new Vector2(1160f, 110f)));
        runner.Step();
        Assert.True(Kit.GetButton("JumpButton"));

        // Off the button and inside the pad. The button's release and the pad's start must fall in
        // this same frame.
        runner.Input.SetTouches((5, new Vector2(1000f, 300f)));
        runner.Step();
        Assert.True(Kit.GetButtonUp("JumpButton"));
        Assert.False(Kit.GetButton("JumpButton"));
        Assert.Equal(1, hud.Starts);
        Assert.Equal(5, hud.Pad.FingerId);

        // Once taken over, the finger drives the pad as usual: 10 units give 1.
        runner.Input.SetTouches((5, new Vector2(1010f, 300f)));
        runner.Step();
        Assert.Equal(1f, Kit.GetAxis("Horizontal"), 4);
        runner.Input.SetTouches();
        runner.Step();
        Assert.Equal(1, hud.Ups);
    }

    [Fact]
    public void Without_swipe_in_a_button_keeps_a_finger_that_slides_off()
    {
        using var runner = UiFixture.Runner();
        var hud = Build(runner);
        runner.Input.SetTouches((5, new Vector2(1160f, 110f)));
        runner.Step();
        // The same slide as in the swipe-in test, but here the pad does not ask for passing
        // fingers, so the finger stays with the button.
        runner.Input.SetTouches((5, new Vector2(1000f, 300f)));
        runner.Step();
        Assert.True(Kit.GetButton("JumpButton"));
        Assert.Equal(0, hud.Starts);
    }

    [Fact]
    public void A_hidden_control_keeps_its_finger_but_takes_no_new_one_and_is_not_drawn()
    {
        using var runner = UiFixture.Runner();
        var hud = Build(runner);
        // Counted while the button shows. Hiding it must remove exactly one item.
        int drawnWithButton = runner.World.FindFirst<Canvas>()!.DrawList.Count;
        runner.Input.SetTouches((5, new Vector2(1160f, 110f)));
        runner.Step();
        // Hiding comes while finger 5 is down, and the press has to outlive it.
        Kit.SetVisible("JumpButton", false);
        runner.Step();
        Assert.True(Kit.GetButton("JumpButton"));
        Assert.Equal(drawnWithButton - 1, runner.World.FindFirst<Canvas>()!.DrawList.Count);

        runner.Input.SetTouches();
        runner.Step();
        Assert.True(Kit.GetButtonUp("JumpButton"));
        // A new finger on the same spot finds nothing: the hidden button neither takes it nor
        // counts as hit.
        runner.Input.SetTouches((6, new Vector2(1160f, 110f)));
        runner.Step();
        Assert.False(Kit.GetButton("JumpButton"));
        Assert.False(Canvas.HitTest(new Vector2(1160f, 110f)));
        Assert.False(hud.Jump.Visible);
    }

    [Fact]
    public void Disabling_controls_mid_press_releases_them_at_once()
    {
        using var runner = UiFixture.Runner();
        var hud = Build(runner);
        // Finger 1 lands 80 right of the stick's centre and reads 0.8 at once, so the stick
        // measures from its centre and not from where the finger came down.
        runner.Input.SetTouches((1, new Vector2(230f, 150f)), (2, new Vector2(900f, 400f)), (3, new Vector2(1160f, 110f)));
        runner.Step();
        Assert.Equal(0.8f, Kit.GetAxis("HorizontalJoystick"), 4);

        // Two controls are disabled by name, the stick by deactivating its object. The checks come
        // before the next Step because the release must not wait for a frame.
        Kit.SetControlEnabled("JumpButton", false);
        Kit.SetControlEnabled("CameraPad", false);
        hud.Stick.GameObject.SetActive(false);
        Assert.True(Kit.GetButtonUp("JumpButton"));
        Assert.False(Kit.GetButton("JumpButton"));
        Assert.Equal(1, hud.Ups);
        Assert.Equal(0f, Kit.GetAxis("HorizontalJoystick"));

        runner.Step();
        Assert.False(Kit.GetButtonUp("JumpButton"));
        // Finger 3 is still on the button, but it was lost when the button was disabled, and
        // enabling must not turn it into a new press.
        Kit.SetControlEnabled("JumpButton", true);
        runner.Step();
        Assert.False(Kit.GetButton("JumpButton"));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Unknown_names_read_zero_and_false_and_warn_once()
    {
        using var runner = UiFixture.Runner();
        Build(runner);
        // Repeated reads, and different methods asking for the same wrong name, share a single
        // warning.
        for (int i = 0; i < 2; i++)
        {
            Assert.False(Kit.GetButton("JumpButon"));
            Assert.False(Kit.GetButtonDown("JumpButon"));
            Assert.Equal(0f, Kit.GetAxis("Sideways"));
            Kit.SetVisible("JumpButon", false);
        }
        Assert.Null(Kit.TryGetTouchPad("NoPad"));
        // A control that exists but is of another type also gives null.
        Assert.Null(Kit.TryGetTouchPad("JumpButton"));
        Assert.Same(Kit.TryGet("CameraPad"), Kit.TryGetTouchPad("CameraPad"));
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "No touch control is named 'JumpButon'."));
        Assert.Equal(1, runner.Log.Count(LogLevel.Warning, "No touch control defines the axis 'Sideways'."));
    }

    [Fact]
    public void Controls_under_inactive_objects_are_found_by_name_and_sprites_change_by_name()
    {
        using var runner = UiFixture.Runner();
        TouchButton? hidden = null;
        runner.Start(b =>
        {
            var canvas = UiFixture.Canvas(b.World);
            var panel = UiFixture.Box(canvas, "TankPanel", 0f, 0f, 400f, 400f);
            // The panel is switched off before the button is added, so the control must be found
            // by name without its object having been active.
            panel.SetActive(false);
            hidden = UiFixture.Add<TouchButton>(panel.Transform, "TankMinigun", 0f, 0f, 50f, 50f, t => t.NormalColor = Color.Red);
        });
        runner.Step();
        Assert.Same(hidden, Kit.TryGetButton("TankMinigun"));
        var normal = new Sprite(new Texture2D(4, 4));
        var pressed = new Sprite(new Texture2D(4, 4));
        Kit.SetButtonSprites("TankMinigun", normal, pressed);
        Assert.Same(normal, hidden!.NormalSprite);
        Assert.Same(pressed, hidden.PressedSprite);
        // Setting sprites must leave the colour given at creation alone.
        Assert.Equal(Color.Red, hidden.NormalColor);
        Assert.Equal(0f, Kit.GetAxis("Horizontal"));
    }
}
