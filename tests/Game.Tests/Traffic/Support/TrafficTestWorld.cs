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
/// level and a "Player" stand-in; on request the people's pools with the real person templates.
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

    /// <summary>The people's pools, when the world was asked for them.</summary>
    public App.Spawn.Pooling.EnemyPooler? Pools { get; private set; }

    /// <summary>What the scene's creation logged, kept before the log is cleared for the case.</summary>
    public IReadOnlyList<LogEntry> LoadLog { get; private set; } = [];

    public static CityLayout Layout => ShippedLayout.Value;

    /// <summary>
    /// Builds the world. Without <paramref name="roads"/> the network is the shipped layout's; <paramref name="extra"/>
    /// adds to the scene before anything is created.
    /// </summary>
    public static TrafficTestWorld Create(Action<RoadFixtures>? roads = null, Action<SceneBuilder>? extra = null, int quality = 3, Vector3? player = null, global::Content.People.PoolSizes? pools = null)
    {
        var runner = GameFixture.Runner(configure: o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        var w = new TrafficTestWorld(runner);
        // The traffic's car templates: the cars' builder with the AI part through its hook, as the game registers them.
        foreach (var (index, name) in global::Content.ContentRegistry.GameLayers) runner.World.Layers.SetName(index, name);
        PhysicsLayerSetup.Apply(runner.World);
        new global::Content.Vehicles.CarTemplateBuilder { Extras = [TrafficAiRig.AddToCar] }.Register(runner.World);
        new global::Content.Rides.MotorbikeTemplateBuilder { TrafficRig = TrafficAiRig.AddTo }.Register(runner.World);
        if (pools is not null)
        {
            // What a person of the people's templates looks up: its guns, the pickups it drops, the crime record.
            global::Content.Player.PickupTemplates.Register(runner.World);
            global::Content.Combat.CombatTemplates.Register(runner.World);
            global::Content.People.PersonTemplates.Register(runner.World);
        }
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
            if (pools is not null)
            {
                foundation.AddComponent<App.GameConfig.ConfigContainer>(c => c.gameConfig = b.World.Resources.Load<App.GameConfig.GameConfigAsset>(App.GameConfig.GameConfigAsset.ResourcePath));
                foundation.AddComponent<App.Util.CollectableMoneyFactory>(f => f.moneyTemplate = b.World.Templates.Get(global::Content.Player.PickupTemplates.Money));
                foundation.AddComponent<App.Util.HealBoxFactory>(f => f.healBoxTemplate = b.World.Templates.Get(global::Content.Player.PickupTemplates.HealBox));
                foundation.AddComponent<App.Util.CollectableArmorFactory>(f => f.armorTemplate = b.World.Templates.Get(global::Content.Player.PickupTemplates.Armor));
                global::Content.Combat.CombatServices.Build(b);
                w.Player.AddComponent<App.Player.PlayerMonitor>();
                global::Content.People.PeopleServices.BuildCrimeManager<App.Player.CrimeManager>(b);
                // A policeman's attendant module looks up the list of bodies when he is first out of his pool.
                global::Content.People.PeopleServices.BuildMonitors(b);
                w.Pools = global::Content.People.PeopleServices.BuildPools(b, pools);
            }
            extra?.Invoke(b);
        });
        // The first service lookup reads the hero's modules off the "Player" object, which a stand-in lacks; those
        // lines are expected, anything else is a fault of the build.
        var unexpected = runner.Log.Entries.Where(e => e.Level == LogLevel.Error && !(e.Message.StartsWith("Component '", StringComparison.Ordinal)
            && e.Message.EndsWith("' not found on game object with name 'Player'.", StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0) throw new InvalidOperationException("The traffic test world logged: " + string.Join("\n", unexpected));
        w.LoadLog = runner.Log.Entries.ToList();
        runner.Log.Clear();
        w.Roads = runner.World.Find("Roads")!.GetComponent<RoadsContainer>()!;
        w.Vehicles = runner.World.Find("VehiclesManager")!.GetComponent<VehiclesManager>()!;
        w.Manager = runner.World.Find("TrafficManager")!.GetComponent<TrafficManager>()!;
        return w;
    }

    /// <summary>
    /// A traffic car of the template on <paramref name="lane"/>, <paramref name="along"/> metres from its begin,
    /// with a dummy driver, set up as the spawner does it: connected while inactive, then AI mode, then active.
    /// </summary>
    public GameObject Car(string template, TrafficRoute lane, float along, float speed = 0f, bool driver = true)
    {
        return Runner.Run(() =>
        {
            var holder = World.CreateObject("~Holder");
            holder.SetActive(false);
            var p = lane.GetPosition(out var segment, along);
            var forward = lane.IsPositive ? segment!.Forward : -segment!.Forward;
            var car = World.Instantiate(World.Templates.Get(template)!, p - (forward * (float)(CarLength(template) / 2f)), Mathx.LookRotation(forward, Vector3.UnitY), holder.Transform)!;
            car.GetComponentInChildren<App.Vehicles.Car.Navigation.Modes.Curve.RoadSeeker>(includeInactive: true)!.Connect(segment, lane);
            if (driver) car.GetComponent<VehicleComponents>()!.driver = World.CreateObject("Driver of " + car.Name).Transform;
            car.GetComponent<VehicleModesHandler>()!.SetMode(App.Vehicles.Car.Navigation.VehicleMode.AI);
            car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.SetMode(AIVehicleMode.Common);
            car.Transform.SetParent(null);
            World.Destroy(holder);
            if (speed != 0f) car.GetComponent<Rigidbody>()!.Velocity = forward * speed;
            return car;
        });
    }

    /// <summary>The length of the car or motorbike model a template is built from; a test's variant of a model is named after it ("Sedan with …").</summary>
    public static float CarLength(string template) =>
        global::Content.Rides.MotorbikeModels.All.FirstOrDefault(m => template.StartsWith(m.Name, StringComparison.Ordinal)) is { } bike
            ? bike.BodySize.Z
            : global::Content.Vehicles.CarModels.All.Concat(global::Content.Vehicles.Services.ServiceModels.All).First(m => template.StartsWith(m.Name, StringComparison.Ordinal)).Length;

    public void Dispose() => Runner.Dispose();
}
