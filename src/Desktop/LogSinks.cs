using System.Globalization;
using System.Text;
using Engine;

namespace Desktop;

/// <summary>
/// Writes the log to <c>log.txt</c> in the data folder, keeping the previous run's file as
/// <c>log.prev.txt</c>. Each line is flushed, so a crash loses nothing that was logged before it.
/// A write that fails (a full disk) is said once on standard error; the file then takes no more
/// lines, and closing it never throws, so the game quits as it would have.
/// </summary>
internal sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.prev.txt";

    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly TextWriter errorOutput;
    private bool failed;

    private FileLogSink(StreamWriter writer, string path, TextWriter errorOutput)
    {
        this.writer = writer;
        this.errorOutput = errorOutput;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens the log in <paramref name="folder"/>; answers null (and why) when it cannot be written.</summary>
    public static FileLogSink? Open(string folder, out string? error) => Open(folder, Console.Error, out error);

    /// <summary>As <see cref="Open(string, out string?)"/>, saying a failed write on <paramref name="errorOutput"/>.</summary>
    public static FileLogSink? Open(string folder, TextWriter errorOutput, out string? error)
    {
        error = null;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return Over(stream, path, errorOutput);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"The log file '{path}' could not be opened: {e.Message}";
            return null;
        }
    }

    /// <summary>A log writing to <paramref name="stream"/>, shown as <paramref name="path"/>.</summary>
    internal static FileLogSink Over(Stream stream, string path, TextWriter errorOutput) =>
        new(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true }, path, errorOutput);

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} #{entry.Frame} {entry}");
        lock (gate)
        {
            if (failed) return;
            try
            {
                writer.WriteLine(line);
                if (entry.Exception is not null) writer.WriteLine(entry.Exception.ToString());
            }
            catch (IOException e)
            {
                // A full disk must not take the game down with it; the console still has every entry.
                Fail(e);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException e)
            {
                // The lines still buffered cannot reach the disk either; the handle is closed all the same.
                Fail(e);
            }
        }
    }

    private void Fail(IOException e)
    {
        if (failed) return;
        failed = true;
        try
        {
            errorOutput.WriteLine($"The log file '{Path}' could not be written ({e.Message}); the rest of the log goes to the console only.");
        }
        catch (IOException)
        {
        }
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
