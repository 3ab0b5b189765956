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
public partial class HeavyBenchmarks
{
    private const int BoxCount = 200;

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

    [GlobalSetup(Target = nameof(ArmyDensity))]
    public void SetUpArmy()
    {
        Build(vehicles: false);
        runner.Run(() =>
        {
            var world = runner.World;
            for (int i = 0; i < 6; i++)
            {
                var tank = world.Instantiate(world.Templates.Get("Tank")!, new System.Numerics.Vector3(-150f + (i * 30f), 0f, 150f), System.Numerics.Quaternion.Identity)!;
                tank.GetComponent<PlayerTankController>()!.Enabled = false;
                var manager = tank.GetComponent<App.Vehicles.Tanks.TankManager>()!;
                manager.Activate();
                manager.Owner = world.CreateObject("TankCrew" + i);
                tank.AddComponent<BenchTankDriver>(d => d.controller = tank.GetComponent<TankController>());

                var mech = world.Instantiate(world.Templates.Get("RollerMech")!, new System.Numerics.Vector3(-150f + (i * 30f), 0f, 250f), System.Numerics.Quaternion.Identity)!;
                mech.GetComponent<App.Vehicles.Mech.PlayerMechController>()!.Enabled = false;
                mech.GetComponent<App.Vehicles.Mech.MechManager>()!.Activate(world.CreateObject("MechCrew" + i));
                mech.AddComponent<BenchMechCircler>(d => d.controller = mech.GetComponent<App.Vehicles.Mech.MechController>());
            }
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

    /// <summary>A stress figure: six tanks circling as above and six roller mechs walking circles, all with their cabins and turrets on the aim point.</summary>
    [Benchmark]
    public void ArmyDensity() => runner.Step();
}

/// <summary>Walks a mech round a circle: forward with a steady sideways share, every frame.</summary>
public sealed class BenchMechCircler : Behaviour
{
    public App.Vehicles.Mech.MechController? controller;

    protected override void Update() => controller?.Move(new System.Numerics.Vector2(0.5f, 1f));
}

/// <summary>Drives a tank round a circle: full throttle, half lock, every physics step.</summary>
public sealed class BenchTankDriver : Behaviour
{
    public TankController? controller;

    protected override void FixedUpdate() => controller?.Move(1f, 0.5f);
}
