using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using App.Interaction;
using App.Settings;
using App.Util;
using Engine;

namespace App.Quests;

/// <summary>A quest giver in the city: talking to it pauses the game under an offer of up to three quests of its type.</summary>
public sealed class QuestProvider : InteractiveObject, INavigationItem
{
    public int nameID;
    public int maxOffersCount = 3;
    public QuestType questType;
    public QuestManager? questManager;
    public Pauser? pauser;
    public List<Quest> offer = new(8);
    public List<Quest> availableQuests = new(16);
    public List<Quest> questList = new(16);
    public Action<QuestProvider, List<Quest>>? getQuestList;

    /// <summary>The giver's localized name, which the notification header falls back to.</summary>
    public new string Name { get; private set; } = string.Empty;
    public IReadOnlyList<Quest> Offer => offer;
    public int MaxOfferCount => Math.Max(1, maxOffersCount);
    public Quest? ActiveQuest => questManager.Alive() ? questManager!.CurrentQuest : null;
    public QuestType QuestType => questType;
    Vector3 INavigationItem.Position => Transform.Position;
    bool INavigationItem.ShowOnMap => true;

    public void Initialize(QuestManager manager, Action<QuestProvider, List<Quest>> getQuestListCallback)
    {
        questManager = manager;
        getQuestList = getQuestListCallback;
        Initialize();
    }

    protected override void OnInitialized()
    {
        pauser = ServiceLocator.Get<Pauser>();
        Name = nameID == 0 ? string.Empty : LocalizationManager.Instance.GetText(nameID) ?? string.Empty;
        if (questManager.Alive()) questManager!.QuestChanged += OnQuestChanged;
    }

    protected override void OnInteract() => ShowOffer();

    public void ShowOffer()
    {
        LoadAvailableQuests();
        GenerateOffer();
        if (!pauser.Alive()) return;
        if (pauser!.PauseWithDialog(PanelType.QuestOffer) is QuestOfferPanel panel) panel.UpdateData(this);
        else
        {
            Log.Error(this, "Panel {0} is missing; the dialog is skipped.", PanelType.QuestOffer);
            pauser.Resume();
        }
    }

    public void LoadAvailableQuests()
    {
        if (availableQuests.Count > 0 || getQuestList is null) return;
        getQuestList(this, questList);
        foreach (var quest in questList)
        {
            if (!quest.GetIsFinished()) availableQuests.Add(quest);
        }
    }

    public void GenerateOffer()
    {
        foreach (var quest in availableQuests)
        {
            if (offer.Count >= MaxOfferCount) break;
            if (!offer.Contains(quest)) offer.Add(quest);
        }
    }

    public void StartQuest(Quest? quest)
    {
        if (quest is null || !offer.Contains(quest) || !questManager.Alive() || quest.Settings is null) return;
        questManager!.StartQuest(quest.Settings.id);
    }

    public void AbandonQuest() => questManager?.AbandonCurrentQuest();

    public void OnOfferSelectionClose() => pauser?.Resume();

    public void OnQuestChanged(Quest? quest)
    {
        if (quest is null || !quest.GetIsFinished()) return;
        offer.Remove(quest);
        availableQuests.Remove(quest);
        GenerateOffer();
    }

    /// <summary>Whether <paramref name="other"/> belongs to the hero.</summary>
    public bool CheckIsPlayer(Collider other)
    {
        var who = WhoIs.Resolve(other, WhoIs.Masks.AllHumans, null);
        return who.sceneObject.Alive() && who.sceneObject!.CompareTag(Tags.Player);
    }
}
