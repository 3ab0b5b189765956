namespace Desktop;

/// <summary>Where the player's files live: stored preferences, screenshots and the log.</summary>
internal static class DataFolder
{
    /// <summary>The folder name under the user's local application data.</summary>
    public const string AppFolder = "SmallCityGame";

    public const string ScreenshotsFolder = "screenshots";

    public static string DefaultPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, AppFolder);
    }

    /// <summary>
    /// Creates the folder (or the default one) and answers its full path. A folder that cannot be made
    /// falls back to one under the system's temporary folder, and <paramref name="warning"/> says so:
    /// the game still starts, it just keeps its files somewhere else.
    /// </summary>
    public static string Prepare(string? requested, out string? warning)
    {
        warning = null;
        string wanted = string.IsNullOrWhiteSpace(requested) ? DefaultPath() : requested;
        try
        {
            string full = Path.GetFullPath(wanted);
            Directory.CreateDirectory(full);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string fallback = Path.Combine(Path.GetTempPath(), AppFolder);
            Directory.CreateDirectory(fallback);
            warning = $"The data folder '{wanted}' could not be created ({e.Message}); using '{fallback}' instead.";
            return fallback;
        }
    }
}
