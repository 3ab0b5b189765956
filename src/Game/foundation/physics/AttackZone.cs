/*
 * Tracks which Health an attack from this zone would hit. Each FixedUpdate advances the trigger
 * monitor, and OnTriggerStay then marks the nearest living target reported in that step.
 * TargetHealth answers only while the monitor still holds a collider, because the targetHealth
 * field itself is not cleared when the target leaves.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>
/// A trigger that picks the nearest living target inside it each physics step, measured on the ground
/// plane, for the fight and melee hit logic.
/// </summary>
public sealed class AttackZone : Behaviour
{
    private const float HideAfterSeconds = 3f;

    public string[] targetTags = { Tags.Player };
    public Health? targetHealth;
    public readonly TriggerMonitor targetTrigger = new();

    public bool IsIn() => targetTrigger.IsTriggered();

    public Health? TargetHealth() => IsIn() ? targetHealth : null;

    protected override void Start() => StartRoutine(HideLater());

    protected override void FixedUpdate() => targetTrigger.OnPhysicsStep();

    protected override void OnTriggerStay(Collider other)
    {
        var zone = Flat(Transform.Position);
        float markedDistance = float.MaxValue;
        // True only once a target has been marked since the last FixedUpdate, so the first valid
        // report of a step replaces the previous step's target at any distance.
        bool marked = targetTrigger.GetMarketTrigger() is not null && targetHealth.Alive();
        if (marked) markedDistance = Vector2.Distance(zone, Flat(targetHealth!.Transform.Position));

        foreach (var tag in targetTags)
        {
            if (!string.Equals(other.GameObject.Tag, tag, StringComparison.Ordinal)) continue;
            var health = HealthOf(other.GameObject);
            if (health is null || health.Dead()) return;
            float distance = Vector2.Distance(zone, Flat(health.Transform.Position));
            if (marked && distance > markedDistance) return;
            targetHealth = health;
            targetTrigger.MarkTrigger(other);
            return;
        }
    }

    private static Health? HealthOf(GameObject go) =>
        go.GetComponent<Health>() ?? go.GetComponent<ApplyDamageRedirect>()?.GetHealth();

    /// <summary>
    /// Drops the height: (3, 5, 4) lies 5 from the origin, not about 7.07.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(HideAfterSeconds);
        // Only a zone whose parent is a root object stays active; a root zone or a deeper one is
        // switched off.
        var parent = Transform.Parent;
        if (parent is null || parent.Parent is not null) GameObject.SetActive(false);
    }
}
