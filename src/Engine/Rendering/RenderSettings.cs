namespace Engine;

/// <summary>A scene's ambient light and linear fog.</summary>
public sealed class RenderSettings
{
    /// <summary>Ambient light added to every lit surface.</summary>
    public Color AmbientColor { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);

    /// <summary>Whether linear fog is drawn.</summary>
    public bool FogEnabled { get; set; }

    /// <summary>The fog colour.</summary>
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f, 1f);

    /// <summary>View distance where fog starts.</summary>
    public float FogStart { get; set; } = 50f;

    /// <summary>View distance where fog is complete.</summary>
    public float FogEnd { get; set; } = 300f;
}
