using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>What drives an input-map entry.</summary>
public enum InputAxisKind
{
    /// <summary>Keys and mouse buttons: a button, and an axis of −1, 0 or +1.</summary>
    Keys,
    /// <summary>Horizontal mouse movement.</summary>
    MouseX,
    /// <summary>Vertical mouse movement, up positive.</summary>
    MouseY,
    /// <summary>The mouse wheel, up positive.</summary>
    Wheel,
}

/// <summary>One entry of the input map: a name and how to read it.</summary>
public sealed class InputMapEntry
{
    /// <summary>The input name the game asks for; several entries may share it.</summary>
    public string Name { get; init; } = string.Empty;

    /// <summary>What drives the entry.</summary>
    public InputAxisKind Kind { get; init; }

    /// <summary>The key that reads +1 (and holds the button).</summary>
    public KeyCode Positive { get; init; }

    /// <summary>The key that reads −1 (and holds the button too).</summary>
    public KeyCode Negative { get; init; }

    /// <summary>A second key for +1.</summary>
    public KeyCode AltPositive { get; init; }

    /// <summary>A second key for −1.</summary>
    public KeyCode AltNegative { get; init; }

    /// <summary>Units per second that a key axis falls back to 0 at.</summary>
    public float Gravity { get; init; } = 1000f;

    /// <summary>Units per second that a key axis moves toward its target at; the scale of mouse and wheel kinds.</summary>
    public float Sensitivity { get; init; } = 1000f;

    /// <summary>Smoothed values of smaller magnitude read 0.</summary>
    public float Dead { get; init; }

    /// <summary>Whether a key axis jumps to 0 when the opposite key is pressed.</summary>
    public bool Snap { get; init; }

    /// <summary>Whether the value's sign is flipped.</summary>
    public bool Invert { get; init; }
}

/// <summary>
/// The keyboard input map: named buttons and axes, read once from the content file at
/// <see cref="ResourcePath"/>. Bad entries are skipped and logged; nothing here throws.
/// </summary>
public sealed class InputMap
{
    /// <summary>The resource path of the shipped map.</summary>
    public const string ResourcePath = "Settings/InputMap";

    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly List<InputMapEntry> entries;

    /// <summary>Creates a map of the given entries.</summary>
    public InputMap(IEnumerable<InputMapEntry> entries) => this.entries = new List<InputMapEntry>(entries ?? throw new ArgumentNullException(nameof(entries)));

    /// <summary>The entries in file order.</summary>
    public IReadOnlyList<InputMapEntry> Entries => entries;

    /// <summary>A map without entries.</summary>
    public static InputMap Empty => new(Array.Empty<InputMapEntry>());

    /// <summary>Whether some entry has the name.</summary>
    public bool Contains(string name)
    {
        foreach (var e in entries)
            if (string.Equals(e.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Reads the shipped map through <paramref name="resources"/>; a missing or broken file logs an error and gives an empty map.</summary>
    public static InputMap Load(Resources resources, Logger log)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(log);
        var text = resources.LoadText(ResourcePath);
        if (text is null)
        {
            log.Error("Input map '{0}' is missing; no input names are defined.", ResourcePath);
            return Empty;
        }
        try
        {
            return Parse(text, log, ResourcePath);
        }
        catch (Exception e)
        {
            // Parse guards each step; whatever is left must not keep the game from starting.
            log.Error("Input map '{0}' could not be read: {1} No input names are defined.", ResourcePath, e.Message);
            return Empty;
        }
    }

    /// <summary>
    /// Parses map text. An entry with a missing name, an unknown kind, an unknown key name or a value of
    /// the wrong type, or text that is not valid (an escaped lone surrogate), is skipped with an error naming
    /// its position and the bad value; unparsable text logs an error and gives an empty map. Never throws.
    /// </summary>
    public static InputMap Parse(string json, Logger log, string source = ResourcePath)
    {
        ArgumentNullException.ThrowIfNull(log);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? string.Empty, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            // A lone surrogate in the text itself cannot be read as JSON at all.
            log.Error("Input map '{0}' could not be parsed: {1} No input names are defined.", source, e.Message);
            return Empty;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !StoredText.TryFindMember(doc.RootElement, "entries", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                log.Error("Input map '{0}' has no \"entries\" list; no input names are defined.", source);
                return Empty;
            }
            var result = new List<InputMapEntry>();
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                InputMapEntry? entry;
                string problem;
                try
                {
                    entry = ParseEntry(item, out problem);
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate cannot become a .NET string.
                    entry = null;
                    problem = "it holds text that is not valid";
                }
                if (entry is null) log.Error("Input map '{0}', entry {1}: {2}; the entry is skipped.", source, index, problem);
                else result.Add(entry);
                index++;
            }
            return new InputMap(result);
        }
    }

