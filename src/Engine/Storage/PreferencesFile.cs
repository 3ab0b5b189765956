using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>The kind of value a stored preference holds; kinds never convert into each other.</summary>
internal enum PreferenceKind
{
    Int,
    Float,
    String,
}

/// <summary>One typed stored value.</summary>
internal readonly struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int intValue, float floatValue, string? text)
    {
        Kind = kind;
        IntValue = intValue;
        FloatValue = floatValue;
        Text = text;
    }

    public PreferenceKind Kind { get; }
    public int IntValue { get; }
    public float FloatValue { get; }
    public string? Text { get; }

    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, 0f, value);

    /// <summary>
    /// Bit-exact comparison, so that writing -0 over 0 or one NaN over another counts as a change
    /// exactly when the stored bits change.
    /// </summary>
    public bool SameAs(PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => IntValue == other.IntValue,
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(FloatValue) == BitConverter.SingleToInt32Bits(other.FloatValue),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>A stored entry the loader had to drop, with the reason.</summary>
internal readonly record struct DroppedEntry(string Key, string Reason);

/// <summary>What reading a preferences file gave.</summary>
internal sealed class PreferencesFileContent
{
    /// <summary>Null when the file has the expected shape; otherwise why the whole file is unusable.</summary>
    public string? DamageReason { get; init; }

    public List<KeyValuePair<string, PreferenceValue>> Entries { get; } = new();

    public List<DroppedEntry> Dropped { get; } = new();
}

/// <summary>
/// The on-disk form of stored preferences:
/// <c>{"version":1,"entries":{"key":{"t":"i","v":5},"f":{"t":"f","v":0.5},"s":{"t":"s","v":"text"}}}</c>.
/// Floats are written in their shortest round-trip form; NaN and the infinities, which JSON numbers
/// cannot hold, are written as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class PreferencesFile
{
    public const int Version = 1;

    /// <summary>Preference files are a few kilobytes; anything this large is not ours.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    public static byte[] Serialize(KeyValuePair<string, PreferenceValue>[] entries)
    {
        // Sorted so that the file is stable between runs and easy to compare by eye.
        var sorted = (KeyValuePair<string, PreferenceValue>[])entries.Clone();
        Array.Sort(sorted, static (a, b) => string.CompareOrdinal(a.Key, b.Key));

        var buffer = new ArrayBufferWriter<byte>(256 + sorted.Length * 48);
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", Version);
            writer.WriteStartObject("entries");
            foreach (var (key, value) in sorted)
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString("t", "i");
                        writer.WriteNumber("v", value.IntValue);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("t", "f");
                        WriteFloat(writer, value.FloatValue);
                        break;
                    default:
                        writer.WriteString("t", "s");
                        writer.WriteString("v", value.Text ?? string.Empty);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsNaN(value)) writer.WriteString("v", NaNText);
        else if (float.IsPositiveInfinity(value)) writer.WriteString("v", PositiveInfinityText);
        else if (float.IsNegativeInfinity(value)) writer.WriteString("v", NegativeInfinityText);
        else writer.WriteNumber("v", value);
    }

    /// <summary>
    /// Reads a file's bytes. Never throws: text that .NET cannot hold (invalid UTF-8, an escaped lone
    /// surrogate) drops the entry it is in, or spoils the whole file when it sits where the shape of the
    /// file is decided.
    /// </summary>
    public static PreferencesFileContent Parse(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            return ParseDocument(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The JSON reader throws more than JsonException for text it cannot turn into strings.
            return Damaged("it holds text that cannot be read");
        }
    }

    private static PreferencesFileContent ParseDocument(ReadOnlyMemory<byte> bytes)
    {
        // Editors such as Notepad add a byte order mark that the JSON reader does not accept.
        if (bytes.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        if (bytes.IsEmpty) return Damaged("the file is empty");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long position = (e.BytePositionInLine ?? 0) + 1;
            return Damaged(string.Create(CultureInfo.InvariantCulture, $"not valid JSON at line {line}, position {position}"));
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Damaged("the top level is not a JSON object");
            if (!StoredText.TryFindMember(root, "version", out var version)) return Damaged("it has no version");
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int number)) return Damaged("its version is not a whole number");
            if (number != Version) return Damaged(string.Create(CultureInfo.InvariantCulture, $"unknown version {number}"));
            if (!StoredText.TryFindMember(root, "entries", out var entries) || entries.ValueKind != JsonValueKind.Object) return Damaged("it has no entries object");

            var content = new PreferencesFileContent();
            foreach (var property in entries.EnumerateObject())
            {
                if (!TryGetName(property, out string key))
                {
                    content.Dropped.Add(new DroppedEntry(ShownName(property), "its key is not valid text"));
                    continue;
                }
                string? reason;
                PreferenceValue value;
                try
                {
                    reason = ReadEntry(property.Value, out value);
                }
                catch (InvalidOperationException)
                {
                    reason = "it holds text that is not valid";
                    value = default;
                }
                if (key.Length == 0) reason = "the key is empty";
                if (reason is null) content.Entries.Add(new(key, value));
                else content.Dropped.Add(new DroppedEntry(key, reason));
            }
            return content;
        }
    }

    private static bool TryGetName(JsonProperty property, out string name)
    {
        try
        {
            name = property.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = string.Empty;
            return false;
        }
    }

    /// <summary>A key that is not valid text, as it stands in the file, for the log.</summary>
    internal static string ShownName(JsonProperty property) =>
        StoredText.Printable(Encoding.UTF8.GetString(JsonMarshal.GetRawUtf8PropertyName(property)));

    private static PreferencesFileContent Damaged(string reason) => new() { DamageReason = reason };

    private static string? ReadEntry(JsonElement entry, out PreferenceValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object) return "it is not an object";
        if (!entry.TryGetProperty("t", out var type) || type.ValueKind != JsonValueKind.String) return "it has no type";
        if (!entry.TryGetProperty("v", out var v)) return "it has no value";

        if (type.ValueEquals("i"))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return "its value is not an int";
            value = PreferenceValue.OfInt(i);
            return null;
        }
        if (type.ValueEquals("f"))
        {
            if (!TryReadFloat(v, out float f)) return "its value is not a float";
            value = PreferenceValue.OfFloat(f);
            return null;
        }
        if (type.ValueEquals("s"))
        {
            if (v.ValueKind != JsonValueKind.String) return "its value is not a string";
            try
            {
                value = PreferenceValue.OfString(v.GetString() ?? string.Empty);
            }
            catch (InvalidOperationException)
            {
                // Invalid UTF-8 or an escaped lone surrogate cannot become a .NET string.
                return "its value is not a valid string";
            }
            return null;
        }
        return "its type is unknown";
    }

    private static bool TryReadFloat(JsonElement v, out float value)
    {
        value = 0f;
        // A number beyond float range reads as an infinity; infinities are only ever written as text.
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetSingle(out value) && float.IsFinite(value);
        if (v.ValueKind != JsonValueKind.String) return false;
        if (v.ValueEquals(NaNText)) value = float.NaN;
        else if (v.ValueEquals(PositiveInfinityText)) value = float.PositiveInfinity;
        else if (v.ValueEquals(NegativeInfinityText)) value = float.NegativeInfinity;
        else return false;
        return true;
    }

    /// <summary>
    /// Reads at most <see cref="MaxBytes"/> + 1 bytes, so that a file that grew (or a link to an endless
    /// device) is caught as too large without being read to its end.
    /// </summary>
    public static byte[] ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (buffer.Length <= MaxBytes)
        {
            int wanted = (int)Math.Min(chunk.Length, MaxBytes + 1 - buffer.Length);
            int read = stream.Read(chunk, 0, wanted);
            if (read == 0) break;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash at any point
    /// leaves either the old file or the new one, never a half-written one. Each write has a temporary
    /// file of its own, so that two writers on one folder (two copies of the game, or a writer and a
    /// kill) can never empty or cut short each other's file: the last rename wins, whole.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes) => WriteAtomically(path, bytes, static temporary =>
        new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None));

    /// <summary><see cref="WriteAtomically(string, byte[])"/> through <paramref name="create"/>, which opens the temporary file.</summary>
    internal static void WriteAtomically(string path, byte[] bytes, Func<string, Stream> create)
    {
        string temporary = TemporaryPath(path);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        try
        {
            using (var stream = create(temporary))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e.Message.Contains(temporary, StringComparison.Ordinal))
        {
            TryDeleteFile(temporary);
            // Named as the file it was for: the temporary's name is new at every write, and a trouble that stays must read the same each time.
            string message = e.Message.Replace(temporary, path, StringComparison.Ordinal);
            if (e is UnauthorizedAccessException) throw new UnauthorizedAccessException(message, e);
            throw new IOException(message, e);
        }
        catch
        {
            TryDeleteFile(temporary);
            throw;
        }
    }

    /// <summary>A name beside <paramref name="path"/> that no other write uses: <c>prefs.json.{random}.tmp</c>.</summary>
    internal static string TemporaryPath(string path) => path + "." + Guid.NewGuid().ToString("N") + TemporarySuffix;

    /// <summary>What every temporary file's name ends with.</summary>
    internal const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Removes the temporary files that writes killed half-way left beside <paramref name="path"/>. Only a
    /// store that holds its folder calls it: another writer's file may be in flight otherwise.
    /// </summary>
    public static void DeleteLeftoverTemporaries(string path)
    {
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            foreach (var file in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TemporarySuffix))
                TryDeleteFile(file);
            TryDeleteFile(path + TemporarySuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover only takes room; the store works with or without it.
        }
    }

    /// <summary>
    /// The name a damaged file is kept under: <c>prefs.json.damaged-yyyyMMdd-HHmmss</c> in UTC,
    /// with "-2", "-3" … added when that name is taken.
    /// </summary>
    public static string DamagedPath(string path, DateTime utcNow)
    {
        string stem = path + ".damaged-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string candidate = stem;
        for (int n = 2; File.Exists(candidate) || Directory.Exists(candidate); n++)
            candidate = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    public static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
