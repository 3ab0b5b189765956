/*
 * Checks how font files are assigned to Latin and Chinese text: which file FontFaces.Choose takes
 * for each face, what it logs, which face draws a codepoint and how often coverage is asked. These
 * tests use fake files. Read turns a path into its ASCII bytes, and FakeCoverage turns those bytes
 * back into the name under which it looks up the coverage. The remaining tests give FontFile and
 * RasterGlyphCoverage real font files, where the machine has them, and short byte arrays that are
 * no fonts.
 */
using System.Text;
using Desktop.Ui;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Desktop.Tests;

// Reading a real font goes through raylib, whose log callback writes to the one logger of the window
// tests; in their collection the two never run at once.
[Collection(WindowCollection.Name)]
public sealed class FontFaceTests(ITestOutputHelper output)
{
    private const int Unknown = 0x2603; // a snowman: no face here has it
    private static readonly int[] TableCjk = ['生', '命', '值'];

    // Fake font files: the data is the file's name, the coverage what that name stands for.
    private sealed class FakeCoverage : IGlyphCoverage
    {
        /// <summary>
        /// A new fake file needs an entry here, because looking up an unknown name throws. The name
        /// bad.ttf has none: Read throws before its coverage could be asked.
        /// </summary>
        public static readonly Dictionary<string, int[]> Files = new()
        {
            ["latin.ttf"] = [.. FontFaces.PrintableAscii],
            ["cjk.ttf"] = TableCjk,
            ["both.ttf"] = [.. FontFaces.PrintableAscii, .. TableCjk],
            ["empty.ttf"] = [],
        };

        public int Calls { get; private set; }

        /// <summary>
        /// Answers with the asked codepoints that the file has. Calls goes up by one per request,
        /// however many codepoints the request holds.
        /// </summary>
        public HashSet<int> Covered(byte[] fontData, IReadOnlyCollection<int> codepoints)
        {
            Calls++;
            var has = Files[Encoding.ASCII.GetString(fontData)];
            return codepoints.Where(has.Contains).ToHashSet();
        }
    }

    /// <summary>
    /// The exception has the same type that FontFile.Validate throws for bad data, and its message
    /// reappears in the warning that Choose logs.
    /// </summary>
    private static byte[] Read(string path) =>
        path == "bad.ttf" ? throw new InvalidDataException("the file is not a TrueType or OpenType font") : Encoding.ASCII.GetBytes(path);

    /// <summary>
    /// The same list serves as the candidates for both faces, so its order decides which file each
    /// face tries first. The caller keeps the sink and reads the log entries from it.
    /// </summary>
    private static (FontFaceSource Latin, FontFaceSource? Cjk) Choose(string[] files, CapturingLogSink sink, FakeCoverage? coverage = null)
    {
        var log = new Logger();
        log.AddSink(sink);
        return FontFaces.Choose(files, files, TableCjk, _ => true, Read, coverage ?? new FakeCoverage(), log);
    }

    /// <summary>
    /// With both.ttf one file serves both faces, yet '生' goes to Latin because that face is asked
    /// first. With cjk.ttf alone the Latin face is the built-in one, which still draws 'A' and '5'.
    /// </summary>
    [Theory]
    // files on the machine   | Latin face | CJK face  | who draws 'A', '5', '生', '?', an unknown codepoint
    [InlineData("latin.ttf", "latin.ttf", null, "Latin Latin Missing Latin Missing")]
    [InlineData("cjk.ttf", null, "cjk.ttf", "Latin Latin Cjk Latin Missing")]
    [InlineData("both.ttf", "both.ttf", "both.ttf", "Latin Latin Latin Latin Missing")]
    [InlineData("empty.ttf", null, null, "Latin Latin Missing Latin Missing")]
    [InlineData("cjk.ttf latin.ttf", "latin.ttf", "cjk.ttf", "Latin Latin Cjk Latin Missing")]
    public void Each_glyph_goes_to_the_first_face_that_really_has_it(string files, string? latinFile, string? cjkFile, string faces)
    {
        var sink = new CapturingLogSink();
        var (latin, cjk) = Choose(files.Split(' '), sink);

        Assert.Equal(latinFile, latin.Path);
        Assert.Equal(latinFile is null, latin.IsBuiltIn);
        Assert.Equal(cjkFile, cjk?.Path);
        var drawn = new[] { 'A', '5', '生', '?', Unknown }.Select(c => FontFaces.FaceOf(c, latin, cjk).ToString());
        Assert.Equal(faces, string.Join(' ', drawn));
        // Blank codepoints need no outline: the Latin face spaces them, whatever it holds.
        Assert.Equal(FaceKind.Latin, FontFaces.FaceOf(' ', latin, cjk));
        Assert.Equal(FaceKind.Latin, FontFaces.FaceOf(0x3000, latin, cjk));
    }

