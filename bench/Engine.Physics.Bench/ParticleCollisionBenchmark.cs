using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Physics.Bench;

/// <summary>
/// Particle collisions among the raycast benchmark's 2,000 static boxes: a system in the middle of them keeps 256 live
/// particles flying out in every direction, all 256 checked each step. One operation is one runner frame (one
/// physics step of the static world, one particle step); <see cref="CollisionsOff"/> is the same frame with the module
/// off, so the difference is the collisions' cost. Target: under 1.2 ms a step, nothing allocated after warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class ParticleCollisionBenchmark
{
    private HeadlessRunner runner = null!;
    private ParticleSystem jet = null!;

    private void Build(bool collide)
    {
        var boxes = RaycastBenchmark.Boxes(new Random(20240607));
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            int n = 0;
            foreach (var (center, size, yaw) in boxes)
            {
                var go = b.CreateObject($"Block{n++}");
                go.Transform.Position = center;
                go.Transform.Rotation = Mathx.Euler(0, yaw, 0);
                go.AddComponent<BoxCollider>(c => c.Size = size);
            }
            var emitter = b.CreateObject("Jet");
            emitter.Transform.Position = new Vector3(0f, 1.5f, 0f);
            emitter.AddComponent<ParticleSystem>(p =>
            {
                p.MaxParticles = 256;
                p.Emission.RateOverTime = 2000f;
                p.StartLifetime = 1.5f;
                p.StartSpeed = 12f;
                p.Shape.Type = ParticleShapeType.Sphere;
                p.Shape.Radius = 0.2f;
                p.SimulationSpace = ParticleSimulationSpace.World;
                p.Collision.Enabled = collide;
                p.Collision.KillOnHit = false;
                p.Collision.MaxChecksPerStep = 256;
            });
        });
        runner.World.Physics();
        runner.Step(120);
        jet = runner.World.Find("Jet")!.GetComponent<ParticleSystem>()!;
        if (jet.ParticleCount < 250) throw new InvalidOperationException($"{jet.ParticleCount} live particles, not 256.");
    }

    [GlobalSetup(Target = nameof(CollisionsOn))]
    public void SetUpOn() => Build(collide: true);

    [GlobalSetup(Target = nameof(CollisionsOff))]
    public void SetUpOff() => Build(collide: false);

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void CollisionsOn() => runner.Step();

    [Benchmark(Baseline = true)]
    public void CollisionsOff() => runner.Step();
}
