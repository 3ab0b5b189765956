namespace Engine;

/// <summary>
/// Where a <see cref="CameraRig"/> takes its look input from: whether the source gives input at all, and
/// this frame's look axes while looking applies. Movement and buttons are not asked for here: the game reads
/// those through its own input layer.
/// </summary>
public interface ICameraRigInput
{
    /// <summary>Whether the source gives input at all; a disabled source turns no motor.</summary>
    bool IsEnabled { get; set; }

    /// <summary>Horizontal look input of this frame; positive turns the view to the right.</summary>
    float ViewX { get; }

    /// <summary>Vertical look input of this frame; positive turns the view up.</summary>
    float ViewY { get; }

    /// <summary>Whether the look input applies now.</summary>
    bool IsViewingActivated { get; }
}
