using System.Numerics;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;

namespace Desktop.Ui;

/// <summary>
/// The UI font: a Latin face and, when the machine has one, a CJK face, each baked into an atlas at
/// <see cref="AtlasSize"/> px. Glyph by glyph the first face that really has the glyph draws it; a codepoint
/// no face has draws the Latin face's "?", and is logged once. Atlases are rebuilt (at most once a second)
/// when labels draw codepoints they lack. It is also the metrics the UI lays text out with, answering for
/// the face that will draw each glyph.
/// </summary>
internal sealed class UiFont : IFontMetrics, IDisposable
{
    public const int AtlasSize = 40;
    public const double RebuildInterval = 1.0;
    public const int Substitute = '?';
    public const string MissingFontWarning =
        "No CJK font was found; Chinese text shows as '?'. Install fonts-wqy-microhei, fonts-noto-cjk or fonts-droid-fallback to show it.";

    private readonly HashSet<int> reportedMissing = new();
    private readonly List<int> newlyMissing = new();
    private FaceAtlas latin = new(FontFaceSource.BuiltIn());
    private FaceAtlas? cjk;
    private Logger? log;
    private double lastBuild = double.NegativeInfinity;
    private int builtCoverageVersion = -1;

    /// <summary>The Latin face's file, or null for raylib's built-in font.</summary>
    public string? LatinPath => latin.Source.Path;

    /// <summary>The CJK face's file, or null when the machine has none.</summary>
    public string? CjkPath => cjk?.Source.Path;

    /// <summary>Whether a CJK face was found.</summary>
    public bool HasCjkFont => cjk is not null;

