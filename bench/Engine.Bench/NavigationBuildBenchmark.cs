using System.Numerics;
using BenchmarkDotNet.Attributes;
using Content.Navigation;
using Engine;
using Engine.Navigation;

namespace Engine.Bench;

/// <summary>
/// Building the synthetic district for both agent types, and rebuilding one tile of the Human mesh that holds 10
/// carving obstacles (one of them moves past its threshold each time, so the tile is cut again by all ten; the
/// phase around the rebuild, with its ten obstacles, is included).
/// </summary>
[MemoryDiagnoser]
public class NavigationBuildBenchmark
{
    private SyntheticDistrict district = null!;
    private readonly Logger quiet = new();
    private NavigationBenchFixture fixture = null!;
    private NavObstacle mover = null!;
    private int flip;

    [GlobalSetup]
    public void Setup()
    {
        district = SyntheticDistrict.Generate();
        fixture = new NavigationBenchFixture(props: false, humanOnly: true);
        // Ten bollards on the sidewalks and the road inside the tile at the south-west corner of block (5, 5).
        var corner = fixture.WestSidewalk(5, 5) - new Vector3(0, 0, 30);
        float tile = fixture.Mesh.TileSize;
        var origin = new Vector3(MathF.Floor(corner.X / tile) * tile, 0, MathF.Floor(corner.Z / tile) * tile);
        for (int i = 0; i < 10; i++)
        {
            var go = fixture.World.CreateObject("Bollard " + i);
            go.Transform.Position = origin + new Vector3(4 + (i % 5 * 5.5f), 0.5f, 6 + (i / 5 * 14f));
            var o = go.AddComponent<NavObstacle>(o =>
            {
                o.Size = new Vector3(0.5f, 1, 0.5f);
                o.Carving = true;
                o.CarveOnlyStationary = false;
            });
            if (i == 0) mover = o;
        }
        fixture.System.Run(fixture.World);
        if (fixture.System.Obstacles.Count(o => o.IsCarving) != 10) throw new InvalidOperationException("The bollards did not carve.");
        int tiles = RebuildOneTile();
        if (tiles != 1) throw new InvalidOperationException($"A move rebuilt {tiles} tiles, not one.");
    }

    [GlobalCleanup]
    public void Cleanup() => fixture.Dispose();

    [Benchmark]
    public NavMesh BuildDistrict() => NavMeshBuilder.Build(district.Areas, null, quiet).Mesh;

    [Benchmark]
    public int RebuildOneTile()
    {
        int before = fixture.System.TilesRebuilt;
        flip ^= 1;
        mover.Transform.Position += new Vector3(flip == 1 ? 0.2f : -0.2f, 0, 0);
        fixture.System.Run(fixture.World);
        return fixture.System.TilesRebuilt - before;
    }
}
