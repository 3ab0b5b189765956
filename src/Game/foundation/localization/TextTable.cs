using System.Globalization;

namespace App;

/// <summary>
/// The text-table format: one "id text" per line, the id an int32 before the first blank and the text
/// everything after it. Lines without a blank or with a bad id are skipped.
/// </summary>
public static class TextTable
{
    /// <summary>Fills <paramref name="target"/>; a repeated id keeps the first text and reports the line number.</summary>
    public static void Parse(string text, string code, Dictionary<int, string> target, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(warn);
        // An editor's byte-order mark would otherwise spoil the first id.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];

        int lineNumber = 0;
        int i = 0;
        while (i <= text.Length)
        {
            int end = i;
            while (end < text.Length && text[end] != '\r' && text[end] != '\n') end++;
            lineNumber++;
            var line = text.AsSpan(i, end - i);
            if (end < text.Length && text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n') end++;
            i = end + 1;
            if (line.IsEmpty) continue;

            int blank = line.IndexOf(' ');
            if (blank < 0) continue;
            if (!int.TryParse(line[..blank], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) continue;
            if (!target.TryAdd(id, line[(blank + 1)..].ToString()))
                warn(string.Format(CultureInfo.InvariantCulture, "Text table '{0}': id {1} on line {2} repeats an earlier id; the first text is kept.", code, id, lineNumber));
        }
    }
}
