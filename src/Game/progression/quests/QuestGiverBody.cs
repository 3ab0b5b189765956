using App.Player;
using App.Util;
using Engine;

namespace App.Quests;

/// <summary>
/// The body of a quest giver, which the hero can punch and shoot like any person of the city: it reacts to the
/// blows and the hits count as his crimes. It stays at its post (its main body kinematic) and is never killed:
/// a blow that would kill the giver finds him at full health, so the quests he hands out stay with him.
/// </summary>
public sealed class QuestGiverBody : Behaviour, IDamageBlocker
{
    private Health? health;

    protected override void Awake() => health = GetComponent<Health>();

    protected override void Start() => GetComponent<RigidbodyHelper>()?.SetKinematic(true, this);

    public bool IsDamageBlocked(float damage)
    {
        if (health is null || damage < health.GetCurrentHealthNumeric()) return false;
        health.Heal(health.maxHealth);
        // A blow of his whole health or more (an explosion, a car at speed) would kill him even from full health: it
        // is not taken at all.
        return damage >= health.maxHealth;
    }
}
