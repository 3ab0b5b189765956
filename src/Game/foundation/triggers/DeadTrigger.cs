using Engine;

namespace App.Util;

/// <summary>
/// A kill zone: the hero or a person entering it dies (damage type 0); with <see cref="destroy"/> anything else
/// that falls in is destroyed whole, by its body's object, never a limb, never a car with the hero aboard and never
/// scenery without a body.
/// </summary>
public sealed class DeadTrigger : Behaviour
{
    public bool destroy;

    private readonly HashSet<GameObject> warned = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other.Alive()) return;
        var health = other.GameObject.GetComponentInParent<Health>();
        if (health is not null && IsLiving(health.GameObject))
        {
            health.Kill(0);
            return;
        }
        if (TriggerTags.IsTagged(other, Tags.Player) || TriggerTags.IsTagged(other, Tags.Enemy))
        {
            var who = other.AttachedRigidbody?.GameObject ?? other.GameObject;
            if (warned.Add(who)) Log.Warning(this, "DeadTrigger: '{0}' has no Health.", who.Name);
            return;
        }
        if (!destroy) return;
        // Only what falls in goes: scenery without a body that merely touches the zone (the ground under a pit) stays.
        var body = other.AttachedRigidbody;
        if (body is null) return;
        var target = body.GameObject;
        // A car carrying the seated hero: he dies, the car stays for its own pool to take back.
        var hero = SeatedLiving(target);
        if (hero is not null)
        {
            hero.Kill(0);
            return;
        }
        Destroy(target);
    }

    private static bool IsLiving(GameObject go) => go.CompareTag(Tags.Player) || go.CompareTag(Tags.Enemy);

    private static Health? SeatedLiving(GameObject target)
    {
        foreach (var h in target.GetComponentsInChildren<Health>(includeInactive: true))
            if (h.GameObject.CompareTag(Tags.Player)) return h;
        return null;
    }
}
