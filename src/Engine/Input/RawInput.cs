using System.Numerics;

namespace Engine;

/// <summary>
/// The raw device state of one frame, sampled once at the start of the frame and constant through
/// its fixed steps. Mouse positions are screen points: origin bottom-left, y up.
/// </summary>
public sealed class RawInputFrame
{
    private readonly HashSet<KeyCode> held = new();
    private readonly HashSet<KeyCode> down = new();
    private readonly HashSet<KeyCode> up = new();
    private readonly List<RawTouch> touches = new();

    /// <summary>Keys held now.</summary>
    public IReadOnlySet<KeyCode> Held => held;

    /// <summary>Keys that went down since the last frame.</summary>
    public IReadOnlySet<KeyCode> Down => down;

    /// <summary>Keys that went up since the last frame.</summary>
    public IReadOnlySet<KeyCode> Up => up;

    /// <summary>Mouse position in screen points.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse movement since the last frame.</summary>
    public Vector2 MouseDelta { get; set; }

    /// <summary>Wheel movement since the last frame.</summary>
    public float MouseWheel { get; set; }

    /// <summary>Text typed since the last frame.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The fingers on a touch screen now, in the device's order (empty on a plain desktop).</summary>
    public IReadOnlyList<RawTouch> Touches => touches;

    /// <summary>Device tilt as acceleration in g; zero where there is no sensor.</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Whether the window has the keyboard focus.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Window width in pixels; 0 when the source does not report the screen.</summary>
    public int ScreenWidth { get; set; }

    /// <summary>Window height in pixels; 0 when the source does not report the screen.</summary>
    public int ScreenHeight { get; set; }

    /// <summary>Screen density; 0 or less when the device does not know it.</summary>
    public float Dpi { get; set; }

    /// <summary>Adds a finger on the touch screen.</summary>
    public void AddTouch(int fingerId, Vector2 position) => touches.Add(new RawTouch(fingerId, position));

    /// <summary>Whether the key is held.</summary>
    public bool GetKey(KeyCode key) => held.Contains(key);

    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => down.Contains(key);

    /// <summary>Whether the key went up this frame.</summary>
    public bool GetKeyUp(KeyCode key) => up.Contains(key);

    /// <summary>Marks a key held, and pressed this frame when <paramref name="pressedNow"/>.</summary>
    public void SetHeld(KeyCode key, bool pressedNow)
    {
        held.Add(key);
        if (pressedNow) down.Add(key);
    }

    /// <summary>Marks a key released this frame.</summary>
    public void SetReleased(KeyCode key)
    {
        held.Remove(key);
        up.Add(key);
    }

    /// <summary>Clears everything.</summary>
    public void Clear()
    {
        held.Clear();
        down.Clear();
        up.Clear();
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        Text = string.Empty;
        touches.Clear();
        Acceleration = Vector3.Zero;
        HasFocus = true;
        ScreenWidth = 0;
        ScreenHeight = 0;
        Dpi = 0f;
    }

    /// <summary>Copies another frame into this one.</summary>
    public void CopyFrom(RawInputFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Clear();
        held.UnionWith(other.held);
        down.UnionWith(other.down);
        up.UnionWith(other.up);
        MousePosition = other.MousePosition;
        MouseDelta = other.MouseDelta;
        MouseWheel = other.MouseWheel;
        Text = other.Text;
        touches.AddRange(other.touches);
        Acceleration = other.Acceleration;
        HasFocus = other.HasFocus;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        Dpi = other.Dpi;
    }
}

/// <summary>One finger on a touch screen as the device reports it: an id that stays the same while it touches, and a screen point.</summary>
/// <param name="FingerId">The finger's id, unique among the fingers down.</param>
/// <param name="Position">Screen point: origin bottom-left, y up, pixels.</param>
public readonly record struct RawTouch(int FingerId, Vector2 Position);

/// <summary>
/// A device whose pointer can be locked and hidden. The engine calls it once at the end of a frame,
/// and only for a state that differs from what it last applied.
/// </summary>
public interface ICursorDevice
{
    /// <summary>Locks the pointer to the window and hides it, or frees it and shows it.</summary>
    void SetCursorLocked(bool locked);

    /// <summary>Shows or hides the free pointer.</summary>
    void SetCursorVisible(bool visible);
}

/// <summary>Hands the engine one raw input frame per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the device state of this frame.</summary>
    void Poll(RawInputFrame frame);
}

/// <summary>The world's input: this frame's raw device state.</summary>
public sealed class InputState
{
    /// <summary>This frame's raw input.</summary>
    public RawInputFrame Raw { get; } = new();

    /// <summary>Where raw input comes from; null gives no input.</summary>
    public IInputSource? Source { get; set; }

    internal void Sample()
    {
        if (Source is null) Raw.Clear();
        else Source.Poll(Raw);
    }
}

