using System.Numerics;
using App.AI.Monitor;
using App.Util;
using Engine;

namespace App.AI;

/// <summary>The scene's list of bodies (dead people lying in the world, then skeletons), rebuilt every 5 s.</summary>
public sealed class DeathEnemiesMonitor : Behaviour
{
    public const float CheckInterval = 5f;

    public readonly DurationTimer checkTimer = new();
    public readonly List<DeathTarget> deathTargets = new();
    private readonly List<GameObject> found = new();

    protected override void Start() => checkTimer.Run(CheckInterval);

    protected override void Update()
    {
        if (!checkTimer.Done()) return;
        checkTimer.Run(CheckInterval);
        Rebuild();
    }

    /// <summary>Lists the bodies now; the timer does this every 5 s.</summary>
    public void Rebuild()
    {
        deathTargets.Clear();
        FindTagged(Tags.Enemy);
        foreach (var go in found)
        {
            if (go.Transform.Parent is not null) continue;
            var health = go.GetComponent<Health>();
            if (health is not null && health.Dead()) deathTargets.Add(new DeathTarget(health));
        }
        FindTagged(Tags.Skeleton);
        foreach (var go in found) deathTargets.Add(new DeathTarget(go));
        found.Clear();
    }

    private void FindTagged(string tag)
    {
        found.Clear();
        try
        {
            World.FindAllWithTag(tag, found);
        }
        catch (UndefinedTagException)
        {
            // A world without the tag has no such bodies.
        }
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
