/*
 * Runs traffic spawning as a timed loop in two halves. TryAttempt rolls a kind, checks that a
 * driver can be had and asks the traffic manager for a spot; the roll waits in a pending field
 * until the manager's OnPositionFound event brings position and lane, and SpawnVehicle_Internal
 * then builds the vehicle. Awake must come first, since it picks the templates and scheme, builds
 * the roll and subscribes to that event. The vehicle and bike counts that limit spawning are
 * raised at each spawn and replaced by a periodic recount around the hero. Other callers can also
 * ask directly for an AI vehicle, a damaged driverless car or a plain vehicle, and these requests
 * do not check the traffic limits.
 */
using System.Numerics;
using App.AI;
using App.AI.Scanner;
using App.Player;
using App.Prefabs;
using App.Settings;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.PoliceCar;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using App.Vehicles.Motorbike;
using Engine;

namespace App.Spawn;

/// <summary>
/// Fills the roads around the hero with traffic: it rolls a kind of vehicle, has the traffic manager find a
/// free spot on a lane, and creates the vehicle there in AI mode on its lane with a pooled driver at the wheel.
/// </summary>
public sealed class VehicleSpawner : Behaviour, ITrafficDebugSource
{
    /// <summary>
    /// Seconds until the next attempt in the usual case; MaxCheckInterval replaces it only when the
    /// traffic manager turns a search down.
    /// </summary>
    public const float MinCheckInterval = 0.7f;
    public const float MaxCheckInterval = 2f;
    public const float VehicleCountInterval = 2.6f;
    /// <summary>
    /// Size of the collider buffer that SpawnAIVehicle hands to the lane search.
    /// </summary>
    public const int MaxColliderCount = 256;
    public const string HelperName = "~VehicleSpawnerHelper";

    private readonly DurationTimer checkTimer = new();
    private readonly DurationTimer vehicleCountTimer = new();
    private readonly DurationTimer delayFiretruckTimer = new();
    private readonly List<VehicleTemplateRef> randomVehicles = new(16);
    /// <summary>
    /// Scratch list for TakeDriver, cleared before and after use so that it carries nothing from
    /// one call to the next.
    /// </summary>
    private readonly List<Resetor> resetors = new(32);
    private readonly List<GameObject> vehicles = new(64);
    private readonly Collider[] colliders = new Collider[MaxColliderCount];
    /// <summary>
    /// Templates already examined once, so that the missing AI part is logged a single time per
    /// template.
    /// </summary>
    private readonly HashSet<Template> checkedTemplates = new();
    private TrafficManager? trafficManager;
    private RoadsContainer? roadsContainer;
    private EnemyPooler? enemyPooler;
    private Transform? playerTransform;
    private VehicleTemplatesAsset vehicleTemplates = new();
    private VehicleSpawnScheme scheme = new();
    /// <summary>
    /// Inactive object under which vehicles are created; they are set up there and unparented when
    /// ready.
    /// </summary>
    private Transform? inactiveParent;
    private TrafficRoll? roll;
    /// <summary>
    /// The roll waiting for a position; meaningful only while hasPending is true.
    /// </summary>
    private TrafficRollResult pending;
    private bool hasPending;
    /// <summary>
    /// An estimate between recounts: spawning raises it at once, but a despawn lowers it only at
    /// the next Recount.
    /// </summary>
    private int vehicleCount;
    private int bikeCount;

    public int VehicleCount => vehicleCount;

    public int BikeCount => bikeCount;

    public int Spawned { get; private set; }

    /// <summary>The vehicles of this spawner that their distance culling has removed.</summary>
    public int Despawned { get; private set; }

    public VehicleTemplatesAsset VehicleTemplates => vehicleTemplates;

    public TrafficRoll? Roll => roll;

    /// <summary>The random source of the rolls; tests put a stubbed one in.</summary>
    public RandomSource? RandomSource { get; set; }

