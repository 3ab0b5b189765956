using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>Labels for the immediate-mode overlay, laid out with the UI's text rules in GUI space (origin top-left, y down).</summary>
public static class OverlayText
{
    /// <summary>
    /// Draws text in a GUI rectangle: lines wrap at its width and the block is aligned in it; colour tags
    /// colour their spans. Valid only inside <c>OnOverlay</c>: elsewhere it logs an error once and does nothing.
    /// </summary>
    public static void Label(this IOverlay overlay, Rect rect, string? text, float size = 16f, Color? color = null, TextAlignment alignment = TextAlignment.UpperLeft)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (World.Current is not { } world) return;
        var ui = UiSystem.Of(world);
        if (!ui.OverlayCallAllowed() || string.IsNullOrEmpty(text)) return;
        var metrics = ui.FontMetrics;
        var layout = ui.OverlayLayout;
        layout.Layout(text, size, rect.Width, wrap: true, richText: true, metrics, ui.Coverage);
        var tint = color ?? Color.White;
        float lineHeight = metrics.LineHeight(size);
        var lines = layout.Lines;
        var glyphs = layout.Glyphs;
        float top = rect.Y + ((rect.Height - (lines.Count * lineHeight)) * TextRules.Vertical(alignment));
        var run = new StringBuilder();
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x0 = rect.X + ((rect.Width - line.Width) * TextRules.Horizontal(alignment));
            float y = top + (l * lineHeight);
            int g = line.Start;
            while (g < line.End)
            {
                var first = glyphs[g];
                run.Clear();
                int end = g;
                while (end < line.End && glyphs[end].Tinted == first.Tinted && (!first.Tinted || glyphs[end].Color == first.Color))
                {
                    run.Append(char.ConvertFromUtf32(glyphs[end].Codepoint));
                    end++;
                }
                var c = first.Tinted ? first.Color with { A = first.Color.A * tint.A } : tint;
                var s = run.ToString().TrimEnd(' ');
                if (s.Length > 0) overlay.DrawText(s, new Vector2(x0 + first.X, y), size, c);
                g = end;
            }
        }
    }
}
