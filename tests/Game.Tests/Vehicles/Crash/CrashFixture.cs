using System.Numerics;
using App.Player;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using Content.Vehicles;
using Engine;

namespace Game.Tests.Vehicles.Crash;

/// <summary>
/// The real sedan on the car lot's plain with a static concrete wall 30 m ahead of it, the charred material
/// registered; a car is set moving towards the wall at a given speed, steered by a test driver.
/// </summary>
internal sealed class CrashFixture : IDisposable
{
    public const float WallZ = 30f;

    private CrashFixture(CarLot lot) => Lot = lot;

    public CarLot Lot { get; }
    public World World => Lot.World;
    public GameObject Car { get; private set; } = null!;
    public VehicleComponents Hub => Car.GetComponent<VehicleComponents>()!;
    public App.Util.Health Health => Car.GetComponent<App.Util.Health>()!;
    public CarDriver? Driver { get; private set; }

    /// <summary>A sedan at the origin facing +Z (the wall), with an AI human seated when <paramref name="driven"/>.</summary>
    public static CrashFixture Create(bool driven = true, CarProfile? profile = null)
    {
        CrashFixture f = null!;
        CarDriver? ai = null;
        GameObject car = null!;
        var lot = CarLot.Create((l, b) =>
        {
            CarsContent.RegisterResources(b.World);
            var wall = b.CreateObject("Wall");
            wall.IsStatic = true;
            wall.Transform.Position = new Vector3(0f, 1.5f, WallZ);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(30f, 3f, 1f));
            car = l.Place(b, profile);
            if (driven) ai = AiHuman.Build(b, "Person", new Vector3(-10f, 0f, 0f));
        });
        f = new CrashFixture(lot) { Car = car };
        if (ai is not null)
        {
            f.Driver = ai;
            lot.Run(() =>
            {
                ai.RunDirectlySitting(f.Hub);
                car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.AI);
            });
            lot.Step(3);
        }
        return f;
    }

    /// <summary>Sets the car moving towards the wall at <paramref name="speed"/> m/s, coasting, a metre short of the crash distance.</summary>
    public void Launch(float speed)
    {
        var body = Car.GetComponent<Rigidbody>()!;
        Lot.Run(() =>
        {
            body.Position = new Vector3(0f, body.Position.Y, WallZ - 0.5f - (CarModels.Sedan.Length / 2f) - 1.5f);
            body.Velocity = new Vector3(0f, 0f, speed);
        });
    }

    public void Step(int frames = 1) => Lot.Step(frames);

    public void StepSeconds(double seconds) => Lot.StepSeconds(seconds);

    public void Dispose() => Lot.Dispose();
}
