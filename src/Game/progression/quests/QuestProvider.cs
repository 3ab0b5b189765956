/*
 * Keeps one giver's offer and puts it on screen. The manager must call Initialize first, handing
 * over itself and the callback that lists open quests. An interaction fills the pool, tops up the
 * offer and opens the panel, whose choice returns through StartQuest. The manager's QuestChanged
 * event later swaps finished quests for the next ones in the pool.
 */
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
    public Action<QuestProvider, List<Quest>>? getQuestList;
    private readonly QuestOffer<Quest> offers = new();

    /// <summary>The quests currently offered.</summary>
    public List<Quest> offer => offers.Offer;

    /// <summary>The quests the offer is filled from.</summary>
    public List<Quest> availableQuests => offers.Available;

    /// <summary>The buffer the manager fills.</summary>
    public List<Quest> questList => offers.Buffer;

    /// <summary>The giver's localized name, which the notification header falls back to.</summary>
    public new string Name { get; private set; } = string.Empty;
    public IReadOnlyList<Quest> Offer => offer;
    public int MaxOfferCount => QuestOffer<Quest>.SizeFor(maxOffersCount);
    /// <summary>
    /// The manager's current quest, whichever giver offered it.
    /// </summary>
    public Quest? ActiveQuest => questManager.Alive() ? questManager!.CurrentQuest : null;
    public QuestType QuestType => questType;
    Vector3 INavigationItem.Position => Transform.Position;
    bool INavigationItem.ShowOnMap => true;

    public void Initialize(QuestManager manager, Action<QuestProvider, List<Quest>> getQuestListCallback)
    {
        // Both fields are set before the base Initialize, because OnInitialized subscribes to
        // questManager.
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
        // The offer is settled before the panel reads it through UpdateData.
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
        var fill = getQuestList;
        // The giver passes itself along because the manager picks quests by its QuestType. Without
        // a callback the pool is left as it is.
        offers.LoadAvailable(fill is null ? null : results => fill(this, results));
    }

    /// <summary>
    /// Keeps what is already offered: with a limit of 3, one quest offered and four in the pool
    /// including it, two are added.
    /// </summary>
    public void GenerateOffer() => offers.Generate(maxOffersCount);

    public void StartQuest(Quest? quest)
    {
        // Only a quest in the current offer can be started, so a stale choice does nothing.
        if (quest is null || !offer.Contains(quest) || !questManager.Alive() || quest.Settings is null) return;
        questManager!.StartQuest(quest.Settings.id);
    }

    /// <summary>
    /// Abandons the current quest even if another giver offered it.
    /// </summary>
    public void AbandonQuest() => questManager?.AbandonCurrentQuest();

    public void OnOfferSelectionClose() => pauser?.Resume();

    /// <summary>
    /// Runs on every state change, but Drop ignores an unfinished quest. With A, B, C offered from
    /// a pool of A to D, finishing A leaves B, C, D.
    /// </summary>
    public void OnQuestChanged(Quest? quest) => offers.Drop(quest, maxOffersCount);

    /// <summary>Whether <paramref name="other"/> belongs to the hero.</summary>
    public bool CheckIsPlayer(Collider other)
    {
        var who = WhoIs.Resolve(other, WhoIs.Masks.AllHumans, null);
        return who.sceneObject.Alive() && who.sceneObject!.CompareTag(Tags.Player);
    }
}
