using System.Numerics;
using App.Vehicles.Tanks;
using Engine;

namespace App.Vehicles.Tank;

/// <summary>
/// The tracked drive: motor torque on both sides' wheels toward the speed of the throttle, the parking brake below
/// walking pace, speed limits both ways, turning on the spot or while driving, the visual track speeds of both
/// sides and the engine sound. AI tanks use only the visual and sound half.
/// </summary>
public sealed class TankController : Behaviour
{
    public Transform? leftWheelCollidersParent;
    public Transform? rightWheelCollidersParent;
    public WheelCollider? leftIdlerWheel;
    public WheelCollider? rightIdlerWheel;

    /// <summary>Torque per wheel at full throttle.</summary>
    public float maxMotorTorque = 1000f;

    /// <summary>The parking and automatic brake.</summary>
    public float maxBrakeTorque = 500f;

    /// <summary>km/h forward.</summary>
    public float maxSpeed = 80f;

    /// <summary>km/h backward.</summary>
    public float maxBackwardSpeed = 20f;

    /// <summary>km/h below which the brake holds without throttle.</summary>
    public float autoBrakeSpeed = 5f;

    public WheelCollider? referenceWheel;

    /// <summary>Visual wheel speed, degrees per second per km/h.</summary>
    public float wheelRotationRatio = 1f;

    /// <summary>Visual speed difference between the sides at full steering.</summary>
    public float asymetricSpeedDistance = 15f;

    /// <summary>Yaw rate at standstill and full lock, rad/s.</summary>
    public float steerSpeed = 0.7f;

    /// <summary>Yaw rate at top speed and full lock, rad/s.</summary>
    public float minimalSteerSpeed = 0.2f;

    public Transform? centerOfMass;
    public Vector3 innertiaTensor;
    public AudioSource? m_MovementAudio;
    public AudioClip? m_EngineIdling;
    public AudioClip? m_EngineDriving;
    public float m_PitchRange = 0.2f;
    public float m_OriginalPitch = 1.6f;

    public TankManager? tankManager;
    public Rigidbody? _rigidbody;
    public WheelCollider[] leftWheelColliders = Array.Empty<WheelCollider>();
    public WheelCollider[] rightWheelColliders = Array.Empty<WheelCollider>();

    /// <summary>Metres.</summary>
    public float wheelPerimeter;

    public Quaternion LeftWheelRotation { get; set; } = Quaternion.Identity;
    public Quaternion RightWheelRotation { get; set; } = Quaternion.Identity;

    /// <summary>Degrees per second.</summary>
    public float LeftWheelRotationSpeed { get; set; }

    /// <summary>Degrees per second.</summary>
    public float RightWheelRotationSpeed { get; set; }

    private const float MaxPitch = 3f;
    private const float MinPitch = 0.01f;
    private bool hasWheels;
    private float speedFactor;
    private float nextInputWarning = float.NegativeInfinity;

    protected override void Awake()
    {
        tankManager = GetComponent<TankManager>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        leftWheelColliders = Colliders(leftWheelCollidersParent, "left");
        rightWheelColliders = Colliders(rightWheelCollidersParent, "right");
        hasWheels = leftWheelColliders.Length > 0 && rightWheelColliders.Length > 0;
        var reference = referenceWheel ?? (leftWheelColliders.Length > 0 ? leftWheelColliders[0] : null);
        wheelPerimeter = reference is null ? 0f : reference.Radius * 2f * MathF.PI * reference.Transform.LossyScale.X;
        if (!(wheelPerimeter > 0f) && hasWheels)
        {
            Log.Warning(this, "TankController on '{0}' has no wheel to measure its perimeter; it takes 1 m.", GameObject.GetFullPath());
            wheelPerimeter = 1f;
        }
        else if (!(wheelPerimeter > 0f))
        {
            wheelPerimeter = 1f;
        }
        if (_rigidbody is not null)
        {
            if (centerOfMass.Alive()) _rigidbody.CenterOfMass = centerOfMass!.LocalPosition;
            if (innertiaTensor.X > 0f && innertiaTensor.Y > 0f && innertiaTensor.Z > 0f) _rigidbody.InertiaTensor = innertiaTensor;
        }
        LeftWheelRotation = Quaternion.Identity;
        RightWheelRotation = Quaternion.Identity;
        BrakaAllWheels(maxBrakeTorque);
    }

