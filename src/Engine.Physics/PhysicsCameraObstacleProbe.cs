using System.Numerics;

namespace Engine;

/// <summary>
/// The camera rig's obstacle probe over a physics world's sphere cast: the first solid collider on the
/// mask, triggers ignored. <see cref="Register"/> makes it the default probe of a world's camera rigs.
/// </summary>
public sealed class PhysicsCameraObstacleProbe : ICameraObstacleProbe
{
    private readonly PhysicsWorld physics;

    /// <summary>Creates a probe over <paramref name="physics"/>.</summary>
    /// <param name="physics">The simulation whose colliders block the camera.</param>
    public PhysicsCameraObstacleProbe(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        this.physics = physics;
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
        if (physics.SphereCast(origin, radius, direction, out var hit, maxDistance, layerMask, QueryTriggers.Ignore))
        {
            distance = hit.Distance;
            return true;
        }
        distance = 0f;
        return false;
    }
}
