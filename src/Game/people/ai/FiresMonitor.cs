using System.Numerics;
using App.Util;

namespace App.AI;

/// <summary>The scene's list of burning vehicles worth putting out, rebuilt every 4 s.</summary>
public sealed class FiresMonitor : TaggedListMonitor
{
    public const float CheckInterval = 4f;

    public readonly List<FireManager> fires = new();

    public FiresMonitor()
        : base(CheckInterval)
    {
    }

    // Wrecks, and burning vehicles that the distance culling still owns.
    protected override void Collect()
    {
        fires.Clear();
        foreach (var go in FindTagged(Tags.Vehicle))
        {
            var fire = go.GetComponent<FireManager>();
            if (fire is null || !fire.IsInFire()) continue;
            var despawner = go.GetComponent<DistanceDespawner>();
            if (fire.IsWreck() || (despawner is not null && despawner.Enabled)) fires.Add(fire);
        }
    }

    /// <summary>The first listed fire still there within reach, or null.</summary>
    public FireManager? FindFireWithinDistance(Vector3 origin, float maxDistance)
    {
        foreach (var fire in fires)
        {
            if (fire.IsAlive && Vector3.Distance(fire.Transform.Position, origin) <= maxDistance) return fire;
        }
        return null;
    }
}
