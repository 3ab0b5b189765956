using System.Numerics;
using App;
using App.Player;
using App.Util;
using App.Vehicles.Tanks;
using Content;
using Content.Vehicles;
using Content.Vehicles.Heavy;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>
/// The heavy vehicles on a 4 × 4 km static plain (top at y 0, no navigation mesh), with a main camera, an aim point
/// placed by hand (a plain object tagged "VirtualTarget"), the combat services' pool for the guns and a plain owner
/// object "Pilot". Keyboard control, frames of 1/60 s with one physics step each, input through the raw input.
/// </summary>
internal sealed class HeavyFixture : IDisposable
{
    public const float GroundSize = 4000f;

    private HeavyFixture(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public GameObject Ground { get; private set; } = null!;

    public GameObject Aim { get; private set; } = null!;

    public GameObject Pilot { get; private set; } = null!;

    public GameObject Camera { get; private set; } = null!;

    public static HeavyFixture Create(Action<SceneBuilder>? scene = null)
    {
        var runner = GameFixture.Runner(ControlMode.Keyboard);
        var fixture = new HeavyFixture(runner);
        try
        {
            fixture.Build(scene);
        }
        catch
        {
            runner.Dispose();
            throw;
        }
        return fixture;
    }

    private void Build(Action<SceneBuilder>? scene)
    {
        var world = World;
        foreach (var (index, name) in ContentRegistry.GameLayers) world.Layers.SetName(index, name);
        Content.City.PhysicsLayerSetup.Apply(world);
        Content.Combat.CombatTemplates.Register(world);
        CarsContent.RegisterResources(world);
        new CarTemplateBuilder().Register(world);
        HeavyVehiclesContent.Register(world, ContentModules.HeavyAdditions);
        Runner.Start(b =>
        {
            Ground = b.CreateObject("Ground");
            Ground.Layer = Layers.Ground;
            Ground.IsStatic = true;
            Ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(GroundSize, 1f, GroundSize);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            var services = b.CreateObject("Services");
            services.AddComponent<WhoIsInitializer>();
            var pool = b.CreateObject("Pool");
            pool.AddComponent<App.Spawn.Pooling.SmartPooler>();
            Aim = b.CreateObject("Aim");
            Aim.Tag = Tags.VirtualTarget;
            Aim.Transform.Position = new Vector3(0f, 2f, 1000f);
            Camera = b.CreateObject("Main Camera");
            Camera.Tag = Tags.MainCamera;
            Camera.AddComponent<Engine.Camera>();
            Camera.AddComponent<AudioListener>();
            Pilot = b.CreateObject("Pilot");
            scene?.Invoke(b);
        }, "HeavyPlain");
        Runner.Step();
    }

    /// <summary>Places a template's copy on the plain facing <paramref name="yaw"/> degrees from +Z.</summary>
    public GameObject Spawn(string template, Vector3 position, float yaw = 0f) =>
        Runner.Run(() => World.Instantiate(World.Templates.Get(template)!, position, Mathx.Euler(0f, yaw, 0f))!);

    /// <summary>Takes the tank as its driver will: activated, then the pilot as its owner.</summary>
    public void Drive(GameObject vehicle) => Runner.Run(() =>
    {
        var tank = vehicle.GetComponent<TankManager>();
        if (tank is null) throw new InvalidOperationException($"{vehicle.Name} has no manager this fixture drives.");
        tank.Activate();
        tank.Owner = Pilot;
    });

    /// <summary>Lets the tank go as its driver will.</summary>
    public void Release(GameObject vehicle) => Runner.Run(() =>
    {
        var tank = vehicle.GetComponent<TankManager>()!;
        tank.Active = false;
        tank.Deactivate();
    });

    public void Step(int frames = 1) => Runner.Step(frames);

    public void StepSeconds(double seconds) => Runner.StepSeconds(seconds);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Runner.RunUntil(predicate, maxFrames);

    public T Run<T>(Func<T> action) => Runner.Run(action);

    public void Run(Action action) => Runner.Run(action);

    public void Press(KeyCode key) => Runner.Input.Press(key);

    public void Release(KeyCode key) => Runner.Input.Release(key);

    /// <summary>Holds keys for <paramref name="seconds"/> of frames, then lets them go (they go up in the next frame).</summary>
    public void Hold(double seconds, params KeyCode[] keys)
    {
        foreach (var k in keys) Press(k);
        StepSeconds(seconds);
        foreach (var k in keys) Release(k);
    }

    public void MoveMouse(Vector2 pixels) => Runner.Input.MoveMouseBy(pixels);

    public void Dispose() => Runner.Dispose();
}

/// <summary>Feeds fixed inputs to a tank's drive each physics step, as a driver that is not the player would.</summary>
#pragma warning disable CS0649 // set by the tests that add it
internal sealed class TankMover : Behaviour
{
    public App.Vehicles.Tank.TankController? Controller;
    public float Throttle;
    public float Steering;

    protected override void FixedUpdate() => Controller?.Move(Throttle, Steering);
}
#pragma warning restore CS0649
