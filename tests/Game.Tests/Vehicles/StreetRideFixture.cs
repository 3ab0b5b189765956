using System.Numerics;
using App.Player;
using App.Player.Definition;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Content.Rides;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Vehicles;

/// <summary>
/// The hero on a 400 × 400 m plain with one street ride (a bicycle or a gyroboard) standing so that its handle
/// trigger's centre is where the hero stands, the ride facing +Z, and a wall 30 m ahead of it. The rides come from
/// the content's own builder. Everything else is <see cref="HeroFixture"/>.
/// </summary>
internal sealed class StreetRideFixture : IDisposable
{
    public const float Ground = 400f;

    private StreetRideFixture(HeroFixture hero, GameObject ride, GameObject wall)
    {
        Hero = hero;
        Ride = ride;
        Wall = wall;
    }

    public HeroFixture Hero { get; }
    public GameObject Ride { get; }
    public GameObject Wall { get; }

    public VehicleComponents Hub => Ride.GetComponent<VehicleComponents>()!;
    public StreetVehicleModesHelper Modes => Ride.GetComponent<StreetVehicleModesHelper>()!;
    public StreetVehicleCrasher Crasher => Ride.GetComponent<StreetVehicleCrasher>()!;
    public Rigidbody Body => Ride.GetComponent<Rigidbody>()!;
    public PlayerAnimatorHandler Animator => Hero.HeroComponent<PlayerAnimatorHandler>();
    public World World => Hero.World;

    public StreetVehicleDriver Driver => Hub.type == VehicleType.Bicycle ? Hero.HeroComponent<BicycleDriver>() : Hero.HeroComponent<GyroboardDriver>();

    /// <summary>The ride of <paramref name="design"/>, by default with its handle where the hero stands, turned by <paramref name="yaw"/>.</summary>
    public static StreetRideFixture Create(StreetVehicleDesign design, Vector3? at = null, float yaw = 0f, Action<SceneBuilder>? scene = null)
    {
        GameObject ride = null!;
        GameObject wall = null!;
        var hero = HeroFixture.Create(b =>
        {
            new StreetVehicleTemplateBuilder().Register(b.World);
            var rotation = Mathx.Euler(0f, yaw, 0f);
            var position = at ?? -Vector3.Transform(design.Handle.Position, rotation);
            ride = b.World.Instantiate(b.World.Templates.Get(design.Name)!, position, rotation)!;
            wall = b.CreateObject("Wall");
            wall.IsStatic = true;
            wall.Layer = Layers.Default;
            wall.Transform.Position = new Vector3(0f, 2f, 30f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 4f, 1f));
            scene?.Invoke(b);
        }, groundSize: Ground);
        return new StreetRideFixture(hero, ride, wall);
    }

    public void Step(int frames = 1) => Hero.Step(frames);

    public void StepSeconds(double seconds) => Hero.StepSeconds(seconds);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Hero.RunUntil(predicate, maxFrames);

    /// <summary>Presses F within the next frame and runs it.</summary>
    public void PressVehicle() => Hero.Tap(KeyCode.F);

    /// <summary>The hero sits (or stands) on the ride and it is his.</summary>
    public bool Seated => Driver.SittingInVehicle && Modes.Mode == StreetVehicleMode.Player;

    /// <summary>The ride's speed along its own forward, in m/s.</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Ride.Transform.Forward);

    /// <summary>Gets on with F and waits until seated; false when that took more than 4 s.</summary>
    public bool Mount()
    {
        PressVehicle();
        return RunUntil(() => Seated, 240);
    }

    public void Dispose() => Hero.Dispose();
}
