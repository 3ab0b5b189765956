namespace Engine;

/// <summary>
/// Puts the camera at the pivot and turns it by yaw and pitch (within [−80, 80] by default). Like the
/// fixed orbit it reads yaw and pitch back from the rig's rotation when another component turned the rig.
/// </summary>
public sealed class FirstPersonMotor : YawPitchMotor
{
    /// <summary>Creates a first-person motor.</summary>
    /// <param name="name">The motor's name in its rig.</param>
    public FirstPersonMotor(string name) : base(name, -80f, 80f)
    {
    }

    /// <inheritdoc />
    protected override void OnActivated(in CameraRigFrame frame)
    {
        Yaw = YawOf(frame.CurrentRotation);
        Pitch = PitchOf(frame.CurrentRotation);
    }

    /// <inheritdoc />
    protected override CameraMotorPose Evaluate(in CameraRigFrame frame)
    {
        if (frame.RotatedElsewhere)
        {
            Yaw = YawOf(frame.CurrentRotation);
            Pitch = PitchOf(frame.CurrentRotation);
        }
        Steer(frame);
        return CameraMotorPose.Behind(PivotFor(frame), Mathx.Euler(Pitch, Yaw, 0f), 0f, ShoulderOffset);
    }
}
