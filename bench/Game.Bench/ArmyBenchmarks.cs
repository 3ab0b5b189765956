using System.Numerics;
using System.Reflection;
using App.AI;
using App.Enemies.Vehicles;
using App.Enemies.Vehicles.Helicopter;
using App.Spawn;
using App.Vehicles.Helicopter.AI;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Army;
using Content.City;
using Engine;
using Engine.Navigation;
using Engine.Paths;

namespace Game.Bench;

/// <summary>The shipped city built headless, for the army's benchmarks; nothing steps it between two operations.</summary>
internal sealed class ArmyCity : IDisposable
{
    private ArmyCity(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }
    public World World => Runner.World;
    public CityLayout Layout { get; private set; } = null!;
    public Transform Hero { get; private set; } = null!;

    public static ArmyCity Build()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var city = new ArmyCity(runner);
        ContentRegistry.Register(runner.World);
        runner.Start(CityScene.Name);
        runner.Step(3);
        city.Layout = runner.World.Find("City")!.GetComponent<CityDescriptor>()!.Layout;
        city.Hero = runner.World.FindWithTag(App.Tags.Player)!.Transform;
        return city;
    }

    /// <summary>Ten hero spots spread over the city's carriageways (lane ends of lanes without a turn).</summary>
    public List<Vector3> Spots()
    {
        var lanes = Layout.Lanes.Where(l => l.Movement == LaneMovement.None).ToList();
        return Enumerable.Range(0, 10).Select(i => Layout.LanePoints(lanes[i * lanes.Count / 10])[0]).ToList();
    }

    /// <summary>A protected frame handler as a delegate, so one operation calls exactly the component's own frame work.</summary>
    public static Action Handler(Behaviour behaviour, string name = "Update") =>
        behaviour.GetType().GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(behaviour);

    public void Dispose() => Runner.Dispose();
}

/// <summary>
/// The spawn searches of the army's AI spawners in the shipped city: one operation is one <c>FindPosition</c> from one
/// of ten hero spots (the tank's with its 3 m free-space test, the jetpack mech's with its 4 m landing cast), and a worst
/// case whose check refuses every point after the spawner's own test, so all 144 samplings and their tests run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 100)]
public class ArmySpawnSearchBenchmarks
{
    private ArmyCity city = null!;
    private AITankSpawner tanks = null!;
    private AIMechSpawner mechs = null!;
    private Template tank = null!, jetpack = null!;
    private NavMeshUtils.ScanInput[] inputs = [];
    private NavMeshUtils.ScanInput worstTank = null!, worstMech = null!;
    private int next;
    private bool found;
    private Action tankSearch = null!, mechSearch = null!, tankWorst = null!, mechWorst = null!;

    [GlobalSetup]
    public void SetUp()
    {
        city = ArmyCity.Build();
        // Made once: a call through the world's current-scope runs them without a closure per operation.
        tankSearch = () => found = tanks.FindPosition(tank, inputs[next++ % inputs.Length], out _);
        mechSearch = () => found = mechs.FindPosition(jetpack, inputs[next++ % inputs.Length], out _);
        tankWorst = () => found = NavMeshUtils.FindValidNavMeshPosition(worstTank, out _);
        mechWorst = () => found = NavMeshUtils.FindValidNavMeshPosition(worstMech, out _);
        city.Runner.Run(() =>
        {
            tanks = App.ServiceLocator.Get<AITankSpawner>()!;
            mechs = App.ServiceLocator.Get<AIMechSpawner>()!;
            tank = city.World.Templates.Get(ArmyTemplateBuilder.ArmyTank)!;
            jetpack = city.World.Templates.Get(ArmyTemplateBuilder.ArmyJetpackMech)!;
            var probe = city.World.CreateObject("BenchPivot").Transform;
            inputs = city.Spots().Select(s =>
            {
                probe.Position = s;
                return tanks.ScanFrom(probe);
            }).ToArray();
            var pivot = inputs[0].Pivot;
            worstTank = inputs[0] with { Validate = p => tanks.Accepts(tank, pivot, p) && false };
            worstMech = inputs[0] with { Validate = p => mechs.Accepts(jetpack, pivot, p) && false };
            // The template facts are read once; the searches below find them cached.
            tanks.FindPosition(tank, inputs[0], out _);
            mechs.FindPosition(jetpack, inputs[0], out _);
        });
    }

    [GlobalCleanup]
    public void CleanUp() => city.Dispose();

