using System.Text;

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

    /// <summary>The strings of a stored value; an empty set with the reason when it is damaged.</summary>
    public static HashSet<string> Decode(string stored, string key, out string? error)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var result = new HashSet<string>(StringComparer.Ordinal);
        error = null;
        int bar = stored.IndexOf('|', StringComparison.Ordinal);
        var corrupt = "Corrupt preference file for " + key;
        if (bar <= 3)
        {
            error = corrupt;
            return result;
        }
        // A header edited by hand (or damaged) is one more kind of corruption, not a crash of the whole load.
        var header = new byte[bar];
        if (!Convert.TryFromBase64String(stored[..bar], header, out int count) || count == 0)
        {
            error = corrupt;
            return result;
        }
        if (header[0] != StringArrayType)
        {
            error = key + " is not a string array";
            return result;
        }
        int at = bar + 1;
        var strings = new List<string>(count - 1);
        for (int i = 1; i < count; i++)
        {
            int length = header[i];
            if (at + length > stored.Length)
            {
                error = corrupt;
                return result;
            }
            strings.Add(stored.Substring(at, length));
            at += length;
        }
        result.UnionWith(strings);
        return result;
    }
}
