using System.Numerics;
using System.Text;
using Engine;
using Raylib = Raylib_cs.Raylib;
using KeyboardKey = Raylib_cs.KeyboardKey;
using MouseButton = Raylib_cs.MouseButton;

namespace Desktop;

/// <summary>
/// Fills the engine's raw input from raylib once per frame. raylib's mouse has its origin at the top
/// left with y down; the engine's screen points have it at the bottom left with y up, so y is flipped.
/// It is also the cursor device: lock and visibility reach raylib only when the engine changes them.
/// raylib's touch points are not read: on a desktop they mirror the mouse, which the engine already
/// turns into finger 0. A key tapped between two polls is found in raylib's queue of pressed keys, a
/// click between two polls in the X server's raw button events (see <see cref="X11ButtonPresses"/>); each
/// counts as a press of one frame (see <see cref="ShortPresses"/>).
/// </summary>
internal sealed class RaylibInputSource : IInputSource, ICursorDevice, IDisposable
{
    /// <summary>Every key the engine names, with raylib's key; mouse buttons are handled apart.</summary>
    internal static readonly IReadOnlyList<(KeyCode Key, KeyboardKey Raylib)> Keys = BuildKeys();

    internal static readonly IReadOnlyList<(KeyCode Key, MouseButton Button)> MouseButtons =
    [
        (KeyCode.Mouse0, MouseButton.Left),
        (KeyCode.Mouse1, MouseButton.Right),
        (KeyCode.Mouse2, MouseButton.Middle),
    ];

    private readonly StringBuilder typed = new();
    private readonly ShortPresses shortPresses = new();
    private readonly HashSet<KeyboardKey> pressedSincePoll = new();
    private readonly bool[] clickedSincePoll = new bool[3];
    private X11ButtonPresses? clicks;
    private bool clicksOpened;

    public void Poll(RawInputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Clear();
        pressedSincePoll.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) pressedSincePoll.Add((KeyboardKey)k);
        foreach (var (key, rl) in Keys)
            shortPresses.Apply(frame, key, Raylib.IsKeyDown(rl), Raylib.IsKeyPressed(rl), Raylib.IsKeyReleased(rl), pressedSincePoll.Contains(rl));
        ReadClicks();
        foreach (var (key, button) in MouseButtons)
            shortPresses.Apply(frame, key, Raylib.IsMouseButtonDown(button), Raylib.IsMouseButtonPressed(button), Raylib.IsMouseButtonReleased(button), ClickedSincePoll(button));

        int height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var delta = Raylib.GetMouseDelta();
        frame.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        frame.MouseDelta = new Vector2(delta.X, -delta.Y);
        frame.MouseWheel = Raylib.GetMouseWheelMove();

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        frame.Text = typed.ToString();

        frame.HasFocus = Raylib.IsWindowFocused();
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = height;
        frame.Dpi = MonitorDpi();
    }

    public void Dispose()
    {
        clicks?.Dispose();
        clicks = null;
    }

    // The reader opens at the first poll, when the window exists; clicks count while the window has the pointer.
    private void ReadClicks()
    {
        if (!clicksOpened)
        {
            clicksOpened = true;
            clicks = X11ButtonPresses.TryOpen();
        }
        Array.Clear(clickedSincePoll);
        if (clicks is null) return;
        clicks.Drain(clickedSincePoll);
        if (!Raylib.IsWindowFocused() || !(Raylib.IsCursorOnScreen() || Raylib.IsCursorHidden())) Array.Clear(clickedSincePoll);
    }

    private bool ClickedSincePoll(MouseButton button) => button switch
    {
        MouseButton.Left => clickedSincePoll[0],
        MouseButton.Middle => clickedSincePoll[1],
        MouseButton.Right => clickedSincePoll[2],
        _ => false,
    };

    public void SetCursorLocked(bool locked)
    {
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    public void SetCursorVisible(bool visible)
    {
        if (visible) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }

    /// <summary>The current monitor's density from its pixel and physical widths; 0 when either is unknown.</summary>
    internal static float MonitorDpi()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return Dpi(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
    }

    /// <summary>Pixels per inch of a monitor <paramref name="pixels"/> wide and <paramref name="millimetres"/> wide; 0 when either is unknown.</summary>
    internal static float Dpi(int pixels, int millimetres) => pixels > 0 && millimetres > 0 ? pixels / (millimetres / 25.4f) : 0f;

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
            (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Numlock, KeyboardKey.NumLock),
            (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        for (int i = 0; i < 26; i++) keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            keys.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 12; i++) keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return keys.ToArray();
    }
}
