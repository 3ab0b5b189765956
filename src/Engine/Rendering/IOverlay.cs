using System.Numerics;

namespace Engine;

/// <summary>A picture the renderer can draw: a texture or a render texture.</summary>
public abstract class Texture
{
    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Rises on every change, so the host re-uploads.</summary>
    public int Version { get; protected set; }
}

/// <summary>
/// Immediate-mode 2D drawing after all cameras. Coordinates are GUI pixels: origin top-left, y down.
/// A '\n' breaks a line and '\r' is ignored.
/// </summary>
public interface IOverlay
{
    /// <summary>Draws text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);

    /// <summary>The size the text would take.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Fills a rectangle.</summary>
    void DrawRect(Rect rect, Color color);

    /// <summary>Draws a texture stretched over a rectangle.</summary>
    void DrawTexture(Texture? texture, Rect rect, Color tint);
}
