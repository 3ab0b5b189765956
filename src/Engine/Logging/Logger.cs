using System.Globalization;

namespace Engine;

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    /// <summary>Fine-grained diagnostics.</summary>
    Trace,
    /// <summary>Ordinary information.</summary>
    Info,
    /// <summary>Something unexpected that the system handled.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>One written log line.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The exact formatted text.</param>
/// <param name="ContextPath">Full path of the object the entry is about, or null.</param>
/// <param name="Exception">The exception the entry reports, or null.</param>
/// <param name="Frame">The world's frame count when the entry was written.</param>
public sealed record LogEntry(LogLevel Level, string Message, string? ContextPath, Exception? Exception, int Frame)
{
    /// <inheritdoc />
    public override string ToString() =>
        ContextPath is null ? $"[{Level}] {Message}" : $"[{Level}] {Message} ({ContextPath})";
}

/// <summary>Receives every log entry of a world.</summary>
public interface ILogSink
{
    /// <summary>Takes one entry.</summary>
    void Write(LogEntry entry);
}

/// <summary>
/// The world's log. Formatting uses the invariant culture and never throws: a malformed
/// format is written raw with its arguments appended, so a bad log call cannot break the caller.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = new();
    private readonly Func<int> frame;

    /// <summary>Creates a log whose entries carry the frame count given by <paramref name="frame"/>.</summary>
    public Logger(Func<int>? frame = null) => this.frame = frame ?? (() => 0);

    /// <summary>Adds a sink; every later entry reaches it.</summary>
    public void AddSink(ILogSink sink) => sinks.Add(sink);

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    /// <summary>Writes a trace entry.</summary>
    public void Trace(string format, params object?[] args) => Write(LogLevel.Trace, null, null, format, args);
    /// <summary>Writes an information entry.</summary>
    public void Info(string format, params object?[] args) => Write(LogLevel.Info, null, null, format, args);
    /// <summary>Writes a warning.</summary>
    public void Warning(string format, params object?[] args) => Write(LogLevel.Warning, null, null, format, args);
    /// <summary>Writes an error.</summary>
    public void Error(string format, params object?[] args) => Write(LogLevel.Error, null, null, format, args);

    /// <summary>Writes a trace entry about <paramref name="context"/>.</summary>
    public void Trace(EngineObject? context, string format, params object?[] args) => Write(LogLevel.Trace, context, null, format, args);
    /// <summary>Writes an information entry about <paramref name="context"/>.</summary>
    public void Info(EngineObject? context, string format, params object?[] args) => Write(LogLevel.Info, context, null, format, args);
    /// <summary>Writes a warning about <paramref name="context"/>.</summary>
    public void Warning(EngineObject? context, string format, params object?[] args) => Write(LogLevel.Warning, context, null, format, args);
    /// <summary>Writes an error about <paramref name="context"/>.</summary>
    public void Error(EngineObject? context, string format, params object?[] args) => Write(LogLevel.Error, context, null, format, args);

    /// <summary>Writes an entry with an attached exception.</summary>
    public void Write(LogLevel level, EngineObject? context, Exception? exception, string format, params object?[] args)
    {
        if (sinks.Count == 0) return;
        var entry = new LogEntry(level, Format(format, args), PathOf(context), exception, frame());
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(entry);
    }

    /// <summary>Formats with the invariant culture; a malformed format gives the raw text and the arguments after " | ".</summary>
    public static string Format(string format, object?[]? args)
    {
        format ??= string.Empty;
        if (args is null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " | " + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "null"));
        }
    }

    private static string? PathOf(EngineObject? context) => context?.LogPath;
}

/// <summary>A sink that keeps every entry in memory, for tests.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> entries = new();

    /// <summary>The entries written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>Entries of one level.</summary>
    public IEnumerable<LogEntry> OfLevel(LogLevel level) => entries.Where(e => e.Level == level);

    /// <summary>Forgets every entry.</summary>
    public void Clear() => entries.Clear();

    /// <inheritdoc />
    public void Write(LogEntry entry) => entries.Add(entry);
}

/// <summary>Writes entries to the console: warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The lowest level written.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <inheritdoc />
    public void Write(LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine(entry.ToString());
        if (entry.Exception is not null && entry.Level == LogLevel.Error) writer.WriteLine(entry.Exception);
    }
}
