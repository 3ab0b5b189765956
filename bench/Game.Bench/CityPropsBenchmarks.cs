using App.Spawn;
using App;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Engine;

namespace Game.Bench;

/// <summary>
/// What the street props' breakable set-up costs the city when nothing breaks: the shipped city built headless with
/// the null audio backend, its people and traffic spawners off before the first frame, the hero standing at the
/// start on the plaza. One operation is one physics step of 1/60 s with its trigger and contact callbacks, then one
/// frame's audio mix. <see cref="Breakable"/> off builds the props as the city alone makes them (no triggers, no
/// kinematic bodies, no break sources, no loose parts). 120 warm-up steps, 600 measured (10 iterations of 60).
/// Target: the set-up adds at most 0.1 ms per step, 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class CityPropsBenchmarks
{
    private HeadlessRunner runner = null!;
    private Action step = null!;

    [Params(true, false)]
    public bool Breakable { get; set; }

    [GlobalSetup]
    public void SetUp()
    {
        runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var modules = Breakable ? ContentModules.All : ContentModules.All.Select(m => m is CityContent ? new CityContent() : m).ToList();
        ContentRegistry.Register(runner.World, modules);
        runner.Start(CityScene.Name);
        runner.Run(() =>
        {
            if (ServiceLocator.Get<HumanSpawner>(showError: false) is { } people) people.Enabled = false;
            if (ServiceLocator.Get<VehicleSpawner>(showError: false) is { } traffic) traffic.Enabled = false;
        });
        runner.Step(60);
        var simulation = (ISimulation)runner.World.Physics();
        var audio = AudioSystem.Of(runner.World);
        step = () =>
        {
            simulation.Step(1f / 60f);
            simulation.RaiseTriggerEvents();
            simulation.RaiseCollisionEvents();
            audio.UpdateMix();
        };
        for (int i = 0; i < 120; i++) runner.Run(step);
    }

    [GlobalCleanup]
    public void CleanUp() => runner.Dispose();

    [Benchmark]
    public void CityPropsStep() => runner.Run(step);
}
