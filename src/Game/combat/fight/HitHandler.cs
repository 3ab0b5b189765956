using System.Numerics;
using App.Player.Definition;
using App.Player.FightSystem.Definition;
using App.Util;
using Engine;
using Engine.Animation;

namespace App.Player.FightSystem;

/// <summary>
/// The receiving side of a fighter: accepts or refuses a blow, plays the matching reaction from the next frame
/// on, and ends it back in the walk or in the ragdoll. During a grab the body copies the hidden victim's pose.
/// </summary>
public sealed class HitHandler : Behaviour
{
    /// <summary>The push of a Stagger blow, in m/s.</summary>
    public const float RagdollSpeed = 1.0f;

    private const float GroundedFade = 0.25f;
    private static readonly int GroundedHash = Animator.Hash("Base Layer.Grounded");

    public MagicShield? magicShield;
    public Animator? animator;
    public Rigidbody? _rigidbody;
    public RigidbodyHelper? rigidbodyHelper;
    public PlayerAnimatorHandler? animatorHandler;
    public Health? health;
    public RagdollHelper? ragdollHelper;
    public CharacterControl? characterControl;
    public GlideController? glideController;
    public ClimbController? climbController;
    public RopeController? ropeController;
    public FlyController? flyController;
    public HitResolver? hitResolver;
    public AnimationSimulator? animationSimulator;
    public FightMovementHandler movementHandler = new(null, null);
    private bool servicesFound;

    /// <summary>The reaction chosen for the pending hit.</summary>
    public FightMovementDefinition? hitMovementDefinition;

    /// <summary>A hit was accepted and its reaction starts in the next frame.</summary>
    public bool handleHit;

    /// <summary>The push direction of the last Stagger blow.</summary>
    public Vector3 ragdollDirection;

    protected override void Awake()
    {
        magicShield = GetComponent<MagicShield>();
        animator = this.GetComponentSafe<Animator>();
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        rigidbodyHelper = this.GetComponentSafe<RigidbodyHelper>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        health = this.GetComponentSafe<Health>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
        // A plain lookup: a ragdoll-only human carries a hit handler for its interactor without walking.
        characterControl = GetComponent<CharacterControl>();
        glideController = GetComponent<GlideController>();
        climbController = GetComponent<ClimbController>();
        ropeController = GetComponent<RopeController>();
        flyController = GetComponent<FlyController>();
        movementHandler = new FightMovementHandler(animator, health);
        movementHandler.OnAnimationChange += OnAnimationChange;
    }

    protected override void OnDestroy() => movementHandler.OnAnimationChange -= OnAnimationChange;

