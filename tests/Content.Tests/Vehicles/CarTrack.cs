using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using Content.Vehicles;
using Engine;
using Layers = App.Layers;

namespace Content.Tests.Vehicles;

/// <summary>Sends fixed inputs to a car's controller each physics step.</summary>
internal sealed class Pedals : Behaviour
{
    public float steering;
    public float accel;
    public float footbrake;
    public float handbrake;

    protected override void FixedUpdate() => GetComponent<CarController>()?.Move(steering, accel, footbrake, handbrake);
}

/// <summary>
/// A real car template on a flat 1,000 × 1,000 m ground, with a main camera, in a world with all the game's
/// content; the car has a stand-in driver so the stopper leaves it to its <see cref="Pedals"/>.
/// </summary>
internal sealed class CarTrack : IDisposable
{
    private CarTrack(HeadlessRunner runner, GameObject car)
    {
        Runner = runner;
        Car = car;
    }

    public HeadlessRunner Runner { get; }
    public GameObject Car { get; }
    public World World => Runner.World;
    public CarController Controller => Car.GetComponent<CarController>()!;
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;
    public VehicleComponents Hub => Car.GetComponent<VehicleComponents>()!;
    public Pedals Pedals => Car.GetComponent<Pedals>()!;

    public static HeadlessRunner NewRunner()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        return runner;
    }

    public static GameObject Ground(SceneBuilder b, float size = 1000f)
    {
        var ground = b.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.IsStatic = true;
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(size, 1f, size);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });
        return ground;
    }

    public static GameObject MainCamera(SceneBuilder b, Vector3 at)
    {
        var camera = b.CreateObject("Camera");
        camera.Tag = App.Tags.MainCamera;
        camera.AddComponent<Camera>();
        camera.Transform.Position = at;
        return camera;
    }

    /// <param name="driven">With a stand-in driver and pedals; else parked.</param>
    /// <param name="ai">The controller optimised for AI, as the traffic drives; else as the hero drives.</param>
    public static CarTrack Create(CarProfile profile, bool driven = true, bool ai = false, Action<SceneBuilder>? scene = null, Vector3 start = default)
    {
        var runner = NewRunner();
        GameObject car = null!;
        runner.Start(b =>
        {
            Ground(b);
            MainCamera(b, new Vector3(0f, 3f, -8f));
            car = runner.World.Instantiate(runner.World.Templates.Get(profile.Name)!, start, Quaternion.Identity)!;
            if (driven)
            {
                var hub = car.GetComponent<VehicleComponents>()!;
                hub.driver = runner.World.CreateObject("Driver", hub.sitPoint).Transform;
                car.AddComponent<Pedals>();
            }
            scene?.Invoke(b);
        });
        var track = new CarTrack(runner, car);
        runner.Step();
        track.Controller.SetOptimizedForAI(ai);
        if (!driven) return track;
        runner.Run(() => car.GetComponent<VehicleModesHandler>()!.SetMode(ai ? VehicleMode.AI : VehicleMode.Player));
        // The hero's player control would read the keyboard; the pedals stand in for it.
        car.GetComponent<PlayerCarControl>()!.Enabled = false;
        return track;
    }

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Car.Transform.Forward);

    public float Heading => Car.Transform.EulerAngles.Y;

    public Vector2 Flat => new(Car.Transform.Position.X, Car.Transform.Position.Z);

    public bool AllGrounded => Controller.WheelColliders.All(w => w!.IsGrounded);

    public void Step(int frames = 1) => Runner.Step(frames);

    /// <summary>Sets the car rolling at <paramref name="speed"/> along its forward (its wheels catch up within a few steps).</summary>
    public void Roll(float speed) => Runner.Run(() => Body.Velocity = Car.Transform.Forward * speed);

    public void Dispose() => Runner.Dispose();
}
