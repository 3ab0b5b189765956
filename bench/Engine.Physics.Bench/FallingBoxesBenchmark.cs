using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics.Bench;

/// <summary>
/// 300 falling 1 m boxes (10 × 3 × 10, 1.2 m apart, dropped 1–4 m onto a ground box), directly in
/// Jitter2 with the layer's world settings and through the layer's components, in two phases
/// reported apart: "Active", the first <see cref="ActiveSteps"/> steps from the drop until the last
/// box falls asleep (every box is awake until step 106 and all sleep by step 135, on both paths), and
/// "Settled", 600 steps after the first 600, with every box asleep. Times are per step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class FallingBoxesBenchmark
{
    private const int ActiveSteps = 135;
    private const int Steps = 600;
    private const float Dt = 1f / 60f;

    private Jitter2.World? raw;
    private HeadlessRunner? runner;
    private ISimulation? sim;

    private static IEnumerable<Vector3> Grid()
    {
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 10; z++)
                    yield return new Vector3((x - 4.5f) * 1.2f, 1.5f + y * 1.2f + 0.25f * ((x + z) % 4), (z - 4.5f) * 1.2f);
    }

    /// <summary>A Jitter2 world set up as the layer sets up its own (single-threaded, regular solver).</summary>
    internal static Jitter2.World RawWorld()
    {
        var world = new Jitter2.World { SolveMode = SolveMode.Regular, Gravity = new JVector(0, -9.81f, 0) };
        return world;
    }

    internal static RigidBody RawDynamicBox(Jitter2.World world, Vector3 position, float mass = 1f)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
        body.SetMassInertia(mass);
        body.Position = new JVector(position.X, position.Y, position.Z);
        body.DeactivationThreshold = (0.05f, 0.05f);
        body.Damping = (0f, 0.05f * Dt);
        // The layer's colliders default to friction 0.6 and no bounce; Jitter2's bodies to 0.2.
        body.Friction = 0.6f;
        body.Restitution = 0f;
        return body;
    }

    private void BuildRaw()
    {
        raw = RawWorld();
        var ground = raw.CreateRigidBody();
        ground.AddShape(new BoxShape(100f, 1f, 100f), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0, -0.5f, 0);
        ground.Friction = 0.6f;
        foreach (var p in Grid()) RawDynamicBox(raw, p);
    }

    private void BuildLayer(bool handlers)
    {
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(100, 1, 100));
            int i = 0;
            foreach (var p in Grid())
            {
                var box = b.CreateObject($"Box{i++}");
                box.Transform.Position = p;
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>();
                if (handlers) box.AddComponent<CollisionListener>();
            }
        });
        sim = runner.World.Physics();
    }

    private void StepLayer()
    {
        sim!.Step(Dt);
        sim.RaiseTriggerEvents();
        sim.RaiseCollisionEvents();
    }

    [IterationSetup(Targets = new[] { nameof(RawActive) })]
    public void SetupRaw() => BuildRaw();

    [IterationSetup(Targets = new[] { nameof(LayerActive) })]
    public void SetupLayer() => BuildLayer(handlers: false);

    [IterationSetup(Targets = new[] { nameof(LayerActiveWithHandlers) })]
    public void SetupLayerWithHandlers() => BuildLayer(handlers: true);

    [IterationSetup(Targets = new[] { nameof(RawSettled) })]
    public void SetupRawSettled()
    {
        BuildRaw();
        for (int i = 0; i < Steps; i++) raw!.Step(Dt, false);
    }

    [IterationSetup(Targets = new[] { nameof(LayerSettled) })]
    public void SetupLayerSettled()
    {
        BuildLayer(handlers: false);
        for (int i = 0; i < Steps; i++) StepLayer();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        raw?.Dispose();
        raw = null;
        runner?.Dispose();
        runner = null;
        sim = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ActiveSteps)]
    [BenchmarkCategory("Active")]
    [InvocationCount(1)]
    public void RawActive()
    {
        for (int i = 0; i < ActiveSteps; i++) raw!.Step(Dt, false);
    }

    [Benchmark(OperationsPerInvoke = ActiveSteps)]
    [BenchmarkCategory("Active")]
    [InvocationCount(1)]
    public void LayerActive()
    {
        for (int i = 0; i < ActiveSteps; i++) StepLayer();
    }

    [Benchmark(OperationsPerInvoke = ActiveSteps)]
    [BenchmarkCategory("Active")]
    [InvocationCount(1)]
    public void LayerActiveWithHandlers()
    {
        for (int i = 0; i < ActiveSteps; i++) StepLayer();
    }

    /// <summary>After 600 steps the boxes rest, all asleep: the cost and allocation of a settled step.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    [BenchmarkCategory("Settled")]
    [InvocationCount(1)]
    public void RawSettled()
    {
        for (int i = 0; i < Steps; i++) raw!.Step(Dt, false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    [BenchmarkCategory("Settled")]
    [InvocationCount(1)]
    public void LayerSettled()
    {
        for (int i = 0; i < Steps; i++) StepLayer();
    }

    /// <summary>Counts collision callbacks, so that the layer builds a record for each.</summary>
    public sealed class CollisionListener : Behaviour
    {
        public int Touches { get; private set; }

        protected override void OnCollisionEnter(Collision collision) => Touches++;

        protected override void OnCollisionStay(Collision collision) => Touches += collision.ContactCount;
    }
}
