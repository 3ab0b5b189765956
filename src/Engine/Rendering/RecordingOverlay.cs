using System.Numerics;

namespace Engine;

/// <summary>One recorded overlay call.</summary>
/// <param name="Kind">"Text", "Rect" or "Texture".</param>
/// <param name="Text">The text drawn, for text calls.</param>
/// <param name="Rect">The rectangle (for text: position and measured size).</param>
/// <param name="Color">The colour or tint.</param>
/// <param name="Texture">The texture drawn, for texture calls.</param>
public sealed record OverlayCall(string Kind, string? Text, Rect Rect, Color Color, Texture? Texture);

/// <summary>An overlay that records its calls instead of drawing, for tests. It measures text as 0.6 × size per character.</summary>
public sealed class RecordingOverlay : IOverlay
{
    private readonly List<OverlayCall> calls = new();

    /// <summary>The calls of the last frame (cleared by <see cref="Clear"/>; the runner clears it each frame).</summary>
    public IReadOnlyList<OverlayCall> Calls => calls;

    /// <summary>Forgets the recorded calls.</summary>
    public void Clear() => calls.Clear();

    /// <inheritdoc />
    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        var m = MeasureText(text, size);
        calls.Add(new OverlayCall("Text", text, new Rect(position.X, position.Y, m.X, m.Y), color, null));
    }

    /// <inheritdoc />
    public Vector2 MeasureText(string text, float size)
    {
        var lines = (text ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');
        return new Vector2(lines.Max(l => l.Length) * size * 0.6f, lines.Length * size);
    }

    /// <inheritdoc />
    public void DrawRect(Rect rect, Color color) => calls.Add(new OverlayCall("Rect", null, rect, color, null));

    /// <inheritdoc />
    public void DrawTexture(Texture? texture, Rect rect, Color tint) => calls.Add(new OverlayCall("Texture", null, rect, tint, texture));
}
