using Engine;

namespace App.Camera;

/// <summary>The airplane's follow view: eases towards its target's position and facing in every physics step.</summary>
public sealed class AirplaneCamera : Behaviour
{
    public float smooth = 10f;

    /// <summary>The transform the view follows, set by the camera manager.</summary>
    public Transform? Target { get; set; }

    // The manager enables one view at a time; until it does, this one stays off whatever the scene said.
    protected override void Awake() => Enabled = false;

    protected override void FixedUpdate()
    {
        if (Target.Alive()) FollowView.Step(Transform, Target!, smooth, Time.FixedDeltaTime);
    }
}
