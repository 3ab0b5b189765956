/*
 * Runs a fighter's melee as a cycle driven from outside: Run opens the stance, Control takes the
 * input each frame, and Stop or the hero's timers close it. Control advances the current move,
 * turns the body and, when the fighter is free, lets RunRandomMovement pick a grab or another move
 * for movementHandler. Animation events such as OnStrike land that move's hits, while
 * OnAnimationChange and LateUpdate hand the body to the simulator during kinematic animations. A
 * null movementHandler.Definition means no move is running. Awake must come first, as it builds
 * the handler, chooser and random source.
 */
using System.Numerics;
using App.Player.Definition;
using App.Player.FightSystem.Definition;
using App.Util;
using Engine;
using Engine.Animation;

namespace App.Player.FightSystem;

/// <summary>
/// The hand-to-hand fight module of every fighter. Fed the attack input each frame, it chooses the next move (a
/// combo move, a grab of the opponent or a magic move), plays it through its own movement handler, turns the
/// fighter towards its target, lands the strikes when the animation events say so and plays the fight sounds.
/// On the hero it also finds the nearest enemy and ends the fight stance after its timeouts.
/// </summary>
public sealed class AdvancedFightController : Behaviour, App.Player.IFightModule
{
    /// <summary>
    /// Seconds a hero's button press stays valid, so a tap just before the fighter is free still
    /// starts a move.
    /// </summary>
    private const float AttackBuffer = 0.3f;
    private const float TargetCheckInterval = 0.5f;
    /// <summary>
    /// Seconds between moves after which the hero's stance ends: 4 without a target, 9 even with
    /// one.
    /// </summary>
    private const float FastStopSeconds = 4f;
    private const float SlowStopSeconds = 9f;
    private const float GroundedFade = 0.25f;
    private const int EnemyLayerMask = 1 << 12;
    private static readonly int GroundedHash = Animator.Hash("Base Layer.Grounded");

    public AudioClip[]? shouts;

    /// <summary>Move tids that start the magic shield's lightning storm instead of running.</summary>
    public List<string> magicShieldNames = new();

    public bool isPlayer;
    public float castRadius = 1.7f;
    public float lostTargetDistance = 2.2f;

    /// <summary>Degrees per second, before the factor of the running animation.</summary>
    public float rotateTowardsTargetSpeed = 10f;

    public FightMovementDefinitions? movementDefinitions;
    public string[] movementTids = { string.Empty };
    public List<string> magicTids = new();
    public AudioSource? audioSource;
    public FightSoundsAsset? fightSounds;

    /// <summary>A tuning aid: any value but -1 forces the hero's grab attempt and picks that grab.</summary>
    public int debugIndex = -1;

    public Animator? animator;
    public RigidbodyHelper? rigidbodyHelper;
    public PlayerAnimatorHandler? animatorHandler;
    public RagdollHelper? ragdollHelper;
    public HitHandler? hitHandler;
    public CharacterControl? characterControl;
    public AttackZone? attackZone;
    public Health? health;
    public AnimationSimulator? animationSimulator;
    public MagicShield? magicShield;
    public FightMovementHandler movementHandler = new(null, null);
    public readonly List<FightMovementDefinition> definitions = new();

    /// <summary>
    /// SearchTarget fills this and the next three fields together. When it loses a target it nulls
    /// just this one and targetBone, so check targetEnemy before relying on the other two.
    /// </summary>
    public Transform? targetEnemy;
    public Transform? targetBone;
    public Health? targetHealth;
    public RagdollHelper? targetRagdollHelper;
    /// <summary>
    /// StartGrab sets the victim fields and nothing here clears them afterwards, so they count only
    /// while the running move has useCustomHit.
    /// </summary>
    public Health? victimHealth;
    public HitHandler? victimHitHandler;

    public readonly DurationTimer checkTargetTimer = new();
    public readonly DurationTimer fastStopTimer = new();
    public readonly DurationTimer slowStopTimer = new();
    public readonly DurationTimer attackButtonTimer = new();

    private bool running;
    private FightMoveChooser chooser = new(Array.Empty<FightMovementDefinition>(), 0, Array.Empty<FightMovementDefinition>());
    private Collider[] searchBuffer = new Collider[16];
    /// <summary>
    /// Moves and strike indexes already reported, so a bad animation event logs one error per
    /// fighter instead of one per playback.
    /// </summary>
    private readonly HashSet<(FightMovementDefinition, int)> badStrikes = new();
    private WorldRandom? random;

