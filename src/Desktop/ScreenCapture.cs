using Engine;
using Raylib = Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

namespace Desktop;

/// <summary>
/// Writes the finished picture of a frame for each capture request. The file is written under a
/// temporary name in the same folder and then renamed, so nobody ever sees a half-written picture.
/// raylib's TakeScreenshot is not used: it keeps only the file name of the path it is given.
/// </summary>
internal static class ScreenCapture
{
    // The formats the bundled raylib can write.
    private static readonly string[] Formats = [".png", ".qoi"];

    /// <summary>Serves the requests; call after the frame's drawing and before the buffer swap.</summary>
    public static void Serve(IReadOnlyList<ScreenCaptureRequest> requests, Logger log)
    {
        ArgumentNullException.ThrowIfNull(requests);
        ArgumentNullException.ThrowIfNull(log);
        if (requests.Count == 0) return;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var request in requests)
            {
                string? written = Write(image, request.Path, log);
                try
                {
                    request.Completed(written);
                }
                catch (Exception e)
                {
                    log.Write(LogLevel.Error, null, e, "A screenshot callback failed: {0}: {1}", e.GetType().Name, e.Message);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? Write(Image image, string path, Logger log)
    {
        string? temp = null;
        try
        {
            string folder = Path.GetDirectoryName(path) ?? ".";
            Directory.CreateDirectory(folder);
            temp = TemporaryPath(path);
            if (image.Width <= 0 || image.Height <= 0 || !Raylib.ExportImage(image, temp))
            {
                log.Error("Screenshot '{0}' could not be written.", path);
                TryDelete(temp);
                return null;
            }
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("Screenshot '{0}' could not be written: {1}", path, e.Message);
            if (temp is not null) TryDelete(temp);
            return null;
        }
    }

    /// <summary>
    /// A hidden name beside the final one. raylib picks the format from the extension, so the
    /// temporary name keeps it (PNG when the final name has none raylib knows).
    /// </summary>
    internal static string TemporaryPath(string path)
    {
        string ext = Path.GetExtension(path);
        if (!Formats.Contains(ext, StringComparer.OrdinalIgnoreCase)) ext = ".png";
        string folder = Path.GetDirectoryName(path) ?? ".";
        return Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(path)}.{Environment.ProcessId}-{Guid.NewGuid():N}.partial{ext}");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