    protected override void OnEnable() => BrakaAllWheels(0f);

    protected override void OnDisable()
    {
        // A parked tank holds still: no torque left over from the last drive, every wheel braked.
        SetMotor(0f);
        BrakaAllWheels(maxBrakeTorque);
        if (m_MovementAudio.Alive()) m_MovementAudio!.Stop();
    }

    /// <summary>One physics step of player driving: <paramref name="v"/> the throttle (−1, 0, 1), <paramref name="h"/> the steering (−1 to 1).</summary>
    public void Move(float v, float h)
    {
        Sanitize(ref v, ref h);
        if (!hasWheels || _rigidbody is null) return;
        EngineAudio(v, h);
        float speed = Transform.InverseTransformDirection(_rigidbody.Velocity).Z * 3.6f;
        float expectedRpm = (speed / wheelPerimeter * 60f) + 500f;
        int leftGrounded = 0, rightGrounded = 0;
        foreach (var wheel in leftWheelColliders)
        {
            ProcessWheel(wheel, v, speed, expectedRpm);
            if (wheel.IsGrounded) leftGrounded++;
        }
        foreach (var wheel in rightWheelColliders)
        {
            ProcessWheel(wheel, v, speed, expectedRpm);
            if (wheel.IsGrounded) rightGrounded++;
        }
        if (leftIdlerWheel.Alive()) ProcessWheel(leftIdlerWheel!, v, speed, expectedRpm);
        if (rightIdlerWheel.Alive()) ProcessWheel(rightIdlerWheel!, v, speed, expectedRpm);
        speedFactor = Mathx.Clamp01((maxSpeed - MathF.Abs(speed)) / maxSpeed);
        Steer(h, leftGrounded, rightGrounded);
        TurnVisualWheels(speed, h);
    }

    /// <summary>The visual and sound half for a tank the AI moves: <paramref name="v"/> its speed in m/s, <paramref name="h"/> its turn.</summary>
    public void MoveAI(float v, float h)
    {
        Sanitize(ref v, ref h);
        EngineAudio(v, h);
        float speed = v * 3.6f;
        speedFactor = Mathx.Clamp01((maxSpeed - MathF.Abs(speed)) / maxSpeed);
        TurnVisualWheels(speed, h);
    }

    public void BrakaAllWheels(float torque)
    {
        foreach (var wheel in leftWheelColliders) wheel.BrakeTorque = torque;
        foreach (var wheel in rightWheelColliders) wheel.BrakeTorque = torque;
        if (leftIdlerWheel.Alive()) leftIdlerWheel!.BrakeTorque = torque;
        if (rightIdlerWheel.Alive()) rightIdlerWheel!.BrakeTorque = torque;
    }

    public void EngineAudio(float v, float h)
    {
        if (!m_MovementAudio.Alive()) return;
        var source = m_MovementAudio!;
        if (tankManager is null || !tankManager.Active)
        {
            if (source.IsPlaying) source.Stop();
            return;
        }
        if (!source.IsPlaying) source.Play();
        float strongest = MathF.Abs(MathF.Max(v, h));
        float pitch;
        AudioClip? clip;
        if (MathF.Abs(v) < 0.1f && MathF.Abs(h) < 0.1f)
        {
            clip = m_EngineIdling;
            pitch = Mathx.Lerp(source.Pitch - strongest, m_OriginalPitch, m_PitchRange);
        }
        else
        {
            clip = m_EngineDriving;
            pitch = Mathx.Lerp(source.Pitch, m_OriginalPitch + strongest, m_PitchRange);
        }
        // The audio layer stops a source whose clip changes; the next step starts it again.
        if (!ReferenceEquals(source.Clip, clip)) source.Clip = clip;
        source.Pitch = Math.Clamp(pitch, MinPitch, MaxPitch);
    }

