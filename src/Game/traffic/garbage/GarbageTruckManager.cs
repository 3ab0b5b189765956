/*
 * Drives the truck's fork and body as two state machines fed by timers. An operation such as
 * LiftDown, Collect or StartDump checks its guards, sets an animator state and a piece and starts
 * a timer; Update moves the machine on when that timer is done. A dumpster is counted when its
 * lift ends with the body down, or else after the body has landed. The load leaves through
 * SpillCheck in the street and LandfillDumpTick at the landfill. AllCapacity and
 * actualMissionPiece are shared with GarbageTruckDispatching, which reads both to choose the next
 * leg.
 */
using App.AI;
using App.Player;
using App.Util;
using App.Vehicles.Car.Navigation;
using Engine;
using Engine.Animation;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// The garbage truck's machinery: the pitchfork that lifts a dumpster over the cab and tips it into the body, and
/// the body that is raised to spill its load in the street or tip it at the landfill. The hero's buttons and the
/// AI call the same operations, and each refuses what the machinery cannot do at that moment.
/// </summary>
public sealed class GarbageTruckManager : Behaviour
{
    /// <summary>The animator layer of the body's movements.</summary>
    public const int CargoLayer = 1;

    public Animator? animator;
    public GameObject? containerPosition;
    public Template? trashTemplate;
    public GameObject? trashPosition;
    public List<ParticleSystem> effects = new();
    public Transform? Front;
    public Transform? Back;

    /// <summary>
    /// The job's step, shared with the dispatcher: this class sets it to Done, the dispatcher sets
    /// the other steps.
    /// </summary>
    public MissionPiece actualMissionPiece;
    public AnimationPitchforkPiece actualAnimationPitchforkPiece = AnimationPitchforkPiece.PitchforkUp;
    public AnimationCargoPiece actualAnimationCargoPiece;
    /// <summary>
    /// False from Collect until the last stage of the lift is over; meanwhile LiftDown, LiftUp and
    /// a second Collect are refused.
    /// </summary>
    public bool canLiftContainer = true;
    /// <summary>
    /// What the current dump still has to spill, copied from AllCapacity when the body starts up;
    /// AllCapacity is the load itself.
    /// </summary>
    public int actualCapacity;
    public CameraPositionRotator? cameraPositionRotator;
    /// <summary>
    /// The dumpster the truck holds, taken by Collect, or by StartDump when one stands at the fork,
    /// until it is counted, set down, thrown off or released.
    /// </summary>
    public ContainerParameters? liftedContainer;
    public GarbageTruckDispatching? garbageTruckDispathing;
    public ContainerDetectorController? containerDetector;
    public GarbageAudioController? garbageAudioController;
    public VehicleModesHandler? vehicleModesHandler;
    public VehicleComponents? vehicleComponents;

    public readonly DurationTimer animationPitchforkTimer = new();
    public readonly DurationTimer animationCargoTimer = new();
    public readonly DurationTimer pitchforkUpAudioTimer = new();
    public readonly DurationTimer pitchforkDownAudioTimer = new();
    public readonly DurationTimer cargoUpAudioTimer = new();
    public readonly DurationTimer cargoDownAudioTimer = new();
    /// <summary>
    /// Times the spill: first the wait after the body starts up, then one step per dumpster's
    /// worth.
    /// </summary>
    public readonly DurationTimer checkerTimer = new();
    public readonly DurationTimer animatorEnableTimer = new();
    /// <summary>
    /// Times the piles of a landfill dump; its running also marks that such a dump is in progress.
    /// </summary>
    public readonly DurationTimer dumperTimer = new();

