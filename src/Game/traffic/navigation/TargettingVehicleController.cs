using System.Numerics;
using App.AI;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// Drives an AI vehicle off the lanes towards a transform or a point, steering round what its rays see and
/// backing up when blocked; in the road modes its point runs ahead along the lanes until the car is back.
/// </summary>
public sealed class TargettingVehicleController : AbstractAIScript
{
    public const float ForceControlInterval = 2f;
    public const float SharpAngle = 30f;
    public const float SlowAngle = 30f;
    public const float CloseToRouteDistance = 5f;
    private const float SteerTolerance = 0.1f;
    private const float ReAimAhead = 3f;
    private const float ReAimDistance = 5f;

    public float expectedSpeed = 14f;
    public float slowSpeed = 6f;
    public float reverseDuration = 2.5f;
    public float reverseSteerPerMinute = 30f;

    private readonly DurationTimer forceControlTimer = new(useFixedTime: true);
    private readonly DurationTimer reverseTimer = new(useFixedTime: true);
    private readonly StuckSensor stuckSensor = new();
    private readonly FrameCounter updateSeekerCounter = new(12, 0);
    private Rigidbody? body;
    private IVehicleController? controller;
    private CarNavigationRaycasts? rays;
    private SkidBrake? skidBrake;
    private RoadSeeker? seeker;
    private VehicleStuckManager? stuckManager;
    private CurveVehicleController? curve;
    private ContactSensor? contacts;
    private float lastVerticalInput = 999f;
    private float lastHorizontalInput = 999f;
    private float lastBrakeInput = 999f;
    private float lastHandbrakeInput;
    private float reverseHorizontalInput;
    private float escapeDirection;
    private bool kerbReversing;
    private bool stoppingBack;
    private bool wasReversing;
    private bool kerbBlocked;
    private WheelCollider[] wheels = [];
    private Vector3[] wheelPoints = [];
    private float maxSteer = DefaultMaxSteer;
    private float rearAxleZ;

    public event Action? OnCloseToRoute;

    public bool HasTarget { get; private set; }

    public Transform? TargetTransform { get; private set; }

    public Vector3 Target { get; private set; }

    public TargetMode TargetMode { get; private set; }

    public bool Reversing => reverseTimer.InProgress();

    public CarNavigationRaycasts? Rays => rays;

    protected override void Awake()
    {
        var root = ComponentsRoot;
        body = root.GetComponentSafe<Rigidbody>();
        controller = root.GetComponentSafe<IVehicleController>();
        rays = root.GetComponentInChildrenSafe<CarNavigationRaycasts>(includeInactive: true);
        skidBrake = this.GetComponentSafe<SkidBrake>();
        seeker = this.GetComponentSafe<RoadSeeker>();
        stuckManager = this.GetComponentSafe<VehicleStuckManager>();
        curve = GetComponent<CurveVehicleController>();
        contacts = root.GameObject.GetComponent<ContactSensor>();
        wheels = root.GameObject.GetComponentsInChildren<WheelCollider>(includeInactive: true);
        wheelPoints = new Vector3[wheels.Length];
        for (int i = 0; i < wheels.Length; i++) wheelPoints[i] = root.InverseTransformPoint(wheels[i].Transform.Position);
        rearAxleZ = KerbProbe.RearAxle(wheelPoints);
        maxSteer = root.GameObject.GetComponent<CarController>()?.MaxSteer ?? DefaultMaxSteer;
    }

    protected override void OnEnable()
    {
        forceControlTimer.Run(ForceControlInterval);
        stoppingBack = false;
        wasReversing = false;
        stuckSensor.Clear();
        // A second stay in this mode must send on its first step, whatever was sent in the last one.
        lastVerticalInput = 999f;
        lastHorizontalInput = 999f;
        lastBrakeInput = 999f;
    }

    protected override void OnDisable() => stuckManager?.ClearImobile();

