/*
 * Compares the cost of a physics step for the same cars with ray-cast wheels, with sphere-cast
 * wheels and with no wheels at all. Before each iteration the matching set-up method calls Build,
 * which makes a fresh world and settles it; the benchmark then advances it by a fixed number of
 * steps, and Cleanup disposes it. The runner and simulation fields hold the one world in use, so a
 * benchmark body only works after its own set-up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Physics.Bench;

/// <summary>
/// 40 cars of 1,200 kg on four wheel colliders (radius 0.35), at throttle 0.5 with a steady steer, on
/// flat static ground among 200 static boxes; the whole physics step (wheels, simulation, callbacks),
/// 600 steps after 60 warm-up steps. Times are per step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class CarsBenchmark
{
    private const int Steps = 600;
    private const float Dt = 1f / 60f;
    private const float FullTorque = 300f;

    private HeadlessRunner? runner;
    private ISimulation? sim;

    private void Build(bool wheels, bool sphereCast)
    {
        runner = new HeadlessRunner();
        // The fixed seed gives all three variants and every iteration the same blocks, as long as
        // the order of the draws below stays the same.
        var random = new Random(7);
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(1000, 1, 1000));
            for (int i = 0; i < 200; i++)
            {
                var block = b.CreateObject($"Block{i}");
                var size = new Vector3(2 + 6 * random.NextSingle(), 2 + 8 * random.NextSingle(), 2 + 6 * random.NextSingle());
                float angle = 2 * MathF.PI * random.NextSingle();
                // Blocks stand 120 to 370 m from the centre, while the outermost car starts about
                // 53 m out (42 across, 32 along), so none overlap at the start.
                float radius = 120 + 250 * random.NextSingle();
                block.Transform.Position = new Vector3(MathF.Sin(angle) * radius, size.Y * 0.5f, MathF.Cos(angle) * radius);
                block.AddComponent<BoxCollider>(c => c.Size = size);
            }
            for (int i = 0; i < 40; i++)
            {
                var car = b.CreateObject($"Car{i}");
                // Without wheels, 0.3 is half the box height, so the body starts resting on the
                // ground, whose top is at 0. With wheels, the mounts start at 0.55 + 0.05 = 0.6,
                // which is 0.25 more than the wheel radius.
                car.Transform.Position = new Vector3((i % 8 - 3.5f) * 12f, wheels ? 0.55f : 0.3f, (i / 8 - 2f) * 16f);
                car.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.6f, 4.2f));
                car.AddComponent<Rigidbody>(r =>
                {
                    r.Mass = 1200f;
                    r.CenterOfMass = new Vector3(0, -0.3f, 0);
                });
                if (!wheels) continue;
                foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
                {
                    var w = b.CreateObject("Wheel", car.Transform);
                    w.Transform.LocalPosition = new Vector3(x, 0.05f, z);
                    w.AddComponent<WheelCollider>(c =>
                    {
                        c.Radius = 0.35f;
                        c.UseSphereCast = sphereCast;
                        c.MotorTorque = 0.5f * FullTorque;
                        // Only the front pair, at z = 1.4, steers; the torque goes to all four
                        // wheels.
                        c.SteerAngle = z > 0 ? 8f : 0f;
                    });
                }
            }
        });
        sim = runner.World.Physics();
        for (int i = 0; i < 60; i++) Step();
    }

    private void Step()
    {
        // The events are raised after the simulation step, so their cost counts in the measured
        // time.
        sim!.Step(Dt);
        sim.RaiseTriggerEvents();
        sim.RaiseCollisionEvents();
    }

    [IterationSetup(Targets = new[] { nameof(RayWheels) })]
    public void SetupRayWheels() => Build(wheels: true, sphereCast: false);

    [IterationSetup(Targets = new[] { nameof(SphereWheels) })]
    public void SetupSphereWheels() => Build(wheels: true, sphereCast: true);

    [IterationSetup(Targets = new[] { nameof(PlainBoxes) })]
    public void SetupPlainBoxes() => Build(wheels: false, sphereCast: false);

    [IterationCleanup]
    public void Cleanup()
    {
        runner?.Dispose();
        runner = null;
        sim = null;
    }

    /// <summary>
    /// Each invocation moves the cars on, so a single one per iteration keeps the measured stretch
    /// starting from the state Build left.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    [InvocationCount(1)]
    public void RayWheels()
    {
        for (int i = 0; i < Steps; i++) Step();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    [InvocationCount(1)]
    public void SphereWheels()
    {
        for (int i = 0; i < Steps; i++) Step();
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    [InvocationCount(1)]
    public void PlainBoxes()
    {
        for (int i = 0; i < Steps; i++) Step();
    }
}
