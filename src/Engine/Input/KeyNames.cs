/*
 * Builds one array of key and name pairs when the type is first used, then derives two
 * dictionaries from it, one for parsing a name and one for naming a key. InputSystem walks the
 * array each frame to read the device, so a key left out of it never reads as held, down or up.
 * Nothing changes the tables after that.
 */
namespace Engine;

/// <summary>
/// The one table between key codes and the lower-case key names that the input map and the by-name
/// queries use ("a", "space", "left shift", "mouse 0", ...).
/// </summary>
public static class KeyNames
{
    /// <summary>
    /// Static initializers run in textual order, so this field must stay above the two that read
    /// it; otherwise they would find null.
    /// </summary>
    private static readonly (KeyCode Key, string Name)[] Table = BuildTable();
    private static readonly Dictionary<string, KeyCode> ByName = BuildByName();
    /// <summary>
    /// ToDictionary throws on a repeated key, so each key has exactly one name.
    /// </summary>
    private static readonly Dictionary<KeyCode, string> ByKey = Table.ToDictionary(e => e.Key, e => e.Name);

    /// <summary>Every named key with its name, in key-code order.</summary>
    public static IReadOnlyList<(KeyCode Key, string Name)> All => Table;

    /// <summary>The key's name, or null for <see cref="KeyCode.None"/> and numbers that are no key.</summary>
    public static string? NameOf(KeyCode key) => ByKey.GetValueOrDefault(key);

    /// <summary>The key of a name; names are matched exactly, in lower case.</summary>
    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        // A miss also leaves None in key. Matching is ordinal: "space" is found, "Space" is not.
        return name is not null && ByName.TryGetValue(name, out key);
    }

    private static Dictionary<string, KeyCode> BuildByName()
    {
        var map = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        // Add throws on a repeated name, so a clash fails at type initialization instead of hiding
        // a key.
        foreach (var (key, name) in Table) map.Add(name, key);
        return map;
    }

    private static (KeyCode, string)[] BuildTable()
    {
        // Nothing sorts the list, so entries must be added in ascending key code to keep the order
        // All promises.
        var list = new List<(KeyCode, string)>
        {
            (KeyCode.Backspace, "backspace"), (KeyCode.Tab, "tab"), (KeyCode.Return, "return"),
            (KeyCode.Escape, "escape"), (KeyCode.Space, "space"), (KeyCode.Quote, "'"), (KeyCode.Comma, ","),
            (KeyCode.Minus, "-"), (KeyCode.Period, "."), (KeyCode.Slash, "/"),
        };
        for (int d = 0; d <= 9; d++) list.Add((KeyCode.Alpha0 + d, ((char)('0' + d)).ToString()));
        list.AddRange(new (KeyCode, string)[]
        {
            (KeyCode.Semicolon, ";"), (KeyCode.Equals, "="), (KeyCode.LeftBracket, "["), (KeyCode.Backslash, "\\"),
            (KeyCode.RightBracket, "]"), (KeyCode.BackQuote, "`"),
        });
        for (int c = 0; c < 26; c++) list.Add((KeyCode.A + c, ((char)('a' + c)).ToString()));
        list.Add((KeyCode.Delete, "delete"));
        // Brackets keep keypad digits apart from the main row: d = 5 gives code 261 and "[5]",
        // while "5" is Alpha5.
        for (int d = 0; d <= 9; d++) list.Add((KeyCode.Keypad0 + d, "[" + (char)('0' + d) + "]"));
        list.AddRange(new (KeyCode, string)[]
        {
            (KeyCode.KeypadPeriod, "[.]"), (KeyCode.KeypadDivide, "[/]"), (KeyCode.KeypadMultiply, "[*]"),
            (KeyCode.KeypadMinus, "[-]"), (KeyCode.KeypadPlus, "[+]"), (KeyCode.KeypadEnter, "enter"),
            (KeyCode.KeypadEquals, "equals"), (KeyCode.UpArrow, "up"), (KeyCode.DownArrow, "down"),
            (KeyCode.RightArrow, "right"), (KeyCode.LeftArrow, "left"), (KeyCode.Insert, "insert"),
            (KeyCode.Home, "home"), (KeyCode.End, "end"), (KeyCode.PageUp, "page up"), (KeyCode.PageDown, "page down"),
        });
        // Names count from 1 but offsets from 0: f = 12 gives 282 + 11 = 293, F12.
        for (int f = 1; f <= 12; f++) list.Add((KeyCode.F1 + (f - 1), "f" + f.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        list.AddRange(new (KeyCode, string)[]
        {
            (KeyCode.Numlock, "numlock"), (KeyCode.CapsLock, "caps lock"), (KeyCode.ScrollLock, "scroll lock"),
            (KeyCode.RightShift, "right shift"), (KeyCode.LeftShift, "left shift"), (KeyCode.RightControl, "right ctrl"),
            (KeyCode.LeftControl, "left ctrl"), (KeyCode.RightAlt, "right alt"), (KeyCode.LeftAlt, "left alt"),
            (KeyCode.Mouse0, "mouse 0"), (KeyCode.Mouse1, "mouse 1"), (KeyCode.Mouse2, "mouse 2"),
        });
        return list.ToArray();
    }
}
