using System.Numerics;
using Desktop.Rendering;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;

namespace Desktop;

/// <summary>
/// The immediate-mode overlay drawn over every camera, in GUI pixels (origin top left, y down), with
/// the UI font's faces once it is set (raylib's built-in font before). Lines break at '\n'; '\r' is dropped,
/// so "\n\r" pairs make one break.
/// </summary>
internal sealed class RaylibOverlay(GpuResources resources, DrawCounts? counts = null) : IOverlay
{
    /// <summary>Line advance as a multiple of the text size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>The UI font, glyph by glyph from its Latin and CJK faces; null draws with raylib's built-in font.</summary>
    public Ui.UiFont? Font { get; set; }

    public void DrawText(string text, Vector2 position, float size, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return;
        var tint = LitShader.ToRaylib(color);
        int line = 0;
        foreach (var part in Lines(text))
        {
            var at = new Vector2(position.X, position.Y + (line * size * LineSpacing));
            if (part.Length > 0)
            {
                counts?.Add(DrawKind.Overlay, part.Length, 4L * part.Length);
                if (Font is { } font) font.DrawLine(part, at, size, tint);
                else Raylib.DrawTextEx(Raylib.GetFontDefault(), part, at, size, BuiltInSpacing(size), tint);
            }
            line++;
        }
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return Vector2.Zero;
        float width = 0f;
        int lines = 0;
        foreach (var part in Lines(text))
        {
            if (part.Length > 0)
                width = MathF.Max(width, Font is { } font ? font.MeasureLine(part, size) : Raylib.MeasureTextEx(Raylib.GetFontDefault(), part, size, BuiltInSpacing(size)).X);
            lines++;
        }
        return new Vector2(width, ((lines - 1) * size * LineSpacing) + size);
    }

    public void DrawRect(Engine.Rect rect, Engine.Color color)
    {
        counts?.Add(DrawKind.Overlay, 1, 4);
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), LitShader.ToRaylib(color));
    }

    public void DrawTexture(Texture? texture, Engine.Rect rect, Engine.Color tint)
    {
        if (resources.GetTexture(texture) is not { } gpu) return;
        counts?.Add(DrawKind.Overlay, 1, 4);
        // Textures keep their bottom row first; a negative source height stands the picture upright in GUI space.
        var source = new Rectangle(0f, 0f, gpu.Width, -gpu.Height);
        Raylib.DrawTexturePro(gpu, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, LitShader.ToRaylib(tint));
    }

    /// <summary>The lines of a text: split at '\n', with every '\r' removed.</summary>
    internal static string[] Lines(string text) => text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n');

    // raylib's own DrawText spaces the default font's glyphs by a tenth of the size.
    private static float BuiltInSpacing(float size) => MathF.Max(1f, MathF.Floor(size / 10f));
}
