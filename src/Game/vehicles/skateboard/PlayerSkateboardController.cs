/*
 * Drives a ridden board from two loops that share the ground normal, the ground frame, the air
 * flags and the timers. Update turns input into wheel torque, steering and jumps, measuring speed
 * in the frame the last physics step left behind. FixedUpdate first settles wheel contact, ramp
 * launch and the fall timer into InAir, then lets UpdateRotation refresh the frame and turn the
 * body, and last damps slip and presses the board down, or starts a launch or fall. Enabling
 * resets the normal, frame and direction, and disabling restores the root bone and clears the air
 * state.
 */
using System.Numerics;
using App.Player.Definition;
using App.Util;
using App.Vehicles.Bicycle;
using Engine;

namespace App.Vehicles.Skateboard;

/// <summary>
/// The hero's skateboard: each frame it reads the buttons, drives and brakes the wheel, jumps, pushes and
/// steers; each physics step it decides between ground and air, keeps the board on the ground and the ramps,
/// turns sideways slip into forward speed, launches vert jumps and turns the board towards its attitude. The
/// Player state freezes the body's rotation, so the board's orientation is written here alone.
/// </summary>
public sealed class PlayerSkateboardController : Behaviour
{
    public const string SteerLeftButton = "SteerLeftButton";
    public const string SteerRightButton = "SteerRightButton";
    public const string ForwardButton = "VehicleForwardButton";
    public const string BackButton = "VehicleBackButton";

    /// <summary>How fast the steering input swings, per second.</summary>
    public const float SteerInputSpeed = 5f;

    public Transform? rootBone;
    public WheelCollider? wheel;
    public float motorPower = 60f;
    public float brakeTorque = 100f;
    public float maxSpeed = 15f;
    public float minRotationSpeed = 30f;
    public float maxRotationSpeed = 150f;
    public float worstSteerSpeed = 10f;
    public float jumpRotationSpeed = 100f;
    public float minJumpForce = 100f;
    public float maxJumpForce = 150f;
    public float vertJumpForce = 20f;
    public float fixVertAirSpeed = 10f;
    public float preventCrashDuration = 0.1f;
    /// <summary>
    /// Seconds without counted ground contact before InAir turns true, so that short hops over
    /// bumps stay in ground handling. A jump or a vert launch doesn't wait for it.
    /// </summary>
    public float durationBeforeFall = 0.5f;
    public float downForce = 500f;
    public float changeDirectionDelay = 0.1f;
    public float sideVelocityCoeff = 0.95f;
    public float maxSideVelocityDamp = 0.5f;
    public SkateboardRotationFix rotationFix = new();
    public float minBigAirSpeed = 2f;
    public float maxBigAirSpeed = 15f;
    public float bigAirRotationFixSpeed = 0.6f;

    public Rigidbody? _rigidbody;
    public SkateboardAnimatorHandler? skateboardAnimatorHandler;
    /// <summary>
    /// Stays null in a scene without a hero. Jumps, pushes, the switch to the fall state and the
    /// downward press then don't happen, while motor, brake and steering still work.
    /// </summary>
    public PlayerAnimatorHandler? playerAnimatorHandler;
    public RampTracker? rampTracker;
    public StreetVehicleCrasher? crasher;
    public Vector3 initialRootPosition;
    public Quaternion initialRootRotation = Quaternion.Identity;
    public float horizontalInput;
    public readonly DurationTimer pushTimer = new();
    /// <summary>
    /// Runs while the board is off counted ground; its end means "in the air". It keeps reporting
    /// Running after it is done, so it isn't restarted in mid-flight, and only Stop clears it.
    /// </summary>
    public readonly DurationTimer fallTimer = new();
    public readonly DurationTimer changeDirectionTimer = new();
    /// <summary>
    /// The up direction the board is being turned towards: the contact normal on the ground, the
    /// board's own up at a jump or fall, a leaning ramp normal in a vert jump.
    /// </summary>
    public Vector3 groundNormal = Vector3.UnitY;

    /// <summary>
    /// The ground frame: up along <see cref="groundNormal"/>, forward along the board's heading across it. Kept as
    /// a rotation of its own rather than a scene object, since only its orientation is ever used.
    /// </summary>
    public Quaternion groundHelperRotation = Quaternion.Identity;

