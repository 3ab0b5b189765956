using System.Numerics;

namespace Engine;

/// <summary>
/// The pose a <see cref="CameraMotor"/> wants: the point it looks from or around (the pivot), the
/// camera position it wants before obstacles pull it in, and the camera's rotation. The rig keeps
/// the camera on the path from the pivot to the shoulder (<see cref="Pivot"/> + <see cref="ShoulderOffset"/>)
/// and on from there to <see cref="Position"/>.
/// </summary>
public readonly record struct CameraMotorPose(Vector3 Pivot, Vector3 Position, Quaternion Rotation)
{
    /// <summary>
    /// From the pivot to the point the camera is pulled back from, in world axes; zero (the default)
    /// keeps the camera on the straight line from the pivot.
    /// </summary>
    public Vector3 ShoulderOffset { get; init; }

    /// <summary>The point the camera is pulled back from: the pivot plus <see cref="ShoulderOffset"/>.</summary>
    public Vector3 Shoulder => Pivot + ShoulderOffset;

    /// <summary>The wanted distance of the camera from the shoulder (from the pivot when there is no shoulder offset).</summary>
    public float Distance => Vector3.Distance(Shoulder, Position);

    /// <summary>A pose <paramref name="distance"/> behind the pivot along the rotation's forward axis.</summary>
    /// <param name="pivot">The point looked at.</param>
    /// <param name="rotation">The camera's rotation.</param>
    /// <param name="distance">How far behind the pivot the camera sits.</param>
    /// <returns>The pose.</returns>
    public static CameraMotorPose Behind(Vector3 pivot, Quaternion rotation, float distance) =>
        new(pivot, pivot - (Vector3.Transform(Vector3.UnitZ, rotation) * distance), rotation);

    /// <summary>
    /// A pose <paramref name="distance"/> behind the shoulder, the point <paramref name="shoulder"/> away from
    /// the pivot in the camera's own axes (x right, y up): the pivot stands off the line of sight by that much.
    /// </summary>
    /// <param name="pivot">The point orbited.</param>
    /// <param name="rotation">The camera's rotation.</param>
    /// <param name="distance">How far behind the shoulder the camera sits.</param>
    /// <param name="shoulder">The shoulder's offset in the camera's own axes.</param>
    /// <returns>The pose.</returns>
    public static CameraMotorPose Behind(Vector3 pivot, Quaternion rotation, float distance, Vector3 shoulder)
    {
        var offset = Vector3.Transform(shoulder, rotation);
        return new CameraMotorPose(pivot, pivot + offset - (Vector3.Transform(Vector3.UnitZ, rotation) * distance), rotation) { ShoulderOffset = offset };
    }
}

/// <summary>
/// What a motor sees in one evaluation of its rig: the anchor, this frame's look input, the frame
/// time and the camera's pose as it stands before the evaluation.
/// </summary>
public readonly struct CameraRigFrame
{
    /// <summary>Creates a frame.</summary>
    /// <param name="anchor">The transform the rig follows.</param>
    /// <param name="lookActive">Whether look input applies (source enabled and viewing activated).</param>
    /// <param name="viewX">Horizontal look input; 0 when look input does not apply.</param>
    /// <param name="viewY">Vertical look input; 0 when look input does not apply.</param>
    /// <param name="deltaTime">The frame time in seconds.</param>
    /// <param name="position">The camera's current world position.</param>
    /// <param name="rotation">The camera's current world rotation.</param>
    /// <param name="pivot">The pivot of the rig's last evaluation, or the anchor's position before the first.</param>
    /// <param name="rotatedElsewhere">Whether something other than the rig turned the rig since it last wrote its pose.</param>
    public CameraRigFrame(Transform anchor, bool lookActive, float viewX, float viewY, float deltaTime,
        Vector3 position, Quaternion rotation, Vector3 pivot, bool rotatedElsewhere)
    {
        Anchor = anchor;
        LookActive = lookActive;
        ViewX = lookActive ? viewX : 0f;
        ViewY = lookActive ? viewY : 0f;
        DeltaTime = deltaTime;
        CurrentPosition = position;
        CurrentRotation = rotation;
        CurrentPivot = pivot;
        RotatedElsewhere = rotatedElsewhere;
    }

    /// <summary>The transform the rig follows.</summary>
    public Transform Anchor { get; }

    /// <summary>Whether look input applies this frame.</summary>
    public bool LookActive { get; }

    /// <summary>Horizontal look input (0 when it does not apply).</summary>
    public float ViewX { get; }

    /// <summary>Vertical look input (0 when it does not apply).</summary>
    public float ViewY { get; }

    /// <summary>The frame time in seconds.</summary>
    public float DeltaTime { get; }

    /// <summary>The camera's world position before this evaluation.</summary>
    public Vector3 CurrentPosition { get; }

    /// <summary>The camera's world rotation before this evaluation.</summary>
    public Quaternion CurrentRotation { get; }

    /// <summary>The pivot of the previous evaluation.</summary>
    public Vector3 CurrentPivot { get; }

    /// <summary>Whether another component turned the rig since the rig last wrote its pose.</summary>
    public bool RotatedElsewhere { get; }

    /// <summary>The shoulder offset the rig applied at its previous evaluation, in world axes (zero before the first).</summary>
    public Vector3 CurrentShoulderOffset { get; init; }
}

