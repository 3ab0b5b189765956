/*
 * Drives a car from four inputs: steering, throttle, foot brake and hand brake. Move does the
 * whole step in a fixed order: it cleans the inputs, steers, turns the velocity with the car,
 * applies motor and brake torque, caps the speed, applies the hand brake, and then updates revs,
 * downforce and traction control. The last of these changes m_CurrentTorque, which the next Move
 * hands to the wheels. PrepareWheels builds the wheel list on first use, and Move does nothing
 * with fewer than four wheels or no body. Animate is separate and only copies wheel poses to the
 * meshes.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Skid;
using Engine;

namespace App.Vehicles.Car;

/// <summary>Which wheels the engine drives.</summary>
public enum CarDriveType
{
    FrontWheelDrive = 0,
    RearWheelDrive = 1,
    FourWheelDrive = 2,
}

/// <summary>The unit of a car's top speed.</summary>
public enum SpeedType
{
    MPH = 0,
    KPH = 1,
}

/// <summary>
/// A car on wheel colliders: steering on the front wheels, drive torque on the driven wheels, brakes on all,
/// the hand brake on the rear pair, a five-gear rev model for the engine sound, a steering helper, traction
/// control, a speed cap and downforce. Wheels 0 and 1 steer; 2 and 3 take the hand brake.
/// </summary>
public sealed class CarController : Behaviour, ISoundableCar, IHandbrakeVehicle, IVehicleController, IVehicleAnimator
{
    public const float MphPerMetrePerSecond = 2.23693633f;
    public const float KphPerMetrePerSecond = 3.6f;

    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    public WheelCollider?[] m_WheelColliders = new WheelCollider?[6];
    public GameObject?[] m_WheelMeshes = new GameObject?[6];
    public WheelEffects?[] m_WheelEffects = new WheelEffects?[6];
    /// <summary>
    /// Despite the name it is not added to anything: Start assigns it as the body's whole centre of
    /// mass.
    /// </summary>
    public Vector3 m_CentreOfMassOffset;
    public float m_MaximumSteerAngle;
    public float m_SteerHelper;
    public float m_TractionControl;
    public float m_FullTorqueOverAllWheels;
    public float m_ReverseTorque;
    /// <summary>
    /// Start overwrites whatever is set here with float.MaxValue.
    /// </summary>
    public float m_MaxHandbrakeTorque;
    public float m_Downforce = 100f;
    public SpeedType m_SpeedType = SpeedType.MPH;
    public float m_Topspeed = 200f;
    public int NoOfGears = 5;
    public float m_RevRangeBoundary = 1f;
    public float m_SlipLimit;
    public float m_BrakeTorque;
    public float m_SteerAngle;
    /// <summary>
    /// Carried from one Move to the next together with m_GearFactor; RevModel.Step updates both by
    /// reference.
    /// </summary>
    public int m_GearNum;
    public float m_GearFactor;
    /// <summary>
    /// The yaw in degrees at the last SteerHelper or UpdateOldRotation, against which the next turn
    /// is measured.
    /// </summary>
    public float m_OldRotation;
    /// <summary>
    /// The total drive torque before throttle and before the split between wheels, kept from 0 to
    /// m_FullTorqueOverAllWheels by AdjustTorque.
    /// </summary>
    public float m_CurrentTorque;
    public Rigidbody? m_Rigidbody;
    public bool animated = true;
    public Vector3[] initialWheelPositions = Array.Empty<Vector3>();
    public Quaternion[] initialWheelRotations = Array.Empty<Quaternion>();

    // The real wheels, in index order, without the empty slots.
    private WheelCollider[] wheels = Array.Empty<WheelCollider>();
    private bool wheelsReady;
    private bool tooFewWheels;
    /// <summary>
    /// Starts at negative infinity so that the first bad input is logged whatever the clock reads.
    /// </summary>
    private float lastNonFiniteWarning = float.NegativeInfinity;
    private bool posedAsleep;

    /// <summary>
    /// From 0 to 1, with the sign of Move's footbrake argument already flipped.
    /// </summary>
    public float BrakeInput { get; private set; }

    /// <summary>
    /// Also reads 1 when Move puts the hand brake on by itself for a car left nearly still.
    /// </summary>
    public float HandbreakInput { get; private set; }

    public float Revs { get; private set; }

    public float AccelInput { get; private set; }

    /// <summary>
    /// When set, Move leaves out the steering helper, the speed cap and the downforce; drive,
    /// brakes, revs and traction control still run.
    /// </summary>
    public bool OptimizedForAI { get; private set; }

    public WheelEffects?[] WheelEffects => m_WheelEffects;

    public WheelCollider?[] WheelColliders => m_WheelColliders;

    public float CurrentSteerAngle => m_SteerAngle;

    /// <summary>The body's speed in miles per hour, whatever the speed type.</summary>
    public float CurrentSpeed => (m_Rigidbody?.Velocity.Length() ?? 0f) * MphPerMetrePerSecond;

    public float MaxSpeed => m_Topspeed;

    public float MaxSteer => m_MaximumSteerAngle;

    /// <summary>The drive torque that traction control adjusts.</summary>
    public float CurrentTorque => m_CurrentTorque;

    /// <summary>The gear the rev model is in, 0 to <see cref="NoOfGears"/> − 1.</summary>
    public int Gear => m_GearNum;

    protected override void Awake()
    {
        m_Rigidbody = this.GetComponentSafe<Rigidbody>();
        var meshes = m_WheelMeshes ?? Array.Empty<GameObject?>();
        // Sized by the mesh slots, empty ones included, so that index i means the same wheel here
        // and in m_WheelMeshes when SetAnimated restores the pose.
        initialWheelPositions = new Vector3[meshes.Length];
        initialWheelRotations = new Quaternion[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            if (!meshes[i].Alive()) continue;
            initialWheelPositions[i] = meshes[i]!.Transform.LocalPosition;
            initialWheelRotations[i] = meshes[i]!.Transform.LocalRotation;
        }
    }

    protected override void Start()
    {
        PrepareWheels();
        if (wheels.Length > 0 && wheels[0].AttachedRigidbody is { } body) body.CenterOfMass = m_CentreOfMassOffset;
        m_MaxHandbrakeTorque = float.MaxValue;
        // Stronger traction control starts with less torque: a full torque of 2000 with
        // m_TractionControl 0.3 starts at 1400, and AdjustTorque raises it while the wheels grip.
        m_CurrentTorque = m_FullTorqueOverAllWheels - (m_TractionControl * m_FullTorqueOverAllWheels);
        // With all inputs at zero and the car nearly still, this puts the hand brake on, so a car
        // nobody drives stays parked.
        Move(0f, 0f, 0f, 0f);
    }

    private void PrepareWheels()
    {
        if (wheelsReady) return;
        // Set before the work, so the list is built and its errors are logged once; colliders put
        // into the slots later are not picked up.
        wheelsReady = true;
        var slots = m_WheelColliders ?? Array.Empty<WheelCollider?>();
        var real = new List<WheelCollider>(slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].Alive()) real.Add(slots[i]!);
            else Log.Error(this, "CarController on '{0}' has no wheel collider in slot {1}; the slot is skipped.", GameObject.GetFullPath(), i);
        }
        wheels = real.ToArray();
        // Wheels 0 to 3 are indexed directly elsewhere, so tooFewWheels makes Move and SteerHelper
        // return before they would run past the end of the list.
        if (wheels.Length < 4)
        {
            tooFewWheels = true;
            Log.Error(this, "CarController on '{0}' needs at least 4 wheel colliders; it has {1}.", GameObject.GetFullPath(), wheels.Length);
        }
    }

    /// <summary>
    /// Steering runs from -1 to 1 and handbrake from 0 to 1. The foot brake is negative: -1 is full
    /// braking and anything above 0 counts as none. Values outside these ranges are clamped.
    /// </summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        PrepareWheels();
        if (tooFewWheels || m_Rigidbody is null) return;
        // Cleaned before use because Math.Clamp lets NaN through, and a NaN torque or angle would
        // reach the wheel colliders.
        steering = Finite(steering);
        accel = Finite(accel);
        footbrake = Finite(footbrake);
        handbrake = Finite(handbrake);

        var body = m_Rigidbody;
        float forwardSpeed = Vector3.Dot(body.Velocity, Transform.Forward);
        // Holds a car with no input from creeping. The test wants exact zeros, so the slightest
        // throttle releases it, and at 1.5 m/s or more the car coasts on.
        if (accel == 0f && footbrake == 0f && handbrake == 0f && MathF.Abs(forwardSpeed) < 1.5f) handbrake = 1f;

        steering = Math.Clamp(steering, -1f, 1f);
        AccelInput = accel;
        footbrake = -Math.Clamp(footbrake, -1f, 0f);
        BrakeInput = footbrake;
        handbrake = Math.Clamp(handbrake, 0f, 1f);
        HandbreakInput = handbrake;

        m_SteerAngle = steering * m_MaximumSteerAngle;
        wheels[0].SteerAngle = m_SteerAngle;
        wheels[1].SteerAngle = m_SteerAngle;

        if (handbrake == 0f)
            for (int i = 2; i < wheels.Length; i++) wheels[i].BrakeTorque = 0f;

        if (!OptimizedForAI) SteerHelper();
        // Writes the brake torque of every wheel, so the hand brake has to come after it or its
        // torque would be lost.
        ApplyDrive(accel, footbrake);
        if (!OptimizedForAI) CapSpeed();

        if (handbrake > 0f)
        {
            // The handbrake is at most 1 here, so even with float.MaxValue as the limit the
            // product stays finite.
            float torque = handbrake * m_MaxHandbrakeTorque;
            wheels[2].BrakeTorque = torque;
            wheels[3].BrakeTorque = torque;
        }

        CalculateRevs();
        if (!OptimizedForAI) AddDownForce();
        // Runs after the drive torque is applied, so the slip it reads changes the torque of the
        // next Move and not of this one.
        TractionControl();
    }

    /// <summary>
    /// Turns NaN and infinities into 0 and logs at most one warning a second, since Move may be
    /// called every step with the same bad value.
    /// </summary>
    private float Finite(float value)
    {
        if (float.IsFinite(value)) return value;
        float now = Time.Time;
        if (now - lastNonFiniteWarning >= 1f)
        {
            lastNonFiniteWarning = now;
            Log.Warning(this, "CarController on '{0}' got a non-finite input; it counts as 0.", GameObject.GetFullPath());
        }
        return 0f;
    }

    private void ApplyDrive(float accel, float footbrake)
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
            {
                // Forward torque is shared out: 2000 over four wheels at half throttle gives 250
                // each. Reverse is not, so each driven wheel gets accel times m_ReverseTorque,
                // which is negative.
                float thrust = accel > 0f ? accel * (m_CurrentTorque / wheels.Length) : accel * m_ReverseTorque;
                for (int i = 0; i < wheels.Length; i++) wheels[i].MotorTorque = thrust;
                break;
            }
            case CarDriveType.RearWheelDrive:
            {
                // Two wheels share the torque here, so each takes half: 2000 at half throttle
                // gives 500 each.
                float thrust = accel > 0f ? accel * m_CurrentTorque * 0.5f : accel * m_ReverseTorque;
                wheels[2].MotorTorque = thrust;
                wheels[3].MotorTorque = thrust;
                break;
            }
            case CarDriveType.FrontWheelDrive:
            {
                float thrust = accel > 0f ? accel * m_CurrentTorque * 0.5f : accel * m_ReverseTorque;
                wheels[0].MotorTorque = thrust;
                wheels[1].MotorTorque = thrust;
                break;
            }
        }
        float brake = m_BrakeTorque * footbrake;
        for (int i = 0; i < wheels.Length; i++) wheels[i].BrakeTorque = brake;
    }

    private void CapSpeed()
    {
        var body = m_Rigidbody!;
        float factor = m_SpeedType == SpeedType.KPH ? KphPerMetrePerSecond : MphPerMetrePerSecond;
        var v = body.Velocity;
        float speed = v.Length() * factor;
        // Keeps the direction and shortens the velocity to the limit, converted back to metres per
        // second: 200 mph becomes about 89.4 m/s.
        if (speed > m_Topspeed) body.Velocity = Vector3.Normalize(v) * (m_Topspeed / factor);
    }

    /// <summary>
    /// A top speed of zero gives 0 instead of a division by zero, which would pass NaN or infinity
    /// into the rev model.
    /// </summary>
    private float SpeedFraction => m_Topspeed == 0f ? 0f : MathF.Abs(CurrentSpeed / m_Topspeed);

    private void CalculateRevs() => Revs = RevModel.Step(ref m_GearNum, ref m_GearFactor, SpeedFraction, NoOfGears, m_RevRangeBoundary, Time.DeltaTime);

    /// <summary>
    /// The engine's revs, 0 to 1, in <paramref name="gear"/> of <paramref name="gears"/> at
    /// <paramref name="gearFactor"/> through that gear's speed band: each gear's band starts higher on a curve.
    /// </summary>
    public static float RevsOf(int gear, float gearFactor, int gears, float revRangeBoundary) => RevModel.RevsOf(gear, gearFactor, gears, revRangeBoundary);

    private void AddDownForce()
    {
        var body = wheels[0].AttachedRigidbody;
        if (body is null) return;
        // Grows with speed and points down the car's own axis, so it presses the wheels to a
        // banked road too. At 20 m/s and the default 100 it is 2000.
        body.AddForce(-Transform.Up * (m_Downforce * body.Velocity.Length()));
    }

    /// <summary>
    /// Visits just the driven wheels. Each visit moves the one shared torque, so four slipping
    /// wheels with m_TractionControl at 1 take off 40 in one Move, and four gripping wheels give 40
    /// back up to the full torque.
    /// </summary>
    private void TractionControl()
    {
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < wheels.Length; i++) AdjustTorque(wheels[i]);
                break;
            case CarDriveType.RearWheelDrive:
                AdjustTorque(wheels[2]);
                AdjustTorque(wheels[3]);
                break;
            case CarDriveType.FrontWheelDrive:
                AdjustTorque(wheels[0]);
                AdjustTorque(wheels[1]);
                break;
        }
    }

    private void AdjustTorque(WheelCollider wheel)
    {
        wheel.GetGroundHit(out var hit);
        // With m_TractionControl at 0 the step is 0, so slip does not lower the torque.
        float step = 10f * m_TractionControl;
        if (hit.ForwardSlip >= m_SlipLimit && m_CurrentTorque >= 0f) m_CurrentTorque -= step;
        else m_CurrentTorque = MathF.Min(m_CurrentTorque + step, m_FullTorqueOverAllWheels);
        // Cut below zero, the next step's forward throttle would turn into reverse torque.
        m_CurrentTorque = Math.Clamp(m_CurrentTorque, 0f, MathF.Max(0f, m_FullTorqueOverAllWheels));
    }

    public void SetOptimizedForAI(bool value) => OptimizedForAI = value;

    /// <summary>Lets every wheel roll: no brake and no hand brake until the next <see cref="Move"/>.</summary>
    public void ReleaseBrakes()
    {
        // Needed here because this may be called before Start or the first Move has built the
        // list.
        PrepareWheels();
        foreach (var wheel in wheels) wheel.BrakeTorque = 0f;
        BrakeInput = 0f;
        HandbreakInput = 0f;
    }

    /// <summary>
    /// Takes the present yaw as the new reference without turning the velocity, so the next
    /// SteerHelper measures only the turn made from here on.
    /// </summary>
    public void UpdateOldRotation()
    {
        if (m_Rigidbody is not null) m_OldRotation = Yaw(m_Rigidbody);
    }

    private static float Yaw(Rigidbody body) => body.Rotation.EulerAngles().Y;

    /// <summary>Turns the velocity with the car's yaw change, scaled by <see cref="m_SteerHelper"/>, while the wheels grip.</summary>
    public void SteerHelper()
    {
        PrepareWheels();
        if (tooFewWheels || m_Rigidbody is null) return;
        // The AI mode checks one steering wheel and one hand-brake wheel instead of all, which
        // saves ground queries. Move does not call this method in that mode, so a caller that
        // wants the help calls it directly.
        if (OptimizedForAI)
        {
            if (!Grounded(wheels[0]) || !Grounded(wheels[2])) return;
        }
        else
        {
            for (int i = 0; i < wheels.Length; i++)
                if (!Grounded(wheels[i])) return;
        }
        var body = m_Rigidbody;
        float yaw = Yaw(body);
        // Skips big jumps, including the wrap from 359 to 1 degree, which reads as a change of 358
        // and would spin the velocity round.
        if (MathF.Abs(m_OldRotation - yaw) < 10f)
        {
            // With m_SteerHelper at 0.5, a yaw change from 90 to 94 degrees turns the velocity by
            // 2 degrees.
            float turn = (yaw - m_OldRotation) * m_SteerHelper;
            var rotation = Mathx.AngleAxis(turn, Vector3.UnitY);
            body.Velocity = Vector3.Transform(body.Velocity, rotation);
        }
        // Updated even when the turn was skipped, so one large jump does not block the steps after
        // it. With a wheel off the ground the method returns earlier and the old yaw stays.
        m_OldRotation = yaw;
    }

    private static bool Grounded(WheelCollider wheel)
    {
        wheel.GetGroundHit(out var hit);
        // A zero normal is taken to mean that the wheel touches nothing.
        return hit.Normal != Vector3.Zero;
    }

    public bool MoveEachFrame() => false;

    public float GetRevs() => Revs;

    public float GetAccelerationInput() => AccelInput;

    /// <summary>
    /// The speed cap reads this in the unit of m_SpeedType, so pass miles or kilometres per hour to
    /// match.
    /// </summary>
    public void SetNewSpeed(float newSpeed) => m_Topspeed = newSpeed;

    public void Animate(float deltaTime)
    {
        if (!animated) return;
        // A sleeping body's wheels keep their pose: once posed asleep, the meshes already stand where they belong.
        bool asleep = m_Rigidbody is { IsSleeping: true };
        if (asleep && posedAsleep) return;
        posedAsleep = asleep;
        // Walks the raw slots and not the packed wheel list: an empty slot would shift the packed
        // indices and put a wheel's pose on the wrong mesh.
        var slots = m_WheelColliders ?? Array.Empty<WheelCollider?>();
        var meshes = m_WheelMeshes ?? Array.Empty<GameObject?>();
        for (int i = 0; i < slots.Length && i < meshes.Length; i++)
        {
            if (!slots[i].Alive() || !meshes[i].Alive()) continue;
            slots[i]!.GetWorldPose(out var position, out var rotation);
            meshes[i]!.Transform.SetPositionAndRotation(position, rotation);
        }
    }

    public bool Animated() => animated;

    public void SetAnimated(bool value)
    {
        // Forgets the sleeping pose on a change, because switching off puts the meshes back to
        // their first pose. Without this, a body still asleep when switched on again would leave
        // them there.
        if (animated != value) posedAsleep = false;
        // Restores the poses only on the change from on to off, so a repeated call with false does
        // not overwrite what has moved the meshes since.
        if (animated && !value)
        {
            var meshes = m_WheelMeshes ?? Array.Empty<GameObject?>();
            for (int i = 0; i < meshes.Length && i < initialWheelPositions.Length; i++)
            {
                if (!meshes[i].Alive()) continue;
                meshes[i]!.Transform.LocalPosition = initialWheelPositions[i];
                meshes[i]!.Transform.LocalRotation = initialWheelRotations[i];
            }
        }
        animated = value;
    }
}
