using System.Numerics;
using App;
using App.Abilities;
using App.Util;
using BenchmarkDotNet.Attributes;
using Content.Powers;
using Engine;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Game.Bench;

/// <summary>
/// 54 humans of the combat street's kind, each with the shipped status kit (fire manager and skeleton emitter), none
/// burning: one frame. <see cref="BareFrame"/> is the same street with the humans bare, so the kits cost the
/// difference. Target: under 20 µs, 0 B.
/// </summary>
[MemoryDiagnoser]
public class StatusAtRestBenchmarks
{
    private HeadlessRunner withKits = null!;
    private HeadlessRunner bare = null!;

    private static HeadlessRunner Street(bool kits) => CombatStreet.Build(b =>
    {
        PowersTemplates.Register(b.World);
        for (int i = 0; i < 54; i++)
        {
            var human = b.CreateObject("Person" + i);
            human.Tag = Tags.Enemy;
            human.Layer = Layers.Enemy;
            human.Transform.Position = new Vector3((i % 6) - 3f, 0f, 20f + ((i / 6) * 4f));
            human.AddComponent<Health>(h => h.maxHealth = 1_000_000f);
            var mesh = b.CreateObject("Body", human.Transform);
            mesh.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(0.5f, 1.8f, 0.3f));
            mesh.AddComponent<MeshRenderer>();
            if (kits) StatusEffectsKit.AddToPerson(human, mesh, null);
        }
    });

    [GlobalSetup]
    public void Setup()
    {
        withKits = Street(true);
        bare = Street(false);
        withKits.Step(10);
        bare.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        withKits.Dispose();
        bare.Dispose();
    }

    [Benchmark]
    public void KitsFrame() => withKits.Step();

    [Benchmark(Baseline = true)]
    public void BareFrame() => bare.Step();
}

/// <summary>
/// The lightning storm's 8 m detector round the street's 20 humans (with fire managers) and 5 hubs, striking: one
/// frame of one physics step with its trigger stays and the after-frame life check. <see cref="FrameOnly"/> is the
/// same frame with the storm idle. Target: under 0.15 ms, 0 B.
/// </summary>
[MemoryDiagnoser]
public class StormStepBenchmarks
{
    private HeadlessRunner runner = null!;
    private LightningStormAbility storm = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameObject owner = null!;
        runner = PowersStreet.Build(b =>
        {
            owner = b.CreateObject("Owner");
            owner.Tag = Tags.Player;
            owner.Layer = Layers.Player;
            owner.Transform.Position = new Vector3(0f, 0f, 14f);
        });
        storm = runner.Run(() =>
        {
            var go = runner.World.Instantiate(PowersAbilities.LightningStorm, active: true)!;
            go.Transform.SetParent(owner.Transform, false);
            var s = go.GetComponent<LightningStormAbility>()!;
            s.Initialize(owner);
            return s;
        });
        runner.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void StormFrame()
    {
        if (!storm.IsRunning)
        {
            storm.Activate(Vector3.Zero);
            storm.ActivateEffect();
        }
        // The check finds no living target only once everyone is dead; the street's humans never die.
        runner.Step();
    }

    [Benchmark(Baseline = true)]
    public void FrameOnly()
    {
        if (storm.IsRunning) storm.Deactivate();
        runner.Step();
    }
}
