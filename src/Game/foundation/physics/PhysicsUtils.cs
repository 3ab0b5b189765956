using System.Numerics;
using Engine;

namespace App.Util;

/// <summary>Sphere tests and the search for a free spot around a point, on one buffer of 40 colliders per world.</summary>
public static class PhysicsUtils
{
    public const int BufferSize = 40;
    private const float DefaultScanAngle = 30f;

    // One buffer per world, shared by its queries: the tests allocate nothing and are not re-entrant (a world runs on one thread).
    private sealed class OverlapBuffer
    {
        public readonly Collider[] Colliders = new Collider[BufferSize];
    }

    /// <summary>No non-trigger collider of the mask overlaps the sphere.</summary>
    public static bool IsValidPosition(Vector3 position, float radius, int layerMask) => GetNumberOfObjectsInRadius(position, radius, layerMask) == 0;

    /// <summary>The non-trigger colliders of the mask overlapping the sphere, at most 40.</summary>
    public static int GetNumberOfObjectsInRadius(Vector3 position, float radius, int layerMask)
    {
        var world = World.Current;
        if (world is null) return 0;
        var buffer = world.Globals.GetOrAdd(static () => new OverlapBuffer()).Colliders;
        int count = world.Physics().OverlapSphereNonAlloc(position, radius, buffer, layerMask, QueryTriggers.Ignore);
        Array.Clear(buffer, 0, count);
        return count;
    }

    /// <summary>
    /// The first free spot on rings 1 m apart from <paramref name="startDistance"/> out to <paramref name="maxDistance"/>,
    /// each ring walked from the forward point by <paramref name="scanAngle"/> degrees about the vertical; the pivot when none is free.
    /// </summary>
    public static Vector3 GetValidSpherePosition(Vector3 pivot, Vector3 forward, float sphereRadius, float startDistance, float maxDistance, float scanAngle, int layerMask, List<Vector3>? checkedPositions)
    {
        if (maxDistance <= 0f) return pivot;
        float step = scanAngle > 0f ? scanAngle : DefaultScanAngle;
        float limit = MathF.Max(maxDistance, startDistance);
        var turn = new Vector3(0f, step, 0f);
        for (float d = startDistance; d < limit; d += 1f)
        {
            var p = pivot + (forward * d);
            for (float turned = 0f; turned < 360f; turned += step)
            {
                checkedPositions?.Add(p);
                if (IsValidPosition(p, sphereRadius, layerMask)) return p;
                p = RotatePointAroundPivot(p, pivot, turn);
            }
        }
        return pivot;
    }

    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 eulerAngles) => point.RotateAround(pivot, eulerAngles);
}
