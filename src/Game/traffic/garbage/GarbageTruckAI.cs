using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Modes.Manual;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using Engine.Physics;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// A traffic garbage truck's AI: every 2 s it looks for a full dumpster's approach point within 20 m on the lane it
/// follows, drives to it and then nose to the dumpster with its own low-speed steering, lifts and empties it, backs
/// away and drives on. A dumpster it cannot take in its time, or whose finish it has passed, it gives up.
/// </summary>
public class GarbageTruckAI : Behaviour
{
    public VehicleModesHandler? vehicleModesHandler;
    public AIVehicleModesHandler? aiVehicleModesHandler;
    public ManualVehicleController? manualVehicleController;
    public TargettingVehicleController? targettingVehicleController;
    public CarController? carCtrl;
    public SkidBrake? skidBrake;
    public RoadSeeker? roadSeeker;
    public GarbageTruckManager? garbageTruckManager;
    public ContainerDetectorController? containerDetector;
    public readonly DurationTimer actionDumpsterTimer = new();
    public readonly DurationTimer checkDumpsterTimer = new();
    public readonly DurationTimer liftingDumpsterTimer = new();
    public readonly DurationTimer reversingTimer = new();
    public readonly List<GameObject> containers = new();
    public AIPointController? actualAIPoint;
    public bool collecting;
    public bool canMove = true;
    public float defaultTopSpeed;

    /// <summary>The lift's 3.7 + 3 + 4 s and the stay after it.</summary>
    public const float LiftWait = GarbageSettings.LiftAnimationDelay + GarbageSettings.LiftingDelay + GarbageSettings.EndLiftAnimationDelay + GarbageSettings.AiStayDelay;

    /// <summary>How far behind its rear wheels the truck backing away from a dumpster feels for the far kerb, and stops.</summary>
    public const float BackingKerbMargin = 1.5f;

    /// <summary>How long the brakes hold a truck that stopped backing at the kerb, so it does not roll on over it.</summary>
    public const float BackingStopBrake = 1f;

    /// <summary>How far off the line of the truck's lane a dumpster's approach point and finish may lie for it to pull in from that lane.</summary>
    public const float LaneReach = 1.5f;

    /// <summary>Within this of its lane's direction the truck counts as heading along the lane.</summary>
    public const float AlongLaneAngle = 30f;

    /// <summary>The longest turn from across the street back onto the lane: 90° at the turning speed, and some.</summary>
    public const float PullOutTime = 20f;

    /// <summary>How near the lane's heading and line the truck turning back onto it comes before the lane follower takes over.</summary>
    public const float PullOutAngleTolerance = 2f;

    public const float PullOutOffsetTolerance = 0.25f;

    /// <summary>How far the fork's sensor reaches past the dumpster's contact when the truck stops at it.</summary>
    public const float ForkOverlap = 0.3f;

    /// <summary>The point given up last; not chosen again until the truck has left it behind.</summary>
    public AIPointController? abandonedPoint;

    private readonly DurationTimer backingTimer = new();
    private readonly Collider[] laneBuffer = new Collider[64];
    private readonly DurationTimer pullOutTimer = new();
    private bool containersListed;
    private (float HalfTrack, float Z)? rearWheels;
    private float? forkReach;
    private TrafficRoute? searchedLane;
    private Rigidbody? body;

    public Transform? Target
    {
        get => targettingVehicleController?.TargetTransform;
        set
        {
            if (value is null) targettingVehicleController?.ClearTarget();
            else targettingVehicleController?.SetTarget(value);
            if (aiVehicleModesHandler is null) return;
            if (value is null && aiVehicleModesHandler.Mode == AIVehicleMode.Target) aiVehicleModesHandler.SetMode(AIVehicleMode.Common);
            else if (value is not null && aiVehicleModesHandler.Mode != AIVehicleMode.Target) aiVehicleModesHandler.SetMode(AIVehicleMode.Target);
        }
    }

