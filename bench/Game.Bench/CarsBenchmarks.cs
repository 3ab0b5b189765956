using BenchmarkDotNet.Attributes;
using Content;
using Content.Vehicles;
using Content.Vehicles.Tools;
using Engine;

namespace Game.Bench;

/// <summary>
/// Forty sedans of the car lab among 200 static boxes, built headless with the null audio backend: one operation is
/// one runner frame of 1/60 s with one physics step, so every car component, the wheels and the Jitter2 step, the
/// particles and trails are in it. The cars circle on a 30 m ring round the still camera, so every engine sounds
/// (160 sources, of which the mixer voices 64) and some cars come within the 20 m of wheel posing. 120 warm-up
/// frames, 600 measured (10 iterations of 60).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class CarsBenchmarks
{
    private const int CarCount = 40;
    private const int BoxCount = 200;

    private HeadlessRunner runner = null!;

    private void Build(bool driven, float brakeSeconds, bool damage = true)
    {
        runner = new HeadlessRunner();
        if (damage) ContentRegistry.Register(runner.World);
        else ContentRegistry.Register(runner.World, ContentModules.All.Select(m => m is CarsContent ? new CarsContent(ContentModules.CarAdditions, damageRig: false) : m).ToList());
        runner.Start(b => CarLab.Build(b, new LabOptions
        {
            Cars = CarCount,
            Boxes = BoxCount,
            RingRadius = 30f,
            Model = CarModels.Sedan,
            Driven = driven,
            BrakeSeconds = brakeSeconds,
            Orbit = false,
            Overlay = false,
        }));
        runner.Step(5);
    }

    [GlobalSetup(Target = nameof(FortyDrivenCars))]
    public void SetUpDriven() => Build(driven: true, brakeSeconds: 0.5f);

    [GlobalSetup(Target = nameof(FortyDrivenCarsNoSkid))]
    public void SetUpNoSkid() => Build(driven: true, brakeSeconds: 0f);

    [GlobalSetup(Target = nameof(FortyParkedCars))]
    public void SetUpParked() => Build(driven: false, brakeSeconds: 0f);

    [GlobalSetup(Target = nameof(FortyDrivenCarsNoDamage))]
    public void SetUpDrivenNoDamage() => Build(driven: true, brakeSeconds: 0.5f, damage: false);

    [GlobalSetup(Target = nameof(FortyParkedCarsNoDamage))]
    public void SetUpParkedNoDamage() => Build(driven: false, brakeSeconds: 0f, damage: false);

    [GlobalCleanup]
    public void CleanUp() => runner.Dispose();

    /// <summary>AI mode, half throttle on circles, the hand brake pulled for 0.5 s every 4 s (staggered), skids on.</summary>
    [Benchmark]
    public void FortyDrivenCars() => runner.Step();

    /// <summary>The same without the hand brake: the skid checks run every 0.5 s and find nothing.</summary>
    [Benchmark]
    public void FortyDrivenCarsNoSkid() => runner.Step();

    /// <summary>The same cars parked (Empty mode) and asleep.</summary>
    [Benchmark]
    public void FortyParkedCars() => runner.Step();

    /// <summary>The driven cars built without their crash damage, fires and explosion: the rig's share is the difference.</summary>
    [Benchmark]
    public void FortyDrivenCarsNoDamage() => runner.Step();

    /// <summary>The parked cars built without the damage rig.</summary>
    [Benchmark]
    public void FortyParkedCarsNoDamage() => runner.Step();
}
