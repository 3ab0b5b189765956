using System.Numerics;
using App.Vehicles.Motorbike;
using Engine;

namespace App.Vehicles.Car;

/// <summary>Brakes a driverless car or motorbike to a standstill and puts it to sleep; <see cref="Paralyze"/> leaves it alone for a while.</summary>
public sealed class CarStopper : Behaviour
{
    public const float ParalyzeSeconds = 4f;
    public const float StoppedSpeed = 0.1f;

    public VehicleComponents? components;
    public Rigidbody? _rigidbody;
    public CarController? carController;
    public MotorbikeControl? motorbikeControl;
    public readonly DurationTimer paralyzedTimer = new();
    public bool stoped;

    /// <summary>Whether it brakes a driverless vehicle.</summary>
    public bool Stopping { get; private set; }

    protected override void Awake()
    {
        components = this.GetComponentSafe<VehicleComponents>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        carController = GetComponent<CarController>();
        motorbikeControl = GetComponent<MotorbikeControl>();
    }

    /// <summary>Lets the car roll freely for <see cref="ParalyzeSeconds"/> (a rope pulls it).</summary>
    public void Paralyze()
    {
        paralyzedTimer.Run(ParalyzeSeconds);
        // The last stop left the parking brake on; a rope could not drag the car against locked wheels.
        carController?.ReleaseBrakes();
    }

    protected override void Update()
    {
        if (paralyzedTimer.Running())
        {
            if (paralyzedTimer.InProgress()) return;
            paralyzedTimer.Stop();
        }
        if (components is null || _rigidbody is null) return;
        if (components.driver.Alive())
        {
            stoped = false;
            Stopping = false;
            return;
        }
        Stopping = true;
        float forward = MathF.Abs(Vector3.Dot(_rigidbody.Velocity, Transform.Forward));
        if (forward < StoppedSpeed)
        {
            if (stoped) return;
            if (carController is not null) carController.Move(0f, 0f, 0f, 0f);
            else motorbikeControl?.Control(0f, 0f, 0f, 0f);
            stoped = true;
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.Sleep();
            return;
        }
        if (carController is not null) carController.Move(0f, 0f, 0f, 1f);
        else motorbikeControl?.Control(0f, 0f, 1f, 0f);
    }
}