    /// <summary>Raised after a move of two or more animations has started.</summary>
    public event Action? OnStartCombo;

    /// <summary>The move the fighter is playing, or null.</summary>
    public FightMovementDefinition? RunningMove => movementHandler.Definition;

    protected override void Awake()
    {
        animator = this.GetComponentSafe<Animator>();
        rigidbodyHelper = this.GetComponentSafe<RigidbodyHelper>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
        hitHandler = this.GetComponentSafe<HitHandler>();
        characterControl = this.GetComponentSafe<CharacterControl>();
        attackZone = this.GetComponentInChildrenSafe<AttackZone>();
        health = this.GetComponentInChildrenSafe<Health>();
        animationSimulator = ServiceLocator.Get<AnimationSimulator>(false);
        magicShield = GetComponent<MagicShield>();
        random = new WorldRandom(World.Random);
        movementHandler = new FightMovementHandler(animator, health);
        movementHandler.OnAnimationChange += OnAnimationChange;
        BuildDefinitions();
    }

    protected override void OnDestroy() => movementHandler.OnAnimationChange -= OnAnimationChange;

    /// <summary>
    /// Ordinary moves go first and magic ones last, because the chooser gets a single list and the
    /// number of magic moves in it. Five ordinary and two magic moves give seven entries and a
    /// count of 2.
    /// </summary>
    private void BuildDefinitions()
    {
        definitions.Clear();
        int ordinary = AddDefinitions(movementTids);
        int magic = AddDefinitions(magicTids);
        if (ordinary == 0) Log.Warning(this, "Fighter '{0}' has no ordinary fight move; it starts none.", GameObject.GetFullPath());
        var grabs = (IReadOnlyList<FightMovementDefinition>?)movementDefinitions?.grabDefinitions ?? Array.Empty<FightMovementDefinition>();
        chooser = new FightMoveChooser(definitions, magic, grabs);
    }

    /// <summary>
    /// Returns how many moves were really added. An unknown tid is logged and not counted, so the
    /// magic count handed to the chooser matches the list.
    /// </summary>
    private int AddDefinitions(IEnumerable<string>? tids)
    {
        int added = 0;
        if (tids is null) return 0;
        foreach (var tid in tids)
        {
            var found = movementDefinitions is null ? null : FightMovementDefinitions.Find(movementDefinitions.definitions, tid);
            if (found is null)
            {
                Log.Error(this, "Fighter '{0}': the fight move '{1}' is not in the fight definitions; left out.", GameObject.GetFullPath(), tid);
                continue;
            }
            definitions.Add(found);
            added++;
        }
        return added;
    }

    public void Run()
    {
        if (running) return;
        running = true;
        checkTargetTimer.Run(TargetCheckInterval);
        // The hero looks for a target at once instead of waiting out the first half second.
        if (isPlayer) SearchTarget();
    }

    public bool Running() => running;

    public void Stop()
    {
        if (!running) return;
        // Read before running is cleared: RunningCustomMovement is false for a stopped fighter,
        // and the victim of a grab would not be interrupted.
        bool grabbing = RunningCustomMovement();
        running = false;
        fastStopTimer.Stop();
        slowStopTimer.Stop();
        if (grabbing) victimHitHandler?.Interrupt();
        movementHandler.Clear();
        // A fighter that is limp, getting up or reacting to a hit keeps its current animation; the
        // fade to Grounded would cut into it.
        if (ragdollHelper is not null && (ragdollHelper.state != RagdollState.animated || ragdollHelper.standUpStarted)) return;
        if (hitHandler?.Running() == true) return;
        animator?.CrossFadeSeconds(GroundedHash, GroundedFade, 0);
    }

