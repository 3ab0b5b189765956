using Engine;

namespace App.Vehicles.Car;

/// <summary>A brake lamp of a car: its renderer is shown exactly while the car brakes.</summary>
public class BrakeLight : Behaviour
{
    public CarController? car;
    private Renderer? lamp;

    protected override void Awake() => lamp = this.GetComponentSafe<Renderer>();

    protected override void Update()
    {
        if (lamp is null || car is null) return;
        lamp.Enabled = car.BrakeInput > 0f;
    }
}
