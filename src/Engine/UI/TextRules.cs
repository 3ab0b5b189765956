namespace Engine;

/// <summary>Where a label's text block sits in its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Top, left.</summary>
    UpperLeft,
    /// <summary>Top, centred.</summary>
    UpperCenter,
    /// <summary>Top, right.</summary>
    UpperRight,
    /// <summary>Middle, left.</summary>
    MiddleLeft,
    /// <summary>Middle, centred.</summary>
    MiddleCenter,
    /// <summary>Middle, right.</summary>
    MiddleRight,
    /// <summary>Bottom, left.</summary>
    LowerLeft,
    /// <summary>Bottom, centred.</summary>
    LowerCenter,
    /// <summary>Bottom, right.</summary>
    LowerRight,
}

/// <summary>Character rules shared by text layout and font coverage.</summary>
public static class TextRules
{
    /// <summary>Whether a codepoint is CJK for wrapping and metrics: U+2E80–U+9FFF, U+F900–U+FAFF, U+FF00–U+FFEF.</summary>
    public static bool IsCjk(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    /// <summary>The codepoint at <paramref name="index"/>, joining a surrogate pair; <paramref name="width"/> is 1 or 2.</summary>
    public static int CodepointAt(string text, int index, out int width)
    {
        ArgumentNullException.ThrowIfNull(text);
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        width = 1;
        return c;
    }

    /// <summary>The horizontal share (0 left, 0.5 centre, 1 right) of an alignment.</summary>
    public static float Horizontal(TextAlignment a) => (int)a % 3 * 0.5f;

    /// <summary>The vertical share from the top (0 top, 0.5 middle, 1 bottom) of an alignment.</summary>
    public static float Vertical(TextAlignment a) => (int)a / 3 * 0.5f;

    /// <summary>The colour of a tag value: "#rrggbb", "#rrggbbaa" or one of the named colours.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<float> ch = stackalloc float[4];
            ch[3] = 1f;
            for (int i = 0; i < hex.Length / 2; i++)
            {
                int hi = HexDigit(hex[2 * i]), lo = HexDigit(hex[(2 * i) + 1]);
                if (hi < 0 || lo < 0) return false;
                ch[i] = ((hi * 16) + lo) / 255f;
            }
            color = new Color(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        switch (value)
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "cyan": color = Color.Cyan; return true;
            case "magenta": color = Color.Magenta; return true;
            case "grey" or "gray": color = Color.Gray; return true;
            default: return false;
        }
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
