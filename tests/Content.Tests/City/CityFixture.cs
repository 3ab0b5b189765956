/*
 * Builds the shipped city with a headless runner and shares it among the test classes that join
 * the collection by its name. They all see and step the same world, so a test that adds objects
 * has to remove them again.
 */
using Content.City;
using Engine;

namespace Content.Tests.City;

/// <summary>The shipped city, built once and shared by every test that needs the scene.</summary>
public sealed class CityFixture : IDisposable
{
    public CityFixture()
    {
        Runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(Runner.World);
        Runner.Start(CityScene.Name);
        // Lets the scene run two steps before a test looks at it.
        Runner.Step(2);
        City = Runner.World.Find("City")!;
        Layout = City.GetComponent<CityDescriptor>()!.Layout;
    }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public GameObject City { get; }

    public CityLayout Layout { get; }

    public IEnumerable<GameObject> Objects => World.AllObjects();

    public void Dispose() => Runner.Dispose();
}

[CollectionDefinition(Name)]
public sealed class CityCollection : ICollectionFixture<CityFixture>
{
    public const string Name = "Built city";
}
