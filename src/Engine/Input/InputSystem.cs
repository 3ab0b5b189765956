using System.Numerics;

namespace Engine;

/// <summary>
/// The input model of one world: it turns the raw device frame into this frame's keys, input-map
/// buttons and axes, mouse, touches, tilt and screen, and applies the cursor at the end of the frame.
/// Every query answers the same values for the whole frame. It is created on first use and then
/// runs at the start of every frame (<see cref="FramePhase.FrameStart"/>).
/// </summary>
public sealed class InputSystem
{
    private const int KeySlots = 512;
    private const string UnknownInputName = "Input name '{0}' is not in the input map.";
    private const string UnknownKeyName = "Key name '{0}' is not a key.";

    private readonly World world;
    private readonly bool[] held = new bool[KeySlots];
    private readonly bool[] down = new bool[KeySlots];
    private readonly bool[] up = new bool[KeySlots];
    private readonly bool[] stale = new bool[KeySlots];
    private readonly bool[] mouseTaken = new bool[3];
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly List<Touch> touches = new();
    private List<RawTouch> previousFingers = new();
    private List<RawTouch> currentFingers = new();
    private InputMap? map;
    private Dictionary<string, int[]>? groups;
    private float[] smoothed = Array.Empty<float>();
    private int processedFrame = -1;
    private bool mouseFingerDown;
    private bool mouseFingerTapEnds;
    private Vector2 mouseFingerPosition;
    private bool lockChangedOnDevice;

    private InputSystem(World world)
    {
        this.world = world;
        world.Systems.Add(FramePhase.FrameStart, new Stage(this));
        world.Systems.Add(FramePhase.EndOfFrame, new CursorStage(this));
    }

