using System.Numerics;
using App.Vehicles.Mech;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Vehicles.Heavy;
using Content.Vehicles.Tools;
using Engine;

namespace Game.Bench;

/// <summary>
/// The mechs on the heavy lab built headless as in <see cref="HeavyBenchmarks"/>: one operation is one runner frame of
/// 1/60 s with one physics step; a case's share is its mean less <see cref="EmptyLab"/>'s in the same run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class MechBenchmarks
{
    private const int BoxCount = 200;
    private const int RollerMechKey = 2;

    private HeadlessRunner runner = null!;
    private LabPilot pilot = null!;

    private void Build(bool vehicles)
    {
        runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        runner.Start(b => pilot = HeavyLab.Build(b, new HeavyLabOptions { WithVehicles = vehicles, StaticBoxes = BoxCount, Overlay = false }));
        runner.Step(5);
    }

    [GlobalSetup(Target = nameof(EmptyLab))]
    public void SetUpEmpty() => Build(vehicles: false);

    [GlobalSetup(Target = nameof(WalkingMech))]
    public void SetUpWalking()
    {
        Build(vehicles: true);
        runner.Run(() =>
        {
            pilot.Select(RollerMechKey);
            var mech = pilot.vehicles[RollerMechKey]!;
            mech.GetComponent<PlayerMechController>()!.Enabled = false;
            var cabin = mech.GetComponentInChildren<MechCabinRotator>()!;
            cabin.Type = MechCabinRotator.ControlType.Target;
            mech.AddComponent<BenchMechWalker>(w =>
            {
                w.controller = mech.GetComponent<MechController>();
                w.cabin = cabin;
            });
        });
        runner.Step(60);
    }

    [GlobalCleanup]
    public void CleanUp() => runner.Dispose();

    /// <summary>The lab without its vehicles: the baseline of the share.</summary>
    [Benchmark]
    public void EmptyLab() => runner.Step();

    /// <summary>"RollerMech" walking a circle at full stick, its cabin following a point that circles it, with footsteps and the animator.</summary>
    [Benchmark]
    public void WalkingMech() => runner.Step();
}

/// <summary>Walks a mech round a circle: full forward every frame toward a point that sweeps round it at 40°/s.</summary>
public sealed class BenchMechWalker : Behaviour
{
    public MechController? controller;
    public MechCabinRotator? cabin;
    private float angle;

    protected override void Update()
    {
        if (controller is null || cabin is null) return;
        angle += 40f * Time.DeltaTime;
        var ahead = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0f, angle, 0f)) * 30f;
        cabin.RotateTo(Transform.Position + ahead + new Vector3(0f, 4f, 0f));
        controller.Move(Vector2.UnitY);
    }
}
