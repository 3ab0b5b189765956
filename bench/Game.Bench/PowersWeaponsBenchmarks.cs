using System.Numerics;
using App;
using App.Player.SkeletonEffect;
using App.Util;
using App.Vehicles;
using App.Weapons;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Content.Powers;
using Engine;

namespace Game.Bench;

/// <summary>The combat street with the powers' templates, a fire manager on each of its 20 humans, and 5 test hubs.</summary>
internal static class PowersStreet
{
    public static HeadlessRunner Build(Action<SceneBuilder>? more = null) => CombatStreet.Build(b =>
    {
        PowersTemplates.Register(b.World);
        foreach (var root in b.Scene.RootObjects.Where(r => r.Name.StartsWith("Human", StringComparison.Ordinal)).ToList())
            root.AddComponent<HumanFireManager>();
        for (int i = 0; i < 5; i++) Hub(b, new Vector3(i % 2 == 0 ? 0.6f : -0.6f, 0.7f, 8f + (i * 2.5f)));
        more?.Invoke(b);
    });

    /// <summary>A 1 × 1.4 × 2 m box tagged "Vehicle" on a kinematic 1200 kg body, with a car's hub and a health.</summary>
    public static GameObject Hub(SceneBuilder b, Vector3 centre)
    {
        var go = b.CreateObject("Hub");
        go.Tag = App.Tags.Vehicle;
        go.Layer = App.Layers.Impact;
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 1.4f, 2f));
        go.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1200f;
            r.IsKinematic = true;
        });
        go.AddComponent<Health>(h => h.maxHealth = 1_000_000f);
        go.AddComponent<VehicleComponents>(v => v.type = VehicleType.Car);
        return go;
    }
}

/// <summary>
/// One 15 m flame up the street from 5 m before its first humans, over the street's humans (with fire managers)
/// and 5 hubs: a frame of one physics step with the trigger stays and their classification, and the weapon's
/// frame. <see cref="FrameOnly"/> is the same frame with the flame off. Target: under 0.1 ms, 0 B.
/// </summary>
[MemoryDiagnoser]
public class FlameStepBenchmarks
{
    private HeadlessRunner runner = null!;
    private FlamethrowerWeapon flame = null!;
    private Action shoot = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = PowersStreet.Build(b =>
        {
            var go = b.World.Instantiate(b.World.Templates.Get(PowersWeaponNames.Flamethrower)!, new Vector3(0f, 1f, 4f), Quaternion.Identity)!;
            flame = go.GetComponent<FlamethrowerWeapon>()!;
            flame.infiniteAmmo = true;
            flame.fireClip = null;
        });
        shoot = flame.Shoot;
        for (int i = 0; i < 120; i++) Flame();
    }

    [Benchmark]
    public void Flame()
    {
        runner.Run(shoot);
        runner.Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameOnly() => runner.Step();

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>
/// A 0.8 × 0.8 × 80 m damaging volume (the laser) along the street through its first 10 humans and 2 hubs: one
/// frame of one physics step. <see cref="FrameOnly"/> is the same street with the volume switched off. Target:
/// under 0.05 ms for the laser, 0 B.
/// </summary>
[MemoryDiagnoser]
public class LaserStepBenchmarks
{
    private HeadlessRunner runner = null!;
    private GameObject beam = null!;

    [Params(true, false)]
    public bool LaserOn { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runner = CombatStreet.Build(b =>
        {
            PowersStreet.Hub(b, new Vector3(0f, 0.7f, 20f));
            PowersStreet.Hub(b, new Vector3(0f, 0.7f, 40f));
            beam = b.CreateObject("Laser");
            beam.Transform.Position = new Vector3(0f, 1f, 0f);
            beam.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            beam.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(0.8f, 0.8f, 80f);
                c.Center = new Vector3(0f, 0f, 40f);
                c.IsTrigger = true;
            });
            beam.AddComponent<laser>();
        });
        runner.Run(() => beam.SetActive(LaserOn));
        runner.Step(60);
    }

    [Benchmark]
    public void Step() => runner.Step();

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>
/// The shipped city built headless; the area effects set off at the hero's start on the plaza. The progressive
/// explosion's <see cref="FindTargets"/> lists up to 256 colliders within 30 m; <see cref="FrontFrame"/> is one
/// frame of its front (restarted when it ends). The molotov bursts at the plaza at the 10 m radius. Targets:
/// FindTargets under 0.3 ms and a front frame under 0.05 ms, 0 B after warm-up; the burst under 0.3 ms.
/// </summary>
[MemoryDiagnoser]
public class AreaEffectsCityBenchmarks
{
    private HeadlessRunner runner = null!;
    private ProgressiveExplosion explosion = null!;
    private MolotovExplosion molotov = null!;
    private Vector3 plaza;
    private Action findTargets = null!, frontFrame = null!, burst = null!;
    private Action advance = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var world = runner.World;
        ContentRegistry.Register(world);
        var catalog = world.Globals.Get<ContentCatalog>()!;
        runner.Start(b => CityScene.Build(b, catalog.City), CityScene.Name);
        runner.Step(3);
        runner.Run(() =>
        {
            plaza = world.FindWithTag(App.Tags.PlayerInitPosition)?.Transform.Position ?? Vector3.Zero;
            explosion = world.CreateObject("Front").AddComponent<ProgressiveExplosion>(p => p.Radius = 30f);
            var bottle = world.Instantiate(world.Templates.Get(PowersWeaponNames.Molotov)!, plaza + Vector3.UnitY, Quaternion.Identity)!;
            molotov = bottle.GetComponent<MolotovExplosion>()!;
            molotov.explosionRadius = 10f;
            bottle.GetComponent<Rigidbody>()!.IsKinematic = true;
        });
        findTargets = () => explosion.Explode(plaza, null);
        frontFrame = () =>
        {
            // Restarted once its front has passed its reach: one frame in 90 at 30 m and 20 m/s.
            if (!explosion.isRunning) explosion.Explode(plaza, null);
        };
        burst = molotov.Explode;
        advance = () => explosion.Advance(1f / 60f);
        for (int i = 0; i < 20; i++)
        {
            runner.Run(findTargets);
            runner.Run(burst);
        }
        int colliders = world.Physics().OverlapSphereNonAlloc(plaza, 30f, new Collider[256], PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        Console.WriteLine($"// progressive explosion lists {explosion.targets.Count} targets from {colliders} colliders within 30 m");
    }

    [Benchmark]
    public void FindTargets() => runner.Run(findTargets);

    [Benchmark]
    public void FrontFrame()
    {
        runner.Run(frontFrame);
        runner.Run(advance);
    }

    [Benchmark]
    public void MolotovBurst() => runner.Run(burst);

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}
