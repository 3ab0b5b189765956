/*
 * Times the speed-line manager's physics handler alone, by calling its private FixedUpdate through
 * a delegate and not stepping the engine. Setup drops the hero from a height of 200 and steps the
 * world until the lines turn active. Only then does it bind the handler, and the runner is not
 * stepped again before cleanup.
 */
using System.Numerics;
using System.Reflection;
using App.Settings;
using App.Util;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Player;
using Engine;

namespace Game.Bench;

/// <summary>
/// The hero's speed lines: 1,000 physics steps of his <see cref="SpeedParticlesManager"/> while he falls fast over the
/// bench street (the lines shown and turned along the fall each step). Target: under 1 µs a step, nothing allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class SpeedLinesBenchmark
{
    private const int Steps = 1000;

    private HeadlessRunner runner = null!;
    private Action step = null!;
    private Action thousand = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        var world = runner.World;
        ContentRegistry.Register(world);
        if (world.Templates.Get(HeroTemplate.Name) is null) world.Templates.Register(HeroTemplate.Name, HeroTemplate.Build);
        runner.Run(() => SettingsManager.GameSettings.ControlMode = ControlMode.Keyboard);
        GameObject? hero = null;
        runner.Start(b =>
        {
            BenchStreet.Build(b);
            hero = world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, new Vector3(0f, 200f, 0f), Quaternion.Identity);
        });
        var lines = hero!.Transform.Find("SpeedLinesPivot")!.Find("SpeedLines")!.GameObject;
        // Without this check the benchmark could time a manager whose lines never came on, and
        // report a cheap but meaningless figure.
        if (!runner.RunUntil(() => lines.ActiveSelf, 600)) throw new InvalidOperationException("The speed lines never showed in the fall.");
        var manager = hero.GetComponent<SpeedParticlesManager>()!;
        step = typeof(SpeedParticlesManager).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(manager);
        // Built once here, so the measured call creates no closure or delegate of its own.
        thousand = () =>
        {
            for (int i = 0; i < Steps; i++) step();
        };
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    /// <summary>
    /// The reported time is divided by Steps: an invocation of 1 ms reads as 1 µs a step.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public void SpeedLinesStep() => runner.Run(thousand);
}
