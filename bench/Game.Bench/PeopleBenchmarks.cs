using System.Numerics;
using App;
using App.AI;
using App.AI.Monitor;
using App.Spawn;
using App.Spawn.Pooling;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Content.People;
using Engine;
using Engine.Animation;
using Engine.Navigation;

namespace Game.Bench;

/// <summary>The shipped city at the highest quality, headless, with its spawner switched off so the count stays put.</summary>
internal static class PeopleCity
{
    public static HeadlessRunner Build()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        runner.Step();
        runner.Run(() => ServiceLocator.Get<HumanSpawner>()!.Enabled = false);
        runner.Step();
        return runner;
    }

    public static EnemyPooler Pools(HeadlessRunner runner) => runner.Run(() => ServiceLocator.Get<EnemyPooler>())!;

    /// <summary>
    /// A 100 m plain with its navigation mesh, the hero, the foundation, combat and people services and the city's
    /// pools, and nothing else: a frame small enough that one person's activation shows in it.
    /// </summary>
    public static HeadlessRunner Plain()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var world = runner.World;
        ContentRegistry.Register(world);
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Layer = App.Layers.Ground;
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(100f, 1f, 100f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            b.Scene.Navigation = NavMeshBuilder.Build(new WalkableAreaSet().Add(WalkablePolygon.Rectangle(-50f, -50f, 50f, 50f, 0f, NavArea.Walkable, "Ground")), null, world.Log).Mesh;
            var services = b.CreateObject("Services");
            services.AddComponent<App.GameConfig.ConfigContainer>(c => c.gameConfig = world.Resources.Load<App.GameConfig.GameConfigAsset>(App.GameConfig.GameConfigAsset.ResourcePath));
            services.AddComponent<App.SaveSystem.SaveEntities>();
            services.AddComponent<WhoIsInitializer>();
            services.AddComponent<App.Settings.TemplatesContainer>();
            services.AddComponent<App.Settings.QualitySchemeManager>(q => q.schemes = world.Resources.Load<App.Settings.QualitySchemes>(App.Settings.QualitySchemes.ResourcePath));
            services.AddComponent<App.Util.CollectableMoneyFactory>();
            services.AddComponent<App.Util.HealBoxFactory>();
            services.AddComponent<App.Util.CollectableArmorFactory>();
            Content.Combat.CombatServices.Build(b);
            world.Instantiate(world.Templates.Get(Content.Player.HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity);
            PeopleServices.BuildAll(b, PoolSizes.City);
        });
        runner.Step();
        runner.Run(() => ServiceLocator.Get<HumanSpawner>()!.Enabled = false);
        runner.Step();
        return runner;
    }
}

/// <summary>
/// One city frame with people on foot in a fixed mix around the hero (of every 15: 8 walking, 2 fleeing,
/// 2 fighting, 2 shooting, 1 policeman investigating a body), warmed up for 10 s, with the animator system and the
/// physics simulation taken out of the frame; <see cref="Pooled"/> is the same frame with everyone pooled, so the
/// people cost the difference. Target: under 2 ms for 15 people, 8 ms for 60, 0 B.
/// </summary>
[MemoryDiagnoser]
public class PeopleFrameBenchmarks
{
    private HeadlessRunner runner = null!;

    [Params(15, 60)]
    public int People { get; set; }

