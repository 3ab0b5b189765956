/*
 * Takes a projectile from arming to its end. OnEnable starts the clock; then a trigger, a
 * collision or the timer in Update leads to Active, which places the effect, runs ExplosionDamage
 * when Explosive is set and destroys the object unless it is cyclic. The activated flag is shared
 * by these paths, so a projectile that is not cyclic goes off once, also when MoverMissile calls
 * Active from outside. A direct hit does its damage through NormalDamage before Active.
 */
using System.Numerics;
using App.Player;
using App.Util;
using Engine;

namespace App;

/// <summary>
/// The damage of a projectile that flies as a body or goes off on a timer: it hurts what it touches, or
/// explodes and hurts everything classifiable around it, then places its impact or explosion effect.
/// </summary>
public sealed class Damage : DamageBase
{
    public ProjectileImpactScheme? impactScheme;
    public bool Explosive;
    public float ExplosionRadius = 20f;
    public float ExplosionForce = 1000f;
    public List<string> tagsForMultiplier = new();
    public float multiplier = 5f;
    public bool HitedActive = true;
    public float TimeActive;
    public float timetemp;
    public float lastActivateTime;
    public readonly HashSet<Transform> checkedCollisionTransforms = new();

    private readonly HashSet<Transform> explosionHandled = new();
    private Collider[] overlapBuffer = new Collider[64];
    private bool activated;

    protected override void Start()
    {
        if (!Owner.Alive()) return;
        var own = GetComponent<Collider>();
        if (own is null) return;
        var physics = this.Physics();
        if (Owner!.GetComponent<Collider>() is { } ownerCollider) physics.IgnoreCollision(own, ownerCollider);
        // Starts from the owner's root, so the parents and siblings of an owner deep in a
        // hierarchy are spared too.
        foreach (var c in Owner.Transform.Root.GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
            physics.IgnoreCollision(own, c);
    }

    /// <summary>
    /// Restarts the timer and clears the went-off flag, so an object that is disabled and enabled
    /// again can go off again.
    /// </summary>
    protected override void OnEnable()
    {
        timetemp = Time.Time;
        checkedCollisionTransforms.Clear();
        activated = false;
    }

    protected override void FixedUpdate() => checkedCollisionTransforms.Clear();

    protected override void Update()
    {
        float now = Time.Time;
        if (activated)
        {
            // The repeating mode goes off every 1 / CountInSec seconds; without a positive count it went off once.
            if (cyclic && CountInSec > 0 && now - lastActivateTime >= 1f / CountInSec) Active(Effect);
            return;
        }
        // A contact projectile without a positive TimeActive has no timer and waits for a hit.
        // With HitedActive off contacts do nothing, and a TimeActive of 0 goes off at the first
        // Update.
        if (HitedActive && TimeActive <= 0f) return;
        if (now >= timetemp + TimeActive) Active(Effect);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!HitedActive || activated) return;
        var vehicle = WhoIs.Resolve(other, WhoIs.Masks.AllStreetVehicles, checkedCollisionTransforms);
        if (vehicle.IsEmpty || !DoDamageCheck(vehicle.sceneObject)) return;
        if (Explosive)
        {
            Active(Effect);
            return;
        }
        NormalDamage(vehicle.sceneObject!);
        // The mask above lets through street vehicles alone, so the metal effect is taken without
        // classifying the surface.
        Active(impactScheme?.metalImpactTemplate ?? Effect);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!HitedActive || activated) return;
        var other = collision.GameObject;
        if (!DoDamageCheck(other) || !DoDamageCheck(collision.Collider.GameObject)) return;
        if (BearsOwnTag(other) || BearsOwnTag(collision.Collider.GameObject)) return;
        var vehicle = WhoIs.ResolveCollision(collision, WhoIs.Masks.AllStreetVehicles, checkedCollisionTransforms);
        if (vehicle.skipped) return;
        if (Explosive)
        {
            Active(Effect);
            return;
        }
        var template = ResolveImpactTemplate(collision, Effect, impactScheme);
        NormalDamage(other);
        Active(template);
    }

    /// <summary>The projectile goes off: its effect, the explosion's damage, and its end unless it repeats.</summary>
    public void Active(Template? impactTemplate)
    {
        if (activated && !cyclic) return;
        activated = true;
        if (impactTemplate is not null) Pool?.Pop(impactTemplate, Transform.Position, Quaternion.Identity);
        // Update measures the repeat from this moment: a CountInSec of 4 gives blasts at least
        // 0.25 seconds apart.
        lastActivateTime = Time.Time;
        if (Explosive) ExplosionDamage();
        if (!cyclic) Destroy(GameObject);
    }

    public void NormalDamage(GameObject hitObject)
    {
        hitObject.GetComponent<Health>()?.ApplyDamage(Damage, DamageTypes.Shot, Owner);
    }

    public void ExplosionDamage()
    {
        var position = Transform.Position;
        var physics = this.Physics();
        int count = physics.OverlapSphereNonAlloc(position, ExplosionRadius, overlapBuffer);
        // A full buffer may have cut colliders off, so it doubles and the query runs again until a
        // slot stays free: with 100 colliders, 64 fills up and 128 is enough. The larger buffer is
        // kept for later blasts.
        while (count == overlapBuffer.Length)
        {
            overlapBuffer = new Collider[overlapBuffer.Length * 2];
            count = physics.OverlapSphereNonAlloc(position, ExplosionRadius, overlapBuffer);
        }
        explosionHandled.Clear();
        for (int i = 0; i < count; i++)
        {
            var collider = overlapBuffer[i];
            // Drops the reference, so the kept buffer does not hold on to colliders after the
            // blast.
            overlapBuffer[i] = null!;
            if (!collider.Alive() || !DoDamageCheck(collider.GameObject)) continue;
            // One set serves the whole blast and skipped results are passed over. It is emptied
            // before the loop, so an earlier blast of a cyclic projectile spares nobody in this
            // one.
            var found = WhoIs.Resolve(collider, WhoIs.Masks.BulletImpactResolving, explosionHandled);
            if (found.IsEmpty || found.skipped) continue;
            var target = found.sceneObject!;
            // The classified root decides: the shooter's own limbs carry another tag than his root.
            if (!DoDamageCheck(target)) continue;
            var health = target.GetComponent<Health>();
            // An object without Health gets no push either, since the ragdoll and rigidbody steps
            // come after this test.
            if (health is null) continue;
            health.ApplyDamage(Damage, DamageTypes.Shot, Owner);
            target.GetComponent<RagdollHelper>()?.Explosion(position);
            if (target.GetComponent<Rigidbody>() is { } body)
            {
                // With the defaults a listed tag is pushed with 1000 * 5 = 5000, any other with
                // 1000.
                float force = tagsForMultiplier.Contains(target.Tag) ? ExplosionForce * multiplier : ExplosionForce;
                body.AddExplosionForce(force, position, ExplosionRadius, 3f);
            }
        }
    }

    /// <summary>Removes the projectile (for animation events and controls).</summary>
    [CallableByName]
    public void Deactivate() => Destroy(GameObject);
}
