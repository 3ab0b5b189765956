using System.Numerics;
using App;
using App.Settings;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Content.Traffic;
using Engine;

namespace Game.Tests.Traffic;

/// <summary>
/// A headless world for the traffic: a 3 km ground box, a road network (the shipped layout's, or one built by
/// <see cref="RoadFixtures"/>), the traffic services, the collider classification, the quality scheme forced to a
/// level and a "Player" stand-in.
/// </summary>
internal sealed class TrafficTestWorld : IDisposable
{
    private static readonly Lazy<CityLayout> ShippedLayout = new(() => CityLayoutGenerator.Generate(CityParameters.SmallCity, 1));

    private TrafficTestWorld(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public RoadsContainer Roads { get; private set; } = null!;

    public VehiclesManager Vehicles { get; private set; } = null!;

    public TrafficManager Manager { get; private set; } = null!;

    public GameObject Player { get; private set; } = null!;

    public static CityLayout Layout => ShippedLayout.Value;

    /// <summary>
    /// Builds the world. Without <paramref name="roads"/> the network is the shipped layout's; <paramref name="extra"/>
    /// adds to the scene before anything is created.
    /// </summary>
    public static TrafficTestWorld Create(Action<RoadFixtures>? roads = null, Action<SceneBuilder>? extra = null, int quality = 3, Vector3? player = null)
    {
        var runner = GameFixture.Runner(configure: o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var w = new TrafficTestWorld(runner);
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Layer = App.Layers.Ground;
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Center = new Vector3(0f, -0.5f, 0f);
                c.Size = new Vector3(3000f, 1f, 3000f);
            });
            var services = b.CreateObject("Services");
            var foundation = b.CreateObject("Foundation", services.Transform);
            foundation.AddComponent<WhoIsInitializer>();
            foundation.AddComponent<QualitySchemeManager>(q =>
            {
                q.schemes = b.World.Resources.Load<QualitySchemes>(QualitySchemes.ResourcePath);
                q.ForceLevel(quality);
            });
            w.Player = b.CreateObject("Player");
            w.Player.Tag = App.Tags.Player;
            w.Player.Transform.Position = player ?? Vector3.Zero;
            if (roads is null)
            {
                var parent = b.CreateObject("Roads");
                RoadNetworkBuilder.Build(b, Layout, parent.Transform);
            }
            else
            {
                var f = new RoadFixtures(b);
                roads(f);
                f.Finish();
            }
            TrafficServices.Add(b);
            extra?.Invoke(b);
        });
        // The first service lookup reads the hero's modules off the "Player" object, which a stand-in lacks; those
        // lines are expected, anything else is a fault of the build.
        var unexpected = runner.Log.Entries.Where(e => e.Level == LogLevel.Error && !(e.Message.StartsWith("Component '", StringComparison.Ordinal)
            && e.Message.EndsWith("' not found on game object with name 'Player'.", StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0) throw new InvalidOperationException("The traffic test world logged: " + string.Join("\n", unexpected));
        runner.Log.Clear();
        w.Roads = runner.World.Find("Roads")!.GetComponent<RoadsContainer>()!;
        w.Vehicles = runner.World.Find("VehiclesManager")!.GetComponent<VehiclesManager>()!;
        w.Manager = runner.World.Find("TrafficManager")!.GetComponent<TrafficManager>()!;
        return w;
    }

    public void Dispose() => Runner.Dispose();
}
