namespace Engine;

/// <summary>
/// Where a <see cref="CameraRig"/> takes its look input from. The rig itself reads only
/// <see cref="IsEnabled"/>, <see cref="ViewX"/>, <see cref="ViewY"/> and <see cref="IsViewingActivated"/>;
/// the movement, button and value queries are there for motors and game code that share one source.
/// </summary>
public interface ICameraRigInput
{
    /// <summary>Whether the source gives input at all; a disabled source turns no motor.</summary>
    bool IsEnabled { get; set; }

    /// <summary>An input angle measured from the camera, kept for whoever shares the source.</summary>
    float InputFromCameraAngle { get; set; }

    /// <summary>An input angle measured from the followed avatar, kept for whoever shares the source.</summary>
    float InputFromAvatarAngle { get; set; }

    /// <summary>Sideways movement input.</summary>
    float MovementX { get; }

    /// <summary>Forward movement input.</summary>
    float MovementY { get; }

    /// <summary>The squared length of the movement input.</summary>
    float MovementSqr { get; }

    /// <summary>Horizontal look input of this frame; positive turns the view to the right.</summary>
    float ViewX { get; }

    /// <summary>Vertical look input of this frame; positive turns the view up.</summary>
    float ViewY { get; }

    /// <summary>Whether the look input applies now.</summary>
    bool IsViewingActivated { get; }

    /// <summary>Whether the key went down this frame.</summary>
    bool IsJustPressed(KeyCode key);

    /// <summary>Whether the key with this integer code went down this frame.</summary>
    bool IsJustPressed(int key);

    /// <summary>Whether the named action went down this frame.</summary>
    bool IsJustPressed(string action);

    /// <summary>Whether the key is held.</summary>
    bool IsPressed(KeyCode key);

    /// <summary>Whether the key with this integer code is held.</summary>
    bool IsPressed(int key);

    /// <summary>Whether the named action is held.</summary>
    bool IsPressed(string action);

    /// <summary>Whether the key went up this frame.</summary>
    bool IsJustReleased(KeyCode key);

    /// <summary>Whether the key with this integer code went up this frame.</summary>
    bool IsJustReleased(int key);

    /// <summary>Whether the named action went up this frame.</summary>
    bool IsJustReleased(string action);

    /// <summary>Whether the key is up.</summary>
    bool IsReleased(KeyCode key);

    /// <summary>Whether the key with this integer code is up.</summary>
    bool IsReleased(int key);

    /// <summary>Whether the named action is up.</summary>
    bool IsReleased(string action);

    /// <summary>The analogue value behind an integer key.</summary>
    float GetValue(int key);

    /// <summary>The analogue value of a named action.</summary>
    float GetValue(string action);
}
