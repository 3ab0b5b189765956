namespace Engine;

/// <summary>How wide the UI font's glyphs are and how tall its lines; the host supplies the loaded font's values.</summary>
public interface IFontMetrics
{
    /// <summary>Rises whenever the metrics change (a rebuilt font), so cached text layouts are redone.</summary>
    int Version { get; }

    /// <summary>The horizontal advance of a codepoint at a font size, in the size's units.</summary>
    float Advance(int codepoint, float size);

    /// <summary>The distance between two lines at a font size.</summary>
    float LineHeight(float size);

    /// <summary>Whether the font can draw the codepoint (a missing one is recorded for the next font build).</summary>
    bool HasGlyph(int codepoint);
}

/// <summary>
/// Metrics without a font, exact for layout tests: an advance of 0.55 × size, 1.0 × size for CJK,
/// and lines 1.2 × size apart. Every codepoint counts as present.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    /// <summary>The one shared instance (it holds no state).</summary>
    public static HeadlessFontMetrics Instance { get; } = new();

    /// <inheritdoc />
    public int Version => 0;

    /// <inheritdoc />
    public float Advance(int codepoint, float size) => (TextRules.IsCjk(codepoint) ? 1f : 0.55f) * size;

    /// <inheritdoc />
    public float LineHeight(float size) => 1.2f * size;

    /// <inheritdoc />
    public bool HasGlyph(int codepoint) => true;
}

/// <summary>
/// The codepoints the UI font must hold in the running world: text registered by the game, and
/// codepoints that labels drew but the font lacked. The host builds its font atlas from them.
/// </summary>
public static class FontCoverage
{
    /// <summary>Asks that every codepoint of <paramref name="text"/> be in the UI font.</summary>
    public static void Register(string? text)
    {
        if (World.Current is { } w) UiSystem.Of(w).Coverage.Register(text);
    }
}

/// <summary>The codepoint set of one world's UI font (see <see cref="FontCoverage"/>).</summary>
public sealed class FontCoverageSet
{
    private readonly HashSet<int> wanted = new();
    private readonly HashSet<int> missing = new();

    /// <summary>Every codepoint asked for so far.</summary>
    public IReadOnlyCollection<int> Codepoints => wanted;

    /// <summary>Codepoints drawn but absent from the font since the last <see cref="TakeMissing"/>.</summary>
    public IReadOnlyCollection<int> Missing => missing;

    /// <summary>Rises whenever a codepoint is added.</summary>
    public int Version { get; private set; }

    /// <summary>Adds every codepoint of <paramref name="text"/>.</summary>
    public void Register(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = TextRules.CodepointAt(text, i, out int width);
            i += width - 1;
            if (cp >= 32 && wanted.Add(cp)) Version++;
        }
    }

    /// <summary>Notes a codepoint that a label drew but the font lacks.</summary>
    public void ReportMissing(int codepoint)
    {
        if (codepoint < 32) return;
        if (wanted.Add(codepoint)) Version++;
        missing.Add(codepoint);
    }

    /// <summary>Hands over and forgets the missing codepoints (for the host's atlas rebuild).</summary>
    public int[] TakeMissing()
    {
        var list = missing.ToArray();
        missing.Clear();
        return list;
    }
}
