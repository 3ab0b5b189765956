/*
 * Lists a provider's quests and lets the player accept or abandon one. UpdateData takes the
 * provider, adds entries until the offer fits and calls Refresh, which fills them and selects one.
 * That selection comes back through OnItemSelected, which sets selectedQuest, the description and
 * the buttons. Accepting starts the quest directly, or asks through the confirm dialog first when
 * another is active. Quest state stays with the provider; the panel only reads it and calls back.
 */
using App.Quests;
using Engine;

namespace App.GUI.Panels;

/// <summary>A giver's offer: the quests, the selected one's description, Accept, Abandon and Close.</summary>
public sealed class QuestOfferPanel : AbstractPanel
{
    public const int ConfirmTextID = 6004;
    public const int NoQuestsTextID = 7114;
    public static readonly Color ActiveColor = new(0f, 1f, 0f, 1f);

    public Transform? list;
    public Button? buttonAccept;
    public Button? buttonAbandon;
    public Button? buttonClose;
    public Label? textDescription;
    public QuestProvider? questProvider;
    public Quest? selectedQuest;
    public ConfirmDialog? confirmDialog;
    public readonly List<QuestItemControl> items = new(8);
    private QuestItemControl? entryTemplate;

    public override PanelType GetPanelType() => PanelType.QuestOffer;

    protected override void Awake()
    {
        base.Awake();
        confirmDialog = GameObject.GetComponentInChildren<ConfirmDialog>(true);
        confirmDialog?.Close();
        Show(buttonAccept, true);
        Show(buttonAbandon, false);
        buttonAccept?.OnClick.Add(OnAccept);
        buttonAbandon?.OnClick.Add(OnAbandon);
        buttonClose?.OnClick.Add(Close);
        entryTemplate = list?.GameObject.GetComponentInChildren<QuestItemControl>(true);
        if (entryTemplate is null) return;
        entryTemplate.Initialize();
        entryTemplate.Selected += OnItemSelected;
        entryTemplate.GameObject.SetActive(false);
        // The template is also the first entry, so an offer of one quest needs no copy.
        items.Add(entryTemplate);
    }

    protected override void OnDestroy()
    {
        buttonAccept?.OnClick.Remove(OnAccept);
        buttonAbandon?.OnClick.Remove(OnAbandon);
        buttonClose?.OnClick.Remove(Close);
    }

    public void UpdateData(QuestProvider provider)
    {
        questProvider = provider;
        // A question left open when the offer was closed belongs to that talk, not to this one.
        confirmDialog?.Close();
        // Copies are made from the template registered under the entry's object name; if there is
        // none, the list can't grow and further quests get no entry.
        var template = entryTemplate is null ? null : World.Templates.Get(entryTemplate.GameObject.Name);
        // Entries are kept for later offers: after five quests, an offer of two adds nothing and
        // Refresh hides the last three.
        while (template is not null && list is not null && items.Count < provider.Offer.Count)
        {
            var entry = World.Instantiate(template, list)?.GetComponent<QuestItemControl>();
            if (entry is null) break;
            entry.Selected += OnItemSelected;
            entry.Initialize();
            items.Add(entry);
        }
        Refresh();
    }

