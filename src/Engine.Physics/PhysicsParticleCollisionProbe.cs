/*
 * Answers each particle segment query with one linecast against the physics world held since
 * construction, keeping no state between calls.
 */
using System.Numerics;

namespace Engine;

/// <summary>Particle collisions over the physics world's linecast; triggers are passed through.</summary>
public sealed class PhysicsParticleCollisionProbe : IParticleCollisionProbe
{
    private readonly PhysicsWorld physics;

    /// <summary>A probe over <paramref name="physics"/>'s queries.</summary>
    public PhysicsParticleCollisionProbe(PhysicsWorld physics) => this.physics = physics ?? throw new ArgumentNullException(nameof(physics));

    /// <inheritdoc />
    public bool Linecast(Vector3 from, Vector3 to, int layerMask, out Vector3 point, out Vector3 normal, out GameObject? hitObject)
    {
        if (physics.Linecast(from, to, out var hit, layerMask, QueryTriggers.Ignore))
        {
            point = hit.Point;
            normal = hit.Normal;
            // A hit without a collider still returns true, so callers must accept a null object
            // alongside a valid point and normal.
            hitObject = hit.Collider?.GameObject;
            return true;
        }
        point = default;
        normal = default;
        hitObject = null;
        return false;
    }
}