    protected override void Awake()
    {
        var quality = ServiceLocator.Get<QualitySchemeManager>();
        var container = ServiceLocator.Get<TemplatesContainer>();
        // Without a quality manager the level is 0, which selects vehicleTemplates2, as level 1
        // does.
        int level = quality?.Level ?? 0;
        if (container is not null) vehicleTemplates = level <= 1 ? container.vehicleTemplates2 : container.vehicleTemplates;
        // Falls back to the default scheme when there is no quality manager or it gives no spawn
        // scheme. CheckScheme has to follow, because later code relies on ordered distances and
        // counts.
        scheme = quality?.GetScheme().vehicleSpawn ?? scheme;
        CheckScheme();
        trafficManager = ServiceLocator.Get<TrafficManager>();
        roadsContainer = ServiceLocator.Get<RoadsContainer>();
        enemyPooler = ServiceLocator.Get<EnemyPooler>();
        playerTransform = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;
        if (trafficManager is not null) trafficManager.OnPositionFound += OnSpawnPositionFound;
        var helper = World.CreateObject(HelperName);
        helper.SetActive(false);
        inactiveParent = helper.Transform;

        // Built only after the templates are chosen, because the roll takes its lists from that
        // set when constructed.
        roll = new TrafficRoll(vehicleTemplates);
        var empty = roll.EmptyKinds.ToList();
        if (!roll.HasAny) Log.Warning(this, "No traffic templates; the traffic spawner makes no attempts.");
        else if (empty.Count > 0) Log.Info(this, "Traffic kinds without templates: {0}; they are not spawned.", string.Join(", ", empty));
        ServiceLocator.Get<TrafficDebugDraw>(false)?.AddSource(this);
    }

    // A scheme whose spawn ring or counts are out of order would spawn on top of the hero or never stop.
    private void CheckScheme()
    {
        bool ringBad = scheme.minDistance >= scheme.maxDistance;
        bool countsBad = !(scheme.maxVehicleCount3 <= scheme.maxVehicleCount2 && scheme.maxVehicleCount2 <= scheme.maxVehicleCount1);
        if (!ringBad && !countsBad) return;
        Log.Error(this, "Vehicle spawn scheme (min {0}, max {1}, counts {2}/{3}/{4}) is out of order; the spawner mends it.",
            scheme.minDistance, scheme.maxDistance, scheme.maxVehicleCount1, scheme.maxVehicleCount2, scheme.maxVehicleCount3);
        // For example, min 50 with max 40 becomes min 20.
        if (ringBad) scheme.minDistance = 0.5f * scheme.maxDistance;
        if (countsBad)
        {
            int[] counts = [scheme.maxVehicleCount1, scheme.maxVehicleCount2, scheme.maxVehicleCount3];
            // Sorting ascending gives the smallest count to maxVehicleCount3 and the largest to
            // maxVehicleCount1: 20, 10 and 15 become 20, 15 and 10. TryAttempt tests the steps in
            // that order.
            Array.Sort(counts);
            (scheme.maxVehicleCount3, scheme.maxVehicleCount2, scheme.maxVehicleCount1) = (counts[0], counts[1], counts[2]);
        }
    }

    protected override void Start()
    {
        // The first attempt waits five seconds, and fire trucks stay out of the roll for the first
        // ten.
        checkTimer.Run(5f);
        delayFiretruckTimer.Run(10f);
        vehicleCountTimer.Run(VehicleCountInterval);
    }

    protected override void OnDestroy()
    {
        // Pairs with the subscription in Awake; without it the manager would go on calling a
        // destroyed spawner.
        if (trafficManager is not null) trafficManager.OnPositionFound -= OnSpawnPositionFound;
        ServiceLocator.Get<TrafficDebugDraw>(false)?.RemoveSource(this);
    }

    protected override void Update()
    {
        TryAttempt();
        if (vehicleCountTimer.Done())
        {
            vehicleCountTimer.Run(VehicleCountInterval);
            Recount();
        }
    }

