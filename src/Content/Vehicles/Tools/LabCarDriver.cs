using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Sirene;
using App.Vehicles.Skid;
using Engine;

namespace Content.Vehicles.Tools;

/// <summary>
/// A demo driver for the car lab: puts its car in AI mode and drives it round a circle at half throttle, pulling
/// the hand brake for a moment every few seconds so the skid shows. No AI driving exists, so nothing else drives.
/// </summary>
public sealed class LabCarDriver : Behaviour
{
    /// <summary>Above this speed the throttle is let off, so the car keeps circling instead of running away.</summary>
    public const float CruiseSpeed = 9f;

    public float radius = 20f;
    public float throttle = 0.5f;
    public float brakeEvery = 4f;
    public float brakeFor = 0.6f;

    /// <summary>When in each period this car pulls its hand brake, in s.</summary>
    public float brakeOffset;

    public bool pullHandBrake = true;

    private CarController? car;
    private Rigidbody? body;

    protected override void Start()
    {
        car = GetComponent<CarController>();
        body = GetComponent<Rigidbody>();
        var hub = GetComponent<VehicleComponents>();
        hub?.vehicleModesHandler?.SetMode(VehicleMode.AI);
        var skid = GetComponent<SkidEffectControl>();
        if (skid is not null) skid.EffectEnabled = true;
        GetComponentInChildren<SireneController>(includeInactive: true)?.Run();
    }

    protected override void FixedUpdate()
    {
        if (car is null || body is null) return;
        float wheelbase = Vector3.Distance(car.m_WheelColliders[0]!.Transform.LocalPosition, car.m_WheelColliders[2]!.Transform.LocalPosition);
        float steer = MathF.Atan(wheelbase / radius) * Mathx.Rad2Deg / MathF.Max(1f, car.MaxSteer);
        float speed = Vector3.Dot(body.Velocity, Transform.Forward);
        float phase = (Time.Time + brakeOffset) % brakeEvery;
        float handbrake = pullHandBrake && phase < brakeFor ? 1f : 0f;
        float accel = speed < CruiseSpeed ? throttle : 0f;
        car.Move(steer, accel, 0f, handbrake);
    }
}
