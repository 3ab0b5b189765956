using Engine;

namespace App.Camera;

/// <summary>The helicopter's follow view: eases towards its target's position and facing in every physics step.</summary>
public sealed class HelicopterCamera : Behaviour
{
    public float smooth = 10f;

    /// <summary>The transform the view follows, set by the camera manager.</summary>
    public Transform? targetPosition;

    // The manager enables one view at a time; until it does, this one stays off whatever the scene said.
    protected override void Awake() => Enabled = false;

    protected override void FixedUpdate()
    {
        if (targetPosition.Alive()) FollowView.Step(Transform, targetPosition!, smooth, Time.FixedDeltaTime);
    }
}
