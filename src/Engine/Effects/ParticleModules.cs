using System.Numerics;

namespace Engine;

/// <summary>Where a system's particles live once born.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the emitter's frame: they move with it.</summary>
    Local,
    /// <summary>In the world: they stay where they were born when the emitter moves.</summary>
    World,
}

/// <summary>Which of the emitter's scales apply to the shape, the start size and the start speed.</summary>
public enum ParticleScalingMode
{
    /// <summary>The world scale (the object's and its parents') applies to all three.</summary>
    Hierarchy,
    /// <summary>The object's own local scale applies to all three.</summary>
    Local,
    /// <summary>The world scale applies to the shape only.</summary>
    Shape,
}

/// <summary>The volume or surface particles are born in.</summary>
public enum ParticleShapeType
{
    /// <summary>The base disc of a cone along the forward axis, spreading by <see cref="ParticleShape.Angle"/>.</summary>
    Cone,
    /// <summary>A ball; particles move outwards.</summary>
    Sphere,
    /// <summary>The forward half of a ball.</summary>
    Hemisphere,
    /// <summary>A box of <see cref="ParticleShape.BoxSize"/>; particles move forward.</summary>
    Box,
    /// <summary>A disc across the forward axis; particles move outwards in it.</summary>
    Circle,
    /// <summary>One point; particles move in every direction.</summary>
    Point,
    /// <summary>The surface of a mesh effect's target, in world space (set by <see cref="MeshEffect"/>).</summary>
    TargetSurface,
}

/// <summary>How particles face the camera.</summary>
public enum ParticleRenderMode
{
    /// <summary>Square quads facing the camera.</summary>
    Billboard,
    /// <summary>Quads stretched along the velocity.</summary>
    StretchedBillboard,
    /// <summary>Quads lying flat, facing up.</summary>
    Horizontal,
}

/// <summary>The emission settings of a particle system.</summary>
public sealed class ParticleEmission
{
    private float rate = 10f;

    /// <summary>Whether the system emits by rate and bursts; <see cref="ParticleSystem.Emit"/> works either way.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while emitting (not below 0).</summary>
    public float RateOverTime
    {
        get => rate;
        set => rate = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Bursts within each cycle of the duration.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Replaces the bursts.</summary>
    public void SetBursts(params ParticleBurst[] bursts)
    {
        Bursts.Clear();
        if (bursts is not null) Bursts.AddRange(bursts);
    }
}

/// <summary>The shape settings of a particle system.</summary>
public sealed class ParticleShape
{
    /// <summary>Whether the shape applies; without it particles are born at the emitter moving forward.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The kind of shape.</summary>
    public ParticleShapeType Type { get; set; } = ParticleShapeType.Cone;

    /// <summary>The cone's spread in degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>The radius of the cone's base, the sphere, the hemisphere and the circle.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>The box's size.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Whether particles are born on the surface rather than inside.</summary>
    public bool EmitFromShell { get; set; }

    /// <summary>The surface of <see cref="ParticleShapeType.TargetSurface"/>.</summary>
    internal IParticleSurface? Surface { get; set; }
}

/// <summary>Colour over a particle's life, multiplied with its start colour.</summary>
public sealed class ParticleColorOverLifetime
{
    /// <summary>Whether the gradient applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>The colour by age ÷ lifetime.</summary>
    public Gradient Gradient { get; set; } = new();
}

/// <summary>Size over a particle's life: a multiplier going linearly from <see cref="Start"/> to <see cref="End"/>.</summary>
public sealed class ParticleSizeOverLifetime
{
    /// <summary>Whether the curve applies.</summary>
    public bool Enabled { get; set; }

    /// <summary>The multiplier at birth.</summary>
    public float Start { get; set; } = 1f;

    /// <summary>The multiplier at the end of life.</summary>
    public float End { get; set; } = 1f;

    internal float Evaluate(float t) => Start + ((End - Start) * t);
}

/// <summary>Something a particle can be born on: a point and an outward normal in world space.</summary>
internal interface IParticleSurface
{
    /// <summary>Whether particles may be born now (the target is there and active).</summary>
    bool CanEmit { get; }

    /// <summary>A uniformly random point on the surface, area-weighted, in the current pose.</summary>
    bool TrySample(RandomSource random, out Vector3 point, out Vector3 normal);
}

/// <summary>One particle as it stands, in world space.</summary>
/// <param name="Position">World position.</param>
/// <param name="Velocity">World velocity in m/s.</param>
/// <param name="Age">Seconds since birth.</param>
/// <param name="Lifetime">Seconds it lives.</param>
/// <param name="Size">Its size now (start size × the size curve).</param>
/// <param name="Color">Its colour now (start colour × the colour gradient).</param>
/// <param name="Rotation">Its turn on screen in degrees.</param>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color Color, float Rotation);
