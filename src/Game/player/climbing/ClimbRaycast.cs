using System.Numerics;
using Engine;

namespace App.Player.Climbing;

/// <summary>
/// One ray from a transform along its forward axis, cast again only when asked after its delay has passed, so
/// that several readers in one step share one cast.
/// </summary>
public sealed class ClimbRaycast
{
    public const float NoHitDistance = 999f;

    public Transform? transform;
    public int mask;
    public float distance;
    public float delay;

    private float lastCastTime = -1f;
    private bool hit;
    private RayHit hitInfo;
    private float hitDistance = NoHitDistance;

    public ClimbRaycast(Transform? transform = null) => this.transform = transform;

    /// <summary>Whether the ray meets something; cast first unless <paramref name="keepOldValue"/> or the last cast is recent.</summary>
    public bool Hit(bool keepOldValue = false)
    {
        Refresh(keepOldValue);
        return hit;
    }

    /// <summary>The distance to the hit point, 999 without a hit.</summary>
    public float GetHitDistance(bool keepOldValue = false)
    {
        Refresh(keepOldValue);
        return hitDistance;
    }

    /// <summary>The hit record, cast anew first when the last cast is due.</summary>
    public RayHit GetRaycastHit()
    {
        Refresh(false);
        return hitInfo;
    }

    /// <summary>
    /// Whether the ray meets a collider whose own object is on the climbable layer. The flag is taken for the
    /// readers' sake only: a due cast happens whatever it says, since a stale wall must never hold a climb.
    /// </summary>
    public bool HitClimbable(bool keepOldValue = false)
    {
        Refresh(false);
        return hit && hitInfo.Collider is { IsAlive: true } c && c.GameObject.Layer == Layers.Climbable;
    }

    public RayHit HitInfo => hitInfo;

    private void Refresh(bool keepOldValue)
    {
        if (transform is null || !transform.IsAlive)
        {
            // A ray whose object is gone must not answer the last thing it saw for ever.
            hit = false;
            hitInfo = default;
            hitDistance = NoHitDistance;
            return;
        }
        if (keepOldValue) return;
        float now = transform.World.Time.FixedTime;
        if (lastCastTime >= 0f && !(lastCastTime + delay < now)) return;
        lastCastTime = now;
        var origin = transform.Position;
        hit = transform.World.Physics().Raycast(origin, transform.Forward, out hitInfo, distance, mask);
        hitDistance = hit ? Vector3.Distance(origin, hitInfo.Point) : NoHitDistance;
    }
}
