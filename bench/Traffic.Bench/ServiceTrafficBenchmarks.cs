using System.Numerics;
using App.AI;
using App.Spawn;
using App.Spawn.Pooling;
using App.Settings;
using App.Util;
using App.Vehicles.Car;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Engine;

namespace Traffic.Bench;

/// <summary>
/// The service vehicles' cost in the traffic of the built city at quality 3: 16 vehicles on the 16 street lane spots
/// nearest the hero, as the traffic benchmark places its sedans, of them 3 ambulances with paramedics, 3 fire trucks
/// and 3 garbage trucks with civilians, each with its band's spawn type and its service AI, warmed 20 s;
/// <see cref="TrafficStep16"/> is the same with 16 sedans. The culling is off in both, so all 16 still drive.
/// Target: the mean difference under 0.2 ms per frame, 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ServiceTrafficBenchmarks
{
    public const int PerKind = 3;

    private HeadlessRunner? runner;

    private void Place(bool services)
    {
        runner = BenchCity.Open();
        var world = runner.World;
        var spawner = world.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var set = spawner.VehicleTemplates;
        var bands = new (VehicleTemplateRef Template, EnemyType Driver, VehicleSpawnType Type)[]
        {
            (set.ambulanceTemplates[0]!, EnemyType.Rescuer, VehicleSpawnType.Ambulance),
            (set.firetruckTemplates[0]!, EnemyType.Civil, VehicleSpawnType.Firetruck),
            (set.garbageTruckTemplates[0]!, EnemyType.Civil, VehicleSpawnType.GarbageTruck),
        };
        var sedan = set.templates[0]!;
        var vehicles = new List<GameObject>();
        var spots = BenchCity.LaneSpots(runner, 16);
        for (int i = 0; i < spots.Count; i++)
        {
            var (segment, lane, along) = spots[i];
            var p = lane.GetPosition(out _, along);
            var rotation = Mathx.LookRotation(lane.IsPositive ? segment.Forward : -segment.Forward, Vector3.UnitY);
            var (template, driver, type) = services && i < PerKind * bands.Length ? bands[i / PerKind] : (sedan, EnemyType.Civil, VehicleSpawnType.Default);
            var vehicle = runner.Run(() => spawner.SpawnVehicle_Internal(template, p, rotation, segment, lane, driver, false, type))
                ?? throw new InvalidOperationException($"Vehicle {i} was not spawned.");
            if (vehicle.GetComponent<DistanceDespawner>() is { } despawner) runner.Run(() => despawner.Enabled = false);
            vehicles.Add(vehicle);
        }
        runner.StepSeconds(20);
        int driving = runner.Run(() => vehicles.Count(v => v.IsAlive && v.ActiveInHierarchy && v.GetComponent<VehicleModesHandler>()!.mode == VehicleMode.AI));
        if (driving < vehicles.Count) throw new InvalidOperationException($"{driving} of {vehicles.Count} vehicles drive after the warm-up.");
        // What the service AIs hold after the warm-up: with nothing to do they only search.
        int busy = runner.Run(() => vehicles.Count(v =>
            (v.GetComponent<FiretruckAI>() is { } f && f.TargetFire is not null) || (v.GetComponent<GarbageTruckAI>() is { } g && g.Target is not null)
            || (v.GetComponent<AmbulanceAI>() is { } a && a.sirene is { } s && s.Running())));
        Console.WriteLine($"// {(services ? "services" : "sedans")}: {driving} driving, {busy} busy with a service");
    }

    [GlobalSetup(Target = nameof(TrafficStep16))]
    public void Sedans() => Place(services: false);

    [GlobalSetup(Target = nameof(ServiceTrafficStep16))]
    public void Services() => Place(services: true);

    /// <summary>One frame with one physics step, 16 sedans driving.</summary>
    [Benchmark(Baseline = true)]
    public void TrafficStep16() => runner!.Step();

    /// <summary>The same frame with 9 of the 16 service vehicles.</summary>
    [Benchmark]
    public void ServiceTrafficStep16() => runner!.Step();

    [GlobalCleanup]
    public void Cleanup() => runner?.Dispose();
}
