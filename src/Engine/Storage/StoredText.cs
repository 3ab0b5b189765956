using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>Checks on text that goes to disk or into a log line.</summary>
internal static class StoredText
{
    /// <summary>
    /// True when every surrogate is half of a pair. A lone one cannot be written as UTF-8: the writer
    /// would store U+FFFD in its place, and the value read back would be another one.
    /// </summary>
    public static bool IsWellFormed(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary>
    /// The text with control characters and lone surrogates written as <c>\uXXXX</c>, so that a log line
    /// shows what is there and the log file stays valid UTF-8.
    /// </summary>
    public static string Printable(string text)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            bool escape = char.IsControl(c) || (char.IsSurrogate(c) && !pair);
            if (escape)
            {
                sb ??= new StringBuilder(text, 0, i, text.Length + 8);
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                continue;
            }
            sb?.Append(c);
            if (pair)
            {
                sb?.Append(text[i + 1]);
                i++;
            }
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>
    /// Finds a member of a JSON object by name, the last one winning as with any JSON reader. A member
    /// whose own name is not valid text (an escaped lone surrogate) is not the one asked for, so it cannot
    /// hide the others, nor make the lookup throw.
    /// </summary>
    public static bool TryFindMember(JsonElement obj, string name, out JsonElement value)
    {
        value = default;
        bool found = false;
        foreach (var property in obj.EnumerateObject())
        {
            bool match;
            try
            {
                match = property.NameEquals(name);
            }
            catch (InvalidOperationException)
            {
                match = false;
            }
            if (!match) continue;
            value = property.Value;
            found = true;
        }
        return found;
    }
}
