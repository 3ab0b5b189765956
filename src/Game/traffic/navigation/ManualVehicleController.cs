using App.AI;
using Engine;

namespace App.Vehicles.Car.Navigation.Modes.Manual;

/// <summary>Drives by inputs another component sets (a service job's manoeuvres), obeying a forced stop.</summary>
public sealed class ManualVehicleController : AbstractAIScript
{
    private IVehicleController? controller;
    private SkidBrake? skidBrake;

    public float HorizontalInput { get; set; }

    public float VerticalInput { get; set; }

    protected override void Awake()
    {
        controller = ComponentsRoot.GetComponentSafe<IVehicleController>();
        skidBrake = GetComponent<SkidBrake>();
    }

    protected override void FixedUpdate()
    {
        if (controller is null) return;
        if (skidBrake is not null && skidBrake.ForceBrakeTimer.InProgress()) controller.Move(HorizontalInput, 0f, -1f, 1f);
        else controller.Move(HorizontalInput, VerticalInput, 0f, 0f);
    }
}