    public void SetTarget(Transform? targetTransform)
    {
        TargetTransform = targetTransform;
        HasTarget = targetTransform is not null;
        if (contacts is not null) contacts.quarry = targetTransform;
        Target = Vector3.Zero;
        TargetMode = TargetMode.Default;
    }

    public void SetTarget(Vector3 target, TargetMode targetMode)
    {
        TargetTransform = null;
        HasTarget = true;
        if (contacts is not null) contacts.quarry = null;
        Target = target;
        TargetMode = targetMode;
        updateSeekerCounter.Reset();
    }

    public void ClearTarget()
    {
        HasTarget = false;
        TargetTransform = null;
        Target = Vector3.Zero;
    }

    private bool RoadMode => TargetMode is TargetMode.Road or TargetMode.RoadPoint;

    private Vector3 ReferencePosition => seeker?.referencePoint?.Position ?? ComponentsRoot.Position;

    protected override void FixedUpdate()
    {
        if (body is null || controller is null) return;
        var root = ComponentsRoot;

        if (RoadMode && seeker is not null && updateSeekerCounter.Fetch())
        {
            seeker.UpdateStates();
            var lane = seeker.Route;
            var segment = seeker.RoadSegment;
            if (lane is not null && segment is not null && lane.GetRelativeDistance(segment, Target, ReferencePosition).Z < ReAimAhead)
                Target = seeker.GetForwardPosition(ReAimDistance, out _, out _);
        }

        var aim = TargetTransform.Alive() ? TargetTransform!.Position : Target;
        var toAim = aim - root.Position;
        float angle = Vec3.Angle(root.Forward, toAim);
        float side = root.InverseTransformPoint(aim).X;
        float desired = TargetMode != TargetMode.Default || angle > SlowAngle ? slowSpeed : expectedSpeed;
        // Off its lanes in the traffic, it crawls while its box ahead holds something (what it drives round, a car
        // near its way): its rays look past what lies across a turn, and at 6 m/s it swung into a fire truck and a sedan.
        if (RoadMode && curve?.BoxSensor is { } box && box.Hit()) desired = MathF.Min(desired, BoxCrawl);
        float v = Vector3.Dot(body.Velocity, root.Forward);
        bool forcedBrake = skidBrake is not null && skidBrake.IsBreaking();
        bool handbrake = forcedBrake || !HasTarget;
        // Fewer looks when slow, but never more than half a metre of the way between two: looking every 0.72 s at 6 m/s,
        // a car met what came into its way between two looks unseen.
        rays?.SetDelay(MathF.Min(Mathx.Lerp(1.2f, 0f, v / 15f), RayTravel / MathF.Max(MathF.Abs(v), 0.01f)));

        float throttleCandidate = MathF.Abs(desired - v) < 0.3f || forcedBrake ? 0f : v < desired ? 0.8f : 0f;
        float brakeCandidate = v < desired ? 0f : -1f;

        if (v < 0.1f && !reverseTimer.InProgress() && rays is not null && rays.frontMiddle.Hit() && rays.frontMiddle.GetHitDistance() < 1.2f)
        {
            reverseTimer.Run(reverseDuration);
            reverseHorizontalInput = 0f;
        }
        // Something pressed against the nose at a crawl is in the way, seen by the rays or not: pushing on shoves it,
        // a car onto the kerb; backing with the wheels turned to its side swings the nose off it.
        if (v < PushSpeed && throttleCandidate > 0f && !reverseTimer.InProgress() && contacts is { Ahead: true })
        {
            reverseTimer.Run(reverseDuration);
            reverseHorizontalInput = contacts.AheadSide;
        }
        if (stuckSensor.Stuck())
        {
            stuckSensor.Clear();
            reverseTimer.Run(reverseDuration);
        }
        bool hasBody = Body(root, out var extent);
        var around = hasBody ? KerbProbe.FeelAround(root, extent.HalfWidth, extent.FrontZ, extent.RearZ, KerbLookahead(v), GroundMask) : default;
        var (kerbBeside, kerbAhead) = (around.Beside, around.Ahead);
        bool kerbAcross = kerbAhead == (KerbSides.Left | KerbSides.Right);
        // A kerb across the way: on the road modes the target lies on the carriageway, so the car backs off and
        // turns its nose towards it; otherwise (a casualty, a fire on the pavement) it stops at the kerb.
        // So too when every lock it tried last step runs a wheel onto a kerb within its stopping distance.
        if ((kerbAcross || kerbBlocked) && RoadMode && v < 0.5f && !reverseTimer.InProgress())
        {
            // A short, slow step back is room enough to turn: backing off at full throttle for the whole reverse
            // time, the car crossed the road and lost its lane.
            reverseTimer.Run(KerbReverseSeconds);
            reverseHorizontalInput = side < 0f ? 1f : -1f;
            kerbReversing = true;
        }
        kerbBlocked = false;
        bool reversing = reverseTimer.InProgress();
        if (!reversing) kerbReversing = false;
        bool backedIntoKerb = false, backingNearKerb = false;
        if (reversing)
        {
            if (!kerbReversing && MathHelper.HitProbabilityPerMinute(reverseSteerPerMinute, Time.FixedDeltaTime)) reverseHorizontalInput = World.Random.Range(-1, 1);
            // Backing, the rear swings to the side the wheels are turned to: away from a kerb beside the rear wheels,
            // and from something pressing on a flank behind the rear axle; and the body ahead of the axle the other way:
            // away from something pressing on it there, or from a kerb a front tyre stands at, so the wheels turn to
            // that side. Turned away from the kerb its front tyre stood at, a fire truck rocking behind another swung
            // the tyre a little further up it each time. A kerb further off the nose may swing nearer: the wheels'
            // path keeps them off it, and a car knocked round towards a corner turns its nose round that way.
            var pressed = contacts is null ? KerbSides.None : contacts.FlankSides(rearAxleZ, ahead: false) | Mirrored(contacts.FlankSides(rearAxleZ, ahead: true));
            var tyreAtKerb = hasBody ? KerbProbe.FrontTyresAtKerb(root, wheelPoints, GroundMask) : KerbSides.None;
            float backSteer = KerbProbe.Limit(reverseHorizontalInput, around.Rear | (around.Front & ~tyreAtKerb) | Mirrored(tyreAtKerb) | pressed);
            // Backed into something, the car stops as it would short of a kerb.
            if (contacts is { Behind: true })
            {
                reverseTimer.Stop();
                reversing = false;
                stoppingBack = true;
            }
            else if (hasBody && !BackClearOfKerbs(root, extent, v, ref backSteer, out backingNearKerb))
            {
                reverseTimer.Stop();
                reversing = false;
                backedIntoKerb = true;
                stoppingBack = true;
            }
            // The lock found is asked first next time, so the car keeps to it.
            else reverseHorizontalInput = backSteer;
        }
        // Its backing time up, the car still rolls back, a heavy one for metres, felt for kerbs no more: it brakes
        // to a stand before it drives off forward.
        if (wasReversing && !reversing && v < -0.1f) stoppingBack = true;
        wasReversing = reversing;
        if (reversing) stuckSensor.Clear();
        // Waiting at a kerb is not being stuck.
        else stuckSensor.Update(kerbAcross ? 0f : throttleCandidate, MathF.Abs(v));

        float throttle, brake, steering;
        if (reversing)
        {
            if (rays is not null && rays.backMiddle.Hit()) (throttle, brake) = (0f, -1f);
            else if (v < (kerbReversing || backingNearKerb ? -KerbReverseSpeed : -5f)) (throttle, brake) = (0f, -0.3f);
            else (throttle, brake) = (-1f, brakeCandidate);
            steering = reverseHorizontalInput;
        }
        else
        {
            var readings = rays is null ? NoRays : Read(rays);
            float passingSide = RoadMode && seeker?.Route is { } lane ? PassingLane.Side(lane) : 0f;
            steering = ForwardSteer.Steer(side < 0f ? -angle : angle, v, slowSpeed, ref escapeDirection, readings, out bool slowDown, passingSide);
            // A car pressed against a flank is kept off as a kerb is: steered on into, it is shoved sideways. Between
            // one and a kerb on the other side the kerb wins and the car stops pushing on: held straight between them,
            // an ambulance drove on up the kerb.
            var kerbs = kerbBeside | (kerbAcross ? KerbSides.None : kerbAhead);
            var touched = contacts?.Beside ?? KerbSides.None;
            bool squeezed = (touched & ~kerbs) != KerbSides.None && (kerbs & ~touched) != KerbSides.None;
            steering = KerbProbe.Limit(steering, squeezed ? kerbs : kerbs | touched);
            // The lock chosen is driven on in thought; if it takes a wheel onto a kerb, the nearest lock that keeps
            // them all off is taken instead, and with none the one that goes furthest, braking once the kerb comes
            // within the road the car needs to stop.
            if (hasBody && !kerbAcross && SteerClearOfKerbs(root, v, ref steering, out float clear) && clear <= StoppingDistance(v) + PathBrakeMargin)
            {
                // "<=": at a stand the path's first step lies as far as the margin, and a kerb met there is the one the
                // tyre is at; with "<" the car crept onto it a step of throttle at a time.
                throttleCandidate = 0f;
                brakeCandidate = -1f;
                kerbBlocked = true;
            }
            if (slowDown || squeezed)
            {
                throttleCandidate = 0f;
                brakeCandidate = -1f;
            }
            kerbBlocked |= squeezed;
            bool close = readings.MiddleHit || readings.Left0Distance < 0.4f || readings.Right0Distance < 0.4f;
            // Backing stopped (short of a kerb, at something behind, or its time up), the car still rolls back: it brakes till it stands.
            if (v >= -0.1f) stoppingBack = false;
            // Run into something faster than a push, it brakes: driving on, it shoves whatever it hit along.
            bool struck = contacts is { Ahead: true } && v >= PushSpeed;
            // What the middle ray sees within the road the car needs to stop, and half a metre, it brakes for: braking
            // 1.2 m short at its slow speed (3 m above it), it ran into a truck at 5 m/s.
            bool ahead = close && readings.MiddleDistance < MathF.Max(1.2f, StoppingDistance(MathF.Max(v, 0f)) + PathBrakeMargin);
            if (kerbAcross || stoppingBack || struck || ahead) (throttle, brake) = (0f, -1f);
            else (throttle, brake) = (throttleCandidate, brakeCandidate);
        }

        // Blocked ahead with a kerb close behind, the car can go neither way: it pushes both ways in turn, so the cars
        // round it, the one it stands behind above all, take it for an obstacle that will not move and drive round it.
        float push = backedIntoKerb && throttle <= 0f ? (((int)(Time.Time / BothWaysPushSeconds) & 1) == 0 ? -1f : 1f) : throttle;
        stuckManager?.UpdateStates(push, MathF.Abs(v));

        float h = handbrake ? 1f : 0f;
        if (throttle != lastVerticalInput || brake != lastBrakeInput || MathF.Abs(lastHorizontalInput - steering) > SteerTolerance || lastHandbrakeInput != h || forceControlTimer.Done())
        {
            lastVerticalInput = throttle;
            lastHorizontalInput = steering;
            lastBrakeInput = brake;
            lastHandbrakeInput = h;
            controller.Move(steering, throttle, handbrake ? -1f : brake, h);
            forceControlTimer.Run(ForceControlInterval);
        }
        else controller.SteerHelper();

        if (OnCloseToRoute is not null && RoadMode && seeker?.Route is { } route && seeker.RoadSegment is { } seg)
        {
            var reference = ReferencePosition;
            float off = route.GetSegmentRemainDistance(seg, reference).X;
            bool nearLane = MathF.Abs(off) < CloseToRouteDistance && LinedUp(off, route.GetDistanceAngle(seg, root.Forward), LaneFollowerRadius(v), turn: route.kerbCorner is not null);
            if (nearLane && (TargetMode == TargetMode.Road || Vector3.Distance(reference, Target) < CloseToRouteDistance)) OnCloseToRoute();
        }
    }