    private bool heroLookedUp;
    /// <summary>
    /// Wheel contact as judged in the last physics step. It differs from !InAir: during the delay
    /// before a fall both onGround and InAir are false.
    /// </summary>
    private bool onGround;
    /// <summary>
    /// True while the board rises off a tracked ramp; it makes InAir true at once, without the fall
    /// timer.
    /// </summary>
    private bool vertLaunch;

    /// <summary>
    /// Set at once by Jump, and worked out anew in each physics step from vertLaunch and fallTimer.
    /// </summary>
    public bool InAir { get; private set; }

    /// <summary>
    /// Set by LaunchVert and held until the first physics step that finds the board out of the air,
    /// or until the board is disabled.
    /// </summary>
    public bool IsVertJumping { get; private set; }

    /// <summary>1 while the board rolls nose first, −1 tail first.</summary>
    public int Direction { get; private set; } = 1;

    /// <summary>The vert ramp's normal at the last vert jump.</summary>
    public Vector3 VertNormal { get; private set; }

    /// <summary>The throttle read in the last frame: +1, −1 or 0.</summary>
    public float Throttle { get; private set; }

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        skateboardAnimatorHandler = this.GetComponentSafe<SkateboardAnimatorHandler>();
        rampTracker = this.GetComponentSafe<RampTracker>();
        crasher = this.GetComponentSafe<StreetVehicleCrasher>();
        // The wheel hub is inactive until someone rides, so the search must look into inactive children.
        wheel ??= GetComponentInChildren<WheelCollider>(includeInactive: true);
        if (rootBone.Alive())
        {
            initialRootPosition = rootBone!.LocalPosition;
            initialRootRotation = rootBone.LocalRotation;
        }
        Direction = 1;
    }

    protected override void OnEnable()
    {
        LookUpHero();
        var boardAnimator = skateboardAnimatorHandler?.Animator;
        if (boardAnimator is not null) boardAnimator.Enabled = true;
        // A full second's grace after mounting: FixedUpdate starts the shorter durationBeforeFall
        // only when no run is under way, so a board enabled just off the ground doesn't go
        // straight into a fall.
        fallTimer.Run(1f);
        Direction = 1;
        groundNormal = Vector3.UnitY;
        groundHelperRotation = Mathx.LookRotation(Vec3.ProjectOnPlane(Transform.Forward, Vector3.UnitY), Vector3.UnitY);
    }

    protected override void OnDisable()
    {
        InAir = false;
        var board = skateboardAnimatorHandler;
        if (board is not null)
        {
            board.InAir = false;
            // The grounded state is put in place while the animator is still enabled; the next
            // step switches the animator off.
            board.GroundedState?.RunPrompt();
            if (board.Animator is not null) board.Animator.Enabled = false;
        }
        if (rootBone.Alive())
        {
            rootBone!.LocalPosition = initialRootPosition;
            rootBone.LocalRotation = initialRootRotation;
        }
        rampTracker?.Clear();
        IsVertJumping = false;
        changeDirectionTimer.Stop();
        pushTimer.Stop();
    }

    // The hero is looked up when first ridden: a board in a scene without a hero must build without errors.
    private void LookUpHero()
    {
        if (heroLookedUp) return;
        // Set before the search, so a failed search isn't repeated on the next ride.
        heroLookedUp = true;
        playerAnimatorHandler = ServiceLocator.GetSceneObject(Tags.Player)?.GetComponentSafe<PlayerAnimatorHandler>();
    }

    protected override void Update()
    {
        if (_rigidbody is null) return;
        float dt = Time.DeltaTime;
        var hero = playerAnimatorHandler;
        var touch = TouchControls.Current;

        float axisH = Input.GetAxisRaw("Horizontal");
        bool left = (touch?.GetButton(SteerLeftButton) ?? false) || axisH < 0f;
        bool right = (touch?.GetButton(SteerRightButton) ?? false) || axisH > 0f;
        // Left wins when both sides are pressed. The eased value takes 0.2 s from centre to full
        // lock and 0.4 s from lock to lock.
        float target = left ? -1f : right ? 1f : 0f;
        horizontalInput = Mathx.MoveTowards(horizontalInput, target, SteerInputSpeed * dt);

        float axisV = Input.GetAxisRaw("Vertical");
        float throttle = (touch?.GetButton(ForwardButton) ?? false) || axisV > 0f ? 1f
            : (touch?.GetButton(BackButton) ?? false) || axisV < 0f ? -1f : 0f;
        Throttle = throttle;

        var velocity = _rigidbody.Velocity;
        // Velocity in the ground frame: Z runs along the board's heading, X is sideways slip and Y
        // is speed along the ground normal, so climbing a ramp still counts as forward speed.
        var local = Vector3.Transform(velocity, Quaternion.Inverse(groundHelperRotation));
        float horizontalSpeed = new Vector2(local.X, local.Z).Length();
        float speed = velocity.Length();
        float forwardSpeed = MathF.Abs(local.Z);

        // Rolling against the current direction flips it, for example local Z of -0.5 with
        // Direction 1. The 0.1 speed floor and the delay timer keep it from flickering around a
        // standstill.
        if (!InAir && horizontalSpeed > 0.1f && ((local.Z < 0f && Direction == 1) || (local.Z > 0f && Direction == -1)) && !changeDirectionTimer.InProgress())
        {
            Direction = -Direction;
            changeDirectionTimer.Run(changeDirectionDelay);
        }

        if (wheel is not null)
        {
            // The speed cap cuts the motor only for forward throttle. Direction in the torque
            // makes forward throttle push the way the board already rolls, even tail first;
            // backward throttle both reverses the torque and applies the brake.
            bool noMotor = (throttle > 0f && forwardSpeed > maxSpeed) || !wheel.IsGrounded;
            wheel.MotorTorque = noMotor ? 0f : motorPower * throttle * Direction;
            wheel.BrakeTorque = throttle < 0f ? brakeTorque : 0f;
        }

        bool jumped = false;
        if (InputUtils.VehicleJump.IsDown && !InAir && hero is not null && (hero.SkateboardGroundedState.Running || hero.SkateboardPushState.Running))
            jumped = Jump(hero, speed);

        UpdatePush(hero, throttle, forwardSpeed);

        if (horizontalInput != 0f)
        {
            bool jumpRate = InAir || (hero is not null && hero.SkateboardJumpState.RunningNowOrNext && !jumped);
            // Steering gets slower with speed: at 5 with the default worstSteerSpeed of 10 the
            // rate is halfway between 150 and 30, so 90 per second.
            float rate = jumpRate ? jumpRotationSpeed : Mathx.Lerp(maxRotationSpeed, minRotationSpeed, worstSteerSpeed > 0f ? speed / worstSteerSpeed : 1f);
            float angle = rate * dt * horizontalInput;
            var up = Vector3.Transform(Vector3.UnitY, _rigidbody.Rotation);
            var turn = Mathx.AngleAxis(angle, up);
            _rigidbody.Rotation = Quaternion.Normalize(turn * _rigidbody.Rotation);
            // On the ground the velocity turns with the board, so steering bends the path. In a
            // jump only the board turns and the flight path stays.
            if (!jumpRate) _rigidbody.Velocity = Vector3.Transform(_rigidbody.Velocity, turn);
        }

        if (hero is not null) hero.SkaterInAir = InAir;
        if (skateboardAnimatorHandler is not null) skateboardAnimatorHandler.InAir = InAir;
        // 0 is the standing blend, used only when the board is almost still and no forward
        // throttle is held.
        float directionTarget = forwardSpeed < 0.02f && throttle <= 0f ? 0f : local.Z < 0f ? -1f : 1f;
        if (hero?.SkaterDirection is { } heroBlend)
        {
            heroBlend.BlendTo(directionTarget);
            heroBlend.Update(dt);
        }
        if (skateboardAnimatorHandler?.Direction is { } boardBlend)
        {
            boardBlend.BlendTo(directionTarget);
            boardBlend.Update(dt);
        }
    }

    private bool Jump(PlayerAnimatorHandler hero, float speed)
    {
        var body = _rigidbody!;
        var data = rampTracker?.ResolveJump() ?? VertJumpData.None;
        skateboardAnimatorHandler?.JumpState?.RunCrossFixed(0.15f);
        hero.SkateboardJumpState.RunCrossFixed(0.15f);
        // Marks the fall timer as done, so the next physics step keeps InAir true instead of
        // waiting out durationBeforeFall.
        fallTimer.FakeDone(1f);
        InAir = true;
        if (data.isVertJump)
        {
            crasher?.PreventCrash(preventCrashDuration);
            LaunchVert(data);
        }
        else
        {
            var boardUp = Vector3.Transform(Vector3.UnitY, body.Rotation);
            // Makes the take-off attitude the one UpdateRotation holds in flight.
            groundNormal = boardUp;
            if (rampTracker is not null && rampTracker.RampTracked()) crasher?.PreventCrash(preventCrashDuration);
            float force = Mathx.Lerp(minJumpForce, maxJumpForce, maxSpeed > 0f ? speed / maxSpeed : 1f);
            // The push leans 60% towards the board's up and isn't normalised, so a tilted board
            // gets less: tilted by 90 degrees it gets 0.4 upwards and 0.6 sideways, about 0.72 of
            // the force. At half of maxSpeed the default force is 125.
            body.AddForce(Vector3.Lerp(Vector3.UnitY, boardUp, 0.6f) * force, ForceMode.Acceleration);
        }
        return true;
    }

    private void LaunchVert(VertJumpData data)
    {
        var body = _rigidbody!;
        IsVertJumping = true;
        VertNormal = data.vertNormal;
        // Swings the whole speed into the jump direction, replacing the old heading. The extra
        // push grows with the direction's Y, 10 of the default 20 at Y 0.5, and is left out at
        // corners.
        body.Velocity = data.jumpDirection * body.Velocity.Length();
        if (!data.isCorner) body.AddForce(data.jumpDirection * Mathx.Lerp(0f, vertJumpForce, data.jumpDirection.Y), ForceMode.Acceleration);
    }

    private void UpdatePush(PlayerAnimatorHandler? hero, float throttle, float forwardSpeed)
    {
        // Pushing needs forward throttle and a speed of at least 1. The first push comes no sooner
        // than a second after both hold, and losing either one starts the wait again.
        if (!pushTimer.Running())
        {
            if (throttle > 0f && forwardSpeed >= 1f) pushTimer.Run(1f);
            return;
        }
        if (throttle <= 0f || forwardSpeed < 1f)
        {
            pushTimer.Stop();
            return;
        }
        // A finished timer stays finished until the hero is in his settled grounded state, so a
        // push that falls due in a jump or transition is delayed, not lost.
        if (!pushTimer.Done() || hero is null || !hero.SkateboardGroundedState.Running || hero.Animator.IsInTransition(0)) return;
        float r = World.Random.Range(0f, 3f);
        // One time in three the next push follows after about a second, otherwise after 2.5 to 4.5
        // seconds, which breaks up the rhythm.
        pushTimer.Run(r < 1f ? World.Random.Range(0.9f, 1.1f) : World.Random.Range(2.5f, 4.5f));
        hero.TriggerSkaterPush();
        skateboardAnimatorHandler?.TriggerPush();
    }

    protected override void FixedUpdate()
    {
        if (_rigidbody is null) return;
        var body = _rigidbody;
        var hero = playerAnimatorHandler;
        float step = Time.FixedDeltaTime;

        bool grounded = wheel is not null && wheel.IsGrounded;
        bool jumpPlaying = hero is not null && hero.SkateboardJumpState.RunningNowOrNext;
        bool fallNext = hero is not null && hero.SkateboardFallState.RunningNext;
        // Contact doesn't stop the fall timer while a jump plays or a fall is about to start. The
        // wheel can still touch the ground just after take-off, and stopping the timer then would
        // cancel InAir.
        if (grounded && !jumpPlaying && !fallNext)
        {
            wheel!.GetGroundHit(out var hit);
            if (CountsAsGround(hit))
            {
                groundNormal = hit.Normal;
                rampTracker?.MarkHit(hit);
                fallTimer.Stop();
                onGround = true;
                vertLaunch = false;
            }
            else
            {
                RampTest();
            }
        }
        else
        {
            if (!fallTimer.Running()) fallTimer.Run(durationBeforeFall);
            if (grounded)
            {
                onGround = true;
                vertLaunch = false;
            }
            else
            {
                RampTest();
            }
        }

        // Must be settled before UpdateRotation, which chooses its target and turning rate by
        // InAir.
        InAir = vertLaunch || fallTimer.Done();

        // During a transition the coming state counts, not the one being left. Once a jump or fall
        // has been started from here, this turns false and the same start isn't repeated in the
        // next step.
        bool groundedPose = hero is not null && (hero.Animator.IsInTransition(0)
            ? hero.SkateboardGroundedState.RunningNext || hero.SkateboardPushState.RunningNext || hero.SkateboardLandState.RunningNext
            : hero.SkateboardGroundedState.Running || hero.SkateboardPushState.Running || hero.SkateboardLandState.Running);

        bool aboveRamp = rampTracker is not null && rampTracker.RampTracked() && rampTracker.IsAboveRamp();
        if (InAir)
        {
            UpdateRotation(step, aboveRamp);
            // Slides the body towards the ramp's air position by at most fixVertAirSpeed * step,
            // so a vert jump comes down on the ramp again.
            if (IsVertJumping && aboveRamp)
                body.Position = Vec3.MoveTowards(body.Position, rampTracker!.GetVertAirPosition(), fixVertAirSpeed * step);
            if (!groundedPose) return;
            // Rolling off a vert ramp without pressing jump becomes a vert jump here; if the
            // tracker offers none, the board goes on into an ordinary fall.
            if (vertLaunch)
            {
                var data = rampTracker?.ResolveJump() ?? VertJumpData.None;
                if (data.isVertJump)
                {
                    skateboardAnimatorHandler?.JumpState?.RunCrossFixed(0.15f);
                    hero!.SkateboardJumpState.RunCrossFixed(0.15f);
                    LaunchVert(data);
                    return;
                }
            }
            hero!.SkateboardFallState.RunCrossFixed(0.3f);
            skateboardAnimatorHandler?.FallState?.RunCrossFixed(0.3f);
            groundNormal = Vector3.Transform(Vector3.UnitY, body.Rotation);
            return;
        }

        // Cleared before UpdateRotation, which would otherwise overwrite the fresh contact normal
        // with the leaning vert normal.
        IsVertJumping = false;
        UpdateRotation(step, aboveRamp);
        if (onGround) DampSideSlip(step);
        if (!groundedPose) return;
        float press = downForce;
        if (!onGround)
        {
            // No press above a ramp, where it would pull the board out of its rise. Elsewhere off
            // the ground, a landing or falling hero gets ten times the press, 5000 by default, to
            // close the gap quickly.
            if (aboveRamp) return;
            if (hero!.SkateboardLandState.RunningNowOrNext || hero.SkateboardFallState.RunningNowOrNext) press *= 10f;
        }
        body.AddForce(-groundNormal * press, ForceMode.Force);
    }

    /// <summary>
    /// Whether a wheel hit is ground the board rides on: anything but a wall (normal y 0.02 or less), and the loop's
    /// walls and ceiling too.
    /// </summary>
    public static bool CountsAsGround(in WheelHit hit) => hit.Normal.Y > 0.02f || (hit.Collider is not null && hit.Collider.CompareTag(Tags.LoopRamp));

    private void RampTest()
    {
        onGround = false;
        var body = _rigidbody!;
        var v = body.Velocity;
        // Needs a real climb: velocity (5, 1.2, 0) is about 77 degrees from up and passes, while
        // (10, 1.2, 0) is about 83 degrees and fails. Tested again in each step off the ground, so
        // the flag drops when the rise fades and InAir then rests on the fall timer.
        vertLaunch = rampTracker is not null && rampTracker.RampTracked() && rampTracker.IsAboveRamp()
            && Vec3.Angle(Vector3.UnitY, v) < 80f && v.Y > 1f;
    }

    /// <summary>
    /// Turns sideways slip into forward speed. The sideways speed loses at most its own share of
    /// <see cref="sideVelocityCoeff"/> and at most <see cref="maxSideVelocityDamp"/> per second, never past zero,
    /// and the forward speed gains what it lost, so the horizontal speed is kept.
    /// </summary>
    public void DampSideSlip(float step)
    {
        var body = _rigidbody!;
        var v = Vector3.Transform(body.Velocity, Quaternion.Inverse(groundHelperRotation));
        var flat = new Vector3(v.X, 0f, v.Z);
        float m = flat.Length();
        if (m <= 0f) return;
        // With the defaults, a step of 0.02 and v of X 1, Z 4, the share is 0.05 but the cap is
        // 0.01, so 0.01 moves over. X 0.99 and Z 4.01 are then scaled back to the old length of
        // 4.123, giving about 0.988 and 4.003.
        float taken = MathF.Min(MathF.Abs(v.X) * (1f - sideVelocityCoeff), maxSideVelocityDamp * step);
        taken = MathF.Max(0f, MathF.Min(taken, MathF.Abs(v.X)));
        float newX = v.X - (MathF.Sign(v.X) * taken);
        float newZ = v.Z + (taken * (v.Z < 0f ? -1f : 1f));
        var scaled = new Vector3(newX, 0f, newZ);
        float length = scaled.Length();
        if (length > 0f) scaled *= m / length;
        body.Velocity = Vector3.Transform(new Vector3(scaled.X, v.Y, scaled.Z), groundHelperRotation);
    }

    /// <summary>Turns the board towards the ground or flight attitude, once per physics step.</summary>
    public void UpdateRotation(float step, bool aboveRamp)
    {
        var body = _rigidbody!;
        var hero = playerAnimatorHandler;
        var velocity = body.Velocity;
        // Leans the target far over, out from the ramp: a normal of (1, 0, 0) becomes about (0.96,
        // 0.29, 0), some 73 degrees from upright.
        if (IsVertJumping) groundNormal = Vector3.Normalize(new Vector3(VertNormal.X, 0.3f, VertNormal.Z));

        bool flight = InAir && !IsVertJumping;
        float flightSpeed = 0f;
        float normalForward = 0f;
        Vector3 flightRight = Vector3.UnitX;
        if (flight)
        {
            var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
            // The frame is turned to the line of travel only for the measurements below, which
            // must be taken before it is rebuilt from the board's heading. In a vertical drop
            // there is no line of travel, so the old frame serves.
            if (horizontal.LengthSquared() > 1e-8f) groundHelperRotation = Mathx.LookRotation(horizontal, Vector3.UnitY);
            var forward = Vector3.Transform(Vector3.UnitZ, groundHelperRotation);
            flightSpeed = Vector3.Dot(velocity, forward);
            flightRight = Vector3.Transform(Vector3.UnitX, groundHelperRotation);
            normalForward = Vector3.Dot(groundNormal, forward);
        }

        var boardForward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        var across = Vec3.ProjectOnPlane(boardForward, groundNormal);
        // A board pointing straight along the normal has no heading across it; the frame's last
        // forward stands in, as LookRotation needs a direction.
        if (across.LengthSquared() < 1e-8f) across = Vec3.ProjectOnPlane(Vector3.Transform(Vector3.UnitZ, groundHelperRotation), groundNormal);
        groundHelperRotation = Mathx.LookRotation(across, groundNormal);

        // Only when the normal leans back against the flight is it tipped forwards, faster at
        // higher speed: at 8.5 with the defaults, by 0.3 per second. The new normal reaches the
        // frame in the next step, since this step's frame is already built.
        if (flight && normalForward < 0f && flightSpeed > minBigAirSpeed)
        {
            float angle = Mathx.Lerp(0f, bigAirRotationFixSpeed, (flightSpeed - minBigAirSpeed) / (maxBigAirSpeed - minBigAirSpeed)) * step;
            var turned = Mathx.AngleAxis(angle, flightRight) * groundHelperRotation;
            groundNormal = Vector3.Transform(Vector3.UnitY, turned);
        }

        bool rampTracked = rampTracker is not null && rampTracker.RampTracked();
        float rate;
        // A landing turns at the greatest rate, so the board lines up with the ground before the
        // hero rolls on. The fall state counts as landing only once InAir is false.
        bool landing = hero is not null && (hero.SkateboardLandState.RunningNowOrNext || (!InAir && hero.SkateboardFallState.RunningNowOrNext));
        if (landing)
        {
            rate = rotationFix.GetMaxSpeed();
        }
        else
        {
            float difference = Quat.Angle(groundHelperRotation, body.Rotation);
            bool rampSpeeds = !InAir && rampTracked && !aboveRamp;
            bool rampCoeff = !InAir && !(rampTracked && aboveRamp);
            rate = rotationFix.GetFixSpeed(difference, velocity.Length(), rampSpeeds, rampCoeff);
        }
        body.Rotation = Quat.RotateTowards(body.Rotation, groundHelperRotation, rate * step);
    }
}
