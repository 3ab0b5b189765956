using System.Numerics;
using App.AI;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Engine;

namespace App.Vehicles.Car.Navigation.Modes.Curve;

/// <summary>
/// Knows on which road, segment and lane a vehicle is, which lane it takes next and how far it has come, and
/// keeps its share of the lanes' counters that the junctions' right of way reads.
/// </summary>
public sealed class RoadSeeker : AbstractAIScript
{
    /// <summary>Beyond this distance to its segment's end a seeker on a lane's last segment does not reserve the next lane.</summary>
    public const float ReservationDistance = 20f;

    /// <summary>How far ahead <see cref="GetNextVehicle"/> looks.</summary>
    public const float NextVehicleDistance = 30f;

    private const float SharpCurveFactor = 0.75f;

    public Transform? referencePoint;

    /// <summary>The rear bumper; without it the back ray's start, where the traffic rig puts it.</summary>
    public Transform? rearPoint;
    public VehiclesManager? vehiclesManager;
    public RoadSegment? nextRoadSegment;

    private readonly RoadSeekProgress seekProgress = new();
    private readonly LaneCounting counting = new();
    private readonly LaneCounting tailCounting = new();
    private TrafficRoute? nextRoute;
    private TrafficRoute? waiterRoute;
    private TrafficRoute? tailRoute;
    private bool rearLookedUp;
    private bool routeReservationEnabled = true;
    private bool live;
    private bool drawnSinceLane;
    private bool reportedNoLane;
    private Func<bool>? aiModeLive;

    public Road? Road { get; private set; }

    public RoadSegment? RoadSegment { get; private set; }

    public TrafficRoute? Route { get; private set; }

    public TrafficRoute? NextRoute => nextRoute;

    /// <summary>The lane this seeker has reserved as its next lane, or null; always null or <see cref="NextRoute"/>.</summary>
    public TrafficRoute? WaiterRoute => waiterRoute;

    public RoadSeekProgress SeekProgress => seekProgress;

    public TrafficRoute? CountedRoute => counting.CountedRoute;

    public TrafficRoute? CountedReservation => counting.CountedReservation;

    /// <summary>
    /// The lane the front has left while the rear still stands on it. The vehicle counts there too: a junction's
    /// movement is not clear while a fire truck's 8 m body still stands across it behind its front bumper.
    /// </summary>
    public TrafficRoute? TailRoute => tailRoute;

    public TrafficRoute? CountedTail => tailCounting.CountedRoute;

    /// <summary>Whether this seeker is counted in <paramref name="lane"/>'s <see cref="TrafficRoute.VehicleCount"/>: its front or its rear is on it.</summary>
    public bool CountsOn(TrafficRoute lane) => ReferenceEquals(CountedRoute, lane) || ReferenceEquals(CountedTail, lane);

    /// <summary>From enabling to the next disabling: only then does the seeker count on its lanes.</summary>
    public bool IsLive => live;

    public bool RouteReservationEnabled
    {
        get => routeReservationEnabled;
        set => EnableRouteReservation(value);
    }

    /// <summary>
    /// Whether the vehicle is driven by its AI; the registry skips the others, whose lane and seek distance are
    /// stale. Without a modes switch of its own the seeker's own liveness stands in.
    /// </summary>
    public bool InAIMode => aiModeLive?.Invoke() ?? live;

    /// <summary>Lets the vehicle's AI modes switch tell the registry whether the AI drives.</summary>
    public void SetAIModeProbe(Func<bool>? probe) => aiModeLive = probe;

    private Vector3 ReferencePosition => (referencePoint ?? Transform).Position;

    // Quiet when missing: a car outside the city (the car lab, a test bench) has no registry, and needs none until
    // the spawner puts it on a lane.
    protected override void Awake() => vehiclesManager ??= ServiceLocator.Get<VehiclesManager>(false);

    protected override void OnEnable()
    {
        live = true;
        if (Route is null && !reportedNoLane)
        {
            reportedNoLane = true;
            Log.Error(this, "RoadSeeker on '{0}' is enabled without a lane.", GameObject.GetFullPath());
        }
        SyncCounts();
    }