    /// <summary>
    /// Whether the lane follower can take a car <paramref name="remainX"/> right of its lane's middle, heading
    /// <paramref name="heading"/> degrees right of the lane, without reaching a kerb: near the line and heading along
    /// it, or heading back towards the middle no steeper than it can straighten out of on a circle of
    /// <paramref name="radius"/> before it gets there. Handed back heading away, or steeper, it rides onto the kerb
    /// whatever it then steers; the target driver keeps aiming along the lane until then.
    /// </summary>
    public static bool LinedUp(float remainX, float heading, float radius, bool turn = false)
    {
        float x = MathF.Abs(remainX);
        if (x < HandBackOffset && MathF.Abs(heading) < HandBackHeading) return true;
        // A turn through a junction is shaped to clear its kerb corner from its own line: a car handed it 1.75 m
        // towards the corner ran its front wheel onto it.
        if (turn) return false;
        bool towardsMiddle = remainX * heading < 0f;
        if (!towardsMiddle) return false;
        if (radius <= 0f) return true;
        float steepest = LaneFollowingRules.SteepestReturnAngle(x, radius);
        return MathF.Abs(heading) <= MathF.Max(steepest, HandBackHeading);
    }

    private const float HandBackOffset = 0.5f;
    private const float HandBackHeading = 5f;

