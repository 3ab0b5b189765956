/*
 * Holds a dumpster's state in independent flags (full, in the job, in a lift, under physics) and
 * lets timers finish what a call begins. Public methods set flags and run timers; Update polls the
 * timers and does the delayed work, such as refilling, sound and effects, or switching the
 * animator off. A lift begins with StartLift and ends with EndLif, which clears inLift; a throw
 * goes through ActivatePhysic and is undone by DeactivatePhysic. Awake must run first, because it
 * records the parent, pose and lid positions that the later resets restore.
 */
using System.Numerics;
using App.Util;
using App.Vehicles.Car.Navigation;
using Engine;
using Engine.Animation;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// One dumpster: full or emptied (it fills again after five minutes), a target of the collection job (it blinks and
/// smells), lifted and tipped by a truck, or knocked over when a truck throws it off.
/// </summary>
public class ContainerParameters : Behaviour
{
    /// <summary>
    /// Switched together with Colliders when the dumpster is thrown; the lift switches myCollider
    /// instead.
    /// </summary>
    public BoxCollider? MainCollider;
    public GameObject? Colliders;
    public GameObject? garbageTruckDetector;
    public GameObject? contactCollider;
    public List<ParticleSystem> effects = new();
    public ParticleSystem? stinkEffect;
    public GameObject? leftDoor;
    public GameObject? rightDoor;
    public GameObject? leftPulsingLine;
    public GameObject? rightPulsingLine;

    public Transform? myDefaultParent;
    /// <summary>
    /// World pose taken in Awake, used by EndLif to put the dumpster back.
    /// </summary>
    public Vector3 myDefaultPosition;
    public Quaternion myDefaultRotation = Quaternion.Identity;
    public BoxCollider? myCollider;
    public AudioSource? audioSource;
    public Animator? animator;
    public AIPointController? aiPointController;
    public DumpsterController? dumpsterController;
    public bool inLift;

    public readonly DurationTimer checkerTimer = new();
    public readonly DurationTimer animationTimer = new();
    public readonly DurationTimer maxBlinkingTimer = new();
    public readonly DurationTimer toDrainTimer = new();
    public readonly DurationTimer animatorEnableTimer = new();
    public readonly DurationTimer blinkingTimer = new();
    public readonly DurationTimer colliderActivatorTimer = new();

    /// <summary>
    /// Set at each StartLift; decides in Update which rule lets the garbage effects play.
    /// </summary>
    public bool isPlayer;
    /// <summary>
    /// Whether there is garbage inside. The flag of the same name on aiPointController means
    /// something else: that the approach point is taken.
    /// </summary>
    public bool IsFull = true;
    public bool Collected;
    public bool PhysicActivated;
    public bool InMission;

    /// <summary>
    /// Lid poses relative to their parent, so they remain valid wherever the dumpster is carried.
    /// </summary>
    private Vector3 leftDoorPosition, rightDoorPosition;
    private Quaternion leftDoorRotation = Quaternion.Identity, rightDoorRotation = Quaternion.Identity;

    protected override void Awake()
    {
        myDefaultParent = Transform.Parent;
        myDefaultPosition = Transform.Position;
        myDefaultRotation = Transform.Rotation;
        myCollider ??= GetComponent<BoxCollider>();
        audioSource ??= GetComponent<AudioSource>();
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        aiPointController ??= GetComponentInChildren<AIPointController>(includeInactive: true);
        dumpsterController ??= GetComponentInParent<DumpsterController>();
        if (leftDoor.Alive()) (leftDoorPosition, leftDoorRotation) = (leftDoor!.Transform.LocalPosition, leftDoor.Transform.LocalRotation);
        if (rightDoor.Alive()) (rightDoorPosition, rightDoorRotation) = (rightDoor!.Transform.LocalPosition, rightDoor.Transform.LocalRotation);
        // The animator is kept off at rest and enabled only while something has to play.
        SetAnimatorEnabled(false);
    }

    /// <summary>Attaches the dumpster to a lifting truck's arms and starts the tip.</summary>
    public void StartLift(Transform parent)
    {
        if (inLift) return;
        // A parent without a VehicleModesHandler above it counts as an AI truck.
        isPlayer = parent.GameObject.GetComponentInParent<VehicleModesHandler>() is { mode: VehicleMode.Player };
        inLift = true;
        if (myCollider is not null) myCollider.Enabled = false;
        Transform.SetParent(parent, keepWorldPose: true);
        if (garbageTruckDetector.Alive()) garbageTruckDetector!.SetActive(false);
        // Must come before PlayAnimation: ShowDefault switches the animator off, and in the other
        // order the tipping animation would be stopped at once.
        ShowDefault();
        SetLines(false);
        PlayAnimation();
        // Sound and garbage effects wait for this timer in Update, so they start partway into the
        // lift.
        toDrainTimer.Run(GarbageSettings.DumpsterAudioStartDelay);
        stinkEffect?.Stop(true);
    }

