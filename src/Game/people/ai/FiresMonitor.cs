using System.Numerics;
using App.Util;
using Engine;

namespace App.AI;

/// <summary>The scene's list of burning vehicles worth putting out, rebuilt every 4 s.</summary>
public sealed class FiresMonitor : Behaviour
{
    public const float CheckInterval = 4f;

    public readonly DurationTimer checkTimer = new();
    public readonly List<FireManager> fires = new();
    private readonly List<GameObject> found = new();

    protected override void Start() => checkTimer.Run(CheckInterval);

    protected override void Update()
    {
        if (!checkTimer.Done()) return;
        checkTimer.Run(CheckInterval);
        Rebuild();
    }

    /// <summary>Lists the fires now: wrecks, and burning vehicles that the distance culling still owns.</summary>
    public void Rebuild()
    {
        fires.Clear();
        found.Clear();
        try
        {
            World.FindAllWithTag(Tags.Vehicle, found);
        }
        catch (UndefinedTagException)
        {
            return;
        }
        foreach (var go in found)
        {
            var fire = go.GetComponent<FireManager>();
            if (fire is null || !fire.IsInFire()) continue;
            var despawner = go.GetComponent<DistanceDespawner>();
            if (fire.IsWreck() || (despawner is not null && despawner.Enabled)) fires.Add(fire);
        }
        found.Clear();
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
