namespace Engine;

/// <summary>Read access to the content files that resources are loaded from.</summary>
public interface IResourceFiles
{
    /// <summary>
    /// The whole text of the file at <paramref name="relativePath"/> ('/'-separated, relative to the
    /// content root), or null when there is no such file. May throw when the file exists but
    /// cannot be read.
    /// </summary>
    string? ReadText(string relativePath);
}

/// <summary>Content files in a folder on disk. Nothing outside that folder can be read through it.</summary>
public sealed class DirectoryResourceFiles : IResourceFiles
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly string prefix;

    /// <summary>Reads files under <paramref name="root"/>, which need not exist yet.</summary>
    public DirectoryResourceFiles(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        prefix = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
    }

    /// <summary>The full path of the content root.</summary>
    public string Root { get; }

    /// <inheritdoc />
    public string? ReadText(string relativePath)
    {
        string? full = Resolve(relativePath);
        return full is not null && File.Exists(full) ? File.ReadAllText(full) : null;
    }

    /// <summary>
    /// The full path of <paramref name="relativePath"/> under the root, or null for anything that
    /// would land elsewhere. Callers validate paths too; this check stands on its own so that no
    /// path, however odd, escapes the root.
    /// </summary>
    private string? Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || relativePath.Contains('\0') || Path.IsPathRooted(relativePath)) return null;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(Root, relativePath));
        }
        catch (ArgumentException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
        catch (PathTooLongException)
        {
            return null;
        }
        return full.Length > prefix.Length && full.StartsWith(prefix, PathComparison) ? full : null;
    }
}

/// <summary>Content files held in memory, for tests and generated content.</summary>
public sealed class MemoryResourceFiles : IResourceFiles
{
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the file at <paramref name="relativePath"/>.</summary>
    public void Add(string relativePath, string text)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(text);
        files[relativePath] = text;
    }

    /// <inheritdoc />
    public string? ReadText(string relativePath) =>
        relativePath is not null && files.TryGetValue(relativePath, out var text) ? text : null;
}
