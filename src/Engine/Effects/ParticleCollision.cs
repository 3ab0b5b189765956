using System.Numerics;

namespace Engine;

/// <summary>
/// Whether a particle system's particles hit the world's colliders. Each step the oldest live particles (at most
/// <see cref="MaxChecksPerStep"/>, taken round-robin when there are more) test the segment they moved along
/// through the world's <see cref="IParticleCollisionProbe"/>.
/// </summary>
public sealed class ParticleCollision
{
    /// <summary>Whether particles collide at all.</summary>
    public bool Enabled { get; set; }

    /// <summary>The layers particles collide with.</summary>
    public int CollidesWith { get; set; } = ~0;

    /// <summary>Whether a particle that hits something ends there.</summary>
    public bool KillOnHit { get; set; } = true;

    /// <summary>How many particles are tested in one step; the rest wait their turn.</summary>
    public int MaxChecksPerStep { get; set; } = 256;
}

/// <summary>One particle's hit in the last particle step.</summary>
public readonly record struct ParticleCollisionEvent(Vector3 Point, Vector3 Normal, GameObject? GameObject, Vector3 Velocity);

/// <summary>
/// The segment test particle collisions use, kept in <see cref="World.Globals"/>; the physics layer supplies it
/// when its world is created.
/// </summary>
public interface IParticleCollisionProbe
{
    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> hits a solid collider of <paramref name="layerMask"/>.</summary>
    bool Linecast(Vector3 from, Vector3 to, int layerMask, out Vector3 point, out Vector3 normal, out GameObject? hitObject);
}