    public float defaultMaxVerticalAngle = 50f;
    public float nextMaxVerticalAngle = 50f;
    /// <summary>
    /// True while the camera's vertical limit is still moving towards nextMaxVerticalAngle.
    /// </summary>
    public bool canDoAction;
    /// <summary>
    /// The last order, not the position: true after LiftDown, false after LiftUp. PitchforkIsDown
    /// follows when the movement is over, or at once under AI.
    /// </summary>
    public bool pitchforkLifting;
    public bool cargoMovingDown;
    /// <summary>
    /// Set when the body goes up with a dumpster at the fork or on a lift, so that CargoTimerDone
    /// settles that dumpster after the landing.
    /// </summary>
    public bool waitingForCollect;
    public bool lifting;

    /// <summary>When the body last started up.</summary>
    public float startDumpingTime;

    /// <summary>When the body last started down.</summary>
    public float endStartDumpingTime;

    /// <summary>When the running landfill dump began; apart from the body's start, which the lowering reads.</summary>
    public float landfillDumpStartTime;

    public int MaxContainerCapacity = GarbageSettings.NumberOfDumpsters;
    public int AllCapacity;
    public bool InLandfill;
    public bool InFront;
    public bool PitchforkIsDown;
    /// <summary>
    /// While the body is moving, both this and CargoIsUp are false.
    /// </summary>
    public bool CargoIsDown = true;
    public bool CargoIsUp;

    private DistanceDespawner? despawner;

    public bool IsFull => AllCapacity == MaxContainerCapacity;

    public bool IsEmpty => AllCapacity <= 0;

    /// <summary>How long the body has been going up, at most its full travel: the time it takes to come down.</summary>
    public float DumpingTime => Math.Clamp(endStartDumpingTime - startDumpingTime, 0f, GarbageSettings.DumpBackAnimationDelay);

    private bool UnderAi => vehicleModesHandler is { mode: VehicleMode.AI };

    // The gauge is the hero's: a traffic truck's load never shows on it.
    private bool HerosTruck => vehicleModesHandler is { mode: VehicleMode.Player };

    protected override void Awake()
    {
        CargoIsDown = true;
        CargoIsUp = false;
        garbageTruckDispathing ??= GetComponent<GarbageTruckDispatching>();
        cameraPositionRotator ??= GetComponentInChildren<CameraPositionRotator>(includeInactive: true);
        containerDetector ??= GetComponentInChildren<ContainerDetectorController>(includeInactive: true);
        vehicleComponents ??= GetComponent<VehicleComponents>();
        garbageAudioController ??= vehicleComponents?.carSounds as GarbageAudioController;
        vehicleModesHandler ??= vehicleComponents?.vehicleModesHandler ?? GetComponentInChildren<VehicleModesHandler>();
        // Off until an operation needs it: RunAnimator switches it on for the length of a
        // movement, and Update switches it off again.
        if (animator is not null) animator.Enabled = false;
        // The camera's own limit is remembered here, because LiftUp has to restore it after
        // LiftDown has changed it.
        if (cameraPositionRotator is not null) defaultMaxVerticalAngle = cameraPositionRotator.maxVerticalAngle;
        nextMaxVerticalAngle = defaultMaxVerticalAngle;
        if (containerDetector is null) Log.Warning(this, "GarbageTruckManager on '{0}' has no dumpster sensor; it cannot lift.", GameObject.GetFullPath());
        despawner = GetComponent<DistanceDespawner>();
        // A truck despawned while holding a dumpster must give it back; OnDestroy takes this
        // handler off again.
        if (despawner is not null) despawner.VehicleDespawned += OnDespawned;
    }

    protected override void OnDestroy()
    {
        if (despawner is not null) despawner.VehicleDespawned -= OnDespawned;
        despawner = null;
    }

    private void OnDespawned(DistanceDespawner _) => ReleaseHeldDumpster();

    // ---- the tests the buttons show by ------------------------------------------------------------

    public bool CanLift() => ((containerDetector?.ActualContainer is not null) || liftedContainer is not null) && PitchforkIsDown;

    /// <summary>
    /// Raising is offered when there is no dumpster to lift, so this and CanLift are never true
    /// together.
    /// </summary>
    public bool CanPitchforkUp() => PitchforkIsDown && !CanLift() && canLiftContainer;

