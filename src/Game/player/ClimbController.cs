/*
 * Drives a climb as a per-step state machine whose running state is the animator's Climb flag. Run
 * sets that flag and takes gravity off. Control, given the stick's axes, asks ClimbSurfaceRules
 * for a wall normal from the ray readings, caches it, turns the body with ProcessRotation, then
 * sets velocity and a push into the wall. Stop clears the flag, restores gravity, and lets the
 * rays choose an exit that CharacterRotator and ClimbColliderResizer carry out. Collision
 * callbacks feed wallTrigger, which gates the push, while trigger callbacks set notClimb, which
 * blocks Run and makes Control stop.
 */
using System.Numerics;
using App.Player.Climbing;
using App.Player.Definition;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's climb: gravity off, the body's forward axis into the wall, the stick carrying him along it with his
/// head toward the stick, turning over edges and corners with the wall normal the four rays report, and leaving
/// the wall by standing up on top, dropping off or flipping over.
/// </summary>
public sealed class ClimbController : Behaviour, IClimbModule
{
    /// <summary>The tag of the zones (shops, garages) where nothing is climbed.</summary>
    public const string NotClimbTag = "notClimb";

    private const float DefaultMoveSpeed = 1f;
    private const float DefaultForwardForce = 1000f;
    private const float DefaultRotationSpeed = 240f;
    /// <summary>
    /// Until this runs out, Control ignores both the stand-up timer and the lost-wall test.
    /// </summary>
    private const float ForcedRunTime = 0.65f;
    private const float RoofStandUpTime = 0.3f;
    private const float CeilingStandUpTime = 0.55f;
    private const float NormalCacheTime = 0.5f;
    private const float RecentInputTime = 1.2f;
    /// <summary>
    /// Compared with the progress of cacheNormalTimer, not with seconds.
    /// </summary>
    private const float LostWallProgress = 0.7f;
    /// <summary>
    /// Degrees from straight up or straight down: with 10, normals under 10 or over 170 degrees
    /// from up count as flat.
    /// </summary>
    private const float FlatAngle = 10f;

    public float moveSpeed = DefaultMoveSpeed;
    public float forwardForce = DefaultForwardForce;
    public float rotationSpeed = DefaultRotationSpeed;

    /// <summary>The point of the climbing body the camera follows; the module's own object when unset.</summary>
    public Transform? bodyCenter;

    /// <summary>
    /// ProcessRotation turns about this point while the head ray hits nothing, and about
    /// backRotationPoint while it hits.
    /// </summary>
    public Transform? frontRotationPoint;
    public Transform? backRotationPoint;
    public Transform? standUpRotationPoint;
    public float colliderShrinkSpeed = 1f;
    public float colliderFlipGrowSpeed = 1f;
    public float colliderStandUpSpeed = 1f;
    public float colliderCommonGrowSpeed = 1f;

    private PlayerAnimatorHandler? animatorHandler;
    private CharacterControl? characterControl;
    private CharacterRotator? characterRotator;
    private RopeController? ropeController;
    private Rigidbody? _rigidbody;
    private ClimbRaycasts? raycasts;
    private ClimbColliderResizer? climbColliderResizer;

    private readonly TriggerMonitor wallTrigger = new();
    /// <summary>
    /// The last non-zero stick since Run. It outlives the stick's release, so an idle hero keeps
    /// his heading instead of swinging upright.
    /// </summary>
    private Vector2 lastInput;
    private readonly DurationTimer forcedRunTimer = new();
    private readonly DurationTimer standUpTimer = new();
    private readonly DurationTimer cacheNormalTimer = new();
    private readonly DurationTimer recentInputTimer = new();
    private Vector3 cachedNormal;
    /// <summary>
    /// One-shot: set by FastStop, handed to the animator by Stop and cleared there.
    /// </summary>
    private bool fastStop;
    private bool notClimb;
    /// <summary>
    /// Kept for Stop, which may need a wall direction once the rays have already lost the wall.
    /// </summary>
    private Vector3 lastKnownFrontNormal;

    public ClimbColliderResizer? Resizer => climbColliderResizer;

    public ClimbRaycasts? Raycasts => raycasts;

    /// <summary>The hero stands in a no-climb zone.</summary>
    public bool InNoClimbZone => notClimb;