    public void Control(bool attackPressed, bool attackPressedDown, bool isMagic)
    {
        if (!running) return;

        bool attack = attackPressed;
        if (isPlayer)
        {
            if (attackPressedDown) attackButtonTimer.Run(AttackBuffer);
            attack = attackPressed || attackButtonTimer.InProgress();
        }
        // Set on each call, false included. The buffered press counts here too, so a hero's tap up
        // to 0.3 seconds old still reads as attack.
        if (animatorHandler is not null) animatorHandler.ContinueFightCombo = attack;

        bool beingHit = hitHandler?.Running() == true;
        // Being hit breaks the fighter's own move. The victim of a grab is let go before Clear,
        // because RunningCustomMovement needs the definition that Clear removes.
        if (beingHit && movementHandler.Definition is not null)
        {
            if (RunningCustomMovement()) victimHitHandler?.Interrupt();
            movementHandler.Clear();
        }

        if (movementHandler.Definition is not null) movementHandler.UpdateStates();

        if (isPlayer)
        {
            if (!checkTargetTimer.Running()) checkTargetTimer.Run(TargetCheckInterval);
            else if (checkTargetTimer.Done())
            {
                // The search is a physics query, so it is repeated every half second rather than
                // every frame.
                checkTargetTimer.Run(TargetCheckInterval);
                SearchTarget();
            }
        }

        TurnTowardsTarget();

        // A hit reaction blocks attacks until it reports MustExit. From then on an attack may
        // start, and the hitHandler Clear below ends what is left of the reaction.
        bool hitIdle = hitHandler is null || !hitHandler.Running() || hitHandler.MustExit();
        // Magic needs no ground under the fighter. Without a CharacterControl the comparison gives
        // false, which leaves magic alone.
        bool grounded = isMagic || characterControl?.Grounded == true;
        if (attack && hitIdle && grounded && movementHandler.Definition is null)
        {
            hitHandler?.Clear();
            RunRandomMovement(isMagic);
        }
        else if (movementHandler.Definition is not null && movementHandler.MustExit())
        {
            // The combo goes on only while the animator moves to the move's next state; near the end the move stops.
            movementHandler.Clear();
            animator?.CrossFadeSeconds(GroundedHash, GroundedFade, 0);
        }

        if (isPlayer) UpdateStopTimers();
    }

    /// <summary>Running with a target held: the hero then walks in strafe mode.</summary>
    public bool NeedStrafeWalk() => running && targetEnemy.Alive();

    /// <summary>Running a grab.</summary>
    public bool RunningCustomMovement() => running && movementHandler.Definition?.useCustomHit == true;

    /// <summary>
    /// Turns the stick into a world direction by the camera, then into the fighter's own space, so
    /// the blend follows the body. With a level camera and the stick full right, a fighter facing
    /// as the camera does gets StrafeX 1, while one turned 90 degrees to the camera's right gets
    /// StrafeY 1.
    /// </summary>
    public void UpdateStrafe(Vector3 cameraForward, float horizontal, float vertical)
    {
        if (animatorHandler is null) return;
        var stick = new Vector3(horizontal, 0f, vertical);
        var look = cameraForward.LengthSquared() > 1e-12f ? Mathx.LookRotation(cameraForward) : Quaternion.Identity;
        var local = Transform.InverseTransformDirection(Vector3.Transform(stick, look));
        animatorHandler.StrafeX.BlendTo(local.X);
        animatorHandler.StrafeY.BlendTo(local.Z);
    }

