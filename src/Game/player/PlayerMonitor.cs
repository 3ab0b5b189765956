using App.Interaction;
using App.Vehicles;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using Engine;

namespace App.Player;

/// <summary>
/// Questions about the hero for AI, quests and the HUD, and the owner of the hero's interaction sensor.
/// The vehicle answers come from the hero's drivers.
/// </summary>
public sealed class PlayerMonitor : Behaviour
{
    private readonly InteractiveObjectSensor interactiveObjectSensor = new();

    public InteractiveObjectSensor InteractiveObjectSensor => interactiveObjectSensor;

    protected override void Awake() => interactiveObjectSensor.Initialize();

    protected override void Update() => interactiveObjectSensor.Update(Time.DeltaTime);

    public float GetDistance(System.Numerics.Vector3 positionFrom) => System.Numerics.Vector3.Distance(positionFrom, Transform.Position);

    /// <summary>Whether the hero sits in a car, motorbike, bicycle, gyroboard or skateboard.</summary>
    public bool SittingInVehicle()
    {
        var car = Drivers().Car;
        if (car is null) return false;
        foreach (var d in Drivers().Seated)
            if (d is not null && d.SittingInVehicle) return true;
        return false;
    }

    /// <summary>The vehicle the hero is in, by his car, motorbike, bicycle, gyroboard or skateboard driver; the air and tracked kinds are not reported.</summary>
    public VehicleComponents? GetVehicle()
    {
        foreach (var d in Drivers().Seated)
            if (d is not null && d.Running() && d.Vehicle.Alive()) return d.Vehicle;
        return null;
    }

    // Only once he sits: on the walk to the door the water button would show for a truck he does not drive yet.
    public bool UsingFiretruck() => SittingInVehicle() && (CarVehicle()?.playerFiretruckControl.Alive() ?? false);

    public bool UsingGarbageTruck() => SittingInVehicle() && GarbageTruck() is not null;

    public bool canPitchforkUp() => GarbageTruck()?.CanPitchforkUp ?? false;

    public bool canPitchforkDown() => GarbageTruck()?.CanPitchforkDown ?? false;

    public bool canStartDump() => GarbageTruck()?.CanDumpStart ?? false;

    public bool canEndDump() => GarbageTruck()?.CanDumpEnd ?? false;

    public bool canCollectContainer() => GarbageTruck()?.CanLift ?? false;

    private VehicleComponents? CarVehicle()
    {
        var car = Drivers().Car;
        return car is not null && car.Running() && car.Vehicle.Alive() ? car.Vehicle : null;
    }

    private PlayerGarbageTruckControl? GarbageTruck()
    {
        var control = CarVehicle()?.playerGarbageTruckControl;
        return control.Alive() ? control : null;
    }

    private HeroDrivers? drivers;

    private HeroDrivers Drivers() => drivers ??= new HeroDrivers(GetComponent<CarDriver>(), GetComponent<BikeDriver>(), GetComponent<BicycleDriver>(),
        GetComponent<GyroboardDriver>(), GetComponent<SkateboardDriver>());

    /// <summary>The hero's drivers the questions ask, found once.</summary>
    private sealed class HeroDrivers
    {
        public HeroDrivers(CarDriver? car, params AbstractVehicleDriver?[] others)
        {
            Car = car;
            Seated = new AbstractVehicleDriver?[others.Length + 1];
            Seated[0] = car;
            others.CopyTo(Seated, 1);
        }

        public CarDriver? Car { get; }

        public AbstractVehicleDriver?[] Seated { get; }
    }
}