    protected override void Awake()
    {
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        characterControl = this.GetComponentSafe<CharacterControl>();
        characterRotator = this.GetComponentSafe<CharacterRotator>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        ropeController = GetComponent<RopeController>();
        raycasts = GetComponentInChildren<ClimbRaycasts>();
        if (raycasts is null)
            Log.Error(this, "ClimbController on '{0}' has no active ClimbRaycasts among its children; the hero cannot climb.", GameObject.GetFullPath());
        var capsule = SolidCapsule();
        if (capsule is not null) climbColliderResizer = new ClimbColliderResizer(capsule);
        else Log.Error(this, "ClimbController on '{0}' has no capsule collider; the climb keeps the full height.", GameObject.GetFullPath());

        moveSpeed = Checked(moveSpeed, DefaultMoveSpeed, nameof(moveSpeed));
        forwardForce = Checked(forwardForce, DefaultForwardForce, nameof(forwardForce));
        rotationSpeed = Checked(rotationSpeed, DefaultRotationSpeed, nameof(rotationSpeed));

        if (frontRotationPoint is null || backRotationPoint is null || standUpRotationPoint is null)
        {
            var standIn = bodyCenter ?? Transform;
            frontRotationPoint ??= standIn;
            backRotationPoint ??= standIn;
            standUpRotationPoint ??= standIn;
            Log.Warning(this, "ClimbController on '{0}' lacks a pivot; '{1}' stands in.", GameObject.GetFullPath(), standIn.GameObject.GetFullPath());
        }
    }

    private float Checked(float value, float fallback, string name)
    {
        // NaN, infinity and negatives fall back with a warning; zero is accepted, so a speed of 0
        // stays 0.
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning(this, "ClimbController on '{0}': {1} {2} is not usable; {3} is used.", GameObject.GetFullPath(), name, value, fallback);
        return fallback;
    }

