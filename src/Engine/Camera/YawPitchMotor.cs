using System.Numerics;

namespace Engine;

/// <summary>
/// The common part of the motors steered by yaw and pitch: look input, a target yaw and pitch that
/// pulls the view toward it, and the pitch limits. Positive pitch looks down (the camera above its pivot).
/// </summary>
public abstract class YawPitchMotor : CameraMotor
{
    private float minPitch;
    private float maxPitch;
    private bool hasTarget;
    private float targetYaw;
    private float targetPitch;
    private float targetSpeed;
    private bool targetAutoClear;
    private Vector3 shoulderOffset;

    /// <summary>Creates the motor.</summary>
    /// <param name="name">The motor's name in its rig.</param>
    /// <param name="minPitch">The lowest pitch in degrees (looking up).</param>
    /// <param name="maxPitch">The highest pitch in degrees (looking down).</param>
    protected YawPitchMotor(string name, float minPitch, float maxPitch) : base(name)
    {
        this.minPitch = minPitch;
        this.maxPitch = maxPitch;
    }

    /// <summary>The lowest pitch in degrees (negative looks up).</summary>
    public float MinPitch
    {
        get => minPitch;
        set => minPitch = CheckFinite(value, nameof(MinPitch));
    }

    /// <summary>The highest pitch in degrees (positive looks down).</summary>
    public float MaxPitch
    {
        get => maxPitch;
        set => maxPitch = CheckFinite(value, nameof(MaxPitch));
    }

    /// <summary>Degrees of yaw per unit of horizontal look input.</summary>
    public float YawSpeed { get; set; } = 8f;

    /// <summary>Degrees of pitch per unit of vertical look input.</summary>
    public float PitchSpeed { get; set; } = 8f;

    /// <summary>The pivot's offset from the anchor, in world axes.</summary>
    public Vector3 PivotOffset { get; set; }

    /// <summary>
    /// Where the line of sight passes the pivot, in the camera's own axes (x right, y up): with (0.5, 0.3, 0)
    /// the pivot stands left of and below the screen centre, so the centre shows what lies past it. Zero
    /// looks straight through the pivot.
    /// </summary>
    public Vector3 ShoulderOffset
    {
        get => shoulderOffset;
        set => shoulderOffset = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(ShoulderOffset), value, "The offset must be finite.");
    }

    /// <summary>The current yaw in degrees.</summary>
    public float Yaw { get; protected set; }

    /// <summary>The current pitch in degrees.</summary>
    public float Pitch { get; protected set; }

    /// <summary>Whether a target yaw and pitch is set.</summary>
    public bool HasTargetYawPitch => hasTarget;

    /// <summary>
    /// Pulls the view toward <paramref name="yaw"/> and <paramref name="pitch"/> at <paramref name="speed"/>
    /// degrees per second, yaw the short way round. With <paramref name="autoClear"/> the target clears
    /// itself once both angles are within 0.1° of it; otherwise it holds the view there until cleared.
    /// </summary>
    /// <param name="yaw">Target yaw in degrees.</param>
    /// <param name="pitch">Target pitch in degrees.</param>
    /// <param name="speed">Degrees per second.</param>
    /// <param name="autoClear">Whether reaching the target clears it.</param>
    public void SetTargetYawPitch(float yaw, float pitch, float speed, bool autoClear)
    {
        targetYaw = CheckFinite(yaw, nameof(yaw));
        targetPitch = CheckFinite(pitch, nameof(pitch));
        if (!(speed >= 0f)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "The speed must be 0 or more.");
        targetSpeed = speed;
        targetAutoClear = autoClear;
        hasTarget = true;
    }

    /// <summary>Drops the target yaw and pitch; the view stays where it is.</summary>
    public void ClearTargetYawPitch() => hasTarget = false;

    /// <summary>The pivot for this frame: the anchor's position plus <see cref="PivotOffset"/>.</summary>
    /// <param name="frame">The frame.</param>
    /// <returns>The pivot.</returns>
    protected Vector3 PivotFor(in CameraRigFrame frame) => frame.Anchor.Position + PivotOffset;

    /// <summary>Adds this frame's look input, pulls toward the target and clamps the pitch.</summary>
    /// <param name="frame">The frame.</param>
    protected void Steer(in CameraRigFrame frame)
    {
        float yaw = Yaw + (frame.ViewX * YawSpeed);
        float pitch = Pitch - (frame.ViewY * PitchSpeed);
        if (hasTarget)
        {
            float step = targetSpeed * frame.DeltaTime;
            yaw = Mathx.MoveTowardsAngle(yaw, targetYaw, step);
            pitch = Mathx.MoveTowards(pitch, targetPitch, step);
            if (targetAutoClear && MathF.Abs(Mathx.DeltaAngle(yaw, targetYaw)) <= 0.1f && MathF.Abs(pitch - targetPitch) <= 0.1f)
                hasTarget = false;
        }
        Yaw = Wrap(yaw);
        Pitch = Mathx.Clamp(pitch, Math.Min(minPitch, maxPitch), maxPitch);
    }

    /// <summary>Yaw in (−180, 180].</summary>
    /// <param name="degrees">Any angle.</param>
    /// <returns>The same direction in (−180, 180].</returns>
    protected static float Wrap(float degrees) => Mathx.DeltaAngle(0f, degrees);

    private static float CheckFinite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "The angle must be a finite number.");
}
