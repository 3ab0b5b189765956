using System.Diagnostics;
using System.Numerics;
using Engine;
using Raylib = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using Rectangle = Raylib_cs.Rectangle;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Desktop.Ui;

/// <summary>
/// The UI font: a CJK-capable system font baked into an atlas at <see cref="AtlasSize"/> px holding ASCII
/// and every codepoint the world's <see cref="FontCoverageSet"/> asks for, rebuilt (at most once a second)
/// when labels draw codepoints it lacks. Without a CJK font it falls back to raylib's built-in font and
/// says once which packages would add one. It is also the metrics the UI lays text out with.
/// </summary>
internal sealed unsafe class UiFont : IFontMetrics, IDisposable
{
    public const int AtlasSize = 40;
    public const double RebuildInterval = 1.0;
    public const string MissingFontWarning =
        "No CJK font was found; Chinese text shows placeholder glyphs. Install fonts-wqy-microhei or fonts-noto-cjk to show it.";

    /// <summary>The fonts looked for first, in order, before asking fontconfig.</summary>
    public static readonly IReadOnlyList<string> KnownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    private readonly Dictionary<int, Glyph> glyphs = new();
    private byte[]? fontData;
    private RlFont font;
    private bool ownsFont;
    private double lastBuild = double.NegativeInfinity;
    private int builtCoverageVersion = -1;

    private readonly record struct Glyph(Rectangle Source, Vector2 Offset, float Advance);

    /// <summary>The font file in use, or null for the built-in font.</summary>
    public string? Path { get; private set; }

    /// <summary>Whether a CJK font was found and loaded.</summary>
    public bool HasCjkFont => fontData is not null;

    /// <summary>Rises with every atlas build.</summary>
    public int Version { get; private set; }

    /// <summary>The raylib font of the current atlas.</summary>
    public RlFont Font => font;

    /// <summary>The codepoints of the current atlas.</summary>
    public IReadOnlyCollection<int> Codepoints => glyphs.Keys;

    /// <summary>The first font file that exists: the known paths in order, then what fontconfig names for Chinese.</summary>
    public static string? Find(Func<string, bool> exists, Func<string?> askFontconfig)
    {
        ArgumentNullException.ThrowIfNull(exists);
        ArgumentNullException.ThrowIfNull(askFontconfig);
        foreach (var p in KnownPaths)
            if (exists(p)) return p;
        var asked = askFontconfig();
        return !string.IsNullOrWhiteSpace(asked) && exists(asked) ? asked : null;
    }

    /// <summary>What <c>fc-match</c> names for Chinese text, or null (no fontconfig, a time-out, or no answer).</summary>
    public static string? AskFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(":lang=zh-cn");
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return output.Wait(500) ? output.Result.Trim() : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Finds and loads the font and builds the first atlas for the world's coverage.</summary>
    public void Load(World world, string? path)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (path is not null)
        {
            try
            {
                var data = File.ReadAllBytes(path);
                fontData = TrueTypeCollection.IsCollection(data) ? TrueTypeCollection.ExtractFirstFace(data) : data;
                Path = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                world.Log.Warning("The font '{0}' could not be read: {1}", path, e.Message);
                fontData = null;
            }
        }
        if (fontData is null) world.Log.Warning(MissingFontWarning);
        Build(UiSystem.Of(world).Coverage, world.Log, Raylib.GetTime());
        if (fontData is not null) world.Log.Info("UI font '{0}' loaded with {1} codepoints.", Path, glyphs.Count);
    }

    /// <summary>Builds the atlas again when labels drew codepoints it lacks or new text was registered, at most once a second.</summary>
    public void RebuildIfNeeded(World world, double now)
    {
        if (fontData is null) return;
        var coverage = UiSystem.Of(world).Coverage;
        if (coverage.Missing.Count == 0 && coverage.Version == builtCoverageVersion) return;
        if (now - lastBuild < RebuildInterval) return;
        int before = glyphs.Count;
        coverage.TakeMissing();
        Build(coverage, world.Log, now);
        world.Log.Info("UI font atlas rebuilt with {0} new codepoints.", glyphs.Count - before);
    }

    private void Build(FontCoverageSet coverage, Logger log, double now)
    {
        lastBuild = now;
        builtCoverageVersion = coverage.Version;
        RlFont next;
        bool owned;
        if (fontData is not null)
        {
            var wanted = new SortedSet<int>(coverage.Codepoints);
            for (int c = 32; c <= 126; c++) wanted.Add(c);
            var list = wanted.ToArray();
            next = Raylib.LoadFontFromMemory(".ttf", fontData, AtlasSize, list, list.Length);
            owned = Raylib.IsFontValid(next) && next.GlyphCount > 0;
            if (!owned)
            {
                log.Warning("The font '{0}' could not be loaded; the built-in font is used.", Path);
                fontData = null;
                log.Warning(MissingFontWarning);
                next = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
            }
        }
        else
        {
            next = Raylib.GetFontDefault();
            owned = false;
        }
        if (ownsFont) Raylib.UnloadFont(font);
        font = next;
        ownsFont = owned;
        CacheGlyphs();
        Version++;
    }

    private void CacheGlyphs()
    {
        glyphs.Clear();
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2f * pad), rec.Height + (2f * pad));
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            glyphs.TryAdd(info.Value, new Glyph(source, new Vector2(info.OffsetX - pad, info.OffsetY - pad), advance));
        }
    }

    // The built-in font is spaced out a little, as raylib spaces it.
    private float Spacing(float size) => fontData is null ? MathF.Max(1f, MathF.Floor(size / 10f)) : 0f;

    /// <inheritdoc />
    public float Advance(int codepoint, float size)
    {
        float scale = size / Math.Max(1, font.BaseSize);
        return glyphs.TryGetValue(codepoint, out var g) ? (g.Advance * scale) + Spacing(size) : size * (TextRules.IsCjk(codepoint) ? 1f : 0.55f);
    }

    /// <inheritdoc />
    public float LineHeight(float size) => 1.2f * size;

    /// <inheritdoc />
    public bool HasGlyph(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>Draws one glyph with the upper-left corner of its cell at a GUI point (y down).</summary>
    public void DrawGlyph(int codepoint, Vector2 upperLeft, float size, Raylib_cs.Color tint)
    {
        if (!glyphs.TryGetValue(codepoint, out var g) && !glyphs.TryGetValue('?', out g)) return;
        float scale = size / Math.Max(1, font.BaseSize);
        var dest = new Rectangle(upperLeft.X + (g.Offset.X * scale), upperLeft.Y + (g.Offset.Y * scale), g.Source.Width * scale, g.Source.Height * scale);
        Raylib.DrawTexturePro(font.Texture, g.Source, dest, Vector2.Zero, 0f, tint);
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
        ownsFont = false;
        glyphs.Clear();
    }
}

/// <summary>Rebuilds the UI font's atlas at the end of a frame whose labels needed codepoints it lacked.</summary>
internal sealed class UiFontRebuilder(UiFont font) : IFrameSystem
{
    public void Run(World world) => font.RebuildIfNeeded(world, Raylib.GetTime());
}
