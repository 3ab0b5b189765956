/*
 * Checks how overlay labels turn into the draw calls that the runner records. Marker draws into
 * one fixed rectangle from OnOverlay; a test sets its text or alignment, steps one frame and reads
 * runner.Overlay.Calls. The last test calls Label directly, after the frame has ended.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class OverlayLabelTests
{
    private sealed class Marker : Behaviour
    {
        public string Text = "";
        public TextAlignment Alignment;

        protected override void OnOverlay(IOverlay overlay) => overlay.Label(new Rect(100f, 50f, 200f, 30f), Text, 10f, Color.Red, Alignment);
    }

    /// <summary>
    /// The numbers follow from a text 11 wide and 12 high: centred, x is 100 + (200 - 11) / 2 =
    /// 194.5 and y is 50 + (30 - 12) / 2 = 59.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 100f, 50f)]
    [InlineData(TextAlignment.MiddleCenter, 194.5f, 59f)]
    [InlineData(TextAlignment.LowerRight, 289f, 68f)]
    public void A_label_is_aligned_in_its_gui_rectangle(TextAlignment alignment, float x, float y)
    {
        using var runner = UiFixture.Runner();
        runner.World.CreateObject("M").AddComponent<Marker>(m =>
        {
            m.Text = "ab";
            m.Alignment = alignment;
        });
        runner.Step();
        var call = Assert.Single(runner.Overlay.Calls);
        Assert.Equal("Text", call.Kind);
        Assert.Equal("ab", call.Text);
        Assert.Equal(new Vector2(x, y), call.Rect.Position);
        Assert.Equal(Color.Red, call.Color);
    }

    [Fact]
    public void Lines_and_colour_spans_become_separate_text_calls()
    {
        using var runner = UiFixture.Runner();
        runner.World.CreateObject("M").AddComponent<Marker>(m => m.Text = "x <color=yellow>250</color>\n\rlock");
        runner.Step();
        Assert.Equal(new[] { "x", "250", "lock" }, runner.Overlay.Calls.Select(c => c.Text));
        Assert.Equal(Color.Yellow, runner.Overlay.Calls[1].Color);
        // The space takes up width although the first call's text is only "x": two characters of
        // 5.5 put the span at 100 + 11.
        Assert.Equal(new Vector2(111f, 50f), runner.Overlay.Calls[1].Rect.Position);
        // One line down, 50 + 12, so "\n\r" counts as a single break.
        Assert.Equal(62f, runner.Overlay.Calls[2].Rect.Y);
    }

    [Fact]
    public void A_label_outside_the_overlay_pass_logs_once_and_draws_nothing()
    {
        using var runner = UiFixture.Runner();
        runner.Step();
        runner.Overlay.Label(new Rect(0f, 0f, 100f, 20f), "lost");
        runner.Overlay.Label(new Rect(0f, 0f, 100f, 20f), "lost");
        Assert.Empty(runner.Overlay.Calls);
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "Overlay drawing was asked for outside OnOverlay; such calls are ignored."));
    }
}
