using App.Spawn.Pooling;
using Engine;

namespace App;

/// <summary>
/// The damage part of a projectile; the launcher fills the run-time fields when it fires. It also chooses the
/// impact effect by what was hit.
/// </summary>
public abstract class DamageBase : Behaviour
{
    public Template? Effect;
    public GameObject? Owner;
    public int Damage = 20;
    public bool cyclic;
    public int CountInSec;
    public string[] TargetTag = { "Enemy" };
    public string[] IgnoreTag = Array.Empty<string>();
    public SmartPooler? smartPooler;
    public bool emitImpactParticles = true;

    /// <summary>False when the object bears one of <see cref="IgnoreTag"/>.</summary>
    public bool DoDamageCheck(GameObject? gob)
    {
        if (gob is null || IgnoreTag is null) return true;
        foreach (var tag in IgnoreTag)
            if (string.Equals(gob.Tag, tag, StringComparison.Ordinal)) return false;
        return true;
    }

    public Template? ResolveImpactTemplate(Collision collision, Template? explosionTemplate, ProjectileImpactScheme? scheme)
    {
        if (scheme is null) return explosionTemplate;
        var found = WhoIs.ResolveCollision(collision, WhoIs.Masks.BulletImpactResolving, null);
        return ResolveImpactTemplateRaw(found, explosionTemplate, scheme);
    }

    public Template? ResolveImpactTemplate(Collider collider, Template? explosionTemplate, ProjectileImpactScheme? scheme, WhoIsResult classification) =>
        scheme is null ? explosionTemplate : ResolveImpactTemplateRaw(classification, explosionTemplate, scheme);

    public Template? ResolveImpactTemplateRaw(WhoIsResult classification, Template? explosionTemplate, ProjectileImpactScheme? scheme)
    {
        if (scheme is null) return explosionTemplate;
        var e = WhoIs.Entities;
        if (classification.Compare(WhoIs.Masks.AllHumans) || classification.Compare(e.RagdollPart)) return scheme.bloodImpactTemplate;
        if (!emitImpactParticles) return null;
        if (classification.Compare(WhoIs.Masks.AllVehicles) || classification.Compare(e.Lamp) || classification.Compare(e.FallenVehiclePart))
            return scheme.metalImpactTemplate;
        return scheme.concreteImpactTemplate;
    }

    /// <summary>The scene's pool, looked up when the launcher gave none.</summary>
    protected SmartPooler? Pool => smartPooler ??= ServiceLocator.Get<SmartPooler>();

    /// <summary>True when the object bears this projectile's own tag; an untagged projectile has none.</summary>
    protected bool BearsOwnTag(GameObject other) => !CompareTag(Tags.Untagged) && other.CompareTag(Tag);
}
