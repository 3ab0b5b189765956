using System.Numerics;
using App.Player.Definition;
using App.Util;
using Engine;
using Engine.Animation;

namespace App.Player;

/// <summary>
/// Moves a human's physics capsule by root motion: the wanted move becomes the animator's "Forward" and "Turn",
/// the walk and run animations carry the body, and this component checks the ground, starts jumps and front
/// flips, adds the extra gravity in the air, pays the energy of fast running and plays the footsteps.
/// </summary>
public sealed class CharacterControl : Behaviour
{
    private const float GroundRayLift = 0.3f;
    private const float GroundRayLength = 0.5f;
    private const float FrontFlipJumpFactor = 1.55f;
    private const float RisingGroundCheckDistance = 0.15f;
    private const float JumpGroundCheckDistance = 0.1f;
    private const float KickGateDuration = 0.7f;
    private const float FastRunLockEnergy = 0.05f;
    private const float FastRunUnlockEnergy = 0.15f;
    private const float AnimatorDampTime = 0.1f;

    private static readonly int ForwardHash = Animator.Hash("Forward");
    private static readonly int TurnHash = Animator.Hash("Turn");
    private static readonly int CrouchHash = Animator.Hash("Crouch");
    private static readonly int OnGroundHash = Animator.Hash("OnGround");
    private static readonly int JumpHash = Animator.Hash("Jump");
    private static readonly int JumpLegHash = Animator.Hash("JumpLeg");
    private static readonly int KickHash = Animator.Hash("Kick");
    private static readonly int AdvancedFightTagHash = Animator.Hash("AdvancedFight");

    /// <summary>The cheap variant for people: always grounded, no leg phase, no footsteps.</summary>
    public bool optimizedForAI = true;
    public int groundRaycastMask;
    public float maxAirborneMoveForce = 300f;
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.1f;
    public float m_StepInterval;
    public bool footsSoundActive;
    public AudioClip?[] m_FootstepSounds = Array.Empty<AudioClip?>();

    /// <summary>Fast running is locked until the energy recovers.</summary>
    public bool preventFastRun;

    /// <summary>The footstep gate a kick opens, and the time it has left.</summary>
    public bool m_GateOpen;
    public float duration = 1.5f;

    private Rigidbody? m_Rigidbody;
    private Animator? m_Animator;
    private CapsuleCollider? m_Capsule;
    private AudioSource? m_AudioSource;
    private PlayerAnimatorHandler? animatorHandler;
    private EnergyScript? energy;
    private bool m_IsGrounded;
    private float m_OrigGroundCheckDistance;
    private float m_TurnAmount;
    private float m_ForwardAmount;
    private Vector3 m_GroundNormal = Vector3.UnitY;
    private float m_CapsuleHeight;
    private Vector3 m_CapsuleCenter;
    private bool m_Crouching;
    private float m_StepCycle;
    private float m_NextStep;

    /// <summary>Raised with each footstep clip as it is played.</summary>
    internal event Action<AudioClip>? FootstepPlayed;

    public bool Grounded => m_IsGrounded;

    /// <summary>The animator is in the sprint part of the walk tree.</summary>
    public bool RunningFast => m_Animator is not null && m_Animator.GetFloat(ForwardHash) > 1.5f;

    /// <summary>The people's walker asks for the body to turn with the move.</summary>
    public bool ApplyRotationForAI { get; set; }

    /// <summary>No turn of the body at all; set each frame by the hero's controller.</summary>
    public bool BlockRotation { get; set; }

    /// <summary>A velocity added to the root motion, such as a hit reaction's push.</summary>
    public Vector3 ExtraVelocity { get; set; }

    /// <summary>The last step's turn, in radians.</summary>
    public float TurnAmount => m_TurnAmount;

    /// <summary>The last step's forward amount.</summary>
    public float ForwardAmount => m_ForwardAmount;

    public bool Crouching => m_Crouching;

    protected override void Awake()
    {
        m_AudioSource = GetComponent<AudioSource>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        energy = GetComponent<EnergyScript>();
        m_Animator = GetComponentInChildren<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Capsule = FindSolidCapsule();
        if (m_Capsule is not null)
        {
            m_CapsuleHeight = m_Capsule.Height;
            m_CapsuleCenter = m_Capsule.Center;
        }
        m_StepCycle = 0f;
        m_NextStep = 0f;
        if (m_Rigidbody is not null) m_Rigidbody.Constraints = BodyFreeze.FreezeRotation;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;

        if ((m_FootstepSounds?.Length ?? 0) < 2 && footsSoundActive && !optimizedForAI)
            Log.Warning(this, "CharacterControl on '{0}' has {1} footstep clip(s) and needs at least two; it plays no footsteps.",
                GameObject.Name, m_FootstepSounds?.Length ?? 0);
    }

