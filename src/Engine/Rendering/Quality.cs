namespace Engine;

/// <summary>Quality hints for the renderer.</summary>
public sealed class QualitySettings
{
    /// <summary>Level-of-detail bias.</summary>
    public float LodBias { get; set; } = 1f;

    /// <summary>Whether shadows are wanted (a hint).</summary>
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>Multisample count; the host applies it at the next start.</summary>
    public int AntiAliasing { get; set; }
}