    private void TryAttempt()
    {
        if (!checkTimer.Done()) return;
        // Restarted before the checks, so every early return below still waits the short interval
        // rather than trying again each frame.
        checkTimer.Run(MinCheckInterval);
        // Only one search runs at a time, since there is a single pending roll for its result to
        // use.
        if (roll is null || trafficManager is null || vehicleCount >= scheme.maxVehicleCount1 || trafficManager.LookingForSpawnPosition()) return;
        if (!roll.Roll(RandomSource ?? World.Random, delayFiretruckTimer.InProgress(), bikeCount >= scheme.maxBikeCount, out var result)) return;
        // Stored before the search is requested, because the position arrives through
        // OnSpawnPositionFound and not as a return value.
        pending = result;
        hasPending = true;
        if (enemyPooler is null || !enemyPooler.HasAvailableItem(true, result.Band.Driver, enemyPooler.GetPooler(result.Band.Driver))) return;
        // The fuller the roads, the more the lane search is asked for. With counts of 15, 10 and
        // 5, three vehicles give a demand of 0, seven give minRouteCount2 and twelve give
        // minRouteCount1.
        int demand = vehicleCount < scheme.maxVehicleCount3 ? 0 : vehicleCount < scheme.maxVehicleCount2 ? scheme.minRouteCount2 : scheme.minRouteCount1;
        // The driver is reserved only once a search is accepted; SpawnVehicle_Internal clears the
        // reservation on each of its ways out. A refused search waits the longer interval.
        if (trafficManager.FindSpawnPosition(demand, true)) enemyPooler.ReserveItem(result.Band.Driver);
        else checkTimer.Run(MaxCheckInterval);
    }

    /// <summary>The traffic near the hero: vehicles within the destroy distance whose distance culling is on.</summary>
    private void Recount()
    {
        // Counts afresh instead of adjusting, which corrects for vehicles that were despawned or
        // left behind. With no living hero both counts stay at zero.
        vehicleCount = 0;
        bikeCount = 0;
        if (!playerTransform.Alive()) return;
        var centre = playerTransform!.Position;
        // Squared to match DistanceSquared below: a distance of 200 is compared as 40000.
        float reach = scheme.destroyDistance * scheme.destroyDistance;
        World.FindAllWithTag(Tags.Vehicle, vehicles);
        foreach (var v in vehicles)
        {
            if (Vector3.DistanceSquared(v.Transform.Position, centre) > reach) continue;
            var despawner = v.GetComponent<DistanceDespawner>();
            // Vehicles with culling switched off do not use up the limit; a car from
            // SpawnCarInFire therefore drops out of the count here.
            if (despawner is null || !despawner.Enabled) continue;
            vehicleCount++;
            if (v.GetComponent<MotorbikeControl>() is not null) bikeCount++;
        }
        // Keeps the list from holding on to vehicles between counts.
        vehicles.Clear();
    }

    private void OnSpawnPositionFound(Vector3 position, Quaternion rotation, RoadSegment segment, TrafficRoute route)
    {
        // Uses up the roll, so that one roll yields at most one vehicle and a position without a
        // roll is ignored.
        if (!hasPending) return;
        hasPending = false;
        SpawnVehicle_Internal(pending.Template, position, rotation, segment, route, pending.Band.Driver, pending.Band.IsPolice, pending.Band.Type);
    }

    /// <summary>Creates a traffic vehicle on a lane with a driver of the kind; none when no driver can be had or the template lacks the AI part.</summary>
    public GameObject? SpawnVehicle_Internal(VehicleTemplateRef templateRef, Vector3 position, Quaternion rotation, RoadSegment segment, TrafficRoute lane, EnemyType driverKind, bool police, VehicleSpawnType type = VehicleSpawnType.Default)
    {
        ArgumentNullException.ThrowIfNull(templateRef);
        var template = templateRef.template;
        var driver = TakeDriver(driverKind);
        if (driver is null || template is null)
        {
            // The reservation must go on failure too, and a driver already taken returns to the
            // pool when only the template is missing.
            enemyPooler?.ClearReservation();
            if (driver is not null) enemyPooler?.Push(driver);
            return null;
        }
        // Created under the inactive parent, which is why the lookups below include inactive
        // objects.
        var vehicle = World.Instantiate(template, position, rotation, inactiveParent);
        var seeker = vehicle?.GetComponentInChildren<RoadSeeker>(includeInactive: true);
        var aiModes = vehicle?.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true);
        var modes = vehicle?.GetComponent<VehicleModesHandler>();
        var box = vehicle?.GetComponentInChildren<AICarBoxSensor>(includeInactive: true);
        if (vehicle is null || seeker is null || aiModes is null || modes is null || box is null)
        {
            if (checkedTemplates.Add(template)) Log.Error(this, "Traffic template '{0}' has no AI part (road seeker, AI modes, vehicle modes and box sensor); it is not spawned again.", template.Name);
            // Keeps the template out of later rolls; a direct call can still bring it here, and
            // then fails the same way without a second log entry.
            roll?.Refuse(template);
            if (vehicle is not null) World.Destroy(vehicle);
            enemyPooler?.Push(driver);
            enemyPooler?.ClearReservation();
            return null;
        }
        checkedTemplates.Add(template);
        // Lane first, then the modes, and only then out of the inactive parent, so the vehicle has
        // its lane and AI mode before it joins the scene.
        seeker.Connect(segment, lane);
        modes.SetMode(VehicleMode.AI);
        aiModes.SetMode(AIVehicleMode.Common);
        vehicle.Transform.SetParent(null);

