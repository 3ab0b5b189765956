using System.Numerics;
using App.GUI;
using App.Player;
using App.Util;
using App.Player.Definition;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using Content.Vehicles;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Vehicles;

/// <summary>
/// The hero on a 400 × 400 m plain with a parked sedan whose driver's handle stands 0.6 m east of him, and a wall
/// 30 m beyond the car's far side. Everything else is <see cref="HeroFixture"/>.
/// </summary>
internal sealed class CarFixture : IDisposable
{
    public const float Ground = 400f;

    /// <summary>How far east of the hero the driver's handle stands.</summary>
    public const float HandleGap = 0.6f;

    private CarFixture(HeroFixture hero, GameObject car, GameObject wall)
    {
        Hero = hero;
        Car = car;
        Wall = wall;
    }

    public HeroFixture Hero { get; }
    public GameObject Car { get; }
    public GameObject Wall { get; }

    public VehicleComponents Hub => Car.GetComponent<VehicleComponents>()!;
    public CarController Controller => Car.GetComponent<CarController>()!;
    public VehicleModesHandler Modes => Car.GetComponent<VehicleModesHandler>()!;
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
    public CarDriver Driver => Hero.HeroComponent<CarDriver>();
    public PlayerAnimatorHandler Animator => Hero.HeroComponent<PlayerAnimatorHandler>();
    public World World => Hero.World;
    public PanelType? ActivePanel => Hero.ActivePanel;

    /// <summary>Where the car stands: its handle <see cref="HandleGap"/> m east of the hero, the car facing +Z.</summary>
    public static Vector3 CarPosition(CarProfile profile)
    {
        var handle = profile.HandlePosition(left: true);
        return new Vector3(HandleGap, 0f, 0f) - handle;
    }

    public static CarFixture Create(CarProfile? model = null, Vector3? carAt = null, Quaternion? carRotation = null, Action<SceneBuilder>? scene = null,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer, ControlMode controlMode = ControlMode.Keyboard)
    {
        var profile = model ?? CarModels.Sedan;
        GameObject car = null!;
        GameObject wall = null!;
        var hero = HeroFixture.Create(b =>
        {
            var position = carAt ?? CarPosition(profile);
            car = b.World.Instantiate(b.World.Templates.Get(profile.Name)!, position, carRotation ?? Quaternion.Identity)!;
            wall = b.CreateObject("Wall");
            wall.IsStatic = true;
            wall.Layer = Layers.Default;
            wall.Transform.Position = new Vector3(40f, 2f, 0f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 4f, 60f));
            scene?.Invoke(b);
        }, groundSize: Ground, platform: platform, controlMode: controlMode);
        return new CarFixture(hero, car, wall);
    }

    public void Step(int frames = 1) => Hero.Step(frames);

    public void Run(Action action) => Hero.Run(action);

    public void StepSeconds(double seconds) => Hero.StepSeconds(seconds);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Hero.RunUntil(predicate, maxFrames);

    /// <summary>Presses F within the next frame and runs it.</summary>
    public void PressVehicle() => Hero.Tap(KeyCode.F);

    /// <summary>The car's speed along its own forward, in m/s.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Car.Transform.Forward);

    /// <summary>The hero's driver reports him seated and the car is in Player mode.</summary>
    public bool Seated => Driver.SittingInVehicle && Modes.mode == VehicleMode.Player;

    public void Dispose() => Hero.Dispose();
}
