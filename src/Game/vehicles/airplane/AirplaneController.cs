using System.Numerics;
using App.Util;
using Engine;

namespace App.Vehicles.Airplane;

/// <summary>
/// The small airplane's flight model: engine thrust, lift that fades toward its zero-lift speed, drag that grows
/// with speed, control torques, the gentle pull of nose and velocity toward each other, levelling when the stick
/// rests, taxiing on the ground, crash damage from fast impacts of anything but the wheels, and the stuck check the
/// HUD's reset button follows. Every force scales with the airplane's mass.
/// </summary>
public sealed class AirplaneController : Behaviour
{
    /// <summary>Engine force per kilogram at full throttle.</summary>
    public float m_MaxEnginePower = 40f;

    /// <summary>Lift factor per kilogram.</summary>
    public float m_Lift = 0.002f;

    /// <summary>Forward speed (m/s) at which the lift has fallen to zero.</summary>
    public float m_ZeroLiftSpeed = 300f;

    public float m_RollEffect = 1f;
    public float m_PitchEffect = 1f;
    public float m_YawEffect = 0.2f;
    public float m_BankedTurnEffect = 0.5f;

    /// <summary>How strongly velocity and nose are drawn together.</summary>
    public float m_AerodynamicEffect = 0.02f;

    /// <summary>Nose-up input added in a bank while the pitch input rests.</summary>
    public float m_AutoTurnPitch = 0.5f;

    public float m_AutoRollLevel = 0.2f;
    public float m_AutoPitchLevel = 0.2f;

    /// <summary>Drag multiplier with the air brakes on.</summary>
    public float m_AirBrakesEffect = 3f;

    /// <summary>Throttle change per second at full throttle input.</summary>
    public float m_ThrottleChangeSpeed = 0.3f;

    /// <summary>Extra drag per m/s of speed.</summary>
    public float m_DragIncreaseFactor = 0.001f;

    /// <summary>Its local position becomes the body's centre of mass.</summary>
    public Transform? m_CenterOfMass;

    /// <summary>Impacts below this forward speed (m/s) do no damage.</summary>
    public float minCrashSpeed = 20f;

    /// <summary>Fraction of the maximum health lost in an impact at 100 m/s.</summary>
    public float maxCrashDamage = 0.25f;

    /// <summary>The body's box for the stuck test; its size is used as the half extents.</summary>
    public Bounds airplaneBounds;

    /// <summary>Degrees per second on the ground at full yaw input.</summary>
    public float groundRotationSpeed = 5f;

    public float m_OriginalDrag;
    public float m_OriginalAngularDrag;
    public float m_AeroFactor;
    public bool m_IsActive;
    public float m_BankedTurnAmount;
    public Rigidbody? m_Rigidbody;
    public float m_Mass;
    public Health? m_Health;
    public int m_LayerMask;
    public AirplaneAudio? m_Audio;
    public readonly DurationTimer m_StuckCheckTimer = new(true);
    public readonly List<AirplaneWheel> m_AeroplaneWheels = new(4);
    public readonly RayHit[] m_Hits = new RayHit[8];
    public readonly Collider[] m_Colliders = new Collider[8];
    public Vector3 m_SpawnPosition;
    public Quaternion m_SpawnRotation = Quaternion.Identity;

    public const float MIN_VELOCITY = 0.1f;

    private float throttle;

    /// <summary>0 to 1; it follows the throttle input in <see cref="Move"/> and persists between flights.</summary>
    public float Throttle
    {
        get => throttle;
        set => throttle = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
    }
    public bool AirBrakes { get; private set; }
    public float ForwardSpeed { get; private set; }
    public float EnginePower { get; private set; }

    /// <summary>Radians; positive with the right wing down.</summary>
    public float RollAngle { get; private set; }

    /// <summary>Radians; negative with the nose up.</summary>
    public float PitchAngle { get; private set; }

    public float RollInput { get; private set; }
    public float PitchInput { get; private set; }
    public float YawInput { get; private set; }
    public float ThrottleInput { get; private set; }
    public bool IsActive => m_IsActive;
    public bool IsStucked { get; private set; }
    public float MaxEnginePower => m_MaxEnginePower * m_Mass;

    private float nextInputWarning = float.NegativeInfinity;

