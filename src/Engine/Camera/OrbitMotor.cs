using System.Numerics;

namespace Engine;

/// <summary>
/// Orbits the pivot at <see cref="Distance"/> by yaw and pitch. Fixed (the default) measures yaw in the
/// world and reads yaw and pitch back from the rig's rotation when another component turned the rig,
/// so such a write is kept; with <see cref="FollowAnchorYaw"/> it measures yaw from the anchor's heading
/// and keeps it as its own state, so it turns with the anchor (a vehicle).
/// </summary>
public sealed class OrbitMotor : YawPitchMotor
{
    private float distance;
    private float maxDistance;

    /// <summary>Creates an orbit motor.</summary>
    /// <param name="name">The motor's name in its rig.</param>
    /// <param name="distance">The camera's distance from the pivot.</param>
    /// <param name="maxDistance">The largest distance; at least <paramref name="distance"/>.</param>
    /// <param name="minPitch">The lowest pitch in degrees.</param>
    /// <param name="maxPitch">The highest pitch in degrees.</param>
    public OrbitMotor(string name, float distance = 4f, float maxDistance = 6f, float minPitch = -40f, float maxPitch = 70f)
        : base(name, minPitch, maxPitch)
    {
        MaxDistance = maxDistance;
        Distance = distance;
    }

    /// <summary>Whether yaw is measured from the anchor's heading (the motor turns with the anchor).</summary>
    public bool FollowAnchorYaw { get; set; }

    /// <summary>The camera's distance from the pivot; never above <see cref="MaxDistance"/>.</summary>
    public float Distance
    {
        get => distance;
        set => distance = Math.Min(CheckDistance(value, nameof(Distance)), maxDistance);
    }

    /// <summary>The largest distance; lowering it below <see cref="Distance"/> brings the distance down with it.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            maxDistance = CheckDistance(value, nameof(MaxDistance));
            if (distance > maxDistance) distance = maxDistance;
        }
    }

    /// <inheritdoc />
    protected override void OnActivated(in CameraRigFrame frame)
    {
        float worldYaw = YawOf(frame.CurrentRotation);
        Yaw = Wrap(FollowAnchorYaw ? worldYaw - YawOf(frame.Anchor.Rotation) : worldYaw);
        Pitch = PitchOf(frame.CurrentRotation);
    }

    /// <inheritdoc />
    protected override CameraMotorPose Evaluate(in CameraRigFrame frame)
    {
        float anchorYaw = FollowAnchorYaw ? YawOf(frame.Anchor.Rotation) : 0f;
        if (frame.RotatedElsewhere && !FollowAnchorYaw)
        {
            Yaw = YawOf(frame.CurrentRotation);
            Pitch = PitchOf(frame.CurrentRotation);
        }
        Steer(frame);
        var rotation = Mathx.Euler(Pitch, anchorYaw + Yaw, 0f);
        return CameraMotorPose.Behind(PivotFor(frame), rotation, distance, ShoulderOffset);
    }

    private static float CheckDistance(float value, string name) =>
        value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "A distance must be a finite number of 0 or more.");
}