    protected override void Start()
    {
        if (Route is null || RoadSegment is null) return;
        Road = Route.road;
        if (!drawnSinceLane) RefreshNext();
        seekProgress.UpdateStates(RoadSegment, Route, ReferencePosition);
    }

    protected override void OnDisable()
    {
        live = false;
        waiterRoute = null;
        tailRoute = null;
        SyncCounts();
    }

    protected override void OnDestroy()
    {
        live = false;
        waiterRoute = null;
        tailRoute = null;
        SyncCounts();
    }

    /// <summary>Places the seeker on a lane and segment, draws its next lane and counts it there when live.</summary>
    public void Connect(RoadSegment roadSegment, TrafficRoute route)
    {
        ArgumentNullException.ThrowIfNull(roadSegment);
        ArgumentNullException.ThrowIfNull(route);
        Route = route;
        Road = route.road;
        RoadSegment = roadSegment;
        tailRoute = null;
        drawnSinceLane = false;
        RefreshNext();
        if (waiterRoute is not null && !ReferenceEquals(waiterRoute, nextRoute)) waiterRoute = null;
        UpdateStates();
        SyncCounts();
    }

    public Vector3 UpdateStates() => UpdateStates(GetSegmentRemainDistance());

    /// <summary>
    /// Moves on to the next segment or lane once the reference point has passed the segment's end, reserves the
    /// next lane near the lane's end, and updates the progress; answers the remain distance on the segment now held.
    /// </summary>
    public Vector3 UpdateStates(Vector3 segmentRemainDistance)
    {
        var r = segmentRemainDistance;
        if (Route is null || RoadSegment is null) return r;
        if (r.Z < 0f && !HeldAtLine(r))
        {
            var next = Route.GetNextSegment(RoadSegment);
            if (next is null && nextRoute is not null)
            {
                tailRoute = RearPosition is null ? null : Route;
                Route = nextRoute;
                Road = Route.road;
                next = Route.GetBeginSegment();
            }
            if (next is not null)
            {
                RoadSegment = next;
                r = GetSegmentRemainDistance();
            }
            RefreshNext();
            if (waiterRoute is not null && !ReferenceEquals(waiterRoute, nextRoute)) waiterRoute = null;
            SyncCounts();
        }
        if (tailRoute is not null && RearLeft(tailRoute))
        {
            tailRoute = null;
            SyncCounts();
        }
        if (nextRoute is not null && waiterRoute is null && r.Z < ReservationDistance && IsOnLastSegment())
        {
            waiterRoute = nextRoute;
            SyncCounts();
        }
        seekProgress.UpdateStates(RoadSegment, Route, ReferencePosition);
        return r;
    }

    /// <summary>How far past its stop line a vehicle's front may creep before it is in the junction, allowed or not.</summary>
    public const float LineOvershoot = 1f;

    // A vehicle whose front has crept over its stop line while the next lane may not be entered (a heavy truck braking
    // from walking pace, a car starting off just as a crossing movement is taken) stays on its lane and stops there,
    // as the lane follower's target speed says; counted on the movement it would stand in the junction with the
    // vehicle on the crossing one, each in the other's way. Once well past the line it is in the junction and counts.
    private bool HeldAtLine(Vector3 r) =>
        r.Z > -LineOvershoot && nextRoute is not null && !nextRoute.CanEnter() && Route!.GetNextSegment(RoadSegment) is null;

    // The rear has passed the end of the lane it trails on (or that lane is the current one again, on a loop).
    private bool RearLeft(TrafficRoute lane)
    {
        if (ReferenceEquals(lane, Route) || RearPosition is not { } rear || lane.GetEndSegment() is not { } end) return true;
        return lane.GetSegmentRemainDistance(end, rear).Z < 0f;
    }

    private Vector3? RearPosition
    {
        get
        {
            if (!rearLookedUp)
            {
                rearLookedUp = true;
                rearPoint ??= ComponentsRoot.GetComponentInChildren<CarNavigationRaycasts>(includeInactive: true)?.backMiddle.transform;
            }
            return rearPoint.Alive() ? rearPoint!.Position : null;
        }
    }

