using System.Numerics;
using App.Vehicles.Car.Navigation;
using Engine;

namespace App.Vehicles.Car;

/// <summary>The hero's steering, throttle, brake and hand brake for a car, each physics step while he drives it.</summary>
public sealed class PlayerCarControl : Behaviour, IPlayerVehicleController
{
    /// <summary>Above this speed against the pressed direction, the pedal brakes instead of driving.</summary>
    public const float BrakeInsteadSpeed = 2f;

    public CarController? carController;
    public Rigidbody? _rigidbody;

    /// <summary>The eased steering value.</summary>
    public float horizontalInput;

    protected override void Awake()
    {
        carController = this.GetComponentSafe<CarController>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
    }

    protected override void OnEnable() => horizontalInput = 0f;

    protected override void FixedUpdate()
    {
        if (carController is null || _rigidbody is null) return;
        horizontalInput = VehicleInputsHelper.GetHorizonatalInput(horizontalInput);
        float v = VehicleInputsHelper.GetVerticalInput();
        var (accel, footbrake) = Pedals(v, Vector3.Dot(_rigidbody.Velocity, Transform.Forward));
        carController.Move(horizontalInput, accel, footbrake, VehicleInputsHelper.GetHandbrakeInput());
    }

    /// <summary>
    /// The throttle and foot brake for pedal <paramref name="v"/> at forward speed <paramref name="z"/>: a pedal
    /// against the motion brakes above <see cref="BrakeInsteadSpeed"/>, else it drives (or reverses).
    /// </summary>
    public static (float Accel, float Footbrake) Pedals(float v, float z)
    {
        if (v < 0f && z > BrakeInsteadSpeed) return (0f, v);
        if (z < -BrakeInsteadSpeed && v > 0f) return (0f, -v);
        return (v, 0f);
    }
}
