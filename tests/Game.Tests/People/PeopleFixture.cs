/*
 * Builds the street world that the people tests run in and gives them short ways to step it and
 * read it. Create makes the runner, Build registers files and templates and fills the scene, and
 * one frame is run before the test gets the fixture. Tests then take people out with TakeNamed or
 * Take, which return a Person, a thin reader over the pooled root whose EnabledModules names the
 * behaviour modules now switched on. The fixture owns the runner, so it must be disposed, and
 * nothing is shared between fixtures except constants.
 */
using System.Numerics;
using App;
using App.AI;
using App.GameConfig;
using App.Player;
using App.SaveSystem;
using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using Content;
using Content.People;
using Content.Player;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;

namespace Game.Tests.People;

/// <summary>The crime record of the fixture: counts what it is told.</summary>
internal sealed class RecordingCrimeManager : CrimeManager
{
    /// <summary>
    /// Entries stay in the order of the calls and repeats are kept, so a test can check for exactly
    /// one crime as well as for none.
    /// </summary>
    public readonly List<CrimeType> Crimes = new();
    public readonly List<bool> BustedCalls = new();

    /// <summary>
    /// The base method is not called, so a marked crime is only noted here and sets off none of the
    /// base class's own handling.
    /// </summary>
    public override void MarkCrime(CrimeType crimeType) => Crimes.Add(crimeType);

    public override void SetBusted(bool busted) => BustedCalls.Add(busted);
}

/// <summary>
/// People on a street: a 120 × 80 m ground on layer Ground whose navigation mesh is two 4 m sidewalks (area 0,
/// z 5 to 9 and −9 to −5) beside a 10 m carriageway (area 3) crossed by a 4 m crosswalk (area 4) at x 0, and a
/// 10 × 3 × 1 m climbable wall on the north sidewalk; the hero at the origin of the south sidewalk (z −7), the real
/// person templates in small pools (civilians 4 + 2 gang members, 2 policemen, 2 paramedics), every people service
/// with a recording crime record, and the foundation and combat services. Frames are 1/60 s with one physics step.
/// </summary>
internal sealed class PeopleFixture : IDisposable
{
    /// <summary>
    /// The middle of the north sidewalk, which spans z 5 to 9. The south one mirrors it, hence the
    /// minus sign for the hero's start.
    /// </summary>
    public const float SidewalkZ = 7f;
    public static readonly PoolSizes SmallPools = new(4, 2, 2, 2);
    public static readonly Vector3 HeroStart = new(0f, 0f, -SidewalkZ);
    /// <summary>
    /// The height of 1.5 is half the wall's 3 m, so the wall stands on the ground at y = 0. The
    /// collider and the navigation blocker both take their place from this point.
    /// </summary>
    public static readonly Vector3 WallCentre = new(20f, 1.5f, SidewalkZ);

    private PeopleFixture(HeadlessRunner runner) => Runner = runner;

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    /// <summary>
    /// Null until the scene callback in Build has run, like the pools, spawner and crime record
    /// below. Create hands the fixture out only after that, so tests never meet the null.
    /// </summary>
    public GameObject Hero { get; private set; } = null!;

    public EnemyPooler Pools { get; private set; } = null!;

    public HumanSpawner Spawner { get; private set; } = null!;

    public RecordingCrimeManager Crimes { get; private set; } = null!;

    /// <summary>
    /// Builds and runs the first frame. The spawner stays off unless <paramref name="spawning"/>, so tests take
    /// people out themselves; <paramref name="quality"/> is the stored "Quality".
    /// </summary>
    public static PeopleFixture Create(int quality = 0, bool spawning = false, PoolSizes? pools = null, Action<SceneBuilder>? scene = null)
    {
        // If Build throws, the caller never gets a fixture to dispose, so the runner has to be
        // released here before the exception goes on.
        var runner = GameFixture.Runner();
        var fixture = new PeopleFixture(runner);
        try
        {
            fixture.Build(quality, spawning, pools ?? SmallPools, scene);
        }
        catch
        {
            runner.Dispose();
            throw;
        }
        return fixture;
    }

