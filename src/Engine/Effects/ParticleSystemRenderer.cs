using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object: camera-facing quads (stretched along the velocity or
/// lying flat, by <see cref="Mode"/>) of each particle's colour times <see cref="Texture"/>. It comes with the system.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? system;

    /// <summary>The picture of one particle; null draws plain quads.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Alpha or additive blending.</summary>
    public EffectBlend Blend { get; set; } = EffectBlend.Alpha;

    /// <summary>Billboards, stretched billboards or flat quads.</summary>
    public ParticleRenderMode Mode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>A stretched particle's length in sizes, before the speed adds to it.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Metres of stretch per m/s of speed.</summary>
    public float SpeedScale { get; set; }

    /// <summary>The system drawn, or null when the object has none.</summary>
    public ParticleSystem? System => system.Alive() ? system : system = GetComponent<ParticleSystem>();

    /// <summary>The box around the live particles.</summary>
    public override Bounds Bounds => System is { } s ? s.ParticleBounds : new Bounds(Transform.Position, Vector3.Zero);
}