    /// <summary>One locomotion step; a <paramref name="deltaTime"/> of −1 stands for the frame time.</summary>
    public void Move(Vector3 move, bool runFast, bool crouch, bool jump, Vector3 cameraForward, float deltaTime)
    {
        if (deltaTime == -1f) deltaTime = Time.DeltaTime;
        var body = m_Rigidbody;
        if (body is null || m_Animator is null) return;

        bool effectiveRun = false;
        if (runFast)
        {
            effectiveRun = true;
            if (WalkTreeTarget() == 0f && animatorHandler is not null && animatorHandler.GroundedState.Running)
            {
                Transform.LookAt(Transform.Position + cameraForward);
                move = Transform.Forward;
                effectiveRun = false;
                if (!preventFastRun)
                {
                    energy?.ConsumeFastRunEnergy(deltaTime);
                    effectiveRun = true;
                }
                if (energy is not null && energy.GetCurrentEnergy() < FastRunLockEnergy) preventFastRun = true;
            }
        }
        if (preventFastRun && energy is not null && energy.GetCurrentEnergy() > FastRunUnlockEnergy) preventFastRun = false;

        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        move = Transform.InverseTransformDirection(move);

        if (body.IsKinematic) m_Animator.ApplyRootMotion = false;
        else CheckGroundStatus();

        move = Vec3.ProjectOnPlane(move, m_GroundNormal);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;

        if (m_IsGrounded) HandleGroundedMovement(crouch, jump, effectiveRun);
        else HandleAirborneMovement(body);

        UpdateAnimator(move, effectiveRun, deltaTime);
    }

    /// <summary>The raw ground ray: from 0.3 m above the body along its up, straight down for 0.5 m, triggers ignored.</summary>
    public bool IsGroundedRaw(out RayHit hit)
    {
        var origin = Transform.Position + (Transform.Up * GroundRayLift);
        return World.Physics().Raycast(origin, -Vector3.UnitY, out hit, GroundRayLength, groundRaycastMask, QueryTriggers.Ignore);
    }