    private void ProcessWheel(WheelCollider wheel, float v, float speed, float expectedRpm)
    {
        if (v == 0f)
        {
            wheel.BrakeTorque = MathF.Abs(speed) < autoBrakeSpeed ? maxBrakeTorque : 0f;
            wheel.MotorTorque = 0f;
            return;
        }
        wheel.BrakeTorque = 0f;
        if ((v > 0f && speed > maxSpeed) || (v < 0f && speed < -maxBackwardSpeed))
        {
            wheel.MotorTorque = 0f;
            return;
        }
        float rpm = wheel.Rpm;
        if ((v > 0f && rpm > expectedRpm) || (v < 0f && rpm < expectedRpm))
            wheel.MotorTorque = Mathx.Lerp(maxMotorTorque * v, 0f, Mathx.Clamp01((rpm - expectedRpm) / 3000f));
        else
            wheel.MotorTorque = maxMotorTorque * v;
    }

    // The steering values are yaw rates: each step the body's yaw rate is set to the wanted one, so the turn
    // neither builds up step after step nor outlasts the key; the tracks' friction stops it once h is 0.
    private void Steer(float h, int leftGrounded, int rightGrounded)
    {
        if (h == 0f || leftGrounded == 0 || rightGrounded == 0) return;
        int fewer = Math.Min(leftGrounded, rightGrounded);
        if (Math.Max(leftGrounded, rightGrounded) < 3) return;
        float rate = Mathx.Lerp(minimalSteerSpeed, steerSpeed, speedFactor) * h;
        if (fewer < 3) rate *= 0.5f;
        var up = Transform.Up;
        float current = Vector3.Dot(_rigidbody!.AngularVelocity, up);
        _rigidbody.AddRelativeTorque(new Vector3(0f, rate - current, 0f), ForceMode.VelocityChange);
    }

    private void TurnVisualWheels(float speed, float h)
    {
        float step = Time.FixedDeltaTime;
        LeftWheelRotationSpeed = wheelRotationRatio * (speed + (asymetricSpeedDistance * h * speedFactor));
        RightWheelRotationSpeed = wheelRotationRatio * (speed - (asymetricSpeedDistance * h * speedFactor));
        LeftWheelRotation = Quaternion.Normalize(LeftWheelRotation * Mathx.Euler(LeftWheelRotationSpeed * step, 0f, 0f));
        RightWheelRotation = Quaternion.Normalize(RightWheelRotation * Mathx.Euler(RightWheelRotationSpeed * step, 0f, 0f));
    }

    private void SetMotor(float torque)
    {
        foreach (var wheel in leftWheelColliders) wheel.MotorTorque = torque;
        foreach (var wheel in rightWheelColliders) wheel.MotorTorque = torque;
        if (leftIdlerWheel.Alive()) leftIdlerWheel!.MotorTorque = torque;
        if (rightIdlerWheel.Alive()) rightIdlerWheel!.MotorTorque = torque;
    }

    private WheelCollider[] Colliders(Transform? parent, string side)
    {
        var found = parent.Alive() ? parent!.GameObject.GetComponentsInChildren<WheelCollider>(true) : Array.Empty<WheelCollider>();
        if (found.Length == 0) Log.Error(this, "TankController on '{0}' has no {1} wheel colliders.", GameObject.GetFullPath(), side);
        return found;
    }

    private void Sanitize(ref float v, ref float h)
    {
        if (float.IsFinite(v) && float.IsFinite(h)) return;
        if (!float.IsFinite(v)) v = 0f;
        if (!float.IsFinite(h)) h = 0f;
        if (Time.Time < nextInputWarning) return;
        nextInputWarning = Time.Time + 1f;
        Log.Warning(this, "TankController on '{0}' was given a non-finite input; it takes 0.", GameObject.GetFullPath());
    }
}