    public void Refresh()
    {
        selectedQuest = null;
        var offer = questProvider?.Offer ?? Array.Empty<Quest>();
        var active = questProvider?.ActiveQuest;
        QuestItemControl? toSelect = null;
        for (int i = 0; i < items.Count; i++)
        {
            var entry = items[i];
            // Hidden entries must not hold a quest from an earlier offer, or MarkActive could
            // still match it.
            entry.Quest = null;
            bool shown = i < offer.Count;
            entry.GameObject.SetActive(shown);
            if (!shown) continue;
            entry.Quest = offer[i];
            if (active is not null && ReferenceEquals(active, offer[i])) toSelect = entry;
        }
        // An offer without the active quest (it may be another giver's) selects its first quest; an empty one none.
        if (toSelect is null && offer.Count > 0 && items.Count > 0) toSelect = items[0];
        // Select raises Selected at once, so selectedQuest and both buttons are set before the
        // lines below run.
        if (toSelect is not null) toSelect.Select();
        else
        {
            if (textDescription.Alive()) textDescription!.Text = LocalizationManager.Instance.GetText(NoQuestsTextID) ?? string.Empty;
            // With nothing to select, Accept stays visible if no quest is active, but greyed out
            // by UpdateAcceptInteractable.
            Show(buttonAccept, active is null);
            Show(buttonAbandon, false);
        }
        UpdateAcceptInteractable();
        // Colours are set last because they compare the quests just assigned to the entries.
        MarkActive();
    }

    public void Close() => questProvider?.OnOfferSelectionClose();

    private void OnItemSelected(QuestItemControl entry)
    {
        selectedQuest = entry.Quest;
        var descriptionID = selectedQuest?.Settings?.DescriptionID ?? 0;
        var description = descriptionID == 0 ? null : LocalizationManager.Instance.GetText(descriptionID);
        if (description is not null && textDescription.Alive()) textDescription!.Text = description;
        // The active quest offers Abandon and any other quest Accept, so one of the two shows at a
        // time.
        bool isActive = selectedQuest is not null && ReferenceEquals(selectedQuest, questProvider?.ActiveQuest);
        Show(buttonAbandon, isActive);
        Show(buttonAccept, !isActive);
        UpdateAcceptInteractable();
    }

    private void OnAccept()
    {
        if (questProvider is null || selectedQuest is null) return;
        var active = questProvider.ActiveQuest;
        // A running quest is not touched yet: the method ends here, and OnConfirmResult does the
        // replacing if the player agrees.
        if (active is not null)
        {
            var name = LocalizationManager.Instance.GetText(active.Settings?.NameID ?? 0) ?? string.Empty;
            // A plain replace puts the active quest's name at "{0}"; other braces in the text
            // can't throw, as they could in string.Format.
            var question = (LocalizationManager.Instance.GetText(ConfirmTextID) ?? string.Empty).Replace("{0}", name, StringComparison.Ordinal);
            confirmDialog?.Show(question, OnConfirmResult);
            return;
        }
        // Refresh clears selectedQuest, so the choice is held locally in case the provider's calls
        // lead back here.
        var chosen = selectedQuest;
        questProvider.OnOfferSelectionClose();
        questProvider.StartQuest(chosen);
    }

    private void OnConfirmResult(ConfirmDialog.Result result)
    {
        // Cancel changes nothing: the active quest goes on and the offer stays open.
        if (result != ConfirmDialog.Result.Accept || questProvider is null) return;
        var chosen = selectedQuest;
        // The old quest is given up before the new one starts, with the offer closed in between.
        questProvider.AbandonQuest();
        questProvider.OnOfferSelectionClose();
        questProvider.StartQuest(chosen);
    }

    private void OnAbandon()
    {
        questProvider?.AbandonQuest();
        // The selection is kept, so the quest just abandoned can be accepted again straight away.
        Show(buttonAccept, true);
        Show(buttonAbandon, false);
        UpdateAcceptInteractable();
        MarkActive();
    }

    private void MarkActive()
    {
        var active = questProvider?.ActiveQuest;
        // Entries that aren't active go back to the colour their image had at Initialize, which
        // also clears an earlier highlight.
        foreach (var entry in items)
            entry.SetColor(active is not null && ReferenceEquals(entry.Quest, active) ? ActiveColor : entry.colorBackup);
    }

    private void UpdateAcceptInteractable()
    {
        if (buttonAccept.Alive()) buttonAccept!.Interactable = selectedQuest is not null;
    }

    private static void Show(Button? button, bool shown)
    {
        if (button.Alive()) button!.GameObject.SetActive(shown);
    }
}