    /// <summary>Halves the capsule while crouching on the ground; stands up again only where the headroom allows.</summary>
    public void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_Capsule is null) return;
        if (m_IsGrounded && crouch)
        {
            if (m_Crouching) return;
            m_Capsule.Height /= 2f;
            m_Capsule.Center /= 2f;
            m_Crouching = true;
            return;
        }
        if (HeadroomBlocked())
        {
            m_Crouching = true;
            return;
        }
        m_Capsule.Height = m_CapsuleHeight;
        m_Capsule.Center = m_CapsuleCenter;
        m_Crouching = false;
    }

    /// <summary>Runs the kick gate's countdown.</summary>
    public void Gate(float deltaTime)
    {
        if (!m_GateOpen) return;
        duration -= deltaTime;
        if (duration > 0f) return;
        m_GateOpen = false;
        duration = KickGateDuration;
    }

    protected override void OnAnimatorMove()
    {
        var anim = m_Animator;
        var body = m_Rigidbody;
        if (anim is null || body is null) return;
        float dt = Time.DeltaTime;
        if (m_IsGrounded && dt > 0f)
        {
            var v = (anim.DeltaPosition * m_MoveSpeedMultiplier / dt) + ExtraVelocity;
            v.Y = body.Velocity.Y;
            body.Velocity = v;
        }
        if (BlockRotation || dt <= 0f) return;
        if ((!optimizedForAI && WalkTreeTarget() == 0f) || ApplyRotationForAI)
        {
            // Clamped: a move straight back (forward amount −1) must still turn the body at the standing rate.
            float turnSpeed = Mathx.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
            float degrees = turnSpeed * m_TurnAmount * dt;
            if (degrees != 0f) Transform.Rotation = Mathx.AngleAxis(degrees, Vector3.UnitY) * Transform.Rotation;
        }
    }

    private CapsuleCollider? FindSolidCapsule()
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

    private float WalkTreeTarget() => animatorHandler?.WalkTreeBlend?.TargetValue ?? 0f;

    private void CheckGroundStatus()
    {
        if (optimizedForAI)
        {
            m_IsGrounded = true;
            m_GroundNormal = Vector3.UnitY;
            m_Animator!.ApplyRootMotion = true;
            return;
        }
        if (IsGroundedRaw(out var hit))
        {
            m_GroundNormal = hit.Normal;
            m_IsGrounded = true;
            m_Animator!.ApplyRootMotion = true;
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = Vector3.UnitY;
            m_Animator!.ApplyRootMotion = false;
        }
    }

    private void HandleGroundedMovement(bool crouch, bool jump, bool run)
    {
        if (!jump || crouch || animatorHandler is null || !animatorHandler.GroundedState.Running) return;
        float speed = m_JumpPower;
        if (run)
        {
            animatorHandler.TriggerFrontFlip();
            speed *= FrontFlipJumpFactor;
        }
        var body = m_Rigidbody!;
        var v = body.Velocity;
        body.Velocity = new Vector3(v.X, speed, v.Z);
        m_IsGrounded = false;
        m_Animator!.ApplyRootMotion = false;
        m_GroundCheckDistance = JumpGroundCheckDistance;
    }

    private void HandleAirborneMovement(Rigidbody body)
    {
        var gravity = World.Physics().Gravity;
        // The extra gravity is an acceleration, so a heavy body falls as fast as a light one; a body whose gravity
        // is off (in flight, on the rope) gets none, or it would sink at a full g.
        if (body.UseGravity) body.AddForce((gravity * m_GravityMultiplier) - gravity, ForceMode.Acceleration);
        var localVelocity = Transform.InverseTransformDirection(body.Velocity);
        if (localVelocity.Z < 1f) body.AddForce(Transform.Forward * maxAirborneMoveForce * m_ForwardAmount);
        m_GroundCheckDistance = body.Velocity.Y < 0f ? m_OrigGroundCheckDistance : RisingGroundCheckDistance;
    }

    private void UpdateAnimator(Vector3 move, bool run, float deltaTime)
    {
        var anim = m_Animator!;
        anim.SetFloat(ForwardHash, run ? 2f : m_ForwardAmount, AnimatorDampTime, deltaTime);
        anim.SetFloat(TurnHash, run ? 0f : m_TurnAmount, AnimatorDampTime, deltaTime);
        anim.SetBool(CrouchHash, m_Crouching);
        anim.SetBool(OnGroundHash, m_IsGrounded || Transform.Parent is not null);
        if (!m_IsGrounded) anim.SetFloat(JumpHash, m_Rigidbody!.Velocity.Y);

        if (anim.GetBool(KickHash) && m_IsGrounded && !m_GateOpen)
        {
            m_GateOpen = true;
            duration = KickGateDuration;
        }
        Gate(deltaTime);

        if (!optimizedForAI)
        {
            float leg = Mathx.Repeat(anim.GetCurrentState(0).NormalizedTime + m_RunCycleLegOffset, 1f);
            if (m_IsGrounded) anim.SetFloat(JumpLegHash, (leg < 0.5f ? 1f : -1f) * m_ForwardAmount);
            if (!m_Crouching) ProgressStepCycle(move.Length(), deltaTime);
        }

        anim.Speed = m_IsGrounded && move.LengthSquared() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    private void ProgressStepCycle(float speed, float deltaTime)
    {
        if (m_Rigidbody!.Velocity.LengthSquared() > 0f) m_StepCycle += speed * deltaTime;
        if (m_StepCycle <= m_NextStep) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        if (footsSoundActive) PlayFootStepAudio();
    }

    private void PlayFootStepAudio()
    {
        // Index 0 holds the clip played last and is never picked, so one clip alone can never play.
        var clips = m_FootstepSounds;
        if (clips is null || clips.Length < 2 || m_AudioSource is null || !m_IsGrounded || m_GateOpen) return;
        var anim = m_Animator!;
        // The two fight states, asked one by one: the group's own query walks a sequence.
        if (animatorHandler is not null && (animatorHandler.FightIdleState.Running || animatorHandler.PunchState.Running)) return;
        if (anim.GetCurrentState(0).TagHash == AdvancedFightTagHash) return;

        int n = World.Random.Range(1, clips.Length);
        var clip = clips[n];
        clips[n] = clips[0];
        clips[0] = clip;
        if (clip is null) return;
        m_AudioSource.Clip = clip;
        m_AudioSource.PlayOneShot(clip);
        FootstepPlayed?.Invoke(clip);
    }

    private bool HeadroomBlocked()
    {
        if (m_Capsule is null) return false;
        float radius = m_Capsule.Radius * 0.5f;
        var origin = Transform.Position + (Vector3.UnitY * radius);
        float length = m_CapsuleHeight - radius;
        return World.Physics().SphereCast(origin, radius, Vector3.UnitY, out _, length, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
    }
}
