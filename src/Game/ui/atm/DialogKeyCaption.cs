using App.Util;
using Engine;

namespace App.GUI.Panels;

/// <summary>A dialog button's caption: a text of the tables, followed in keyboard mode by the raw key the dialog reads.</summary>
public sealed class DialogKeyCaption : Behaviour
{
    [LocalizeID]
    public int textId;
    public string key = string.Empty;
    public Label? label;

    protected override void Awake() => Refresh();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        label ??= GetComponent<Label>();
        if (!label.Alive()) return;
        string text = LocalizationManager.Instance.GetText(textId) ?? string.Empty;
        label!.Text = InputUtils.ControlMode == ControlMode.Keyboard && key.Length > 0 ? text + " [" + key + "]" : text;
    }
}
