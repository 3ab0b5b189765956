using System.Numerics;

namespace Engine;

/// <summary>
/// Leads smoothly into another motor of the rig: on activation it remembers the camera's pose and
/// starts the <see cref="To"/> motor from it, then blends from the remembered pose to the pose that
/// motor wants over <see cref="Duration"/> (smoothstep), and finally leaves the rig to that motor as
/// it stands. When no motor is called <see cref="To"/>, the camera stays where it was.
/// </summary>
public sealed class TransitionMotor : CameraMotor
{
    private float duration = 0.35f;
    private CameraMotor? target;
    private Vector3 fromPivot;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private Vector3 fromShoulder;
    private float elapsed;

    /// <summary>Creates a transition.</summary>
    /// <param name="name">The motor's name in its rig.</param>
    /// <param name="to">The name of the motor it leads into.</param>
    /// <param name="duration">The blend time in seconds.</param>
    public TransitionMotor(string name, string to, float duration = 0.35f) : base(name)
    {
        To = to;
        Duration = duration;
    }

    /// <summary>The name of the motor this transition leads into.</summary>
    public string To { get; set; }

    /// <summary>The blend time in seconds.</summary>
    public float Duration
    {
        get => duration;
        set => duration = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Duration), value, "The duration must be a finite number of 0 or more.");
    }

    /// <inheritdoc />
    protected override void OnActivated(in CameraRigFrame frame)
    {
        fromPivot = frame.CurrentPivot;
        fromPosition = frame.CurrentPosition;
        fromRotation = frame.CurrentRotation;
        fromShoulder = frame.CurrentShoulderOffset;
        elapsed = 0f;
        target = Rig?.GetMotor(To);
        if (ReferenceEquals(target, this)) target = null;
        target?.RunActivated(frame);
    }

    /// <inheritdoc />
    protected override CameraMotorPose Evaluate(in CameraRigFrame frame)
    {
        if (target is null) return new CameraMotorPose(fromPivot, fromPosition, fromRotation) { ShoulderOffset = fromShoulder };
        elapsed += frame.DeltaTime;
        var to = target.RunEvaluate(frame);
        float s = duration <= 0f ? 1f : Mathx.Clamp01(elapsed / duration);
        float t = s * s * (3f - (2f * s));
        if (s >= 1f)
        {
            HandOverTo(target);
            return to;
        }
        return new CameraMotorPose(
            Vector3.Lerp(fromPivot, to.Pivot, t),
            Vector3.Lerp(fromPosition, to.Position, t),
            Quat.Slerp(fromRotation, to.Rotation, t)) { ShoulderOffset = Vector3.Lerp(fromShoulder, to.ShoulderOffset, t) };
    }
}