    public bool CanPitchforkDown() => !PitchforkIsDown && !CanLift() && canLiftContainer;

    public bool CanDumpStart() => CargoIsDown;

    public bool CanDumpEnd() => !CargoIsDown;

    public void SetActualContainer(ContainerParameters? container)
    {
        if (containerDetector is not null) containerDetector.ActualContainer = container;
    }

    public void ResetCapacity() => AllCapacity = 0;

    // ---- the operations ---------------------------------------------------------------------------

    /// <summary>Lowers the pitchfork.</summary>
    public void LiftDown()
    {
        // A repeated order would restart the movement and its timer, and an order during a lift
        // would overwrite the piece the lift depends on.
        if (pitchforkLifting || !canLiftContainer) return;
        pitchforkLifting = true;
        SetState(GarbageSettings.PitchforkStateName, GarbageSettings.DownStateValue);
        RunAnimator(GarbageSettings.DownAnimationDelay + GarbageSettings.MinDelayToDisableAnimator);
        Play(garbageAudioController?.pitchforkDown, pitchforkDownAudioTimer, GarbageSettings.DownAnimationDelay);
        actualAnimationPitchforkPiece = AnimationPitchforkPiece.PitchforkDown;
        nextMaxVerticalAngle = GarbageSettings.MaxVerticalAngle;
        canDoAction = true;
        // An AI truck gets the flag at once and can call Collect straight away; otherwise
        // PitchforkTimerDone sets it when the movement is over.
        if (UnderAi) PitchforkIsDown = true;
        else animationPitchforkTimer.Run(GarbageSettings.DownAnimationDelay);
    }

    /// <summary>Raises the pitchfork.</summary>
    public void LiftUp()
    {
        // Raising needs an earlier LiftDown, which is what pitchforkLifting records.
        if (!pitchforkLifting || !canLiftContainer) return;
        pitchforkLifting = false;
        canLiftContainer = true;
        SetState(GarbageSettings.PitchforkStateName, GarbageSettings.UpStateValue);
        RunAnimator(GarbageSettings.UpAnimationDelay + GarbageSettings.MinDelayToDisableAnimator);
        Play(garbageAudioController?.pitchforkUp, pitchforkUpAudioTimer, GarbageSettings.UpAnimationDelay);
        actualAnimationPitchforkPiece = AnimationPitchforkPiece.PitchforkUp;
        nextMaxVerticalAngle = defaultMaxVerticalAngle;
        canDoAction = true;
        if (UnderAi) PitchforkIsDown = false;
        else animationPitchforkTimer.Run(GarbageSettings.UpAnimationDelay);
    }

    /// <summary>Lifts the dumpster at the pitchfork over the cab and tips it into the body.</summary>
    public void Collect()
    {
        if (containerDetector is null || !canLiftContainer || !PitchforkIsDown) return;
        // The sensor may no longer report a dumpster that StartDump took hold of;
        // waitingForCollect lets the held one be lifted all the same.
        if (containerDetector.ActualContainer is null && !waitingForCollect) return;
        liftedContainer ??= containerDetector.ActualContainer;
        if (liftedContainer is null) return;
        canLiftContainer = false;
        lifting = true;
        if (containerPosition.Alive()) liftedContainer.StartLift(containerPosition!.Transform);
        SetState(GarbageSettings.PitchforkStateName, GarbageSettings.LiftStateValue);
        // One span covers all three stages of the lift, StartLift, Lifting and EndLift, so the
        // animator is not switched off between them.
        RunAnimator(GarbageSettings.LiftAnimationDelay + GarbageSettings.LiftingDelay + GarbageSettings.EndLiftAnimationDelay + GarbageSettings.MinDelayToDisableAnimator);
        // Started without a timer, unlike the same sound in LiftUp; the EndLift stage stops it.
        garbageAudioController?.pitchforkUp?.Play();
        actualAnimationPitchforkPiece = AnimationPitchforkPiece.StartLift;
        animationPitchforkTimer.Run(GarbageSettings.LiftAnimationDelay);
    }