    private void Build(int quality, bool spawning, PoolSizes pools, Action<SceneBuilder>? scene)
    {
        var world = World;
        // Order matters in this method. Layers, settings files and templates must be in place
        // before Start, because the scene callback loads the settings and instantiates the hero
        // from them.
        foreach (var (index, name) in ContentRegistry.GameLayers) world.Layers.SetName(index, name);
        Content.City.PhysicsLayerSetup.Apply(world);
        // The paths serve twice: as the name under which the world finds a file and, after
        // src/Content/Data/, as its place in the repository. The tests therefore run with the real
        // settings.
        foreach (var path in new[] { "Settings/QualitySchemes.json", "Settings/AIScannerZones.json", "Settings/GameConfig.json" })
            Runner.Files.Add(path, GameFixture.RepoText("src/Content/Data/" + path));
        world.Preferences.SetInt("Quality", quality);
        world.Templates.Register(HeroTemplate.Name, HeroTemplate.Build);
        PickupTemplates.Register(world);
        Content.Combat.CombatTemplates.Register(world);
        PersonTemplates.Register(world);
        new Content.Vehicles.CarTemplateBuilder().Register(world);
        Content.Vehicles.CarsContent.RegisterResources(world);

        Runner.Start(b =>
        {
            // The ground and its mesh come first, so the hero and the people created later already
            // have a floor and a navigation mesh.
            Street(b);
            var services = b.CreateObject("Services");
            services.AddComponent<ConfigContainer>(c => c.gameConfig = world.Resources.Load<GameConfigAsset>(GameConfigAsset.ResourcePath));
            services.AddComponent<SaveEntities>();
            services.AddComponent<WhoIsInitializer>();
            services.AddComponent<TemplatesContainer>();
            services.AddComponent<QualitySchemeManager>(q => q.schemes = world.Resources.Load<QualitySchemes>(QualitySchemes.ResourcePath));
            services.AddComponent<CollectableMoneyFactory>(f => f.moneyTemplate = world.Templates.Get(PickupTemplates.Money));
            services.AddComponent<HealBoxFactory>(f => f.healBoxTemplate = world.Templates.Get(PickupTemplates.HealBox));
            services.AddComponent<CollectableArmorFactory>(f => f.armorTemplate = world.Templates.Get(PickupTemplates.Armor));
            Content.Combat.CombatServices.Build(b);
            Hero = world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, HeroStart, Quaternion.Identity)!;
            Crimes = PeopleServices.BuildCrimeManager<RecordingCrimeManager>(b);
            PeopleServices.BuildMonitors(b);
            Pools = PeopleServices.BuildPools(b, pools);
            Spawner = PeopleServices.BuildSpawning(b);
            // Set before the first frame, so a spawner that should stay off gets no frame in which
            // to put people on the street.
            Spawner.Enabled = spawning;
            // Runs last, after the hero, pools and services exist but before the first frame, so
            // added objects start together with the rest.
            scene?.Invoke(b);
        }, "PeopleStreet");
        Runner.Step();
    }

    private static void Street(SceneBuilder b)
    {
        var ground = b.CreateObject("Ground");
        ground.Layer = Layers.Ground;
        ground.IsStatic = true;
        // With a height of 1 m and the centre at -0.5 the top face lies at y = 0, the height given
        // to the walkable areas below.
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(120f, 1f, 80f);
            c.Center = new Vector3(0f, -0.5f, 0f);
        });
        var wall = b.CreateObject("Wall");
        wall.Layer = Layers.Climbable;
        wall.IsStatic = true;
        wall.Transform.Position = WallCentre;
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(10f, 3f, 1f));
        // Neighbouring rectangles meet exactly at z = ±5 and x = ±2, leaving no gap between
        // sidewalk, road and crosswalk. The ground is wider than the mesh: beyond z = ±9 there is
        // floor but nothing to navigate on.
        var areas = new WalkableAreaSet()
            .Add(WalkablePolygon.Rectangle(-60f, 5f, 60f, 9f, 0f, NavArea.Walkable, "NorthSidewalk"))
            .Add(WalkablePolygon.Rectangle(-60f, -9f, 60f, -5f, 0f, NavArea.Walkable, "SouthSidewalk"))
            .Add(WalkablePolygon.Rectangle(-60f, -5f, -2f, 5f, 0f, NavArea.Road, "RoadWest"))
            .Add(WalkablePolygon.Rectangle(-2f, -5f, 2f, 5f, 0f, NavArea.Crossing, "Crosswalk"))
            .Add(WalkablePolygon.Rectangle(2f, -5f, 60f, 5f, 0f, NavArea.Road, "RoadEast"));
        var c = WallCentre;
        // The mesh is built from this area set alone, so the wall has to be described again beside
        // its collider; a new size must be changed in both. Its footprint is x 15 to 25 and z 6.5
        // to 7.5, which leaves 1.5 m of sidewalk on either side.
        areas.Add(new StaticBlocker(new[] { new Vector3(c.X - 5f, 0f, c.Z - 0.5f), new Vector3(c.X + 5f, 0f, c.Z - 0.5f), new Vector3(c.X + 5f, 0f, c.Z + 0.5f), new Vector3(c.X - 5f, 0f, c.Z + 0.5f) }, 0f, 3f, "Wall"));
        b.Scene.Navigation = NavMeshBuilder.Build(areas, null, b.World.Log).Mesh;
    }

    // ---- frames -----------------------------------------------------------------------------------

    public void Step(int frames = 1) => Runner.Step(frames);

    public void StepSeconds(double seconds) => Runner.StepSeconds(seconds);

    /// <summary>
    /// The limit counts frames, so the default of 600 is 10 s of simulated time.
    /// </summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Runner.RunUntil(predicate, maxFrames);

    public T Run<T>(Func<T> action) => Runner.Run(action);

    public void Run(Action action) => Runner.Run(action);

    // ---- people ------------------------------------------------------------------------------------

    /// <summary>A person of the kind taken out of its pool, placed at <paramref name="position"/> facing <paramref name="yawDegrees"/>, walking or not.</summary>
    public Person Take(EnemyType type, Vector3 position, bool walking = false, float yawDegrees = 0f, Func<Resetor, bool>? pick = null)
    {
        var person = Run(() =>
        {
            Resetor? r = null;
            // Pops one person at a time and returns a rejected one at once, so nobody is lost to
            // the pool. An empty pool throws immediately; the limit of 50 ends the search when the
            // pool has people but none that match.
            for (int tries = 0; tries < 50 && r is null; tries++)
            {
                var candidate = Pools.Pop(type) ?? throw new InvalidOperationException($"The {type} pool is empty.");
                if (pick is null || pick(candidate)) r = candidate;
                else Pools.Push(candidate);
            }
            if (r is null) throw new InvalidOperationException("No pooled person matched.");
            // The person is placed before the agent is enabled, so navigation begins at the new
            // position and not where the pool kept the body. The yaw is turned into radians: 90
            // degrees become about 1.571.
            r.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
            r.GetComponent<NavAgent>()!.Enabled = true;
            // Written in both cases, so walking = false switches the module off even if it was on
            // in the pool.
            r.GetComponentInChildren<FreeWalkAIModule>(true)!.Enabled = walking;
            return r;
        });
        return new Person(person);
    }

    /// <summary>The first pooled person of a template.</summary>
    public Person TakeNamed(string templateName, Vector3 position, bool walking = false, float yawDegrees = 0f)
    {
        // Gang members share the Civil pool with civilians, so the type alone cannot tell them
        // apart and the name prefix decides. A name not listed here is looked for in that pool too
        // and ends in an exception if nobody matches.
        var type = templateName switch
        {
            PersonTemplates.Policeman => EnemyType.Police,
            PersonTemplates.Paramedic => EnemyType.Rescuer,
            _ => EnemyType.Civil,
        };
        return Take(type, position, walking, yawDegrees, r => r.GameObject.Name.StartsWith(templateName, StringComparison.Ordinal));
    }

    /// <summary>
    /// Moves the hero in one jump and steps no frame; people react to the new place only once the
    /// test steps on.
    /// </summary>
    public void MoveHero(Vector3 position) => Run(() => Hero.Transform.Position = position);

    public void Dispose() => Runner.Dispose();
}

/// <summary>One person's parts as a test reads them.</summary>
internal sealed class Person(Resetor resetor)
{
    public Resetor Resetor { get; } = resetor;

    public GameObject Root => Resetor.GameObject;

    public Vector3 Position => Root.Transform.Position;

    /// <summary>
    /// Searches the person's tree on each call, inactive objects included, so parts that are
    /// switched off can be read as well. A missing part throws with its type name instead of
    /// returning null, and Brain, Walker and Health inherit both traits.
    /// </summary>
    public T Get<T>() where T : class => Root.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"{Root.Name} has no {typeof(T).Name}.");

    public AITransitions Brain => Get<AITransitions>();

    public NavmeshWalker Walker => Get<NavmeshWalker>();

    public Health Health => Get<Health>();

    /// <summary>The enabled behaviour modules, by type name.</summary>
    public string[] EnabledModules => Root.GetComponentsInChildren<AbstractAIScript>(includeInactive: true)
        .Where(m => m is FreeWalkAIModule or FleeAIModule or BurningAIModule or FightAIModule or ShotAIModule or StreetVehicleAIModule
            or TaxiStopperAIModule or PoliceAIModule or RescuerAIModule && m.Enabled)
        .Select(m => m.GetType().Name).ToArray();
}
