/*
 * Shares generated layouts and their spatial indexes among the tests. Layouts keeps two caches
 * keyed by seed, and Index builds from Get, so an index describes the very layout instance that a
 * test gets for that seed. LayoutIndex files surfaces under grid cells; a point query narrows to
 * one cell through Near and then tests containment exactly.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Content.City;

namespace Content.Tests.City;

/// <summary>Generated layouts, made once per seed for the whole test run.</summary>
internal static class Layouts
{
    /// <summary>The seeds whose layouts every invariant must hold for.</summary>
    public static readonly int[] Seeds = [1, 2, 77, 4096, 123456789, 2147483647, 0, -5];

    private static readonly ConcurrentDictionary<int, Lazy<CityLayout>> Cache = new();
    private static readonly ConcurrentDictionary<int, Lazy<LayoutIndex>> Indexes = new();

    /// <summary>
    /// GetOrAdd may call its factory twice when tests race, but one Lazy is stored and runs the
    /// generator once.
    /// </summary>
    public static CityLayout Get(int seed) =>
        Cache.GetOrAdd(seed, s => new Lazy<CityLayout>(() => CityLayoutGenerator.Generate(CityParameters.SmallCity, s))).Value;

    public static LayoutIndex Index(int seed) => Indexes.GetOrAdd(seed, s => new Lazy<LayoutIndex>(() => new LayoutIndex(Get(s)))).Value;

    public static TheoryData<int> SeedData()
    {
        var data = new TheoryData<int>();
        foreach (int s in Seeds) data.Add(s);
        return data;
    }
}

/// <summary>Spatial look-ups over a layout's ground tiling and walkable areas.</summary>
internal sealed class LayoutIndex
{
    private const float Cell = 32f;
    private readonly Dictionary<(int, int), List<SurfaceRect>> surfaces = new();
    private readonly Dictionary<int, WalkArea> areaBySurface = new();

    public LayoutIndex(CityLayout layout)
    {
        Layout = layout;
        foreach (var s in layout.Surfaces)
            foreach (var key in Cells(s.Rect))
            {
                if (!surfaces.TryGetValue(key, out var list)) surfaces[key] = list = new();
                list.Add(s);
            }
        // The surface id is the second space-separated word of Source, so "x 12" files the area
        // under surface 12; a word there that is not a number throws.
        foreach (var a in layout.WalkAreas) areaBySurface[int.Parse(a.Source.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)] = a;
    }

    public CityLayout Layout { get; }

    public static IEnumerable<(int, int)> Cells(Rect2 r)
    {
        // Floor, unlike a plain cast, puts -1 m in cell -1 and not 0. Both ends count, so a
        // rectangle from 0 to 32 m is filed under cells 0 and 1 and is found from a point on its
        // far edge.
        for (int x = (int)MathF.Floor(r.MinX / Cell); x <= (int)MathF.Floor(r.MaxX / Cell); x++)
            for (int z = (int)MathF.Floor(r.MinZ / Cell); z <= (int)MathF.Floor(r.MaxZ / Cell); z++)
                yield return (x, z);
    }

    public IEnumerable<SurfaceRect> Near(Rect2 r)
    {
        // A surface filed under several cells must still be returned once.
        var seen = new HashSet<int>();
        foreach (var key in Cells(r))
            if (surfaces.TryGetValue(key, out var list))
                foreach (var s in list)
                    if (seen.Add(s.Id)) yield return s;
    }

    /// <summary>The surfaces under a point (more than one on a shared edge).</summary>
    public IEnumerable<SurfaceRect> At(float x, float z) => Near(new Rect2(x, z, x, z)).Where(s => s.Rect.Contains(x, z));

    public IEnumerable<SurfaceRect> At(Vector3 p) => At(p.X, p.Z);

    /// <summary>The navigation areas of the walkable polygons under a point.</summary>
    public IEnumerable<int> AreasAt(Vector3 p) => At(p).Where(s => areaBySurface.ContainsKey(s.Id)).Select(s => areaBySurface[s.Id].Area);

    public WalkArea? AreaOfSurface(int surfaceId) => areaBySurface.GetValueOrDefault(surfaceId);
}