    protected override void Awake()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        if (m_Rigidbody is null) Log.Error(this, "AirplaneController on '{0}' has no Rigidbody; it cannot fly.", GameObject.GetFullPath());
        m_Health = GetComponent<Health>();
        if (m_Health is null) Log.Warning(this, "AirplaneController on '{0}' has no Health; crashes do no damage.", GameObject.GetFullPath());
        m_Audio = GetComponent<AirplaneAudio>();
        if (m_Audio is null) Log.Warning(this, "AirplaneController on '{0}' has no AirplaneAudio; it flies silently.", GameObject.GetFullPath());
        GameObject.GetComponentsInChildren(m_AeroplaneWheels, true);
        if (m_AeroplaneWheels.Count == 0) Log.Warning(this, "AirplaneController on '{0}' has no wheels; it counts as standing on them.", GameObject.GetFullPath());
        m_LayerMask = 1 << Layers.Ground;
        if (m_Rigidbody is not null)
        {
            m_OriginalDrag = m_Rigidbody.Drag;
            m_OriginalAngularDrag = m_Rigidbody.AngularDrag;
            m_Mass = m_Rigidbody.Mass;
            if (m_CenterOfMass.Alive()) m_Rigidbody.CenterOfMass = m_CenterOfMass!.LocalPosition;
            else Log.Warning(this, "AirplaneController on '{0}' has no centre-of-mass object; the body keeps its own.", GameObject.GetFullPath());
        }
        m_SpawnPosition = Transform.Position;
        m_SpawnRotation = Transform.Rotation;
    }

    // The spawn pose is the pose the airplane stands in when the scene starts, after its spawner has placed it.
    protected override void Start()
    {
        m_SpawnPosition = Transform.Position;
        m_SpawnRotation = Transform.Rotation;
    }

    public void SetIsActive(bool active)
    {
        m_IsActive = active;
        if (active) m_StuckCheckTimer.Run(0.5f);
        else m_StuckCheckTimer.Stop();
    }

    /// <summary>Back to the pose it stood in when the scene started, at rest.</summary>
    public void Respawn()
    {
        if (m_Rigidbody is not null)
        {
            m_Rigidbody.Position = m_SpawnPosition;
            m_Rigidbody.Rotation = m_SpawnRotation;
            // A respawn in flight would otherwise carry the old speed and heading from the start pose into the ground.
            m_Rigidbody.Velocity = Vector3.Zero;
            m_Rigidbody.AngularVelocity = Vector3.Zero;
        }
        else
        {
            Transform.SetPositionAndRotation(m_SpawnPosition, m_SpawnRotation);
        }
        IsStucked = false;
    }

    /// <summary>One physics step of flight. Roll, pitch, yaw and throttle run from −1 to 1.</summary>
    public void Move(float rollInput, float pitchInput, float yawInput, float throttleInput, bool airBrakes)
    {
        var body = m_Rigidbody;
        if (body is null) return;
        Sanitize(ref rollInput, ref pitchInput, ref yawInput, ref throttleInput);
        float dt = Time.FixedDeltaTime;

        RollInput = Math.Clamp(rollInput, -1f, 1f);
        PitchInput = Math.Clamp(pitchInput, -1f, 1f);
        YawInput = Math.Clamp(yawInput, -1f, 1f);
        ThrottleInput = Math.Clamp(throttleInput, -1f, 1f);
        AirBrakes = airBrakes;

        CalculateRollAndPitchAngles();
        AutoLevel();

        var forward = Transform.Forward;
        var up = Transform.Up;
        var right = Transform.Right;
        var velocity = body.Velocity;
        ForwardSpeed = MathF.Max(0f, Transform.InverseTransformDirection(velocity).Z);

        Throttle = Mathx.Clamp01(Throttle + (ThrottleInput * dt * m_ThrottleChangeSpeed));
        EnginePower = Throttle * m_MaxEnginePower * m_Mass;

        float speed = velocity.Length();
        if (speed < MIN_VELOCITY)
        {
            body.Drag = m_OriginalDrag;
            body.AngularDrag = m_OriginalAngularDrag;
        }
        else
        {
            float drag = m_OriginalDrag + (speed * m_DragIncreaseFactor);
            body.Drag = AirBrakes ? drag * m_AirBrakesEffect : drag;
            body.AngularDrag = m_OriginalAngularDrag * ForwardSpeed;

            m_AeroFactor = Vector3.Dot(forward, velocity / speed);
            m_AeroFactor *= m_AeroFactor;
            var aligned = Vector3.Lerp(velocity, forward * ForwardSpeed, Mathx.Clamp01(m_AeroFactor * ForwardSpeed * m_AerodynamicEffect * dt));
            body.Velocity = aligned;
            velocity = aligned;
            if (aligned.LengthSquared() > 1e-8f)
                body.Rotation = Quat.Slerp(body.Rotation, Mathx.LookRotation(aligned, up), m_AerodynamicEffect * dt);
        }

        var force = EnginePower * forward;
        float zeroLiftFactor = Mathx.InverseLerp(m_ZeroLiftSpeed, 0f, ForwardSpeed);
        float liftPower = ForwardSpeed * ForwardSpeed * m_Lift * zeroLiftFactor * m_AeroFactor * m_Mass;
        var liftDirection = Vector3.Cross(velocity, right);
        if (liftPower != 0f && liftDirection.LengthSquared() > 1e-8f) force += liftPower * Vector3.Normalize(liftDirection);
        body.AddForce(force, ForceMode.Force);

        var torque = (PitchInput * m_PitchEffect * m_Mass * right)
            + (YawInput * m_YawEffect * m_Mass * up)
            + (-RollInput * m_RollEffect * m_Mass * forward)
            + (m_BankedTurnAmount * m_BankedTurnEffect * m_Mass * up);
        float torqueScale = ForwardSpeed * m_AeroFactor;
        if (torqueScale != 0f) body.AddTorque(torque * torqueScale, ForceMode.Force);

        Taxi(body, yawInput, throttleInput, dt);
    }

    private void CalculateRollAndPitchAngles()
    {
        var flatForward = Transform.Forward;
        flatForward.Y = 0f;
        if (flatForward.LengthSquared() <= 0f) return;
        flatForward = Vector3.Normalize(flatForward);
        var localFlatForward = Transform.InverseTransformDirection(flatForward);
        PitchAngle = MathF.Atan2(localFlatForward.Y, localFlatForward.Z);
        var flatRight = Vector3.Cross(Vector3.UnitY, flatForward);
        var localFlatRight = Transform.InverseTransformDirection(flatRight);
        RollAngle = MathF.Atan2(localFlatRight.Y, localFlatRight.X);
    }

    private void AutoLevel()
    {
        m_BankedTurnAmount = MathF.Sin(RollAngle);
        if (RollInput == 0f) RollInput = -RollAngle * m_AutoRollLevel;
        if (PitchInput == 0f) PitchInput = (-PitchAngle * m_AutoPitchLevel) - MathF.Abs(m_BankedTurnAmount * m_BankedTurnAmount * m_AutoTurnPitch);
    }

    // The airplane's origin lies on the ground under the fuselage, and a cast never reports what it starts in: the
    // sphere starts a metre up and looks 9 m down, which asks whether there is ground within 8 m below the origin.
    private void Taxi(Rigidbody body, float yawInput, float throttleInput, float dt)
    {
        var up = Transform.Up;
        if (!this.Physics().SphereCast(Transform.Position + up, 0.1f, -up, out _, 9f, m_LayerMask, QueryTriggers.Ignore)) return;
        if (!AllWheelsGrounded()) return;
        float turn = groundRotationSpeed * Math.Clamp(yawInput, -1f, 1f) * dt;
        if (turn != 0f) body.Rotation = Quaternion.Normalize(body.Rotation * Mathx.Euler(0f, turn, 0f));
        if (throttleInput < 0f)
        {
            var forward = Transform.Forward;
            if (forward.LengthSquared() > 0f) body.Position -= Vector3.Normalize(forward) * dt;
        }
    }

    private bool AllWheelsGrounded()
    {
        foreach (var wheel in m_AeroplaneWheels)
            if (wheel.Alive() && !wheel.IsGrounded) return false;
        return true;
    }

    protected override void FixedUpdate()
    {
        if (!m_IsActive) return;
        // Read afresh: the check then sees a push in the step it happens, whichever behaviour steps first.
        if (m_Rigidbody is not null) ForwardSpeed = MathF.Max(0f, Transform.InverseTransformDirection(m_Rigidbody.Velocity).Z);
        if (ForwardSpeed > 1f)
        {
            IsStucked = false;
            return;
        }
        if (!m_StuckCheckTimer.Done()) return;
        IsStucked = ForwardSpeed <= 1f && TouchesGround() && !AllWheelsGrounded();
        m_StuckCheckTimer.Run(0.5f);
    }

    private bool TouchesGround()
    {
        int count = this.Physics().OverlapBoxNonAlloc(Transform.Position, airplaneBounds.Size, m_Colliders, Transform.Rotation, m_LayerMask, QueryTriggers.Ignore);
        Array.Clear(m_Colliders, 0, count);
        return count > 0;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!m_IsActive || ForwardSpeed <= minCrashSpeed || m_Health is null) return;
        var contacts = collision.Contacts;
        for (int i = 0; i < contacts.Count; i++)
        {
            var mine = contacts[i].ThisCollider;
            if (mine is null || !mine.Transform.IsChildOf(Transform) || IsWheelCollider(mine)) continue;
            m_Health.ApplyDamage(m_Health.maxHealth * maxCrashDamage * ForwardSpeed / 100f, 0, null);
            m_Audio?.PlayCrashSound();
            return;
        }
    }

    private bool IsWheelCollider(Collider collider)
    {
        foreach (var wheel in m_AeroplaneWheels)
            if (wheel.Alive() && (ReferenceEquals(wheel.Collider, collider) || ReferenceEquals(wheel.WheelCollider, collider))) return true;
        return false;
    }

    private void Sanitize(ref float roll, ref float pitch, ref float yaw, ref float throttle)
    {
        if (float.IsFinite(roll) && float.IsFinite(pitch) && float.IsFinite(yaw) && float.IsFinite(throttle)) return;
        if (!float.IsFinite(roll)) roll = 0f;
        if (!float.IsFinite(pitch)) pitch = 0f;
        if (!float.IsFinite(yaw)) yaw = 0f;
        if (!float.IsFinite(throttle)) throttle = 0f;
        if (Time.Time < nextInputWarning) return;
        nextInputWarning = Time.Time + 1f;
        Log.Warning(this, "AirplaneController on '{0}' was given a non-finite input; it takes 0.", GameObject.GetFullPath());
    }
}