        enemyPooler?.ClearReservation();
        var person = driver.GameObject;
        var walk = person.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true);
        // Walking and navigation are switched off before seating, so that the person does not also
        // move on foot while driving.
        if (walk is not null) walk.Enabled = false;
        var agent = person.GetComponentInChildren<Engine.Navigation.NavAgent>(includeInactive: true);
        if (agent is not null) agent.Enabled = false;
        var components = vehicle.GetComponent<VehicleComponents>();
        if (components is not null)
        {
            // Police and rescuers are told which vehicle is theirs; other types need no such link.
            if (type == VehicleSpawnType.Police && person.GetComponentInChildren<PoliceAIModule>(includeInactive: true) is { } policeModule) policeModule.myVehicle = components;
            if (type == VehicleSpawnType.Ambulance && person.GetComponentInChildren<RescuerAIModule>(includeInactive: true) is { } rescuer) rescuer.myVehicle = components;
            if (components.type == VehicleType.Bike)
            {
                // Before the rider sits: seated, his own scanner is in the bike's hierarchy too, and may come first.
                if (!police)
                {
                    // Civilian and police motorbikes are rolled from the same bike templates, so a
                    // civilian's bike may carry police parts that have to be switched off.
                    if (vehicle.GetComponentInChildren<PoliceCarAI>(includeInactive: true) is { } policeAi) policeAi.Enabled = false;
                    if (vehicle.GetComponentInChildren<AIScanner>(includeInactive: true) is { } scanner) scanner.Enabled = false;
                }
                person.GetComponent<BikeDriver>()?.RunDirectlySitting(components);
                bikeCount++;
            }
            else person.GetComponent<CarDriver>()?.RunDirectlySitting(components);
        }
        // Lets Despawned count this vehicle when distance culling removes it.
        if (vehicle.GetComponent<DistanceDespawner>() is { } despawner) despawner.VehicleDespawned += OnVehicleDespawned;
        // Counted at once, so that the limit holds for attempts made before the next recount.
        vehicleCount++;
        Spawned++;
        return vehicle;
    }

    // The driver comes first: with none, nothing is created. Only a civilian may be taken from the street, and
    // never one hailing a taxi, dead, or kept by a quest.
    private Resetor? TakeDriver(EnemyType kind)
    {
        var driver = enemyPooler?.Pop(kind);
        // Returns the pooled driver, or null for a kind other than civilian; only a civilian
        // missing from the pool leads on to the search among those already spawned.
        if (driver is not null || kind != EnemyType.Civil || enemyPooler?.GetPooler(EnemyType.Civil) is not { } civilians) return driver;
        resetors.Clear();
        civilians.GetSpawned(resetors);
        // Runs backwards because RemoveAt shifts the later entries, which would make a forward
        // loop skip some.
        for (int i = resetors.Count - 1; i >= 0; i--)
        {
            var r = resetors[i];
            var health = r.GetComponent<Health>();
            var taxi = r.GetComponentInChildren<TaxiStopperAIModule>(includeInactive: true);
            var despawner = r.GetComponent<DistanceDespawner>();
            bool usable = r.IsAlive && (health is null || !health.Dead()) && (taxi is null || !taxi.Enabled) && despawner is not null && despawner.Enabled;
            if (!usable) resetors.RemoveAt(i);
        }
        if (resetors.Count == 0) return null;
        var taken = resetors[World.Random.Range(0, resetors.Count)];
        resetors.Clear();
        taken.ResetStates();
        return taken;
    }

    /// <summary>A traffic vehicle with a civilian driver on the lane nearest to <paramref name="position"/>; none without a lane in reach.</summary>
    public VehicleTemplateId? SpawnAIVehicle(Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        // The lane search reaches as far as the scheme's maxDistance. The vehicle still stands at
        // the given position and rotation; the lane found only goes to its road seeker.
        bool found = LaneFinder.FindNearest(this.Physics(), position, scheme.maxDistance, null, colliders, out var bestSegment, out var best, out _);
        if (!found)
        {
            Log.Warning(this, "No lane within {0} m of {1}; the AI vehicle is not spawned.", scheme.maxDistance, position);
            return null;
        }
        var vehicle = SpawnVehicle_Internal(new VehicleTemplateRef { template = template }, position, rotation, bestSegment, best, EnemyType.Civil, false);
        // Also null when the created vehicle has no VehicleTemplateId.
        return vehicle?.GetComponent<VehicleTemplateId>();
    }

    /// <summary>A driverless normal car at half health on a street lane at least <paramref name="minimalDistance"/> from <paramref name="origin"/>.</summary>
    public GameObject? SpawnCarInFire(Vector3 origin, float minimalDistance)
    {
        if (roadsContainer is null || !roadsContainer.GetCarInFirePosition(origin, minimalDistance, out var segment, out var lane, out var position, out var rotation)) return null;
        var list = Array.FindAll(vehicleTemplates.templates, t => t?.template is not null);
        if (list.Length == 0) return null;
        var vehicle = World.Instantiate(list[World.Random.Range(0, list.Length)]!.template!, position, rotation, inactiveParent);
        if (vehicle is null) return null;
        vehicle.GetComponentInChildren<RoadSeeker>(includeInactive: true)?.Connect(segment!, lane!);
        // Culling is turned off so that the car is not removed for its distance from the hero.
        if (vehicle.GetComponent<DistanceDespawner>() is { } despawner) despawner.Enabled = false;
        var health = vehicle.GetComponent<Health>() ?? vehicle.GetComponent<VehicleComponents>()?.health;
        // Damage of half the maximum: a car with 100 health takes 50.
        health?.ApplyDamage(health.maxHealth / 2f, 0, null);
        // Counts only until the next Recount, which skips vehicles whose culling is off.
        vehicleCount++;
        vehicle.Transform.SetParent(null);
        return vehicle;
    }

    /// <summary>A plain vehicle object at a position: no driver, no lane, no mode.</summary>
    public GameObject? SpawnVehicle(Vector3 position, Template? template) =>
        template is null ? null : World.Instantiate(template, position, Quaternion.Identity);

    /// <summary>The next super-sport template: each once before any comes again.</summary>
    public VehicleTemplateRef? GetRandomSportCarTemplate()
    {
        // Refilled only when empty, so with three templates the fourth call starts a new round,
        // and its first draw may repeat the last one.
        if (randomVehicles.Count == 0)
            foreach (var t in vehicleTemplates.superSportTemplates)
                if (t?.template is not null) randomVehicles.Add(t);
        if (randomVehicles.Count == 0) return null;
        int i = (RandomSource ?? World.Random).Range(0, randomVehicles.Count);
        var chosen = randomVehicles[i];
        randomVehicles.RemoveAt(i);
        return chosen;
    }

    void ITrafficDebugSource.Draw(DebugLines lines, Vector3 eye)
    {
    }

    private void OnVehicleDespawned(DistanceDespawner despawner)
    {
        // Unsubscribes so that a vehicle is counted once per spawn. The live count is left to
        // Recount.
        despawner.VehicleDespawned -= OnVehicleDespawned;
        Despawned++;
    }

    void ITrafficDebugSource.Count(ref TrafficDebugCounts counts)
    {
        // Adds to the totals instead of setting them, so that several sources can share one set of
        // counts.
        counts.Spawned += Spawned;
        counts.Despawned += Despawned;
    }
}