    /// <summary>Lets go of the dumpster; with <paramref name="toDefaultPosition"/> it also goes back to its place, lids closed.</summary>
    public void EndLif(bool toDefaultPosition)
    {
        if (!inLift) return;
        inLift = false;
        // Keeps the world pose, so without toDefaultPosition the dumpster stays where the truck
        // let go of it.
        ResetParent();
        ShowDefault();
        SetLines(false);
        HideStink();
        if (garbageTruckDetector.Alive()) garbageTruckDetector!.SetActive(true);
        if (myCollider is not null) myCollider.Enabled = true;
        if (!toDefaultPosition) return;
        Reset();
        Transform.SetPositionAndRotation(myDefaultPosition, myDefaultRotation);
    }

    /// <summary>Empties a full dumpster; answers whether it was a target of the job when called.</summary>
    public bool Collect()
    {
        // Read before DeactivateMissionDumpster clears the flag; the caller would otherwise always
        // get false.
        bool wasInMission = InMission;
        // A second call on an empty dumpster returns here and does not restart the refill time.
        if (!IsFull) return wasInMission;
        IsFull = false;
        Collected = true;
        // The setting is in minutes and the timer in seconds: 5 minutes run as 300.
        checkerTimer.Run(GarbageSettings.DelayToFullDumpsterInMinutes * 60f);
        if (InMission) DeactivateMissionDumpster();
        // An empty dumpster offers nothing to a truck's sensor until it fills again.
        if (contactCollider.Alive()) contactCollider!.SetActive(false);
        return wasInMission;
    }

    public void SetAsMissionDumpster()
    {
        // Marks the approach point as taken for as long as the dumpster belongs to the job.
        if (aiPointController is not null) aiPointController.IsFull = true;
        // Does nothing during a lift, yet InMission is still set, so the dumpster then counts as a
        // target without blinking.
        SetBlinking();
        InMission = true;
    }

    public void DeactivateMissionDumpster()
    {
        InMission = false;
        if (aiPointController is not null) aiPointController.IsFull = false;
        ShowDefault();
        HideStink();
        SetLines(false);
        // Stopped so that a tipping animation still under way does not run its end step in Update
        // later.
        animationTimer.Stop();
        Reset();
    }

    public void SetBlinking()
    {
        if (inLift) return;
        SetAnimatorEnabled(true);
        animator?.Play(GarbageSettings.DumpsterBlinkingAnimationName);
        if (stinkEffect.Alive())
        {
            stinkEffect!.GameObject.SetActive(true);
            stinkEffect.Play(true);
        }
        SetLines(true);
        maxBlinkingTimer.Run(GarbageSettings.TimeToNextDumpsterInSeconds);
        // Plays the blinking again after 0.2 s. If Reset ran just before, its own timer switches
        // the animator off at 0.1 s; this later one switches it back on, so the blinking survives.
        blinkingTimer.Run(0.2f);
    }

    /// <summary>Throws the dumpster off under physics: it falls and rolls away from the truck.</summary>
    public void ActivatePhysic()
    {
        if (PhysicActivated) return;
        // Cancels a pending drain, so a dumpster thrown off early does not start its sound and
        // effects in flight.
        toDrainTimer.Stop();
        PhysicActivated = true;
        // Takes an existing body if there is one; DeactivatePhysic destroys whichever was used.
        var body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        body.Mass = GarbageSettings.LiftingDumpsterMass;
        body.UseGravity = true;
        body.IsKinematic = false;
        var direction = Transform.TransformDirection(Transform.Forward);
        body.AddForce(GarbageSettings.LiftingExplosionForce * (direction + new Vector3(0f, 0.5f, 0f)));
        ResetParent();
        // Colliders stay off until colliderActivatorTimer is done, which gives the dumpster time
        // to get clear of the truck.
        SetColliders(false);
        colliderActivatorTimer.Run(GarbageSettings.TimeToActivateColliders);
        audioSource?.Stop();
        Reset();
    }

    public void DeactivatePhysic()
    {
        if (!PhysicActivated) return;
        PhysicActivated = false;
        // Without the body the dumpster stays put again. Its pose is not restored here;
        // DumpsterController does that just before calling.
        if (GetComponent<Rigidbody>() is { } body) World.Destroy(body);
        SetColliders(true);
    }

