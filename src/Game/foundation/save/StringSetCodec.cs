using System.Globalization;
using System.Text;
using Engine;

namespace App.SaveSystem;

/// <summary>
/// The stored form of a set of strings: Base64 of a header (the type byte 3, then one length byte per
/// string in UTF-16 code units), "|", then the strings one after the other. Base64 never holds "|", so a
/// string may.
/// </summary>
public static class StringSetCodec
{
    public const byte StringArrayType = 3;
    public const int MaxLength = 255;

    /// <summary>The stored form, or null with the reason when a string cannot be stored.</summary>
    public static string? Encode(IEnumerable<string?> strings, string key, out string? error)
    {
        ArgumentNullException.ThrowIfNull(strings);
        var items = strings.ToArray();
        var header = new byte[items.Length + 1];
        header[0] = StringArrayType;
        var text = new StringBuilder();
        for (int i = 0; i < items.Length; i++)
        {
            var s = items[i];
            if (s is null)
            {
                error = "Can't save null entries in the string array when setting " + key;
                return null;
            }
            if (s.Length > MaxLength)
            {
                error = "Strings cannot be longer than 255 characters when setting " + key;
                return null;
            }
            header[i + 1] = (byte)s.Length;
            text.Append(s);
        }
        error = null;
        return Convert.ToBase64String(header) + "|" + text;
    }

    /// <summary>
    /// The strings of a stored value. A damaged header gives an empty set and the reason as an error; a
    /// length that runs past the end keeps every whole entry before it and names what was dropped, as an
    /// error; text after the last entry is ignored with a warning. <paramref name="problem"/> is null for
    /// a sound value.
    /// </summary>
    public static HashSet<string> Decode(string stored, string key, out string? problem, out LogLevel level)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var result = new HashSet<string>(StringComparer.Ordinal);
        problem = null;
        level = LogLevel.Error;
        int bar = stored.IndexOf('|', StringComparison.Ordinal);
        var corrupt = "Corrupt preference file for " + key;
        if (bar <= 3)
        {
            problem = corrupt;
            return result;
        }
        // A header edited by hand (or damaged) is one more kind of corruption, not a crash of the whole load.
        var header = new byte[bar];
        if (!Convert.TryFromBase64String(stored[..bar], header, out int count) || count == 0)
        {
            problem = corrupt;
            return result;
        }
        if (header[0] != StringArrayType)
        {
            problem = key + " is not a string array";
            return result;
        }
        int at = bar + 1;
        for (int i = 1; i < count; i++)
        {
            int length = header[i];
            if (at + length > stored.Length)
            {
                string cut = stored[at..];
                problem = (i == 1
                    ? string.Create(CultureInfo.InvariantCulture, $"{corrupt}: its header names {count - 1} entries and none is whole; all are dropped")
                    : string.Create(CultureInfo.InvariantCulture, $"{corrupt}: its header names {count - 1} entries and only the first {i - 1} are whole; those are kept and the other {count - i} dropped")) +
                    (cut.Length == 0 ? "." : $" (the cut one began \"{Shown(cut)}\").");
                return result;
            }
            result.Add(stored.Substring(at, length));
            at += length;
        }
        if (at < stored.Length)
        {
            level = LogLevel.Warning;
            problem = string.Create(CultureInfo.InvariantCulture,
                $"Stored string set '{key}' holds {stored.Length - at} characters after its last entry; they are ignored.");
        }
        return result;
    }

    /// <summary>At most the first 40 characters, for the log.</summary>
    /// <summary>The text as a log line shows a stored value: its first 40 characters.</summary>
    internal static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
