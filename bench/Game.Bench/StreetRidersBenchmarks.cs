using System.Numerics;
using App;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Navigation;
using Content.People;
using Content.Player;
using Content.Rides;
using Engine;
using Engine.Navigation;

namespace Game.Bench;

/// <summary>
/// Forty AI riders (14 bicycles, 13 gyroboards, 13 skateboards; a kind whose template is not built rides a bicycle
/// instead) seated by the people's spawner on the synthetic district's mesh, wandering to the random position
/// finder's points, around the hero with the main camera, headless with the null audio backend. One operation is one
/// runner frame of 1/60 s with one physics step: navigation, the AI controllers, the bicycle animator and its turning
/// parts, the drivers' machines, the IK and movement passes, the animator phase and the street crashers.
/// <see cref="Riders"/> false is the same district frame with nobody out, so the riders cost the difference.
/// Target: under 1 ms, 0 B.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class StreetRidersBenchmarks
{
    public const int Bicycles = 14;
    public const int Gyroboards = 13;
    public const int Skateboards = 13;

    private HeadlessRunner runner = null!;

    [Params(true, false)]
    public bool Riders { get; set; }

    [GlobalSetup]
    public void Setup() => runner = BuildRiders(Riders ? Bicycles : 0, Riders ? Gyroboards : 0, Riders ? Skateboards : 0, 0f);

    /// <summary>
    /// The district with the given riders seated by the people's spawner round the plaza and the hero
    /// <paramref name="heroDistance"/> m east of its centre, warmed 4 s, at the stored "Quality" <paramref name="quality"/>
    /// when given; the street-riders benchmarks share it.
    /// </summary>
    internal static HeadlessRunner BuildRiders(int bicycles, int gyroboards, int skateboards, float heroDistance, int? quality = null)
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var world = runner.World;
        ContentRegistry.Register(world);
        if (quality is { } level) world.Preferences.SetInt("Quality", level);
        var district = SyntheticDistrict.Generate();
        var plaza = district.PlazaCentre;
        var heroAt = plaza + new Vector3(heroDistance, 0f, 0f);
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Layer = App.Layers.Ground;
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(district.Size, 1f, district.Size);
                c.Center = new Vector3(district.Size / 2f, -0.5f + district.Options.KerbHeight, district.Size / 2f);
            });
            b.Scene.Navigation = NavMeshBuilder.Build(district.Areas, null, world.Log).Mesh;
            var services = b.CreateObject("Services");
            services.AddComponent<App.GameConfig.ConfigContainer>(c => c.gameConfig = world.Resources.Load<App.GameConfig.GameConfigAsset>(App.GameConfig.GameConfigAsset.ResourcePath));
            services.AddComponent<App.SaveSystem.SaveEntities>();
            services.AddComponent<WhoIsInitializer>();
            var container = services.AddComponent<TemplatesContainer>();
            var bicycle = world.Templates.Get(BicycleModel.TemplateName);
            var gyroboard = world.Templates.Get(GyroboardModel.TemplateName);
            var skateboard = world.Templates.Contains(ParkedRidesContributor.SkateboardTemplate) ? world.Templates.Get(ParkedRidesContributor.SkateboardTemplate) : bicycle;
            container.vehicleTemplates.bicycles = [bicycle];
            container.vehicleTemplates.gyroboards = [gyroboard];
            container.vehicleTemplates.skateboardTemplates = [new VehicleTemplateRef { template = skateboard, tid = ParkedRidesContributor.SkateboardTid }];
            container.vehicleTemplates2 = container.vehicleTemplates;
            services.AddComponent<QualitySchemeManager>(q => q.schemes = world.Resources.Load<QualitySchemes>(QualitySchemes.ResourcePath));
            services.AddComponent<App.Util.CollectableMoneyFactory>();
            services.AddComponent<App.Util.HealBoxFactory>();
            services.AddComponent<App.Util.CollectableArmorFactory>();
            Content.Combat.CombatServices.Build(b);
            world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, heroAt, Quaternion.Identity);
            var camera = MainCameraTemplate.CreateCamera(world);
            MainCameraTemplate.Apply(camera, heroAt, Quaternion.Identity);
            PeopleServices.BuildAll(b, new PoolSizes(bicycles + gyroboards + skateboards + 4, 2, 2, 2));
        });
        runner.Step();
        var spawner = runner.Run(() => ServiceLocator.Get<HumanSpawner>())!;
        runner.Run(() => spawner.Enabled = false);
        runner.Step();
        runner.Run(() =>
        {
            int total = bicycles + gyroboards + skateboards;
            for (int i = 0; i < total; i++)
            {
                float angle = i * 2.399f;
                float radius = 5f + (i % 4) * 4f;
                var at = plaza + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                if (NavMesh.Current.SamplePosition(at, 10f, NavArea.AllAreas, out var hit)) at = hit.Position;
                spawner.Spawn_Internal(EnemyType.Civil, at, i < bicycles, i >= bicycles && i < bicycles + gyroboards, i >= bicycles + gyroboards);
            }
            // The despawners would take a rider who wandered off; everyone stays out for the whole run.
            var despawners = new List<App.AI.DistanceDespawner>();
            world.FindAll(despawners);
            foreach (var d in despawners) d.Enabled = false;
        });
        runner.StepSeconds(2);
        runner.Step(120);
        return runner;
    }

    [Benchmark]
    public void FortyStreetRiders() => runner.Step();

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}
