using System.Numerics;
using App.Util;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Vehicles;
using Content.Vehicles.Tools;
using Engine;

namespace Game.Bench;

/// <summary>
/// The scene zones' share of a frame: 50 <see cref="LODGround"/> pieces and 50 <see cref="particleTriggerOn"/> zones on
/// the car lab's 30 m ring, with 20 driven sedans circling through the zones and a Player-tagged body walking a
/// ring through them; one operation is one runner frame. The zones' share is <see cref="ZonesOn"/> less
/// <see cref="ZonesOff"/> (the same frame with the 100 components disabled), since the cars alone cost far more.
/// Target: under 50 µs, nothing allocated after warm-up.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 120)]
public class SceneTriggersBenchmark
{
    private const int Zones = 50;
    private const float Ring = 30f;

    private HeadlessRunner runner = null!;
    private readonly List<Behaviour> zones = new();
    private Transform walker = null!;
    private float angle;

    private void Build(bool enabled)
    {
        runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        runner.Start(b =>
        {
            CarLab.Build(b, new LabOptions { Cars = 20, Boxes = 0, RingRadius = Ring, Model = CarModels.Sedan, Driven = true, BrakeSeconds = 0f, Orbit = false, Overlay = false });
            for (int i = 0; i < Zones; i++)
            {
                float a = i * MathF.Tau / Zones;
                var at = new Vector3(MathF.Cos(a) * Ring, 0.5f, MathF.Sin(a) * Ring);
                var zone = b.CreateObject("Zone" + i);
                zone.Layer = 2;
                zone.Transform.Position = at;
                zone.AddComponent<SphereCollider>(s => { s.Radius = 3f; s.IsTrigger = true; });
                var spray = b.CreateObject("Spray", zone.Transform);
                spray.AddComponent<ParticleSystem>(p => { p.PlayOnAwake = false; p.Emission.RateOverTime = 10f; p.StartLifetime = 0.5f; });
                zones.Add(zone.AddComponent<particleTriggerOn>());
                var far = b.CreateObject("Far" + i);
                far.Transform.Position = at * 2f;
                far.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new Vector3(4f, 0.1f, 4f));
                far.AddComponent<MeshRenderer>();
                zones.Add(far.AddComponent<LODGround>(l => l.dist_near = 40f));
            }
            var hero = b.CreateObject("Walker");
            hero.Tag = App.Tags.Player;
            hero.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; });
            hero.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            walker = hero.Transform;
        });
        runner.Step();
        foreach (var z in zones) z.Enabled = enabled;
        for (int i = 0; i < 120; i++) Frame();
    }

    private void Frame()
    {
        angle += 0.01f;
        runner.Run(() => walker.Position = new Vector3(MathF.Cos(angle) * Ring, 0.9f, MathF.Sin(angle) * Ring));
        runner.Step();
    }

    [GlobalSetup(Target = nameof(ZonesOn))]
    public void SetUpOn() => Build(enabled: true);

    [GlobalSetup(Target = nameof(ZonesOff))]
    public void SetUpOff() => Build(enabled: false);

    [GlobalCleanup]
    public void CleanUp()
    {
        runner.Dispose();
        zones.Clear();
    }

    [Benchmark]
    public void ZonesOn() => Frame();

    [Benchmark(Baseline = true)]
    public void ZonesOff() => Frame();
}
