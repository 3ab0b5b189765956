using System.Numerics;
using App.GameConfig;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using Content;
using Content.Vehicles;
using Engine;
using Layers = App.Layers;

namespace Game.Tests.Vehicles;

/// <summary>Drives a car's controller each physics step with fixed inputs, as the AI will.</summary>
internal sealed class TestDriver : Behaviour
{
    public float steering;
    public float accel;
    public float footbrake;
    public float handbrake = 0f;
    public bool active = true;

    protected override void FixedUpdate()
    {
        if (active) GetComponent<CarController>()?.Move(steering, accel, footbrake, handbrake);
    }
}

/// <summary>
/// Cars without the hero: a 1,000 × 1,000 m ground, the real car templates and a main camera (optional), frames of
/// 1/60 s with one physics step each on the manual clock.
/// </summary>
internal sealed class CarLot : IDisposable
{
    private CarLot(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public GameObject? Camera { get; private set; }
    public List<GameObject> Cars { get; } = new();

    public static CarLot Create(Action<CarLot, SceneBuilder> scene, bool withCamera = true)
    {
        var runner = GameFixture.Runner();
        var lot = new CarLot(runner);
        foreach (var (index, name) in ContentRegistry.GameLayers) runner.World.Layers.SetName(index, name);
        Content.City.PhysicsLayerSetup.Apply(runner.World);
        new CarTemplateBuilder().Register(runner.World);
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Layer = Layers.Ground;
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(1000f, 1f, 1000f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            if (withCamera)
            {
                lot.Camera = b.CreateObject("Camera");
                lot.Camera.Tag = App.Tags.MainCamera;
                lot.Camera.AddComponent<Camera>();
                lot.Camera.Transform.Position = new Vector3(0f, 3f, -8f);
            }
            scene(lot, b);
        }, "CarLot");
        runner.Step();
        return lot;
    }

    /// <summary>Places a car of <paramref name="profile"/> (the sedan by default) on the ground.</summary>
    public GameObject Place(SceneBuilder b, CarProfile? profile = null, Vector3 at = default, float yaw = 0f)
    {
        var car = b.World.Instantiate(b.World.Templates.Get((profile ?? CarModels.Sedan).Name)!, at, Mathx.Euler(0f, yaw, 0f))!;
        Cars.Add(car);
        return car;
    }

    /// <summary>Places a car driven by a <see cref="TestDriver"/> in AI mode, with a stand-in driver seated.</summary>
    public (GameObject Car, TestDriver Driver) PlaceDriven(SceneBuilder b, CarProfile? profile = null, Vector3 at = default)
    {
        var car = Place(b, profile, at);
        var hub = car.GetComponent<VehicleComponents>()!;
        hub.driver = b.World.CreateObject("Driver", hub.sitPoint).Transform;
        return (car, car.AddComponent<TestDriver>());
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void StepSeconds(double seconds) => Runner.StepSeconds(seconds);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Runner.RunUntil(predicate, maxFrames);

    public void Run(Action action) => Runner.Run(action);

    public void Dispose() => Runner.Dispose();
}