    [Fact]
    public void A_font_that_lacks_what_a_face_needs_is_named_with_what_it_lacks_and_a_bad_file_is_skipped_with_one_warning()
    {
        var sink = new CapturingLogSink();
        var (latin, cjk) = Choose(["bad.ttf", "cjk.ttf", "latin.ttf"], sink);

        // The unreadable first file does not end the search, and cjk.ttf, read before latin.ttf,
        // is passed over for Latin but kept for Chinese.
        Assert.Equal(("latin.ttf", "cjk.ttf"), (latin.Path, cjk?.Path));
        var warnings = sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(["The font 'bad.ttf' could not be read and is skipped: the file is not a TrueType or OpenType font"], warnings);
        var info = Assert.Single(sink.Entries, e => e.Level == LogLevel.Info);
        // The 94 characters run from '!' U+0021 to '~' U+007E, without the space. The single info
        // entry also shows that latin.ttf was not reported for Chinese, since cjk.ttf had already
        // filled that face.
        Assert.StartsWith("The font 'cjk.ttf' is not used for Latin text: it lacks 94 of the 94 characters it needs ('!' U+0021, '\"' U+0022,", info.Message);

        sink = new CapturingLogSink();
        Choose(["latin.ttf"], sink);
        // The missing characters are listed by codepoint, not in the order of TableCjk.
        Assert.Equal("The font 'latin.ttf' is not used for Chinese text: it lacks 3 of the 3 characters it needs ('值' U+503C, '命' U+547D, '生' U+751F).",
            Assert.Single(sink.Entries).Message);
    }

    [Fact]
    public void Coverage_is_asked_once_per_file_and_once_per_new_codepoint()
    {
        var coverage = new FakeCoverage();
        var (latin, cjk) = Choose(["both.ttf"], new CapturingLogSink(), coverage);
        // One request covers both faces' needs, so '生' and 'Z' are answered below without another.
        // The unknown codepoint costs a second request, and its negative answer is remembered: the
        // repeated question leaves the count at 2.
        Assert.Equal(1, coverage.Calls);
        Assert.True(latin.Has('生') && cjk!.Has('Z'));
        Assert.Equal(1, coverage.Calls);
        Assert.False(latin.Has(Unknown));
        Assert.False(latin.Has(Unknown));
        Assert.Equal(2, coverage.Calls);
    }

    [Theory]
    [InlineData("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", true, false)]
    [InlineData("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", false, true)]
    [InlineData("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", true, true)]
    public void A_real_font_files_coverage_is_read_from_its_rasterised_glyphs(string path, bool latin, bool chinese)
    {
        if (!File.Exists(path))
        {
            output.WriteLine($"{path} is not on this machine; nothing to read.");
            return;
        }
        // The space is asked for on purpose: it has no outline to rasterise, so the coverage must
        // leave it out.
        var covered = new RasterGlyphCoverage().Covered(FontFile.Read(path), [.. FontFaces.PrintableAscii, .. TableCjk, ' ']);
        output.WriteLine($"{path}: {covered.Count} of {FontFaces.PrintableAscii.Count + TableCjk.Length + 1} codepoints");
        Assert.Equal(latin, FontFaces.PrintableAscii.All(covered.Contains));
        Assert.Equal(chinese, TableCjk.All(covered.Contains));
        Assert.DoesNotContain(' ', covered);
    }

    /// <summary>
    /// Each row gets one check further: no bytes at all, then twelve bytes with a wrong signature,
    /// then a valid signature that announces 9 tables in a file with no room for their records.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { }, "the file is too short to be a font")]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>', 0, 0, 0, 0, 0, 0 }, "the file is not a TrueType or OpenType font")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 }, "its table directory is cut short")]
    public void A_file_that_is_no_font_is_refused_before_the_rasteriser_sees_it(byte[] data, string reason) =>
        Assert.Equal(reason, Assert.Throws<InvalidDataException>(() => FontFile.Validate(data)).Message);

    [Fact]
    public void A_truncated_font_file_is_refused_naming_the_table_cut_off()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (!File.Exists(path))
        {
            output.WriteLine($"{path} is not on this machine; nothing to cut.");
            return;
        }
        var data = File.ReadAllBytes(path);
        // The whole file must pass first, so that the exception below can come from the cut alone.
        FontFile.Validate(data);
        var e = Assert.Throws<InvalidDataException>(() => FontFile.Validate(data.AsSpan(0, data.Length / 2)));
        Assert.Contains("runs past the end of the file", e.Message);
    }
}
