/*
 * Measures what the engine's PhysicsWorld queries cost beside a direct ray cast on Jitter2's tree.
 * Setup draws boxes and then rays from one seeded generator, and builds the same boxes twice: as
 * bodies in a bare Jitter2 world and as scene objects in a headless runner. The benchmark methods
 * then loop over the same ray arrays and return a hit total, which keeps the calls from being
 * optimised away. The box generator also supplies the scene of ParticleCollisionBenchmark, so
 * changing it moves both benchmarks' results.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics.Bench;

/// <summary>
/// 10,000 rays of 50 m against 2,000 static boxes (2–10 × 2–22 × 2–10 m) in a 500 m square; origins
/// 1.5 m up, horizontal directions tilted slightly down; a fixed seed. Times are per ray. Both arms
/// build their trees the same way: each static body is posed before its shape is added (as the
/// layer does), and each world is stepped once before measuring.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class RaycastBenchmark
{
    private const int Rays = 10_000;
    private const float Length = 50f;

    private Jitter2.World raw = null!;
    private HeadlessRunner runner = null!;
    private PhysicsWorld physics = null!;
    private Vector3[] origins = null!;
    private Vector3[] directions = null!;
    /// <summary>
    /// Reused for each ray, so the benchmark allocates no result array itself; the hits in it are
    /// overwritten and only the returned count is used.
    /// </summary>
    private readonly RayHit[] buffer = new RayHit[4];
    /// <summary>
    /// Rejects hits at distance zero, which a ray starting inside a box gives: origins are 1.5 m up
    /// and boxes stand on the ground at least 2 m high, so some can start inside.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPost skipStart = static r => r.Lambda > 0f;

    /// <summary>The 2,000 static boxes, drawn first from <paramref name="random"/> (the rays' draws follow).</summary>
    internal static (Vector3 Center, Vector3 Size, float Yaw)[] Boxes(Random random)
    {
        var boxes = new (Vector3 Center, Vector3 Size, float Yaw)[2000];
        for (int i = 0; i < boxes.Length; i++)
        {
            // Six draws per box in a fixed order; adding or reordering one changes the later boxes
            // and the rays.
            var size = new Vector3(2 + 8 * random.NextSingle(), 2 + 20 * random.NextSingle(), 2 + 8 * random.NextSingle());
            // Half the height as Y puts the base at 0: a draw of 0.5 gives a 12 m box centred at 6
            // m.
            var center = new Vector3(500 * random.NextSingle() - 250, size.Y * 0.5f, 500 * random.NextSingle() - 250);
            boxes[i] = (center, size, 360 * random.NextSingle());
        }
        return boxes;
    }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20240607);
        var boxes = Boxes(random);
        origins = new Vector3[Rays];
        directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3(500 * random.NextSingle() - 250, 1.5f, 500 * random.NextSingle() - 250);
            float a = 2 * MathF.PI * random.NextSingle();
            // Over 50 m the tilt drops a ray about 1 m, from 1.5 to 0.5, so it stays above the
            // ground and below even a 2 m box's top.
            directions[i] = Vector3.Normalize(new Vector3(MathF.Sin(a), -0.02f, MathF.Cos(a)));
        }

        raw = FallingBoxesBenchmark.RawWorld();
        foreach (var (center, size, yaw) in boxes)
        {
            var body = raw.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = new JVector(center.X, center.Y, center.Z);
            // Yaw is in degrees, as Mathx.Euler takes it below; Jitter2 wants radians.
            body.Orientation = JQuaternion.CreateRotationY(yaw * MathF.PI / 180f);
            body.AddShape(new BoxShape(size.X, size.Y, size.Z), MassInertiaUpdateMode.Preserve);
        }
        raw.Step(1f / 60f, false);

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
        });
        physics = runner.World.Physics();
        runner.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        raw.Dispose();
        runner.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int Raw()
    {
        int hits = 0;
        var tree = raw.DynamicTree;
        for (int i = 0; i < Rays; i++)
        {
            var o = origins[i];
            var d = directions[i];
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), Length, null, skipStart, out _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (physics.Raycast(origins[i], directions[i], out _, Length, PhysicsWorld.DefaultRaycastMask)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int RaycastNonAlloc()
    {
        int hits = 0;
        // Adds a count per ray, so one ray can add more than one and the total can exceed the
        // number of rays.
        for (int i = 0; i < Rays; i++) hits += physics.RaycastNonAlloc(origins[i], directions[i], buffer, Length, PhysicsWorld.DefaultRaycastMask);
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int SphereCast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (physics.SphereCast(origins[i], 0.3f, directions[i], out _, Length, PhysicsWorld.DefaultRaycastMask)) hits++;
        return hits;
    }
}