    /// <summary>
    /// The first non-trigger capsule wins whatever its position: trigger A then solid B gives B.
    /// With triggers alone the first is taken, and with no capsule the result is null.
    /// </summary>
    private CapsuleCollider? SolidCapsule()
    {
        var components = GameObject.Components;
        CapsuleCollider? any = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CapsuleCollider c) continue;
            if (!c.IsTrigger) return c;
            any ??= c;
        }
        return any;
    }

    // ---- the module -----------------------------------------------------------------------------

    public bool Runnable() => !notClimb;

    public void Run()
    {
        // Without its rays the climb could never find a wall to end on: it does not start at all.
        if (!Runnable() || raycasts is null) return;
        // Cleared so that this climb's exit isn't chosen from the wall of an earlier one.
        lastKnownFrontNormal = Vector3.Zero;
        climbColliderResizer?.Shrink(colliderShrinkSpeed);
        if (animatorHandler is not null) animatorHandler.Climb = true;
        if (_rigidbody is not null)
        {
            _rigidbody.UseGravity = false;
            _rigidbody.Velocity = Vector3.Zero;
        }
        // With no stick direction remembered, ProcessRotation aims the head straight up the wall.
        lastInput = Vector2.Zero;
    }

    /// <summary>Starts the climb where the rope landed; the climb holds on for a moment even before a wall is seen.</summary>
    public void RunForced(RayHit hit)
    {
        // Checked before the timer starts, so a refusal in a no-climb zone leaves no hold running.
        if (!Runnable()) return;
        forcedRunTimer.Run(ForcedRunTime);
        Run();
    }

    /// <summary>
    /// CharacterModesHandler reads the same animator flag, so changing where this state lives means
    /// changing both. Without an animator handler the answer is false.
    /// </summary>
    public bool Running() => animatorHandler?.Climb == true;

    public void Stop()
    {
        // Makes repeated calls harmless, and guarantees the non-null animatorHandler used below,
        // since Running is false without one.
        if (!Running()) return;
        var animator = animatorHandler!;
        // A timer left over from this climb could otherwise end the next one early.
        standUpTimer.Stop();
        animator.Climb = false;
        animator.ClimbMove = false;
        animator.FastClimbExit = fastStop;
        if (_rigidbody is not null) _rigidbody.UseGravity = true;
        forcedRunTimer.Stop();
        fastStop = false;

        // Chosen before the rotator starts, while the rays still reflect the climbing pose.
        var exit = ClimbSurfaceRules.ChooseExit(Reading(raycasts?.topRaycast), Reading(raycasts?.bottomRaycast), lastKnownFrontNormal,
            Reading(raycasts?.headRaycast));
        // The enum's number is the blend value itself, so renumbering ClimbExit changes which exit
        // animation plays.
        animator.ClimbExitBlend = (float)exit;
        var center = bodyCenter ?? Transform;
        switch (exit)
        {
            case ClimbExit.StandUp:
                climbColliderResizer?.Grow(colliderStandUpSpeed);
                characterRotator?.StandUp(YawRotation(), standUpRotationPoint ?? center);
                break;
            case ClimbExit.Common:
                climbColliderResizer?.Grow(colliderCommonGrowSpeed);
                characterRotator?.CommonRotate(YawRotation(), center);
                break;
            // A flip takes no target rotation: the rotator turns until the body is within 15
            // degrees of upright, then snaps it.
            default:
                climbColliderResizer?.Grow(colliderFlipGrowSpeed);
                characterRotator?.Flip(center);
                break;
        }
    }

    public void FastStop()
    {
        // Without this test the flag would stay set and turn a later ordinary stop into a fast
        // one.
        if (!Running()) return;
        fastStop = true;
        Stop();
    }

    public bool HittingWall()
    {
        if (raycasts is null) return false;
        return raycasts.topRaycast.HitClimbable() || raycasts.bottomRaycast.HitClimbable();
    }

    /// <summary>
    /// The top ray has passed the climbable surface while the top edge ray still finds it.
    /// </summary>
    public bool IsOnEdge()
    {
        if (raycasts is null) return false;
        return !raycasts.topRaycast.HitClimbable() && raycasts.topEdgeRaycast.HitClimbable();
    }

    /// <summary>One physics step of the climb, with the stick's axes; called every step whatever the mode.</summary>
    public void Control(float horizontalAxis, float verticalAxis)
    {
        // Contact tracking and the capsule's resizing come ahead of the early returns because the
        // capsule must go on growing after Stop has ended the climb.
        wallTrigger.OnPhysicsStep();
        float step = Time.FixedDeltaTime;
        climbColliderResizer?.Update(step);
        if (raycasts is null || animatorHandler is null || _rigidbody is null) return;

        if (notClimb)
        {
            Stop();
            return;
        }
        if (!Running()) return;
        // The rope's arrival holds on to the wall it aimed at even before a ray has seen it.
        if (standUpTimer.Done() && !forcedRunTimer.InProgress())
        {
            standUpTimer.Stop();
            Stop();
            return;
        }
        var stick = new Vector2(horizontalAxis, verticalAxis);
        if (horizontalAxis != 0f || verticalAxis != 0f)
        {
            lastInput = stick;
            recentInputTimer.Run(RecentInputTime);
        }
        // Input is already remembered above, but the body neither turns nor moves until the
        // animator is in, or entering, its climb state.
        if (!animatorHandler.ClimbMachine.RunningNowOrNext) return;

        UpdateLastKnowNormal();
        animatorHandler.ClimbMove = stick.Length() > 0.1f;

        // CountNormal may restart cacheNormalTimer, and both the turning and the lost-wall test
        // below read that timer, so it has to come first.
        var normal = CountNormal();
        float angle = Vec3.Angle(Vector3.UnitY, normal);
        bool flat = angle < FlatAngle || angle > 180f - FlatAngle || normal == Vector3.Zero;
        // Started once and left to run while the surface stays flat. A normal 5 degrees from up
        // gets 0.3 s and one at 175 gets 0.55 s; a steeper surface in between cancels the wait. A
        // later step sees the timer done and stops the climb.
        if (flat && !standUpTimer.Running()) standUpTimer.Run(angle > 180f - FlatAngle ? CeilingStandUpTime : RoofStandUpTime);
        else if (!flat && standUpTimer.Running()) standUpTimer.Stop();

        // While the rope controller is still fixing the rotation, the climb leaves turning,
        // velocity and push alone. A hero with no rope controller passes this test.
        if (ropeController?.FixingRotation != true)
        {
            var head = raycasts.headRaycast;
            // An obstacle that can't be climbed in front of the head ends the climb at once.
            if (head.Hit() && !head.HitClimbable())
            {
                Stop();
                return;
            }
            if (cacheNormalTimer.InProgress()) ProcessRotation(normal, head.Hit());
            var body = _rigidbody.Transform;
            // The stick's direction acts only through the rotation just applied; its length sets
            // the speed along the head. At moveSpeed 1, a stick of (0.6, 0.8) has length 1 and
            // gives speed 1.
            _rigidbody.Velocity = body.Up * (moveSpeed * stick.Length());
            // An idle hero touching the wall is no longer pushed 1.2 s after his last input;
            // without contact the push continues.
            if (!wallTrigger.IsTriggered() || recentInputTimer.InProgress() || forcedRunTimer.InProgress())
                _rigidbody.AddForce(body.Forward * forwardForce);
        }

        // Both rays missing isn't enough: the cached normal must also have aged, which leaves time
        // to turn over an edge.
        if (!forcedRunTimer.InProgress() && !raycasts.topRaycast.HitClimbable() && !raycasts.bottomRaycast.HitClimbable()
            && cacheNormalTimer.GetProgress() > LostWallProgress)
        {
            Stop();
        }
    }

    // ---- the steps of Control -------------------------------------------------------------------

    public Vector3 CountNormal()
    {
        if (raycasts is null) return Vector3.Zero;
        // Read before CacheNormal below restarts the timer.
        bool cacheInProgress = cacheNormalTimer.InProgress();
        var choice = ClimbSurfaceRules.CountNormal(Reading(raycasts.headRaycast), Reading(raycasts.topRaycast),
            Reading(raycasts.bottomRaycast), Reading(raycasts.topEdgeRaycast), cachedNormal, cacheInProgress);
        if (choice.Cache) CacheNormal(choice.Normal);
        return choice.Normal;
    }

    public void UpdateLastKnowNormal()
    {
        if (raycasts is null) return;
        lastKnownFrontNormal = ClimbSurfaceRules.LastKnownNormal(Reading(raycasts.topRaycast), Reading(raycasts.bottomRaycast), lastKnownFrontNormal);
    }

    /// <summary>
    /// Turns the body toward facing into <paramref name="normal"/> with its head along the last stick direction,
    /// about the grip at the wall (or its middle toward an inner edge), so that pivot stays where it is.
    /// </summary>
    public bool ProcessRotation(Vector3 normal, bool towardEdge)
    {
        // A zero normal can't be normalized and would put NaN into the rotation.
        if (_rigidbody is null || normal == Vector3.Zero) return false;
        var body = _rigidbody.Transform;
        var pivot = (towardEdge ? backRotationPoint : frontRotationPoint) ?? bodyCenter ?? body;
        var before = pivot.Position;
        var current = body.Rotation;

        var forward = -Vector3.Normalize(normal);
        var upright = Mathx.LookRotation(forward, Vector3.UnitY);
        var target = upright;
        if (lastInput != Vector2.Zero)
        {
            // The angle is unsigned, so the stick's side supplies the sign: right (1, 0) gives
            // -90, left gives +90, down gives 180.
            float turn = Vector2Angle(Vector2.UnitY, lastInput);
            if (lastInput.X > 0f) turn = -turn;
            // Multiplying on the right rolls the body about its own forward axis, so it still
            // faces into the wall.
            target = Quaternion.Normalize(upright * Mathx.AngleAxis(turn, Vector3.UnitZ));
        }

        // Capped per step: at 240 degrees a second, a step of 0.02 s turns at most 4.8 degrees.
        body.Rotation = Quat.RotateTowards(current, target, rotationSpeed * Time.FixedDeltaTime);
        // Turning the body carries its child pivot along; shifting by the difference puts the
        // pivot back. When the body is its own pivot, the shift is zero.
        body.Position += before - pivot.Position;
        // Compares with the rotation from before this step, so true means there was still turning
        // to do when the step began.
        return !Quat.ApproxEquals(target, current);
    }

    public void CacheNormal(Vector3 normal)
    {
        cachedNormal = normal;
        cacheNormalTimer.Run(NormalCacheTime);
    }

    private static float Vector2Angle(Vector2 from, Vector2 to)
    {
        // Returns 0 to 180 degrees, or 0 when either vector has almost no length. The clamp keeps
        // rounding just past 1 from making Acos return NaN.
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// Keeps only the heading, as the upright target for the stand-up and common exits. An
    /// upside-down body gets half a turn added: a yaw of 30 becomes 210.
    /// </summary>
    private Quaternion YawRotation()
    {
        var body = (_rigidbody?.Transform ?? Transform);
        float yaw = body.Rotation.EulerAngles().Y;
        if (body.Up.Y < 0f) yaw += 180f;
        return Mathx.Euler(0f, yaw, 0f);
    }

    private static ClimbRayReading Reading(ClimbRaycast? ray) => ClimbRayReading.Of(ray);

    // ---- contacts and zones ---------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision) => MarkWall(collision);

    protected override void OnCollisionStay(Collision collision) => MarkWall(collision);

    private void MarkWall(Collision collision)
    {
        // Either the touched collider's object or the collision's object being on the climbable
        // layer is enough.
        if (collision.Collider.GameObject.Layer == Layers.Climbable || collision.GameObject.Layer == Layers.Climbable)
            wallTrigger.MarkTrigger(collision.Collider);
    }

    protected override void OnTriggerEnter(Collider other) => MarkZone(other);

    /// <summary>
    /// Marks again while inside, so leaving one of two overlapping zones clears the flag only until
    /// the other reports.
    /// </summary>
    protected override void OnTriggerStay(Collider other) => MarkZone(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag(NotClimbTag)) notClimb = false;
    }

    private void MarkZone(Collider other)
    {
        if (other.GameObject.CompareTag(NotClimbTag)) notClimb = true;
    }
}
