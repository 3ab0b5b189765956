namespace Engine;

/// <summary>
/// The last resort for the player's files when no folder of the account can be had: a folder under the
/// temporary folder that only the current user may enter. The temporary folder is shared by every user
/// of the machine on Linux and macOS, so the folder carries the user's name, is made with mode 0700, and
/// is refused when it is a link or someone else can enter it.
/// </summary>
public static class PrivateTempFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The folder's path for <paramref name="name"/>: <c>{temporary folder}/{name}-{user name}</c>.</summary>
    /// <param name="name">The folder name the program would use in a folder of its own.</param>
    /// <param name="temporaryRoot">The temporary folder; null for the system's.</param>
    public static string PathFor(string name, string? temporaryRoot = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        string user = Environment.UserName;
        foreach (char c in Path.GetInvalidFileNameChars()) user = user.Replace(c, '_');
        return Path.Combine(temporaryRoot ?? Path.GetTempPath(), user.Length == 0 ? name : name + "-" + user);
    }

    /// <summary>
    /// Creates the folder of <see cref="PathFor"/>, or takes it when it is already this user's alone.
    /// Never throws: on failure <paramref name="problem"/> says why and the answer is false.
    /// </summary>
    /// <param name="name">The folder name the program would use in a folder of its own.</param>
    /// <param name="temporaryRoot">The temporary folder; null for the system's.</param>
    /// <param name="path">The folder's full path, also when it cannot be used.</param>
    /// <param name="problem">Why the folder cannot be used, or null.</param>
    public static bool TryCreate(string name, string? temporaryRoot, out string path, out string? problem)
    {
        path = PathFor(name, temporaryRoot);
        problem = null;
        try
        {
            path = Path.GetFullPath(path);
            if (OperatingSystem.IsWindows())
            {
                // The temporary folder is the user's own there.
                Directory.CreateDirectory(path);
                return true;
            }
            var info = new DirectoryInfo(path);
            if (!info.Exists && !File.Exists(path)) Directory.CreateDirectory(path, OwnerOnly);
            info.Refresh();
            if (info.LinkTarget is not null || File.Exists(path))
            {
                problem = "it is not a plain folder";
                return false;
            }
            // Only the owner may change the mode, so a folder someone else made for us fails here.
            if ((info.UnixFileMode & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
            string probe = Path.Combine(path, ".write-test-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }
}
