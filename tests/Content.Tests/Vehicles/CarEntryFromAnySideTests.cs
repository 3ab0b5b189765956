using System.Numerics;
using App.Player;
using App.Spawn;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using Content.City;
using Content.Vehicles;
using Engine;
using Xunit.Sdk;

namespace Content.Tests.Vehicles;

/// <summary>
/// The shipped city, headless, with one car of a template standing at the kerbside bay nearest the start (the
/// first sedan's bay), and the hero beside it. Traffic and pedestrians are not spawned: a row measures the hero's
/// way to the driver's door and his entry, which a passing car or a person in his way would make a matter of luck.
/// Built once per template; every row starts from the car back at its bay and the hero on foot.
/// </summary>
public abstract class CarStreet : IDisposable
{
    /// <summary>The longest a row may take from F to the hero seated at the wheel, in s of game time.</summary>
    public const double SeatWithin = 8.0;

    /// <summary>How far the car may be pushed while the hero walks to it and gets in, in m.</summary>
    public const float MaxPush = 0.2f;

    private Vector3 bayPosition;
    private Quaternion bayRotation;

    protected CarStreet(string template)
    {
        Profile = CarModels.All.Single(p => p.Name == template);
        Runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(Runner.World);
        Runner.Start(CityScene.Name);
        Runner.Run(() =>
        {
            foreach (var o in World.AllObjects())
            {
                if (o.GetComponent<VehicleSpawner>() is { } traffic) traffic.Enabled = false;
                if (o.GetComponent<HumanSpawner>() is { } people) people.Enabled = false;
            }
        });
        Runner.Step(2);
        Hero = World.FindWithTag(App.Tags.Player)!;
        var start = Hero.Transform.Position;
        var cars = new List<VehicleComponents>();
        World.FindAll(cars);
        var first = cars.OrderBy(c => Vector3.Distance(c.Transform.Position, start)).First();
        bayPosition = first.Transform.Position;
        bayRotation = first.Transform.Rotation;
        if (first.Name == template) Car = first;
        else
        {
            var parent = first.Transform.Parent;
            Car = Runner.Run(() =>
            {
                World.Destroy(first.GameObject);
                return World.Instantiate(World.Templates.Get(template)!, bayPosition, bayRotation, parent)!.GetComponent<VehicleComponents>()!;
            });
        }
        Until(() => World.Find("loadingPanel") is null, 30, "the end of the loading overlay");
        Driver = Hero.GetComponent<CarDriver>()!;
    }

    public CarProfile Profile { get; }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public GameObject Hero { get; }

    public CarDriver Driver { get; }

    public VehicleComponents Car { get; }

    public Rigidbody CarBody => Car.GetComponent<Rigidbody>()!;

    public bool Seated => Driver.SittingInVehicle && ReferenceEquals(Car.driver, Hero.Transform) && Car.vehicleModesHandler!.mode == VehicleMode.Player;

    /// <summary>A point on the ground <paramref name="distance"/> m out from the car's body, in the direction (x right, z forward) given.</summary>
    public Vector3 Around(Vector2 direction, float distance)
    {
        float hx = Profile.Width / 2f, hz = Profile.Length / 2f;
        var d = Vector2.Normalize(direction);
        // From the middle of a side, or from a corner along the diagonal.
        var from = new Vector2(MathF.Sign(direction.X) * hx, MathF.Sign(direction.Y) * hz);
        var local = from + (d * distance);
        return Car.Transform.TransformPoint(new Vector3(local.X, 0f, local.Y));
    }

    /// <summary>The hero out of any car (by F, as a player leaves it), the car back at its bay, the hero at a place, facing the car.</summary>
    public void Reset(Vector3 heroAt)
    {
        // A walk that an earlier row left running is cancelled by the stick, as a player cancels it.
        if (Hero.GetComponent<PlayerNavigator>()!.Navigating)
        {
            Runner.Input.Press(KeyCode.W);
            Runner.Step(2);
            Runner.Input.Release(KeyCode.W);
            Runner.Step();
        }
        if (Driver.Running())
        {
            Runner.Input.Tap(KeyCode.F);
            Until(() => !Driver.Running(), 10, "the hero out of the car");
        }
        Runner.Run(() =>
        {
            var body = CarBody;
            body.Position = bayPosition;
            body.Rotation = bayRotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            var look = Car.Transform.Position - heroAt;
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(look.X, look.Z));
            // Lifted a little, so a place on the sidewalk does not start inside the kerb.
            Hero.Transform.SetPositionAndRotation(heroAt + (Vector3.UnitY * 0.2f), facing);
            var heroBody = Hero.GetComponent<Rigidbody>()!;
            heroBody.Velocity = Vector3.Zero;
        });
        // Long enough to land and for the car sensor to see the car.
        Runner.StepSeconds(0.3);
    }

    public void Until(Func<bool> done, double seconds, string what)
    {
        double start = World.Time.Time;
        while (!Runner.Run(done))
        {
            if (World.Time.Time - start > seconds) throw new XunitException($"{what} did not happen within {seconds} s (hero at {Hero.Transform.Position}, car at {Car.Transform.Position})");
            Runner.Step();
        }
    }

    public void Dispose()
    {
        Runner.Dispose();
        GC.SuppressFinalize(this);
    }
}