    /// <summary>Lids closed, no smell, the animator back at rest.</summary>
    public void Reset()
    {
        if (leftDoor.Alive()) (leftDoor!.Transform.LocalPosition, leftDoor.Transform.LocalRotation) = (leftDoorPosition, leftDoorRotation);
        if (rightDoor.Alive()) (rightDoor!.Transform.LocalPosition, rightDoor.Transform.LocalRotation) = (rightDoorPosition, rightDoorRotation);
        HideStink();
        SetAnimatorEnabled(true);
        animator?.Play(GarbageSettings.DumpsterUpAnimationName);
        animator?.Play(GarbageSettings.DumpsterDefaultAnimationName);
        // The animator stays on for 0.1 s so the default animation can take hold, then Update
        // switches it off.
        animatorEnableTimer.Run(0.1f);
    }

    public void ResetParent() => Transform.SetParent(myDefaultParent, keepWorldPose: true);

    public void SetParent(Transform parent) => Transform.SetParent(parent, keepWorldPose: true);

    public void DeactivateEmmiters()
    {
        SetLines(false);
        stinkEffect?.Stop(true);
        Reset();
    }

    public void ClearAIPoint()
    {
        if (aiPointController is not null) aiPointController.IsFull = false;
    }

    /// <summary>The truck holding the dumpster exploded: it becomes its wreck.</summary>
    public virtual void OnDestroyDumper()
    {
        // Done here as well because EndLif returns early when no lift is active; the dumpster must
        // be under its own parent before the wreck takes over.
        ResetParent();
        EndLif(false);
        dumpsterController?.OnDestroyDumpster();
    }

    public void PlayAnimation()
    {
        SetAnimatorEnabled(true);
        animator?.Play(GarbageSettings.DumpsterUpAnimationName);
        // When this runs out, Update returns to the default animation and switches animator, smell
        // and lines off.
        animationTimer.Run(GarbageSettings.DumpsterUpAnimationDelay);
    }

    protected override void Update()
    {
        // Each branch in this method stops its timer, so its work is done once per Run.
        if (colliderActivatorTimer.Done())
        {
            colliderActivatorTimer.Stop();
            SetColliders(true);
        }
        if (blinkingTimer.Done())
        {
            blinkingTimer.Stop();
            SetAnimatorEnabled(true);
            animator?.Play(GarbageSettings.DumpsterBlinkingAnimationName);
        }
        if (animatorEnableTimer.Done())
        {
            animatorEnableTimer.Stop();
            SetAnimatorEnabled(false);
        }
        if (maxBlinkingTimer.Done())
        {
            maxBlinkingTimer.Stop();
            // A job target keeps blinking and only restarts the timer. Once it has left the job,
            // the next expiry ends the blinking.
            if (InMission)
            {
                maxBlinkingTimer.Run(GarbageSettings.TimeToNextDumpsterInSeconds);
            }
            else
            {
                animator?.Play(GarbageSettings.DumpsterDefaultAnimationName);
                SetAnimatorEnabled(false);
            }
        }
        if (toDrainTimer.Done())
        {
            audioSource?.Play();
            // The sound plays on any lift, the effects only when something should fall out: for an
            // AI truck a full dumpster, for the player a job target. A player lifting a full
            // dumpster outside the job hears it but sees no garbage.
            if ((IsFull && !isPlayer) || (InMission && isPlayer))
                foreach (var effect in effects)
                    if (effect.Alive()) effect.Play(true);
            toDrainTimer.Stop();
        }
        if (checkerTimer.Done())
        {
            IsFull = true;
            Collected = false;
            ClearAIPoint();
            // Collect switched this off; with it back on, a truck's fork sensor can find the
            // dumpster again.
            if (contactCollider.Alive()) contactCollider!.SetActive(true);
            checkerTimer.Stop();
        }
        if (animationTimer.Done())
        {
            animator?.Play(GarbageSettings.DumpsterDefaultAnimationName);
            HideStink();
            SetAnimatorEnabled(false);
            SetLines(false);
            animationTimer.Stop();
        }
    }

    private void ShowDefault()
    {
        SetAnimatorEnabled(false);
        animator?.Play(GarbageSettings.DumpsterDefaultAnimationName);
    }

    private void HideStink()
    {
        if (!stinkEffect.Alive()) return;
        stinkEffect!.Stop(true);
        stinkEffect.GameObject.SetActive(false);
    }

    private void SetLines(bool on)
    {
        if (leftPulsingLine.Alive()) leftPulsingLine!.SetActive(on);
        if (rightPulsingLine.Alive()) rightPulsingLine!.SetActive(on);
    }

    private void SetColliders(bool on)
    {
        if (Colliders.Alive()) Colliders!.SetActive(on);
        if (MainCollider is not null) MainCollider.Enabled = on;
    }

    private void SetAnimatorEnabled(bool on)
    {
        if (animator is not null) animator.Enabled = on;
    }
}
