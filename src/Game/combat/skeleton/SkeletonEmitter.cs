/*
 * Waits out a short delay after a fitting death, then replaces the body with a posed skeleton.
 * Death arrives through the health event, which wakes the component and may start emitTimer at
 * once; Update can also start it for a dead person who is burning, and calls Emit when the timer
 * is done. Emit picks the skeleton from the mapping, copies the pose, hands over the flame and
 * only then gives the person up. If the mapping, the template or the pool yields nothing, the body
 * stays.
 */
using System.Numerics;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using Engine;
using Engine.Animation;

namespace App.Player.SkeletonEffect;

/// <summary>
/// Swaps a person killed by the laser, fire, acid or electricity (or killed otherwise while burning) for a
/// pooled skeleton in the same pose a second later, the body's motion carried over, and sends the person
/// back to the people pool.
/// </summary>
public sealed class SkeletonEmitter : Behaviour, IResetable
{
    public const float EmitDelay = 1f;

    public SkeletonMappingAsset? mapping;
    public Transform? fireParent;

    public Animator? animator;
    public Resetor? resetor;
    public Health? health;
    public HumanFireManager? fireManager;
    public SmartPooler? smartPooler;
    public EnemyPooler? enemyPooler;
    public readonly DurationTimer emitTimer = new();
    public Transform? fire;

    /// <summary>
    /// Kept so that OnDestroy removes the same delegate Awake added; null when there was no health
    /// to listen to.
    /// </summary>
    private Action? onDie;
    private bool poolsLooked;
    /// <summary>
    /// Bones, templates and death types already reported: Add returns false on a repeat, so a
    /// retried Emit logs each just once.
    /// </summary>
    private readonly HashSet<HumanBone> warnedBones = new();
    private readonly HashSet<Template> warnedTemplates = new();
    private readonly HashSet<int> warnedTypes = new();
    private bool warnedNoMapping;

    /// <summary>
    /// A marker stored in the scene's services, so the missing people pool is reported once per
    /// scene and not once per person.
    /// </summary>
    private sealed class NoPeoplePoolWarned;

    protected override void Awake()
    {
        animator = this.GetComponentSafe<Animator>();
        resetor = GetComponent<Resetor>();
        health = this.GetComponentSafe<Health>();
        fireManager = this.GetComponentSafe<HumanFireManager>();
        if (health is null) return;
        onDie = OnDie;
        health.OnDie += onDie;
    }

    protected override void OnDestroy()
    {
        if (health is not null && onDie is not null) health.OnDie -= onDie;
    }

    private void LookUpPools()
    {
        if (poolsLooked) return;
        // Set before the lookups, so a pool that is not found is not searched for here again.
        poolsLooked = true;
        smartPooler = ServiceLocator.Get<SmartPooler>();
        enemyPooler = ServiceLocator.Get<EnemyPooler>(showError: false);
    }

    private void OnDie()
    {
        // Update switches the component off while the person lives, so a death must switch it on
        // again. Health is not null here, as only Awake's subscription leads to this handler.
        Enabled = true;
        int type = health!.DeathDamageType;
        if (type is DamageTypes.Laser or DamageTypes.Burn or DamageTypes.Acid or DamageTypes.Electricity) StartEmitProccess(type);
    }

    public void StartEmitProccess(bool isAcid) => StartEmitProccess(isAcid ? DamageTypes.Acid : DamageTypes.Burn);

    public void StartEmitProccess(int damageType)
    {
        // The timer starts before any flame is sought: without a template or pool the swap still
        // comes, only unlit. With a flame already burning, a new call sets the delay but adds no
        // second one.
        emitTimer.Run(EmitDelay);
        if (fire is not null) return;
        var template = damageType == DamageTypes.Acid ? mapping?.greenSkeletonFireTemplate : mapping?.skeletonFireTemplate;
        if (template is null) return;
        LookUpPools();
        var parent = fireParent ?? Transform;
        var go = smartPooler?.Pop(template, parent.Position, parent.Rotation);
        if (go is null) return;
        fire = go.Transform;
        fire.SetParent(parent, false);
        fire.LocalPosition = Vector3.Zero;
        fire.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (!emitTimer.Running())
        {
            if (health is null || !health.Dead())
            {
                Enabled = false;
                return;
            }
            // Covers deaths OnDie did not start a countdown for, such as a fatal blow to someone
            // already burning.
            if (fireManager is not null && fireManager.IsBurning()) StartEmitProccess(fireManager.IsBurningByAcid());
        }
        if (emitTimer.Done()) Emit();
    }