    /// <summary>Raises the body.</summary>
    public void StartDump()
    {
        if (!CargoIsDown) return;
        SetState(GarbageSettings.CargoStateName, GarbageSettings.CargoUpStateValue);
        Play(garbageAudioController?.cargoUp, cargoUpAudioTimer, GarbageSettings.DumpAnimationDelay);
        animationCargoTimer.Run(GarbageSettings.DumpAnimationDelay);
        RunAnimator(GarbageSettings.DumpAnimationDelay + GarbageSettings.MinDelayToDisableAnimator);
        // The first spill step is timed from the start of the rise, not from the moment the body
        // is fully up.
        checkerTimer.Run(GarbageSettings.DumpingDelay);
        startDumpingTime = Time.Time;
        actualAnimationCargoPiece = AnimationCargoPiece.CargoUp;
        actualCapacity = AllCapacity;
        CargoIsDown = false;
        CargoIsUp = false;
        if (containerDetector?.ActualContainer is { } atFork)
        {
            waitingForCollect = true;
            // A dumpster already held is kept; otherwise the one at the fork is taken and tied to
            // the truck, so it moves along while the body is up.
            liftedContainer ??= atFork;
            if (containerPosition.Alive()) liftedContainer.SetParent(containerPosition!.Transform);
            liftedContainer.DeactivateEmmiters();
        }
        // A lift already under way may end while the body is off its seat, when it cannot be
        // counted, so its dumpster is marked for settling as well.
        if (lifting) waitingForCollect = true;
    }

    /// <summary>Lowers the body from wherever it has got to.</summary>
    public void EndDump()
    {
        // Without cargoMovingDown a second call would measure the way again and restart the
        // descent.
        if (CargoIsDown || cargoMovingDown) return;
        CargoIsUp = false;
        cargoMovingDown = true;
        endStartDumpingTime = Time.Time;
        // The descent takes as long as the body has been up or rising, but no more than the full
        // travel. With a travel of 5 s, lowering 2 s after the start takes 2 s, and lowering after
        // a minute takes 5 s.
        float way = DumpingTime;
        SetState(GarbageSettings.CargoStateName, GarbageSettings.CargoDownStateValue);
        // Enters the lowering clip partway, to match a body that is not fully up. With 2 s of a 5
        // s travel the start is 1 - 2/5 = 0.6, so the last 0.4 of the clip is left to play.
        if (animator?.Controller is not null)
            animator.Play(GarbageSettings.CargoLoweringStateName, CargoLayer, 1f - (way / GarbageSettings.DumpBackAnimationDelay));
        // Takes over the timer of a rise that may still be running; the piece becomes CargoDown
        // below, so its end is read as the landing.
        animationCargoTimer.Run(way);
        RunAnimator(way + GarbageSettings.MinDelayToDisableAnimator);
        Play(garbageAudioController?.cargoDown, cargoDownAudioTimer, way);
        checkerTimer.Stop();
        actualAnimationCargoPiece = AnimationCargoPiece.CargoDown;
        StopEffects();
    }

    /// <summary>Puts a held dumpster back in its place before the truck goes (culled or stored).</summary>
    public void ReleaseHeldDumpster()
    {
        if (liftedContainer is not { } held) return;
        // Cleared first, because the timers of a running lift go on and must find nothing to
        // count.
        liftedContainer = null;
        waitingForCollect = false;
        if (!held.Alive()) return;
        if (held.inLift)
        {
            held.EndLif(true);
        }
        else
        {
            // A dumpster held by StartDump without a lift is only tied to the truck, so it is
            // untied and put at its stored default place here.
            held.ResetParent();
            held.Transform.SetPositionAndRotation(held.myDefaultPosition, held.myDefaultRotation);
        }
        held.ClearAIPoint();
    }

    // ---- the frame --------------------------------------------------------------------------------