/// <summary>
/// One way of placing the camera of a <see cref="CameraRig"/>. A motor belongs to one rig and is
/// known there by its unique <see cref="Name"/>; the rig evaluates only its active motor, once per
/// frame, after telling it when it becomes active.
/// </summary>
public abstract class CameraMotor
{
    /// <summary>Creates a motor with its name in the rig.</summary>
    /// <param name="name">A name unique within the rig.</param>
    protected CameraMotor(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The motor's name in its rig.</summary>
    public string Name { get; }

    /// <summary>The rig the motor belongs to, or null before it is added to one.</summary>
    public CameraRig? Rig { get; internal set; }

    /// <summary>Whether the motor is its rig's active motor.</summary>
    public bool IsActive => Rig is { } rig && ReferenceEquals(rig.ActiveMotor, this);

    /// <summary>
    /// The motor takes over the camera as it stands, so that the switch does not make it jump.
    /// Runs at the first evaluation after the motor is activated (or after the rig is enabled again).
    /// </summary>
    /// <param name="frame">The frame of that evaluation.</param>
    protected abstract void OnActivated(in CameraRigFrame frame);

    /// <summary>The pose the motor wants this frame.</summary>
    /// <param name="frame">The frame.</param>
    /// <returns>The wanted pose.</returns>
    protected abstract CameraMotorPose Evaluate(in CameraRigFrame frame);

    /// <summary>
    /// Hands the rig over to <paramref name="next"/> after this evaluation, as that motor stands:
    /// it is not told it was activated. Used by motors that lead into another one.
    /// </summary>
    /// <param name="next">A motor of the same rig.</param>
    protected void HandOverTo(CameraMotor next)
    {
        ArgumentNullException.ThrowIfNull(next);
        Rig?.RequestHandOver(this, next);
    }

    /// <summary>The yaw of a rotation in degrees in (−180, 180], measured from +Z toward +X on the horizontal plane.</summary>
    /// <param name="rotation">The rotation.</param>
    /// <returns>The yaw.</returns>
    protected static float YawOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        if ((f.X * f.X) + (f.Z * f.Z) < 1e-10f)
        {
            // Looking straight up or down: the heading lies in the up axis instead.
            var u = Vector3.Transform(Vector3.UnitY, rotation) * -MathF.Sign(f.Y);
            return MathF.Atan2(u.X, u.Z) * Mathx.Rad2Deg;
        }
        return MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    /// <summary>The pitch of a rotation in degrees in [−90, 90]; positive looks down.</summary>
    /// <param name="rotation">The rotation.</param>
    /// <returns>The pitch.</returns>
    protected static float PitchOf(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Asin(Mathx.Clamp(-f.Y, -1f, 1f)) * Mathx.Rad2Deg;
    }

    internal void RunActivated(in CameraRigFrame frame) => OnActivated(frame);

    internal CameraMotorPose RunEvaluate(in CameraRigFrame frame) => Evaluate(frame);
}