    /// <summary>Rises with every atlas build.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Takes the faces and bakes the first atlases for printable ASCII and every codepoint of the world's
    /// coverage, then logs which face draws Latin and which CJK text.
    /// </summary>
    public void Load(World world, FontFaceSource latinFace, FontFaceSource? cjkFace)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(latinFace);
        log = world.Log;
        latin.Dispose();
        cjk?.Dispose();
        latin = new FaceAtlas(latinFace);
        cjk = cjkFace is null ? null : new FaceAtlas(cjkFace);
        var coverage = UiSystem.Of(world).Coverage;
        for (int c = 32; c <= 126; c++) Route(c);
        Route(Substitute);
        Learn(coverage.Codepoints);
        foreach (var c in coverage.Codepoints) Route(c);
        Build(coverage, Raylib.GetTime());
        world.Log.Info("UI text faces: Latin '{0}', CJK '{1}'.", latin.Source.Name, cjk?.Source.Name ?? "none");
        if (cjk is null) world.Log.Warning(MissingFontWarning);
        LogMissing();
    }

    /// <summary>Builds the atlases again when labels drew codepoints they lack or new text was registered, at most once a second.</summary>
    public void RebuildIfNeeded(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        LogMissing();
        var coverage = UiSystem.Of(world).Coverage;
        if (coverage.Missing.Count == 0 && coverage.Version == builtCoverageVersion) return;
        if (now - lastBuild < RebuildInterval) return;
        int before = latin.Codepoints.Count + (cjk?.Codepoints.Count ?? 0);
        coverage.TakeMissing();
        Learn(coverage.Codepoints);
        foreach (var c in coverage.Codepoints) Route(c);
        Build(coverage, now);
        LogMissing();
        int after = latin.Codepoints.Count + (cjk?.Codepoints.Count ?? 0);
        if (after != before) world.Log.Info("UI font atlas rebuilt with {0} new codepoints.", after - before);
    }

    /// <summary>Which face draws a codepoint.</summary>
    public FaceKind FaceOf(int codepoint) => FontFaces.FaceOf(codepoint, latin.Source, cjk?.Source);

    // The atlas and glyph that draw a codepoint, "?" standing in for what no face has.
    private bool Resolve(int codepoint, out FaceAtlas atlas, out AtlasGlyph glyph)
    {
        var face = FaceOf(codepoint);
        atlas = face == FaceKind.Cjk ? cjk! : latin;
        if (face == FaceKind.Missing) codepoint = Substitute;
        return atlas.TryGet(codepoint, out glyph);
    }

    // Asks each face about many codepoints at once rather than one by one as glyphs are routed.
    private void Learn(IReadOnlyCollection<int> codepoints)
    {
        latin.Source.Learn(codepoints);
        cjk?.Source.Learn(codepoints.Where(c => !FontFaces.IsBlank(c) && !latin.Source.Has(c)));
    }

    // Puts a codepoint on the wanted list of the face that draws it; what no face has is noted for the log.
    private bool Route(int codepoint)
    {
        if (codepoint < 32) return false;
        switch (FaceOf(codepoint))
        {
            case FaceKind.Cjk:
                return cjk!.Want(codepoint);
            case FaceKind.Missing:
                if (reportedMissing.Add(codepoint)) newlyMissing.Add(codepoint);
                return latin.Want(Substitute);
            default:
                return latin.Want(codepoint);
        }
    }

    private void Build(FontCoverageSet coverage, double now)
    {
        lastBuild = now;
        builtCoverageVersion = coverage.Version;
        var logger = log ?? throw new InvalidOperationException("The font is not loaded.");
        latin.Build(logger);
        if (cjk is not null && !cjk.Build(logger))
        {
            cjk.Dispose();
            cjk = null;
            logger.Warning(MissingFontWarning);
        }
        Version++;
    }

    private void LogMissing()
    {
        if (newlyMissing.Count == 0 || log is null) return;
        log.Warning("No UI font face has {0} codepoint(s) of the text; they show as '?': {1}", newlyMissing.Count, FontFaces.Sample(newlyMissing));
        newlyMissing.Clear();
    }

    /// <inheritdoc />
    public float Advance(int codepoint, float size)
    {
        if (!Resolve(codepoint, out var atlas, out var g))
            return size * (TextRules.IsCjk(codepoint) ? 1f : 0.55f);
        float scale = size / Math.Max(1, atlas.Font.BaseSize);
        return (g.Advance * scale) + atlas.Spacing(size);
    }

    /// <inheritdoc />
    public float LineHeight(float size) => 1.2f * size;

    /// <inheritdoc />
    /// <remarks>
    /// True when the face that draws the codepoint has it baked. A codepoint no face has counts as present:
    /// the "?" draws it, and no rebuild could do better.
    /// </remarks>
    public bool HasGlyph(int codepoint)
    {
        if (FaceOf(codepoint) == FaceKind.Missing)
        {
            Route(codepoint);
            return latin.TryGet(Substitute, out _);
        }
        return Resolve(codepoint, out _, out _);
    }

    /// <summary>Whether the glyph that draws a codepoint has pixels in its atlas (a blank one does not).</summary>
    public bool HasInkedGlyph(int codepoint) => Resolve(codepoint, out _, out var g) && g.Inked;

    /// <summary>Draws one glyph with the upper-left corner of its cell at a GUI point (y down).</summary>
    public void DrawGlyph(int codepoint, Vector2 upperLeft, float size, Raylib_cs.Color tint)
    {
        if (!Resolve(codepoint, out var atlas, out var g)) return;
        float scale = size / Math.Max(1, atlas.Font.BaseSize);
        var dest = new Rectangle(upperLeft.X + (g.Offset.X * scale), upperLeft.Y + (g.Offset.Y * scale), g.Source.Width * scale, g.Source.Height * scale);
        Raylib.DrawTexturePro(atlas.Font.Texture, g.Source, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>Draws one line of text with its upper-left corner at a GUI point (y down); answers its width.</summary>
    public float DrawLine(string line, Vector2 upperLeft, float size, Raylib_cs.Color tint)
    {
        ArgumentNullException.ThrowIfNull(line);
        float x = upperLeft.X;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = TextRules.CodepointAt(line, i, out int width);
            i += width - 1;
            if (!FontFaces.IsBlank(cp)) DrawGlyph(cp, new Vector2(x, upperLeft.Y), size, tint);
            x += Advance(cp, size);
        }
        return x - upperLeft.X;
    }

    /// <summary>The width of one line of text.</summary>
    public float MeasureLine(string line, float size)
    {
        ArgumentNullException.ThrowIfNull(line);
        float w = 0f;
        for (int i = 0; i < line.Length; i++)
        {
            int cp = TextRules.CodepointAt(line, i, out int width);
            i += width - 1;
            w += Advance(cp, size);
        }
        return w;
    }

    public void Dispose()
    {
        latin.Dispose();
        cjk?.Dispose();
    }
}

/// <summary>Rebuilds the UI font's atlases at the end of a frame whose labels needed codepoints they lacked.</summary>
internal sealed class UiFontRebuilder(UiFont font) : IFrameSystem
{
    public void Run(World world) => font.RebuildIfNeeded(world, Raylib.GetTime());
}