public sealed class SedanStreet() : CarStreet("Sedan");

public sealed class SportsCarStreet() : CarStreet("SportsCar");

public sealed class PoliceCarStreet() : CarStreet("PoliceCar");

public sealed class TaxiStreet() : CarStreet("Taxi");

/// <summary>
/// F pressed once near a parked car, from in front of it, behind it, either side or a corner, near and at the
/// car sensor's reach: the hero goes round the body to the driver's door and sits at the wheel, and the car
/// stays where it was parked.
/// </summary>
public abstract class CarEntryFromAnySideTests<TStreet>(TStreet street) where TStreet : CarStreet
{
    public static TheoryData<string, float, float, float> Points()
    {
        var rows = new TheoryData<string, float, float, float>();
        var directions = new (string Name, float X, float Z)[]
        {
            ("front", 0f, 1f), ("back", 0f, -1f), ("driver's side", -1f, 0f), ("kerb side", 1f, 0f),
            ("front driver's corner", -1f, 1f), ("front kerb corner", 1f, 1f), ("back driver's corner", -1f, -1f), ("back kerb corner", 1f, -1f),
        };
        foreach (float distance in new[] { 1.5f, 3.5f })
            foreach (var (name, x, z) in directions) rows.Add(name, x, z, distance);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void F_near_the_car_seats_the_hero_at_the_wheel_without_pushing_the_car(string from, float x, float z, float distance)
    {
        street.Reset(street.Around(new Vector2(x, z), distance));
        var parked = street.Car.Transform.Position;
        street.Runner.Input.Tap(KeyCode.F);
        double pressed = street.World.Time.Time;
        float pushed = 0f;
        while (!street.Seated && street.World.Time.Time - pressed <= CarStreet.SeatWithin)
        {
            street.Runner.Step();
            pushed = Math.Max(pushed, Vector3.Distance(parked, street.Car.Transform.Position));
        }
        double took = street.World.Time.Time - pressed;
        Assert.True(street.Seated, $"{street.Profile.Name} from the {from} at {distance} m: not seated after {took:0.0} s; hero at {street.Car.Transform.InverseTransformPoint(street.Hero.Transform.Position)} in the car's frame");
        Assert.True(pushed < CarStreet.MaxPush, $"{street.Profile.Name} from the {from} at {distance} m: the car was pushed {pushed:0.00} m");
        var bad = street.Runner.Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}

public sealed class SedanEntryTests(SedanStreet street) : CarEntryFromAnySideTests<SedanStreet>(street), IClassFixture<SedanStreet>
{
    private readonly SedanStreet street = street;

    [Fact]
    public void F_beside_a_car_whose_drivers_door_has_another_car_against_it_does_nothing_and_logs_nothing()
    {
        street.Reset(street.Around(new Vector2(1f, 0f), 1.5f));
        var car = street.Car.Transform;
        var world = street.World;
        var blocker = street.Runner.Run(() => world.Instantiate(world.Templates.Get("Sedan")!, car.TransformPoint(new Vector3(-(street.Profile.Width + 0.3f), 0f, 0f)), car.Rotation, car.Parent)!);
        try
        {
            street.Runner.StepSeconds(0.5);
            var heroAt = street.Hero.Transform.Position;
            var parked = car.Position;
            int logged = street.Runner.Log.Entries.Count;

            street.Runner.Input.Tap(KeyCode.F);
            street.Runner.StepSeconds(3);

            Assert.False(street.Hero.GetComponent<PlayerNavigator>()!.Navigating);
            Assert.False(street.Driver.Running());
            Assert.True(Vector3.Distance(heroAt, street.Hero.Transform.Position) < 0.3f, $"the hero went from {heroAt} to {street.Hero.Transform.Position}");
            Assert.True(Vector3.Distance(parked, car.Position) < 0.01f);
            var said = street.Runner.Log.Entries.Skip(logged).Where(e => e.Level >= LogLevel.Warning).ToList();
            Assert.True(said.Count == 0, string.Join("\n", said));
        }
        finally
        {
            street.Runner.Run(() => world.Destroy(blocker));
            street.Runner.Step();
        }
    }
}

public sealed class SportsCarEntryTests(SportsCarStreet street) : CarEntryFromAnySideTests<SportsCarStreet>(street), IClassFixture<SportsCarStreet>;

public sealed class PoliceCarEntryTests(PoliceCarStreet street) : CarEntryFromAnySideTests<PoliceCarStreet>(street), IClassFixture<PoliceCarStreet>;

public sealed class TaxiEntryTests(TaxiStreet street) : CarEntryFromAnySideTests<TaxiStreet>(street), IClassFixture<TaxiStreet>;
