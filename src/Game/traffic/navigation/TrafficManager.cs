using System.Numerics;
using App.Settings;
using App.Vehicles.Car.Navigation.Roads;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// Looks for a free place on a lane inside the spawn area around the player: a random road piece whose part in
/// the area is tested by the <see cref="TrafficTester"/>, up to ten tries 0.1 s apart.
/// </summary>
public sealed class TrafficManager : Behaviour
{
    public const int MaxColliderCount = 256;
    public const int MaxSegmentCount = 256;

    /// <summary>A stretch of road this long or shorter gives one box, and a test needs two.</summary>
    private const float MinTestLength = 12f;

    public Template? trafficTesterTemplate;
    public int maxFindPositionCount = 10;
    public float findPositionInterval = 0.1f;

    private readonly Collider[] colliders = new Collider[MaxColliderCount];
    private readonly RoadSegment[] segments = new RoadSegment[MaxSegmentCount];
    private readonly DurationTimer findPositionTimer = new();
    private readonly HashSet<Collider> reported = new();
    private RandomSource? random;
    private TrafficTester? trafficTester;
    private VehicleSpawnScheme scheme = new();
    private Transform? player;
    private int findPositionCounter;

    public event TrafficTester.PositionFoundEventhandler? OnPositionFound;

    public TrafficTester? Tester => trafficTester;

    public VehicleSpawnScheme Scheme => scheme;

    /// <summary>Tries left in the running search.</summary>
    public int FindPositionCounter => findPositionCounter;

    protected override void Awake()
    {
        scheme = ServiceLocator.Get<QualitySchemeManager>()?.GetScheme().vehicleSpawn ?? scheme;
        player = ServiceLocator.GetSceneObject(Tags.Player)?.Transform;
        var instance = trafficTesterTemplate is null ? null : World.Instantiate(trafficTesterTemplate, Transform.Position, Quaternion.Identity, Transform);
        trafficTester = instance?.GetComponent<TrafficTester>();
        if (trafficTester is null)
        {
            Log.Error(this, "TrafficManager '{0}' has no traffic tester template with a TrafficTester; no spawn spot can be found.", GameObject.GetFullPath());
            return;
        }
        trafficTester.OnPositionFound += OnTesterPositionFound;
        trafficTester.OnFailed += OnTesterFailed;
    }

    protected override void OnDestroy()
    {
        if (trafficTester is null) return;
        trafficTester.OnPositionFound -= OnTesterPositionFound;
        trafficTester.OnFailed -= OnTesterFailed;
    }

    public bool LookingForSpawnPosition() => findPositionCounter > 0;

    /// <summary>
    /// Starts a search; false only when the roads around the player have fewer lanes than <paramref name="minRouteCount"/>
    /// (and when there is no tester or player), true also when nothing could be tested.
    /// </summary>
    public bool FindSpawnPosition(int minRouteCount, bool firstCall)
    {
        findPositionTimer.Stop();
        if (trafficTester is null || !player.Alive()) return false;
        // Seeded at the first search rather than at creation, so that a scene that never searches leaves the
        // world's random sequence as it would be without the traffic.
        random ??= new RandomSource(World.Random.Range(int.MinValue, int.MaxValue));
        var center = player!.Position;
        float radius = scheme.maxDistance;
        int found = this.Physics().OverlapSphereNonAlloc(center, radius, colliders, 1 << Layers.TrafficNode);
        for (int i = found - 1; i > 0; i--)
        {
            int j = random.Range(0, i + 1);
            (colliders[i], colliders[j]) = (colliders[j], colliders[i]);
        }

        int count = 0;
        int lanes = 0;
        for (int i = 0; i < found; i++)
        {
            var collider = colliders[i];
            var segment = collider.GetComponent<RoadSegment>();
            if (segment is null)
            {
                if (reported.Add(collider)) Log.Error(this, "Collider '{0}' on layer TrafficNode has no RoadSegment.", collider.GameObject.GetFullPath());
                continue;
            }
            segments[count++] = segment;
            lanes += segment.road?.routes.Length ?? 0;
        }
        Array.Clear(colliders, 0, found);
        if (lanes < minRouteCount) return false;

        for (int i = count - 1; i >= 0; i--)
        {
            var segment = segments[i];
            var road = segment.road;
            if (road is null || road.routes.Length == 0 || road.IsJunctionMovement) continue;
            var a = segment.Position;
            var b = segment.GetEndPosition();
            if (MathHelper.LineCircleIntersection(center, radius, a, b, out var first, out var second) != 2) continue;
            if (!MathHelper.GetParallelIntersection(a, b, first, second, out var begin, out var end)) continue;
            if (Vector3.Distance(begin, end) <= MinTestLength) continue;
            var lane = road.routes[random.Range(0, road.routes.Length)];
            if (!trafficTester.Prepare(segment, lane, begin, end, center)) continue;
            if (firstCall) findPositionCounter = maxFindPositionCount;
            return true;
        }
        findPositionCounter = 0;
        return true;
    }

    protected override void FixedUpdate()
    {
        if (!findPositionTimer.Done()) return;
        findPositionTimer.Stop();
        FindSpawnPosition(0, false);
    }

    private void OnTesterPositionFound(Vector3 position, Quaternion rotation, RoadSegment segment, TrafficRoute route)
    {
        findPositionCounter = 0;
        OnPositionFound?.Invoke(position, rotation, segment, route);
    }

    private void OnTesterFailed()
    {
        findPositionCounter--;
        if (findPositionCounter > 0) findPositionTimer.Run(findPositionInterval);
    }
}