    // The circle the lane follower turns on at this speed: its full-lock circle, widened by the share of the lock it
    // uses when fast.
    private float LaneFollowerRadius(float speed)
    {
        if (curve is null || curve.turningRadius <= 0f) return 0f;
        float c = LaneFollowingRules.SteerCoefficient(MathF.Abs(speed), curve.minSteerAdjustSpeed, curve.maxSteerAdjustSpeed, curve.minSteerAdjustCoeff);
        return curve.turningRadius / MathF.Max(c, 0.05f);
    }

    // Whether the car may back on at the lock asked for, changed to one that keeps its wheels off the kerbs if there is
    // one: the wheels' path is felt backwards as it is forwards. With no such lock it may back on, slowly, while the
    // nearest kerb lies further than it needs to stop; a car that only felt straight behind it swung a wheel onto a
    // kerb backing with its wheels turned, and one with a wheel already on a kerb's edge could never back off.
    private bool BackClearOfKerbs(Transform root, BodyExtent extent, float speed, ref float steering, out bool nearKerb)
    {
        nearKerb = false;
        if (wheels.Length < 2) return !KerbProbe.RaisedBehind(root, extent.HalfWidth, extent.RearZ, KerbLookbehind, GroundMask);
        if (!SteerClearOfKerbs(root, speed, ref steering, out float clear, backwards: true)) return true;
        nearKerb = true;
        return clear > StoppingDistance(MathF.Max(MathF.Abs(speed), KerbReverseSpeed)) + PathBrakeMargin + TyreReach;
    }

