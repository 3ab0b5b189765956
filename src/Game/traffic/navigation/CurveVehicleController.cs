using System.Numerics;
using App.AI;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>
/// Drives an AI vehicle along its lane: speed limits, slowing for what comes next, distance to the car ahead,
/// sleeping while it stands with a reason to, a snapped straight course when aligned, and <see cref="OnStuck"/>
/// when it pushes without moving.
/// </summary>
public sealed class CurveVehicleController : AbstractAIScript
{
    /// <summary>How long a touch against its way forward, or on a flank by its nose, holds the lane follower on its brakes.</summary>
    public const float TouchHold = 2f;

    /// <summary>Slower than this, a vehicle touched within the last two holds is nudging what it touched, not driving on.</summary>
    public const float NudgeSpeed = 1f;

    public const float MaxStraightOffset = 0.35f;
    public const float MaxStraightAngle = 1.5f;
    public const float MinStraightAngle = 1.5f;
    public const float UpdateInterval = 2f;
    private const float SteerTolerance = 0.08f;
    private const float NotMeasured = 1001f;
    private const float NoVehicle = 999f;

    public float expectedSpeed = 25f;
    public float slowSpeed = 6f;
    public float speedChangeFactor = 0.5f;
    public float targetAngleFactor = 30f;
    public float steerSmoothnes = 20f;
    public float minSteerAdjustSpeed = 1.5f;
    public float maxSteerAdjustSpeed = 25f;
    public float minSteerAdjustCoeff = 0.2f;

    /// <summary>
    /// How far behind the reference point (the front bumper) the follower measures its heading and its offset from
    /// the lane. The junctions' paths are shaped for a car's rear axle, at most <see cref="LaneFollowingRules.ShapedRearReach"/>
    /// behind the bumper; a longer vehicle steers by the point that far ahead of its own rear axle, so it turns later
    /// and its front swings wider, as a truck driver's does, and its rear wheels run where a car's do.
    /// </summary>
    public float steerPointBehind;

    /// <summary>How tight the vehicle circles at full lock (read off its wheels and steering when left 0); it heads back to its lane no steeper than it can straighten out of in time.</summary>
    public float turningRadius;

    private readonly DurationTimer controlUpdateTimer = new(useFixedTime: true);
    private readonly DurationTimer preventStuckEventTimer = new();
    private readonly StuckSensor stuckSensor = new();
    private readonly FrameCounter nextVehicleFrameCounter = new(40, 40);
    private readonly FrameCounter sleepCounter = new(75, 0);
    private readonly FrameCounter updateSeekerCounter = new(5, 5);
    private Vector3 rearLeftWheel;
    private Vector3 rearRightWheel;
    private bool hasRearWheels;
    private Rigidbody? body;
    private IVehicleController? controller;
    private RoadSeeker? seeker;
    private VehicleStuckManager? stuckManager;
    private AICarBoxSensor? boxSensor;
    private SkidBrake? skidBrake;
    private ContactSensor? contacts;
    private float lastVerticalInput = 999f;
    private float lastHorizontalInput = 999f;
    private float lastBrakeInput;
    private float lastHandbrakeInput;
    private bool drivingStraight;
    private bool sleeping;
    private Transform? nextVehicle;
    private TrafficRoute? heldRoute;
    private TrafficRoute? previousRoute;

    public event Action? OnStuck;

    /// <summary>
    /// Raised, instead of steering, while the vehicle heads more than <see cref="MaxFollowAngle"/> off its lane, or more
    /// than <see cref="MaxSlowFollowAngle"/> while it is slower than <see cref="SlowFollowSpeed"/> (a knock in the
    /// traffic spun it round): at full lock it would circle wider than a street, or creep nose first onto the kerb it
    /// stands across.
    /// </summary>
    public event Action? OnFacingAway;

    /// <summary>The most a vehicle may head off its lane and still steer back to it by following it: more than a turn's path bends, with its lag.</summary>
    public const float MaxFollowAngle = 120f;

    /// <summary>The most a vehicle standing or creeping may head off its lane and still steer back to it by following it: more than a turn's chord bends.</summary>
    public const float MaxSlowFollowAngle = 60f;

    public const float SlowFollowSpeed = 2f;

