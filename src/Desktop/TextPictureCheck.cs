using System.Globalization;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>A rectangle of picture pixels: left, top (rows run down), width and height.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// One label as a captured frame drew it: where it stood, what it said, how many glyphs with ink it drew,
/// and the codepoints whose glyph had an empty rectangle in the font's atlas.
/// </summary>
internal sealed record LabelShot(string Name, string Text, PixelRect Rect, int Glyphs, IReadOnlyList<int> Blank, Label? Source = null);

/// <summary>
/// Whether a picture shows the text its labels were asked to draw. The rectangles come from the UI's own
/// layout at the captured frame. A label passes when its rectangle holds pixels that stand out from the
/// rectangle's background (its most common colour) and every glyph it drew has ink in the atlas.
/// </summary>
internal static class TextPictureCheck
{
    /// <summary>A pixel stands out when one channel differs from the background by this much.</summary>
    public const int MinimumContrast = 64;

    /// <summary>Pixels that stand out, at the least, for each glyph drawn.</summary>
    public const int PixelsPerGlyph = 4;

    /// <summary>Every label with visible text that the last layout drew, with the glyph check done now against <paramref name="font"/>.</summary>
    public static List<LabelShot> Collect(World world, UiFont font, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(font);
        var labels = new List<Label>();
        world.FindAll(labels);
        var shots = new List<LabelShot>();
        int frame = labels.Count == 0 ? 0 : labels.Max(l => l.DrawnFrame);
        foreach (var label in labels)
        {
            if (frame == 0 || !Visible(label, frame) || label.GetComponent<UiRect>() is not { } rect) continue;
            if (Shoot(label, rect, font, screenWidth, screenHeight) is { } shot) shots.Add(shot);
        }
        return shots;
    }

    /// <summary>The shot of one label, or null when it drew no glyph with a place on the screen.</summary>
    public static LabelShot? Shoot(Label label, UiRect rect, UiFont font, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(font);
        int glyphs = 0;
        var blank = new List<int>();
        foreach (var g in label.Layout.Glyphs)
        {
            if (FontFaces.IsBlank(g.Codepoint)) continue;
            glyphs++;
            if (!font.HasInkedGlyph(g.Codepoint) && !blank.Contains(g.Codepoint)) blank.Add(g.Codepoint);
        }
        if (glyphs == 0) return null;
        var r = rect.ScreenRect;
        int x0 = Math.Clamp((int)MathF.Floor(r.XMin), 0, screenWidth), x1 = Math.Clamp((int)MathF.Ceiling(r.XMax), 0, screenWidth);
        int y0 = Math.Clamp((int)MathF.Floor(screenHeight - r.YMax), 0, screenHeight), y1 = Math.Clamp((int)MathF.Ceiling(screenHeight - r.YMin), 0, screenHeight);
        if (x1 <= x0 || y1 <= y0) return null;
        return new LabelShot(label.GameObject.Name, label.Text, new PixelRect(x0, y0, x1 - x0, y1 - y0), glyphs, blank, label);
    }

    /// <summary>What is wrong with the labels in the picture: one line per label that shows no text; empty when all do.</summary>
    public static List<string> Check(PixelImage image, IReadOnlyList<LabelShot> shots)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(shots);
        var problems = new List<string>();
        foreach (var shot in shots)
        {
            if (shot.Blank.Count > 0)
                problems.Add(Text("label '{0}' (\"{1}\") drew glyphs with nothing in the font's atlas: {2}", shot.Name, shot.Text, FontFaces.Sample(shot.Blank)));
            int standing = StandingOut(image, shot.Rect);
            int needed = shot.Glyphs * PixelsPerGlyph;
            if (standing < needed)
                problems.Add(Text("label '{0}' (\"{1}\") shows no text: {2} pixels stand out in its rectangle at ({3}, {4}) {5}×{6}, fewer than {7}",
                    shot.Name, shot.Text, standing, shot.Rect.X, shot.Rect.Y, shot.Rect.Width, shot.Rect.Height, needed));
        }
        return problems;
    }

    /// <summary>How many pixels of the rectangle differ from its most common colour by <see cref="MinimumContrast"/> in a channel.</summary>
    public static int StandingOut(PixelImage image, PixelRect rect)
    {
        ArgumentNullException.ThrowIfNull(image);
        int x0 = Math.Clamp(rect.X, 0, image.Width), x1 = Math.Clamp(rect.X + rect.Width, 0, image.Width);
        int y0 = Math.Clamp(rect.Y, 0, image.Height), y1 = Math.Clamp(rect.Y + rect.Height, 0, image.Height);
        var counts = new Dictionary<int, int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int rgb = Rgb(image, x, y);
                counts[rgb] = counts.GetValueOrDefault(rgb) + 1;
            }
        if (counts.Count == 0) return 0;
        int background = counts.MaxBy(c => c.Value).Key;
        int standing = 0;
        foreach (var (rgb, n) in counts)
            if (Distance(rgb, background) >= MinimumContrast) standing += n;
        return standing;
    }

    private static bool Visible(Label label, int frame)
    {
        if (!label.IsActiveAndEnabled || label.DrawnFrame != frame || label.Color.A <= 0f || string.IsNullOrWhiteSpace(label.Text)) return false;
        for (var t = label.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is CanvasGroup { IsActiveAndEnabled: true, Alpha: <= 0f }) return false;
        return true;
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
