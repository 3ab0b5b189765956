using System.Numerics;
using App.AI;
using App.Player;
using App.Prefabs;
using App.Settings;
using App.Spawn.Pooling;
using App.Vehicles;
using Engine;
using Engine.Navigation;

namespace App.Spawn;

/// <summary>
/// Keeps a handful of people around the hero: every 0.4 s it may take one out of the pools and put it on a free
/// sidewalk point between 0.7 and 1 spawn radius away, never more than the quality level allows.
/// </summary>
public sealed class HumanSpawner : Behaviour
{
    public const float CheckInterval = 0.4f;
    public const float HumanCountInterval = 2.3f;
    public const int MaxSamplingCount = 8;
    public const int PoliceChance = 17;
    public const float MinimalDistanceFactor = 0.7f;
    public const float ObstacleRadius = 10f;

    /// <summary>Spawn radius (m) and head count by quality level 0 to 3.</summary>
    public static readonly (int MaxDistance, int MaxHumanCount)[] QualityTable = { (25, 4), (40, 7), (50, 10), (60, 15) };

    public int maxHumanCount = 10;
    public int maxDistance;
    public int humanCount;
    public Transform? playerTransform;
    public EnemyPooler? enemyPooler;
    public VehicleTemplatesAsset? vehicleTemplates;
    public readonly DurationTimer checkTimer = new();
    public readonly DurationTimer humanCountTimer = new();
    public readonly List<Resetor> spawned = new(64);
    public bool initialized;

    private readonly Collider[] overlap = new Collider[128];
    private readonly List<GameObject> counted = new();
    private readonly HashSet<string> missingRides = new();
    private CrimeManager? crimeManager;
    private bool crimeManagerSearched;

    protected override void Awake() => Init();

