using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;

namespace Desktop.Ui;

/// <summary>Which face draws a codepoint.</summary>
internal enum FaceKind
{
    /// <summary>The Latin face (also every blank codepoint, which needs no outline).</summary>
    Latin,
    /// <summary>The CJK face, for what the Latin face lacks.</summary>
    Cjk,
    /// <summary>No face has it: the Latin face's "?" stands in.</summary>
    Missing,
}

/// <summary>
/// One face the UI text can be drawn from: a font file's data and which codepoints it really draws, or
/// raylib's built-in font (printable ASCII). Coverage is asked of the rasteriser once per codepoint and kept.
/// </summary>
internal sealed class FontFaceSource
{
    private readonly Dictionary<int, bool> known = new();
    private readonly IGlyphCoverage? coverage;
    private readonly bool trusted;

    private FontFaceSource(string? path, byte[]? data, IGlyphCoverage? coverage, bool trusted)
    {
        Path = path;
        Data = data;
        this.coverage = coverage;
        this.trusted = trusted;
    }

    /// <summary>The font file, or null for raylib's built-in font.</summary>
    public string? Path { get; }

    /// <summary>The face's font data, or null for the built-in font.</summary>
    public byte[]? Data { get; }

    /// <summary>Whether this is raylib's built-in font.</summary>
    public bool IsBuiltIn => Data is null;

    /// <summary>What the log calls it.</summary>
    public string Name => Path ?? "raylib's built-in font";

    /// <summary>raylib's built-in font: printable ASCII.</summary>
    public static FontFaceSource BuiltIn() => new(null, null, null, false);

    /// <summary>A font file whose coverage the rasteriser answers, with what is known already.</summary>
    public static FontFaceSource FromFile(string path, byte[] data, IGlyphCoverage coverage, IReadOnlyDictionary<int, bool>? probed = null)
    {
        var face = new FontFaceSource(path, data, coverage, false);
        if (probed is not null)
            foreach (var (cp, has) in probed) face.known[cp] = has;
        return face;
    }

    /// <summary>A font file taken at its word: every codepoint counts as covered (a test of the smoke checks).</summary>
    public static FontFaceSource Trusted(string path, byte[] data) => new(path, data, null, true);

    /// <summary>Whether the face draws the codepoint with an outline.</summary>
    public bool Has(int codepoint)
    {
        if (trusted) return true;
        if (coverage is null || Data is null) return codepoint is >= 32 and <= 126;
        if (known.TryGetValue(codepoint, out bool has)) return has;
        Learn([codepoint]);
        return known[codepoint];
    }

    /// <summary>Asks the rasteriser once about every codepoint not known yet.</summary>
    public void Learn(IEnumerable<int> codepoints)
    {
        if (trusted || coverage is null || Data is null) return;
        var unknown = codepoints.Where(c => !known.ContainsKey(c)).Distinct().ToList();
        if (unknown.Count == 0) return;
        HashSet<int> covered;
        try
        {
            covered = coverage.Covered(Data, unknown);
        }
        catch (InvalidDataException)
        {
            covered = new HashSet<int>();
        }
        foreach (var c in unknown) known[c] = covered.Contains(c);
    }
}

/// <summary>
/// Chooses the two faces of the UI text by what their files really draw: the Latin face is the first
/// candidate covering printable ASCII (else raylib's built-in font), the CJK face the first covering the
/// CJK codepoints of the text tables (else none). Glyph by glyph the Latin face draws what it has, the CJK
/// face what the Latin face lacks.
/// </summary>
internal static class FontFaces
{
    /// <summary>Set to a font file, it becomes the Latin face unchecked (to see the smoke run catch invisible text).</summary>
    public const string LatinOverrideVariable = "SMALLCITY_LATIN_FONT";