/// <summary>
/// Input driven by a script, for tests and the smoke run: keys held, pressed and released, mouse
/// moves, buttons and wheel, fingers, focus, screen and tilt. Edges are computed from what is held
/// between polls. It is also a cursor device that records what the engine applied.
/// </summary>
public sealed class ScriptedInputSource : IInputSource, ICursorDevice
{
    private readonly HashSet<KeyCode> holding = new();
    private readonly HashSet<KeyCode> previous = new();
    private readonly HashSet<KeyCode> tapped = new();
    private Vector2 mouse;
    private Vector2 mouseDelta;
    private float wheel;
    private string text = string.Empty;
    private readonly List<RawTouch> fingers = new();
    private Vector3 acceleration;
    private bool focus = true;
    private int screenWidth;
    private int screenHeight;
    private float dpi;

    /// <summary>Starts holding a key (it goes down at the next poll).</summary>
    public void Press(KeyCode key) => holding.Add(key);

    /// <summary>Stops holding a key (it goes up at the next poll).</summary>
    public void Release(KeyCode key) => holding.Remove(key);

    /// <summary>Presses and releases a key within one frame.</summary>
    public void Tap(KeyCode key) => tapped.Add(key);

    /// <summary>Releases every key.</summary>
    public void ReleaseAll() => holding.Clear();

    /// <summary>Whether the script holds the key.</summary>
    public bool IsHolding(KeyCode key) => holding.Contains(key);

    /// <summary>Moves the mouse to a screen point.</summary>
    public void MoveMouse(Vector2 position)
    {
        mouseDelta += position - mouse;
        mouse = position;
    }

    /// <summary>Moves the mouse by <paramref name="delta"/> pixels (a locked pointer moves this way too).</summary>
    public void MoveMouseBy(Vector2 delta)
    {
        mouseDelta += delta;
        mouse += delta;
    }

    /// <summary>Puts the mouse at a screen point without any movement (a warp).</summary>
    public void SetMousePosition(Vector2 position) => mouse = position;

    /// <summary>Turns the wheel.</summary>
    public void Scroll(float amount) => wheel += amount;

    /// <summary>Turns the wheel by <paramref name="notches"/> (up positive).</summary>
    public void Wheel(float notches) => wheel += notches;

    /// <summary>Sets the fingers on the touch screen from the next poll on; a finger left out has lifted.</summary>
    public void SetTouches(params (int FingerId, Vector2 Position)[] touches)
    {
        ArgumentNullException.ThrowIfNull(touches);
        fingers.Clear();
        foreach (var (id, position) in touches) fingers.Add(new RawTouch(id, position));
    }

    /// <summary>Gives or takes the window focus.</summary>
    public void SetFocus(bool hasFocus) => focus = hasFocus;

    /// <summary>Reports a screen size and density from the next poll on (density 0 means unknown).</summary>
    public void SetScreen(int width, int height, float dotsPerInch = 96f)
    {
        screenWidth = width;
        screenHeight = height;
        dpi = dotsPerInch;
    }

    /// <summary>Sets the device tilt.</summary>
    public void SetAcceleration(Vector3 value) => acceleration = value;

    /// <summary>Whether the engine has locked the pointer on this device.</summary>
    public bool CursorLocked { get; private set; }

    /// <summary>Whether the engine shows the free pointer on this device.</summary>
    public bool CursorVisible { get; private set; } = true;

    /// <summary>How many cursor calls the engine has made on this device.</summary>
    public int CursorCalls { get; private set; }

    /// <inheritdoc />
    public void SetCursorLocked(bool locked)
    {
        CursorLocked = locked;
        CursorVisible = !locked;
        CursorCalls++;
    }

    /// <inheritdoc />
    public void SetCursorVisible(bool visible)
    {
        CursorVisible = visible;
        CursorCalls++;
    }

    /// <summary>Types text.</summary>
    public void Type(string value) => text += value;

    /// <inheritdoc />
    public void Poll(RawInputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.Clear();
        foreach (var k in holding) frame.SetHeld(k, !previous.Contains(k));
        foreach (var k in previous)
            if (!holding.Contains(k)) frame.SetReleased(k);
        foreach (var k in tapped)
        {
            if (holding.Contains(k)) continue;
            frame.SetHeld(k, true);
            frame.SetReleased(k);
        }
        tapped.Clear();
        previous.Clear();
        previous.UnionWith(holding);
        frame.MousePosition = mouse;
        frame.MouseDelta = mouseDelta;
        frame.MouseWheel = wheel;
        frame.Text = text;
        foreach (var f in fingers) frame.AddTouch(f.FingerId, f.Position);
        frame.Acceleration = acceleration;
        frame.HasFocus = focus;
        frame.ScreenWidth = screenWidth;
        frame.ScreenHeight = screenHeight;
        frame.Dpi = dpi;
        mouseDelta = Vector2.Zero;
        wheel = 0f;
        text = string.Empty;
    }
}