    /// <summary>Finds the hero, the pools and the ride templates and applies the quality table; once.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        playerTransform = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;
        enemyPooler = ServiceLocator.Get<EnemyPooler>();
        vehicleTemplates = ServiceLocator.Get<TemplatesContainer>()?.vehicleTemplates;
        var quality = ServiceLocator.Get<QualitySchemeManager>();
        if (quality is not null) (maxDistance, maxHumanCount) = QualityTable[quality.Level];
    }

    protected override void Start()
    {
        checkTimer.FakeDone(CheckInterval);
        humanCountTimer.Run(HumanCountInterval);
    }

    protected override void Update()
    {
        if (checkTimer.Done())
        {
            checkTimer.Run(CheckInterval);
            TrySpawn();
        }
        if (humanCountTimer.Done())
        {
            humanCountTimer.Run(HumanCountInterval);
            Recount();
        }
    }

    private void TrySpawn()
    {
        var random = World.Random;
        bool drawnPolice = random.Range(0, 100) < PoliceChance;
        if (enemyPooler is null || !enemyPooler.IsAlive) return;
        bool callPolice = PoliceCalled();
        var kind = drawnPolice || callPolice ? EnemyType.Police : EnemyType.Civil;
        var pool = kind == EnemyType.Police ? enemyPooler.policePooler : enemyPooler.civilPooler;
        if (!enemyPooler.HasAvailableItem(false, kind, pool)) return;
        // The officer who answers a wanted hero comes even when the streets are full: one more, until he is out.
        if (humanCount >= maxHumanCount && !callPolice) return;
        if (!TryFindPosition(out var point, null, 1, 0f, true, false)) return;
        int way = random.Range(0, 100);
        if (callPolice) way = 100;
        Spawn_Internal(kind, point, way <= 16, way is >= 17 and <= 33, way is >= 34 and <= 50);
    }

    /// <summary>Whether the hero is wanted and no policeman on foot is out within the people's reach of him.</summary>
    private bool PoliceCalled()
    {
        if (!crimeManagerSearched)
        {
            crimeManager = ServiceLocator.Get<CrimeManager>(false);
            crimeManagerSearched = true;
        }
        if (!crimeManager.Alive() || crimeManager!.StarCount == 0 || playerTransform is null || !playerTransform.IsAlive) return false;
        var police = enemyPooler?.policePooler;
        if (police is null) return false;
        var hero = playerTransform.Position;
        foreach (var officer in police.AllItems())
        {
            if (officer.Alive() && officer.Transform.Parent is null && officer.GameObject.ActiveInHierarchy
                && Vector3.Distance(officer.Transform.Position, hero) < AIRules.ReachDistance && officer.GetComponent<Util.Health>() is { } h && !h.Dead())
                return false;
        }
        return true;
    }

    /// <summary>Counts the people out in the world: unseated ones and riders of street vehicles; car drivers do not count.</summary>
    public void Recount()
    {
        humanCount = 0;
        counted.Clear();
        World.FindAllWithTag(Tags.Enemy, counted);
        foreach (var go in counted)
        {
            var t = go.Transform;
            if (t.Parent is null) humanCount++;
            else if (t.Root.CompareTag(Tags.Bicycle) || t.Root.CompareTag(Tags.Gyroboard) || t.Root.CompareTag(Tags.Skateboard)) humanCount++;
        }
        counted.Clear();
    }

    /// <summary>
    /// A random free point of the mesh around <paramref name="origin"/> (the hero when null), within the spawn
    /// radius plus <paramref name="maxDistanceExtra"/> of it; with the minimal distance, no nearer than 0.7 of that
    /// radius; with the collision test, no person or vehicle within 10 m.
    /// </summary>
    public bool TryFindPosition(out Vector3 position, Transform? origin, int layerMask, float maxDistanceExtra, bool useMinimalDistance, bool skipCollisionTest)
    {
        Init();
        position = Vector3.Zero;
        var centre = origin ?? playerTransform;
        if (centre is null || !centre.IsAlive) return false;
        float r = maxDistance + maxDistanceExtra;
        if (!(r > 0f)) return false;
        var c = centre.Position;
        var mesh = NavMesh.Current;
        var random = World.Random;
        for (int i = 0; i < MaxSamplingCount; i++)
        {
            var candidate = c + (random.InsideUnitSphere * r);
            if (!mesh.SamplePosition(candidate, r, layerMask, out var hit, NavAgentType.HumanName)) continue;
            var p = hit.Position;
            float d = Vector3.Distance(p, c);
            // A point sampled near the rim may lie up to twice the radius away; the despawner would take it back at once.
            if (d > r) continue;
            if (useMinimalDistance && d < MinimalDistanceFactor * r) continue;
            if (!skipCollisionTest && Occupied(p)) continue;
            position = p;
            return true;
        }
        return false;
    }

    private bool Occupied(Vector3 point)
    {
        int count = World.Physics().OverlapSphereNonAlloc(point, ObstacleRadius, overlap, -1, QueryTriggers.Ignore);
        bool occupied = false;
        for (int i = 0; i < count && !occupied; i++)
        {
            var go = overlap[i]?.GameObject;
            if (go is null) continue;
            // Cars carry their colliders on children tagged for the collider; their root says what they are.
            occupied = IsBody(go) || IsBody(go.Transform.Root.GameObject);
        }
        Array.Clear(overlap, 0, count);
        return occupied;
    }

    private static bool IsBody(GameObject go) => go.CompareTag(Tags.Enemy) || go.CompareTag(Tags.Vehicle);

    /// <summary>Puts one pooled person of the kind at <paramref name="position"/>, walking or riding; null when its pool is empty.</summary>
    public Resetor? Spawn_Internal(EnemyType enemyType, Vector3 position, bool isCyclist, bool isGyroboard, bool isSkateboard)
    {
        var person = enemyPooler?.Pop(enemyType);
        if (person is null) return null;
        person.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        humanCount++;
        var ride = isCyclist ? RideTemplate("bicycle", vehicleTemplates?.bicycles)
            : isGyroboard ? RideTemplate("gyroboard", vehicleTemplates?.gyroboards)
            : isSkateboard ? RideTemplate("skateboard", vehicleTemplates?.skateboardTemplates.Select(t => t?.template).ToArray())
            : null;
        var walk = person.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true);
        var agent = person.GetComponent<NavAgent>();
        if (ride is not null && Ride(person, ride, position, isCyclist, isGyroboard, walk, agent)) return person;
        if (walk is not null) walk.Enabled = true;
        if (agent is not null) agent.Enabled = true;
        return person;
    }

    private Template? RideTemplate(string kind, Template?[]? list)
    {
        if (list is { Length: > 0 }) return list[World.Random.Range(0, list.Length)];
        // Street vehicles are not in the city yet: a note, not a warning, until they are.
        if (missingRides.Add(kind)) Log.Info(this, "No {0} templates; the person walks.", kind);
        return null;
    }

    private bool Ride(Resetor person, Template template, Vector3 position, bool isCyclist, bool isGyroboard, FreeWalkAIModule? walk, NavAgent? agent)
    {
        var vehicle = World.Instantiate(template, position, Quaternion.Identity);
        var components = vehicle?.GetComponent<VehicleComponents>() ?? vehicle?.GetComponentInChildren<VehicleComponents>();
        var module = person.GetComponentInChildren<StreetVehicleAIModule>(includeInactive: true);
        AbstractVehicleDriver? driver = isCyclist ? person.GetComponent<BicycleDriver>() : isGyroboard ? person.GetComponent<GyroboardDriver>() : person.GetComponent<SkateboardDriver>();
        if (components is null || module is null || driver is null) return false;
        if (walk is not null) walk.Enabled = false;
        if (agent is not null) agent.Enabled = false;
        module.myVehicle = components;
        components.streetVehicleModesHelper?.SetAIState();
        module.Enabled = true;
        driver.RunDirectlySitting(components);
        return true;
    }

    /// <summary>
    /// A person for a quest at <paramref name="position"/>, walking or standing; with <paramref name="force"/> and an
    /// empty pool, one already out (chosen by <paramref name="selectHumanTospawn"/>, else at random) is moved there.
    /// </summary>
    public Resetor? Spawn(EnemyType type, Vector3 position, bool isWalking, bool force, Func<List<Resetor>, Resetor?>? selectHumanTospawn = null)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            Log.Error(this, "Spawn position {0} is not a finite point.", position);
            return null;
        }
        var person = Spawn_Internal(type, position, false, false, false);
        if (person is not null)
        {
            SetWalking(person, isWalking);
            return person;
        }
        if (!force) return null;
        var pool = enemyPooler?.GetPooler(type);
        if (pool is null) return null;
        spawned.Clear();
        pool.GetSpawned(spawned);
        if (spawned.Count == 0) return null;
        var chosen = selectHumanTospawn is not null ? selectHumanTospawn(spawned) : spawned[World.Random.Range(0, spawned.Count)];
        spawned.Clear();
        if (chosen is null) return null;
        chosen.ResetStates();
        chosen.Transform.SetPositionAndRotation(position, Quaternion.Identity);
        foreach (var driver in chosen.GameObject.GetComponents<AbstractVehicleDriver>()) driver.Stop();
        SetWalking(chosen, isWalking);
        var agent = chosen.GetComponent<NavAgent>();
        if (agent is not null)
        {
            agent.Enabled = true;
            agent.Warp(position);
        }
        return chosen;
    }

    private static void SetWalking(Resetor person, bool walking)
    {
        var walk = person.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true);
        if (walk is not null) walk.Enabled = walking;
    }

    /// <summary>Returns a person to its pool; nothing for a missing object.</summary>
    public void Despawn(GameObject? human)
    {
        if (human is null || !human.IsAlive) return;
        var resetor = human.GetComponent<Resetor>();
        if (resetor is null)
        {
            Log.Warning(this, "Despawn: '{0}' has no Resetor; ignored.", human.GetFullPath());
            return;
        }
        enemyPooler?.Push(resetor);
    }
}
