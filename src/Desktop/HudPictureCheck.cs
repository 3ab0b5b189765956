using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>One HUD bar as a captured frame laid it out: its whole rectangle (the backing), its track and its value.</summary>
internal sealed record BarShot(string Name, float Value, PixelRect Outer, PixelRect Track);

/// <summary>
/// Whether the HUD reads in a picture: a bar shows its empty part and its fill in colours that stand apart in
/// brightness from its dark backing, and the money is one text on its backing. Colours are measured in the picture,
/// so whatever the renderer made of the widgets is what is judged.
/// </summary>
internal static class HudPictureCheck
{
    /// <summary>The least luminance difference (0 to 255) between a bar's shown colour and its backing, and between full and empty.</summary>
    public const double MinimumLuminanceDifference = 40.0;

    /// <summary>A bar counts as empty at or below this value and as full at or above one minus it.</summary>
    public const float EndTolerance = 0.01f;

    /// <summary>The widest gap between two inked columns of one text, as a fraction of its font size.</summary>
    public const float WidestGap = 0.5f;

    /// <summary>The bar <paramref name="name"/> (a slider whose first child is its track) as the last layout placed it, or null.</summary>
    public static BarShot? Bar(World world, string name, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        var go = world.Find(name);
        var slider = go?.GetComponent<Slider>();
        var outer = go?.GetComponent<UiRect>();
        var track = go is not null && go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GameObject.GetComponent<UiRect>() : null;
        if (slider is null || outer is null || track is null || !go!.ActiveInHierarchy) return null;
        return new BarShot(name, slider.NormalizedValue, Pixels(outer.ScreenRect, screenWidth, screenHeight), Pixels(track.ScreenRect, screenWidth, screenHeight));
    }

