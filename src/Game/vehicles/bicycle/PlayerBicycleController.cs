using System.Numerics;
using Engine;

namespace App.Vehicles.Bicycle;

/// <summary>The hero's bicycle: pedals and steering from his buttons drive its two wheel colliders, and it never rolls.</summary>
public class PlayerBicycleController : Behaviour
{
    public WheelCollider? backWheel;
    public WheelCollider? frontWheel;
    public float motorPower = 60f;
    public float breakTorque = 0.1f;
    public float tresholdStopSpeed = 0.8f;
    public float maxBackSpeed = 2f;
    public float maxSteerAngle = 30f;

    /// <summary>
    /// Where the ridden body's weight acts, just above the tyres' contact: the side forces of a turn act at the contact,
    /// and about a centre of mass at the rider's hips they would roll the bicycle several degrees within each step,
    /// a wobble that the upright write after it cannot hide.
    /// </summary>
    public Vector3 riddenCentreOfMass = new(0f, 0.05f, 0f);

    private Rigidbody? _rigidbody;
    private BicycleAnimator? animator;
    private float horizontalInput;

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        animator = this.GetComponentSafe<BicycleAnimator>();
    }

    protected override void OnEnable()
    {
        horizontalInput = 0f;
        if (_rigidbody.Alive()) _rigidbody!.CenterOfMass = riddenCentreOfMass;
    }

    // Empty, it falls over about the weight its colliders give it.
    protected override void OnDisable()
    {
        if (_rigidbody.Alive()) _rigidbody!.ResetCenterOfMass();
    }

    protected override void FixedUpdate()
    {
        horizontalInput = VehicleInputsHelper.GetHorizonatalInput(horizontalInput);
        float v = VehicleInputsHelper.GetVerticalInput();
        if (!_rigidbody.Alive()) return;
        var body = _rigidbody!;
        RemoveRoll(body);
        float z = Vector3.Transform(body.Velocity, Quaternion.Inverse(body.Rotation)).Z;
        float torque = v < 0f && z < -maxBackSpeed ? 0f : v * motorPower;
        float brake = v == 0f && MathF.Abs(z) < tresholdStopSpeed ? breakTorque : 0f;
        float steer = horizontalInput * maxSteerAngle;
        foreach (var wheel in new[] { backWheel, frontWheel })
        {
            if (!wheel.Alive()) continue;
            wheel!.MotorTorque = torque;
            wheel.BrakeTorque = brake;
        }
        if (frontWheel.Alive()) frontWheel!.SteerAngle = steer;
        if (animator.Alive()) animator!.SetSpeed(z, frontWheel.Alive() ? frontWheel!.SteerAngle : steer);
    }

    /// <summary>
    /// Writes the body's rotation with its roll taken out, and the spin about its own forward axis with it: the side
    /// forces would otherwise build a roll rate that survives the write and shows as a wobble after every step.
    /// </summary>
    public static void RemoveRoll(Rigidbody body)
    {
        var e = body.Rotation.EulerAngles();
        var upright = Mathx.Euler(e.X, e.Y, 0f);
        body.Rotation = upright;
        var forward = Vector3.Transform(Vector3.UnitZ, upright);
        var w = body.AngularVelocity;
        body.AngularVelocity = w - (forward * Vector3.Dot(w, forward));
    }
}
