using System.Numerics;
using App.AI.Scanner;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation.Roads;
using App.Vehicles.Car.PoliceCar;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Content.PoliceAndTaxi;
using Engine;

namespace Traffic.Bench;

/// <summary>
/// The police cars' and the jobs' cost in the built city at quality 3: 16 traffic cars placed as the traffic
/// benchmark places them, 10 police cars with policemen (the police pool's 10) and 6 taxis with civilians, the hero
/// 40 m from the nearest at no stars, 20 pooled civilians lying dead more than 50 m from every car, warmed 20 s (the
/// cars' culling is off, so all 16 still drive after it).
/// <see cref="Police"/> false is the same scene with every police AI, police scanner and job dispatcher switched off,
/// so they cost the difference. <see cref="PoliceSearchBurst"/> is the frame in which all ten cars search for bodies.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PoliceTrafficBenchmarks
{
    public const int PoliceCars = 10;
    public const int Taxis = 6;
    public const int Bodies = 20;
    public const float BodyClearance = 50f;
    public const float HeroDistance = 40f;

    private HeadlessRunner? runner;
    private readonly List<PoliceCarAI> police = [];

    [Params(true, false)]
    public bool Police { get; set; }

    internal void Setup(bool on)
    {
        runner = BenchCity.Open();
        var world = runner.World;
        var spawner = world.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var cars = new List<GameObject>();
        var policeTemplate = spawner.VehicleTemplates.policeTemplates[0]!;
        var taxiTemplate = spawner.VehicleTemplates.taxiTemplates[0]!;
        var spots = BenchCity.LaneSpots(runner, PoliceCars + Taxis);
        for (int i = 0; i < spots.Count; i++)
        {
            var (segment, lane, along) = spots[i];
            bool isPolice = i < PoliceCars;
            var p = lane.GetPosition(out _, along);
            var forward = lane.IsPositive ? segment.Forward : -segment.Forward;
            var car = runner.Run(() => spawner.SpawnVehicle_Internal(isPolice ? policeTemplate : taxiTemplate, p, Mathx.LookRotation(forward, Vector3.UnitY), segment, lane,
                isPolice ? EnemyType.Police : EnemyType.Civil, isPolice, isPolice ? VehicleSpawnType.Police : VehicleSpawnType.Default));
            if (car is null) throw new InvalidOperationException($"Car {i} was not spawned.");
            // Kept out for the whole run: the traffic's culling would take the cars that drive away from the hero.
            if (car.GetComponent<App.AI.DistanceDespawner>() is { } despawner) runner.Run(() => despawner.Enabled = false);
            cars.Add(car);
        }
        var hero = world.FindWithTag("Player")!;
        runner.Run(() =>
        {
            hero.GetComponent<App.Player.PlayerController>()!.controlled = false;
            var first = cars[0].Transform;
            hero.Transform.Position = first.Position + (first.Right * HeroDistance);
            var pools = world.FindFirst<EnemyPooler>()!;
            var far = SidewalkPoints(cars.Select(c => c.Transform.Position).ToList()).Take(Bodies).ToList();
            if (far.Count < Bodies) throw new InvalidOperationException($"Only {far.Count} points lie {BodyClearance} m from every car.");
            foreach (var at in far)
            {
                var person = pools.Pop(EnemyType.Civil) ?? throw new InvalidOperationException("The civilians' pool ran out.");
                person.Transform.Position = at;
                person.GetComponent<Health>()!.Kill(App.DamageTypes.Shot);
            }
        });
        police.Clear();
        police.AddRange(cars.Take(PoliceCars).Select(c => c.GetComponent<PoliceCarAI>()!));
        if (!on)
        {
            runner.Run(() =>
            {
                foreach (var car in cars)
                {
                    if (car.GetComponent<PoliceCarAI>() is { } ai) ai.Enabled = false;
                    if (car.Transform.Find(PoliceVehicleRig.ScannerName)?.GameObject.GetComponent<AIScanner>() is { } scanner) scanner.Enabled = false;
                    if (car.GetComponent<PoliceCarDispatching>() is { } p) p.Enabled = false;
                    if (car.GetComponent<TaxiDispatching>() is { } t) t.Enabled = false;
                }
            });
        }
        runner.StepSeconds(20);
        // The cars must still be out and driving after the warm-up, or the frame would measure an empty city.
        int driving = runner.Run(() => cars.Count(c => c.IsAlive && c.ActiveInHierarchy && c.GetComponent<App.Vehicles.Car.Navigation.VehicleModesHandler>()!.mode == App.Vehicles.Car.Navigation.VehicleMode.AI));
        if (driving < cars.Count) throw new InvalidOperationException($"{driving} of {cars.Count} cars drive after the warm-up.");
    }

    // Sidewalk centres more than the clearance (and the cars' 20 s of driving) from where every car started.
    private static IEnumerable<Vector3> SidewalkPoints(List<Vector3> cars)
    {
        var layout = CityLayoutGenerator.Generate(CityScene.SmallCityParameters, CityScene.SmallCitySeed);
        return layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk && layout.CityRect.Contains(s.Rect.CenterX, s.Rect.CenterZ))
            .Select(s => new Vector3(s.Rect.CenterX, s.Height, s.Rect.CenterZ))
            .Where(p => cars.TrueForAll(c => Vector3.Distance(c, p) > BodyClearance + 300f));
    }

    [GlobalSetup]
    public void TrafficSetup() => Setup(Police);

    /// <summary>One frame with one physics step.</summary>
    [Benchmark]
    public void PoliceTrafficBench() => runner!.Step();

    /// <summary>The ten police cars' AI, for the burst benchmark.</summary>
    internal IReadOnlyList<PoliceCarAI> PoliceAi => police;

    internal HeadlessRunner Runner => runner!;

    [GlobalCleanup]
    public void Cleanup() => runner?.Dispose();
}

/// <summary>The frame of the same scene in which all ten police cars search for bodies at once.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PoliceSearchBurstBenchmark
{
    private readonly PoliceTrafficBenchmarks scene = new();

    [GlobalSetup]
    public void Setup() => scene.Setup(true);

    [IterationSetup(Target = nameof(PoliceSearchBurst))]
    public void AllSearchesDue() => scene.Runner.Run(() =>
    {
        foreach (var ai in scene.PoliceAi) ai.Brain?.checkDeathsTimer.FakeDone(PoliceCarBrain.SearchInterval);
    });

    [Benchmark]
    [InvocationCount(1)]
    [IterationCount(100)]
    public void PoliceSearchBurst() => scene.Runner.Step();

    /// <summary>The same single frame with no search due, for the burst's share.</summary>
    [Benchmark(Baseline = true)]
    [InvocationCount(1)]
    [IterationCount(100)]
    public void NoSearchFrame() => scene.Runner.Step();

    [GlobalCleanup]
    public void Cleanup() => scene.Cleanup();
}