    public bool IsSleeping => sleeping;

    public bool DrivingStraight => drivingStraight;

    public Transform? NextVehicle => nextVehicle;

    public AICarBoxSensor? BoxSensor => boxSensor;

    protected override void Awake()
    {
        var root = ComponentsRoot;
        body = root.GetComponentSafe<Rigidbody>();
        controller = root.GetComponentSafe<IVehicleController>();
        seeker = this.GetComponentSafe<RoadSeeker>();
        stuckManager = this.GetComponentSafe<VehicleStuckManager>();
        skidBrake = GetComponent<SkidBrake>();
        boxSensor = root.GetComponentInChildren<AICarBoxSensor>(includeInactive: true);
        contacts = root.GetComponent<ContactSensor>();
        var wheels = root.GameObject.GetComponentsInChildren<WheelCollider>(includeInactive: true)
            .Select(w => root.InverseTransformPoint(w.Transform.Position)).ToArray();
        if (turningRadius <= 0f && wheels.Length >= 2 && root.GetComponent<App.Vehicles.Car.CarController>() is { } car)
            turningRadius = LaneFollowingRules.TurningRadius(wheels.Max(w => w.Z) - wheels.Min(w => w.Z), car.MaxSteer);
        // The rearmost wheel on each side: the one that cuts furthest inside a turn.
        var left = wheels.Where(w => w.X < -0.2f).OrderBy(w => w.Z).ToArray();
        var right = wheels.Where(w => w.X > 0.2f).OrderBy(w => w.Z).ToArray();
        hasRearWheels = left.Length > 0 && right.Length > 0;
        if (hasRearWheels)
        {
            rearLeftWheel = left[0];
            rearRightWheel = right[0];
        }
    }

    protected override void OnEnable()
    {
        controlUpdateTimer.FakeDone(UpdateInterval);
        preventStuckEventTimer.Run(2f);
        stuckSensor.Clear();
        updateSeekerCounter.PrepareToTrueFetch();
        heldRoute = null;
        previousRoute = null;
    }

    protected override void OnDisable()
    {
        if (!sleeping) return;
        sleeping = false;
        stuckManager?.MarkWakeUp();
    }

    public void TryInvokeDistantStuck() => OnStuck?.Invoke();

    // Pressed against its way forward, or on a flank by its nose, within the last so many seconds.
    private bool Touched(float seconds) => contacts is not null && (contacts.AheadWithin(seconds) || contacts.FrontFlankWithin(seconds));

    public float GetTargetSpeed(Vector3 remainDistance)
    {
        if (seeker is null) return 0f;
        return LaneFollowingRules.TargetSpeed(seeker.GetTresholdSpeed(expectedSpeed), seeker.GetNextTresholdSpeed(expectedSpeed), remainDistance.Z, speedChangeFactor);
    }

    public float GetAllowedAngle(Vector3 remainDistance, float steerCoeff) => LaneFollowingRules.AllowedAngle(remainDistance.X, steerCoeff, targetAngleFactor, turningRadius);

    public void UpdateNextVehicle()
    {
        if (seeker is null) return;
        nextVehicle = seeker.GetNextVehicle(out var nextSeeker);
        if (sleeping && nextVehicle is not null) seeker.EnableRouteReservation(!ReferenceEquals(nextSeeker!.RoadSegment, seeker.RoadSegment));
        else seeker.EnableRouteReservation(true);
    }

    public void UpdateVehicleController(float v, float h, float brakeInput) => Send(v, h, brakeInput, 0f);

    private void Send(float v, float h, float brakeInput, float handbrake)
    {
        lastVerticalInput = v;
        lastHorizontalInput = h;
        lastBrakeInput = brakeInput;
        lastHandbrakeInput = handbrake;
        controller?.Move(h, v, brakeInput, handbrake);
        controlUpdateTimer.Run(UpdateInterval);
    }

    private float NextVehicleDistance() => nextVehicle.Alive() ? Vector3.Distance(ComponentsRoot.Position, nextVehicle!.Position) : NoVehicle;