    [Benchmark]
    public bool TankSearch()
    {
        city.World.RunAsCurrent(tankSearch);
        return found;
    }

    [Benchmark]
    public bool JetpackMechSearch()
    {
        city.World.RunAsCurrent(mechSearch);
        return found;
    }

    [Benchmark]
    public bool TankWorstCase()
    {
        city.World.RunAsCurrent(tankWorst);
        return found;
    }

    [Benchmark]
    public bool JetpackMechWorstCase()
    {
        city.World.RunAsCurrent(mechWorst);
        return found;
    }
}

/// <summary>
/// One frame of an army tank's and an army mech's brains in the shipped city, 35 m from the hero at his start: one
/// operation steps both machines (their sight tests, destination searches, the agents' destinations and the moves),
/// as their controllers' frame does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 120)]
public class ArmyAiFrameBenchmarks
{
    private ArmyCity city = null!;
    private Action tankFrame = null!, mechFrame = null!, both = null!;

    [GlobalSetup]
    public void SetUp()
    {
        city = ArmyCity.Build();
        city.Runner.Run(() =>
        {
            var tank = App.ServiceLocator.Get<AITankSpawner>()!.Spawn(city.World.Templates.Get(ArmyTemplateBuilder.ArmyTank), Vector3.Zero)!;
            var mech = App.ServiceLocator.Get<AIMechSpawner>()!.Spawn(city.World.Templates.Get(ArmyTemplateBuilder.ArmyMech), Vector3.Zero)!;
            tankFrame = ArmyCity.Handler(tank);
            mechFrame = ArmyCity.Handler(mech);
            both = () =>
            {
                tankFrame();
                mechFrame();
            };
        });
        city.Runner.Step(30);
    }

    [GlobalCleanup]
    public void CleanUp() => city.Dispose();

    [Benchmark]
    public void BothControllers() => city.World.RunAsCurrent(both);
}

/// <summary>
/// One frame of an active attack helicopter on its circuit with the hero in sight below it: its circuit's switch, the
/// hero's marker, the path follower, the turret's aim and the fire rule with its aim ray.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 600)]
public class AttackHelicopterFrameBenchmarks
{
    private ArmyCity city = null!;
    private Action[] frame = [];
    private Action all = null!;

    [GlobalSetup]
    public void SetUp()
    {
        city = ArmyCity.Build();
        city.Runner.Run(() =>
        {
            var circuit = city.World.FindFirst<SplineCircuit>()!;
            var heli = circuit.vehicle!;
            city.Hero.Position = circuit.Transform.Position with { Y = 0.2f };
            circuit.spline!.SetActive(true);
            heli.SetActive(true);
            frame =
            [
                ArmyCity.Handler(circuit),
                ArmyCity.Handler(city.World.FindFirst<VirtualPlayer>()!),
                ArmyCity.Handler(heli.GetComponent<SplineFollower>()!),
                ArmyCity.Handler(heli.GetComponentInChildren<HelicopterAim>()!),
                ArmyCity.Handler(heli.GetComponent<HelicopterAI>()!),
            ];
            all = () =>
            {
                foreach (var step in frame) step();
            };
        });
        city.Runner.Step(10);
    }

    [GlobalCleanup]
    public void CleanUp() => city.Dispose();

    [Benchmark]
    public void OneFrame() => city.World.RunAsCurrent(all);
}

/// <summary>A closed 12-point path of 90 m radius: one operation is <c>Evaluate</c> at 1,000 distances round it.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class SplineEvaluateBenchmarks
{
    private HeadlessRunner runner = null!;
    private SplinePath path = null!;

    [GlobalSetup]
    public void SetUp()
    {
        runner = new HeadlessRunner();
        runner.Start(_ => { });
        path = runner.World.CreateObject("Path").AddComponent<SplinePath>();
        path.Closed = true;
        for (int k = 0; k < 12; k++) path.Points.Add(new Vector3(MathF.Sin(k * MathF.PI / 6f) * 90f, 60f, MathF.Cos(k * MathF.PI / 6f) * 90f));
        _ = path.Length;
    }

    [GlobalCleanup]
    public void CleanUp() => runner.Dispose();

    [Benchmark(OperationsPerInvoke = 1000)]
    public Vector3 Evaluate()
    {
        var sum = Vector3.Zero;
        float step = path.Length / 1000f;
        for (int i = 0; i < 1000; i++)
        {
            path.Evaluate(i * step, out var at, out _);
            sum += at;
        }
        return sum;
    }
}