    private static KerbSides Mirrored(KerbSides sides) =>
        ((sides & KerbSides.Left) != 0 ? KerbSides.Right : KerbSides.None) | ((sides & KerbSides.Right) != 0 ? KerbSides.Left : KerbSides.None);

    // How far ahead of its middle a tyre meets a kerb's edge as it rolls up to it.
    private const float TyreReach = 0.3f;

    private const float BothWaysPushSeconds = 2f;

    // Below this a touch ahead is a push, not a crash: the car backs off it.
    private const float PushSpeed = 1f;

    /// <summary>The most it drives in the road modes while its box ahead holds something.</summary>
    public const float BoxCrawl = 3f;

    // Whether the wheels' path at the lock asked for meets a kerb within the road the car needs to stop and a little
    // more; if so the lock becomes the nearest of the usual ones whose path is clear, or the one whose path runs
    // furthest, and how far that is comes out.
    private bool SteerClearOfKerbs(Transform root, float speed, ref float steering, out float clear, bool backwards = false)
    {
        clear = float.PositiveInfinity;
        if (wheels.Length < 2) return false;
        float distance = MathF.Min(StoppingDistance(MathF.Abs(speed)) + PathLookahead, MaxPathLookahead);
        var path = KerbProbe.OnPath(root, wheelPoints, steering * maxSteer, distance, GroundMask, backwards);
        if (!path.Any) return false;
        float asked = steering, best = steering, furthest = path.Distance;
        Span<float> locks = [-1f, -0.5f, 0f, 0.5f, 1f];
        for (int tried = 0; tried < MaxLocksTried; tried++)
        {
            int next = -1;
            for (int i = 0; i < locks.Length; i++)
                if (!float.IsNaN(locks[i]) && MathF.Abs(locks[i] - asked) > 0.05f && (next < 0 || MathF.Abs(locks[i] - asked) < MathF.Abs(locks[next] - asked))) next = i;
            if (next < 0) break;
            float candidate = locks[next];
            locks[next] = float.NaN;
            var other = KerbProbe.OnPath(root, wheelPoints, candidate * maxSteer, distance, GroundMask, backwards);
            if (!other.Any)
            {
                steering = candidate;
                return false;
            }
            if (other.Distance > furthest) (best, furthest) = (candidate, other.Distance);
        }
        steering = best;
        clear = furthest;
        return true;
    }

