using System.Numerics;

namespace Engine;

/// <summary>
/// This frame's input in the running world (<see cref="World.Current"/>): input-map buttons and axes,
/// raw keys, mouse, touches and tilt. Every query answers the same values for the whole frame; with
/// no running world every query answers false or zero.
/// </summary>
public static class Input
{
    private static InputSystem? Model => World.Current is { } w ? InputSystem.Of(w) : null;

    /// <summary>Whether a key of the named input is held.</summary>
    public static bool GetButton(string name) => Model?.GetButton(name) ?? false;

    /// <summary>Whether a key of the named input went down this frame.</summary>
    public static bool GetButtonDown(string name) => Model?.GetButtonDown(name) ?? false;

    /// <summary>Whether a key of the named input went up this frame.</summary>
    public static bool GetButtonUp(string name) => Model?.GetButtonUp(name) ?? false;

    /// <summary>The named axis, smoothed for keys.</summary>
    public static float GetAxis(string name) => Model?.GetAxis(name) ?? 0f;

    /// <summary>The named axis without smoothing.</summary>
    public static float GetAxisRaw(string name) => Model?.GetAxisRaw(name) ?? 0f;

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(KeyCode key) => Model?.GetKey(key) ?? false;

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Model?.GetKeyDown(key) ?? false;

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => Model?.GetKeyUp(key) ?? false;

    /// <summary>Whether the named key ("g", "left shift", ...) is held.</summary>
    public static bool GetKey(string keyName) => Model?.GetKey(keyName) ?? false;

    /// <summary>Whether the named key went down this frame.</summary>
    public static bool GetKeyDown(string keyName) => Model?.GetKeyDown(keyName) ?? false;

    /// <summary>Whether the named key went up this frame.</summary>
    public static bool GetKeyUp(string keyName) => Model?.GetKeyUp(keyName) ?? false;

    /// <summary>Whether mouse button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && GetKey(KeyCode.Mouse0 + button);

    /// <summary>Whether the mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && GetKeyDown(KeyCode.Mouse0 + button);

    /// <summary>Whether the mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>The pointer in screen points: origin bottom-left of the window, y up, pixels.</summary>
    public static Vector2 MousePosition
    {
        get
        {
            var m = Model;
            if (m is null) return Vector2.Zero;
            m.EnsureFrame();
            return m.MousePosition;
        }
    }

    /// <summary>This frame's mouse movement in pixels (zero in the frame the pointer lock changed).</summary>
    public static Vector2 MouseDelta
    {
        get
        {
            var m = Model;
            if (m is null) return Vector2.Zero;
            m.EnsureFrame();
            return m.MouseDelta;
        }
    }

    /// <summary>This frame's wheel notches, up positive.</summary>
    public static float MouseScrollDelta
    {
        get
        {
            var m = Model;
            if (m is null) return 0f;
            m.EnsureFrame();
            return m.MouseWheel;
        }
    }

    /// <summary>The number of fingers this frame (the mouse finger included).</summary>
    public static int TouchCount => Model?.Touches.Count ?? 0;

    /// <summary>This frame's finger at <paramref name="index"/> (0 to <see cref="TouchCount"/> − 1).</summary>
    public static Touch GetTouch(int index)
    {
        var list = Model?.Touches;
        if (list is null || index < 0 || index >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "There is no touch at that index this frame.");
        return list[index];
    }

    /// <summary>This frame's fingers: real touches first, then the mouse finger.</summary>
    public static IReadOnlyList<Touch> Touches => Model?.Touches ?? Array.Empty<Touch>();

    /// <summary>Device tilt; zero on desktop.</summary>
    public static Vector3 Acceleration
    {
        get
        {
            var m = Model;
            if (m is null) return Vector3.Zero;
            m.EnsureFrame();
            return m.Acceleration;
        }
    }

    /// <summary>Whether the window has the focus.</summary>
    public static bool HasFocus
    {
        get
        {
            var m = Model;
            if (m is null) return true;
            m.EnsureFrame();
            return m.HasFocus;
        }
    }
}