    /// <summary>The input model of <paramref name="world"/>, created (and scheduled) on first use.</summary>
    public static InputSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Globals.Get<InputSystem>() is { } model) return model;
        model = new InputSystem(world);
        world.Globals.Set(model);
        return model;
    }

    /// <summary>
    /// The input map, read from content at the first use. Key axes are smoothed from then on, so a host
    /// that wants smoothing from the very first frame reads this once at start.
    /// </summary>
    public InputMap Map
    {
        get
        {
            if (map is null)
            {
                UseMap(InputMap.Load(world.Resources, world.Log));
                // Loaded in the middle of a frame whose input was already read: this frame counts too.
                if (processedFrame == world.Time.FrameCount) Smooth(world.Time.UnscaledDeltaTime);
            }
            return map!;
        }
    }

    /// <summary>Replaces the input map (tools and tests); axis smoothing starts again from 0.</summary>
    public void UseMap(InputMap inputMap)
    {
        ArgumentNullException.ThrowIfNull(inputMap);
        map = inputMap;
        groups = new Dictionary<string, int[]>(StringComparer.Ordinal);
        var byName = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        for (int i = 0; i < inputMap.Entries.Count; i++)
        {
            var name = inputMap.Entries[i].Name;
            if (!byName.TryGetValue(name, out var list)) byName[name] = list = new List<int>();
            list.Add(i);
        }
        foreach (var (name, list) in byName) groups[name] = list.ToArray();
        smoothed = new float[inputMap.Entries.Count];
    }

    /// <summary>The pointer state written by game code, applied to the device at the end of the frame (a window without the focus keeps it free).</summary>
    public CursorLockMode CursorLockState { get; set; }

    /// <summary>Whether the free pointer is to be shown (a locked pointer is always hidden).</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>Whether the device's pointer is locked now (as last applied).</summary>
    public bool CursorLockedOnDevice { get; private set; }

    /// <summary>Whether the device's pointer is shown now (as last applied).</summary>
    public bool CursorVisibleOnDevice { get; private set; } = true;

    /// <summary>The mouse position in screen points (origin bottom-left, y up).</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>The mouse movement of this frame in pixels; zero in the frame the pointer lock changed.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>This frame's wheel notches, up positive.</summary>
    public float MouseWheel { get; private set; }

    /// <summary>Device tilt; zero on desktop.</summary>
    public Vector3 Acceleration { get; private set; }

    /// <summary>Whether the window has the focus.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>This frame's fingers: real touches first, then the mouse finger.</summary>
    public IReadOnlyList<Touch> Touches
    {
        get
        {
            EnsureFrame();
            return touches;
        }
    }

    /// <summary>How many of this frame's fingers are real touches; the mouse finger, if any, follows them.</summary>
    internal int RealTouchCount { get; private set; }

    /// <summary>Whether the key is held this frame.</summary>
    public bool GetKey(KeyCode key) => Read(held, key);

    /// <summary>Whether the key went down this frame.</summary>
    public bool GetKeyDown(KeyCode key) => Read(down, key);

    /// <summary>Whether the key went up this frame.</summary>
    public bool GetKeyUp(KeyCode key) => Read(up, key);

    /// <summary>Whether the named key is held; an unknown name logs once and reads false.</summary>
    public bool GetKey(string keyName) => TryKey(keyName, out var k) && GetKey(k);

    /// <summary>Whether the named key went down this frame.</summary>
    public bool GetKeyDown(string keyName) => TryKey(keyName, out var k) && GetKeyDown(k);

    /// <summary>Whether the named key went up this frame.</summary>
    public bool GetKeyUp(string keyName) => TryKey(keyName, out var k) && GetKeyUp(k);

    /// <summary>Whether a key of any entry of that name is held.</summary>
    public bool GetButton(string name) => AnyKey(name, held);

    /// <summary>Whether a key of any entry of that name went down this frame.</summary>
    public bool GetButtonDown(string name) => AnyKey(name, down);

    /// <summary>Whether a key of any entry of that name went up this frame.</summary>
    public bool GetButtonUp(string name) => AnyKey(name, up);

    /// <summary>The unsmoothed axis: −1, 0 or +1 for keys; movement × sensitivity for mouse and wheel.</summary>
    public float GetAxisRaw(string name) => Axis(name, smooth: false);

    /// <summary>The smoothed axis for keys (unscaled time, dead zone); mouse and wheel as raw.</summary>
    public float GetAxis(string name) => Axis(name, smooth: true);

    /// <summary>
    /// What the named axis reads for a pointer movement of <paramref name="delta"/> pixels, whoever moved it (a
    /// finger as well as the mouse): its mouse entries with their sensitivity and inversion, its keys and wheel
    /// left out. So a drag that follows any pointer moves at the rate the mouse axes give.
    /// </summary>
    public float PointerAxis(string name, Vector2 delta)
    {
        var g = Group(name);
        if (g is null) return 0f;
        float best = 0f;
        foreach (int i in g)
        {
            var e = map!.Entries[i];
            if (e.Kind is not (InputAxisKind.MouseX or InputAxisKind.MouseY)) continue;
            float v = PointerValue(e, delta, 0f);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    /// <summary>Whether the input map has an entry of that name.</summary>
    public bool HasInput(string name) => groups is not null ? groups.ContainsKey(name) : Map.Contains(name);

    /// <summary>
    /// Marks a mouse button's current press as taken by the UI: input-map entries bound to it read
    /// released until it is let go. Raw key and mouse queries still see it.
    /// </summary>
    public void TakeMouseButton(int button)
    {
        if (button is >= 0 and < 3) mouseTaken[button] = true;
    }

    /// <summary>Whether the UI holds the current press of the mouse button.</summary>
    public bool IsMouseButtonTaken(int button) => button is >= 0 and < 3 && mouseTaken[button];

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Reads this frame's raw state, unless that was already done for this frame.</summary>
    internal void EnsureFrame()
    {
        if (processedFrame == world.Time.FrameCount) return;
        processedFrame = world.Time.FrameCount;
        BeginFrame();
    }

    private void BeginFrame()
    {
        var raw = world.Input.Raw;
        for (int b = 0; b < 3; b++)
            if (mouseTaken[b] && !held[(int)KeyCode.Mouse0 + b]) mouseTaken[b] = false;

        ReadKeys(raw);

        HasFocus = raw.HasFocus;
        MousePosition = raw.MousePosition;
        MouseDelta = lockChangedOnDevice ? Vector2.Zero : raw.MouseDelta;
        lockChangedOnDevice = false;
        MouseWheel = raw.MouseWheel;
        Acceleration = raw.Acceleration;
        if (raw.ScreenWidth > 0 && raw.ScreenHeight > 0)
        {
            world.Screen.Width = raw.ScreenWidth;
            world.Screen.Height = raw.ScreenHeight;
            world.Screen.Dpi = raw.Dpi;
        }

        ReadTouches(raw);
        if (map is not null) Smooth(world.Time.UnscaledDeltaTime);
    }

    private void ReadKeys(RawInputFrame raw)
    {
        Array.Clear(down);
        Array.Clear(up);
        var all = KeyNames.All;
        if (!raw.HasFocus)
        {
            // Nothing may stay held while another window has the keys: a key held through the loss
            // reads released until the device reports it let go.
            for (int i = 0; i < all.Count; i++)
            {
                int k = (int)all[i].Key;
                if (held[k]) up[k] = true;
                held[k] = false;
                if (raw.GetKey(all[i].Key)) stale[k] = true;
            }
            return;
        }
        for (int i = 0; i < all.Count; i++)
        {
            var key = all[i].Key;
            int k = (int)key;
            bool was = held[k];
            if (raw.GetKeyDown(key))
            {
                stale[k] = false;
                down[k] = true;
            }
            if (raw.GetKeyUp(key))
            {
                if (stale[k]) stale[k] = false;
                else up[k] = true;
            }
            bool now = raw.GetKey(key) && !stale[k];
            if (was && !now) up[k] = true;
            if (!was && now) down[k] = true;
            held[k] = now;
        }
    }

    private void ReadTouches(RawInputFrame raw)
    {
        touches.Clear();
        (previousFingers, currentFingers) = (currentFingers, previousFingers);
        currentFingers.Clear();
        var fingers = raw.Touches;
        for (int i = 0; i < fingers.Count; i++)
        {
            var f = fingers[i];
            currentFingers.Add(f);
            int p = IndexOf(previousFingers, f.FingerId);
            if (!raw.HasFocus)
            {
                if (p >= 0) touches.Add(new Touch(f.FingerId, f.Position, Vector2.Zero, TouchPhase.Canceled));
                continue;
            }
            if (p < 0)
            {
                touches.Add(new Touch(f.FingerId, f.Position, Vector2.Zero, TouchPhase.Began));
                continue;
            }
            var delta = f.Position - previousFingers[p].Position;
            touches.Add(new Touch(f.FingerId, f.Position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        if (!raw.HasFocus) currentFingers.Clear();
        for (int i = 0; i < previousFingers.Count; i++)
        {
            var f = previousFingers[i];
            if (IndexOf(fingers, f.FingerId) < 0) touches.Add(new Touch(f.FingerId, f.Position, Vector2.Zero, TouchPhase.Ended));
        }
        RealTouchCount = touches.Count;
        EmulateMouseFinger();
    }

    private void EmulateMouseFinger()
    {
        var pos = MousePosition;
        bool free = !CursorLockedOnDevice && HasFocus;
        if (mouseFingerDown)
        {
            if (!free)
            {
                touches.Add(new Touch(0, mouseFingerPosition, Vector2.Zero, TouchPhase.Canceled));
                mouseFingerDown = false;
            }
            else if (!held[(int)KeyCode.Mouse0])
            {
                touches.Add(new Touch(0, pos, pos - mouseFingerPosition, TouchPhase.Ended));
                mouseFingerDown = false;
            }
            else
            {
                var delta = pos - mouseFingerPosition;
                touches.Add(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
        }
        else if (mouseFingerTapEnds)
        {
            // A click shorter than a frame began last frame; it ends now so the UI sees a whole press.
            touches.Add(new Touch(0, mouseFingerPosition, Vector2.Zero, TouchPhase.Ended));
        }
        mouseFingerTapEnds = false;
        if (!mouseFingerDown && free && down[(int)KeyCode.Mouse0])
        {
            touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
            mouseFingerDown = held[(int)KeyCode.Mouse0];
            mouseFingerTapEnds = !mouseFingerDown;
        }
        mouseFingerPosition = pos;
    }

    private static int IndexOf(IReadOnlyList<RawTouch> list, int fingerId)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].FingerId == fingerId) return i;
        return -1;
    }

    private void Smooth(float dt)
    {
        var entries = map!.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Kind != InputAxisKind.Keys) continue;
            float target = KeyAxis(e);
            float v = smoothed[i];
            if (target != 0f)
            {
                if (e.Snap && v != 0f && MathF.Sign(v) != MathF.Sign(target)) v = 0f;
                v = Mathx.MoveTowards(v, target, e.Sensitivity * dt);
            }
            else
            {
                v = Mathx.MoveTowards(v, 0f, e.Gravity * dt);
            }
            smoothed[i] = v;
        }
    }

    // ---- reading ----------------------------------------------------------------------------

    private bool Read(bool[] set, KeyCode key)
    {
        EnsureFrame();
        int k = (int)key;
        return k > 0 && k < KeySlots && set[k];
    }

    private bool ReadForMap(bool[] set, KeyCode key)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeySlots || !set[k]) return false;
        int b = k - (int)KeyCode.Mouse0;
        return b is < 0 or >= 3 || !mouseTaken[b];
    }

    private bool TryKey(string keyName, out KeyCode key)
    {
        if (KeyNames.TryParse(keyName, out key)) return true;
        if (reported.Add("key:" + keyName)) world.Log.Error(UnknownKeyName, keyName);
        return false;
    }

    private int[]? Group(string name)
    {
        EnsureFrame();
        _ = Map;
        if (name is not null && groups!.TryGetValue(name, out var g)) return g;
        name ??= string.Empty;
        if (reported.Add(name)) world.Log.Error(UnknownInputName, name);
        return null;
    }

    private bool AnyKey(string name, bool[] set)
    {
        var g = Group(name);
        if (g is null) return false;
        var entries = map!.Entries;
        foreach (int i in g)
        {
            var e = entries[i];
            if (e.Kind != InputAxisKind.Keys) continue;
            if (ReadForMap(set, e.Positive) || ReadForMap(set, e.Negative) || ReadForMap(set, e.AltPositive) || ReadForMap(set, e.AltNegative))
                return true;
        }
        return false;
    }

    // A mouse or wheel entry's reading; the inversion applies after the sensitivity, as for keys.
    private static float PointerValue(InputMapEntry e, Vector2 delta, float wheel)
    {
        float v = e.Kind switch
        {
            InputAxisKind.MouseX => delta.X * e.Sensitivity,
            InputAxisKind.MouseY => delta.Y * e.Sensitivity,
            _ => wheel * e.Sensitivity,
        };
        return e.Invert ? -v : v;
    }

    private float KeyAxis(InputMapEntry e)
    {
        bool pos = ReadForMap(held, e.Positive) || ReadForMap(held, e.AltPositive);
        bool neg = ReadForMap(held, e.Negative) || ReadForMap(held, e.AltNegative);
        float v = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        return e.Invert ? -v : v;
    }

    private float Axis(string name, bool smooth)
    {
        var g = Group(name);
        if (g is null) return 0f;
        var entries = map!.Entries;
        float best = 0f;
        foreach (int i in g)
        {
            var e = entries[i];
            float v = e.Kind == InputAxisKind.Keys ? (smooth ? smoothed[i] : KeyAxis(e)) : PointerValue(e, MouseDelta, MouseWheel);
            if (smooth && MathF.Abs(v) < e.Dead) v = 0f;
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    // ---- cursor -----------------------------------------------------------------------------

    private void ApplyCursor()
    {
        var device = world.Input.Source as ICursorDevice;
        // Another window has the keys and the pointer: holding the pointer then would trap the user, so the
        // device is freed and shown until the focus comes back, when the wanted state is applied again.
        bool lockNow = CursorLockState == CursorLockMode.Locked && HasFocus;
        if (lockNow != CursorLockedOnDevice)
        {
            device?.SetCursorLocked(lockNow);
            CursorLockedOnDevice = lockNow;
            // Locking hides the pointer and freeing shows it again, on every device.
            CursorVisibleOnDevice = !lockNow;
            lockChangedOnDevice = true;
        }
        bool visibleNow = !HasFocus || (CursorVisible && !lockNow);
        if (visibleNow != CursorVisibleOnDevice)
        {
            device?.SetCursorVisible(visibleNow);
            CursorVisibleOnDevice = visibleNow;
        }
    }

    private sealed class Stage(InputSystem owner) : IFrameSystem
    {
        public void Run(World world)
        {
            owner.EnsureFrame();
            UiSystem.RouteIfPresent(world);
        }
    }

    private sealed class CursorStage(InputSystem owner) : IFrameSystem
    {
        public void Run(World world) => owner.ApplyCursor();
    }
}