    /// <summary>Puts the skeleton in the body's place and pose and sends the person back to the people pool.</summary>
    public void Emit()
    {
        emitTimer.Stop();
        if (mapping is null)
        {
            if (!warnedNoMapping) Log.Warning(this, "SkeletonEmitter '{0}' has no mapping; the body stays.", GameObject.GetFullPath());
            warnedNoMapping = true;
            return;
        }
        // The skeleton follows the recorded cause of death, not the damage type that lit the
        // flame; 0 stands in when there is no health.
        int type = health?.DeathDamageType ?? 0;
        var template = mapping.SkeletonFor(type);
        if (template is null)
        {
            if (warnedTypes.Add(type))
                Log.Warning(this, "SkeletonEmitter '{0}': the mapping has no skeleton for death type {1}; the body stays.", GameObject.GetFullPath(), type);
            return;
        }
        LookUpPools();
        var skeleton = smartPooler?.Pop(template, Transform.Position, Transform.Rotation);
        if (skeleton is null)
        {
            if (warnedTemplates.Add(template))
                Log.Warning(this, "SkeletonEmitter '{0}': no skeleton '{1}' came from the pool; the body stays.", GameObject.GetFullPath(), template.Name);
            return;
        }

        CopyPose(skeleton);
        // The flame moves before SendBack, or it would leave with the person. Clearing the field
        // lets the next death light a new one.
        if (fire is not null)
        {
            var holder = skeleton.GetComponent<Skeleton>()?.fireParent ?? skeleton.Transform;
            fire.SetParent(holder, false);
            fire.LocalPosition = Vector3.Zero;
            fire.LocalRotation = Quaternion.Identity;
            fire = null;
        }
        SendBack();
    }

    // Bones with bodies go by one carry (pose and velocity together): a plain write from the pool's parking
    // place is a long jump that the physics layer takes for a teleport and stops. Parents come before children.
    private void CopyPose(GameObject skeleton)
    {
        var skeletonAnimator = skeleton.GetComponent<Animator>();
        if (animator is null || skeletonAnimator is null) return;
        var physics = World.Physics();
        foreach (var item in mapping!.items)
        {
            var from = animator.GetBoneTransform(item.bone);
            var to = skeletonAnimator.GetBoneTransform(item.bone);
            if (from is null || to is null)
            {
                if (warnedBones.Add(item.bone))
                    Log.Warning(this, "SkeletonEmitter '{0}': bone {1} is missing on the body or the skeleton; skipped.", GameObject.GetFullPath(), item.bone);
                continue;
            }
            // Multiplied on the right, the difference turns about the bone's own axes; an identity
            // difference keeps the body's rotation unchanged.
            var rotation = from.Rotation * item.difference;
            var fromBody = from.GameObject.GetComponent<Rigidbody>();
            var toBody = to.GameObject.GetComponent<Rigidbody>();
            if (fromBody is not null && toBody is not null) physics.Carry(toBody, from.Position, rotation, fromBody.Velocity, Vector3.Zero);
            else to.SetPositionAndRotation(from.Position, rotation);
        }
    }

    private void SendBack()
    {
        // Tries once more, since LookUpPools searches a single time and may have found no people
        // pool then.
        enemyPooler ??= ServiceLocator.Get<EnemyPooler>(showError: false);
        if (enemyPooler is not null && resetor is not null)
        {
            enemyPooler.Push(resetor);
            return;
        }
        var scene = GameObject.Scene;
        if (!scene.Services.Has<NoPeoplePoolWarned>())
        {
            scene.Services.Set(new NoPeoplePoolWarned());
            Log.Warning(this, "SkeletonEmitter '{0}': there is no people pool in the scene; the body is switched off instead.", GameObject.GetFullPath());
        }
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Readies the person for another life: a fire left set would make StartEmitProccess return
    /// before it pops a flame. The warning records are kept.
    /// </summary>
    public void ResetStates()
    {
        emitTimer.Stop();
        fire = null;
    }
}
