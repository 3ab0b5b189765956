using System.Numerics;
using App.GUI;
using App.Player;
using App.Player.Definition;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Motorbike;
using Content.Rides;
using Content.Traffic;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Vehicles.Motorbike;

/// <summary>
/// The hero on a 400 × 400 m plain with a parked "Motorbike" (the shipped template, with the traffic's AI part) whose
/// handle trigger holds him 0.3 m inside it, facing along it, and (unless asked not to) a wall 30 m ahead of the bike. Everything else is
/// <see cref="HeroFixture"/>.
/// </summary>
internal sealed class MotorbikeFixture : IDisposable
{
    public const float Ground = 400f;

    /// <summary>How far the wall's near face stands ahead of the bike's centre.</summary>
    public const float WallAhead = 30f;

    private MotorbikeFixture(HeroFixture hero, GameObject bike, GameObject wall)
    {
        Hero = hero;
        Bike = bike;
        Wall = wall;
    }

    public HeroFixture Hero { get; }
    public GameObject Bike { get; }
    public GameObject Wall { get; }

    public VehicleComponents Hub => Bike.GetComponent<VehicleComponents>()!;
    public MotorbikeControl Control => Bike.GetComponent<MotorbikeControl>()!;
    public VehicleModesHandler Modes => Bike.GetComponent<VehicleModesHandler>()!;
    public Rigidbody Body => Bike.GetComponent<Rigidbody>()!;
    public BikeDriver Driver => Hero.HeroComponent<BikeDriver>();
    public PlayerAnimatorHandler Animator => Hero.HeroComponent<PlayerAnimatorHandler>();
    public World World => Hero.World;
    public PanelType? ActivePanel => Hero.ActivePanel;

    /// <summary>Registers the motorbike template (with the traffic's AI part) in a world, as the content module does.</summary>
    public static void Register(World world) => new MotorbikeTemplateBuilder { TrafficRig = TrafficAiRig.AddTo }.Register(world);

    /// <summary>Where the bike stands so that the hero at the origin is 0.3 m inside its handle trigger, facing along it.</summary>
    public static Vector3 BikePosition(MotorbikeDesign design) => new Vector3(0f, 0f, 0.3f) - design.HandlePosition;

    /// <param name="withWall">Without it the bike has the plain to itself, for long rides.</param>
    public static MotorbikeFixture Create(Vector3? bikeAt = null, Quaternion? bikeRotation = null, Action<SceneBuilder>? scene = null, bool withWall = true)
    {
        var design = MotorbikeModels.Motorbike;
        GameObject bike = null!;
        GameObject wall = null!;
        var hero = HeroFixture.Create(b =>
        {
            Register(b.World);
            var position = bikeAt ?? BikePosition(design);
            bike = b.World.Instantiate(b.World.Templates.Get(design.Name)!, position, bikeRotation ?? Quaternion.Identity)!;
            // Parked, as the city parks its motorbikes: the traffic's culling leaves it alone, and its police part is off.
            bike.GetComponent<App.AI.DistanceDespawner>()!.Enabled = false;
            global::Content.PoliceAndTaxi.PoliceVehicleRig.SwitchOff(bike);
            wall = b.CreateObject("Wall");
            wall.IsStatic = true;
            wall.Layer = Layers.Default;
            wall.Transform.Position = new Vector3(0f, 2f, position.Z + WallAhead + 0.5f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 4f, 1f));
            wall.SetActive(withWall);
            scene?.Invoke(b);
        }, configure: o =>
        {
            // The police part's scanner reads the people's scanner zones.
            var files = (MemoryResourceFiles)o.ResourceFiles!;
            files.Add("Settings/AIScannerZones.json", GameFixture.RepoText("src/Content/Data/Settings/AIScannerZones.json"));
        }, groundSize: Ground);
        return new MotorbikeFixture(hero, bike, wall);
    }

    public void Step(int frames = 1) => Hero.Step(frames);

    public void Run(Action action) => Hero.Run(action);

    public void StepSeconds(double seconds) => Hero.StepSeconds(seconds);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Hero.RunUntil(predicate, maxFrames);

    /// <summary>Presses F within the next frame and runs it.</summary>
    public void PressVehicle() => Hero.Tap(KeyCode.F);

    /// <summary>The bike's speed along its own forward, in m/s.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Bike.Transform.Forward);

    /// <summary>The bike's roll, in degrees from −180 to 180.</summary>
    public float Roll
    {
        get
        {
            float z = Body.Rotation.EulerAngles().Z;
            return z > 180f ? z - 360f : z;
        }
    }

    /// <summary>The hero's driver reports him seated and the bike is in Player mode.</summary>
    public bool Seated => Driver.SittingInVehicle && Modes.mode == VehicleMode.Player;

    /// <summary>Seats the hero with F and waits until he rides; fails the test when he does not within 6 s.</summary>
    public void Mount()
    {
        Step(10);
        PressVehicle();
        Assert.True(RunUntil(() => Seated, 6 * 60), $"never seated: running {Driver.Running()}, mode {Modes.mode}");
        Step();
    }

    public void Dispose() => Hero.Dispose();
}
