using System.Numerics;
using App.Camera;
using App.Util;
using App.Vehicles.Helicopter;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Content.Player;
using Content.Vehicles.Helicopters;
using Engine;

namespace Game.Bench;

/// <summary>
/// One runner frame (1/60 s, one physics step) of a scene with the shipped helicopter on the benchmark street, its
/// flight floor and the follow view: <see cref="HelicopterFlight"/> flies it with W held and the mouse moving
/// (manager, controller, controls, tilt and camera; no guns on it), <see cref="HelicopterParked"/> is the same scene
/// with the helicopter parked and undriven. The flight's share is the difference (target under 50 µs, 0 B).
/// </summary>
[MemoryDiagnoser]
public class HelicopterFlightBenchmark
{
    private HeadlessRunner flying = null!;
    private HeadlessRunner parked = null!;
    private HelicopterManager manager = null!;
    private const float Turn = 4f;

    [GlobalSetup]
    public void Setup()
    {
        flying = Scene(out manager);
        parked = Scene(out _);
        flying.Run(() => manager.active = true);
        flying.StepSeconds(10);
        if (!manager.controller!.Enabled) throw new InvalidOperationException("The helicopter never finished its lift.");
        flying.Input.Press(KeyCode.W);
        flying.StepSeconds(2);
        if (Vector3.Dot(manager.GetComponent<Rigidbody>()!.Velocity, manager.Transform.Forward) < 5f)
            throw new InvalidOperationException("W does not fly the helicopter forward.");
    }

    private static HeadlessRunner Scene(out HelicopterManager heliManager)
    {
        var runner = new HeadlessRunner();
        var world = runner.World;
        ContentRegistry.Register(world);
        // The keys fly it only in keyboard mode, through the shipped input map.
        runner.Files.Add("Settings/InputMap.json", RepoText("src/Content/Data/Settings/InputMap.json"));
        runner.Run(() => App.Settings.SettingsManager.GameSettings.ControlMode = App.Util.ControlMode.Keyboard);
        HelicopterManager? m = null;
        runner.Start(b =>
        {
            BenchStreet.Build(b);
            var floor = b.CreateObject("HeliGroundCollider");
            floor.Tag = App.Tags.HeliGroundCollider;
            floor.Layer = CityLayers.HeliFloor;
            floor.IsStatic = true;
            floor.Transform.Position = new Vector3(0f, 24.5f, 0f);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
            b.CreateObject("Joystick").AddComponent<AccelerationJoystick>();
            var heli = world.Instantiate(world.Templates.Get(HelicopterTemplateBuilder.TemplateName)!, new Vector3(0f, 0f, 10f), Quaternion.Identity)!;
            m = heli.GetComponent<HelicopterManager>();
            var camera = MainCameraTemplate.CreateCamera(world);
            MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
            var manager = camera.GetComponentInParent<CameraManager>() ?? world.AllObjects().Select(o => o.GetComponent<CameraManager>()).First(c => c is not null)!;
            manager.SetHelicopterCamera(heli.GetComponent<App.Vehicles.VehicleComponents>()!.cameraTarget!);
        });
        runner.Step(30);
        heliManager = m!;
        return runner;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        flying.Dispose();
        parked.Dispose();
    }

    [Benchmark]
    public void HelicopterFlight()
    {
        // A steady sweep of the mouse: the helicopter circles some 60 m wide and stays over the floor however long the run.
        flying.Input.MoveMouseBy(new Vector2(Turn, 0f));
        flying.Step();
    }

    [Benchmark(Baseline = true)]
    public void HelicopterParked() => parked.Step();

    private static string RepoText(string relativePath)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        return File.ReadAllText(Path.Combine(dir.FullName, relativePath));
    }
}
