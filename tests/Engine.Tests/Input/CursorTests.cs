/*
 * Checks how the state a game writes to Cursor reaches the input device, and how a locked or
 * UI-claimed mouse then reads through Input. A test makes its own headless runner, writes Cursor
 * or feeds the fake device, and calls Step. Nothing is asserted until a frame has run, because
 * Step is what carries the wanted state to the device and device events to Input. CursorCalls
 * counts device calls, so tests can prove that a frame made none.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class CursorTests
{
    /// <summary>
    /// Runs a replaceable delegate from Update, so that a test's writes happen inside a frame
    /// rather than between two. A null Write does nothing.
    /// </summary>
    private sealed class CursorWriter : Behaviour
    {
        public Action? Write;
        protected override void Update() => Write?.Invoke();
    }

    [Fact]
    public void The_mouse_delta_reads_zero_in_the_frame_the_lock_reaches_the_device()
    {
        using var runner = UiFixture.Runner();
        Cursor.LockState = CursorLockMode.Locked;
        runner.Step();
        Assert.True(runner.Input.CursorLocked);
        Assert.False(runner.Input.CursorVisible);

        // The first movement after the lock is dropped whole. The same 30 units fed again one
        // frame later read 30 × 0.1 = 3 on the axis.
        runner.Input.MoveMouseBy(new Vector2(30f, 5f));
        runner.Step();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));

        runner.Input.MoveMouseBy(new Vector2(30f, 5f));
        runner.Step();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 5);
    }

    [Fact]
    public void Writers_that_undo_each_other_within_a_frame_make_no_device_call()
    {
        using var runner = UiFixture.Runner();
        CursorWriter? writer = null;
        runner.Start(b => writer = b.CreateObject("W").AddComponent<CursorWriter>());
        writer!.Write = () => Cursor.LockState = CursorLockMode.Locked;
        runner.Step();
        Assert.Equal(1, runner.Input.CursorCalls);

        // The delegate runs in five frames, yet the count stays at 1: the state left at the end of
        // a frame counts, not the writes on the way.
        writer.Write = () =>
        {
            Cursor.LockState = CursorLockMode.None;
            Cursor.LockState = CursorLockMode.Locked;
        };
        runner.Step(5);
        Assert.Equal(1, runner.Input.CursorCalls);
        Assert.True(runner.Input.CursorLocked);

        writer.Write = () =>
        {
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = false;
        };
        runner.Step();
        Assert.False(runner.Input.CursorLocked);
        Assert.False(runner.Input.CursorVisible);
        // This frame adds two calls to the first one, although the pointer already read as hidden
        // under the lock.
        Assert.Equal(3, runner.Input.CursorCalls);
    }

    [Fact]
    public void A_window_without_the_focus_frees_the_pointer_and_locks_it_again_when_the_focus_returns()
    {
        using var runner = UiFixture.Runner();
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
        runner.Step();
        Assert.True(runner.Input.CursorLocked);
        // Taken after the lock has settled, so the later checks measure just the focus changes:
        // one call for losing it, one for its return, and none for the idle frames.
        int calls = runner.Input.CursorCalls;

        runner.Input.SetFocus(false);
        runner.Step(3);
        Assert.False(runner.Input.CursorLocked);
        Assert.True(runner.Input.CursorVisible);
        // The wanted state is the game's and stays as it wrote it.
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.Equal(calls + 1, runner.Input.CursorCalls);

        runner.Input.SetFocus(true);
        runner.Step();
        Assert.True(runner.Input.CursorLocked);
        Assert.False(runner.Input.CursorVisible);
        // The pointer moved freely meanwhile: the frame after the lock returns reads no jump.
        runner.Input.MoveMouseBy(new Vector2(400f, 0f));
        runner.Step();
        Assert.Equal(Vector2.Zero, Input.MouseDelta);
        runner.Step(2);
        Assert.Equal(calls + 2, runner.Input.CursorCalls);
    }

    [Fact]
    public void A_locked_cursor_emulates_no_touch_but_its_buttons_still_read()
    {
        using var runner = UiFixture.Runner();
        Cursor.LockState = CursorLockMode.Locked;
        // The lock needs its own frame to reach the device before the button goes down.
        runner.Step();
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetButtonDown("Fire1"));
    }

    [Fact]
    public void A_press_the_ui_takes_does_not_fire_input_map_buttons_until_released()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        UiFixture.Add<Image>(canvas, "Panel", 100f, 100f, 200f, 100f);
        runner.Step();

        // Inside the panel, which spans x 100 to 300 and y 100 to 200.
        runner.Input.SetMousePosition(new Vector2(150f, 150f));
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.False(Input.GetButtonDown("Fire1"));
        // Far outside the panel. The press stays with the UI because of where it began, not where
        // the pointer is now.
        runner.Input.SetMousePosition(new Vector2(900f, 500f));
        runner.Step();
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetButton("Fire1"));
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetButtonUp("Fire1"));

        // The pointer is still at (900, 500), off the panel, so this new press does reach the
        // input map.
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        Assert.True(Input.GetButtonDown("Fire1"));
    }
}
