using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Motorbike;
using Engine;

namespace App.Vehicles.Skid;

/// <summary>
/// Decides when an AI-driven vehicle shows its skid: switched on by the AI's forced brake, it checks every
/// <see cref="CheckInterval"/> s for a pulled hand brake, motion and a wheel on the ground. Outside AI mode it
/// switches itself off.
/// </summary>
public sealed class SkidEffectControl : Behaviour
{
    public const float CheckInterval = 0.5f;
    public const float HandbrakeThreshold = 0.5f;
    public const float SpeedThreshold = 0.3f;

    public AudioSource? audioSource;
    public bool isBike;
    public VehicleModesHandler? vehicleModesHandler;
    public Rigidbody? _rigidbody;
    public IHandbrakeVehicle? handbrakeVehicle;
    public WheelCollider?[] wheelColliders = Array.Empty<WheelCollider?>();
    public WheelEffects?[] wheelEffects = Array.Empty<WheelEffects?>();
    public bool effectForced;
    public bool skidActive;
    public readonly DurationTimer checkTimer = new();

    private bool setUp;

    /// <summary>Whether the checks run. Set true: the next frame checks at once; false: the checks stop and a running skid ends.</summary>
    public bool EffectEnabled
    {
        get => checkTimer.Running();
        set
        {
            SetUp();
            if (value)
            {
                checkTimer.FakeDone(CheckInterval);
                Enabled = true;
            }
            else
            {
                checkTimer.Stop();
                if (skidActive) StopEffect();
            }
        }
    }

    /// <summary>While true the effect runs in AI mode without the checks.</summary>
    public bool EffectForced
    {
        get => effectForced;
        set
        {
            SetUp();
            effectForced = value;
            if (value) Enabled = true;
            else if (!checkTimer.Running() && skidActive) StopEffect();
        }
    }

    /// <summary>Whether the skid shows now.</summary>
    public bool SkidActive => skidActive;

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        if (setUp) return;
        setUp = true;
        if (isBike)
        {
            // A motorbike skids on its back wheel alone, but every wheel effect below it smokes.
            var bike = this.GetComponentSafe<MotorbikeControl>();
            handbrakeVehicle = bike;
            if (bike is not null) wheelColliders = new[] { bike.backWheel };
            wheelEffects = GameObject.GetComponentsInChildren<WheelEffects>(includeInactive: true);
        }
        else
        {
            var car = this.GetComponentSafe<CarController>();
            handbrakeVehicle = car;
            if (car is not null)
            {
                wheelColliders = car.WheelColliders ?? Array.Empty<WheelCollider?>();
                wheelEffects = car.WheelEffects ?? Array.Empty<WheelEffects?>();
            }
        }
        vehicleModesHandler = this.GetComponentSafe<VehicleModesHandler>();
        _rigidbody = this.GetComponentInChildrenSafe<Rigidbody>();
    }

    public void StartEffect()
    {
        skidActive = true;
        foreach (var w in wheelEffects)
            if (w.Alive()) w!.EmitTyreSmoke();
        if (audioSource.Alive()) audioSource!.Play();
    }

    public void StopEffect()
    {
        skidActive = false;
        foreach (var w in wheelEffects)
            if (w.Alive()) w!.EndSkidTrail();
        if (audioSource.Alive()) audioSource!.Stop();
    }

    protected override void Update()
    {
        if (!checkTimer.Running() && !effectForced)
        {
            Enabled = false;
            return;
        }
        if (!vehicleModesHandler.Alive() || vehicleModesHandler!.mode != VehicleMode.AI)
        {
            EffectEnabled = false;
            EffectForced = false;
            return;
        }
        if (effectForced)
        {
            if (!skidActive) StartEffect();
            return;
        }
        if (checkTimer.InProgress()) return;
        checkTimer.Run(CheckInterval);
        if (Skidding())
        {
            if (!skidActive) StartEffect();
        }
        else if (skidActive)
        {
            StopEffect();
        }
    }

    private bool Skidding()
    {
        if (handbrakeVehicle is null || _rigidbody is null) return false;
        bool grounded = false;
        foreach (var w in wheelColliders)
            if (w.Alive() && w!.IsGrounded) grounded = true;
        return Skids(handbrakeVehicle.HandbreakInput, _rigidbody.Velocity.Length(), grounded);
    }

    /// <summary>Whether a vehicle skids: the hand brake above half, moving faster than 0.3 m/s, a wheel on the ground.</summary>
    public static bool Skids(float handbrake, float speed, bool anyWheelGrounded) =>
        handbrake > HandbrakeThreshold && speed > SpeedThreshold && anyWheelGrounded;
}
