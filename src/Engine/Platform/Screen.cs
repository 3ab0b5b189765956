namespace Engine;

/// <summary>A screen capture asked for during a frame, served by the host after drawing.</summary>
public sealed class ScreenCaptureRequest
{
    internal ScreenCaptureRequest(string path, Action<string?> completed)
    {
        Path = path;
        Completed = completed;
    }

    /// <summary>The full path the picture is to be written to.</summary>
    public string Path { get; }

    /// <summary>Told the written path, or null after a failure.</summary>
    public Action<string?> Completed { get; }
}

/// <summary>The screen: its size, its density and screen capture.</summary>
public sealed class Screen
{
    private readonly Logger log;
    private readonly List<ScreenCaptureRequest> captures = new();
    private float dpi = 96f;

    internal Screen(Logger log) => this.log = log;

    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Dots per inch; 96 when the system gives none.</summary>
    public float Dpi
    {
        get => dpi;
        set => dpi = value > 0f && float.IsFinite(value) ? value : 96f;
    }

    /// <summary>Where relative screenshot names are written (the data folder's screenshots); null when no capture is possible.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>
    /// How long the screen may stay idle before the system dims it, or <see cref="SleepTimeout.NeverSleep"/>;
    /// a desktop window never dims, so the desktop host only keeps the value.
    /// </summary>
    public int SleepTimeout { get; set; } = Engine.SleepTimeout.SystemSetting;

    /// <summary>
    /// Whether the game fills the monitor. The desktop host applies a change after the frame is drawn and sets it back
    /// when the platform refuses; without a host the value is only kept.
    /// </summary>
    public bool FullScreen { get; set; }

    /// <summary>Whether a host that can capture the screen is attached.</summary>
    public bool CanCapture { get; set; }

    /// <summary>
    /// Asks for a picture of this frame. A relative name is written under the screenshots folder;
    /// <paramref name="completed"/> gets the written path, or null after a logged error.
    /// </summary>
    public void CaptureScreenshot(string fileName, Action<string?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!CanCapture || ScreenshotFolder is null)
        {
            log.Warning("Screen capture is not available here; '{0}' was not written.", fileName);
            completed(null);
            return;
        }
        if (string.IsNullOrWhiteSpace(fileName))
        {
            log.Error("Screen capture needs a file name.");
            completed(null);
            return;
        }
        string path = System.IO.Path.IsPathRooted(fileName) ? fileName : System.IO.Path.Combine(ScreenshotFolder, fileName);
        captures.Add(new ScreenCaptureRequest(System.IO.Path.GetFullPath(path), completed));
    }

    /// <summary>Appends the captures asked for in this frame to <paramref name="into"/> and takes them (for a host that asks every frame).</summary>
    public void TakeCaptureRequests(List<ScreenCaptureRequest> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.AddRange(captures);
        captures.Clear();
    }
}

/// <summary>Values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or sleeps while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The system's own timeout.</summary>
    public const int SystemSetting = -2;
}
