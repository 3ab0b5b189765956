using System.Numerics;
using App.AI.Monitor;
using App.Util;

namespace App.AI;

/// <summary>The scene's list of bodies (dead people lying in the world, then skeletons), rebuilt every 5 s.</summary>
public sealed class DeathEnemiesMonitor : TaggedListMonitor
{
    public const float CheckInterval = 5f;

    public readonly List<DeathTarget> deathTargets = new();

    public DeathEnemiesMonitor()
        : base(CheckInterval)
    {
    }

    protected override void Collect()
    {
        deathTargets.Clear();
        foreach (var go in FindTagged(Tags.Enemy))
        {
            if (go.Transform.Parent is not null) continue;
            var health = go.GetComponent<Health>();
            if (health is not null && health.Dead()) deathTargets.Add(new DeathTarget(health));
        }
        foreach (var go in FindTagged(Tags.Skeleton)) deathTargets.Add(new DeathTarget(go));
    }

    /// <summary>The first listed dead person within reach (never a skeleton); the empty record when none.</summary>
    public DeathTarget FindHealthTarget(Vector3 origin, float maxDistance)
    {
        foreach (var target in deathTargets)
        {
            if (!target.HasHealth) break;
            if (target.IsValid() && Vector3.Distance(target.TargetTransform!.Position, origin) <= maxDistance) return target;
        }
        return default;
    }

    /// <summary>The first listed body of either kind within reach; the empty record when none.</summary>
    public DeathTarget FindAnyTarget(Vector3 origin, float maxDistance)
    {
        foreach (var target in deathTargets)
        {
            if (target.IsValid() && Vector3.Distance(target.TargetTransform!.Position, origin) <= maxDistance) return target;
        }
        return default;
    }
}
