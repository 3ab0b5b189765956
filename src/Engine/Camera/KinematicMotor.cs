using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps the camera where it was, relative to the anchor's transform, at the moment the motor was
/// activated: the camera rides along with whatever moves and turns the anchor. It takes no input.
/// </summary>
public sealed class KinematicMotor : CameraMotor
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;

    /// <summary>Creates a kinematic motor.</summary>
    /// <param name="name">The motor's name in its rig.</param>
    public KinematicMotor(string name) : base(name)
    {
    }

    /// <inheritdoc />
    protected override void OnActivated(in CameraRigFrame frame)
    {
        var inverse = Quaternion.Inverse(frame.Anchor.Rotation);
        localPosition = Vector3.Transform(frame.CurrentPosition - frame.Anchor.Position, inverse);
        localRotation = Quaternion.Normalize(inverse * frame.CurrentRotation);
    }

    /// <inheritdoc />
    protected override CameraMotorPose Evaluate(in CameraRigFrame frame)
    {
        var anchorRotation = frame.Anchor.Rotation;
        var anchorPosition = frame.Anchor.Position;
        return new CameraMotorPose(anchorPosition, anchorPosition + Vector3.Transform(localPosition, anchorRotation),
            Quaternion.Normalize(anchorRotation * localRotation));
    }
}
