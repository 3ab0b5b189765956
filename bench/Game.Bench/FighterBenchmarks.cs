using System.Numerics;
using App.Player.FightSystem;
using App.Util;
using BenchmarkDotNet.Attributes;
using Content.Combat;
using Engine;

namespace Game.Bench;

/// <summary>
/// 20 fighters in ten pairs facing each other 1 m apart in the street, each with the fight module, its hit
/// handler and an attack zone, driven every frame as a pedestrian's fight behaviour drives them (attack held).
/// <see cref="Exchange"/> is that frame. <see cref="Shadowing"/> is the same world with nobody driven and each
/// animator kept in the moves' states by hand, so the fight logic (control, hit handlers, reactions) costs the
/// difference without the fight states' dearer animator pass; <see cref="Standing"/> leaves the animators in the walk
/// tree; <see cref="ControlOnly"/> is the modules' own control pass. Target: under 0.1 ms per frame for the fight
/// work without the animator phase, 0 B.
/// </summary>
[MemoryDiagnoser]
public class FighterBenchmarks
{
    private const int Pairs = 10;
    private HeadlessRunner runner = null!;
    private readonly List<AdvancedFightController> fighters = new();
    private readonly List<(Transform Body, Vector3 Post)> posts = new();
    private Action drive = null!;
    private Action control = null!;
    private Action shadow = null!;
    private readonly List<Engine.Animation.Animator> animators = new();

    [GlobalSetup]
    public void Setup()
    {
        runner = CombatStreet.Build(b =>
        {
            var template = b.World.Templates.Get(SparringPartnerTemplate.Name)!;
            var moves = FightContent.LoadDefinitions(b.World);
            for (int pair = 0; pair < Pairs; pair++)
            {
                for (int side = 0; side < 2; side++)
                {
                    var post = new Vector3(side == 0 ? -0.5f : 0.5f, 0f, -95f + (pair * 4f));
                    var facing = Mathx.LookRotation(new Vector3(side == 0 ? 1f : -1f, 0f, 0f));
                    var go = b.World.Instantiate(template, post, facing)!;
                    go.GetComponent<Health>()!.maxHealth = 1_000_000f;
                    var zone = b.World.CreateObject(CombatKit.AttackZoneName, go.Transform);
                    zone.Layer = App.Layers.Enemy;
                    zone.Transform.LocalPosition = CombatKit.AttackZonePosition;
                    zone.Transform.LocalScale = CombatKit.AttackZoneScale;
                    zone.AddComponent<SphereCollider>(c =>
                    {
                        c.Radius = CombatKit.AttackZoneRadius;
                        c.IsTrigger = true;
                    });
                    zone.AddComponent<AttackZone>(z => z.targetTags = new[] { App.Tags.Enemy });
                    fighters.Add(go.AddComponent<AdvancedFightController>(f =>
                    {
                        f.movementDefinitions = moves;
                        f.movementTids = FightContent.OrdinaryMoves.ToArray();
                    }));
                    posts.Add((go.Transform, post));
                }
            }
        });
        runner.Run(() =>
        {
            foreach (var f in fighters) f.Run();
        });
        // Blows and reactions push the pairs apart; each frame puts them back at their posts so they keep trading.
        control = () =>
        {
            foreach (var f in fighters) f.Control(true, false, false);
        };
        int fightTag = Engine.Animation.Animator.Hash("AdvancedFight");
        int[] moveStates = FightContent.LoadDefinitions(runner.World)!.definitions.Select(d => d.animations[0].Hash).ToArray();
        foreach (var f in fighters) animators.Add(f.GetComponent<Engine.Animation.Animator>()!);
        shadow = () =>
        {
            foreach (var (body, post) in posts) body.Position = post;
            for (int i = 0; i < animators.Count; i++)
            {
                var a = animators[i];
                if (a.IsInTransition(0) || a.GetCurrentState(0).TagHash == fightTag) continue;
                a.CrossFade(moveStates[(i + runner.World.Time.FrameCount) % moveStates.Length], 0.25f, 0);
            }
        };
        drive = () =>
        {
            foreach (var (body, post) in posts) body.Position = post;
            control();
        };
        int blows = 0;
        foreach (var f in fighters) f.GetComponent<Health>()!.OnDamage += (_, _, _) => blows++;
        for (int i = 0; i < 300; i++) Exchange();
        // A set-up whose fighters never reach each other would measure nothing but the module's idle check.
        if (blows < 40) throw new InvalidOperationException($"The fighters landed only {blows} blows in 5 s of warm-up.");
        Console.WriteLine($"// {blows} blows landed in 5 s of warm-up");
    }

    [Benchmark]
    public void Exchange()
    {
        runner.Run(drive);
        runner.Step(1.0 / 60.0);
    }

    [Benchmark(Baseline = true)]
    public void Standing() => runner.Step(1.0 / 60.0);

    /// <summary>
    /// The same world with each human's animator kept in the fight states by hand (a move's first state whenever it
    /// has left them) and nobody driven: the fight's animator work without the fight logic.
    /// </summary>
    [Benchmark]
    public void Shadowing()
    {
        runner.Run(shadow);
        runner.Step(1.0 / 60.0);
    }

    /// <summary>The 20 modules' control alone, on the world as the last frame left it (moves under way).</summary>
    [Benchmark]
    public void ControlOnly() => runner.Run(control);

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();
}
