using System.Numerics;
using App;
using App.Util;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Combat;
using Engine;

namespace Game.Bench;

/// <summary>
/// The combat fixture: the hero benchmarks' street of 1,000 buildings, 20 humans in and beside the street (capsules
/// on the Enemy layer with a health of 1,000,000) and the combat services.
/// </summary>
internal static class CombatStreet
{
    public static HeadlessRunner Build(Action<SceneBuilder>? more = null)
    {
        var runner = new HeadlessRunner();
        var world = runner.World;
        foreach (var tag in ContentRegistry.GameTags) world.Tags.Define(tag);
        foreach (var (index, name) in ContentRegistry.GameLayers) world.Layers.SetName(index, name);
        CombatTemplates.Register(world);
        runner.Start(b =>
        {
            BenchStreet.Build(b);
            b.CreateObject("Services").AddComponent<WhoIsInitializer>();
            CombatServices.Build(b);
            for (int i = 0; i < 20; i++)
            {
                var human = b.CreateObject("Human" + i);
                human.Tag = App.Tags.Enemy;
                human.Layer = App.Layers.Enemy;
                // Ten along the street, ten beside it against the buildings' faces.
                human.Transform.Position = new Vector3(i % 2 == 0 ? 0.3f : -0.3f, 0f, 10f + (i * 7f)) + (i >= 10 ? new Vector3(i % 2 == 0 ? 0.6f : -0.6f, 0f, -70f) : Vector3.Zero);
                human.AddComponent<Rigidbody>(r => r.IsKinematic = true);
                human.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = 0.3f;
                    c.Height = 1.8f;
                    c.Center = new Vector3(0f, 0.9f, 0f);
                });
                human.AddComponent<Health>(h => h.maxHealth = 1_000_000f);
            }
            more?.Invoke(b);
        });
        runner.Step(2);
        return runner;
    }
}

/// <summary>
/// 25 shotguns firing 8 hitscan pellets each in one frame at the street (200 casts of up to 10000 m), without
/// shells. <see cref="Volley"/> is the frame with the shots; <see cref="FrameOnly"/> the same frame without them,
/// so the shots cost the difference. Target: under 2 ms for the shots, 0 B in steady state.
/// </summary>
[MemoryDiagnoser]
public class HitscanVolleyBenchmarks
{
    private const double Frame = 0.11;
    private HeadlessRunner runner = null!;
    private readonly List<WeaponLauncher> shotguns = new();
    private Action volley = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = CombatStreet.Build(b =>
        {
            var template = b.World.Templates.Get("Gun.Shotgun")!;
            for (int i = 0; i < 25; i++)
            {
                var gun = b.World.Instantiate(template, new Vector3((i % 5 - 2) * 0.4f, 1.2f, -2f - (i / 5)), Quaternion.Identity)!;
                var l = gun.GetComponent<WeaponLauncher>()!;
                l.Shell = null;
                l.InfinityAmmo = true;
                l.SoundGun = Array.Empty<AudioClip>();
                shotguns.Add(l);
            }
        });
        volley = () =>
        {
            foreach (var l in shotguns)
            {
                l.nextFireTime = float.NegativeInfinity;
                l.Shoot();
            }
        };
        // Fill the pool's stacks: pellets, flashes and impacts come back on their timers.
        for (int i = 0; i < 40; i++) Volley();
    }

    [Benchmark]
    public void Volley()
    {
        runner.Run(volley);
        runner.Step(Frame);
    }

    [Benchmark(Baseline = true)]
    public void FrameOnly() => runner.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>
/// 200 physical "Bullet" projectiles in flight at all times (as many re-fired as ended in the step), at 80 to
/// 120 m/s through the street, hitting buildings and humans: one fixed step. Reported beside the same world
/// with discrete detection, and beside bullets without their mover and damage (a velocity given once, the same
/// 3 s life), whose difference is the hit resolution.
/// </summary>
[MemoryDiagnoser]
public class BulletsInFlightBenchmarks
{
    private const int Count = 200;
    private HeadlessRunner runner = null!;
    private readonly List<GameObject> bullets = new(Count);
    private Template bullet = null!;
    private int next;

