/*
 * Extends the base search for airborne mechs: Validate tests each sampled ground point by sweeping
 * a sphere down onto it, and FindPosition then lifts the accepted point to the spawn height.
 */
using System.Numerics;
using App.AI;
using Engine;

namespace App.Spawn;

/// <summary>Spawns AI mechs against a wanted hero; a jetpack mech only over a clear fall onto open ground, 30 m up.</summary>
public class AIMechSpawner : AIVehicleSpawner
{
    public float AirborneOffset = 30f;
    public int layerMask = (1 << Layers.Ground) | (1 << Layers.Climbable) | (1 << Layers.Impact);
    public readonly RayHit[] hits = new RayHit[4];

    private const float LandingRadius = 4f;

    public override bool FindPosition(bool airborne, NavMeshUtils.ScanInput input, out Vector3 position)
    {
        if (!base.FindPosition(airborne, input, out position)) return false;
        // Raised only after the search, so Validate works with points at mesh level.
        if (searchAirborne) position += Vector3.UnitY * AirborneOffset;
        return true;
    }

    protected override bool Validate(Vector3 point)
    {
        if (!base.Validate(point)) return false;
        if (!searchAirborne) return true;
        var from = point + (Vector3.UnitY * AirborneOffset);
        int count = this.Physics().SphereCastNonAlloc(from, LandingRadius, -Vector3.UnitY, hits, AirborneOffset, layerMask, QueryTriggers.Ignore);
        if (count == 0) return false;
        // Takes the closest hit without relying on buffer order: a Climbable at 12 m beats Ground
        // at 26 m, so the point is refused.
        var nearest = hits[0];
        for (int i = 1; i < count; i++)
        {
            if (hits[i].Distance < nearest.Distance) nearest = hits[i];
        }
        bool ground = nearest.Collider is { } c && c.GameObject.Layer == Layers.Ground;
        // Drops the collider references between searches.
        Array.Clear(hits, 0, count);
        return ground;
    }
}
