using System.Globalization;
using Engine;

namespace App;

/// <summary>Marks an int field as a text id.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LocalizeIDAttribute : Attribute
{
}

/// <summary>Shared steps of the two label components.</summary>
internal static class LabelText
{
    /// <summary>The text of an id, or the label's own text for id 0; "{0}" replaced by <paramref name="value"/> when given.</summary>
    public static string Resolve(int id, Label label, string? value)
    {
        string text = id != 0 ? LocalizationManager.Instance.GetText(id) ?? string.Empty : label.Text ?? string.Empty;
        // A plain token replacement: any other brace in a table text is shown as written.
        if (!string.IsNullOrEmpty(value)) text = text.Replace("{0}", value, StringComparison.Ordinal);
        return text.Replace("\\n", "\n\r", StringComparison.Ordinal);
    }

    public static void Show(Label label, int id, string text)
    {
        if (id == 0 && label.Text == text) return;
        label.Text = text;
    }
}

/// <summary>Puts a text of the text tables on the label of its object, with an optional value for "{0}".</summary>
public sealed class LocalizedText : Behaviour
{
    [LocalizeID]
    public int m_TextID;
    public Label? textUpdate;
    public string m_DisplayText = string.Empty;
    public string m_DisplayTextValue = string.Empty;

    protected override void Awake() => Refresh();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        textUpdate ??= GetComponent<Label>();
        if (!textUpdate.Alive()) return;
        m_DisplayText = LabelText.Resolve(m_TextID, textUpdate!, m_DisplayTextValue);
        LabelText.Show(textUpdate!, m_TextID, m_DisplayText);
    }
}

/// <summary>A label whose text id (and mission parameter) can change at run time.</summary>
public sealed class LocalizedLabel : Behaviour
{
    [LocalizeID]
    public int m_TextID;
    public string m_DisplayText = string.Empty;
    public Label? labelText;

    protected override void Awake() => GetDisplayText(m_TextID, -1);

    protected override void OnEnable() => GetDisplayText(m_TextID, -1);

    /// <summary>Shows the text of <paramref name="textID"/>, with <paramref name="missionParameter"/> in its "{0}" unless it is −1.</summary>
    public void GetDisplayText(int textID, int missionParameter)
    {
        m_TextID = textID;
        labelText ??= GetComponent<Label>();
        if (!labelText.Alive()) return;
        // Resolved afresh on every call: one missing id must not leave the label blank for good.
        string? value = missionParameter != -1 ? missionParameter.ToString(CultureInfo.InvariantCulture) : null;
        m_DisplayText = LabelText.Resolve(textID, labelText!, value);
        LabelText.Show(labelText!, textID, m_DisplayText);
    }
}
