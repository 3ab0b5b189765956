using System.Numerics;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Skid;
using Engine;

namespace App.Vehicles.Motorbike;

/// <summary>
/// The motorbike's drive: the back wheel pulls (the front a quarter as hard), the steering range narrows with speed,
/// the body is kept free of roll, the nose dips while airborne, and the car's five-gear rev model feeds the engine
/// sound. The hero's controller, the AI (through <see cref="Move"/>) and the driverless stopper call
/// <see cref="Control"/>.
/// </summary>
public class MotorbikeControl : Behaviour, ISoundableCar, IHandbrakeVehicle, IVehicleController, IVehicleAnimator
{
    public const float KphPerMetrePerSecond = 3.6f;

    public WheelCollider? backWheel;
    public WheelCollider? frontWheel;
    public float motorPower = 1800f;
    public float reverseMotorPower = 400f;
    public float breakTorque = 0.1f;
    public float tresholdStopSpeed = 0.8f;
    public float maxBackSpeed = 2f;
    public float minSteerAngle;
    public float maxSteerAngle = 30f;
    public float startLimitSteerSpeed;
    public float maxSteerLimitSpeed;
    public float maxFrontTiltAngle = 60f;
    public float frontTiltForce = 30f;
    public float m_Topspeed = 200f;
    public float maxTorqueSpeed = 250f;
    public int NoOfGears = 5;
    public float m_RevRangeBoundary = 1f;
    public int m_GearNum;
    public float m_GearFactor;
    public Rigidbody? _rigidbody;
    public MotorbikeAnimator? animator;
    public float lastVerticalInput;
    public bool reverse;
    public bool animated = true;
    public readonly DurationTimer finishAnimatorTimer = new();

    private bool missingWheels;
    private float lastNonFiniteWarning = float.NegativeInfinity;

    public bool AiOptimized { get; private set; }

    public float HandbreakInput { get; private set; }

    public float Revs { get; private set; }

    /// <summary>The body's speed in km/h.</summary>
    public float CurrentSpeed => (_rigidbody?.Velocity.Length() ?? 0f) * KphPerMetrePerSecond;

    public float MaxSpeed => m_Topspeed;

