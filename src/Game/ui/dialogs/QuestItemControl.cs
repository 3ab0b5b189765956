/*
 * Ties a button, its label and its image to one quest and raises Selected with itself when clicked
 * or selected from code. Initialize must run before a quest is assigned, because it finds the
 * label that the Quest setter writes to.
 */
using App.Quests;
using Engine;

namespace App.GUI;

/// <summary>One entry of the quest offer: a button with the quest's name.</summary>
public sealed class QuestItemControl : Behaviour
{
    public Button? button;
    public Image? image;
    public Label? text;
    public Color colorBackup = Color.White;
    private Quest? quest;
    private bool initialized;

    public event Action<QuestItemControl>? Selected;

    public Quest? Quest
    {
        get => quest;
        set
        {
            quest = value;
            // A null quest leaves the old name in the label; the offer hides such entries.
            if (value?.Settings is { } settings && text.Alive()) text!.Text = LocalizationManager.Instance.GetText(settings.NameID) ?? string.Empty;
        }
    }

    public string Text => text.Alive() ? text!.Text : string.Empty;

    public void Initialize()
    {
        // A second run would bind the click twice and could store a highlight as the colour to
        // restore.
        if (initialized) return;
        initialized = true;
        button = GameObject.GetComponentInChildren<Button>(true);
        text = GameObject.GetComponentInChildren<Label>(true);
        image = button?.GameObject.GetComponent<Image>();
        if (image is not null) colorBackup = image.Color;
        button?.OnClick.Add(RaiseSelected);
    }

    /// <summary>Shows the entry selected and tells the offer, as a click does.</summary>
    public void Select()
    {
        button?.Select();
        RaiseSelected();
    }

    public void SetColor(Color color)
    {
        if (image.Alive()) image!.Color = color;
    }

    private void RaiseSelected() => Selected?.Invoke(this);

    protected override void OnDestroy() => button?.OnClick.Remove(RaiseSelected);
}
