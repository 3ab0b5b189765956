/*
 * Checks that FontFaces.Choose finds a separate face for Chinese even when the starting text is
 * plain Latin, and returns none when no candidate has one. A fake coverage replaces real font
 * parsing.
 */
using System.Text;
using Desktop.Ui;
using Engine;
using TestSupport;

namespace Desktop.Tests;

public sealed class CjkProbeTests
{
    // Fake font files: the data is the file's name, the coverage what that name stands for.
    private sealed class Coverage : IGlyphCoverage
    {
        /// <summary>
        /// Answers with the part of the asked codepoints that the named font covers; an unknown
        /// name covers nothing.
        /// </summary>
        public HashSet<int> Covered(byte[] fontData, IReadOnlyCollection<int> codepoints) =>
            Encoding.ASCII.GetString(fontData) switch
            {
                "latin.ttf" => codepoints.Where(FontFaces.PrintableAscii.Contains).ToHashSet(),
                "cjk.ttf" => codepoints.Where(FontFaces.CommonCjk.Contains).ToHashSet(),
                _ => [],
            };
    }

    [Theory]
    [InlineData("latin.ttf cjk.ttf", "cjk.ttf")]
    [InlineData("latin.ttf", null)]
    public void The_cjk_face_is_found_when_the_text_at_start_holds_no_chinese(string files, string? cjkFile)
    {
        var sink = new CapturingLogSink();
        var log = new Logger();
        log.AddSink(sink);
        string[] candidates = files.Split(' ');
        // The reader returns the path's own bytes as file data, which is how the fake coverage
        // knows the file.
        var (latin, cjk) = FontFaces.Choose(candidates, candidates, ['A', 'b'], _ => true, p => Encoding.ASCII.GetBytes(p), new Coverage(), log);

        Assert.Equal("latin.ttf", latin.Path);
        Assert.Equal(cjkFile, cjk?.Path);
        if (cjk is not null) Assert.True(cjk.Has('的'));
    }
}