    /// <summary>Whether both wheel colliders are there, so the bike can be driven.</summary>
    public bool Drivable => !missingWheels;

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        animator = this.GetComponentSafe<MotorbikeAnimator>();
        if (!backWheel.Alive() || !frontWheel.Alive())
        {
            missingWheels = true;
            Log.Error(this, "MotorbikeControl on '{0}' needs a back and a front wheel collider; it does not drive.", GameObject.GetFullPath());
        }
    }

    protected override void FixedUpdate()
    {
        // Nobody calls Control between a rider's get-off and the stopper's first step, nor on a parked bike knocked
        // awake; a two-wheeled body left alone would fall on its side with nothing to stand it up again.
        if (_rigidbody is null || _rigidbody.IsKinematic || _rigidbody.IsSleeping) return;
        RemoveRoll(_rigidbody);
    }

    private static bool Rolls(Rigidbody body)
    {
        float roll = body.Rotation.EulerAngles().Z;
        if (MathF.Min(roll, 360f - roll) > 1e-3f) return true;
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        return MathF.Abs(Vector3.Dot(body.AngularVelocity, forward)) > 1e-4f;
    }

    /// <summary>Sets the body upright about its own forward axis: the roll goes from its rotation and from its spin.</summary>
    public static void RemoveRoll(Rigidbody body)
    {
        // A write wakes the body: a bike already upright and still is left to fall asleep.
        if (!Rolls(body)) return;
        var euler = body.Rotation.EulerAngles();
        var upright = Mathx.Euler(euler.X, euler.Y, 0f);
        body.Rotation = upright;
        var forward = Vector3.Transform(Vector3.UnitZ, upright);
        var spin = body.AngularVelocity;
        body.AngularVelocity = spin - (Vector3.Dot(spin, forward) * forward);
    }

    /// <summary>The drive step: steering −1 to 1, throttle −1 to 1 (backwards below 0), brake 0 to 1, hand brake 0 to 1.</summary>
    public void Control(float horizontalInput, float verticalInput, float brake, float handbrake)
    {
        if (missingWheels || _rigidbody is null) return;
        var body = _rigidbody;
        lastVerticalInput = verticalInput;
        RemoveRoll(body);

        float power = verticalInput < 0f ? reverseMotorPower : motorPower;
        float z = Vector3.Dot(body.Velocity, Vector3.Transform(Vector3.UnitZ, body.Rotation));
        reverse = z < 0f;
        HandbreakInput = Math.Clamp(handbrake, 0f, 1f);

        float torque = brake > 0f || (verticalInput < 0f && z < -maxBackSpeed) ? 0f : power * verticalInput;
        backWheel!.MotorTorque = torque;
        frontWheel!.MotorTorque = torque * 0.25f;

        float steer = SteerLimit(maxSteerAngle * horizontalInput, MathF.Abs(z) * KphPerMetrePerSecond);

        float brakeTorque = brake > 0f ? brake * breakTorque
            : verticalInput == 0f && MathF.Abs(z) < tresholdStopSpeed ? breakTorque
            : 0f;
        backWheel.BrakeTorque = brakeTorque;
        frontWheel.BrakeTorque = brakeTorque;

        if (!AiOptimized && !backWheel.IsGrounded && !frontWheel.IsGrounded)
        {
            float pitch = body.Rotation.EulerAngles().X;
            if (pitch > 270f || pitch < maxFrontTiltAngle)
            {
                body.AddRelativeTorque(new Vector3(frontTiltForce, 0f, 0f), ForceMode.Force);
                steer = 0f;
            }
        }

        frontWheel.SteerAngle = steer;
        float fraction = m_Topspeed == 0f ? 0f : MathF.Abs(CurrentSpeed / m_Topspeed);
        Revs = RevModel.Step(ref m_GearNum, ref m_GearFactor, fraction, NoOfGears, m_RevRangeBoundary, Time.DeltaTime);
    }

    /// <summary>The steering angle <paramref name="steer"/> limited for speed <paramref name="kph"/>: the full range below the band, the least above it, linear between.</summary>
    public float SteerLimit(float steer, float kph)
    {
        if (kph > maxSteerLimitSpeed) return Math.Clamp(steer, -minSteerAngle, minSteerAngle);
        if (kph > startLimitSteerSpeed)
        {
            float span = maxSteerLimitSpeed - startLimitSteerSpeed;
            float limit = minSteerAngle + ((maxSteerAngle - minSteerAngle) * (1f - ((kph - startLimitSteerSpeed) / span)));
            if (MathF.Abs(steer) > limit) return MathF.Sign(steer) * limit;
        }
        return steer;
    }

    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        steering = Math.Clamp(Finite(steering), -1f, 1f);
        accel = Math.Clamp(Finite(accel), -1f, 1f);
        footbrake = Math.Clamp(Finite(footbrake), -1f, 0f);
        handbrake = Finite(handbrake);
        Control(steering, accel, -footbrake, handbrake);
    }

    private float Finite(float value)
    {
        if (float.IsFinite(value)) return value;
        float now = Time.Time;
        if (now - lastNonFiniteWarning >= 1f)
        {
            lastNonFiniteWarning = now;
            Log.Warning(this, "MotorbikeControl on '{0}' got a non-finite input; it counts as 0.", GameObject.GetFullPath());
        }
        return 0f;
    }

    public void SetOptimizedForAI(bool value) => AiOptimized = value;

    public void UpdateOldRotation()
    {
    }

    public void SteerHelper()
    {
    }

    public bool MoveEachFrame() => true;

    public float GetRevs() => reverse ? 0f : Revs;

    public float GetAccelerationInput() => lastVerticalInput;

    public void Animate(float deltaTime)
    {
        if (!animated && !finishAnimatorTimer.InProgress()) return;
        if (animator is null) return;
        if (finishAnimatorTimer.InProgress())
        {
            animator.SetSpeed(0f, 0f, deltaTime, false);
            return;
        }
        finishAnimatorTimer.Stop();
        float z = _rigidbody is null ? 0f : Vector3.Dot(_rigidbody.Velocity, Vector3.Transform(Vector3.UnitZ, _rigidbody.Rotation));
        animator.SetSpeed(z, frontWheel.Alive() ? frontWheel!.SteerAngle : 0f, deltaTime, false);
    }

    public bool Animated() => animated;

    public void SetAnimated(bool value)
    {
        if (value) finishAnimatorTimer.Stop();
        else if (animated) finishAnimatorTimer.Run(1f);
        animated = value;
    }
}
