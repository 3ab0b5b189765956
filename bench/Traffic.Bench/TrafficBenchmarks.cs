using System.Numerics;
using App.AI;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Content.Traffic;
using Engine;

namespace Traffic.Bench;

/// <summary>
/// The traffic's costs on the built city at quality 3: a frame with 16 (and 48) cars driving against the same
/// cars parked and asleep, the first call of the spawn search, the registry's look-ahead, and the network's build.
/// </summary>
[MemoryDiagnoser]
public class TrafficBenchmarks
{
    private static readonly CityLayout Layout = CityLayoutGenerator.Generate(CityScene.SmallCityParameters, CityScene.SmallCitySeed);

    private HeadlessRunner? runner;
    private TrafficManager? manager;
    private Transform? hero;
    private Vector3[] points = [];
    private int next;
    private readonly Collider[] found = new Collider[TrafficManager.MaxColliderCount];
    private Action? search;
    private Action? overlap;
    private bool searched;
    private int overlapped;
    private RoadSegment? longSegment;
    private TrafficRoute? longLane;
    private Vector3 longBegin;
    private Vector3 longEnd;
    private VehiclesManager? registry;
    private RoadSeeker[] live = [];

    private void PlaceTraffic(int count, bool parked)
    {
        runner = BenchCity.Open();
        var spawner = runner.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var template = spawner.VehicleTemplates.templates[0]!;
        var cars = new List<GameObject>();
        foreach (var (segment, lane, along) in BenchCity.LaneSpots(runner, count))
        {
            var p = lane.GetPosition(out _, along);
            var forward = lane.IsPositive ? segment.Forward : -segment.Forward;
            var car = runner.Run(() => spawner.SpawnVehicle_Internal(template, p, Mathx.LookRotation(forward, Vector3.UnitY), segment, lane, EnemyType.Civil, false));
            if (car is not null) cars.Add(car);
        }
        runner.StepSeconds(20);
        if (!parked) return;
        runner.Run(() =>
        {
            foreach (var car in cars.Where(c => c.IsAlive))
            {
                car.GetComponent<App.Vehicles.Car.Navigation.VehicleModesHandler>()!.SetMode(App.Vehicles.Car.Navigation.VehicleMode.Empty);
                car.GetComponentInChildren<AICarBoxSensor>(includeInactive: true)!.GameObject.SetActive(false);
            }
        });
        runner.StepSeconds(3);
    }

    [GlobalSetup(Target = nameof(TrafficStep16))]
    public void Traffic16() => PlaceTraffic(16, parked: false);

    [GlobalSetup(Target = nameof(ParkedStep16))]
    public void Parked16() => PlaceTraffic(16, parked: true);

    [GlobalSetup(Target = nameof(TrafficStep48))]
    public void Traffic48() => PlaceTraffic(48, parked: false);

    /// <summary>One frame with one physics step, 16 cars driving.</summary>
    [Benchmark]
    public void TrafficStep16() => runner!.Step();

    /// <summary>The same frame with the same cars empty, asleep and without their boxes.</summary>
    [Benchmark]
    public void ParkedStep16() => runner!.Step();

    [Benchmark]
    public void TrafficStep48() => runner!.Step();

