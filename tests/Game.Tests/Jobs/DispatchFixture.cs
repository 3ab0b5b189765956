using System.Numerics;
using App;
using App.Missions;
using App.Player;
using App.Quests;
using App.Settings;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Content;
using Content.People;
using Content.PoliceAndTaxi;
using Content.Vehicles;
using Engine;
using Engine.Physics;
using Game.Tests.Progress;

namespace Game.Tests.Jobs;

/// <summary>
/// The quests' fixture on a 400 m plain with four civilians and two policemen in the pools, and the jobs: the real
/// taxi and police car with the content's car additions under this fixture's names, five spots (four 150 m north,
/// east, south and west of the origin and the hospital spot at (150, 0, 150)), and a crime pool of one walking
/// suspect 130 m away and one stolen car 140 m away.
/// </summary>
internal sealed class DispatchFixture : IDisposable
{
    public const string Taxi = "DispatchTaxi";
    public const string PoliceCar = "DispatchPoliceCar";

    /// <summary>A stand-in ambulance: the taxi's body under the ambulance's tid, so the content's addition gives it its job.</summary>
    public const string Ambulance = "DispatchAmbulance";
    public const float GroundSize = 400f;
    public static readonly PoolSizes Pools = new(4, 0, 2, 0);
    public static readonly Vector3[] SpotPositions = [new(0f, 0f, 150f), new(150f, 0f, 0f), new(0f, 0f, -150f), new(-150f, 0f, 0f)];
    public static readonly Vector3 HospitalPosition = new(150f, 0f, 150f);

    private DispatchFixture()
    {
    }

    public ProgressFixture Progress { get; private set; } = null!;
    public TaxiSpots Spots { get; private set; } = null!;
    public List<TaxiSpot> SpotList { get; } = [];
    public TaxiSpot Hospital { get; private set; } = null!;
    public CrimeObjectives Crimes { get; private set; } = null!;
    public ObjectiveKillTarget Kill { get; private set; } = null!;
    public ObjectiveDestroyVehicle Destroy { get; private set; } = null!;
    public VehicleTemplateRef TaxiRef { get; private set; } = null!;
    public VehicleTemplateRef PoliceRef { get; private set; } = null!;

    public HeroFixture Hero => Progress.Hero;
    public MissionManager Missions => Progress.Missions;
    public World World => Hero.World;

    public static DispatchFixture Create(Action<SceneBuilder>? scene = null, bool withSpots = true, bool withCrimes = true)
    {
        var f = new DispatchFixture();
        f.Progress = ProgressFixture.Create(scene: b =>
        {
            var world = b.World;
            var builder = new CarTemplateBuilder { Extras = ContentModules.CarAdditions };
            world.Templates.Register(Taxi, root => builder.Build(root, CarModels.Taxi));
            world.Templates.Register(PoliceCar, root => builder.Build(root, CarModels.PoliceCar));
            var ambulance = CarModels.Taxi with { Name = Ambulance, Tid = PoliceAndTaxiParts.AmbulanceTid, Livery = CarLivery.Plain };
            world.Templates.Register(Ambulance, root => builder.Build(root, ambulance));
            f.TaxiRef = new VehicleTemplateRef { template = world.Templates.Get(Taxi), tid = CarModels.Taxi.Tid };
            f.PoliceRef = new VehicleTemplateRef { template = world.Templates.Get(PoliceCar), tid = CarModels.PoliceCar.Tid };
            if (withSpots) f.BuildSpots(b);
            if (withCrimes) f.BuildCrimes(b);
            scene?.Invoke(b);
        }, groundSize: GroundSize, pools: Pools);
        return f;
    }

    private void BuildSpots(SceneBuilder b)
    {
        var group = b.CreateObject("TaxiSpots");
        var parts = new TaxiSpotsContributor.MarkerParts();
        int i = 0;
        foreach (var at in SpotPositions.Append(HospitalPosition))
        {
            // The waiting point 2 m beside the spot, facing it.
            var side = Vector3.Normalize(new Vector3(at.Z, 0f, -at.X));
            var spot = TaxiSpotsContributor.BuildSpot(b.World, group.Transform, "TaxiSpot_" + i++, at, 0f, at + (side * 2f), parts);
            SpotList.Add(spot);
        }
        Hospital = SpotList[^1];
        Spots = group.AddComponent<TaxiSpots>(s => s.hospitalSpot = Hospital);
    }

