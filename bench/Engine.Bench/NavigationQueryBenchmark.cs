using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;

namespace Engine.Bench;

/// <summary>
/// Queries on the synthetic district with its props carved: a path of about 1 km across the city (Human type,
/// default costs; the ends lie over 900 m apart), and <see cref="NavMesh.SamplePosition"/> with radii of 1 m and
/// 40 m over 1024 points spread over the district (on and off the mesh).
/// </summary>
[MemoryDiagnoser]
public class NavigationQueryBenchmark
{
    private NavigationBenchFixture fixture = null!;
    private readonly NavPath path = new();
    private readonly Vector3[] points = new Vector3[1024];
    private Vector3 from;
    private Vector3 to;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        fixture = new NavigationBenchFixture();
        from = fixture.WestSidewalk(0, 5);
        to = fixture.EastSidewalk(11, 6);
        if (!fixture.Mesh.CalculatePath(from, to, NavArea.AllAreas, path) || path.Status != NavPathStatus.Complete)
            throw new InvalidOperationException("No path across the district.");
        Console.WriteLine($"// path: {Vector3.Distance(from, to):0} m apart, {path.Length:0} m long, {path.Corners.Count} corners, {path.Expansions} expansions");
        var random = new RandomSource(7);
        float size = fixture.District.Size;
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(random.Range(0f, size), random.Range(0f, 0.5f), random.Range(0f, size));
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [Benchmark]
    public bool PathAcrossTheCity() => fixture.Mesh.CalculatePath(from, to, NavArea.AllAreas, path);

    [Benchmark]
    public bool SamplePosition1m()
    {
        next = (next + 1) & (points.Length - 1);
        return fixture.Mesh.SamplePosition(points[next], 1f, NavArea.AllAreas, out _);
    }

    [Benchmark]
    public bool SamplePosition40m()
    {
        next = (next + 1) & (points.Length - 1);
        return fixture.Mesh.SamplePosition(points[next], 40f, NavArea.AllAreas, out _);
    }
}