    [Params(false, true)]
    public bool Pooled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runner = PeopleCity.Build();
        var world = runner.World;
        var pools = PeopleCity.Pools(runner);
        var hero = world.FindWithTag(App.Tags.Player)!;
        var start = hero.Transform.Position;
        var taken = new List<Resetor>();
        runner.Run(() =>
        {
            // The despawner would take a fled or shot person away; everyone stays within reach for the whole run.
            for (int i = 0; i < People; i++)
            {
                int role = i % 15;
                var kind = role == 14 ? EnemyType.Police : EnemyType.Civil;
                var person = pools.Pop(kind) ?? pools.Pop(EnemyType.Civil) ?? pools.Pop(EnemyType.Rescuer);
                if (person is null) break;
                float angle = i * 2.399f;
                float radius = 8f + (i % 5) * 4f;
                var at = start + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                if (NavMesh.Current.SamplePosition(at, 10f, NavArea.AllAreas, out var hit)) at = hit.Position;
                person.Transform.SetPositionAndRotation(at, Quaternion.Identity);
                person.GetComponent<NavAgent>()!.Enabled = true;
                person.GetComponent<DistanceDespawner>()!.Enabled = false;
                var brain = person.GetComponentInChildren<AITransitions>(true)!;
                var walk = person.GetComponentInChildren<FreeWalkAIModule>(true)!;
                switch (role)
                {
                    case < 8:
                        walk.Enabled = true;
                        break;
                    case < 10:
                        brain.temperament = AITemperament.Fearful;
                        person.GetComponent<App.Util.Health>()!.ApplyDamage(1f, DamageTypes.Punch, hero);
                        break;
                    case < 14:
                        brain.temperament = AITemperament.Brave;
                        person.GetComponentInChildren<ShotAIModule>(true)!.gunType = role < 12 ? GunType.Unknown : GunType.Pistol;
                        person.GetComponent<App.Util.Health>()!.ApplyDamage(1f, DamageTypes.Shot, hero);
                        if (role < 12) person.GetComponent<App.Util.Health>()!.ApplyDamage(1f, DamageTypes.Punch, hero);
                        break;
                    default:
                        walk.Enabled = true;
                        break;
                }
                taken.Add(person);
            }
            // The policemen's body: one civilian lying dead beside the hero.
            var body = pools.Pop(EnemyType.Civil);
            if (body is not null)
            {
                body.Transform.Position = start + new Vector3(3f, 0f, 3f);
                body.GetComponent<DistanceDespawner>()!.Enabled = false;
                body.GetComponent<App.Util.Health>()!.Kill(DamageTypes.Shot);
                foreach (var p in taken)
                {
                    if (p.GetComponentInChildren<PoliceAIModule>(true) is { } police) police.DeathTarget = new DeathTarget(body.GetComponent<App.Util.Health>()!);
                }
                taken.Add(body);
            }
        });
        runner.StepSeconds(10);
        if (Pooled) runner.Run(() => { foreach (var p in taken) pools.Push(p); });
        world.Systems.Remove(FramePhase.Animation, AnimatorSystem.For(world));
        if (world.Systems.Simulation is { } simulation) world.Systems.Remove(FramePhase.Simulation, simulation);
        runner.Step(120);
    }

    [Benchmark]
    public void Frame() => runner.Step();

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>
/// A person out of the civilian pool and back, with the frame that follows (part of an activation's work lands
/// there); the person had its first activation in the set-up. On the small plain (<see cref="Plain"/>) or in the
/// city. Target: under 0.5 ms.
/// </summary>
[MemoryDiagnoser]
public class PeoplePoolBenchmarks
{
    private HeadlessRunner runner = null!;
    private EnemyPooler pools = null!;
    private Vector3 spot;
    private Action roundTrip = null!;

    [Params(true, false)]
    public bool Plain { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runner = Plain ? PeopleCity.Plain() : PeopleCity.Build();
        pools = PeopleCity.Pools(runner);
        spot = runner.World.FindWithTag(App.Tags.Player)!.Transform.Position + new Vector3(5f, 0f, 0f);
        // Every civilian has come to life once.
        runner.Run(() =>
        {
            var all = new List<Resetor>();
            while (pools.Pop(EnemyType.Civil) is { } r) all.Add(r);
            foreach (var r in all) pools.Push(r);
        });
        runner.Step(10);
        roundTrip = () =>
        {
            var person = pools.Pop(EnemyType.Civil)!;
            person.Transform.Position = spot;
            pools.Push(person);
        };
    }

    [Benchmark]
    public void PopPushAndFrame()
    {
        runner.Run(roundTrip);
        runner.Step();
    }

    /// <summary>The two parent changes and the reset alone, without the frame.</summary>
    [Benchmark]
    public void PopPushOnly() => runner.Run(roundTrip);

    [Benchmark(Baseline = true)]
    public void FrameOnly() => runner.Step();

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>The spawner's search for a free sidewalk point around the hero at the highest quality. Target: 0 B.</summary>
[MemoryDiagnoser]
public class SpawnPositionBenchmarks
{
    private HeadlessRunner runner = null!;
    private HumanSpawner spawner = null!;
    private Action search = null!;
    private bool found;

    [GlobalSetup]
    public void Setup()
    {
        runner = PeopleCity.Build();
        spawner = runner.Run(() => ServiceLocator.Get<HumanSpawner>())!;
        search = () => found = spawner.TryFindPosition(out _, null, 1, 0f, true, false);
    }

    [Benchmark]
    public bool TryFindPosition()
    {
        runner.Run(search);
        return found;
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}
