using App.Util;
using Engine;

namespace App.AI.Monitor;

/// <summary>One body to attend: a dead person (with health) or a skeleton; the default record means none.</summary>
public struct DeathTarget
{
    public bool HasHealth;
    public Health? Health;
    public GameObject? Body;
    public Transform? TargetTransform;

    /// <summary>A dead person, reached at its target bone.</summary>
    public DeathTarget(Health health)
    {
        ArgumentNullException.ThrowIfNull(health);
        HasHealth = true;
        Health = health;
        Body = health.GameObject;
        TargetTransform = health.GetTargetBone();
    }

    /// <summary>A skeleton object, reached at its own transform.</summary>
    public DeathTarget(GameObject body)
    {
        ArgumentNullException.ThrowIfNull(body);
        HasHealth = false;
        Health = null;
        Body = body;
        TargetTransform = body.Transform;
    }

    /// <summary>The body still exists and is active; a person's body also still lies dead in the world.</summary>
    public readonly bool IsValid()
    {
        if (Body is null || !Body.IsAlive || !Body.ActiveInHierarchy) return false;
        if (!HasHealth) return true;
        return Health.Alive() && Body.Transform.Parent is null && Health!.Dead();
    }

    public void Clear() => this = default;
}
