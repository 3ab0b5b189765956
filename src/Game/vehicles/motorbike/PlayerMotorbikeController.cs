using System.Numerics;
using App.Vehicles.Car.Navigation;
using Engine;

namespace App.Vehicles.Motorbike;

/// <summary>The hero's steering and pedal for the motorbike, each physics step while he rides it.</summary>
public sealed class PlayerMotorbikeController : Behaviour, IPlayerVehicleController
{
    /// <summary>Above this speed against the pressed direction, the pedal brakes instead of driving.</summary>
    public const float BrakeInsteadSpeed = 2f;

    public MotorbikeControl? motorbikeControl;
    public Rigidbody? _rigidbody;

    /// <summary>The eased steering value.</summary>
    public float horizontalInput;

    protected override void Awake()
    {
        motorbikeControl = this.GetComponentSafe<MotorbikeControl>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
    }

    protected override void OnEnable() => horizontalInput = 0f;

    protected override void FixedUpdate()
    {
        if (motorbikeControl is null || _rigidbody is null) return;
        if (motorbikeControl.AiOptimized) motorbikeControl.SetOptimizedForAI(false);
        horizontalInput = VehicleInputsHelper.GetHorizonatalInput(horizontalInput);
        float v = VehicleInputsHelper.GetVerticalInput();
        float z = Vector3.Dot(_rigidbody.Velocity, Vector3.Transform(Vector3.UnitZ, _rigidbody.Rotation));
        var (accel, brake) = Pedals(v, z);
        motorbikeControl.Control(horizontalInput, accel, brake, 0f);
    }

    /// <summary>
    /// The throttle and brake for pedal <paramref name="v"/> at forward speed <paramref name="z"/>: a pedal against
    /// the motion brakes above <see cref="BrakeInsteadSpeed"/>, else it drives (or reverses).
    /// </summary>
    public static (float Accel, float Brake) Pedals(float v, float z)
    {
        if (v < 0f && z > BrakeInsteadSpeed) return (0f, -v);
        if (z < -BrakeInsteadSpeed && v > 0f) return (0f, v);
        return (v, 0f);
    }
}
