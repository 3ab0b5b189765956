using App.Settings;

namespace App.Quests;

/// <summary>What the offer rules read of a quest, so that they can be driven without a scene.</summary>
public interface IOfferableQuest
{
    string QuestID { get; }

    /// <summary>The type of the quest's settings; none while no settings are attached.</summary>
    QuestType? Type { get; }

    /// <summary>The quest's own finished flag (a Repeatable quest finished in this scene answers true too).</summary>
    bool GetIsFinished();

    /// <summary>Clears the quest's own finished flag.</summary>
    void MakeQuestAvailable();
}

/// <summary>
/// One giver's offer: the pool it draws on and the quests it shows. The pool is refilled only once it has run dry, and
/// the offer takes the pool's quests in order, so every giver of a type shows the story's first open quests.
/// </summary>
public sealed class QuestOffer<T> where T : class, IOfferableQuest
{
    public List<T> Offer { get; } = new(8);
    public List<T> Available { get; } = new(16);

    /// <summary>The buffer the manager fills with what the giver may offer.</summary>
    public List<T> Buffer { get; } = new(16);

    /// <summary>The offer's size for a giver's setting: a giver set to 0 or less still offers one quest.</summary>
    public static int SizeFor(int maxOffersCount) => Math.Max(1, maxOffersCount);

    /// <summary>Refills the pool through <paramref name="fill"/> when it is empty; finished quests stay out of it.</summary>
    public void LoadAvailable(Action<List<T>>? fill)
    {
        if (Available.Count > 0 || fill is null) return;
        fill(Buffer);
        foreach (var quest in Buffer)
        {
            if (!quest.GetIsFinished()) Available.Add(quest);
        }
    }

    /// <summary>Tops the offer up from the pool, in the pool's order.</summary>
    public void Generate(int maxOffersCount)
    {
        int size = SizeFor(maxOffersCount);
        foreach (var quest in Available)
        {
            if (Offer.Count >= size) break;
            if (!Offer.Contains(quest)) Offer.Add(quest);
        }
    }

    /// <summary>A finished quest leaves the offer and the pool, and the next one takes its place; false otherwise.</summary>
    public bool Drop(T? quest, int maxOffersCount)
    {
        if (quest is null || !quest.GetIsFinished()) return false;
        Offer.Remove(quest);
        Available.Remove(quest);
        Generate(maxOffersCount);
        return true;
    }
}

/// <summary>
/// The loaded quests as the givers see them: the open ones of a type, in settings order, and the recycling that
/// brings a type's finished quests back once it has nothing left to offer.
/// </summary>
public sealed class QuestPool<T> where T : class, IOfferableQuest
{
    /// <summary>The loaded quests in settings order.</summary>
    public List<T> Loaded { get; } = new(64);

    /// <summary>Adds to <paramref name="results"/> every loaded quest of <paramref name="type"/> whose id is not in <paramref name="finished"/>.</summary>
    public void LoadQuests(QuestType type, IReadOnlySet<string>? finished, List<T> results)
    {
        foreach (var quest in Loaded)
        {
            if (quest.Type == type && finished?.Contains(quest.QuestID) != true) results.Add(quest);
        }
    }

    /// <summary>
    /// Fills <paramref name="results"/> with what a giver of <paramref name="type"/> may offer. When nothing is open,
    /// every quest of the type is made available again (its flag and its id in <paramref name="finished"/>, in
    /// memory only) and the list is taken again. Repeatable quests never enter the set, so a Repeatable type with a
    /// loaded quest never recycles; the givers' check of each quest's own flag keeps its finished ones out.
    /// </summary>
    public void GetQuestList(QuestType type, HashSet<string>? finished, List<T> results)
    {
        results.Clear();
        LoadQuests(type, finished, results);
        if (results.Count > 0) return;
        foreach (var quest in Loaded)
        {
            if (quest.Type == type) MakeAvailable(quest, finished);
        }
        LoadQuests(type, finished, results);
    }

    public static void MakeAvailable(T quest, HashSet<string>? finished)
    {
        quest.MakeQuestAvailable();
        finished?.Remove(quest.QuestID);
    }
}
