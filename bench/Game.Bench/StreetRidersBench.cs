using App.AI;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The street-vehicle module's cost: 15 people riding (the human spawner's quality-3 maximum; 5 bicycles, 5
/// gyroboards, 5 skateboards) with their module at quality 3, the hero 50 m away at no stars. <see cref="Modules"/> false is the
/// same scene with the 15 modules switched off, so they cost the difference. Target: under 50 µs, 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class StreetRidersBench
{
    public const int EachKind = 5;
    public const float HeroDistance = 50f;

    private HeadlessRunner runner = null!;

    [Params(true, false)]
    public bool Modules { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // At quality 3 people are hidden past 80 m, so riders 50 m from the hero keep their behaviours on.
        runner = StreetRidersBenchmarks.BuildRiders(EachKind, EachKind, EachKind, HeroDistance, quality: 3);
        var modules = new List<StreetVehicleAIModule>();
        runner.Run(() => runner.World.FindAll(modules));
        if (modules.Count(m => m.Enabled) < 3 * EachKind) throw new InvalidOperationException($"{modules.Count(m => m.Enabled)} street modules are on, not {3 * EachKind}.");
        if (!Modules) runner.Run(() => modules.ForEach(m => m.Enabled = false));
        runner.Step(60);
    }

    /// <summary>One runner frame of 1/60 s with one physics step.</summary>
    [Benchmark]
    public void StreetRiders() => runner.Step();

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}
