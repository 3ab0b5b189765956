/*
 * Requests one screenshot when game time reaches a given second, quits once the request is
 * answered, and turns the outcome into an exit code. Begin makes the folder, BeforeFrame asks and
 * then waits for the callback to set the shared result, and Finish judges the file afterwards.
 */
using System.Globalization;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>The capture of a <c>--scene</c> run: one picture after a number of seconds of game time, then quit.</summary>
internal sealed class SceneCapture : IHostScript
{
    public const int ExitPassed = 0;
    public const int ExitFailed = 1;
    public const int ExitBlank = ImageCheck.ExitBlank;

    private readonly double seconds;
    private readonly string path;
    private bool asked;
    /// <summary>
    /// Null means no answer yet; a failed capture is stored as an empty string, so the run still
    /// quits and Finish reports the failure.
    /// </summary>
    private string? written;

    public SceneCapture(double seconds, string path)
    {
        this.seconds = seconds;
        this.path = Path.GetFullPath(path);
    }

    public void Begin(World world, UiFont font)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (written is not null)
        {
            world.Application.Quit();
            return;
        }
        // The flag stops later frames from asking again while the answer is pending.
        if (asked || world.Time.Time < seconds) return;
        asked = true;
        world.Screen.CaptureScreenshot(path, p => written = p ?? string.Empty);
    }

    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (string.IsNullOrEmpty(written) || !File.Exists(path))
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Capture failed: '{0}' was not written.", path));
            return ExitFailed;
        }
        var result = ImageCheck.CheckFile(path, requireMarker: false);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Capture: {0}: {1}", Path.GetFileName(path), result.Message));
        if (errorsLogged > 0) output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Capture: {0} error(s) were logged.", errorsLogged));
        // A failed picture check outranks logged errors: with two errors, a failing picture gives
        // ExitBlank, a passing one ExitFailed.
        if (!result.Passed) return ExitBlank;
        return errorsLogged > 0 ? ExitFailed : ExitPassed;
    }
}
