using System.Globalization;

namespace Desktop;

/// <summary>What the image check found, with the exit code the program answers.</summary>
internal sealed record ImageCheckResult(int ExitCode, string Message)
{
    public bool Passed => ExitCode == ImageCheck.ExitPassed;
}

/// <summary>
/// Checks a screenshot of the demo: not blank, and the pure red handedness marker in the right
/// half. A mirrored renderer draws the marker on the left, which is what the second check catches.
/// </summary>
internal static class ImageCheck
{
    public const int ExitPassed = 0;
    // Not 2: that is the program's answer to options it cannot use.
    public const int ExitBlank = 6;
    public const int ExitMarkerWrong = 4;

    public const int ExpectedWidth = 1280;
    public const int ExpectedHeight = 720;
    public const double DominantShareLimit = 0.9;
    public const int MinimumDistinctColours = 16;
    public const int MinimumMarkerPixels = 200;

    /// <summary>Reads and checks a PNG file; an unreadable file counts as blank. Without <paramref name="requireMarker"/> only the blank rule applies.</summary>
    public static ImageCheckResult CheckFile(string path, bool requireMarker = true)
    {
        PixelImage image;
        try
        {
            image = PngReader.Read(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return new ImageCheckResult(ExitBlank, $"'{path}' could not be read: {e.Message}");
        }
        return Check(image.Width, image.Height, image.Rgba, requireMarker);
    }

    /// <summary>Checks RGBA pixels, top row first. Alpha is ignored: the screen has none worth comparing.</summary>
    public static ImageCheckResult Check(int width, int height, ReadOnlySpan<byte> rgba, bool requireMarker = true)
    {
        if (width != ExpectedWidth || height != ExpectedHeight)
            return new ImageCheckResult(ExitBlank, $"blank: the image is {width}×{height}, not {ExpectedWidth}×{ExpectedHeight}");
        int count = width * height;
        if (rgba.Length < count * 4) throw new ArgumentException("The pixel data is shorter than the image.", nameof(rgba));

        var histogram = new Dictionary<int, int>();
        int markerPixels = 0;
        long markerXSum = 0;
        for (int i = 0; i < count; i++)
        {
            int o = i * 4;
            int rgb = (rgba[o] << 16) | (rgba[o + 1] << 8) | rgba[o + 2];
            histogram[rgb] = histogram.GetValueOrDefault(rgb) + 1;
            if (rgb == 0xFF0000)
            {
                markerPixels++;
                markerXSum += i % width;
            }
        }

        int dominant = histogram.Values.Max();
        double share = (double)dominant / count;
        if (share >= DominantShareLimit)
            return new ImageCheckResult(ExitBlank, Format("blank: one colour covers {0:P1} of the image", share));
        if (histogram.Count < MinimumDistinctColours)
            return new ImageCheckResult(ExitBlank, Format("blank: only {0} distinct colours", histogram.Count));
        if (!requireMarker)
            return new ImageCheckResult(ExitPassed, Format("passed: {0} colours", histogram.Count));
        if (markerPixels < MinimumMarkerPixels)
            return new ImageCheckResult(ExitMarkerWrong, Format("marker wrong: {0} pixels of pure red, fewer than {1}", markerPixels, MinimumMarkerPixels));
        double meanX = (double)markerXSum / markerPixels;
        if (meanX < width / 2.0)
            return new ImageCheckResult(ExitMarkerWrong, Format("marker wrong: the red marker's mean x {0:0.0} is in the left half", meanX));
        return new ImageCheckResult(ExitPassed, Format("passed: {0} colours, {1} marker pixels at mean x {2:0.0}", histogram.Count, markerPixels, meanX));
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
