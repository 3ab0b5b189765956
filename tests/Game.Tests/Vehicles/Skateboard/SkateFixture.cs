using System.Numerics;
using App.Camera;
using App.Player;
using App.Player.Definition;
using App.Vehicles;
using App.Vehicles.Bicycle;
using App.Vehicles.Skateboard;
using Content.City;
using Content.Rides;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Vehicles.Skateboard;

/// <summary>
/// The hero on a 400 × 400 m plain with the shipped skateboard lying beside him, its handle where he stands, and a
/// small skatepark far enough off not to get in the way: the city's quarter pipe 25 m ahead of a second board's run
/// at x = 60, the corner pipe, the loop and a kicker, each built from the shipped layout's records, and a wall box.
/// Everything else is <see cref="HeroFixture"/>.
/// </summary>
internal sealed class SkateFixture : IDisposable
{
    public const float Ground = 400f;

    /// <summary>Where the parked board stands: its handle exactly where the hero stands, at the origin.</summary>
    public static readonly Vector3 BoardAt = -SkateboardModel.Design.Handle.Position;

    /// <summary>The quarter pipe's foot line lies across the run at this z; its wall (3 m behind the foot) faces −Z.</summary>
    public const float PipeFootZ = 60f;

    public const float RunX = 60f;

    /// <summary>The kicker's run: along +Z at x = −60, the kicker's foot at z = 40.</summary>
    public const float KickerX = -60f;
    public const float KickerZ = 40f;

    /// <summary>The loop's run: along its own +Z at x = 120.</summary>
    public const float LoopX = 120f;
    public const float LoopZ = 40f;

    public static readonly Vector3 WallAt = new(-120f, 0f, 60f);

    // The shipped layout's skatepark elements, as the city places them; the yard places copies of their records.
    private static readonly Lazy<RampLayout[]> ShippedRamps = new(() =>
        CityLayoutGenerator.Generate(CityParameters.SmallCity, CityScene.SmallCitySeed).Sites.Skatepark.Ramps);

    private SkateFixture()
    {
    }

    public HeroFixture Hero { get; private set; } = null!;
    public GameObject Board { get; private set; } = null!;
    public GameObject QuarterPipe { get; private set; } = null!;
    public GameObject Loop { get; private set; } = null!;
    public GameObject Kicker { get; private set; } = null!;
    public GameObject Corner { get; private set; } = null!;
    public GameObject Wall { get; private set; } = null!;

    public World World => Hero.World;
    public VehicleComponents Hub => Board.GetComponent<VehicleComponents>()!;
    public Rigidbody Body => Board.GetComponent<Rigidbody>()!;
    public PlayerSkateboardController Controller => Board.GetComponent<PlayerSkateboardController>()!;
    public StreetVehicleModesHelper Modes => Board.GetComponent<StreetVehicleModesHelper>()!;
    public SkateboardAnimatorHandler BoardAnimator => Board.GetComponent<SkateboardAnimatorHandler>()!;
    public SkateboardDriver Driver => Hero.HeroComponent<SkateboardDriver>();
    public PlayerAnimatorHandler Animator => Hero.HeroComponent<PlayerAnimatorHandler>();
    public SkateboardCamera Camera => Hero.Camera.GetComponent<SkateboardCamera>()!;
    public RigCamera RigCamera => Hero.Camera.GetComponent<RigCamera>()!;

    public static RampLayout Shipped(RampKind kind) => ShippedRamps.Value.First(r => r.Ramp == kind);

    public static SkateFixture Create(Vector3? boardAt = null, Quaternion? boardRotation = null, Action<SceneBuilder>? scene = null)
    {
        var fixture = new SkateFixture();
        fixture.Hero = HeroFixture.Create(b =>
        {
            var world = b.World;
            new StreetVehicleTemplateBuilder().Register(world);
            fixture.Board = world.Instantiate(world.Templates.Get(SkateboardModel.TemplateName)!, boardAt ?? BoardAt, boardRotation ?? Quaternion.Identity)!;
            // The quarter pipe's riding face looks along its +Z: turned round, it faces a board running along +Z.
            fixture.QuarterPipe = SkateparkRamps.BuildRamp(world, Shipped(RampKind.Vert), new Vector3(RunX, 0f, PipeFootZ), Mathx.Euler(0f, 180f, 0f));
            fixture.Corner = SkateparkRamps.BuildRamp(world, Shipped(RampKind.Corner), new Vector3(-150f, 0f, -150f), Quaternion.Identity);
            fixture.Kicker = SkateparkRamps.BuildRamp(world, Shipped(RampKind.Kicker), new Vector3(KickerX, 0f, KickerZ), Quaternion.Identity);
            fixture.Loop = SkateparkRamps.BuildRamp(world, Shipped(RampKind.Loop), new Vector3(LoopX, 0f, LoopZ), Quaternion.Identity);
            fixture.Wall = b.CreateObject("Wall");
            fixture.Wall.IsStatic = true;
            fixture.Wall.Layer = Layers.Default;
            fixture.Wall.Transform.Position = WallAt + new Vector3(0f, 1f, 0f);
            fixture.Wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 2f, 0.5f));
            scene?.Invoke(b);
        }, groundSize: Ground);
        return fixture;
    }

    public void Step(int frames = 1) => Hero.Step(frames);

    public void StepSeconds(double seconds) => Hero.StepSeconds(seconds);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Hero.RunUntil(predicate, maxFrames);

    public void Run(Action action) => Hero.Run(action);

    public T Run<T>(Func<T> action) => Hero.Run(action);

    /// <summary>Presses F within the next frame and runs it.</summary>
    public void PressVehicle() => Hero.Tap(KeyCode.F);

    /// <summary>The hero stands on the board in one of its riding states and the board is his.</summary>
    public bool Seated => Driver.SittingInVehicle && Modes.Mode == StreetVehicleMode.Player;

    /// <summary>F, then frames until the hero rides; false when he never does within 6 s.</summary>
    public bool Mount()
    {
        PressVehicle();
        return RunUntil(() => Seated, 360);
    }

    /// <summary>Puts the ridden board (and its rider) at a pose, moving at a velocity.</summary>
    public void Place(Vector3 position, Quaternion rotation, Vector3 velocity) => Run(() =>
    {
        Body.Position = position;
        Body.Rotation = rotation;
        Body.Velocity = velocity;
        Controller.groundHelperRotation = rotation;
    });

    public void Dispose() => Hero.Dispose();
}
