using BenchmarkDotNet.Attributes;
using Content.City;
using Engine;

namespace Content.Bench;

/// <summary>
/// The city's build costs: the pure layout, the scene build (every contributor, the batches and the
/// navigation source, headless), the same with the navigation mesh built from that source, and the
/// registration of every static collider in a fresh physics world.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class CityBenchmarks
{
    private HeadlessRunner? runner;
    private CityBuildContext? built;

    [Benchmark(Description = "CityLayout.Generate")]
    public CityLayout Generate() => CityLayoutGenerator.Generate(CityScene.SmallCityParameters, CityScene.SmallCitySeed);

    [IterationSetup(Targets = [nameof(Build), nameof(BuildWithNavigationMesh)])]
    public void FreshWorld()
    {
        runner?.Dispose();
        runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
    }

    [Benchmark(Description = "CityScene.Build")]
    public CityBuildContext? Build() => BuildInto(runner!, new CityBuildOptions(AddColliders: true, BuildNavigationMesh: false));

    [Benchmark(Description = "CityScene.Build + navigation mesh")]
    public CityBuildContext? BuildWithNavigationMesh() => BuildInto(runner!, CityBuildOptions.Full);

    [IterationSetup(Target = nameof(AddStaticColliders))]
    public void BuiltWithoutColliders()
    {
        FreshWorld();
        built = BuildInto(runner!, new CityBuildOptions(AddColliders: false, BuildNavigationMesh: false));
        // The props bring their own colliders; they enter the simulation with the rest in the measured part.
    }

    [Benchmark(Description = "CityScene.AddStaticColliders")]
    public int AddStaticColliders()
    {
        int added = CityPhysics.AddColliders(built!.Colliders);
        // A query pushes every pending collider into the simulation.
        runner!.World.Physics().Raycast(new System.Numerics.Vector3(0f, 100f, 0f), -System.Numerics.Vector3.UnitY, out _);
        return added;
    }

    [GlobalCleanup]
    public void Cleanup() => runner?.Dispose();

    private static CityBuildContext? BuildInto(HeadlessRunner runner, CityBuildOptions options)
    {
        var catalog = runner.World.Globals.Get<ContentCatalog>()!;
        CityBuildContext? context = null;
        runner.Start(b => context = CityScene.BuildCity(b, catalog.City, CityScene.SmallCityParameters, CityScene.SmallCitySeed, options));
        return context;
    }
}
