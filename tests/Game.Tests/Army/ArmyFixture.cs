using System.Numerics;
using App;
using App.AI;
using App.Spawn;
using App.Weapons;
using Content.Army;
using Content.City;
using App.Player;
using Content.Vehicles.Heavy;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;

namespace Game.Tests.Army;

/// <summary>
/// The hero on a 400 m plain with the army: a 20 × 20 × 12 m block at (0, 0, 60) and a 10 × 10 × 6 m platform at
/// (−40, 0, 0), both navigation blockers; the people's, heavy vehicles' and army's templates; the hero fixture's
/// four spawners filled through <see cref="ArmyServices.Fill"/> with the fixture's points; a <c>VirtualPlayer</c>.
/// </summary>
internal sealed class ArmyFixture : IDisposable
{
    public static readonly Vector3 BlockCentre = new(0f, 0f, 60f);
    public static readonly Vector3 BlockSize = new(20f, 12f, 20f);
    public static readonly Vector3 PlatformCentre = new(-40f, 0f, 0f);
    public static readonly Vector3 PlatformSize = new(10f, 6f, 10f);

    private readonly Dictionary<AIController, int> shots = new();

    private ArmyFixture() { }

    public HeroFixture Hero { get; private set; } = null!;

    public HeadlessRunner Runner => Hero.Runner;

    public World World => Hero.World;

    public CrimeManager Crime => Hero.Crime;

    public List<TankSpawnPoint> TankPoints { get; } = new();

    public List<MechSpawnPoint> MechPoints { get; } = new();

    /// <summary>
    /// Builds the yard; <paramref name="scene"/> adds to it while it is built (boxes through <see cref="Box"/>, points
    /// through <see cref="Point"/>), before the navigation mesh and the spawners are filled.
    /// </summary>
    public static ArmyFixture Create(Action<SceneBuilder, ArmyFixture>? scene = null, bool blockers = true, WalkableAreaSet? navigation = null,
        float groundSize = 400f)
    {
        var fixture = new ArmyFixture();
        fixture.Hero = HeroFixture.Create(b =>
        {
            var world = b.World;
            Content.People.PersonTemplates.Register(world);
            HeavyVehiclesContent.Register(world, Content.ContentModules.HeavyAdditions);
            ArmyTemplates.Register(world);
            float half = groundSize / 2f;
            var areas = navigation ?? new WalkableAreaSet().Add(WalkablePolygon.Rectangle(-half, -half, half, half, 0f, NavArea.Walkable, "Ground"));
            if (blockers)
            {
                Box(b, BlockCentre, BlockSize, Layers.Climbable, "Block");
                Box(b, PlatformCentre, PlatformSize, Layers.Climbable, "Platform");
                areas.Add(Blocker(BlockCentre, BlockSize, "Block"));
                areas.Add(Blocker(PlatformCentre, PlatformSize, "Platform"));
            }
            fixture.pendingAreas = areas;
            scene?.Invoke(b, fixture);
            b.Scene.Navigation = NavMeshBuilder.Build(areas, null, world.Log).Mesh;
            b.CreateObject("VirtualPlayer").AddComponent<App.Enemies.Vehicles.VirtualPlayer>();
            ArmyServices.Fill(b, fixture.TankPoints, fixture.MechPoints);
            fixture.pendingAreas = null;
        }, groundSize: groundSize);
        return fixture;
    }

    private WalkableAreaSet? pendingAreas;

    /// <summary>A static box standing on the ground at <paramref name="centre"/> (its base at centre.y).</summary>
    public static GameObject Box(SceneBuilder b, Vector3 centre, Vector3 size, int layer, string name = "Box")
    {
        var go = b.CreateObject(name);
        go.Layer = layer;
        go.IsStatic = true;
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.Center = new Vector3(0f, size.Y / 2f, 0f);
        });
        return go;
    }

    /// <summary>A box that also cuts the navigation mesh; only while the scene is built.</summary>
    public GameObject NavBox(SceneBuilder b, Vector3 centre, Vector3 size, int layer, string name = "Box")
    {
        pendingAreas!.Add(Blocker(centre, size, name));
        return Box(b, centre, size, layer, name);
    }

    public static StaticBlocker Blocker(Vector3 centre, Vector3 size, string name)
    {
        float hx = size.X / 2f, hz = size.Z / 2f;
        return new StaticBlocker(new[]
        {
            new Vector3(centre.X - hx, 0f, centre.Z - hz), new Vector3(centre.X + hx, 0f, centre.Z - hz),
            new Vector3(centre.X + hx, 0f, centre.Z + hz), new Vector3(centre.X - hx, 0f, centre.Z + hz),
        }, centre.Y, centre.Y + size.Y, name);
    }

    /// <summary>A spawn point handed to its spawner before the scene starts.</summary>
    public TankSpawnPoint Point(SceneBuilder b, Vector3 position, ArmyKind kind)
    {
        var go = b.CreateObject(kind + "Point");
        go.Transform.Position = position;
        if (kind == ArmyKind.Mech)
        {
            var point = go.AddComponent<MechSpawnPoint>();
            MechPoints.Add(point);
            return point;
        }
        var tank = go.AddComponent<TankSpawnPoint>();
        TankPoints.Add(tank);
        return tank;
    }

    public AIVehicleSpawner Spawner(string templateName) => templateName.Contains("Mech", StringComparison.Ordinal)
        ? ServiceLocatorGet<AIMechSpawner>()
        : ServiceLocatorGet<AITankSpawner>();

    public T ServiceLocatorGet<T>() where T : Component => Hero.Run(() => ServiceLocator.Get<T>()) ?? throw new InvalidOperationException($"No {typeof(T).Name}.");

    /// <summary>An army vehicle of <paramref name="templateName"/> through its spawner (the zero vector: a scanned place), with its shots counted.</summary>
    public AIController? SpawnArmy(string templateName, Vector3 position)
    {
        var spawner = Spawner(templateName);
        var controller = Hero.Run(() => spawner.Spawn(World.Templates.Get(templateName), position));
        if (controller is not null) CountShots(controller);
        return controller;
    }

    public void CountShots(AIController controller)
    {
        shots[controller] = 0;
        foreach (var rack in controller.GameObject.GetComponentsInChildren<WeaponController>(true))
        {
            foreach (var weapon in rack.WeaponLists) weapon.RegisterOnShot(() => shots[controller]++);
        }
    }

    public int Shots(AIController controller) => shots.TryGetValue(controller, out var n) ? n : 0;

    public void SetCriminality(float value) => Hero.Run(() => Crime.SetCrime(value));

    public void HeroAt(Vector3 position)
    {
        Hero.Run(() =>
        {
            Hero.Hero.Transform.Position = position;
            if (Hero.Hero.GetComponent<Rigidbody>() is { } body) body.Position = position;
        });
    }

    public void Step(int frames = 1) => Hero.Step(frames);

    public void StepSeconds(double seconds) => Hero.StepSeconds(seconds);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Hero.RunUntil(predicate, maxFrames);

    public IEnumerable<LogEntry> Problems => Runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning);

    public void Dispose() => Hero.Dispose();
}
