using App;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Bench;

/// <summary>
/// The service lookup's cached hit (target ≤ 100 ns, nothing allocated) and the breadth-first search by name
/// through 256 transforms with the match last (target ≤ 25 µs, nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class LookupBenchmarks
{
    private HeadlessRunner runner = null!;
    private Component start = null!;

    public sealed class Service : Behaviour
    {
    }

    public sealed class Marker : Behaviour
    {
    }

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            b.CreateObject("Services").AddComponent<Service>();
            var root = b.CreateObject("Root");
            start = root.AddComponent<Marker>();
            // A binary-ish tree of 256 transforms; only the last one in breadth-first order carries the name.
            var level = new List<Transform> { root.Transform };
            int made = 1;
            while (made < 256)
            {
                var next = new List<Transform>();
                foreach (var parent in level)
                {
                    for (int i = 0; i < 2 && made < 256; i++, made++)
                    {
                        bool last = made == 255;
                        var child = b.CreateObject(last ? "Target" : "Node" + made, parent);
                        if (last) child.AddComponent<Marker>();
                        next.Add(child.Transform);
                    }
                }
                level = next;
            }
        });
        if (ServiceLocator.Get<Service>() is null) throw new InvalidOperationException("The service was not found.");
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public Service? CachedServiceHit() => ServiceLocator.Get<Service>();

    [Benchmark]
    public Marker? SearchByNameMatchLast() => start.GetComponentInChildren<Marker>("Target", false);
}
