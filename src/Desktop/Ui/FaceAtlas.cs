using System.Numerics;
using Engine;
using Raylib = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using Rectangle = Raylib_cs.Rectangle;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Desktop.Ui;

/// <summary>One glyph of an atlas: where it lies in the texture, where it sits in its cell, how far it advances.</summary>
internal readonly record struct AtlasGlyph(Rectangle Source, Vector2 Offset, float Advance, bool Inked);

/// <summary>
/// The texture atlas of one face, baked at <see cref="UiFont.AtlasSize"/> px for the codepoints routed to it.
/// raylib's built-in font is its own atlas and is never rebuilt.
/// </summary>
internal sealed unsafe class FaceAtlas(FontFaceSource source) : IDisposable
{
    private readonly Dictionary<int, AtlasGlyph> glyphs = new();
    private readonly SortedSet<int> wanted = new();
    private RlFont font;
    private bool owned;
    private bool built;

    public FontFaceSource Source { get; private set; } = source;

    /// <summary>The raylib font of the current atlas.</summary>
    public RlFont Font => font;

    /// <summary>The codepoints of the current atlas.</summary>
    public IReadOnlyCollection<int> Codepoints => glyphs.Keys;

    /// <summary>Asks for a codepoint in the next build; true when it is new.</summary>
    public bool Want(int codepoint) => !Source.IsBuiltIn && wanted.Add(codepoint);

    public bool TryGet(int codepoint, out AtlasGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Pixels the built-in font leaves between glyphs, as raylib spaces it; a real font needs none.</summary>
    public float Spacing(float size) => Source.IsBuiltIn ? MathF.Max(1f, MathF.Floor(size / 10f)) : 0f;

    /// <summary>Bakes the atlas again. A face raylib cannot bake becomes the built-in font, with a warning; answers false then.</summary>
    public bool Build(Logger log)
    {
        if (Source.IsBuiltIn)
        {
            if (built) return true;
            Replace(Raylib.GetFontDefault(), false);
            return true;
        }
        var list = wanted.ToArray();
        // Nothing routed here yet (a CJK face before any Chinese text): no atlas to bake.
        if (list.Length == 0) return true;
        var next = Raylib.LoadFontFromMemory(".ttf", Source.Data!, UiFont.AtlasSize, list, list.Length);
        if (!Raylib.IsFontValid(next) || next.GlyphCount == 0)
        {
            log.Warning("The font '{0}' could not be baked into an atlas; the built-in font is used instead.", Source.Path);
            Source = FontFaceSource.BuiltIn();
            Replace(Raylib.GetFontDefault(), false);
            return false;
        }
        Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
        Replace(next, true);
        return true;
    }

    private void Replace(RlFont next, bool owns)
    {
        if (owned) Raylib.UnloadFont(font);
        font = next;
        owned = owns;
        built = true;
        glyphs.Clear();
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var area = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2f * pad), rec.Height + (2f * pad));
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            glyphs.TryAdd(info.Value, new AtlasGlyph(area, new Vector2(info.OffsetX - pad, info.OffsetY - pad), advance, rec.Width > 0f && rec.Height > 0f));
        }
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
        owned = false;
        glyphs.Clear();
    }
}