    /// <summary>Latin fonts looked for after fontconfig's answer for English.</summary>
    public static readonly IReadOnlyList<string> KnownLatinPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
    ];

    /// <summary>CJK fonts looked for, in order, before fontconfig's answer for Chinese.</summary>
    public static readonly IReadOnlyList<string> KnownCjkPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    /// <summary>Common Chinese characters a CJK face must draw when the text registered at start holds none.</summary>
    public static readonly IReadOnlyList<int> CommonCjk = ['的', '一', '是', '生'];

    /// <summary>What a Latin face must draw: every printable ASCII character but the space.</summary>
    public static readonly IReadOnlyList<int> PrintableAscii = Enumerable.Range(33, 126 - 33 + 1).ToArray();

    /// <summary>Which face draws a codepoint: blank ones and those the Latin face has go to it, then the CJK face.</summary>
    public static FaceKind FaceOf(int codepoint, FontFaceSource latin, FontFaceSource? cjk)
    {
        if (IsBlank(codepoint) || latin.Has(codepoint)) return FaceKind.Latin;
        if (cjk is not null && cjk.Has(codepoint)) return FaceKind.Cjk;
        return FaceKind.Missing;
    }

    /// <summary>Spaces and other codepoints that draw nothing, which no face needs an outline for.</summary>
    public static bool IsBlank(int codepoint) =>
        codepoint < 32 || (Rune.IsValid(codepoint) && Rune.IsWhiteSpace(new Rune(codepoint)));

    /// <summary>
    /// Picks the faces from the candidates, in order. A file that cannot be read or is not a font is skipped
    /// with one warning; a font lacking what a face needs is skipped with an information line saying what it lacks.
    /// </summary>
    public static (FontFaceSource Latin, FontFaceSource? Cjk) Choose(
        IEnumerable<string?> latinCandidates, IEnumerable<string?> cjkCandidates, IReadOnlyCollection<int> cjkCodepoints,
        Func<string, bool> exists, Func<string, byte[]> read, IGlyphCoverage coverage, Logger log)
    {
        ArgumentNullException.ThrowIfNull(exists);
        ArgumentNullException.ThrowIfNull(read);
        ArgumentNullException.ThrowIfNull(coverage);
        ArgumentNullException.ThrowIfNull(log);
        var cjkWanted = cjkCodepoints.Where(TextRules.IsCjk).Distinct().Order().ToArray();
        // Text registered later may be Chinese, and the CJK face is only chosen now: without Chinese text
        // to check, a few common characters stand in, so a CJK font on the machine is found all the same.
        if (cjkWanted.Length == 0) cjkWanted = [.. CommonCjk];
        var probe = PrintableAscii.Concat(cjkWanted).ToArray();
        var files = new Dictionary<string, (byte[] Data, HashSet<int> Covered)?>(StringComparer.Ordinal);

        (byte[] Data, HashSet<int> Covered)? Open(string path)
        {
            if (files.TryGetValue(path, out var cached)) return cached;
            (byte[], HashSet<int>)? result = null;
            try
            {
                var data = read(path);
                result = (data, coverage.Covered(data, probe));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Warning("The font '{0}' could not be read and is skipped: {1}", path, e.Message);
            }
            files[path] = result;
            return result;
        }

        FontFaceSource? Pick(IEnumerable<string?> candidates, IReadOnlyList<int> needed, string role)
        {
            var tried = new HashSet<string>(StringComparer.Ordinal);
            foreach (var candidate in candidates)
            {
                if (string.IsNullOrWhiteSpace(candidate) || !tried.Add(candidate) || !exists(candidate)) continue;
                if (Open(candidate) is not { } file) continue;
                var lacking = needed.Where(c => !file.Covered.Contains(c)).ToList();
                if (lacking.Count == 0)
                    return FontFaceSource.FromFile(candidate, file.Data, coverage, probe.ToDictionary(c => c, file.Covered.Contains));
                log.Info("The font '{0}' is not used for {1}: it lacks {2} of the {3} characters it needs ({4}).",
                    candidate, role, lacking.Count, needed.Count, Sample(lacking));
            }
            return null;
        }

        var latin = Pick(latinCandidates, PrintableAscii, "Latin text") ?? FontFaceSource.BuiltIn();
        var cjk = Pick(cjkCandidates, cjkWanted, "Chinese text");
        return (latin, cjk);
    }

    /// <summary>The faces of this machine: fontconfig and the known files, checked with the rasteriser.</summary>
    public static (FontFaceSource Latin, FontFaceSource? Cjk) FindOnThisMachine(IReadOnlyCollection<int> cjkCodepoints, Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var coverage = new RasterGlyphCoverage();
        var latinCandidates = new[] { AskFontconfig(":lang=en") }.Concat(KnownLatinPaths);
        var cjkCandidates = KnownCjkPaths.Concat([AskFontconfig(":lang=zh-cn")]);
        var (latin, cjk) = Choose(latinCandidates, cjkCandidates, cjkCodepoints, File.Exists, FontFile.Read, coverage, log);
        if (Environment.GetEnvironmentVariable(LatinOverrideVariable) is { Length: > 0 } forced)
        {
            try
            {
                latin = FontFaceSource.Trusted(forced, FontFile.Read(forced));
                log.Warning("The Latin face is forced to '{0}' by {1}; its coverage is not checked.", forced, LatinOverrideVariable);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Warning("The font '{0}' could not be read and is skipped: {1}", forced, e.Message);
            }
        }
        return (latin, cjk);
    }

    /// <summary>What <c>fc-match</c> names for a pattern, or null (no fontconfig, a time-out, or no answer).</summary>
    public static string? AskFontconfig(string pattern)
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
            info.ArgumentList.Add(pattern);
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

    /// <summary>Codepoints as the log shows them: the characters and their numbers, the first few only.</summary>
    public static string Sample(IReadOnlyCollection<int> codepoints)
    {
        const int shown = 8;
        var parts = codepoints.Take(shown).Select(c => string.Create(CultureInfo.InvariantCulture,
            $"'{(Rune.IsValid(c) ? new Rune(c).ToString() : "?")}' U+{c:X4}"));
        return string.Join(", ", parts) + (codepoints.Count > shown ? ", …" : string.Empty);
    }
}
