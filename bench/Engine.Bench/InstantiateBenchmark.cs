using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// Instantiating the 20-object template under an active parent, <see cref="PerInvocation"/> times per
/// measured call so that the figure is steady-state code and not one cold call; the instances are
/// destroyed between iterations, outside the measured region. <see cref="PlainGraph"/> is the floor:
/// the same graph (20 nodes, each with a transform, three components and a child list) made with
/// plain <c>new</c>, with none of the engine's bookkeeping.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 10, iterationCount: 30)]
public class InstantiateBenchmark
{
    private const int PerInvocation = 200;

    private HeadlessRunner runner = null!;
    private Template template = null!;
    private Transform parent = null!;
    private readonly List<GameObject> made = new(PerInvocation);
    private readonly PlainNode[] plain = new PlainNode[PerInvocation];

    [GlobalSetup]
    public void Setup()
    {
        template = BenchTemplates.Twenty();
        runner = new HeadlessRunner();
        runner.Start(b => { });
        parent = runner.World.CreateObject("Parent").Transform;
    }

    [IterationCleanup]
    public void DestroyInstances()
    {
        foreach (var go in made) runner.World.Destroy(go);
        made.Clear();
        runner.Step();
        Array.Clear(plain);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark(OperationsPerInvoke = PerInvocation)]
    public void Instantiate()
    {
        for (int i = 0; i < PerInvocation; i++)
            made.Add(runner.World.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent)!);
    }

    [Benchmark(OperationsPerInvoke = PerInvocation, Baseline = true)]
    public void PlainGraph()
    {
        for (int i = 0; i < PerInvocation; i++) plain[i] = PlainNode.Twenty();
    }

    /// <summary>A stand-in object: a transform, three components and its children.</summary>
    public sealed class PlainNode
    {
        public readonly PlainTransform Transform = new();
        public readonly object[] Components = [new PlainPart(), new PlainPart(), new PlainPart()];
        public readonly List<PlainNode> Children = new();
        public string Name = "";

        public static PlainNode Twenty()
        {
            var root = new PlainNode { Name = "Bench20" };
            int grandchildren = 0;
            for (int c = 0; c < 4; c++)
            {
                var child = new PlainNode { Name = "Child" };
                root.Children.Add(child);
                for (int g = 0; g < 4 && grandchildren < 15; g++, grandchildren++) child.Children.Add(new PlainNode { Name = "Grandchild" });
            }
            return root;
        }
    }

    public sealed class PlainTransform
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public Matrix4x4 World = Matrix4x4.Identity;
    }

    public sealed class PlainPart
    {
        public PlainNode? Owner;
        public bool Enabled = true;
    }
}