    private void BuildCrimes(SceneBuilder b)
    {
        var pool = b.CreateObject("CrimeObjectives");
        var kill = b.CreateObject("Eliminate", pool.Transform);
        kill.Transform.Position = new Vector3(0f, 0f, -130f);
        Kill = kill.AddComponent<ObjectiveKillTarget>(o =>
        {
            o.enemyType = EnemyType.Civil;
            o.isWalking = true;
            o.shortDescriptionID = 7501;
        });
        var steal = b.CreateObject("DestroyCar", pool.Transform);
        steal.Transform.Position = new Vector3(-140f, 0f, 0f);
        Destroy = steal.AddComponent<ObjectiveDestroyVehicle>(o =>
        {
            o.vehicleToSpawn = b.World.Templates.Get(ProgressFixture.TrafficCar);
            o.shortDescriptionID = 7502;
        });
        Crimes = pool.AddComponent<CrimeObjectives>();
    }

    /// <summary>A vehicle of <paramref name="template"/> standing empty at <paramref name="position"/>.</summary>
    public VehicleComponents Place(string template, Vector3 position, float yaw = 0f) => Run(() =>
    {
        var go = World.Instantiate(World.Templates.Get(template)!, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f))!;
        if (go.GetComponent<App.AI.DistanceDespawner>() is { } despawner) despawner.Enabled = false;
        return go.GetComponent<VehicleComponents>()!;
    });

    /// <summary>Seats the hero at the wheel of <paramref name="vehicle"/> and hands it to him.</summary>
    public void Seat(VehicleComponents vehicle)
    {
        Run(() =>
        {
            Hero.Hero.GetComponent<CarDriver>()!.RunDirectlySitting(vehicle);
            vehicle.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Player);
            // The panel an entry through the door would show.
            Hero.Panels.ShowPanel(App.GUI.PanelType.Vehicle);
        });
        Step(2);
    }

    /// <summary>A traffic vehicle on the street's lane nearest to <paramref name="position"/>, with a driver of its kind.</summary>
    public GameObject? Spawn(VehicleTemplateRef template, Vector3 position, float yaw, bool police) => Run(() =>
    {
        var buffer = new Collider[64];
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        if (!LaneFinder.FindNearest(World.Physics(), position, 20f, Vector3.Transform(Vector3.UnitZ, rotation), buffer, out RoadSegment segment, out TrafficRoute lane, out var point)) return null;
        return Progress.Traffic.SpawnVehicle_Internal(template, point, rotation, segment, lane, police ? EnemyType.Police : EnemyType.Civil, police,
            police ? App.Spawn.VehicleSpawnType.Police : App.Spawn.VehicleSpawnType.Default);
    });

    /// <summary>A civilian from the pool lying dead at <paramref name="position"/>, listed by the body monitor at once.</summary>
    public Health Body(Vector3 position) => Run(() =>
    {
        var person = ServiceLocator.Get<EnemyPooler>()!.Pop(EnemyType.Civil)!;
        person.Transform.Position = position;
        var health = person.GetComponent<Health>()!;
        health.Kill(DamageTypes.Shot);
        return health;
    });

    public void ListBodies() => Run(() => ServiceLocator.Get<App.AI.DeathEnemiesMonitor>()!.Rebuild());

    public string LabelText => Run(() => Missions.missionLabel?.label?.Text ?? string.Empty);

    public bool LabelShown => Run(() => Missions.missionLabel is { } l && l.GameObject.ActiveInHierarchy);

    public static string Text(int id) => LocalizationManager.Instance.GetText(id) ?? string.Empty;

    public void Step(int frames = 1) => Hero.Step(frames);

    public void StepSeconds(double seconds) => Hero.StepSeconds(seconds);

    public void Tap(KeyCode key) => Hero.Tap(key);

    public T Run<T>(Func<T> action) => Hero.Run(action);

    public void Run(Action action) => Hero.Run(action);

    public void Dispose() => Progress.Dispose();
}
