using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// A pool of the 20-object template, with box colliders on the root and its four children (static,
/// or with <see cref="WithBody"/> one dynamic body on the root, as a pooled car or person has): one
/// instance taken out (activated at a new pose), the frame that follows, and the instance put back
/// (deactivated) with the frame after it. Target: nothing allocated after warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class PoolBenchmark
{
    private const int Size = 8;

    private HeadlessRunner runner = null!;
    private readonly Queue<GameObject> pool = new(Size);
    private int turn;

    /// <summary>Whether the template's root carries a dynamic rigid body.</summary>
    [Params(false, true)]
    public bool WithBody { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var template = BenchTemplates.Twenty(withColliders: true);
        runner = new HeadlessRunner();
        runner.Start(b => b.CreateObject("Ground").AddComponent<BoxCollider>(c => c.Size = new Vector3(100, 1, 100)));
        var parent = runner.World.CreateObject("Pool").Transform;
        for (int i = 0; i < Size; i++)
        {
            var go = runner.World.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent)!;
            if (WithBody) go.AddComponent<Rigidbody>();
            go.SetActive(false);
            pool.Enqueue(go);
        }
        // Every instance goes round the pool once before anything is measured.
        for (int i = 0; i < 2 * Size; i++) PopAndPush();
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void PopAndPush()
    {
        var go = pool.Dequeue();
        turn++;
        go.Transform.SetPositionAndRotation(new Vector3(turn % 50, 3, 0), Quaternion.Identity);
        go.SetActive(true);
        runner.Step();
        go.SetActive(false);
        runner.Step();
        // Back at the end of the line, so every instance takes its turn.
        pool.Enqueue(go);
    }
}
