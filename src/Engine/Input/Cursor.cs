namespace Engine;

/// <summary>Whether the pointer is held in the window.</summary>
public enum CursorLockMode
{
    /// <summary>The pointer moves freely.</summary>
    None,
    /// <summary>The pointer is held in the window and hidden; only its movement is read.</summary>
    Locked,
}

/// <summary>
/// The pointer of the running world. Any code may write it at any point of the frame; the last values
/// written are applied to the device once, at the end of the frame, and only where they differ from
/// what the device has, so writers that undo each other within a frame cost nothing.
/// </summary>
public static class Cursor
{
    /// <summary>The lock state last written this run (applied at the end of the frame).</summary>
    public static CursorLockMode LockState
    {
        get => World.Current is { } w ? InputSystem.Of(w).CursorLockState : CursorLockMode.None;
        set
        {
            if (World.Current is { } w) InputSystem.Of(w).CursorLockState = value;
        }
    }

    /// <summary>Whether the free pointer is to be shown; a locked pointer is always hidden.</summary>
    public static bool Visible
    {
        get => World.Current is not { } w || InputSystem.Of(w).CursorVisible;
        set
        {
            if (World.Current is { } w) InputSystem.Of(w).CursorVisible = value;
        }
    }
}
