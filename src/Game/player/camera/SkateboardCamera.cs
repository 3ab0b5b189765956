using Engine;

namespace App.Camera;

/// <summary>The skateboard's chase view. Until boards are ridden it keeps the board it was given and moves nothing.</summary>
public sealed class SkateboardCamera : Behaviour
{
    /// <summary>The board's transform, kept by <see cref="ConnectSkateboard"/>.</summary>
    public Transform? target;

    public void ConnectSkateboard(GameObject skateboard)
    {
        ArgumentNullException.ThrowIfNull(skateboard);
        target = skateboard.Transform;
    }

    // The manager enables one view at a time; until it does, this one stays off whatever the scene said.
    protected override void Awake() => Enabled = false;
}
