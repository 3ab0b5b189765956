using System.Numerics;

namespace Engine;

/// <summary>
/// The camera rig's obstacle probe over a physics world's sphere cast: the first solid collider on the
/// mask, triggers ignored, and colliders thinner than <see cref="PassThroughWidth"/> passed through.
/// <see cref="Register"/> makes it the default probe of a world's camera rigs.
/// </summary>
public sealed class PhysicsCameraObstacleProbe : ICameraObstacleProbe
{
    // Enough for the posts and bars that a few metres of street put between the pivot and the camera.
    private const int MaxHits = 32;

    private readonly PhysicsWorld physics;
    private readonly RayHit[] hits = new RayHit[MaxHits];
    private float passThroughWidth;

    /// <summary>Creates a probe over <paramref name="physics"/>.</summary>
    /// <param name="physics">The simulation whose colliders block the camera.</param>
    public PhysicsCameraObstacleProbe(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        this.physics = physics;
    }

    /// <summary>
    /// Colliders whose footprint (their bounds across both horizontal axes) is narrower than this, in m, do
    /// not block: the camera passes through posts and poles instead of jumping in at each one. 0 (the
    /// default) lets nothing through.
    /// </summary>
    public float PassThroughWidth
    {
        get => passThroughWidth;
        set => passThroughWidth = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(PassThroughWidth), value, "The width must be a finite number of 0 or more.");
    }

    /// <summary>
    /// Makes the physics probe of <paramref name="world"/> the default probe of its camera rigs (those
    /// without a probe of their own), unless the world has a default probe already.
    /// </summary>
    /// <param name="world">The world.</param>
    /// <returns>The world's default probe.</returns>
    public static ICameraObstacleProbe Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Globals.GetOrAdd<ICameraObstacleProbe>(() => new PhysicsCameraObstacleProbe(world.Physics()));
    }

    /// <inheritdoc />
    public bool TryFirstHit(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out float distance)
    {
        distance = float.PositiveInfinity;
        int n = physics.SphereCastNonAlloc(origin, radius, direction, hits, maxDistance, layerMask, QueryTriggers.Ignore);
        float? sphere = FirstBlocking(n);
        if (sphere is { } s) distance = s;
        // A sweep never reports what its sphere overlaps at the start (a car door beside the hero's head), so a
        // ray down the middle catches that: the camera stops a radius short of where the ray enters it.
        if (radius > 0f)
        {
            n = physics.RaycastNonAlloc(origin, direction, hits, maxDistance, layerMask, QueryTriggers.Ignore);
            if (FirstBlocking(n) is { } r) distance = Math.Min(distance, Math.Max(0f, r - radius));
        }
        if (float.IsPositiveInfinity(distance))
        {
            distance = 0f;
            return false;
        }
        return true;
    }

    private float? FirstBlocking(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var collider = hits[i].Collider;
            if (collider is not null && IsThin(collider)) continue;
            return hits[i].Distance;
        }
        return null;
    }

    private bool IsThin(Collider collider)
    {
        if (passThroughWidth <= 0f) return false;
        var size = collider.Bounds.Extents * 2f;
        return size.X < passThroughWidth && size.Z < passThroughWidth;
    }
}