    [GlobalSetup(Targets = [nameof(FindSpawnPosition), nameof(SpawnSearchOverlap)])]
    public void SearchSetup()
    {
        runner = BenchCity.Open();
        manager = runner.World.Find("TrafficManager")!.GetComponent<TrafficManager>()!;
        hero = runner.World.FindWithTag("Player")!.Transform;
        runner.Run(() => hero.GetComponent<App.Player.PlayerController>()!.controlled = false);
        points = Layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk && Layout.CityRect.Contains(s.Rect.CenterX, s.Rect.CenterZ))
            .Take(50).Select(s => new Vector3(s.Rect.CenterX, s.Height, s.Rect.CenterZ)).ToArray();
        // Made once, so that the runner's call allocates nothing and the bytes measured are the search's own.
        search = () =>
        {
            manager.Tester!.GoAway();
            hero.Position = points[next++ % points.Length];
            searched = manager.FindSpawnPosition(0, true);
        };
        var physics = runner.Run(() => manager.Physics());
        overlap = () =>
        {
            var center = points[next++ % points.Length];
            hero.Position = center;
            overlapped = physics.OverlapSphereNonAlloc(center, manager.Scheme.maxDistance, found, 1 << App.Layers.TrafficNode);
        };
    }

    /// <summary>One first call of the spawn search from the next of 50 sidewalk points.</summary>
    [Benchmark]
    public bool FindSpawnPosition()
    {
        runner!.Run(search!);
        return searched;
    }

    /// <summary>The search's overlap query alone, from the same points: its share of <see cref="FindSpawnPosition"/>.</summary>
    [Benchmark]
    public int SpawnSearchOverlap()
    {
        runner!.Run(overlap!);
        return overlapped;
    }

    /// <summary>
    /// A test of all the tester's boxes laid from the start of the longest road piece, far from the hero, stepped up
    /// to the step in which it is evaluated; <see cref="TesterIdleStep"/> takes the test away instead, leaving the same
    /// step without it.
    /// </summary>
    private void PrepareLongTest(bool evaluated)
    {
        var tester = manager!.Tester!;
        runner!.Run(() =>
        {
            if (!tester.Prepare(longSegment!, longLane!, longBegin, longEnd, tester.awayPosition))
                throw new InvalidOperationException("The long test could not be prepared.");
        });
        if (tester.PreparedNodeCount != tester.Nodes.Count) throw new InvalidOperationException($"{tester.PreparedNodeCount} of {tester.Nodes.Count} boxes prepared.");
        runner.Step(2);
        if (!tester.Testing) throw new InvalidOperationException("The test ended before its evaluation step.");
        if (!evaluated) runner.Run(tester.GoAway);
    }

    [GlobalSetup(Targets = [nameof(TesterEvaluate), nameof(TesterIdleStep)])]
    public void TesterSetup()
    {
        runner = BenchCity.Open();
        manager = runner.World.Find("TrafficManager")!.GetComponent<TrafficManager>()!;
        var roads = runner.World.Find("Roads")!.GetComponent<RoadsContainer>()!;
        var tester = manager.Tester!;
        float length = tester.Nodes.Count * 2f * tester.halfSize.Z;
        longSegment = roads.roads.Where(r => !r.IsJunctionMovement && r.routes.Length > 0)
            .SelectMany(r => r.GameObject.GetComponentsInChildren<RoadSegment>())
            .OrderByDescending(s => s.Length).First();
        longLane = longSegment.road!.routes[0];
        longBegin = longSegment.Position;
        longEnd = longBegin + (longSegment.Forward * length);
        // The evaluation must see every box, and end the test.
        PrepareLongTest(evaluated: true);
        runner.Step();
        if (tester.Testing) throw new InvalidOperationException("The test was not evaluated in its step.");
    }

    [IterationSetup(Target = nameof(TesterEvaluate))]
    public void BeforeEvaluation() => PrepareLongTest(evaluated: true);

    [IterationSetup(Target = nameof(TesterIdleStep))]
    public void WithoutEvaluation() => PrepareLongTest(evaluated: false);

    /// <summary>The physics step in which a prepared test of all the boxes is evaluated.</summary>
    [Benchmark]
    [InvocationCount(1)]
    [IterationCount(200)]
    public void TesterEvaluate() => runner!.Step();

    /// <summary>The same step of the same city with the test taken away before it.</summary>
    [Benchmark]
    [InvocationCount(1)]
    [IterationCount(200)]
    public void TesterIdleStep() => runner!.Step();

    [GlobalSetup(Target = nameof(VehiclesManagerGetNext))]
    public void RegistrySetup()
    {
        runner = new HeadlessRunner();
        foreach (var tag in ContentRegistry.GameTags) runner.World.Tags.Define(tag);
        RoadsContainer? roads = null;
        runner.Start(b =>
        {
            var parent = b.CreateObject("Roads");
            roads = RoadNetworkBuilder.Build(b, Layout, parent.Transform);
            b.CreateObject("VehiclesManager").AddComponent<VehiclesManager>();
        });
        registry = runner.World.Find("VehiclesManager")!.GetComponent<VehiclesManager>()!;
        var lanes = roads!.roads.SelectMany(r => r.routes).ToArray();
        var seekers = new List<RoadSeeker>();
        runner.Run(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                var root = runner.World.CreateObject("Car" + i);
                root.SetActive(false);
                var seeker = runner.World.CreateObject("AI", root.Transform).AddComponent<RoadSeeker>(s => s.referencePoint = root.Transform);
                var lane = lanes[(i * 7) % lanes.Length];
                root.Transform.Position = lane.GetPosition(out var segment, lane.road!.Length / 2f);
                seeker.Connect(segment!, lane);
                if (i < 16) root.SetActive(true);
                registry.Register(seeker);
                seekers.Add(seeker);
            }
        });
        live = seekers.Take(16).ToArray();
    }

    /// <summary>The look-ahead of 16 live seekers among 300 registered.</summary>
    [Benchmark]
    public int VehiclesManagerGetNext()
    {
        int found = 0;
        foreach (var s in live)
            if (registry!.GetNext(s, 30f) is not null) found++;
        return found;
    }

    [IterationSetup(Target = nameof(RoadNetworkBuild))]
    public void FreshWorld()
    {
        runner?.Dispose();
        runner = new HeadlessRunner();
        foreach (var tag in ContentRegistry.GameTags) runner.World.Tags.Define(tag);
    }

    /// <summary>The network's objects, colliders and derivation from the shipped layout.</summary>
    [Benchmark]
    [IterationCount(10)]
    [InvocationCount(1)]
    public void RoadNetworkBuild() => runner!.Start(b => RoadNetworkBuilder.Build(b, Layout, b.CreateObject("Roads").Transform));

    [GlobalCleanup]
    public void Cleanup() => runner?.Dispose();
}
