using System.Numerics;
using Engine;

namespace App.Vehicles.Motorbike;

/// <summary>
/// Poses the motorbike's visible parts after its physics: the wheels where their colliders put them, the swing arm
/// aimed at the back wheel, the handlebar turned with the front wheel, and the body leaned into the curve by an
/// amount that grows with speed and steering.
/// </summary>
public sealed class MotorbikeAnimator : Behaviour
{
    public Transform? tiltObject;
    public float maxTiltAngle = 30f;
    public float tiltCoeff = 10f;
    public float tiltSpeed = 100f;
    public WheelCollider? backWheelCollider;
    public WheelCollider? frontWheelCollider;
    public Transform? frontWheel;
    public Transform? backWheel;
    public Transform? handles;
    public Transform? frontWheelContainer;
    public Transform? frontWheelHelper;
    public Transform? backWheelSuspension;
    public float lastTiltAngle;
    public bool initialized;

    protected override void Awake()
    {
        if (!initialized) SetSpeed(0f, 0f, 0f, true);
    }

    /// <summary>The lean, in degrees about the body's forward axis, for <paramref name="speed"/> m/s at <paramref name="steerAngle"/> degrees.</summary>
    public float TargetLean(float speed, float steerAngle)
    {
        float coeff = tiltCoeff == 0f ? 1f : tiltCoeff;
        return -Math.Clamp(speed * steerAngle * speed / coeff, -maxTiltAngle, maxTiltAngle);
    }

    public void SetSpeed(float speed, float steerAngle, float deltaTime, bool force)
    {
        initialized = true;
        if (tiltObject.Alive()) tiltObject!.LocalRotation = Quaternion.Identity;
        if (handles.Alive()) handles!.LocalRotation = Quaternion.Identity;

        if (backWheelCollider.Alive() && backWheel.Alive())
        {
            backWheelCollider!.GetWorldPose(out var position, out var rotation);
            backWheel!.SetPositionAndRotation(position, rotation);
            if (backWheelSuspension.Alive()) backWheelSuspension!.LookAt(backWheel.Position, backWheelSuspension.Parent?.Up ?? Vector3.UnitY);
        }

        float yaw = 0f;
        if (frontWheelCollider.Alive())
        {
            frontWheelCollider!.GetWorldPose(out var position, out var rotation);
            if (frontWheel.Alive()) frontWheel!.Position = position;
            if (frontWheelHelper.Alive())
            {
                frontWheelHelper!.Rotation = rotation;
                var euler = frontWheelHelper.LocalRotation.EulerAngles();
                yaw = euler.Y;
                if (frontWheel.Alive()) frontWheel!.LocalRotation = Mathx.Euler(euler.X, 0f, 0f);
            }
        }

        float lean = TargetLean(speed, steerAngle);
        if (!force) lean = Mathx.MoveTowards(lastTiltAngle, lean, tiltSpeed * deltaTime);
        lastTiltAngle = lean;
        if (tiltObject.Alive()) tiltObject!.LocalRotation = Mathx.Euler(0f, 0f, lean);

        if (MathF.Abs(yaw) > 90f && MathF.Abs(yaw) < 270f) yaw += 180f;
        if (handles.Alive()) handles!.LocalRotation = Mathx.Euler(0f, yaw, 0f);
    }
}
