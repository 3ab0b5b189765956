/*
 * Checks how text is split into lines, coloured, measured and aligned, and when a label does that
 * work again. The pure layout tests call Lay and compare the text of the lines. The others add
 * labels to a canvas, step a headless runner and read the draw list. Expected widths rest on the
 * headless metrics, which at size 10 give 5.5 to a Latin letter or space, 10 to a CJK character
 * and 12 to a line.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Engine.Tests;

public class LabelTests
{
    /// <summary>
    /// A width of 0, the default, turns wrapping off, so such a text breaks only at its line
    /// breaks.
    /// </summary>
    private static TextLayout Lay(string text, float width = 0f, bool rich = true, float size = 10f)
    {
        var layout = new TextLayout();
        layout.Layout(text, size, width, wrap: width > 0f, rich, HeadlessFontMetrics.Instance);
        return layout;
    }

    // Each line's text without the spaces it may end in (they take no width).
    private static string[] Lines(TextLayout layout) =>
        layout.Lines.Select(l => string.Concat(Enumerable.Range(l.Start, l.End - l.Start).Select(i => char.ConvertFromUtf32(layout.Glyphs[i].Codepoint))).TrimEnd(' ')).ToArray();

    /// <summary>
    /// A feed and a return side by side make one break in either order, while two of the same kind
    /// make two. In "a\n\r\n\rb" two pairs leave one empty line between the letters, and a break at
    /// the end opens an empty last line.
    /// </summary>
    [Theory]
    [InlineData("a\n\rb", new[] { "a", "b" })]
    [InlineData("a\r\nb", new[] { "a", "b" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("a\n\r\n\rb", new[] { "a", "", "b" })]
    [InlineData("a\rb\nc", new[] { "a", "b", "c" })]
    [InlineData("a\r\rb", new[] { "a", "", "b" })]
    [InlineData("a\n", new[] { "a", "" })]
    public void A_line_feed_or_return_breaks_once_with_its_partner(string text, string[] lines) => Assert.Equal(lines, Lines(Lay(text)));

    /// <summary>
    /// The last argument holds one colour for each visible glyph, with "-" for an untinted one;
    /// when it is empty, no glyph may be tinted. The "|" in the visible text is only a reading aid
    /// and is removed before comparing. In the nested case the inner closing tag brings red back
    /// for "c".
    /// </summary>
    [Theory]
    [InlineData("<color=red>ab</color>c", "ab|c", "red,red,-")]
    [InlineData("<color=#00ff0080>a</color>", "a", "#00ff0080")]
    [InlineData("<color=red>a<color=#0000ff>b</color>c</color>d", "abcd", "red,#0000ff,red,-")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>", "")]
    [InlineData("<color=red>open", "<color=red>open", "")]
    [InlineData("a</color>b", "a</color>b", "")]
    [InlineData("<b>bold</b>", "<b>bold</b>", "")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>", "")]
    public void Closed_colour_tags_colour_their_span_and_anything_else_shows_as_it_stands(string text, string visible, string colours)
    {
        var layout = Lay(text);
        Assert.Equal(visible.Replace("|", "", StringComparison.Ordinal), Lines(layout)[0]);
        if (colours.Length == 0)
        {
            Assert.All(layout.Glyphs, g => Assert.False(g.Tinted));
            return;
        }
        var expected = colours.Split(',');
        Assert.Equal(expected.Length, layout.Glyphs.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            if (expected[i] == "-")
            {
                Assert.False(layout.Glyphs[i].Tinted);
                continue;
            }
            // The expected colour goes through the same parser, so this checks which glyph gets
            // which colour and not the colour values.
            Assert.True(TextRules.TryParseColor(expected[i], out var c));
            Assert.Equal(c, layout.Glyphs[i].Color);
        }
    }

    [Fact]
    public void Without_rich_text_tags_are_plain_text()
    {
        Assert.Equal("<color=red>a</color>", Lines(Lay("<color=red>a</color>", rich: false))[0]);
    }

    /// <summary>
    /// Some of the sums: "hello" takes 27.5 and the next word would pass 40. Three CJK characters
    /// take 30 and a digit brings 35.5, over 35. "250/500" takes 38.5 and stays whole at 45, as a
    /// slash is no place to break. "abcdef" takes 33, over 30, and has no better place, so it is
    /// cut after five letters.
    /// </summary>
    [Theory]
    [InlineData("hello world", 40f, new[] { "hello", "world" })]
    [InlineData("abcdefghij", 30f, new[] { "abcde", "fghij" })]
    [InlineData("生命值250", 35f, new[] { "生命值", "250" })]
    [InlineData("生命值 250/500", 45f, new[] { "生命值", "250/500" })]
    [InlineData("你好世界", 25f, new[] { "你好", "世界" })]
    [InlineData("ab 你好", 30f, new[] { "ab 你", "好" })]
    [InlineData("one  two", 30f, new[] { "one", "two" })]
    public void Wrapping_breaks_at_spaces_and_beside_cjk_and_inside_overlong_words(string text, float width, string[] lines)
    {
        Assert.Equal(lines, Lines(Lay(text, width)));
    }

    [Fact]
    public void Headless_metrics_measure_latin_and_cjk_exactly()
    {
        var layout = Lay("ab生");
        Assert.Equal(new[] { 0f, 5.5f, 11f }, layout.Glyphs.Select(g => g.X));
        Assert.Equal(21f, layout.Lines[0].Width, 4);
        Assert.Equal(12f, HeadlessFontMetrics.Instance.LineHeight(10f), 4);
    }

    /// <summary>
    /// "ab" is 11 wide and 12 high in a rectangle from (100, 200) to (300, 300). Centred, it starts
    /// at 100 + (200 - 11) / 2 = 194.5 with its top at 250 + 6 = 256. At the lower right it starts
    /// at 300 - 11 = 289 with its top at 200 + 12 = 212.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 100f, 300f)]
    [InlineData(TextAlignment.MiddleCenter, 194.5f, 256f)]
    [InlineData(TextAlignment.LowerRight, 289f, 212f)]
    public void Alignment_places_the_text_block_in_the_rectangle(TextAlignment alignment, float x, float top)
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        UiFixture.Add<Label>(canvas, "L", 100f, 200f, 200f, 100f, l =>
        {
            l.Text = "ab";
            l.FontSize = 10f;
            l.Alignment = alignment;
            l.Color = Color.Yellow;
        });
        runner.Step();
        var run = Assert.Single(canvas.DrawList.Commands.ToArray());
        Assert.Equal(UiDrawKind.Glyphs, run.Kind);
        Assert.Equal(10f, run.FontSize);
        var glyphs = canvas.DrawList.GlyphsOf(run).ToArray();
        Assert.Equal(new[] { 'a', 'b' }, glyphs.Select(g => (char)g.Codepoint));
        Assert.Equal(new Vector2(x, top), glyphs[0].Position);
        Assert.Equal(x + 5.5f, glyphs[1].Position.X, 4);
        Assert.All(glyphs, g => Assert.Equal(Color.Yellow, g.Color));
    }

    [Fact]
    public void A_label_lays_out_again_only_when_its_text_changes_and_is_hidden_by_its_enabled_flag()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var label = UiFixture.Add<Label>(canvas, "L", 0f, 0f, 300f, 40f, l => l.Text = "100/500");
        runner.Step(3);
        Assert.Equal(1, label.Layout.LayoutCount);
        // Built at run time to get a different string object with the same characters, so the
        // label must compare content and not references.
        label.Text = new StringBuilder("100/").Append("500").ToString();
        runner.Step();
        Assert.Equal(1, label.Layout.LayoutCount);
        // Has the same length as the old text, so comparing lengths would not be enough.
        label.Text = "250/500";
        runner.Step();
        Assert.Equal(2, label.Layout.LayoutCount);
        label.Enabled = false;
        runner.Step();
        Assert.Equal(0, canvas.DrawList.Count);
    }

    [Fact]
    public void Missing_glyphs_are_recorded_for_the_font_and_registered_text_is_covered()
    {
        using var runner = UiFixture.Runner();
        var ui = UiSystem.Of(runner.World);
        // Set before the label exists, so its first layout already uses metrics that lack the CJK
        // glyphs.
        ui.FontMetrics = new AsciiOnlyMetrics();
        var canvas = UiFixture.Canvas(runner.World);
        UiFixture.Add<Label>(canvas, "L", 0f, 0f, 300f, 40f, l => l.Text = "HP 生命");
        runner.Step();
        // Both sides are sorted, since the order of the missing codepoints doesn't matter. Taking
        // them also empties the set, as the next check shows.
        Assert.Equal(new[] { (int)'生', (int)'命' }.Order(), ui.Coverage.TakeMissing().Order());
        Assert.Empty(ui.Coverage.Missing);
        FontCoverage.Register("金币");
        Assert.Contains((int)'金', ui.Coverage.Codepoints);
        // Coverage still includes a character the label used after it was taken from the missing
        // ones.
        Assert.Contains((int)'生', ui.Coverage.Codepoints);
    }

    /// <summary>
    /// Claims glyphs for codepoints below 128 only, so the two CJK characters in the label count as
    /// missing while "HP " does not.
    /// </summary>
    private sealed class AsciiOnlyMetrics : IFontMetrics
    {
        public int Version => 1;
        public float Advance(int codepoint, float size) => size * 0.5f;
        public float LineHeight(float size) => size;
        public bool HasGlyph(int codepoint) => codepoint < 128;
    }
}
