using System.Numerics;
using System.Reflection;
using App.Player;
using App.Player.Definition;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Player;
using Engine;

namespace Game.Bench;

/// <summary>
/// One frame of the city hero's winged flight on the benchmark street with W and Space held: the flight's frame
/// control, its physics step (the wing settings' beats and the force) and the wings' animator step (target under
/// 20 µs, nothing allocated). The engine's physics and animation evaluation are not in it.
/// </summary>
[MemoryDiagnoser]
public class WingsFlightBenchmark
{
    private HeadlessRunner runner = null!;
    private FlyController fly = null!;
    private App.Util.EnergyScript energy = null!;
    private Action flyStep = null!;
    private Action wingsUpdate = null!;
    private Action frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        var world = runner.World;
        ContentRegistry.Register(world);
        if (world.Templates.Get(HeroTemplate.Name) is null) world.Templates.Register(HeroTemplate.Name, HeroTemplate.Build);
        GameObject? hero = null;
        runner.Start(b =>
        {
            BenchStreet.Build(b);
            hero = world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity);
            var camera = MainCameraTemplate.CreateCamera(world);
            MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
        });
        runner.Step(30);
        fly = hero!.GetComponent<FlyController>()!;
        energy = hero.GetComponent<App.Util.EnergyScript>()!;
        runner.Run(fly.Run);
        if (!fly.Running()) throw new InvalidOperationException("The hero does not take off.");
        runner.Step(30);
        flyStep = Handler<FlyController>(fly, "FixedUpdate");
        wingsUpdate = Handler<WingsAnimationHandler>(hero.GetComponent<WingsAnimationHandler>()!, "Update");
        frame = Frame;
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void WingsFlight() => runner.Run(frame);

    private void Frame()
    {
        // A full bar for every frame: the flight would otherwise end a few hundred frames in.
        energy.currentEnergy = energy.maxEnergy;
        fly.Control(false, true, false, 0f, 1f);
        flyStep();
        wingsUpdate();
    }

    private static Action Handler<T>(T component, string name) =>
        typeof(T).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(component);
}