    protected override void Awake()
    {
        vehicleModesHandler ??= GetComponentInChildren<VehicleModesHandler>(includeInactive: true);
        aiVehicleModesHandler ??= GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true);
        manualVehicleController ??= GetComponentInChildren<ManualVehicleController>(includeInactive: true);
        targettingVehicleController ??= GetComponentInChildren<TargettingVehicleController>(includeInactive: true);
        carCtrl ??= GetComponent<CarController>();
        skidBrake ??= GetComponentInChildren<SkidBrake>(includeInactive: true);
        garbageTruckManager ??= GetComponent<GarbageTruckManager>();
        containerDetector ??= GetComponentInChildren<ContainerDetectorController>(includeInactive: true);
        roadSeeker ??= GetComponentInChildren<RoadSeeker>(includeInactive: true);
        body = GetComponent<Rigidbody>();
        bodyBox = BodyBox.Read(Transform);
        defaultTopSpeed = carCtrl?.m_Topspeed ?? 0f;
        checkDumpsterTimer.Run(GarbageSettings.AiCheckDumpsterDelay);
    }

    protected override void OnDisable() => ReleasePoint();

    protected override void OnDestroy() => ReleasePoint();

    /// <summary>A dumpster's sensor met this truck: reversing straight when it comes in askew.</summary>
    public virtual void CheckDistanceAndRotation()
    {
        var target = Target;
        if (target is null) return;
        if (Vec3.Angle(target.Position - Transform.Position, Transform.Forward) > GarbageSettings.DumpsterAngleTolerance)
            reversingTimer.Run(GarbageSettings.AiReversingDelay);
    }

    /// <summary>The truck has left a dumpster's sensor: backing away is over.</summary>
    public virtual void StopCollect()
    {
        // Only after backing away: the sensor's object goes off and on during a lift.
        if (!collecting || !canMove) return;
        EndBackingAway();
    }

    private void EndBackingAway()
    {
        backingTimer.Stop();
        Inputs(0f, 0f);
        ResetParameters();
        garbageTruckManager?.LiftUp();
        actualAIPoint = null;
        checkDumpsterTimer.Run(GarbageSettings.AiCheckDumpsterDelay);
        // Backed off the dumpster it stands at the kerb, askew or beside its lane's line even when heading along it:
        // handed to the lane follower there, its front wheel went up the kerb as it steered back onto the line.
        StartPullOut();
    }

    /// <summary>How far off its lane's line a truck must stand for its seeker's lane to count as another street's.</summary>
    public const float StaleLaneOffset = 4f;

    /// <summary>How far round the truck looks for a lane when the one its seeker holds lies in another street.</summary>
    public const float LaneSearchRadius = 40f;

    private void StartPullOut()
    {
        Reconnect();
        pullOutTimer.Run(PullOutTime);
        aiVehicleModesHandler?.SetMode(AIVehicleMode.Manual);
    }

    // A truck that drove a while off its lanes (round something, or to a dumpster round a corner) may hold the lane of
    // a street it has left: pulled out onto that one it would creep across the block, followed along it it would
    // chase a point tens of metres away over the pavements. The lane it stands beside, going its way, is taken.
    private void Reconnect()
    {
        if (roadSeeker is null) return;
        if (roadSeeker is { Route: { } lane, RoadSegment: { } segment } && MathF.Abs(lane.GetSegmentRemainDistance(segment, Transform.Position).X) <= StaleLaneOffset) return;
        if (LaneFinder.FindRejoin(this.Physics(), Transform.Position, LaneSearchRadius, Transform.Forward, laneBuffer, out var found, out var route, out _))
            roadSeeker.Connect(found, route);
    }

    private void BackToLane()
    {
        pullOutTimer.Stop();
        Inputs(0f, 0f);
        aiVehicleModesHandler?.SetMode(AIVehicleMode.Common);
    }

    // Held on the brakes, the truck turns back onto its lane's heading and creeps sideways onto its line, as it
    // turned onto the finish: a 9 m truck across a 12 m street has no room to drive round onto it, and the lane
    // follower's wider arc would put its front wheels on the kerb it faces.
    private void PullOut()
    {
        if (pullOutTimer.Done() || roadSeeker is not { Route: { } lane })
        {
            BackToLane();
            return;
        }
        var from = Transform.Position;
        var onLane = lane.GetClosestPosition(from, out var segment);
        if (segment is null)
        {
            BackToLane();
            return;
        }
        var along = Vector3.Normalize(Level(lane.IsPositive ? segment.Forward : -segment.Forward));
        var offset = Level(onLane - from);
        if (Vec3.Angle(Level(Transform.Forward), along) <= PullOutAngleTolerance && offset.Length() <= PullOutOffsetTolerance)
        {
            BackToLane();
            return;
        }
        aiVehicleModesHandler?.SetMode(AIVehicleMode.Manual);
        Inputs(0f, 0f);
        skidBrake?.ForceBrake(Time.FixedDeltaTime * 2f);
        float dt = Time.FixedDeltaTime;
        float step = GarbageSettings.AiMaxMovementSpeedToDumpster * dt;
        var position = offset.Length() <= step ? from + offset : from + (Vector3.Normalize(offset) * step);
        var rotation = Quat.RotateTowards(Transform.Rotation, Mathx.LookRotation(along), GarbageSettings.AiMaxRotateSpeedToDumpster * dt);
        position = position with { Y = from.Y };
        // With a car beside its nose, turning swings the nose into it while sliding onto the line takes it away: the
        // truck takes what part of the step it can, or it stood there till its time ran out.
        if (!CreepTo(position, rotation) && !CreepTo(position, Transform.Rotation)) CreepTo(from, rotation);
    }

    private bool KerbBehind()
    {
        var local = WheelPoints;
        if (local.Length == 0) return false;
        rearWheels ??= (local.Max(p => MathF.Abs(p.X)), local.Min(p => p.Z));
        return KerbProbe.RaisedBehind(Transform, rearWheels.Value.HalfTrack, rearWheels.Value.Z, BackingKerbMargin, 1 << Layers.Ground);
    }

    // The wheels' positions in the truck's frame, read once: the kerb behind and the creeping steps feel under them.
    private Vector3[] WheelPoints => wheelPoints ??= GameObject.GetComponentsInChildren<WheelCollider>(true).Select(w => Transform.InverseTransformPoint(w.Transform.Position)).ToArray();

    private void ListContainers()
    {
        containersListed = true;
        var found = new List<GameObject>();
        ServiceLocator.GetSceneObjects(Tags.Dumpster, found);
        containers.AddRange(found.Where(o => string.Equals(o.Name, GarbageSettings.AiPointName, StringComparison.Ordinal)));
    }

    private void FindTarget()
    {
        if (!containersListed) ListContainers();
        if (abandonedPoint is not null && (!abandonedPoint.Alive() || Flat(abandonedPoint.Transform.Position, Transform.Position) > GarbageSettings.AiCheckDistance)) abandonedPoint = null;
        foreach (var point in containers)
        {
            if (!point.Alive() || !point.ActiveInHierarchy) continue;
            if (Vector3.Distance(point.Transform.Position, Transform.Position) > GarbageSettings.AiCheckDistance) continue;
            var container = point.GetComponentInParent<ContainerParameters>();
            var ai = point.GetComponent<AIPointController>();
            if (container is null || ai is null || ai.IsFull || !container.IsFull || container.PhysicActivated) continue;
            if (ReferenceEquals(ai, abandonedPoint) || !CanPullIn(ai)) continue;
            actualAIPoint = ai;
            ai.IsFull = true;
            Target = point.Transform;
            actionDumpsterTimer.Run(GarbageSettings.AiActionCollectDelay);
            return;
        }
    }

    // The truck pulls in to a dumpster from the kerb lane in front of it only: the approach point and the finish lie
    // on the lane it follows, the finish far enough ahead to slow down for the turn. From the far lane, or from a
    // street round the corner, the way to the finish crosses the oncoming lane or the corner's sidewalk.
    private bool CanPullIn(AIPointController point)
    {
        if (roadSeeker is not { Route: { } lane } || point.finish is not { } finish) return false;
        var approach = lane.GetClosestPosition(point.Transform.Position, out var approachSegment);
        var end = lane.GetClosestPosition(finish.Position, out var finishSegment);
        var here = lane.GetClosestPosition(Transform.Position, out var truckSegment);
        if (approachSegment is null || finishSegment is null || truckSegment is null) return false;
        if (Flat(approach, point.Transform.Position) > LaneReach || Flat(end, finish.Position) > LaneReach) return false;
        float ahead = lane.GetSeekDistance(finishSegment, finish.Position) - lane.GetSeekDistance(truckSegment, here);
        float speed = body is null ? 0f : MathF.Max(0f, Vector3.Dot(body.Velocity, Transform.Forward));
        // The pick's brake lasts a second; at a stand the turn begins 7 m short of the finish.
        return ahead >= GarbageSettings.AiDistanceForReversing + speed;
    }

    // Drops the dumpster and remembers it: nose to it the truck backs away first, along its lane it drives straight on.
    private void GiveUp()
    {
        abandonedPoint = actualAIPoint;
        if (!AlongLane())
        {
            GoBack();
            return;
        }
        ResetParameters();
        ReleasePoint();
        canMove = true;
        garbageTruckManager?.LiftUp();
        checkDumpsterTimer.Run(GarbageSettings.AiCheckDumpsterDelay);
        if (LinedUp(roadSeeker, Transform)) BackToLane();
        else StartPullOut();
    }

    /// <summary>Within this of its lane's line, and <see cref="LinedUpAngle"/> of its heading, the truck is back on its lane.</summary>
    public const float LinedUpOffset = 1f;

    public const float LinedUpAngle = 15f;

    /// <summary>Whether the vehicle stands on the line of the lane its seeker holds, heading along it.</summary>
    public static bool LinedUp(RoadSeeker? seeker, Transform vehicle)
    {
        if (seeker is not { Route: { } lane, RoadSegment: { } segment }) return false;
        float offset = MathF.Abs(lane.GetSegmentRemainDistance(segment, vehicle.Position).X);
        return offset <= LinedUpOffset && MathF.Abs(lane.GetDistanceAngle(segment, vehicle.Forward)) <= LinedUpAngle;
    }

    private bool AlongLane() =>
        roadSeeker is { Route: { } lane, RoadSegment: { } segment } && MathF.Abs(lane.GetDistanceAngle(segment, Transform.Forward)) <= AlongLaneAngle;

    private void ResetParameters()
    {
        if (carCtrl is not null) carCtrl.m_Topspeed = defaultTopSpeed;
        collecting = false;
        liftingDumpsterTimer.Stop();
        actionDumpsterTimer.Stop();
        Target = null;
    }

    private void ReleasePoint()
    {
        if (actualAIPoint.Alive()) actualAIPoint!.IsFull = false;
        actualAIPoint = null;
    }

    private void GoBack()
    {
        ResetParameters();
        ReleasePoint();
        Target = null;
        collecting = true;
        canMove = true;
        aiVehicleModesHandler?.SetMode(AIVehicleMode.Manual);
        Inputs(-1f, 0f);
        backingTimer.Run(GarbageSettings.AiReversingDelay);
    }

    private void Inputs(float vertical, float horizontal)
    {
        if (manualVehicleController is null) return;
        manualVehicleController.VerticalInput = vertical;
        manualVehicleController.HorizontalInput = horizontal;
    }

    protected override void FixedUpdate()
    {
        if (vehicleModesHandler is { mode: VehicleMode.Player })
        {
            if (Target is not null || collecting || actualAIPoint is not null || pullOutTimer.Running())
            {
                ResetParameters();
                ReleasePoint();
                pullOutTimer.Stop();
                canMove = true;
            }
            return;
        }
        if (vehicleModesHandler is not { mode: VehicleMode.AI })
        {
            if (actualAIPoint is not null) ReleasePoint();
            return;
        }
        if (pullOutTimer.Running())
        {
            PullOut();
            return;
        }
        // Nose to a dumpster the truck stands across the street, its rear towards the far kerb: it backs away until
        // the kerb comes up behind its rear wheels, not blindly for the whole time, or they go onto the far sidewalk.
        if (collecting && canMove && backingTimer.InProgress() && KerbBehind())
        {
            skidBrake?.ForceBrake(BackingStopBrake);
            EndBackingAway();
        }
        if (collecting && canMove && backingTimer.Done()) EndBackingAway();
        // Many approach points lie a few metres into their lane, which a truck that has just turned onto it passes
        // between two looks: it looks again as it comes onto a new lane.
        bool newLane = roadSeeker?.Route is { } route && !ReferenceEquals(route, searchedLane) && checkDumpsterTimer.Running() && Target is null;
        if (checkDumpsterTimer.Done() || newLane)
        {
            searchedLane = roadSeeker?.Route;
            checkDumpsterTimer.Run(GarbageSettings.AiCheckDumpsterDelay);
            if (Target is null) FindTarget();
            if (Target is null)
            {
                checkDumpsterTimer.Run(GarbageSettings.AiCheckDumpsterDelay);
                return;
            }
            skidBrake?.ForceBrake(1f);
            garbageTruckManager?.LiftDown();
            checkDumpsterTimer.Stop();
        }
        if (actionDumpsterTimer.Done() && !collecting && Target is not null)
        {
            GiveUp();
            return;
        }
        var target = Target;
        if (target is null) return;
        if (reversingTimer.Done()) reversingTimer.Stop();
        if (liftingDumpsterTimer.Done())
        {
            GoBack();
            return;
        }
        float h = Flat(Transform.Position, target.Position);
        if (actualAIPoint.Alive() && ReferenceEquals(target, actualAIPoint!.finish) && canMove)
        {
            // The finish faces the dumpster across the lane while the truck arrives along it: the last metres are a
            // slow turn onto the finish, or the fork would reach the finish beside the dumpster, not in front of it.
            // While it turns, the dumpster's side points are as near as the finish, so they only count once it is square.
            bool turning = h <= GarbageSettings.AiDistanceForReversing && !SquareTo(target);
            // Behind or beside the dumpster, or past the finish before the turn, the way round to its front would
            // cross a sidewalk or the oncoming lane: the truck gives it up rather than going round again.
            bool pastIt = Closer(actualAIPoint.virtualBack, target)
                || (!turning && h <= GarbageSettings.AiDistanceForReversing && (Closer(actualAIPoint.virtualLeft, target) || Closer(actualAIPoint.virtualRight, target)))
                || (h > GarbageSettings.AiDistanceForReversing && Vec3.Angle(target.Position - Transform.Position, Transform.Forward) > GarbageSettings.AngleToleranceToVirtualMove);
            if (pastIt)
            {
                GiveUp();
                return;
            }
            if (turning)
            {
                TurnOntoFinish(target);
            }
            else
            {
                GoTarget(target);
                RotateToDumpster(target);
            }
            if (h <= GarbageSettings.DistanceBetweenAiAndDumpster && containerDetector?.ActualContainer is not null && !collecting) StartCollect(target);
            return;
        }
        if (h <= GarbageSettings.DistanceBetweenAiAndAiPoint && target.Name == GarbageSettings.AiPointName && target.Parent?.GetComponent<ContainerParameters>() is not null
            && actualAIPoint.Alive() && actualAIPoint!.finish is { } finish && !collecting)
        {
            Target = finish;
            if (carCtrl is not null) carCtrl.m_Topspeed = GarbageSettings.AiMaxSpeedToDumpster;
            skidBrake?.ForceBrake(1f);
        }
    }

    private bool Closer(Transform? point, Transform finish) =>
        point is not null && Flat(Transform.Position, point.Position) <= Flat(Transform.Position, finish.Position);

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private void GoTarget(Transform target)
    {
        var to = target.Position - Transform.Position;
        float a = Vec3.Angle(to, Transform.Forward);
        float s = Vec3.SignedAngle(to, Transform.Forward, Vector3.UnitY);
        float d = Flat(Transform.Position, target.Position);
        float m = MathF.Max(1f, carCtrl?.m_MaximumSteerAngle ?? 30f);
        aiVehicleModesHandler?.SetMode(AIVehicleMode.Manual);
        if (reversingTimer.InProgress() && KerbBehind())
        {
            reversingTimer.Stop();
            Inputs(0f, 0f);
            skidBrake?.ForceBrake(BackingStopBrake);
        }
        else if (reversingTimer.InProgress())
        {
            Inputs(-1f, -Math.Clamp(a, -m, m) / m);
        }
        else if (d > GarbageSettings.AiDistanceForReversing)
        {
            Inputs(1f, a > GarbageSettings.AiDumpsterAngleTolerance ? (s < 0f ? 1f : -1f) * Math.Clamp(a, 0f, m) / m : 0f);
        }
        else if (a > GarbageSettings.AiDumpsterAngleTolerance)
        {
            Inputs(-1f, -Math.Clamp(a, 0f, m) / m);
            reversingTimer.Run(GarbageSettings.AiReversingDelay);
        }
        else if (ForkAtDumpster())
        {
            // The fork reaches across the kerb: on, the front wheels would climb it. The lift starts once the
            // sensor has the dumpster; without it the truck waits here until it gives up.
            Inputs(0f, 0f);
            skidBrake?.ForceBrake(Time.FixedDeltaTime * 2f);
        }
        else
        {
            Inputs(1f, 0f);
        }
    }

    // How far ahead of the truck's root its fork takes a dumpster: the front of the sensor at the fork, read off the
    // model once.
    private float ForkReach()
    {
        if (forkReach is { } known) return known;
        float reach = 0f;
        if (containerDetector is not null)
        {
            var box = containerDetector.GetComponent<BoxCollider>();
            var front = containerDetector.Transform.TransformPoint((box?.Center ?? Vector3.Zero) + new Vector3(0f, 0f, (box?.Size.Z ?? 0f) / 2f));
            reach = Transform.InverseTransformPoint(front).Z;
        }
        forkReach = reach;
        return reach;
    }

    private bool ForkAtDumpster()
    {
        var container = actualAIPoint?.GetComponentInParent<ContainerParameters>();
        if (container is null || ForkReach() <= 0f) return false;
        var contact = container.contactCollider.Alive() ? container.contactCollider!.Transform.Position : container.Transform.Position;
        float ahead = Vector3.Dot(Level(contact - Transform.Position), Vector3.Normalize(Level(Transform.Forward)));
        return ahead <= ForkReach() - ForkOverlap;
    }

    /// <summary>How far short of the finish the truck ends its turn, so that it drives the last of the way fork first.</summary>
    public const float TurnStandOff = 1.5f;

    private bool SquareTo(Transform finish) =>
        Vec3.Angle(Level(Transform.Forward), Level(finish.Forward)) <= GarbageSettings.AiDumpsterAngleTolerance;

    private static Vector3 Level(Vector3 v) => v with { Y = 0f };

    private BodyBox? bodyBox;
    private Vector3[]? wheelPoints;

    /// <summary>
    /// Held on its brakes the truck creeps by setting its pose, which goes through whatever stands there: a step that
    /// would put its body into another vehicle, or a wheel on the road up a kerb, is not taken (false), and the truck
    /// waits (its pull-out and its dumpster each give up in time). Set through them, the truck slid a sleeping car
    /// sideways onto the kerb, and a truck pulling out 6 m beside its lane slid its wheels up the corner of a block.
    /// </summary>
    internal bool CreepTo(Vector3 position, Quaternion rotation)
    {
        if (bodyBox?.VehicleAt(position, rotation) == true) return false;
        if (KerbProbe.RaisesWheels(Transform, WheelPoints, position, rotation, 1 << Layers.Ground)) return false;
        Transform.SetPositionAndRotation(position, rotation);
        return true;
    }

    // Held on the brakes, the truck creeps to a stand short of the finish and turns onto the finish's heading.
    private void TurnOntoFinish(Transform finish)
    {
        aiVehicleModesHandler?.SetMode(AIVehicleMode.Manual);
        Inputs(0f, 0f);
        skidBrake?.ForceBrake(Time.FixedDeltaTime * 2f);
        reversingTimer.Stop();
        float dt = Time.FixedDeltaTime;
        var stand = finish.Position - (Vector3.Normalize(Level(finish.Forward)) * TurnStandOff);
        var from = Transform.Position;
        var offset = Level(stand - from);
        float step = GarbageSettings.AiMaxMovementSpeedToDumpster * dt;
        var position = offset.Length() <= step ? from + offset : from + (Vector3.Normalize(offset) * step);
        var rotation = Quat.RotateTowards(Transform.Rotation, Mathx.LookRotation(Level(finish.Forward)), GarbageSettings.AiMaxRotateSpeedToDumpster * dt);
        CreepTo(position with { Y = from.Y }, rotation);
    }

    // Slides the truck sideways onto the dumpster's line and turns it square, a little each step.
    private void RotateToDumpster(Transform target)
    {
        float dt = Time.FixedDeltaTime;
        var local = target.InverseTransformPoint(Transform.Position);
        float step = GarbageSettings.AiMaxMovementSpeedToDumpster * dt;
        local.X = local.X > 0f ? MathF.Max(0f, local.X - step) : MathF.Min(0f, local.X + step);
        var position = target.TransformPoint(local);
        var look = target.Position - position;
        look.Y = 0f;
        var rotation = look.LengthSquared() > 1e-6f
            ? Quat.RotateTowards(Transform.Rotation, Mathx.LookRotation(look), GarbageSettings.AiMaxRotateSpeedToDumpster * dt)
            : Transform.Rotation;
        CreepTo(position with { Y = Transform.Position.Y }, rotation);
    }

    private void StartCollect(Transform target)
    {
        skidBrake?.ForceBrake(LiftWait);
        var container = target.Parent?.GetComponentInParent<ContainerParameters>() ?? actualAIPoint?.GetComponentInParent<ContainerParameters>();
        garbageTruckManager?.SetActualContainer(container);
        garbageTruckManager?.Collect();
        liftingDumpsterTimer.Run(LiftWait);
        aiVehicleModesHandler?.SetMode(AIVehicleMode.Manual);
        Inputs(0f, 0f);
        collecting = true;
        canMove = false;
    }
}
