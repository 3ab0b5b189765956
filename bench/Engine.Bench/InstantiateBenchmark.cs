using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>Instantiating a 20-object template (root, 4 children, 15 grandchildren) under an active parent.</summary>
[MemoryDiagnoser]
public class InstantiateBenchmark
{
    private HeadlessRunner runner = null!;
    private Template template = null!;
    private Transform parent = null!;
    private readonly List<GameObject> made = new();

    public sealed class Busy : Behaviour
    {
        public int Count;
        protected override void Awake() => Count++;
        protected override void OnEnable() => Count++;
        protected override void Update() => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        var mesh = Mesh.Box(Vector3.One);
        var material = new Material("Bench", Color.White);
        void Dress(GameObject go)
        {
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            go.AddComponent<Busy>();
        }
        template = new Template("Bench20", root =>
        {
            var world = root.World;
            Dress(root);
            int grandchildren = 0;
            for (int c = 0; c < 4; c++)
            {
                var child = world.CreateObject("Child" + c, root.Transform);
                Dress(child);
                for (int g = 0; g < 4 && grandchildren < 15; g++, grandchildren++)
                    Dress(world.CreateObject("Grandchild" + g, child.Transform));
            }
        });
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
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void Instantiate() => made.Add(runner.World.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent)!);
}