    private static InputMapEntry? ParseEntry(JsonElement item, out string problem)
    {
        problem = string.Empty;
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not an object";
            return null;
        }
        string? name = null;
        if (item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString();
        if (string.IsNullOrWhiteSpace(name))
        {
            problem = "it has no name";
            return null;
        }
        var kindText = item.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
        InputAxisKind kind;
        switch (kindText)
        {
            case "keys": kind = InputAxisKind.Keys; break;
            case "mouseX": kind = InputAxisKind.MouseX; break;
            case "mouseY": kind = InputAxisKind.MouseY; break;
            case "wheel": kind = InputAxisKind.Wheel; break;
            default:
                problem = string.Create(CultureInfo.InvariantCulture, $"'{name}' has the unknown kind '{(k.ValueKind == JsonValueKind.Undefined ? "(none)" : k.ToString())}'");
                return null;
        }
        float defaultRate = kind == InputAxisKind.Keys ? 1000f : 1f;
        if (!Key(item, "positive", name, out var positive, ref problem)
            || !Key(item, "negative", name, out var negative, ref problem)
            || !Key(item, "altPositive", name, out var altPositive, ref problem)
            || !Key(item, "altNegative", name, out var altNegative, ref problem)
            || !Number(item, "gravity", name, defaultRate, out var gravity, ref problem)
            || !Number(item, "sensitivity", name, defaultRate, out var sensitivity, ref problem)
            || !Number(item, "dead", name, 0f, out var dead, ref problem)
            || !Flag(item, "snap", name, out var snap, ref problem)
            || !Flag(item, "invert", name, out var invert, ref problem))
            return null;
        return new InputMapEntry
        {
            Name = name,
            Kind = kind,
            Positive = positive,
            Negative = negative,
            AltPositive = altPositive,
            AltNegative = altNegative,
            Gravity = gravity,
            Sensitivity = sensitivity,
            Dead = dead,
            Snap = snap,
            Invert = invert,
        };
    }

    private static bool Key(JsonElement item, string field, string name, out KeyCode key, ref string problem)
    {
        key = KeyCode.None;
        if (!item.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return true;
        var text = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (text is { Length: 0 }) return true;
        if (KeyNames.TryParse(text, out key)) return true;
        problem = string.Create(CultureInfo.InvariantCulture, $"'{name}' has the unknown key name '{(text ?? v.ToString())}' in \"{field}\"");
        return false;
    }

    private static bool Number(JsonElement item, string field, string name, float fallback, out float value, ref string problem)
    {
        value = fallback;
        if (!item.TryGetProperty(field, out var v)) return true;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out value) && float.IsFinite(value) && value >= 0f) return true;
        problem = string.Create(CultureInfo.InvariantCulture, $"'{name}' has the bad value '{v}' in \"{field}\" (a number of 0 or more)");
        return false;
    }

    private static bool Flag(JsonElement item, string field, string name, out bool value, ref string problem)
    {
        value = false;
        if (!item.TryGetProperty(field, out var v)) return true;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = v.GetBoolean();
            return true;
        }
        problem = string.Create(CultureInfo.InvariantCulture, $"'{name}' has the bad value '{v}' in \"{field}\" (true or false)");
        return false;
    }
}