    [Params(CollisionDetectionMode.Continuous, CollisionDetectionMode.Discrete)]
    public CollisionDetectionMode Detection { get; set; }

    [Params(true, false)]
    public bool HitResolution { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runner = CombatStreet.Build();
        bullet = runner.World.Templates.Get(CombatTemplates.Bullet)!;
        for (int i = 0; i < 120; i++) Step();
    }

    private void Refill()
    {
        bullets.RemoveAll(b => !b.IsAlive || b.IsDestroying);
        while (bullets.Count < Count)
        {
            int i = next++;
            // Fired from the street's start, fanned a little across it and up and down.
            var direction = Vector3.Normalize(new Vector3(((i % 17) - 8) * 0.01f, ((i % 5) - 2) * 0.01f, 1f));
            var go = runner.World.Instantiate(bullet, new Vector3(((i % 7) - 3) * 0.2f, 1f, -60f), Mathx.LookRotation(direction))!;
            var body = go.GetComponent<Rigidbody>()!;
            body.CollisionDetection = Detection;
            if (!HitResolution)
            {
                runner.World.DestroyImmediate(go.GetComponent<MoverBullet>()!);
                runner.World.DestroyImmediate(go.GetComponent<App.Damage>()!);
                body.Velocity = direction * (80f + ((i % 5) * 10f));
                runner.World.Destroy(go, 3f);
            }
            bullets.Add(go);
        }
    }

    [Benchmark]
    public void Step()
    {
        runner.Run(Refill);
        runner.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>
/// 50 armed humans with their launcher shown (10 of them seekers among 100 objects tagged "Enemy"), attack
/// released: one frame's <c>Control</c> and launcher frame work, the animator phase left out.
/// Target: under 0.1 ms per frame, 0 B.
/// </summary>
[MemoryDiagnoser]
public class ArmedHumansBenchmarks
{
    private HeadlessRunner runner = null!;
    private readonly List<App.Player.ShotController> shooters = new();
    private readonly List<Action> launcherFrames = new();
    private Action frame = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = CombatStreet.Build(b =>
        {
            for (int i = 0; i < 100; i++)
            {
                var enemy = b.CreateObject("Enemy" + i);
                enemy.Tag = App.Tags.Enemy;
                enemy.Transform.Position = new Vector3((i % 10) - 5f, 0f, 20f + (i / 10 * 3f));
            }
            var rifle = b.World.Templates.Get("Gun.Cq16")!;
            var rpg = b.World.Templates.Get("Gun.Rpg")!;
            for (int i = 0; i < 50; i++)
            {
                var human = b.CreateObject("Armed" + i);
                human.Transform.Position = new Vector3((i % 10) - 5f, 0f, -5f - (i / 10));
                human.AddComponent<App.Player.Definition.PlayerAnimatorHandler>();
                b.World.Instantiate(i < 10 ? rpg : rifle, human.Transform);
                shooters.Add(human.AddComponent<App.Player.ShotController>(s => s.gunType = i < 10 ? GunType.Rpg : GunType.Cq16));
            }
        });
        var update = typeof(WeaponLauncher).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        foreach (var s in shooters)
        {
            runner.Run(s.Run);
            foreach (var w in s.GetAllWeapons()) launcherFrames.Add(update.CreateDelegate<Action>((WeaponLauncher)w));
        }
        runner.Step(5);
        frame = () =>
        {
            foreach (var s in shooters) s.Control(false, false);
            foreach (var f in launcherFrames) f();
        };
    }

    [Benchmark]
    public void Frame() => runner.Run(frame);

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}

/// <summary>The aim point's physics-step cast through the crosshair in the built city "SmallCity (Simple)". Target: under 0.05 ms, 0 B.</summary>
[MemoryDiagnoser]
public class CrosshairRayBenchmarks
{
    private HeadlessRunner runner = null!;
    private Action cast = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        runner.Start(Content.City.CityScene.Name);
        runner.Step(5);
        var target = runner.World.FindFirst<App.Player.VirtualTarget>()!;
        var step = typeof(App.Player.VirtualTarget).GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        cast = step.CreateDelegate<Action>(target);
    }

    [Benchmark]
    public void Cast() => runner.Run(cast);

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}