    /// <summary>The backing's colour (most common in the frame round the track) and the shown colour (most common inside the track).</summary>
    public static (int Backing, int Shown) Measure(PixelImage image, BarShot bar)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(bar);
        var t = bar.Track;
        var inner = new PixelRect(t.X + 1, t.Y + 1, Math.Max(1, t.Width - 2), Math.Max(1, t.Height - 2));
        return (MostCommon(image, bar.Outer, except: t), MostCommon(image, inner, except: null));
    }

    /// <summary>
    /// What is wrong with the bars: each shot, empty or full, must show a colour that differs from its backing by
    /// <see cref="MinimumLuminanceDifference"/>; a bar seen both empty and full must differ as much between the two.
    /// A shot neither empty nor full is a fault of the run's arrangement.
    /// </summary>
    public static List<string> CheckBars(IReadOnlyList<(PixelImage Image, string Picture, BarShot Bar)> shots, out List<string> findings)
    {
        ArgumentNullException.ThrowIfNull(shots);
        var problems = new List<string>();
        findings = new List<string>();
        var shown = new Dictionary<(string Bar, bool Full), int>();
        foreach (var (image, picture, bar) in shots)
        {
            bool full = bar.Value >= 1f - EndTolerance;
            if (!full && bar.Value > EndTolerance)
            {
                problems.Add(Text("{0}: bar '{1}' stands at {2:0.00}, neither empty nor full", picture, bar.Name, bar.Value));
                continue;
            }
            var (backing, colour) = Measure(image, bar);
            double difference = Math.Abs(Luminance(colour) - Luminance(backing));
            string state = full ? "full" : "empty";
            findings.Add(Text("{0}: bar '{1}' {2}: #{3:x6} on its backing #{4:x6}, luminance {5:0} apart", picture, bar.Name, state, colour, backing, difference));
            if (difference < MinimumLuminanceDifference)
                problems.Add(Text("{0}: bar '{1}' {2} shows #{3:x6} on its backing #{4:x6}, only {5:0} apart in luminance (at least {6})",
                    picture, bar.Name, state, colour, backing, difference, MinimumLuminanceDifference));
            shown[(bar.Name, full)] = colour;
        }
        foreach (var name in shown.Keys.Select(k => k.Bar).Distinct())
        {
            if (!shown.TryGetValue((name, true), out var fullColour) || !shown.TryGetValue((name, false), out var emptyColour)) continue;
            double apart = Math.Abs(Luminance(fullColour) - Luminance(emptyColour));
            if (apart < MinimumLuminanceDifference)
                problems.Add(Text("bar '{0}' looks the same full (#{1:x6}) and empty (#{2:x6}): {3:0} apart in luminance", name, fullColour, emptyColour, apart));
        }
        return problems;
    }

    /// <summary>
    /// What is wrong with a text that must read as one (the money): it is the only label near its rectangle, and its
    /// ink in the picture is one run of columns without a gap wider than <see cref="WidestGap"/> of the font size,
    /// standing inside the rectangle.
    /// </summary>
    public static List<string> CheckOneText(PixelImage image, LabelShot text, float fontSize, IReadOnlyList<LabelShot> others)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(others);
        var problems = new List<string>();
        var r = text.Rect;
        int reach = (int)MathF.Ceiling(fontSize * 2f);
        var near = new PixelRect(r.X - reach, r.Y, r.Width + (2 * reach), r.Height);
        foreach (var other in others)
            if (!ReferenceEquals(other, text) && Overlap(near, other.Rect))
                problems.Add(Text("label '{0}' (\"{1}\") stands beside '{2}' (\"{3}\"): they read as two texts", other.Name, other.Text, text.Name, text.Text));

        int background = MostCommon(image, r, except: null);
        var inked = new List<int>();
        for (int x = Math.Max(0, r.X); x < Math.Min(image.Width, r.X + r.Width); x++)
            for (int y = Math.Max(0, r.Y); y < Math.Min(image.Height, r.Y + r.Height); y++)
                if (Distance(Rgb(image, x, y), background) >= TextPictureCheck.MinimumContrast)
                {
                    inked.Add(x);
                    break;
                }
        if (inked.Count == 0)
        {
            problems.Add(Text("label '{0}' (\"{1}\") has no ink in its rectangle", text.Name, text.Text));
            return problems;
        }
        int widest = 0;
        for (int i = 1; i < inked.Count; i++) widest = Math.Max(widest, inked[i] - inked[i - 1] - 1);
        if (widest > fontSize * WidestGap)
            problems.Add(Text("label '{0}' (\"{1}\") has a gap of {2} px in its ink, more than {3:0} px: it reads as apart", text.Name, text.Text, widest, fontSize * WidestGap));
        if (inked[0] <= r.X || inked[^1] >= r.X + r.Width - 1)
            problems.Add(Text("label '{0}' (\"{1}\") runs out of its backing at ({2}, {3}) {4}×{5}", text.Name, text.Text, r.X, r.Y, r.Width, r.Height));
        return problems;
    }

    /// <summary>Rec. 709 luminance of an sRGB colour packed as 0xRRGGBB, 0 to 255.</summary>
    public static double Luminance(int rgb) => (0.2126 * ((rgb >> 16) & 255)) + (0.7152 * ((rgb >> 8) & 255)) + (0.0722 * (rgb & 255));

    private static PixelRect Pixels(Rect r, int screenWidth, int screenHeight)
    {
        int x0 = Math.Clamp((int)MathF.Round(r.XMin), 0, screenWidth), x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, screenWidth);
        int y0 = Math.Clamp((int)MathF.Round(screenHeight - r.YMax), 0, screenHeight), y1 = Math.Clamp((int)MathF.Round(screenHeight - r.YMin), 0, screenHeight);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static bool Contains(PixelRect r, int x, int y) => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;

    private static int MostCommon(PixelImage image, PixelRect rect, PixelRect? except)
    {
        var counts = new Dictionary<int, int>();
        for (int y = Math.Max(0, rect.Y); y < Math.Min(image.Height, rect.Y + rect.Height); y++)
            for (int x = Math.Max(0, rect.X); x < Math.Min(image.Width, rect.X + rect.Width); x++)
            {
                if (except is { } hole && Contains(hole, x, y)) continue;
                int rgb = Rgb(image, x, y);
                counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
            }
        return counts.Count == 0 ? 0 : counts.MaxBy(c => c.Value).Key;
    }

    private static int Rgb(PixelImage image, int x, int y)
    {
        int o = ((y * image.Width) + x) * 4;
        return (image.Rgba[o] << 16) | (image.Rgba[o + 1] << 8) | image.Rgba[o + 2];
    }

    private static int Distance(int a, int b) =>
        Math.Max(Math.Abs(((a >> 16) & 255) - ((b >> 16) & 255)), Math.Max(Math.Abs(((a >> 8) & 255) - ((b >> 8) & 255)), Math.Abs((a & 255) - (b & 255))));

    private static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
