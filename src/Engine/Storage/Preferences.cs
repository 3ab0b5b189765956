namespace Engine;

/// <summary>
/// Typed key–value settings that survive between runs, kept in <c>prefs.json</c> in the data folder.
/// </summary>
/// <remarks>
/// <para>
/// Every change is made durable without the game asking: at the end of each frame that changed
/// something the store copies its values and writes the copy. With asynchronous writes a single
/// background writer does the disk work, always on the newest copy (older copies still waiting are
/// skipped), so a frame never waits for the disk. <see cref="Flush"/> waits for it, and quitting
/// calls it.
/// </para>
/// <para>
/// A damaged file is never deleted: it is moved aside under a dated name and the store starts from
/// defaults. A file in which only some entries are damaged keeps its good entries; each dropped key
/// is logged as a warning and a copy of the file is made beside it (the original stays in place
/// until the next write replaces it), noted in one more warning.
/// </para>
/// <para>
/// Write failures keep every value in memory and are retried at the next change and on
/// <see cref="Flush"/>. No exception leaves this class.
/// </para>
/// <para>
/// The store claims its folder (<see cref="DataFolderLock"/>). A store that finds the folder claimed by
/// another copy of the game reads the file but never writes there: it keeps its changes in memory, and
/// says so once at start.
/// </para>
/// <para>
/// Only the game thread calls the public members. The background writer touches only its copies
/// and reports failures through a queue that the game thread logs at the next
/// <see cref="EndOfFrame"/> or <see cref="Flush"/>.
/// </para>
/// </remarks>
public sealed class Preferences : IDisposable
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "prefs.json";

    private const string DamagedText = "Stored preferences file '{0}' is damaged ({1}); kept as '{2}', starting from defaults.";
    private const string WriteFailedText = "Stored preferences could not be written to '{0}': {1}";

    /// <summary>How long quitting waits for a write that hangs before giving up on it.</summary>
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    private readonly Logger log;
    private readonly bool synchronousWrites;
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedKeyErrors = new(StringComparer.Ordinal);
    private readonly HashSet<string> reportedDamage = new(StringComparer.Ordinal);
    private string? damagedCopy;
    private string? path;
    private DataFolderLock? ownLock;
    private bool readOnly;
    private long changeVersion;
    private long snapshotVersion;
    private bool disposed;

    // Shared with the background writer; guarded by gate.
    private readonly object gate = new();
    private Snapshot? pending;
    private bool writerRunning;
    private long writtenVersion;
    private readonly List<string?> writerReports = new();

    /// <summary>
    /// Opens the store in <paramref name="folder"/>, or in memory only when it is null.
    /// </summary>
    /// <param name="log">Receives every problem the store meets.</param>
    /// <param name="folder">
    /// The data folder, created when missing. When it cannot be created a private folder under the
    /// temporary folder is used instead (<see cref="PrivateTempFolder"/>), with a warning.
    /// </param>
    /// <param name="synchronousWrites">
    /// True to write inside <see cref="EndOfFrame"/> (headless runs and tests); false to leave the
    /// disk to a background writer.
    /// </param>
    public Preferences(Logger log, string? folder, bool synchronousWrites)
        : this(log, folder, synchronousWrites, null)
    {
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> under a claim the caller already holds (the program
    /// claims its data folder before it opens its log there), or under its own claim when
    /// <paramref name="folderLock"/> is null or names another folder.
    /// </summary>
    /// <param name="log">Receives every problem the store meets.</param>
    /// <param name="folder">The data folder, as for the other constructor.</param>
    /// <param name="synchronousWrites">As for the other constructor.</param>
    /// <param name="folderLock">The caller's claim on <paramref name="folder"/>; the caller disposes it after the store.</param>
    public Preferences(Logger log, string? folder, bool synchronousWrites, DataFolderLock? folderLock)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        this.synchronousWrites = synchronousWrites;
        if (folder is null) return;

        string? usable = PrepareFolder(folder);
        if (usable is null) return;
        path = Path.Combine(usable, FileName);
        if (folderLock is null || !SameFolder(folderLock.Folder, usable)) folderLock = ownLock = DataFolderLock.Acquire(usable);
        readOnly = folderLock.InUseElsewhere;
        if (readOnly) log.Warning("{0}", folderLock.InUseMessage);
        else if (folderLock.IsHeld) PreferencesFile.DeleteLeftoverTemporaries(path);
        try
        {
            Load();
            // From here on the store is memory-only: nothing of this run reaches the other copy's file.
            if (readOnly) path = null;
        }
        catch (Exception e)
        {
            // Reading is guarded step by step; this is the last line, so that no stored file can stop the game.
            log.Error("Stored preferences file '{0}' could not be read ({1}); it is left untouched and values are kept for this run only.", path, e.Message);
            values.Clear();
            path = null;
        }
    }

    /// <summary>The path of <c>prefs.json</c>, or null when the store lives in memory only.</summary>
    public string? FilePath => path;

    /// <summary>True when another copy of the game held the folder at start, so this store writes nothing.</summary>
    public bool SavesNothing => readOnly;

    /// <summary>
    /// True while some change has not reached the file yet: not yet copied at the end of a frame,
    /// waiting for the writer, or its write failed. In memory-only mode, true from a change until
    /// the next <see cref="EndOfFrame"/>.
    /// </summary>
    public bool IsDirty
    {
        get
        {
            lock (gate) return writtenVersion != changeVersion;
        }
    }

    /// <summary>The int stored under <paramref name="key"/>, or 0.</summary>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>The int stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or the key holds another type.</summary>
    public int GetInt(string key, int defaultValue) =>
        TryGet(key, PreferenceKind.Int, nameof(GetInt), out var value) ? value.IntValue : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or 0.</summary>
    public float GetFloat(string key) => GetFloat(key, 0f);

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or the key holds another type.</summary>
    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, PreferenceKind.Float, nameof(GetFloat), out var value) ? value.FloatValue : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>, or "".</summary>
    public string GetString(string key) => GetString(key, string.Empty);

    /// <summary>The string stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or the key holds another type.</summary>
    public string GetString(string key, string defaultValue) =>
        TryGet(key, PreferenceKind.String, nameof(GetString), out var value) ? value.Text ?? string.Empty : defaultValue;

    /// <summary>Stores an int under <paramref name="key"/>, replacing any value of any type.</summary>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value), nameof(SetInt));

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value of any type. NaN and the infinities are kept as they are.</summary>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value), nameof(SetFloat));

    /// <summary>Stores a string under <paramref name="key"/>, replacing any value of any type; null is stored as "".</summary>
    public void SetString(string key, string value) => Set(key, PreferenceValue.OfString(value ?? string.Empty), nameof(SetString));

    /// <summary>Every stored key, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key) => CheckKey(key, nameof(HasKey)) && values.ContainsKey(key);

    /// <summary>Removes <paramref name="key"/> and its value, if any.</summary>
    public void DeleteKey(string key)
    {
        if (CheckKey(key, nameof(DeleteKey)) && values.Remove(key)) changeVersion++;
    }

    /// <summary>
    /// Reports a stored value that the game's own reader found damaged (of another type, or not in the
    /// form it expects) and is about to replace. The first report of a key logs <paramref name="message"/>
    /// at <paramref name="level"/>; later reports of it are silent. Before anything overwrites the value a
    /// copy of the file is kept beside it, as for entries dropped at load: one copy per run, whose name is
    /// logged once.
    /// </summary>
    public void ReportDamagedValue(string key, LogLevel level, string message)
    {
        if (!CheckKey(key, nameof(ReportDamagedValue)) || !reportedDamage.Add(key)) return;
        log.Write(level, null, null, "{0}", message);
        if (damagedCopy is not null || path is null || !File.Exists(path)) return;
        KeepCopy(
            path,
            "Stored preferences file '{0}' holds a damaged value; a copy of the file is kept as '{1}'.",
            "Stored preferences file '{0}' holds a damaged value, and a copy of the file could not be made ({1}).");
    }

    /// <summary>
    /// Reports once per run a stored value that the game's own reader could not use as it stands and
    /// replaced for this run only (clamped into range, say), leaving the stored value as it is: the first
    /// report of a key logs <paramref name="message"/> at <paramref name="level"/>. No copy of the file is
    /// kept, since nothing in it is lost.
    /// </summary>
    public void ReportUnusableValue(string key, LogLevel level, string message)
    {
        if (CheckKey(key, nameof(ReportUnusableValue)) && reportedDamage.Add(key)) log.Write(level, null, null, "{0}", message);
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        changeVersion++;
    }

    /// <summary>
    /// Called by the world at the end of every frame: logs what the background writer reported and,
    /// when something changed since the last copy, hands a new copy to the writer (or writes it now
    /// with synchronous writes).
    /// </summary>
    public void EndOfFrame()
    {
        LogWriterReports();
        if (changeVersion == snapshotVersion) return;
        if (path is null)
        {
            snapshotVersion = changeVersion;
            lock (gate) writtenVersion = changeVersion;
            return;
        }

        var snapshot = TakeSnapshot();
        if (synchronousWrites || disposed) WriteNow(snapshot);
        else Submit(snapshot);
    }

    /// <summary>
    /// Makes every change durable before returning: waits for the background writer, then writes
    /// whatever it has not written successfully, retrying a write that failed earlier.
    /// </summary>
    public void Flush()
    {
        if (path is null)
        {
            EndOfFrame();
            return;
        }

        if (!WaitForWriter())
        {
            LogWriterReports();
            log.Warning("Stored preferences are still being written to '{0}'; stopped waiting after {1} seconds.", path, FlushTimeout.TotalSeconds);
            return;
        }
        LogWriterReports();

        long written;
        lock (gate) written = writtenVersion;
        if (written == changeVersion) return;
        WriteNow(TakeSnapshot());
    }

    /// <summary>
    /// Flushes and gives up the store's own claim on its folder. The store keeps working afterwards,
    /// writing each change synchronously.
    /// </summary>
    public void Dispose()
    {
        Flush();
        disposed = true;
        ownLock?.Dispose();
        ownLock = null;
    }

    private static bool SameFolder(string a, string b)
    {
        try
        {
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            return string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), comparison);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return false;
        }
    }

    private bool CheckKey(string? key, string operation)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        // Once per operation: a bad key in per-frame code must not flood the log.
        if (reportedKeyErrors.Add(operation))
            log.Error("Stored preference key is null or empty in {0}; the call was ignored.", operation);
        return false;
    }

    private bool TryGet(string key, PreferenceKind kind, string operation, out PreferenceValue value)
    {
        value = default;
        return CheckKey(key, operation) && values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PreferenceValue value, string operation)
    {
        if (!CheckKey(key, operation)) return;
        bool badKey = !StoredText.IsWellFormed(key);
        if (badKey || (value.Text is { } text && !StoredText.IsWellFormed(text)))
        {
            // Written out, a lone surrogate turns into U+FFFD: the value would come back under another key, or changed.
            if (reportedKeyErrors.Add(operation + "\n" + key))
                log.Error("Stored preference '{0}' was not stored ({1}): its {2} holds a lone surrogate, which the file cannot keep.", StoredText.Printable(key), operation, badKey ? "key" : "value");
            return;
        }
        if (values.TryGetValue(key, out var old) && old.SameAs(value)) return;
        values[key] = value;
        changeVersion++;
    }

    private Snapshot TakeSnapshot()
    {
        snapshotVersion = changeVersion;
        return new Snapshot(changeVersion, values.ToArray());
    }

    private void Submit(Snapshot snapshot)
    {
        bool start;
        lock (gate)
        {
            pending = snapshot;
            start = !writerRunning;
            writerRunning = true;
        }
        if (start) Task.Run(RunWriter);
    }

    /// <summary>
    /// The background writer. Only one runs at a time; it writes the newest waiting copy until none
    /// is left and then ends, so an idle store holds no thread.
    /// </summary>
    private void RunWriter()
    {
        string target = path!;
        while (true)
        {
            Snapshot snapshot;
            lock (gate)
            {
                if (pending is null)
                {
                    writerRunning = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                snapshot = pending;
                pending = null;
            }

            string? failure = TryWrite(target, snapshot);
            lock (gate)
            {
                if (failure is null) writtenVersion = Math.Max(writtenVersion, snapshot.Version);
                writerReports.Add(failure);
            }
        }
    }

    private bool WaitForWriter()
    {
        var deadline = DateTime.UtcNow + FlushTimeout;
        lock (gate)
        {
            while (writerRunning)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return !writerRunning;
            }
        }
        return true;
    }

    private void WriteNow(Snapshot snapshot)
    {
        string? failure = TryWrite(path!, snapshot);
        if (failure is null)
        {
            lock (gate) writtenVersion = Math.Max(writtenVersion, snapshot.Version);
        }
        Report(failure);
    }

    private static string? TryWrite(string target, Snapshot snapshot)
    {
        try
        {
            PreferencesFile.WriteAtomically(target, PreferencesFile.Serialize(snapshot.Entries));
            return null;
        }
        catch (Exception e)
        {
            // Whatever the disk does, the game goes on with its values in memory.
            return e.Message;
        }
    }

    private void LogWriterReports()
    {
        string?[] reports;
        lock (gate)
        {
            if (writerReports.Count == 0) return;
            reports = writerReports.ToArray();
            writerReports.Clear();
        }
        foreach (var report in reports) Report(report);
    }

    /// <summary>
    /// Logs a failure once per distinct message; a successful write ends the episode, so the same
    /// trouble coming back later is reported again.
    /// </summary>
    private void Report(string? failure)
    {
        if (failure is null) reportedFailures.Clear();
        else if (reportedFailures.Add(failure)) log.Error(WriteFailedText, path, failure);
    }

    private string? PrepareFolder(string folder)
    {
        string? firstProblem;
        try
        {
            string full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            return full;
        }
        catch (Exception e)
        {
            // A bad folder falls back to a temporary one instead of stopping the game.
            firstProblem = e.Message;
        }

        if (PrivateTempFolder.TryCreate(FallbackName(folder), null, out string fallback, out string? problem))
        {
            log.Warning("Stored preferences folder '{0}' could not be created ({1}); using '{2}' instead.", folder, firstProblem, fallback);
            return fallback;
        }
        log.Error("Stored preferences folder '{0}' could not be created ({1}), nor '{2}' ({3}); values are kept for this run only.", folder, firstProblem, fallback, problem);
        return null;
    }

    private static string FallbackName(string folder)
    {
        string leaf = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        foreach (char c in Path.GetInvalidFileNameChars()) leaf = leaf.Replace(c, '_');
        return leaf.Length == 0 || leaf is "." or ".." ? "prefs" : leaf;
    }

    private void Load()
    {
        string file = path!;
        byte[] bytes;
        try
        {
            if (Directory.Exists(file))
            {
                // Every write would fail on it; one clear line now instead of a failure at each save.
                log.Error("Stored preferences file '{0}' is a folder, not a file; it is left alone and values are kept for this run only.", file);
                path = null;
                return;
            }
            var info = new FileInfo(file);
            if (!info.Exists) return;
            var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
            if (target is null || !target.Exists) return;
            // A FIFO, a device or an empty file all report no length; opening a FIFO would wait for a writer forever.
            if (target.Length == 0)
            {
                SetAside(file, "the file is empty or is not a regular file");
                return;
            }
            if (target.Length > PreferencesFile.MaxBytes)
            {
                SetAside(file, "the file is far too large");
                return;
            }
            bytes = PreferencesFile.ReadLimited(file);
            if (bytes.Length > PreferencesFile.MaxBytes)
            {
                SetAside(file, "the file is far too large");
                return;
            }
        }
        catch (Exception e)
        {
            // An unreadable file is a damaged file.
            SetAside(file, "it cannot be read: " + e.Message);
            return;
        }

        var content = PreferencesFile.Parse(bytes);
        if (content.DamageReason is not null)
        {
            SetAside(file, content.DamageReason);
            return;
        }

        foreach (var (key, value) in content.Entries) values[key] = value;
        if (content.Dropped.Count > 0) CopyAside(file, content.Dropped);
    }

    /// <summary>Moves a wholly damaged file out of the way so that the next write starts clean.</summary>
    private void SetAside(string file, string reason)
    {
        if (readOnly)
        {
            // The file belongs to the copy that holds the folder; moving it would be writing.
            log.Error("Stored preferences file '{0}' is damaged ({1}); it is left to the copy of the game that uses the folder, and this one starts from defaults.", file, reason);
            return;
        }
        string kept = PreferencesFile.DamagedPath(file, DateTime.UtcNow);
        try
        {
            File.Move(file, kept);
            log.Error(DamagedText, file, reason, kept);
        }
        catch (Exception e)
        {
            // Writing now would destroy the only copy; the file is left alone and nothing is saved.
            log.Error("Stored preferences file '{0}' is damaged ({1}) and could not be kept aside ({2}); it is left untouched and values are kept for this run only.", file, reason, e.Message);
            path = null;
        }
    }

    /// <summary>Keeps a copy of a partly damaged file; its good entries are in use.</summary>
    private void CopyAside(string file, List<DroppedEntry> dropped)
    {
        foreach (var entry in dropped)
            log.Warning("Stored preference '{0}' is damaged ({1}) and was dropped.", StoredText.Printable(entry.Key), entry.Reason);

        KeepCopy(
            file,
            "Stored preferences file '{0}' had damaged entries; the others were kept, and a copy of the file is kept as '{1}'.",
            "Stored preferences file '{0}' had damaged entries; the others were kept, but a copy of the file could not be made ({1}).");
    }

    /// <summary>
    /// Keeps a copy of <paramref name="file"/> beside it, unless a copy with the same content is kept
    /// there already: a damage that no save repairs is met again at every start, and one copy of it is enough.
    /// </summary>
    private void KeepCopy(string file, string keptText, string failedText)
    {
        if (readOnly) return;
        try
        {
            byte[] content = File.ReadAllBytes(file);
            string? kept = Directory.EnumerateFiles(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.GetFileName(file) + ".damaged-*")
                .Order(StringComparer.Ordinal)
                .FirstOrDefault(copy => SameContent(copy, content));
            if (kept is null)
            {
                kept = PreferencesFile.DamagedPath(file, DateTime.UtcNow);
                File.Copy(file, kept);
            }
            damagedCopy = kept;
            log.Warning(keptText, file, kept);
        }
        catch (Exception e)
        {
            log.Warning(failedText, file, e.Message);
        }
    }

    private static bool SameContent(string file, byte[] content)
    {
        try
        {
            return new FileInfo(file).Length == content.Length && File.ReadAllBytes(file).AsSpan().SequenceEqual(content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private sealed record Snapshot(long Version, KeyValuePair<string, PreferenceValue>[] Entries);
}