    protected override void FixedUpdate()
    {
        if (seeker is null || body is null || controller is null) return;
        if (sleeping && !sleepCounter.Fetch()) return;
        var root = ComponentsRoot;
        float v = Vector3.Dot(body.Velocity, root.Forward);

        var r = seeker.GetSegmentRemainDistance();
        bool update = updateSeekerCounter.Fetch();
        if (update || r.Z < 0f || sleeping) r = seeker.UpdateStates(r);
        if (!ReferenceEquals(seeker.Route, heldRoute))
        {
            previousRoute = heldRoute;
            heldRoute = seeker.Route;
        }
        float target = GetTargetSpeed(r);
        bool boxHit = boxSensor is not null && boxSensor.Hit();

        float d;
        if (sleeping)
        {
            if (MathF.Abs(v) > 0.05f)
            {
                sleeping = false;
                d = NotMeasured;
            }
            else
            {
                UpdateNextVehicle();
                nextVehicleFrameCounter.Reset();
                d = NextVehicleDistance();
                if (target != 0f && !boxHit) sleeping = false;
            }
            if (sleeping)
            {
                stuckManager?.MarkSleeping();
                return;
            }
            stuckManager?.MarkWakeUp();
        }
        else
        {
            if (MathF.Abs(v) < 0.01f && (target == 0f || boxHit))
            {
                sleepCounter.Reset();
                sleeping = true;
                stuckSensor.Clear();
                stuckManager?.MarkSleeping();
                UpdateVehicleController(0f, 0f, -1f);
                return;
            }
            if (!preventStuckEventTimer.InProgress() && stuckSensor.Stuck())
            {
                stuckSensor.Clear();
                OnStuck?.Invoke();
                return;
            }
            d = NotMeasured;
        }

        if (nextVehicleFrameCounter.Fetch()) UpdateNextVehicle();
        if (d > 1000f) d = NextVehicleDistance();
        var (steerRemain, angle, steerRoute, steerSegment) = SteerReading(root, r);
        if ((MathF.Abs(angle) > MaxFollowAngle || (MathF.Abs(angle) > MaxSlowFollowAngle && MathF.Abs(v) < SlowFollowSpeed)) && OnFacingAway is not null)
        {
            OnFacingAway.Invoke();
            return;
        }
        var (throttle, brake) = LaneFollowingRules.Speed(v, target, d, angle, steerRemain.X, boxHit, slowSpeed, turn: seeker.Route?.kerbCorner is not null);
        float handbrake = 0f;
        // A forced stop (a police stop, a crash) holds whatever the lane says.
        if (skidBrake is not null && skidBrake.IsBreaking())
        {
            throttle = 0f;
            brake = -1f;
            handbrake = 1f;
        }

        // Something pressed against its way forward, or on a flank by its nose, is in it, seen or not: the rays and the
        // box pass beside a car standing across a turn's sweep, and driving on, a fire truck shoved such a car along
        // the kerb and up onto it; a garbage truck handed to its lane askew pushed one by its nose metres along it.
        // It waits a while before it tries again, or it nudges the thing on a step of throttle at a time.
        // Held so, it counts as stuck as if it pushed, and is sent round what holds it.
        float wanted = throttle;
        if (Touched(TouchHold) && v > -0.1f)
        {
            throttle = 0f;
            brake = -1f;
        }
        // A nudge into what it touched a moment ago makes no way: counted as moving, each nudge started the stuck
        // clock anew, and a truck handed to its lane askew by a car stood nudging it for good.
        float progress = Touched(2f * TouchHold) && MathF.Abs(v) < NudgeSpeed ? 0f : MathF.Abs(v);

        float steer = 0f;
        bool enteredStraight = false;
        if (drivingStraight)
        {
            if (MathF.Abs(steerRemain.X) > MaxStraightOffset || MathF.Abs(angle) > MaxStraightAngle)
            {
                drivingStraight = false;
                controller.UpdateOldRotation();
            }
            else if (MathF.Abs(angle) < MinStraightAngle) SnapYaw(root, steerRoute, steerSegment, steerRemain.X);
        }
        else if (MathF.Abs(angle) < MinStraightAngle && MathF.Abs(steerRemain.X) < MaxStraightOffset)
        {
            drivingStraight = true;
            enteredStraight = true;
            SnapYaw(root, steerRoute, steerSegment, steerRemain.X);
        }
        if (!drivingStraight)
        {
            float c = LaneFollowingRules.SteerCoefficient(v, minSteerAdjustSpeed, maxSteerAdjustSpeed, minSteerAdjustCoeff);
            steer = LaneFollowingRules.Steer(angle, GetAllowedAngle(steerRemain, c), c, steerSmoothnes);
            steer = HoldOffKerbCorner(root, steer);
        }

        stuckSensor.Update(wanted, progress);

        if (enteredStraight || controller.MoveEachFrame() || throttle != lastVerticalInput || brake != lastBrakeInput
            || handbrake != lastHandbrakeInput || MathF.Abs(lastHorizontalInput - steer) > SteerTolerance || controlUpdateTimer.Done())
            Send(throttle, steer, brake, handbrake);

        if (!drivingStraight) controller.SteerHelper();
    }