    protected override void Update()
    {
        // Runs ahead of the timers, so a dumpster is still met in its Lifting stage in the very
        // frame in which that stage ends.
        ThrowOffWhenBodyUp();
        EaseCameraRange();
        if (animatorEnableTimer.Done())
        {
            animatorEnableTimer.Stop();
            if (animator is not null) animator.Enabled = false;
        }
        else if (animatorEnableTimer.Running() && animator is not null)
        {
            // Switches the animator back on if something turned it off in the middle of a
            // movement.
            animator.Enabled = true;
        }
        if (animationCargoTimer.Done()) CargoTimerDone();
        if (animationPitchforkTimer.Done()) PitchforkTimerDone();
        // When the landfill dump ends in this frame, the spill check and the sound stops are left
        // to the next one.
        if (LandfillDumpTick()) return;
        if (checkerTimer.Done()) SpillCheck();
        StopWhenDone(garbageAudioController?.pitchforkUp, pitchforkUpAudioTimer);
        StopWhenDone(garbageAudioController?.pitchforkDown, pitchforkDownAudioTimer);
        StopWhenDone(garbageAudioController?.cargoUp, cargoUpAudioTimer);
        StopWhenDone(garbageAudioController?.cargoDown, cargoDownAudioTimer);
    }

    private void ThrowOffWhenBodyUp()
    {
        // A body standing fully up throws off a dumpster in the Lifting stage. It adds nothing to
        // the load, since the end of the lift then finds no held dumpster.
        if (!CargoIsUp || liftedContainer is null || actualAnimationPitchforkPiece != AnimationPitchforkPiece.Lifting) return;
        var thrown = liftedContainer;
        liftedContainer = null;
        thrown.EndLif(false);
        thrown.ActivatePhysic();
        garbageAudioController?.recycle?.Stop();
        thrown.DeactivateMissionDumpster();
    }

    private void EaseCameraRange()
    {
        if (!canDoAction) return;
        if (cameraPositionRotator is null)
        {
            canDoAction = false;
            return;
        }
        float current = cameraPositionRotator.maxVerticalAngle;
        // Each frame covers a share of the gap that is left, so the limit would creep without
        // arriving; within 0.1 it is set exactly and the easing ends. With a share of 0.1 a gap of
        // 30 becomes 27, then 24.3.
        if (MathF.Abs(current - nextMaxVerticalAngle) > 0.1f)
        {
            cameraPositionRotator.maxVerticalAngle = Mathx.LerpUnclamped(current, nextMaxVerticalAngle, GarbageSettings.VerticalChangeSpeed * Time.DeltaTime);
            return;
        }
        cameraPositionRotator.maxVerticalAngle = nextMaxVerticalAngle;
        canDoAction = false;
    }

    private void CargoTimerDone()
    {
        animationCargoTimer.Stop();
        if (actualAnimationCargoPiece == AnimationCargoPiece.CargoUp)
        {
            CargoIsUp = true;
            return;
        }
        // Settles the held dumpster after the landing. If its lift is still running it is left
        // alone: CargoIsDown becomes true below, and the end of the lift counts it directly.
        if (waitingForCollect && liftedContainer is { } held && !lifting)
        {
            // Collected marks a lift that ended while the body was off its seat; a dumpster that
            // was merely held goes back without adding to the load.
            if (held.Collected) Count(held);
            if (held.InMission) held.SetAsMissionDumpster();
            held.ResetParent();
            liftedContainer = null;
            waitingForCollect = false;
        }
        cargoMovingDown = false;
        CargoIsDown = true;
        CargoIsUp = false;
        // Switched off and on, so a dumpster already standing at the fork is met afresh.
        if (containerDetector is not null)
        {
            containerDetector.GameObject.SetActive(false);
            containerDetector.GameObject.SetActive(true);
        }
    }

