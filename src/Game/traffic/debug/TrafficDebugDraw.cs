/*
 * Draws the traffic state as world lines in LateUpdate and as one line of text in OnOverlay; both
 * return at once while the world's TrafficDebugSwitch is off. Start looks up the road, traffic,
 * vehicle and hero objects once, and a part whose object is null is skipped. Registered sources
 * run after the built-in drawing and counting, writing to the same DebugLines and the same counts
 * struct. Nothing here changes the traffic itself, so colours and shapes are the only output to
 * keep in step with the simulation.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation.Roads;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// The traffic overlay: the lanes near the camera with their counters and right of way, the spawn circles
/// around the hero, the spawn tester's boxes and every AI vehicle's state, and a status line.
/// </summary>
public sealed class TrafficDebugDraw : Behaviour
{
    /// <summary>
    /// Compared in squared form with squared distances, which spares a square root per segment and
    /// vehicle.
    /// </summary>
    public const float DrawDistance = 120f;
    /// <summary>
    /// Raises lines along Y so that they do not lie level with the road they describe.
    /// </summary>
    private const float Lift = 0.1f;
    private const int CircleSides = 48;

    private static readonly Color Orange = new(1f, 0.55f, 0f);

    private readonly List<ITrafficDebugSource> sources = new();
    private RoadsContainer? roads;
    private TrafficManager? manager;
    private VehiclesManager? vehicles;
    private Transform? player;
    private string status = string.Empty;

    /// <summary>Adds what another part of the traffic draws (the vehicles' state, the spawner's counts).</summary>
    public void AddSource(ITrafficDebugSource source)
    {
        // A source listed twice would be drawn twice and have its counts added twice.
        if (!sources.Contains(source)) sources.Add(source);
    }

    public void RemoveSource(ITrafficDebugSource source) => sources.Remove(source);

    /// <summary>The last status line drawn.</summary>
    public string Status => status;

    protected override void Start()
    {
        roads = ServiceLocator.Get<RoadsContainer>(false);
        manager = ServiceLocator.Get<TrafficManager>(false);
        vehicles = ServiceLocator.Get<VehiclesManager>(false);
        player = ServiceLocator.GetSceneObject(Tags.Player, false)?.Transform;
    }

    protected override void LateUpdate()
    {
        if (!TrafficDebugSwitch.For(World).Enabled) return;
        var lines = DebugLines.Of(World);
        // Distances are measured from the main camera, else from the hero, else from the world
        // origin.
        var eye = Engine.Camera.GetMain(World)?.Transform.Position ?? player?.Position ?? Vector3.Zero;
        if (roads is not null) DrawLanes(lines, eye);
        DrawSpawnArea(lines);
        DrawVehicles(lines, eye);
        // A source must not add or remove sources from inside Draw: changing the list during this
        // loop makes the enumerator throw.
        foreach (var source in sources) source.Draw(lines, eye);
    }

    protected override void OnOverlay(IOverlay overlay)
    {
        if (!TrafficDebugSwitch.For(World).Enabled) return;
        // Starts from zero on each call, because the built-in count and the sources only add to
        // it.
        var counts = new TrafficDebugCounts();
        CountVehicles(ref counts);
        foreach (var source in sources) source.Count(ref counts);
        // The invariant culture keeps the text the same on every machine, so it can be compared as
        // a string.
        status = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Traffic: AI {0}, asleep {1}, target {2}, spawned {3}, despawned {4}, search {5}",
            counts.Ai, counts.Asleep, counts.Target, counts.Spawned, counts.Despawned, manager?.FindPositionCounter ?? 0);
        overlay.Label(new Rect(10f, 10f, 800f, 24f), status);
    }

    private void DrawLanes(DebugLines lines, Vector3 eye)
    {
        float reach = DrawDistance * DrawDistance;
        foreach (var road in roads!.roads)
        {
            foreach (var lane in road.routes)
            {
                var color = lane.VehicleCount >= 1 ? Orange : Color.Gray;
                bool near = false;
                int n = 0;
                // The count n also rises for segments skipped by distance, so the walk ends after
                // MaxSegmentsPerRoad steps even if the chain loops back on itself.
                for (var s = road.firstRoadSegment; s is not null && n < RoadsContainer.MaxSegmentsPerRoad; s = s.nextSegment, n++)
                {
                    if (Vector3.DistanceSquared(s.MidPosition, eye) > reach) continue;
                    near = true;
                    // Lanes share their road's segments, so each is drawn shifted sideways: an
                    // offset of 2 lies two units along the segment's Right, a negative one on the
                    // other side.
                    var shift = (s.Right * lane.offset) + (Vector3.UnitY * Lift);
                    lines.Add(s.Position + shift, s.GetEndPosition() + shift, color);
                }
                // The entry marks need one segment within reach; the lane's beginning may itself
                // lie farther off.
                if (!near) continue;
                var begin = lane.GetBeginPosition() + (Vector3.UnitY * Lift);
                // Reaches 1.2 to each side, so the closed-lane bar is 2.4 wide; a lane without a
                // begin segment gets a bar along world X.
                var side = (lane.GetBeginSegment()?.Right ?? Vector3.UnitX) * 1.2f;
                if (!lane.CanEnter()) lines.Add(begin - side, begin + side, Color.Red);
                if (lane.WaiterCount >= 1) lines.Add(begin, begin + (Vector3.UnitY * 1.5f), Color.Yellow);
            }
        }
    }

    /// <summary>
    /// Uses the same alive and AI-mode test as DrawVehicles but no distance limit, so the numbers
    /// can exceed the vehicles drawn.
    /// </summary>
    private void CountVehicles(ref TrafficDebugCounts counts)
    {
        if (vehicles is null) return;
        foreach (var seeker in vehicles.Seekers)
        {
            if (!seeker.IsAlive || !seeker.InAIMode) continue;
            counts.Ai++;
            if (seeker.GetComponent<CurveVehicleController>() is { IsActiveAndEnabled: true, IsSleeping: true }) counts.Asleep++;
            if (seeker.GetComponent<TargettingVehicleController>() is { IsActiveAndEnabled: true }) counts.Target++;
        }
    }

    private void DrawVehicles(DebugLines lines, Vector3 eye)
    {
        if (vehicles is null) return;
        float reach = DrawDistance * DrawDistance;
        foreach (var seeker in vehicles.Seekers)
        {
            if (!seeker.IsAlive || !seeker.InAIMode) continue;
            var root = seeker.ComponentsRoot;
            if (Vector3.DistanceSquared(root.Position, eye) > reach) continue;
            // The distance test uses the root, while route and target lines start at the reference
            // point when there is one.
            var reference = (seeker.referencePoint ?? root).Position;
            var follower = seeker.GetComponent<CurveVehicleController>();
            var box = follower?.BoxSensor;
            if (box is not null && box.GetComponent<BoxCollider>() is { } collider)
                Box(lines, box.Transform, collider.Center, collider.Size, box.Hit() ? Color.Red : Color.Green);
            // The length of this line shows how far the vehicle is from its lane.
            if (seeker.Route is { } lane)
                lines.Add(reference + (Vector3.UnitY * Lift), lane.GetClosestPosition(reference, out _) + (Vector3.UnitY * Lift), Color.Cyan);
            if (follower is { IsActiveAndEnabled: true, IsSleeping: true })
                lines.Add(root.Position + (Vector3.UnitY * 2f) - (root.Right * 0.8f), root.Position + (Vector3.UnitY * 2f) + (root.Right * 0.8f), Color.Blue);
            var target = seeker.GetComponent<TargettingVehicleController>();
            // Everything below concerns targeting vehicles, so the others end here.
            if (target is not { IsActiveAndEnabled: true }) continue;
            lines.Add(reference + (Vector3.UnitY * Lift), target.Target + (Vector3.UnitY * Lift), Color.Magenta);
            if (target.Rays is not { } rays) continue;
            foreach (var ray in rays.All())
            {
                if (ray.transform is not { } t) continue;
                bool hit = ray.Hit(keepOldValue: true);
                // A ray that hits is drawn only as far as the obstacle, a free one at its full
                // range.
                float length = hit ? ray.GetHitDistance(keepOldValue: true) : ray.distance;
                lines.Add(t.Position, t.Position + (t.Forward * length), hit ? Color.Red : Color.White);
            }
        }
    }

    private void DrawSpawnArea(DebugLines lines)
    {
        if (manager is null) return;
        if (player.Alive())
        {
            var centre = player!.Position + (Vector3.UnitY * Lift);
            Circle(lines, centre, manager.Scheme.minDistance, Color.Yellow);
            Circle(lines, centre, manager.Scheme.maxDistance, Color.Yellow);
        }
        var tester = manager.Tester;
        if (tester is null || !tester.Testing) return;
        foreach (var node in tester.Nodes)
        {
            // An inactive node is still drawn if it hit a moving vehicle; that hit also wins the
            // colour, so a node with both kinds of hit is blue.
            if (!node.GameObject.ActiveSelf && !node.HitMovingVehicle) continue;
            var color = node.HitMovingVehicle ? Color.Blue : node.HitObstacle ? Color.Red : Color.White;
            Box(lines, node.Transform, color);
        }
    }

    /// <summary>The edges of a unit box under a transform.</summary>
    public static void Box(DebugLines lines, Transform box, Color color) => Box(lines, box, Vector3.Zero, Vector3.One, color);

    public static void Box(DebugLines lines, Transform box, Vector3 centre, Vector3 size, Color color)
    {
        // The corner index holds one bit per axis, set for the positive side: bit 0 is X, bit 1 is
        // Y, bit 2 is Z. Corner 5 (binary 101) is therefore +X, -Y, +Z.
        Span<Vector3> c = stackalloc Vector3[8];
        var h = size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            c[i] = box.TransformPoint(local);
        }
        for (int i = 0; i < 8; i++)
        {
            // Corners that differ in one bit share an edge. Starting only where the bit is clear
            // draws each of the 12 edges once: corner 0 joins 1, 2 and 4, corner 7 starts none.
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) lines.Add(c[i], c[i | bit], color);
        }
    }

    private static void Circle(DebugLines lines, Vector3 centre, float radius, Color color)
    {
        var previous = centre + new Vector3(radius, 0f, 0f);
        // Runs to CircleSides inclusive: 48 steps of 7.5 degrees, the last of which returns to the
        // start and closes the ring.
        for (int i = 1; i <= CircleSides; i++)
        {
            float a = i * MathF.Tau / CircleSides;
            var point = centre + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            lines.Add(previous, point, color);
            previous = point;
        }
    }
}

/// <summary>The counts of the overlay's status line.</summary>
public struct TrafficDebugCounts
{
    public int Ai;
    public int Asleep;
    public int Target;
    /// <summary>
    /// CountVehicles leaves this and Despawned alone; they stay zero unless a source adds to them.
    /// </summary>
    public int Spawned;
    public int Despawned;
}

/// <summary>A part of the traffic that adds to the overlay.</summary>
public interface ITrafficDebugSource
{
    /// <summary>
    /// Called from LateUpdate while the overlay is on; eye is the point to measure drawing distance
    /// from.
    /// </summary>
    void Draw(DebugLines lines, Vector3 eye);

    /// <summary>
    /// Add to the fields rather than assign them, since they already hold the counts of earlier
    /// contributors.
    /// </summary>
    void Count(ref TrafficDebugCounts counts);
}
