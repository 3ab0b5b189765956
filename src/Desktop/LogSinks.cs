using System.Globalization;
using System.Text;
using Engine;

namespace Desktop;

/// <summary>
/// Writes the log to <c>log.txt</c> in the data folder, keeping the previous run's file as
/// <c>log.prev.txt</c>. Each line is flushed, so a crash loses nothing that was logged before it.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.prev.txt";

    private readonly object gate = new();
    private readonly StreamWriter writer;

    private FileLogSink(StreamWriter writer, string path)
    {
        this.writer = writer;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens the log in <paramref name="folder"/>; answers null (and why) when it cannot be written.</summary>
    public static FileLogSink? Open(string folder, out string? error)
    {
        error = null;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new FileLogSink(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The log file '{path}' could not be opened: {e.Message}";
            return null;
        }
    }

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} #{entry.Frame} {entry}");
        lock (gate)
        {
            try
            {
                writer.WriteLine(line);
                if (entry.Exception is not null) writer.WriteLine(entry.Exception.ToString());
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console still has the entry.
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

/// <summary>Counts the errors of a run, so the smoke test can fail on any of them.</summary>
internal sealed class ErrorCountingSink : ILogSink
{
    public int Errors { get; private set; }

    public LogEntry? FirstError { get; private set; }

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.Level != LogLevel.Error) return;
        Errors++;
        FirstError ??= entry;
    }
}