    private void PitchforkTimerDone()
    {
        animationPitchforkTimer.Stop();
        switch (actualAnimationPitchforkPiece)
        {
            case AnimationPitchforkPiece.StartLift:
                // The pouring stage has its own sound, left out for a dumpster that is empty or
                // under physics.
                if (liftedContainer is { IsFull: true, PhysicActivated: false }) garbageAudioController?.recycle?.Play();
                actualAnimationPitchforkPiece = AnimationPitchforkPiece.Lifting;
                animationPitchforkTimer.Run(GarbageSettings.LiftingDelay);
                break;
            case AnimationPitchforkPiece.Lifting:
                SetState(GarbageSettings.PitchforkStateName, GarbageSettings.EndLiftStateValue);
                garbageAudioController?.pitchforkDown?.Play();
                actualAnimationPitchforkPiece = AnimationPitchforkPiece.EndLift;
                animationPitchforkTimer.Run(GarbageSettings.EndLiftAnimationDelay);
                break;
            case AnimationPitchforkPiece.EndLift:
                // The lock is opened before looking for a held dumpster, since that may have been
                // thrown off or released during the lift; otherwise the fork would stay blocked.
                canLiftContainer = true;
                lifting = false;
                garbageAudioController?.pitchforkDown?.Stop();
                garbageAudioController?.pitchforkUp?.Stop();
                if (liftedContainer is not { } held) break;
                if (CargoIsDown)
                {
                    Count(held);
                    liftedContainer = null;
                    waitingForCollect = false;
                }
                else
                {
                    // The body is up or moving, so counting waits: CargoTimerDone reads this mark
                    // after the landing.
                    held.Collected = true;
                }
                break;
            // This piece and the next are timed when the truck is not under AI; the AI branch of
            // LiftUp and LiftDown sets the flag itself.
            case AnimationPitchforkPiece.PitchforkUp:
                PitchforkIsDown = false;
                canDoAction = true;
                break;
            case AnimationPitchforkPiece.PitchforkDown:
                PitchforkIsDown = true;
                canDoAction = true;
                break;
        }
    }

    /// <summary>Puts a tipped dumpster back; a full one of the job adds one dumpster's worth to the load.</summary>
    private void Count(ContainerParameters container)
    {
        // Comes before the tests, so that an empty dumpster is put back as well, without adding to
        // the load.
        container.EndLif(false);
        // Collect is asked last, for a dumpster that is full and not under physics, and its answer
        // decides whether the load grows.
        if (!container.IsFull || container.PhysicActivated || !container.Collect()) return;
        AllCapacity = Math.Clamp(AllCapacity + 1, 0, MaxContainerCapacity);
        if (HerosTruck) GarbageCapacity.Instance?.SetValue(AllCapacity, GarbageSettings.CapacityProgressSpeed, true);
    }

    /// <summary>The landfill dump's piles; true when it ended in this frame.</summary>
    private bool LandfillDumpTick()
    {
        if (!dumperTimer.Running()) return false;
        if (dumperTimer.Done())
        {
            SpawnTrash(1);
            dumperTimer.Run(LandfillPileInterval);
        }
        // Checked every frame, not only at a pile: the dump ends on its time, not at the pile after it.
        float duration = InFront ? GarbageSettings.DumpingDurationInFront : GarbageSettings.DumpingDuration;
        if (Time.Time < landfillDumpStartTime + duration) return false;
        dumperTimer.Stop();
        actualCapacity = 0;
        // Must be tested before AllCapacity is zeroed below. A full load fails the job when tipped
        // in front and completes it otherwise; a smaller load is emptied without changing the
        // job's step.
        if (IsFull)
        {
            if (InFront) garbageTruckDispathing?.MissionFailedInTruck(GarbageSettings.TimeToNextMissionInFrontDumping);
            else actualMissionPiece = MissionPiece.Done;
        }
        AllCapacity = 0;
        if (HerosTruck) GarbageCapacity.Instance?.ResetSlider();
        return true;
    }

