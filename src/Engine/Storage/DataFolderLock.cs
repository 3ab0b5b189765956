namespace Engine;

/// <summary>
/// Claims a data folder for one running copy of the game, so that a second copy started on the same
/// folder reads it but writes nothing there. The claim is an advisory lock on a file in the folder,
/// which the system drops when the process ends, however it ends: a crash or a kill never leaves a
/// folder claimed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The file the lock is taken on, inside the data folder.</summary>
    public const string FileName = "in-use.lock";

    private FileStream? stream;

    private DataFolderLock(string folder, FileStream? stream, bool inUse)
    {
        Folder = folder;
        this.stream = stream;
        InUseElsewhere = inUse;
    }

    /// <summary>The folder the claim is for.</summary>
    public string Folder { get; }

    /// <summary>True while this process holds the folder.</summary>
    public bool IsHeld => stream is not null;

    /// <summary>True when another process held the folder at the attempt; this one must not write there.</summary>
    public bool InUseElsewhere { get; }

    /// <summary>The line a copy that found the folder in use says at start.</summary>
    public string InUseMessage =>
        $"Another copy of the game is using the data folder {Folder}; this one keeps its changes in memory and saves nothing.";

    /// <summary>
    /// Tries to claim <paramref name="folder"/>, which must exist. Never throws: a folder where the lock
    /// file cannot be made at all (read-only, say) is not claimed and not in use either, and its writes
    /// meet the same trouble and report it.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is a lock the system holds for the open handle (flock on Unix, a share mode on Windows).
            return new DataFolderLock(folder, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), inUse: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            return new DataFolderLock(folder, null, inUse: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(folder, null, inUse: false);
        }
    }

    /// <summary>Gives up the claim; another copy may then take the folder.</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
