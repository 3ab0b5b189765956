using System.Numerics;

namespace Engine;

/// <summary>
/// Text in a rectangle, drawn with the UI font. A LF or a CR breaks the line, and a CR right after a LF
/// (or a LF after a CR) belongs to the same break; with <see cref="RichText"/>, closed colour tags
/// (<c>&lt;color=#rrggbb&gt;</c>, <c>#rrggbbaa</c> or a colour name) colour their span; wrapping breaks
/// at spaces and next to CJK characters.
/// </summary>
public class Label : Widget
{
    private readonly TextLayout layout = new();

    /// <summary>Creates a label; it catches no presses unless <see cref="Widget.RaycastTarget"/> is set.</summary>
    public Label() => RaycastTarget = false;

    /// <summary>The text.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Where the text block sits in the rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Line distance as a multiple of the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Whether colour tags are read.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>The layout of the last drawing (for tests and tools).</summary>
    public TextLayout Layout => layout;

    internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        var color = FinalColor(ctx, Color);
        var ui = ctx.Ui;
        layout.Layout(Text, FontSize, ctx.Size.X, Wrap, RichText, ui.FontMetrics, ui.Coverage);
        if (color.A <= 0f || string.IsNullOrEmpty(Text)) return;
        Emit(list, ctx, layout, ctx.Size, FontSize, LineSpacing, Alignment, color, ui.FontMetrics);
    }

    /// <summary>Emits the glyphs of a laid-out text block aligned in a rectangle of the own space.</summary>
    internal static void Emit(UiDrawList list, in UiDrawContext ctx, TextLayout layout, Vector2 size, float fontSize, float lineSpacing,
        TextAlignment alignment, Color color, IFontMetrics metrics, Vector2 offset = default)
    {
        float lineHeight = metrics.LineHeight(fontSize) * lineSpacing;
        var lines = layout.Lines;
        var glyphs = layout.Glyphs;
        float hShare = TextRules.Horizontal(alignment);
        float top = size.Y - ((size.Y - (lines.Count * lineHeight)) * TextRules.Vertical(alignment));
        list.BeginGlyphs(fontSize * ctx.VerticalScale);
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            float x0 = (size.X - line.Width) * hShare;
            float y = top - (l * lineHeight);
            for (int g = line.Start; g < line.End; g++)
            {
                var glyph = glyphs[g];
                if (glyph.Codepoint == ' ') continue;
                var c = color;
                if (glyph.Tinted)
                {
                    c = glyph.Color;
                    c.A *= color.A;
                }
                list.AddGlyph(glyph.Codepoint, ctx.ToScreenPoint(new Vector2(x0 + glyph.X, y) + offset), c);
            }
        }
        list.EndGlyphs();
    }
}