    /// <summary>
    /// Spreads the piles of a full truck evenly over DumpingDuration. With 8 s, 4 dumpsters and
    /// multipliers of 2 and 2, one falls every 8 / 16 = 0.5 s. InFront changes how long the dump
    /// lasts, not this pace, and the lower bound of 1 keeps a capacity of zero from dividing by
    /// zero.
    /// </summary>
    private float LandfillPileInterval =>
        GarbageSettings.DumpingDuration / (MathF.Max(1, MaxContainerCapacity) * GarbageSettings.TrashMultiplier * GarbageSettings.TrashDumpMultiplier);

    private void SpillCheck()
    {
        var gauge = HerosTruck ? GarbageCapacity.Instance : null;
        if (actualCapacity >= 1)
        {
            if (AllCapacity >= 1) PlayEffects();
            // At the landfill the rest of the load goes in one timed dump, so this timer stops and
            // LandfillDumpTick takes over. InLandfill is read at each step, so a truck that begins
            // to spill in the street and then enters the landfill changes over.
            if (InLandfill)
            {
                dumperTimer.Run(LandfillPileInterval);
                checkerTimer.Stop();
                landfillDumpStartTime = Time.Time;
                gauge?.Dump(InFront ? GarbageSettings.DumpingDurationInFront : GarbageSettings.DumpingDuration);
                return;
            }
            SpawnTrash(GarbageSettings.TrashMultiplier);
        }
        gauge?.Activate();
        // With InLandfill set, this point is reached when actualCapacity is below 1, since the
        // branch above returns otherwise.
        if (InLandfill)
        {
            actualCapacity = 0;
            gauge?.SetValue(0, GarbageSettings.CapacityProgressSpeed, false);
            if (AllCapacity == MaxContainerCapacity) actualMissionPiece = MissionPiece.Done;
            AllCapacity = 0;
        }
        else
        {
            // One dumpster's worth goes per step: a load of 3 falls to 2, 1 and 0, and the third
            // step stops the timer and the effects. An empty truck reaches -1 here while the clamp
            // holds AllCapacity at 0, and it stops after one step.
            actualCapacity--;
            AllCapacity = Math.Clamp(AllCapacity - 1, 0, MaxContainerCapacity);
            gauge?.SetValue(AllCapacity, GarbageSettings.CapacityProgressSpeed, false);
        }
        if (actualCapacity >= 1)
        {
            checkerTimer.Run(GarbageSettings.ToDrainOneDumpsterDelay);
        }
        else
        {
            checkerTimer.Stop();
            StopEffects();
        }
    }

    private void SpawnTrash(int count)
    {
        // Without a template or a living spawn point the load still drains, just without piles.
        if (trashTemplate is null || !trashPosition.Alive()) return;
        var at = trashPosition!.Transform;
        for (int i = 0; i < count; i++) World.Instantiate(trashTemplate, at.Position, at.Rotation);
    }

    private void PlayEffects()
    {
        foreach (var effect in effects)
            if (effect.Alive()) effect.Play(true);
    }

    private void StopEffects()
    {
        foreach (var effect in effects)
            if (effect.Alive()) effect.Stop(true);
    }

    private void SetState(string parameter, int value)
    {
        if (animator is not null) animator.SetInteger(parameter, value);
    }

    // A shorter animation never cuts a longer one that is still running.
    private void RunAnimator(float span)
    {
        if (animator is null) return;
        animator.Enabled = true;
        // With 5 s left on the timer, a span of 2 s changes nothing and a span of 7 s replaces it.
        if (!animatorEnableTimer.Running() || animatorEnableTimer.GetEndTime() <= Time.Time + span) animatorEnableTimer.Run(span);
    }

    private static void Play(AudioSource? source, DurationTimer timer, float seconds)
    {
        // Without a source the timer is not started either, so StopWhenDone gets nothing to end
        // from this call.
        if (source is null) return;
        source.Play();
        timer.Run(seconds);
    }

    private static void StopWhenDone(AudioSource? source, DurationTimer timer)
    {
        if (!timer.Done()) return;
        timer.Stop();
        source?.Stop();
    }
}