    public bool IsMagicIndex(string tid)
    {
        foreach (var magic in magicTids)
            if (string.Equals(magic, tid, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- animation events ---------------------------------------------------------------------

    [CallableByName]
    public void OnSwing() => PlayRandom(fightSounds?.missClips);

    /// <summary>
    /// Lands one hit of the running move when its animation event fires. The strike sound plays if
    /// damage was applied, the miss sound otherwise.
    /// </summary>
    [CallableByName]
    public void OnStrike(int index)
    {
        // An event can still arrive once the move is cleared or a hit reaction has begun; it then
        // does no damage and makes no sound.
        if (hitHandler?.Running() == true || movementHandler.Definition is not { } move) return;
        // The cast folds the negative case into one test: -1 becomes 4294967295, which is past any
        // count.
        if ((uint)index >= (uint)move.hits.Count)
        {
            if (badStrikes.Add((move, index)))
                Log.Error(this, "Fighter '{0}': strike {1} of the fight move '{2}' is past its {3} hits; ignored.", GameObject.GetFullPath(), index, move.tid, move.hits.Count);
            return;
        }
        var hit = move.hits[index];
        bool applied = false;
        if (move.useCustomHit)
        {
            // The grab holds its victim: the blow lands wherever the attack zone is.
            if (victimHealth.Alive())
            {
                victimHealth!.ApplyDamage(hit.damage, DamageTypes.Punch, GameObject);
                applied = true;
            }
        }
        else if (attackZone?.TargetHealth() is { } target && target.Alive())
        {
            var targetHits = target.GetComponent<HitHandler>();
            // The target's HitHandler may turn the blow down, which makes it a miss. A target
            // without one takes the damage directly.
            if (targetHits is null || targetHits.HandleHit(hit, Transform))
            {
                target.ApplyDamage(hit.damage, DamageTypes.Punch, GameObject);
                applied = true;
            }
        }
        PlayRandom(applied ? fightSounds?.strikeClips : fightSounds?.missClips);
    }

    /// <summary>
    /// The event's text is not used; a fighter without a shield ignores the event.
    /// </summary>
    [CallableByName]
    public void OnEffectStart(string info) => magicShield?.ActivateShockWave();

    [CallableByName]
    public void OnSoundStart(int index)
    {
        if (audioSource is null || shouts is null || (uint)index >= (uint)shouts.Length) return;
        audioSource.PlayOneShot(shouts[index]);
    }

    // ---- the steps ----------------------------------------------------------------------------

    private void SearchTarget()
    {
        var origin = Transform.Position;
        var physics = this.Physics();
        int count;
        while (true)
        {
            // The sphere is centred one unit above the origin, while the distances below are
            // measured from the origin itself. A full buffer may have cut hits off, so 16 slots
            // become 32 and the query runs again.
            count = physics.OverlapSphereNonAlloc(origin + Vector3.UnitY, castRadius, searchBuffer, EnemyLayerMask, QueryTriggers.Ignore);
            if (count < searchBuffer.Length) break;
            searchBuffer = new Collider[searchBuffer.Length * 2];
        }

        float heldDistance = 0f;
        if (targetEnemy is not null)
        {
            var held = targetEnemy.Alive() ? targetEnemy.GameObject.GetComponent<Health>() : null;
            // A missing bone counts as infinitely far, so the test below drops the target even if
            // its Health is fine.
            heldDistance = targetBone.Alive() ? Vector3.Distance(origin, targetBone!.Position) : float.PositiveInfinity;
            // By default a target is held up to 2.2 units though the search radius is 1.7, which
            // leaves some slack before it is lost.
            if (held is null || held.Dead() || heldDistance >= lostTargetDistance)
            {
                targetEnemy = null;
                targetBone = null;
                heldDistance = 0f;
            }
        }

        bool taken = false;
        for (int i = 0; i < count; i++)
        {
            var result = WhoIs.Resolve(searchBuffer[i], WhoIs.Entities.Enemy, null);
            if (result.transform is not { } candidate) continue;
            var candidateHealth = candidate.GameObject.GetComponent<Health>();
            if (candidateHealth is null || candidateHealth.Dead()) continue;
            float distance = Vector3.Distance(origin, candidate.Position);
            // With no target the first living candidate is taken; after that one must be strictly
            // nearer. Holding a target at 1.5, candidates at 1.2 and then 1.4 leave the one at
            // 1.2, because heldDistance drops to 1.2 when it is taken.
            if (targetEnemy is not null && !(heldDistance > distance)) continue;
            targetEnemy = candidate;
            targetHealth = candidateHealth;
            heldDistance = distance;
            taken = true;
        }
        // Clears the filled slots, so the kept buffer does not hold on to colliders between
        // searches.
        Array.Clear(searchBuffer, 0, count);
        if (!taken) return;
        // Looked up after the loop, once for the winner instead of for each candidate that led for
        // a while.
        targetBone = targetHealth!.GetTargetBone();
        targetRagdollHelper = targetEnemy!.GameObject.GetComponent<RagdollHelper>();
    }

    private void TurnTowardsTarget()
    {
        if (!targetEnemy.Alive()) return;
        var animation = movementHandler.AnimationDefinition;
        // LateUpdate takes the rotation from the simulator during a kinematic animation, so a turn
        // made here would be overwritten.
        if (animation?.kinematic == true) return;
        // A ragdoll's bones can move away from its root, so a very ragdolled target is faced by
        // its bone.
        var point = targetRagdollHelper.Alive() && targetRagdollHelper!.VeryRagdolled && targetBone.Alive()
            ? targetBone!.Position
            : targetEnemy!.Position;
        var position = Transform.Position;
        // Height is left out, so the fighter turns about the vertical axis and does not lean
        // toward a higher or lower target.
        var direction = new Vector3(point.X - position.X, 0f, point.Z - position.Z);
        if (direction.LengthSquared() < 1e-8f) return;
        // A speed of 10 means 10 degrees per second between moves, 3 during a move and 1 when its
        // animation sets preventYRotation.
        float factor = movementHandler.Definition is null ? 1f : animation?.preventYRotation == true ? 0.1f : 0.3f;
        float maxDegrees = factor * rotateTowardsTargetSpeed * Time.DeltaTime;
        Transform.Rotation = Quat.RotateTowards(Transform.Rotation, Mathx.LookRotation(direction), maxDegrees);
    }

    private void RunRandomMovement(bool isMagic)
    {
        // Spends the buffered press; otherwise one tap could start a second move within its 0.3
        // seconds.
        attackButtonTimer.Stop();
        var zoneTarget = attackZone?.TargetHealth();
        if (!zoneTarget.Alive()) zoneTarget = null;
        FightMovementDefinition? chosen = null;
        float hitPoints = zoneTarget?.GetCurrentHealthNumeric() ?? 0f;
        if (FightMoveChooser.TryGrab(isPlayer, isMagic, zoneTarget is not null, hitPoints, debugIndex, random!))
            chosen = TryStageGrab(zoneTarget!);
        // Reached with null when no grab was due or its staging was given up, so a failed grab
        // still becomes an attack. If the chooser has nothing either, the fighter stays free.
        chosen ??= chooser.ChooseMove(movementHandler.LastDefinition, isMagic, random!);
        if (chosen is null) return;

        if (chosen.useCustomHit)
        {
            StartGrab(chosen, zoneTarget!);
        }
        else if (magicShield is not null && magicShieldNames.Contains(chosen.tid))
        {
            // The storm stands in for the move, so it counts as the last one: the chooser never repeats it.
            if (magicShield.ActivateLightningStorm()) movementHandler.RecordAsLast(chosen);
            return;
        }
        movementHandler.Run(chosen);
        if (chosen.animations.Count >= 2) OnStartCombo?.Invoke();
    }

    // Every condition of a grab, in order; the pair is staged on the simulator before the space test, whose
    // capsule lies in the staged anchor's frame. Null abandons the grab and the ordinary choice runs instead.
    private FightMovementDefinition? TryStageGrab(Health target)
    {
        if (movementHandler.Definition?.useCustomHit == true) return null;
        var victim = target.GameObject;
        if (!victim.CompareTag(Tags.Enemy)) return null;
        var victimHits = victim.GetComponent<HitHandler>();
        if (victimHits is null || victimHits.WillRagdoll()) return null;
        var victimRagdoll = victim.GetComponent<RagdollHelper>();
        if (victimRagdoll is not null && (victimRagdoll.state != RagdollState.animated || victimRagdoll.standUpStarted)) return null;
        var grab = chooser.ChooseGrab(movementHandler.LastDefinition, debugIndex, random!);
        if (grab is null) return null;
        // A grab needs both simulated fighters and the camera anchor, so it is given up when one
        // is missing.
        if (animationSimulator?.animator is not { } attackerSim || animationSimulator.victimAnimator is not { } victimSim
            || animationSimulator.cameraAnchor is not { } anchor)
            return null;

        var a = attackerSim.Transform;
        var v = victimSim.Transform;
        var victimPosition = victim.Transform.Position;
        var attackerPosition = Transform.Position;
        // The attacker is staged at the victim's height, which keeps the line between the two
        // level.
        attackerPosition.Y = victimPosition.Y;
        v.Position = victimPosition;
        a.Position = attackerPosition;
        a.Rotation = FlatLook(victimPosition - attackerPosition, Transform.Rotation);
        v.Rotation = FlatLook(attackerPosition - victimPosition, victim.Transform.Rotation);
        // Both rotations come from the real positions, and then the victim is set exactly one unit
        // in front of the attacker. If the real gap is 1.6, the staged one is 1 and the anchor
        // lies at 0.5, midway.
        v.Position = a.Position + a.Forward;
        anchor.SetPositionAndRotation(a.Position + (a.Forward * 0.5f), a.Rotation);

        // Up to here just the simulator's objects have moved, so giving up leaves the real
        // fighters where they stand.
        if (grab.testSpace && !SpaceIsFree(grab.testSpaceCapsule, anchor)) return null;
        return grab;
    }

    /// <summary>
    /// The capsule's ends are offsets turned into the anchor's frame. Static objects and vehicles
    /// block the grab; other characters, loose objects and triggers do not.
    /// </summary>
    private bool SpaceIsFree(CapsuleDefinition capsule, Transform anchor)
    {
        var start = anchor.Position + anchor.TransformDirection(capsule.start);
        var end = anchor.Position + anchor.TransformDirection(capsule.end);
        foreach (var collider in this.Physics().OverlapCapsule(start, end, capsule.radius, PhysicsWorld.AllLayers, QueryTriggers.Ignore))
        {
            if (collider.GameObject.IsStatic || WhoIs.Compare(collider, WhoIs.Entities.Vehicle)) return false;
        }
        return true;
    }

    /// <summary>
    /// Snaps both real fighters onto the places TryStageGrab left on the simulator, so that staging
    /// must have succeeded just before. The victim's held move starts here, ahead of the attacker's
    /// own move, which the caller runs next.
    /// </summary>
    private void StartGrab(FightMovementDefinition grab, Health target)
    {
        victimHealth = target;
        victimHitHandler = target.GameObject.GetComponent<HitHandler>();
        victimHitHandler?.RunCustomMovement(grab.customHitTid);
        if (animationSimulator?.animator is { } attackerSim)
            Transform.SetPositionAndRotation(attackerSim.Transform.Position, attackerSim.Transform.Rotation);
        if (animationSimulator?.victimAnimator is { } victimSim)
            target.Transform.SetPositionAndRotation(victimSim.Transform.Position, victimSim.Transform.Rotation);
    }

    private void UpdateStopTimers()
    {
        if (movementHandler.Definition is not null)
        {
            // A running move stops both clocks, so they count from zero again once it ends.
            fastStopTimer.Stop();
            slowStopTimer.Stop();
        }
        else
        {
            // A target holds off the fast clock but not the slow one: a hero who faces an enemy
            // without attacking leaves the stance after 9 seconds.
            if (targetEnemy.Alive()) fastStopTimer.Stop();
            else if (!fastStopTimer.Running()) fastStopTimer.Run(FastStopSeconds);
            if (!slowStopTimer.Running()) slowStopTimer.Run(SlowStopSeconds);
        }
        if (fastStopTimer.Done() || slowStopTimer.Done()) Stop();
    }

    // After the animator phase, so the hidden attacker has already moved by this frame's root motion.
    protected override void LateUpdate()
    {
        if (movementHandler.AnimationDefinition?.kinematic != true || animationSimulator?.animator is not { } attacker) return;
        Transform.SetPositionAndRotation(attacker.Transform.Position, attacker.Transform.Rotation);
    }

    /// <summary>
    /// Called by movementHandler whenever its animation changes. The old simulation is stopped
    /// before a new one starts, so two kinematic animations in a row each get their own run. A null
    /// new animation hands the body back to physics.
    /// </summary>
    private void OnAnimationChange(AnimationDefinition? oldAnimation, AnimationDefinition? newAnimation)
    {
        if (oldAnimation?.kinematic == true) animationSimulator?.StopSimulation();
        if (newAnimation is null)
        {
            rigidbodyHelper?.SetKinematic(false, this);
            return;
        }
        rigidbodyHelper?.SetKinematic(newAnimation.kinematic, this);
        if (newAnimation.kinematic) animationSimulator?.RunSimulation(newAnimation.Hash);
    }

    private void PlayRandom(List<AudioClip>? clips)
    {
        if (audioSource is null || clips is null || clips.Count == 0) return;
        audioSource.PlayOneShot(clips[World.Random.Range(0, clips.Count)]);
    }

    /// <summary>
    /// Two fighters at the same spot seen from above give no direction to look in, so the given
    /// rotation is kept.
    /// </summary>
    private static Quaternion FlatLook(Vector3 direction, Quaternion fallback)
    {
        direction.Y = 0f;
        return direction.LengthSquared() > 1e-8f ? Mathx.LookRotation(direction) : fallback;
    }

    /// <summary>
    /// Lets the chooser and the grab test draw from World.Random through the interface they expect.
    /// </summary>
    private sealed class WorldRandom(RandomSource source) : IFightRandom
    {
        public float Value() => source.Value;

        public int Range(int min, int max) => source.Range(min, max);
    }
}
