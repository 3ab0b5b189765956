/*
 * Runs the rope from shot to release, with its state held in the animator flags PullToRope and
 * PullRope, which Running() reads. Run classifies the stored hit and either starts a flight or,
 * through StartReel, takes hold of something to pull. From then on Control, driven with the frame
 * time, handles arrival, cancelling, the drawn line and the body's turn, while FixedUpdate moves
 * the hero or steers the pulled body. Every ending goes through Stop, which clears both flags,
 * gives gravity back and drops the pulled object. After a flight Stop also leaves a turn pending,
 * so Control must keep being called until FixingRotation is false.
 */
using System.Numerics;
using App.Player.Definition;
using App.Player.Rope;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's rope: shot at the point under the crosshair, it either carries the hero there head first (to grab
/// the wall or land with a roll), or reels in what it hit: a person, a street vehicle or its rider, or throws a
/// car toward him.
/// </summary>
public sealed class RopeController : Behaviour, IRopeModule
{
    /// <summary>
    /// Measured in Control from the head, not the feet, to the hit point.
    /// </summary>
    public const float ArrivalDistance = 0.5f;
    /// <summary>
    /// Serves twice in FlightStep: it is the limit under which a flight stays slow from start to
    /// end, and it scales how fast a longer flight loses speed.
    /// </summary>
    public const float ShortFlightDistance = 7f;
    public const float ShortFlightSpeed = 8f;
    public const float FlightStartSpeed = 50f;
    public const float VehicleStopDistance = 5f;
    public const float ThrowSpeed = 13f;
    /// <summary>
    /// A thrown vehicle is not steered while this time runs; when it is over, Control ends the
    /// rope.
    /// </summary>
    public const float FakePullSeconds = 0.7f;
    public const float PersonDamage = 5f;

    /// <summary>The flight's current speed; the speed lines read it.</summary>
    public float pullToRopeSpeed;

    public float pullHumanSpeed = 30f;
    public float pullStreetVehicleSpeed = 10f;
    public RopePullCurve? pullCurve;
    /// <summary>
    /// Has to be set above zero, since TryFindTargetPosition accepts only targets strictly nearer
    /// than this.
    /// </summary>
    public float maxTargetDistance;
    public AudioSource? ropeAudioSource;
    public AudioClip?[] ropeClips = Array.Empty<AudioClip?>();
    public Transform? ropeOuterPosition;
    public Transform? headPosition;
    public Transform? bodyCenter;
    /// <summary>
    /// Degrees per second; at 100, a turn of 90 degrees takes about 0.9 seconds.
    /// </summary>
    public float rotationSpeed = 100f;

    private Rigidbody? _rigidbody;
    private PlayerAnimatorHandler? animatorHandler;
    private RagdollHelper? ragdollHelper;
    private CharacterRotator? characterRotator;
    public LineRenderer? lineRenderer;
    private VirtualTarget? virtualTarget;
    private Health? health;
    /// <summary>
    /// Kept after Stop, so Run() without an argument shoots at the last stored target again.
    /// </summary>
    private RayHit hit;
    /// <summary>
    /// Holds the hips of a person or the root of a vehicle. The pull-start handlers set it as a
    /// side effect and StartReel reads it afterwards, so null there means there is nothing to pull.
    /// </summary>
    private Transform? pullingBoneTransform;
    private Rigidbody? pullingBoneRigidbody;
    private float pullRopeStopDistance;
    private float pullRopeSpeed;
    /// <summary>
    /// Control sets this just before Stop when the head reaches a climbable wall, and Stop then
    /// picks the wall as the direction to turn to. Control clears it on each call while the rope
    /// runs, so any other ending turns the body back upright.
    /// </summary>
    private bool fixRotationAroundHead;
    private Quaternion beforeRunRotation = Quaternion.Identity;
    private Quaternion targetRotation = Quaternion.Identity;
    private Transform? rotationPoint;
    private readonly DurationTimer rotationDelayTimer = new();
    private readonly DurationTimer fakePullTimer = new();
    /// <summary>
    /// Slowdown progress of a flight. It stays exactly 0 for a flight that began short, and
    /// FlightStep uses that to tell such a flight from a long one nearing its end.
    /// </summary>
    private float t;
    private float distance;

