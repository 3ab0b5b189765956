using System.Numerics;
using App.Spawn;
using Engine;

namespace App.AI;

/// <summary>The scene's source of random walk targets: any area of the mesh around a body, a little beyond the spawn radius.</summary>
public sealed class RandomPositionFinder : Behaviour
{
    /// <summary>How far beyond the spawn radius a random target may lie.</summary>
    public const float ExtraDistance = 35f;

    public HumanSpawner? humanSpawner;
    public bool initialized;

    protected override void Awake() => Init();

    private void Init()
    {
        if (initialized && humanSpawner.Alive()) return;
        humanSpawner = ServiceLocator.Get<HumanSpawner>();
        initialized = true;
    }

    /// <summary>A random point of the mesh around <paramref name="origin"/>; false when the search found none.</summary>
    public bool GetRandomTargetPoint(Transform origin, out Vector3 point)
    {
        Init();
        point = Vector3.Zero;
        return humanSpawner is not null && humanSpawner.TryFindPosition(out point, origin, -1, ExtraDistance, false, true);
    }
}
