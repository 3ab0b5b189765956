using Raylib = Raylib_cs.Raylib;
using FontType = Raylib_cs.FontType;

namespace Desktop.Ui;

/// <summary>Which codepoints a font face really draws.</summary>
internal interface IGlyphCoverage
{
    /// <summary>
    /// The codepoints of <paramref name="codepoints"/> that the face in <paramref name="fontData"/> draws with
    /// an outline. Throws <see cref="InvalidDataException"/> when the data cannot be read as a font.
    /// </summary>
    HashSet<int> Covered(byte[] fontData, IReadOnlyCollection<int> codepoints);
}

/// <summary>
/// Coverage read from rasterised glyphs: a codepoint counts when raylib's rasteriser gives it a glyph image
/// with at least one lit pixel. A font that maps a codepoint to nothing, or to an empty outline, does not
/// have it, however many glyph slots raylib hands back.
/// </summary>
internal sealed unsafe class RasterGlyphCoverage : IGlyphCoverage
{
    /// <summary>The probe's pixel size: large enough that a full stop lights a pixel.</summary>
    public const int ProbeSize = 24;

    public HashSet<int> Covered(byte[] fontData, IReadOnlyCollection<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        ArgumentNullException.ThrowIfNull(codepoints);
        var result = new HashSet<int>();
        if (codepoints.Count == 0) return result;
        var list = codepoints.ToArray();
        fixed (byte* data = fontData)
        fixed (int* wanted = list)
        {
            var glyphs = Raylib.LoadFontData(data, fontData.Length, ProbeSize, wanted, list.Length, FontType.Default);
            if (glyphs is null) throw new InvalidDataException("raylib could not read it as a font");
            try
            {
                for (int i = 0; i < list.Length; i++)
                {
                    var image = glyphs[i].Image;
                    if (image.Data is null || image.Width <= 0 || image.Height <= 0) continue;
                    var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
                    if (pixels.IndexOfAnyExcept((byte)0) >= 0) result.Add(glyphs[i].Value);
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, list.Length);
            }
        }
        return result;
    }
}
