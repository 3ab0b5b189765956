namespace Engine;

/// <summary>One placed glyph of a text layout.</summary>
/// <param name="Codepoint">The character.</param>
/// <param name="X">Distance of the glyph's left edge from the start of its line.</param>
/// <param name="Advance">Its advance.</param>
/// <param name="Line">The line it sits on, from 0 at the top.</param>
/// <param name="Color">Its colour tag's colour, when <paramref name="Tinted"/>.</param>
/// <param name="Tinted">Whether a colour tag colours it.</param>
public readonly record struct LaidGlyph(int Codepoint, float X, float Advance, int Line, Color Color, bool Tinted);

/// <summary>One line of a text layout: its glyph range and its width without trailing spaces.</summary>
/// <param name="Start">Index of its first glyph.</param>
/// <param name="End">Index after its last glyph.</param>
/// <param name="Width">Its width.</param>
public readonly record struct LaidLine(int Start, int End, float Width);

/// <summary>
/// Breaks text into lines and places its glyphs, with the label rules: a LF or a CR breaks the line
/// and the other one of the pair right after it belongs to the same break; colour tags (when rich
/// text is on) that are well formed and closed colour their span and nest, anything else shows as it
/// stands; wrapping breaks at spaces and next to CJK characters, and a word longer than the line
/// breaks at the character. The result is cached: laying out the same input again costs nothing.
/// Buffers are reused, so a layout in the steady state allocates nothing.
/// </summary>
public sealed class TextLayout
{
    private const float Slack = 0.001f;
    private const string CloseTag = "</color>";
    private const string OpenTag = "<color=";
    private const int MaxTagLength = 24;

    private readonly List<LaidGlyph> glyphs = new();
    private readonly List<LaidLine> lines = new();
    private readonly List<(int Start, int Length, Color Color, bool Open, bool Matched)> tags = new();
    private readonly List<int> openTags = new();
    private readonly List<Color> colorStack = new();

    private string? cachedText;
    private float cachedSize = float.NaN, cachedWidth = float.NaN;
    private bool cachedWrap, cachedRich;
    private IFontMetrics? cachedMetrics;
    private int cachedMetricsVersion;

    /// <summary>The glyphs, line by line.</summary>
    public IReadOnlyList<LaidGlyph> Glyphs => glyphs;

    /// <summary>The lines, top first (at least one).</summary>
    public IReadOnlyList<LaidLine> Lines => lines;