    /// <summary>
    /// Where the steering point lies against the lane (see <see cref="TrafficRoute.GetSegmentRemainDistance"/>), the heading against
    /// it, and the lane and segment it is on: the seeker's own unless the point lies behind, on an earlier segment of
    /// the lane or on the lane just left.
    /// </summary>
    private (Vector3 Remain, float Angle, TrafficRoute? Route, RoadSegment? Segment) SteerReading(Transform root, Vector3 r)
    {
        var route = seeker!.Route;
        var segment = seeker.RoadSegment;
        if (route is null || segment is null) return (r, 0f, route, segment);
        if (steerPointBehind <= 0f) return (r, route.GetDistanceAngle(segment, root.Forward), route, segment);
        var point = (seeker.referencePoint ?? seeker.Transform).Position - (root.Forward * steerPointBehind);
        var remain = route.GetSegmentRemainDistance(segment, point);
        for (int i = 0; i < RoadsContainer.MaxSegmentsPerRoad && remain.Z > segment.Length; i++)
        {
            var back = route.IsPositive ? segment.previousSegment : segment.nextSegment;
            if (back is null)
            {
                // Only the lane it came from, which ends where this one begins (not the one it left before a respawn).
                if (previousRoute is null || ReferenceEquals(previousRoute, route) || previousRoute.GetEndSegment() is not { } end
                    || Vector3.DistanceSquared(previousRoute.GetEndPosition(), route.GetBeginPosition()) > 1f) break;
                route = previousRoute;
                back = end;
            }
            segment = back;
            remain = route.GetSegmentRemainDistance(segment, point);
        }
        return (remain, route.GetDistanceAngle(segment, root.Forward), route, segment);
    }

    // Through a turn and out of it, until the rear wheels are past the corner it bent round.
    private float HoldOffKerbCorner(Transform root, float steer)
    {
        if (!hasRearWheels || steer == 0f) return steer;
        if ((seeker!.Route?.kerbCorner ?? previousRoute?.kerbCorner) is not { } corner) return steer;
        int side = steer > 0f ? 1 : -1;
        var f = root.Forward;
        var forward = Vector2.Normalize(new Vector2(f.X, f.Z));
        var toCorner = new Vector2(corner.X - root.Position.X, corner.Z - root.Position.Z);
        // Steering away from the corner is always free.
        if (side * Vector2.Dot(toCorner, new Vector2(forward.Y, -forward.X)) <= 0f) return steer;
        var wheel = root.TransformPoint(side > 0 ? rearRightWheel : rearLeftWheel);
        return LaneFollowingRules.HoldsOffCorner(new Vector2(wheel.X, wheel.Z), forward, new Vector2(corner.X, corner.Z), side) ? 0f : steer;
    }

    // The lane's heading, turned a little towards the lane's middle, keeping the car's own pitch and roll.
    private static void SnapYaw(Transform root, TrafficRoute? lane, RoadSegment? segment, float offset)
    {
        if (segment is null || lane is null) return;
        var own = root.EulerAngles;
        float yaw = segment.Rotation.EulerAngles().Y + (lane.polarity == TrafficRoutePolarity.Opposite ? 180f : 0f)
            + LaneFollowingRules.StraightCentringAngle(offset);
        root.Rotation = Mathx.Euler(own.X, yaw, own.Z);
    }
}
