using System.Globalization;
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>
/// The display name of the key an input name is bound to in the world's input map ("J", "Home", "Page Up",
/// "Left mouse"), read at run time, so texts hold the action and never the key.
/// </summary>
public static class KeyHint
{
    /// <summary>The bound key's display name; null when the name has no key in the map.</summary>
    public static string? For(World world, string inputName)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var entry in InputSystem.Of(world).Map.Entries)
        {
            if (!string.Equals(entry.Name, inputName, StringComparison.Ordinal)) continue;
            return entry.Positive == KeyCode.None ? null : DisplayName(entry.Positive);
        }
        return null;
    }

    /// <summary>A key's name as a caption shows it: each word capitalised, the mouse buttons by their side.</summary>
    public static string DisplayName(KeyCode key) => key switch
    {
        KeyCode.Mouse0 => "Left mouse",
        KeyCode.Mouse1 => "Right mouse",
        KeyCode.Mouse2 => "Middle mouse",
        _ => TitleCase(KeyNames.NameOf(key) ?? key.ToString()),
    };

    /// <summary>The caption of a hint: the text, then in keyboard mode the key in brackets.</summary>
    public static string Caption(World world, string text, string inputName, bool keyboard)
    {
        if (!keyboard) return text;
        var key = For(world, inputName);
        return key is null ? text : text + " [" + key + "]";
    }

    private static string TitleCase(string name)
    {
        var words = name.Split(' ');
        for (int i = 0; i < words.Length; i++)
            if (words[i].Length > 0) words[i] = char.ToUpper(words[i][0], CultureInfo.InvariantCulture) + words[i][1..];
        return string.Join(' ', words);
    }
}

/// <summary>A button's caption: a text of the tables, followed in keyboard mode by its input's key.</summary>
public sealed class KeyHintCaption : Behaviour
{
    [LocalizeID]
    public int textId;
    public string inputName = string.Empty;
    public Label? label;

    protected override void Awake() => Refresh();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        label ??= GetComponent<Label>();
        if (!label.Alive()) return;
        string text = LocalizationManager.Instance.GetText(textId) ?? string.Empty;
        label!.Text = KeyHint.Caption(World, text, inputName, InputUtils.ControlMode == ControlMode.Keyboard);
    }
}