    public Vector3 GetSegmentRemainDistance() =>
        Route is null || RoadSegment is null ? Vector3.Zero : Route.GetSegmentRemainDistance(RoadSegment, ReferencePosition);

    public float GetDistanceAngle(Vector3 direction) =>
        Route is null || RoadSegment is null ? 0f : Route.GetDistanceAngle(RoadSegment, direction);

    /// <summary>A direction in the current segment's frame.</summary>
    public Vector3 GetDirectionDistance(Vector3 forward) =>
        RoadSegment is null ? forward : Vector3.Transform(forward, Quaternion.Inverse(RoadSegment.Rotation));

    public float GetTresholdSpeed(float maxSpeed)
    {
        if (RoadSegment is null || Route is null) return 0f;
        return MathF.Min(maxSpeed, RoadSegment.maxSpeed * (Route.sharpCurved ? SharpCurveFactor : 1f));
    }

    /// <summary>The speed allowed on what comes next: 0 at a dead end or before a lane that may not be entered.</summary>
    public float GetNextTresholdSpeed(float maxSpeed)
    {
        if (nextRoadSegment is null) return 0f;
        if (nextRoute is not null && IsOnLastSegment())
        {
            if (!nextRoute.CanEnter()) return 0f;
            if (nextRoute.sharpCurved) return MathF.Min(maxSpeed, nextRoadSegment.maxSpeed * SharpCurveFactor);
        }
        return MathF.Min(maxSpeed, nextRoadSegment.maxSpeed);
    }

    /// <summary>The root of the nearest AI vehicle ahead within 30 m, or null.</summary>
    public Transform? GetNextVehicle(out RoadSeeker? nextSeeker)
    {
        nextSeeker = vehiclesManager is not null && vehiclesManager.IsAlive ? vehiclesManager.GetNext(this, NextVehicleDistance) : null;
        return nextSeeker?.ComponentsRoot;
    }

    public float GetSeekPosition() => seekProgress.Position;

    /// <summary>The lane point <paramref name="distance"/> ahead; past the road's end on the next lane, or the lane's end at a dead end.</summary>
    public Vector3 GetForwardPosition(float distance, out TrafficRoute? route, out RoadSegment? segment)
    {
        route = Route;
        segment = RoadSegment;
        if (Route is null || Road is null) return ReferencePosition;
        float d = seekProgress.Position + distance;
        if (d <= Road.Length) return Route.GetPosition(out segment, d);
        if (nextRoute is null)
        {
            segment = Route.GetEndSegment();
            return Route.GetEndPosition();
        }
        route = nextRoute;
        return nextRoute.GetPosition(out segment, d - Road.Length);
    }

    public bool IsOnLastSegment() => Route is not null && RoadSegment is not null && ReferenceEquals(RoadSegment, Route.GetEndSegment());

    /// <summary>Draws the lane that follows the current one; the draw made on entering the last segment is the one driven.</summary>
    public void RefreshNext()
    {
        nextRoadSegment = Route?.GetNextSegment(RoadSegment);
        int count = Route?.GetNextRouteCount() ?? 0;
        int index = count < 2 ? 0 : World.Random.Range(0, count);
        nextRoute = Route?.GetNextRoute(index);
        if (nextRoute is not null && nextRoadSegment is null) nextRoadSegment = nextRoute.GetBeginSegment();
        drawnSinceLane = true;
    }

    public void EnableRouteReservation(bool enable)
    {
        if (routeReservationEnabled == enable) return;
        routeReservationEnabled = enable;
        SyncCounts();
    }

    /// <summary>Drops a held reservation (counted off when it was counted).</summary>
    public void ClearReservation()
    {
        waiterRoute = null;
        SyncCounts();
    }

    private void SyncCounts()
    {
        var wantedRoute = live ? Route : null;
        var wantedReservation = live && routeReservationEnabled ? waiterRoute : null;
        counting.Sync(wantedRoute, wantedReservation, this);
        tailCounting.Sync(live ? tailRoute : null, null, this);
    }
}