    /// <summary>Accepts (true) or refuses a blow; the attacker applies its damage only when accepted.</summary>
    public bool HandleHit(FightHitDefinition hitDefinition, Transform agressor)
    {
        ArgumentNullException.ThrowIfNull(hitDefinition);
        ArgumentNullException.ThrowIfNull(agressor);
        if (WillRagdoll()) return false;
        if (ragdollHelper is not null && (ragdollHelper.state != RagdollState.animated || ragdollHelper.standUpStarted)) return false;

        // In the air or on a wall there is no stance to react from: the body falls.
        if (animatorHandler?.Glide == true || climbController?.Running() == true || flyController?.Running() == true)
        {
            SwitchToRagdoll();
            return true;
        }
        if (ropeController?.Running() == true)
        {
            if (animatorHandler?.PullRope == true) ropeController.Stop();
            else SwitchToRagdoll();
            return true;
        }
        if (IsInjuryBlockedByAbility()) return false;

        FindServices();
        var reaction = hitResolver?.ResolveHit(hitDefinition, agressor, Transform);
        if (reaction is null)
        {
            // No reaction to play (no resolver, or an empty cell): the blow still counts, nothing is left pending.
            hitMovementDefinition = null;
            handleHit = false;
            SetExtraVelocity(Vector3.Zero);
            return true;
        }
        hitMovementDefinition = reaction;
        handleHit = true;
        if (hitDefinition.power == FightHitPower.Stagger)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, hitDefinition.yAngleOffset * (MathF.PI / 180f));
            ragdollDirection = Vector3.Transform(Vector3.UnitZ, agressor.Rotation * turn);
            SetExtraVelocity(ragdollDirection * RagdollSpeed);
        }
        else
        {
            SetExtraVelocity(Vector3.Zero);
        }
        return true;
    }

    /// <summary>Plays the grab reaction <paramref name="tid"/> at once.</summary>
    public void RunCustomMovement(string tid)
    {
        FindServices();
        var definition = hitResolver?.ResolveCustomMovementDefinition(tid);
        handleHit = false;
        hitMovementDefinition = null;
        if (definition is null)
        {
            Log.Error(this, "Fighter '{0}': the grab reaction '{1}' is not in the fight definitions.", GameObject.GetFullPath(), tid);
            return;
        }
        movementHandler.Run(definition);
    }

    /// <summary>Ends a reaction or a pending hit and fades back to the walk.</summary>
    public void Interrupt()
    {
        if (!Running()) return;
        Clear();
        animator?.CrossFadeSeconds(GroundedHash, GroundedFade, 0);
    }

    public void Clear()
    {
        movementHandler.Clear();
        handleHit = false;
        hitMovementDefinition = null;
        SetExtraVelocity(Vector3.Zero);
    }

    /// <summary>Whether a hit reaction plays or a hit is pending.</summary>
    public bool Running() => movementHandler.Definition is not null || handleHit;

    /// <summary>Whether the running reaction may be left now.</summary>
    public bool MustExit() => !handleHit && movementHandler.Definition is not null && movementHandler.MustExit();

    /// <summary>Whether the running or the pending reaction throws the fighter into his ragdoll.</summary>
    public bool WillRagdoll() =>
        (movementHandler.Definition is not null && movementHandler.WillRagdollize(null))
        || (handleHit && hitMovementDefinition is not null && movementHandler.WillRagdollize(hitMovementDefinition));

    public bool RunningKinematic() => movementHandler.AnimationDefinition?.kinematic == true;

    public bool IsInjuryBlockedByAbility() => magicShield is not null && magicShield.IsInjuryBlockRequest;

    protected override void Update()
    {
        if (ragdollHelper is not null && ragdollHelper.state == RagdollState.ragdolled)
        {
            if (Running()) Clear();
            return;
        }
        if (movementHandler.Definition is not null) movementHandler.UpdateStates();
        if (handleHit)
        {
            var reaction = hitMovementDefinition;
            handleHit = false;
            hitMovementDefinition = null;
            if (reaction is not null) movementHandler.Run(reaction);
            return;
        }
        if (movementHandler.Definition is not { } running) return;
        if (movementHandler.MustExit())
        {
            // The Stagger push lasts as long as its reaction.
            Clear();
            animator?.CrossFadeSeconds(GroundedHash, GroundedFade, 0);
            return;
        }
        if (movementHandler.MustRagdollize())
        {
            // Read before the switch: the ragdoll turns the animator off.
            var velocity = running.useCustomRagdollSpeed
                ? Vector3.Transform(running.ragdollSpeed, Transform.Rotation)
                : (ragdollDirection * RagdollSpeed) + (animator?.Velocity ?? Vector3.Zero);
            SwitchToRagdoll();
            ragdollHelper?.SetRagdollVelocity(velocity);
            Clear();
        }
    }

    // After the animator phase, so the hidden victim has already moved by this frame's root motion.
    protected override void LateUpdate()
    {
        if (!RunningKinematic() || animationSimulator?.victimAnimator is not { } victim) return;
        var t = victim.Transform;
        Transform.SetPositionAndRotation(t.Position, t.Rotation);
    }

    private void OnAnimationChange(AnimationDefinition? oldAnimation, AnimationDefinition? newAnimation)
    {
        FindServices();
        if (oldAnimation?.kinematic == true) animationSimulator?.StopVictimSimulation();
        if (newAnimation is null)
        {
            rigidbodyHelper?.SetKinematic(false, this);
            return;
        }
        rigidbodyHelper?.SetKinematic(newAnimation.kinematic, this);
        if (newAnimation.kinematic) animationSimulator?.RunVictimSimulation(newAnimation.Hash);
    }

    // Found at the first blow rather than on creation: the scene's services are then looked up (and a missing
    // one reported) only where somebody fights, not by every human that merely falls.
    private void FindServices()
    {
        if (servicesFound) return;
        servicesFound = true;
        hitResolver = ServiceLocator.Get<HitResolver>();
        animationSimulator = ServiceLocator.Get<AnimationSimulator>(false);
    }

    private void SwitchToRagdoll()
    {
        if (ragdollHelper is not null) ragdollHelper.Ragdolled = true;
    }

    private void SetExtraVelocity(Vector3 velocity)
    {
        if (characterControl is not null) characterControl.ExtraVelocity = velocity;
    }
}