    /// <summary>How many times the text was actually laid out (not answered from the cache).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>The width of the widest line.</summary>
    public float Width
    {
        get
        {
            float w = 0f;
            foreach (var l in lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="size"/> for lines of <paramref name="width"/>
    /// (wrapping only when <paramref name="wrap"/> and the width is positive). Missing glyphs are
    /// reported to <paramref name="coverage"/>.
    /// </summary>
    public void Layout(string? text, float size, float width, bool wrap, bool richText, IFontMetrics metrics, FontCoverageSet? coverage = null)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        text ??= string.Empty;
        if (lines.Count > 0 && string.Equals(text, cachedText, StringComparison.Ordinal) && size == cachedSize
            && (width == cachedWidth || !wrap) && wrap == cachedWrap && richText == cachedRich
            && ReferenceEquals(metrics, cachedMetrics) && metrics.Version == cachedMetricsVersion)
            return;
        cachedText = text;
        cachedSize = size;
        cachedWidth = width;
        cachedWrap = wrap;
        cachedRich = richText;
        cachedMetrics = metrics;
        cachedMetricsVersion = metrics.Version;
        LayoutCount++;
        FindTags(text, richText);
        Place(text, size, wrap && width > 0f ? width : float.PositiveInfinity, metrics, coverage);
    }

    // Tags are matched before placing, so an opening tag without its closing one shows as text.
    private void FindTags(string text, bool rich)
    {
        tags.Clear();
        openTags.Clear();
        if (!rich || text.IndexOf('<', StringComparison.Ordinal) < 0) return;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            var rest = text.AsSpan(i);
            if (rest.StartsWith(CloseTag, StringComparison.Ordinal))
            {
                if (openTags.Count == 0) continue;
                int open = openTags[^1];
                openTags.RemoveAt(openTags.Count - 1);
                tags[open] = tags[open] with { Matched = true };
                tags.Add((i, CloseTag.Length, default, false, true));
                i += CloseTag.Length - 1;
                continue;
            }
            if (!rest.StartsWith(OpenTag, StringComparison.Ordinal)) continue;
            int end = rest[..Math.Min(rest.Length, MaxTagLength)].IndexOf('>');
            if (end < 0 || !TextRules.TryParseColor(rest[OpenTag.Length..end], out var color)) continue;
            openTags.Add(tags.Count);
            tags.Add((i, end + 1, color, true, false));
            i += end;
        }
        tags.RemoveAll(t => t.Open && !t.Matched);
    }

    private void Place(string text, float size, float width, IFontMetrics metrics, FontCoverageSet? coverage)
    {
        glyphs.Clear();
        lines.Clear();
        colorStack.Clear();
        int lineStart = 0, breakAt = -1, prev = -1, nextTag = 0;
        bool wrapped = false;
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            if (nextTag < tags.Count && tags[nextTag].Start == i)
            {
                var t = tags[nextTag++];
                if (t.Open) colorStack.Add(t.Color);
                else if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1);
                i += t.Length - 1;
                continue;
            }
            char c = text[i];
            if (c is '\n' or '\r')
            {
                if (i + 1 < text.Length && text[i + 1] is '\n' or '\r' && text[i + 1] != c) i++;
                EndLine(lineStart, glyphs.Count);
                lineStart = glyphs.Count;
                x = 0f;
                breakAt = -1;
                prev = -1;
                wrapped = false;
                continue;
            }
            int cp = TextRules.CodepointAt(text, i, out int w);
            i += w - 1;
            if (coverage is not null && !metrics.HasGlyph(cp)) coverage.ReportMissing(cp);
            bool space = cp == ' ';
            if (space && wrapped && glyphs.Count == lineStart) continue;
            float adv = metrics.Advance(cp, size);
            int gi = glyphs.Count;
            if (gi > lineStart && !space && prev != ' ' && (TextRules.IsCjk(cp) || TextRules.IsCjk(prev))) breakAt = gi;
            if (gi > lineStart && x + adv > width + Slack)
            {
                if (space)
                {
                    // The space that runs past the edge becomes the break itself.
                    EndLine(lineStart, gi);
                    lineStart = gi;
                    x = 0f;
                    breakAt = -1;
                    prev = -1;
                    wrapped = true;
                    continue;
                }
                if (breakAt > lineStart)
                {
                    EndLine(lineStart, breakAt);
                    float dx = breakAt < gi ? glyphs[breakAt].X : x;
                    for (int j = breakAt; j < gi; j++) glyphs[j] = glyphs[j] with { X = glyphs[j].X - dx, Line = lines.Count };
                    lineStart = breakAt;
                    x -= dx;
                }
                if (gi > lineStart && x + adv > width + Slack)
                {
                    EndLine(lineStart, gi);
                    lineStart = gi;
                    x = 0f;
                }
                breakAt = -1;
                wrapped = true;
            }
            bool tinted = colorStack.Count > 0;
            glyphs.Add(new LaidGlyph(cp, x, adv, lines.Count, tinted ? colorStack[^1] : default, tinted));
            x += adv;
            if (space) breakAt = gi + 1;
            prev = cp;
        }
        EndLine(lineStart, glyphs.Count);
    }

    private void EndLine(int start, int end)
    {
        float width = 0f;
        for (int j = end - 1; j >= start; j--)
        {
            if (glyphs[j].Codepoint == ' ') continue;
            width = glyphs[j].X + glyphs[j].Advance;
            break;
        }
        lines.Add(new LaidLine(start, end, width));
    }
}
