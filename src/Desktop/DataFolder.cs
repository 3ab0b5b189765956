using Engine;

namespace Desktop;

/// <summary>Where the player's files live: stored preferences, screenshots and the log.</summary>
internal static class DataFolder
{
    /// <summary>The folder name under the user's local application data.</summary>
    public const string AppFolder = "SmallCityGame";

    public const string ScreenshotsFolder = "screenshots";

    /// <summary>
    /// The user's local application data folder (on Linux the XDG data folder, <c>~/.local/share</c>),
    /// made when missing; "" when the account has none that can be made.
    /// </summary>
    public static string UserDataRoot()
    {
        try
        {
            // Without Create, a fresh account (no ~/.local/share yet) gets "" back.
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return string.Empty;
        }
    }

    /// <summary>Prepares the requested folder, or the default one, on this machine's folders.</summary>
    public static string? Prepare(string? requested, out string? warning, out string? error) =>
        Prepare(requested, UserDataRoot, null, out warning, out error);

    /// <summary>
    /// Creates the folder (or the default one under <paramref name="userDataRoot"/>) and answers its full
    /// path. A folder that cannot be had falls back to a private folder under the temporary folder, and
    /// <paramref name="warning"/> says so: the game still starts, but its files may not outlive a restart
    /// of the machine. When that fails too the answer is null and <paramref name="error"/> says why.
    /// </summary>
    /// <param name="requested">The folder named on the command line, or null.</param>
    /// <param name="userDataRoot">Answers the user's local application data folder, or "" when there is none.</param>
    /// <param name="temporaryRoot">The temporary folder; null for the system's.</param>
    /// <param name="warning">Why the fallback folder is used, or null.</param>
    /// <param name="error">Why no folder can be used, or null.</param>
    public static string? Prepare(string? requested, Func<string> userDataRoot, string? temporaryRoot, out string? warning, out string? error)
    {
        ArgumentNullException.ThrowIfNull(userDataRoot);
        warning = null;
        error = null;
        string wanted;
        if (!string.IsNullOrWhiteSpace(requested))
        {
            if (TryCreate(requested, out string full, out string problem)) return full;
            wanted = $"The data folder '{requested}' could not be used ({problem})";
        }
        else
        {
            string root = userDataRoot();
            if (string.IsNullOrEmpty(root))
            {
                wanted = "This account has no local application data folder, and none could be made";
            }
            else
            {
                string folder = Path.Combine(root, AppFolder);
                if (TryCreate(folder, out string full, out string problem)) return full;
                wanted = $"The data folder '{folder}' could not be used ({problem})";
            }
        }

        if (PrivateTempFolder.TryCreate(AppFolder, temporaryRoot, out string fallback, out string? fallbackProblem))
        {
            warning = $"{wanted}; using the private folder '{fallback}' instead, whose files may not outlive a restart of the machine.";
            return fallback;
        }
        error = $"{wanted}, nor could '{fallback}' ({fallbackProblem}); the game cannot keep its files and does not start.";
        return null;
    }

    /// <summary>
    /// A new empty folder of its own under the temporary folder (mode 0700), for a run that must start as on a fresh
    /// account and leave the player's files alone; null when none can be made, and <paramref name="problem"/> says why.
    /// </summary>
    public static string? CreateTemporary(out string? problem)
    {
        problem = null;
        try
        {
            return Directory.CreateTempSubdirectory(AppFolder + "-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"No temporary data folder could be made: {e.Message}";
            return null;
        }
    }

    /// <summary>Removes a folder of <see cref="CreateTemporary"/> with its files; a folder that cannot be removed is left.</summary>
    public static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system's clean-up of the temporary folder.
        }
    }

    private static bool TryCreate(string folder, out string full, out string problem)
    {
        full = folder;
        problem = string.Empty;
        try
        {
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }
}
