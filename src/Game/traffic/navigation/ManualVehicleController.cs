using App.AI;
using Engine;
using Engine.Physics;

namespace App.Vehicles.Car.Navigation.Modes.Manual;

/// <summary>
/// Drives by inputs another component sets (a service job's manoeuvres), obeying a forced stop. Those manoeuvres aim
/// at a point and do not look: a vehicle in the way, or something pressing on the end it drives towards or on a
/// flank of that half, holds it on the brakes, or it pushes that along, or sideways onto the kerb.
/// </summary>
public sealed class ManualVehicleController : AbstractAIScript
{
    /// <summary>How far beyond its stopping distance the way in front of (or behind) the vehicle must be clear of vehicles.</summary>
    public const float WayMargin = 1f;

    private IVehicleController? controller;
    private SkidBrake? skidBrake;
    private Rigidbody? body;
    private ContactSensor? contacts;
    private BodyBox? bodyBox;

    public float HorizontalInput { get; set; }

    public float VerticalInput { get; set; }

    protected override void Awake()
    {
        controller = ComponentsRoot.GetComponentSafe<IVehicleController>();
        skidBrake = GetComponent<SkidBrake>();
        body = ComponentsRoot.GetComponent<Rigidbody>();
        contacts = ComponentsRoot.GetComponent<ContactSensor>();
        bodyBox = BodyBox.Read(ComponentsRoot);
    }

    protected override void FixedUpdate()
    {
        if (controller is null) return;
        bool blocked = VerticalInput != 0f && Blocked(MathF.Sign(VerticalInput));
        if (blocked || (skidBrake is not null && skidBrake.ForceBrakeTimer.InProgress())) controller.Move(HorizontalInput, 0f, -1f, 1f);
        else controller.Move(HorizontalInput, VerticalInput, 0f, 0f);
    }

    private bool Blocked(float direction)
    {
        if (contacts is not null && (direction > 0f ? contacts.Ahead || contacts.FrontFlank : contacts.Behind || contacts.RearFlank)) return true;
        if (bodyBox is null) return false;
        float speed = body is null ? 0f : MathF.Abs(System.Numerics.Vector3.Dot(body.Velocity, ComponentsRoot.Forward));
        return bodyBox.VehicleInWay(direction, TargettingVehicleController.StoppingDistance(speed) + WayMargin);
    }
}
