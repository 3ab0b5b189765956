using System.Numerics;
using Engine;

namespace App.Enemies.Vehicles;

/// <summary>The aim line of an enemy gun: whether the first thing along the muzzle's forward is the hero.</summary>
public sealed class EnemyGunRaycast : Behaviour
{
    public const int mask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Player) | (1 << Layers.Enemy)
        | (1 << Layers.Climbable) | (1 << Layers.Ground);

    public bool HitPlayer(float distance)
    {
        var t = Transform;
        if (!this.Physics().Raycast(t.Position, t.Forward, out var hit, distance, mask, QueryTriggers.Ignore)) return false;
        if (hit.Collider is not { } collider) return false;
        return collider.GameObject.Layer == Layers.Player || WhoIs.Compare(collider, WhoIs.Entities.Player);
    }
}