    // The road a car needs to stop from its speed, braking at about 5 m/s²: the wheels' path is felt that far ahead
    // and a little more to turn off in, and the car brakes once a kerb on it comes that close.
    internal static float StoppingDistance(float speed) => speed * speed / (2f * PathBrakeDeceleration);

    private const float PathBrakeDeceleration = 5f;
    private const float PathLookahead = 1.5f;
    private const float MaxPathLookahead = 12f;
    private const float PathBrakeMargin = 0.5f;

    // The most of its way a car drives between two looks of its rays.
    private const float RayTravel = 0.5f;
    private const int MaxLocksTried = 3;

    private readonly record struct BodyExtent(float HalfWidth, float FrontZ, float RearZ);

    // The body's extent read off the navigation rays: the outer front rays start at the front corners, the back ray at
    // the rear bumper.
    private bool Body(Transform root, out BodyExtent extent)
    {
        extent = default;
        if (rays?.frontLeft1.transform is not { } corner || rays.backMiddle.transform is not { } back) return false;
        var c = root.InverseTransformPoint(corner.Position);
        extent = new BodyExtent(MathF.Abs(c.X), c.Z, root.InverseTransformPoint(back.Position).Z);
        return true;
    }

    // Far enough ahead to stop from the speed before the kerb, braking at about 5 m/s²; a metre at a standstill.
    private static float KerbLookahead(float speed) => Math.Clamp(1f + (speed * speed / 10f), 1f, MaxKerbLookahead);

    private const float MaxKerbLookahead = 16f;
    private const float KerbLookbehind = 0.8f;
    private const float KerbReverseSeconds = 1.5f;
    private const float KerbReverseSpeed = 2f;
    private const float DefaultMaxSteer = 30f;
    private const int GroundMask = 1 << Layers.Ground;

    private static readonly ForwardRays NoRays = new(false, 999f, false, 999f, false, 999f, false, 999f, false, 999f);

    private static ForwardRays Read(CarNavigationRaycasts r) => new(
        r.frontMiddle.Hit(), r.frontMiddle.GetHitDistance(),
        r.frontLeft0.Hit(), r.frontLeft0.GetHitDistance(), r.frontLeft1.Hit(), r.frontLeft1.GetHitDistance(),
        r.frontRight0.Hit(), r.frontRight0.GetHitDistance(), r.frontRight1.Hit(), r.frontRight1.GetHitDistance());
}
