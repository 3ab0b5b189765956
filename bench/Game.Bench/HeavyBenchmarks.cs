using App.Vehicles.Tank;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Vehicles.Heavy;
using Content.Vehicles.Tools;
using Engine;

namespace Game.Bench;

/// <summary>
/// The heavy lab built headless with 200 static boxes and the null audio backend: one operation is one runner frame
/// of 1/60 s with one physics step. A case's share is its mean less <see cref="EmptyLab"/>'s, the same lab without
/// its vehicles, measured in the same run. 120 warm-up frames, 600 measured (10 iterations of 60).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class HeavyBenchmarks
{
    private const int BoxCount = 200;

    private HeadlessRunner runner = null!;
    private LabPilot pilot = null!;

    private void Build(bool vehicles)
    {
        runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        runner.Start(b => pilot = HeavyLab.Build(b, new HeavyLabOptions { WithVehicles = vehicles, StaticBoxes = BoxCount }));
        runner.Step(5);
    }

    [GlobalSetup(Target = nameof(EmptyLab))]
    public void SetUpEmpty() => Build(vehicles: false);

    [GlobalSetup(Target = nameof(ParkedHeavy))]
    public void SetUpParked() => Build(vehicles: true);

    [GlobalSetup(Target = nameof(DrivenTank))]
    public void SetUpTank()
    {
        Build(vehicles: true);
        runner.Run(() =>
        {
            pilot.Select(0);
            var tank = pilot.vehicles[0]!;
            tank.GetComponent<PlayerTankController>()!.Enabled = false;
            tank.AddComponent<BenchTankDriver>(d => d.controller = tank.GetComponent<TankController>());
        });
        runner.Step(60);
    }

    [GlobalCleanup]
    public void CleanUp() => runner.Dispose();

    /// <summary>The lab without its vehicles: the baseline of the shares.</summary>
    [Benchmark]
    public void EmptyLab() => runner.Step();

    /// <summary>The lab's vehicles parked and undriven.</summary>
    [Benchmark]
    public void ParkedHeavy() => runner.Step();

    /// <summary>"Tank" circling at full throttle and half lock, its turret following the aim point, its guns quiet.</summary>
    [Benchmark]
    public void DrivenTank() => runner.Step();
}

/// <summary>Drives a tank round a circle: full throttle, half lock, every physics step.</summary>
public sealed class BenchTankDriver : Behaviour
{
    public TankController? controller;

    protected override void FixedUpdate() => controller?.Move(1f, 0.5f);
}