    private bool virtualTargetLooked;
    /// <summary>
    /// Decided once in Awake. PlayThrowSound relies on it to know that the source and at least one
    /// clip exist.
    /// </summary>
    private bool silent;

    /// <summary>The body is being turned back (or into the wall) after a flight; the climb waits for it.</summary>
    public bool FixingRotation { get; private set; }

    /// <summary>The rope's target, the stored hit.</summary>
    public RayHit Target => hit;

    /// <summary>Where the speed lines look while the rope pulls: its target's point, else the hero himself.</summary>
    public Vector3 particleDir => Running() ? hit.Point : Transform.Position;

    /// <summary>What is being reeled in or thrown, or null.</summary>
    public Transform? PullingTransform => pullingBoneTransform;

    public float PullRopeStopDistance => pullRopeStopDistance;

    public Quaternion BeforeRunRotation => beforeRunRotation;

    /// <summary>
    /// Reports incomplete setup by warning instead of failing, and puts a usable value in place
    /// where it can. After it has run, pullCurve is not null, which StartReel depends on.
    /// </summary>
    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
        characterRotator = this.GetComponentSafe<CharacterRotator>();
        health = this.GetComponentSafe<Health>();
        string path = GameObject.GetFullPath();
        // Written as a negated comparison so that NaN is caught along with zero and negative
        // values.
        if (!(maxTargetDistance > 0f)) Log.Warning("'{0}' has a rope reach of {1} m; the rope never finds a target.", path, maxTargetDistance);
        if (pullCurve is null)
        {
            pullCurve = new RopePullCurve();
            Log.Warning("'{0}' has no pull curve; a person reeled in stops {1} m from the hand.", path, RopePullCurve.FallbackStopDistance);
        }
        else if (pullCurve.Repair() is { } fault)
        {
            Log.Warning("'{0}': the rope's pull curve {1}.", path, fault);
        }
        bool anyClip = Array.Exists(ropeClips ?? Array.Empty<AudioClip?>(), c => c is not null);
        silent = ropeAudioSource is null || !anyClip;
        if (silent) Log.Warning("'{0}' has no rope sound (clips or audio source missing); the rope is silent.", path);
        if (lineRenderer is not null) lineRenderer.Enabled = false;
    }

    // ---- the module -----------------------------------------------------------------------------

    public bool TryFindTargetPosition(out RayHit found)
    {
        // The virtual target is cached and looked up again only once it is no longer alive. When
        // something is hit but lies out of reach, the method returns false yet still fills in the
        // hit, so callers must go by the return value.
        found = default;
        if (!virtualTarget.Alive())
        {
            if (virtualTargetLooked) virtualTarget = ServiceLocator.Get<VirtualTarget>(false);
            else
            {
                virtualTargetLooked = true;
                virtualTarget = ServiceLocator.Get<VirtualTarget>();
            }
            if (!virtualTarget.Alive()) return false;
        }
        if (!virtualTarget!.Hitting) return false;
        found = virtualTarget.Hit;
        return Vector3.Distance(virtualTarget.Transform.Position, Transform.Position) < maxTargetDistance;
    }

    /// <summary>
    /// The hit has to be stored first, because everything in Run() reads it from the field.
    /// </summary>
    public void Run(RayHit target)
    {
        hit = target;
        Run();
    }

    public void Run()
    {
        // Without the animator the rope has no place for its state, and without the body it cannot
        // move the hero, so nothing starts.
        if (animatorHandler is null || _rigidbody is null) return;
        var action = ChooseAction(out var found, out var vehicle);
        bool flying = action == RopeAction.Fly;
        if (flying)
        {
            // This flag alone makes Running() true; the flight itself begins once the animator has
            // entered the matching state.
            animatorHandler.PullToRope = true;
            SetLineEnd(1, hit.Point);
        }
        else if (!StartReel(action, found, vehicle))
        {
            // Nothing could be reeled or thrown: the rope ends as soon as it began.
            return;
        }

        // From here on the rope has surely started. A reel that failed has returned above, leaving
        // the hero's velocity, facing and roll as they were.
        _rigidbody.Velocity = Vector3.Zero;
        if (lineRenderer is not null) lineRenderer.Enabled = true;
        // Only the heading is turned toward the target. A hit straight above or below leaves
        // almost no flat direction, and normalizing that would give NaN, so the hero then keeps
        // his facing.
        var flat = hit.Point - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        animatorHandler.Roll = false;
        characterRotator?.Interrupt();

        if (flying)
        {
            // Gravity would pull against the positions FlightStep writes; Stop turns it back on.
            _rigidbody.UseGravity = false;
            t = 0f;
            // Stands until the first flight step computes its own speed.
            pullToRopeSpeed = 20f;
            // Saved after the hero has turned to the target and before he tilts, so after the
            // flight he stands upright facing the way he flew.
            beforeRunRotation = Transform.Rotation;
            // Control holds the tilt back for this tenth of a second.
            rotationDelayTimer.Run(0.1f);
            float yaw = Transform.Rotation.EulerAngles().Y;
            // The angle between straight up and the target becomes the forward tilt that points
            // the head at it: 0 for a target overhead, 45 for one halfway up, 90 for one at the
            // same height, where the hero flies lying flat.
            float pitch = Vec3.Angle(Vector3.UnitY, hit.Point - Transform.Position);
            targetRotation = Mathx.Euler(pitch, yaw, 0f);
            FixingRotation = true;
            rotationPoint = bodyCenter ?? Transform;
            fixRotationAroundHead = false;
        }

        PlayThrowSound();
    }

    public bool Running() => animatorHandler is not null && (animatorHandler.PullToRope || animatorHandler.PullRope);

    /// <summary>
    /// Does nothing when the rope is not running, so it can be called twice. The flight branch has
    /// to come before the flags are cleared, because PullToRope tells it that there is a rotation
    /// to undo.
    /// </summary>
    public void Stop()
    {
        if (!Running()) return;
        var animator = animatorHandler!;
        if (animator.PullToRope)
        {
            if (fixRotationAroundHead)
            {
                // The flattened reverse of the wall's normal makes the hero face the wall. Turning
                // about the head keeps the head at the point it reached while the legs swing down.
                var into = new Vector3(-hit.Normal.X, 0f, -hit.Normal.Z);
                targetRotation = into.LengthSquared() > 1e-8f ? Mathx.LookRotation(Vector3.Normalize(into), Vector3.UnitY) : beforeRunRotation;
                rotationPoint = headPosition ?? bodyCenter ?? Transform;
            }
            else
            {
                targetRotation = beforeRunRotation;
                rotationPoint = bodyCenter ?? Transform;
            }
            FixingRotation = true;
        }
        animator.PullToRope = false;
        animator.PullRope = false;
        if (lineRenderer is not null) lineRenderer.Enabled = false;
        if (_rigidbody is not null) _rigidbody.UseGravity = true;
        pullingBoneTransform = null;
        pullingBoneRigidbody = null;
        // A timer left over from a throw would otherwise keep the next reel from being steered, or
        // end it early.
        fakePullTimer.Stop();
    }

    /// <summary>
    /// Advances the rope by one frame. It returns a non-default result only in the frame the head
    /// arrives: true for a wall to grab, false for a landing with a roll.
    /// </summary>
    public RopeResult Control(bool ropeButtonPressedDown, bool climbEnabled)
    {
        if (animatorHandler is null) return default;
        if (ragdollHelper?.Ragdolled == true)
        {
            if (Running() || FixingRotation)
            {
                // Stop requests a turn back after a flight, so the flag must be cleared after it,
                // or the rope would go on rotating a body that is now a ragdoll.
                Stop();
                FixingRotation = false;
            }
            return default;
        }

        // Comes before the Running check because the turn back happens after Stop, when the rope
        // no longer runs.
        if (FixingRotation && !rotationDelayTimer.InProgress()) TurnTowardTarget(Time.DeltaTime);

        if (!Running()) return default;
        fixRotationAroundHead = false;
        bool flightState = animatorHandler.PullToRopeState.Running;
        bool reelState = animatorHandler.PullRopeState.Running;
        // A press counts only once the animator is in one of the two rope states, so a press that
        // comes while the throw is still starting does not cancel it.
        if (ropeButtonPressedDown && (flightState || reelState))
        {
            Stop();
            return default;
        }
        if (flightState)
        {
            if (Vector3.Distance(HeadPosition, hit.Point) <= ArrivalDistance)
            {
                // An upright wall has a normal with Y near 0 and passes; a floor has 1 and leads
                // to the roll. For a unit normal, 0.3 means a surface steeper than about 73
                // degrees.
                bool wall = climbEnabled && hit.Collider.Alive() && hit.Collider!.GameObject.Layer == Layers.Climbable && hit.Normal.Y < 0.3f;
                RopeResult result;
                if (wall)
                {
                    fixRotationAroundHead = true;
                    result = new RopeResult(true, hit);
                }
                else
                {
                    animatorHandler.Roll = true;
                    result = new RopeResult(false, hit);
                }
                // Must follow the choice above, since Stop reads fixRotationAroundHead to pick the
                // final rotation.
                Stop();
                return result;
            }
            SetLineEnd(0, HandPosition);
            return default;
        }
        // The flag is set but the animator has not reached the reel state yet, so just the hand's
        // end of the line is moved.
        if (!reelState)
        {
            SetLineEnd(0, HandPosition);
            return default;
        }
        // The pull ends when the object is gone, when a throw has had its time, or when the object
        // is close enough to the hand. The check for a live object comes first and protects the
        // distance check.
        if (!pullingBoneTransform.Alive() || fakePullTimer.Done()
            || Vector3.Distance(HandPosition, pullingBoneTransform!.Position) <= pullRopeStopDistance)
        {
            Stop();
            return default;
        }
        SetLineEnd(0, HandPosition);
        SetLineEnd(1, pullingBoneTransform.Position);
        return default;
    }

    // ---- each physics step ----------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (!Running()) return;
        if (health is not null && health.Dead())
        {
            Stop();
            return;
        }
        float step = Time.FixedDeltaTime;
        // A reeled body gets its velocity overwritten each step so that it heads for the hand's
        // current position. A thrown vehicle is left out while fakePullTimer runs, so it keeps the
        // velocity of its throw; a kinematic body is not driven.
        if (animatorHandler!.PullToRopeState.Running) FlightStep(step);
        else if (animatorHandler.PullRopeState.Running && !fakePullTimer.Running() && pullingBoneTransform.Alive()
                 && pullingBoneRigidbody.Alive() && !pullingBoneRigidbody!.IsKinematic)
        {
            var toHand = (HandPosition - pullingBoneTransform!.Position).SafeNormalized();
            pullingBoneRigidbody.Velocity = toHand * pullRopeSpeed;
        }
    }

    private void FlightStep(float step)
    {
        var head = HeadPosition;
        distance = Vector3.Distance(head, hit.Point);
        // Moving the root to the hit point minus this offset puts the head, not the feet, on the
        // target.
        var offset = head - Transform.Position;
        if (distance <= 0.001f)
        {
            // Already there: a division by the remaining distance would give NaN.
            Transform.Position = hit.Point - offset;
            return;
        }
        // A flight that starts under 7 m leaves t at 0 and keeps 8 m/s throughout. Any other
        // flight raises t, and this branch then stays closed even when the remaining distance
        // drops below 7 m.
        if (distance < ShortFlightDistance && distance > 0.1f && t == 0f) pullToRopeSpeed = ShortFlightSpeed;
        else
        {
            // The slowdown grows as the target nears. At 35 m with a step of 0.02 s, t rises by 7
            // / 35 * 0.02 = 0.004, which takes the speed from 50 to about 49.8; at 7 m the same
            // step adds 0.02.
            t += ShortFlightDistance / distance * step;
            pullToRopeSpeed = Mathx.Lerp(FlightStartSpeed, ShortFlightSpeed, t);
        }
        var goal = hit.Point - offset;
        // The root is as far from its goal as the head is from the hit, so this fraction moves the
        // hero by speed times step in metres. The cap at 1 keeps him from overshooting.
        float fraction = MathF.Min(1f, pullToRopeSpeed * step / distance);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, fraction);
    }

    // ---- the target -----------------------------------------------------------------------------

    /// <summary>Classifies the stored hit and answers what to do with it.</summary>
    private RopeAction ChooseAction(out WhoIsResult found, out VehicleComponents? vehicle)
    {
        vehicle = null;
        // A hit whose collider is gone, or is nothing the rope can pull, counts as plain scenery
        // and means a flight.
        found = hit.Collider.Alive() ? WhoIs.Resolve(hit.Collider!, WhoIs.Masks.PullableByRope, null) : WhoIsResult.Empty;
        if (found.IsEmpty) return RopeAction.Fly;
        // An enemy with a parent may be sitting in or on a vehicle. If his topmost object resolves
        // to one, the vehicle becomes the target and its driver is dealt with there; otherwise he
        // stays the target.
        if (found.Compare(WhoIs.Entities.RagdollableEnemy) && found.transform!.Parent is not null)
        {
            var seat = WhoIs.ResolveSceneObject(found.transform.Root.GameObject, WhoIs.Masks.AllVehicles, null);
            if (!seat.IsEmpty) found = seat;
        }
        float d = Vector3.Distance(Transform.Position, found.transform!.Position);
        RopeTargetKind kind;
        // Street vehicles are tested before the general vehicle case, and whatever matches neither
        // is treated as a person.
        if (found.Compare(WhoIs.Masks.AllStreetVehicles)) kind = RopeTargetKind.StreetVehicle;
        else if (found.Compare(WhoIs.Entities.Vehicle)) kind = RopeTargetKind.Vehicle;
        else kind = RopeTargetKind.Person;
        if (kind != RopeTargetKind.Person) vehicle = found.sceneObject!.GetComponent<VehicleComponents>();
        // A vehicle without components still needs a type for the rules: a bicycle stands in for a
        // street vehicle, a car for the rest.
        var type = vehicle?.type ?? (kind == RopeTargetKind.StreetVehicle ? VehicleType.Bicycle : VehicleType.Car);
        return RopeTargetRules.Choose(kind, d, type, vehicle?.driver.Alive() == true);
    }

    /// <summary>Starts a reel-in or throw; false when there turned out to be nothing to pull.</summary>
    private bool StartReel(RopeAction action, WhoIsResult found, VehicleComponents? vehicle)
    {
        // A ragdoll as the answer means a person is pulled, either the target himself or a rider
        // or driver just kicked off. Null means the vehicle in pullingBoneTransform is pulled, if
        // the handler left one there.
        RagdollHelper? ragdoll = action switch
        {
            RopeAction.ReelPerson => found.sceneObject!.GetComponent<RagdollHelper>(),
            RopeAction.ReelStreetVehicle or RopeAction.ReelStreetVehicleRider => HandleStreetVehiclePullStart(found, vehicle),
            _ => HandleVehiclePullStart(found, vehicle),
        };
        if (action == RopeAction.ReelPerson && ragdoll is not null) ragdoll.Ragdolled = true;

        if (ragdoll is null)
        {
            // Checked before PullRope is set, so a refused target never puts the rope into its
            // running state.
            if (!pullingBoneTransform.Alive() || !Reelable(pullingBoneTransform!))
            {
                pullingBoneTransform = null;
                return false;
            }
            pullRopeStopDistance = VehicleStopDistance;
            pullRopeSpeed = pullStreetVehicleSpeed;
        }
        else
        {
            pullingBoneTransform = ragdoll.HipsTransform ?? ragdoll.Transform;
            // The stop distance depends on how far away the person is at the start and stays fixed
            // for the whole reel.
            pullRopeStopDistance = pullCurve!.GetHumanStopDistance(Vector3.Distance(pullingBoneTransform.Position, HandPosition));
            pullRopeSpeed = pullHumanSpeed;
            ragdoll.GetComponent<Health>()?.ApplyDamage(PersonDamage, DamageTypes.Punch, GameObject);
        }

        animatorHandler!.PullRope = true;
        pullingBoneRigidbody = pullingBoneTransform!.GameObject.GetComponent<Rigidbody>();
        SetLineEnd(1, pullingBoneTransform.Position);
        return true;
    }

    /// <summary>
    /// Velocity is all the rope can act on, so a target without a rigid body is refused.
    /// </summary>
    private bool Reelable(Transform target)
    {
        if (target.GameObject.GetComponent<Rigidbody>() is not null) return true;
        Log.Warning("'{0}' roped '{1}', which has no rigid body; the rope lets go.", GameObject.GetFullPath(), target.GameObject.GetFullPath());
        return false;
    }

    /// <summary>
    /// With a rider, the vehicle is set free and the rider's ragdoll is returned to be reeled in.
    /// Without one, the vehicle itself becomes the target and null is returned.
    /// </summary>
    private RagdollHelper? HandleStreetVehiclePullStart(WhoIsResult found, VehicleComponents? vehicle)
    {
        var root = found.sceneObject!;
        var modes = vehicle?.streetVehicleModesHelper ?? root.GetComponent<Vehicles.Bicycle.StreetVehicleModesHelper>();
        if (vehicle?.driver.Alive() == true)
        {
            // Fetched before the kick-off, while the vehicle still refers to its driver.
            var riderRagdoll = vehicle.driver!.GameObject.GetComponent<RagdollHelper>();
            vehicle.KickOffCurrentDriver(false, false);
            if (modes is not null) modes.SetFreeState();
            else Log.Warning("'{0}' has no street vehicle modes; it is not set free.", root.GetFullPath());
            // If the rider has no ragdoll either, StartReel finds nothing to pull and gives up.
            pullingBoneTransform = null;
            return riderRagdoll;
        }
        pullingBoneTransform = root.Transform;
        if (modes is null)
        {
            Log.Warning("'{0}' has no street vehicle modes; the rope lets go.", root.GetFullPath());
            pullingBoneTransform = null;
            return null;
        }
        modes.SetFreeState();
        var body = root.GetComponent<Rigidbody>();
        if (body is not null)
        {
            var random = World.Random;
            body.AngularVelocity = new Vector3(random.Range(0, 3000), random.Range(0, 3000), random.Range(0, 3000));
        }
        return null;
    }

    /// <summary>
    /// Throws the vehicle with one push instead of reeling it in. The exception is a bike with a
    /// driver: it gets no push, and the driver's ragdoll is returned to be reeled in.
    /// </summary>
    private RagdollHelper? HandleVehiclePullStart(WhoIsResult found, VehicleComponents? vehicle)
    {
        var root = found.sceneObject!;
        pullingBoneTransform = root.Transform;
        bool bike = vehicle?.type == VehicleType.Bike;
        if (vehicle is not null && vehicle.driver.Alive())
        {
            var driverRagdoll = vehicle.driver!.GameObject.GetComponent<RagdollHelper>();
            vehicle.KickOffCurrentDriver(vehicle.type == VehicleType.Car, false);
            if (bike) return driverRagdoll;
        }
        root.GetComponent<CarStopper>()?.Paralyze();

        var body = root.GetComponent<Rigidbody>();
        if (body is null)
        {
            Log.Warning("'{0}' roped '{1}', which has no rigid body; the rope lets go.", GameObject.GetFullPath(), root.GetFullPath());
            pullingBoneTransform = null;
            return null;
        }
        var hand = HandPosition;
        // Sets how much of the throw goes toward the hero rather than up: 0.2 up to 6 m, 0.5 at 15
        // m, 0.8 from 24 m on. At 15 m on level ground the vehicle gets 6.5 m/s upward and 6.5 m/s
        // toward him.
        float k = Mathx.Clamp(Vector3.Distance(root.Transform.Position, hand) / 30f, 0.2f, 0.8f);
        var toHero = (Transform.Position - root.Transform.Position).SafeNormalized();
        body.Velocity = Vector3.Lerp(Vector3.UnitY, toHero, k) * ThrowSpeed;
        var random = World.Random;
        if (bike)
        {
            // A bike spins about the vertical axis alone, with the direction picked at random.
            float r = random.Range(300, 1000) * (random.Range(0, 2) == 0 ? -1f : 1f);
            body.AngularVelocity = new Vector3(0f, r, 0f);
        }
        else
        {
            body.AngularVelocity = new Vector3(random.Range(300, 900), random.Range(300, 900), random.Range(300, 900));
        }
        // Keeps FixedUpdate from replacing the throw's velocity with a steady pull.
        fakePullTimer.Run(FakePullSeconds);
        pullingBoneRigidbody = body;
        return null;
    }

    // ---- helpers --------------------------------------------------------------------------------

    private Vector3 HandPosition => ropeOuterPosition.Alive() ? ropeOuterPosition!.Position : Transform.Position;

    private Vector3 HeadPosition => headPosition.Alive() ? headPosition!.Position : Transform.Position;

    /// <summary>Turns the body toward the target rotation about the pivot, keeping the pivot where it is.</summary>
    private void TurnTowardTarget(float deltaTime)
    {
        // Without a live pivot the body turns about its own origin, and the position correction
        // below comes to zero.
        var pivot = rotationPoint.Alive() ? rotationPoint! : Transform;
        var before = pivot.Position;
        var turned = Quat.RotateTowards(Transform.Rotation, targetRotation, rotationSpeed * deltaTime);
        // Within one degree the rotation snaps to the target, so the turn is sure to finish and
        // whoever waits on FixingRotation can go on.
        if (Quat.Angle(turned, targetRotation) <= 1f)
        {
            turned = targetRotation;
            FixingRotation = false;
        }
        Transform.Rotation = turned;
        // The pivot moved along with the rotated body; shifting the root by the difference puts it
        // back where it was.
        Transform.Position += before - pivot.Position;
    }

    /// <summary>
    /// Index 0 is the hand's end and index 1 the target's. Setting the target's end also refreshes
    /// the hand's, so a new line does not start from an old hand position.
    /// </summary>
    private void SetLineEnd(int index, Vector3 point)
    {
        if (lineRenderer is null) return;
        if (lineRenderer.PositionCount < 2) lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(index, point);
        if (index == 1) lineRenderer.SetPosition(0, HandPosition);
    }

    /// <summary>
    /// Picks evenly among the clips that are set, skipping gaps. With a clip, a gap and a clip,
    /// count is 2; a pick of 1 passes the first clip, skips the gap and plays the last.
    /// </summary>
    private void PlayThrowSound()
    {
        if (silent) return;
        var clips = ropeClips;
        int count = 0;
        foreach (var c in clips) if (c is not null) count++;
        int pick = World.Random.Range(0, count);
        foreach (var c in clips)
        {
            if (c is null) continue;
            if (pick-- == 0)
            {
                ropeAudioSource!.Clip = c;
                ropeAudioSource.Play();
                return;
            }
        }
    }
}
