/*
 * Runs in two stages on top of the base Ability's start and stop. Activation only subscribes to
 * the owner's ragdoll event and keeps the effect hidden; strikes begin when ActivateEffect enables
 * the sphere trigger and starts the check timer. From then on OnTriggerStay harms what the sphere
 * touches and raises hasTarget, which LateUpdate reads and clears at each check. Running out of
 * targets and the owner's fall both end in Deactivate, whose OnDeactivated hook switches the
 * trigger off and unsubscribes.
 */
using System.Numerics;
using App.Player;
using App.Player.SkeletonEffect;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Abilities;

/// <summary>
/// Lightning round the owner: everyone in its sphere is thrown down and electrified, cars in it are hurt and
/// their drivers warmed. It lasts while it keeps hitting the living and ends at the first half-second check
/// that finds nobody living hit since the one before, or when the owner falls.
/// </summary>
public sealed class LightningStormAbility : Ability
{
    public const float HumanHeatSpeed = 0.5f;
    public const float VehicleDamagePerSec = 100f;
    public const float LifeCheckIntrval = 0.5f;

    public float DamagePercent = 0.25f;
    public GameObject? effect;
    public readonly HashSet<Transform> checkedTransforms = new();
    public readonly DurationTimer lifeCheckTimer = new(useFixedTime: true);
    public bool hasTarget;
    public RagdollHelper? ragdollHelper;
    public SphereCollider? targetDetector;

    private Action<bool>? onRagdolled;

    protected override void Awake()
    {
        base.Awake();
        targetDetector = GetComponent<SphereCollider>();
        if (targetDetector is null) return;
        targetDetector.IsTrigger = true;
        targetDetector.Radius = MathF.Max(0f, Radius);
        // Stays off until ActivateEffect, so an activated storm strikes nobody before then;
        // LateUpdate also skips its checks while this is off.
        targetDetector.Enabled = false;
    }

    protected override void OnInitialized()
    {
        ragdollHelper = Owner?.GetComponent<RagdollHelper>();
        effect ??= Transform.Find("Effect")?.GameObject;
        effect?.SetActive(false);
    }

    protected override void OnActivated(Vector3 position)
    {
        effect?.SetActive(false);
        if (ragdollHelper is null) return;
        onRagdolled ??= OnOwnerRagdolled;
        // Removing first keeps a single subscription even if one is left over from before.
        ragdollHelper.OnRaggdolled -= onRagdolled;
        ragdollHelper.OnRaggdolled += onRagdolled;
    }

    /// <summary>The storm starts striking (the hero's raised arms are ready).</summary>
    public void ActivateEffect()
    {
        effect?.SetActive(true);
        lifeCheckTimer.Run(LifeCheckIntrval);
        if (targetDetector is not null) targetDetector.Enabled = true;
    }

    protected override void OnDeactivated()
    {
        effect?.SetActive(false);
        if (targetDetector is not null) targetDetector.Enabled = false;
        if (ragdollHelper is not null && onRagdolled is not null) ragdollHelper.OnRaggdolled -= onRagdolled;
    }

    protected override void OnDestroy()
    {
        // The owner's helper can outlive this object and would keep a handler into it if it were
        // destroyed mid-run.
        if (ragdollHelper is not null && onRagdolled is not null) ragdollHelper.OnRaggdolled -= onRagdolled;
    }

    private void OnOwnerRagdolled(bool ragdolled)
    {
        if (ragdolled) Deactivate();
    }

    /// <summary>
    /// The set handed to WhoIs.Resolve starts empty in each physics step, so a target struck in one
    /// step can be struck again in the next.
    /// </summary>
    protected override void FixedUpdate() => checkedTransforms.Clear();

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsRunning || other.GameObject.CompareTag(Tags.Player)) return;
        var result = WhoIs.Resolve(other, WhoIs.Masks.Flamethrower, checkedTransforms);
        if (result.IsEmpty || result.skipped || result.sceneObject is not { } target || target == Owner) return;
        float step = Time.FixedDeltaTime;
        if (result.Compare(WhoIs.Masks.AllRagdollableHumans))
        {
            var ragdoll = target.GetComponent<RagdollHelper>();
            if (ragdoll is not null) ragdoll.Ragdolled = true;
            var health = target.GetComponent<Health>();
            var fire = target.GetComponent<HumanFireManager>();
            // DamagePercent is a share of maximum health per second: 200 health at 0.25 and a 0.02
            // s step passes 1.
            if (fire is not null && health is not null) fire.StartElectricity(Owner, health.maxHealth * DamagePercent * step);
            // The dead are still thrown and electrified, but only a human with health left
            // prolongs the storm; vehicles do not.
            if (health is not null && health.GetCurrentHealth() > 0f) hasTarget = true;
        }
        else if (result.Compare(WhoIs.Masks.AllVehicles))
        {
            target.GetComponent<Health>()?.ApplyDamage(step * VehicleDamagePerSec, 0, Owner);
            var person = target.GetComponent<VehicleComponents>()?.GetPersonByCollider(other);
            person?.GetComponent<HumanFireManager>()?.Heat(step * HumanHeatSpeed, Owner);
        }
    }

    protected override void LateUpdate()
    {
        if (!IsRunning || targetDetector is not { Enabled: true } || !lifeCheckTimer.Done()) return;
        // A hit at 0.1 s lets the check at 0.5 s pass; without another, the check at 1.0 s ends
        // the storm.
        if (!hasTarget)
        {
            Deactivate();
            return;
        }
        lifeCheckTimer.Run(LifeCheckIntrval);
        hasTarget = false;
    }
}
