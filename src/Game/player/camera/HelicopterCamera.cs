using System.Numerics;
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
        if (!targetPosition.Alive()) return;
        float t = Math.Clamp(Time.FixedDeltaTime * smooth, 0f, 1f);
        var target = targetPosition!;
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, t);
        var forward = Vector3.Lerp(Transform.Forward, target.Forward, t);
        if (forward.LengthSquared() < 1e-8f) forward = target.Forward;
        Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }
}
