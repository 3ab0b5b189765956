using System.Numerics;
using Engine;

namespace App.Spawn;

/// <summary>Spawns AI tanks against a wanted hero, only where no car, person, hero or wall stands within 3 m.</summary>
public class AITankSpawner : AIVehicleSpawner
{
    public int layerMask = (1 << Layers.Climbable) | (1 << Layers.Impact) | (1 << Layers.Enemy) | (1 << Layers.Player);
    public readonly Collider[] colliders = new Collider[32];

    private const float FreeRadius = 3f;

    protected override bool Validate(Vector3 point)
    {
        if (!base.Validate(point)) return false;
        int count = this.Physics().OverlapSphereNonAlloc(point, FreeRadius, colliders, layerMask, QueryTriggers.Ignore);
        Array.Clear(colliders, 0, count);
        return count == 0;
    }
}
