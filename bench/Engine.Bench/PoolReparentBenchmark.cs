using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// A pool that keeps its instances under a switched-off parent, as pools of shots, people and cars do:
/// one instance taken out by making it a root at a new pose (which switches its hierarchy on), the
/// frame that follows, and the instance put back under the pool parent (which switches it off) with
/// the frame after it. <see cref="SceneRoots"/> other root objects, each a static box (the built city has
/// about 3,000 roots, most of them solid), share the scene, away from the pool's instances. Target: the
/// cost does not grow with the scene, nothing allocated after warm-up.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class PoolReparentBenchmark
{
    private const int Size = 8;

    private HeadlessRunner runner = null!;
    private readonly Queue<GameObject> pool = new(Size);
    private Transform parent = null!;
    private int turn;

    /// <summary>The number of other root objects in the scene.</summary>
    [Params(0, 3000)]
    public int SceneRoots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var template = BenchTemplates.Twenty(withColliders: true);
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            b.CreateObject("Ground").AddComponent<BoxCollider>(c => c.Size = new Vector3(100, 1, 100));
            for (int i = 0; i < SceneRoots; i++)
            {
                var prop = b.CreateObject("Prop" + i);
                prop.Transform.Position = new Vector3(200 + 4 * (i % 60), 0.5f, 4 * (i / 60));
                prop.AddComponent<BoxCollider>();
            }
        });
        var poolObject = runner.World.CreateObject("Pool");
        poolObject.SetActive(false);
        parent = poolObject.Transform;
        for (int i = 0; i < Size; i++) pool.Enqueue(runner.World.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent)!);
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
        var t = go.Transform;
        t.SetParent(null);
        t.SetPositionAndRotation(new Vector3(turn % 50, 3, 0), Quaternion.Identity);
        runner.Step();
        t.SetParent(parent);
        runner.Step();
        pool.Enqueue(go);
    }
}
