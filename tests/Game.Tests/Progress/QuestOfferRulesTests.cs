using App.Quests;
using App.Settings;

namespace Game.Tests.Progress;

/// <summary>The offer rules without a scene: which quests a giver shows, when its pool refills, and the recycling.</summary>
public class QuestOfferRulesTests
{
    private sealed class Q : IOfferableQuest
    {
        public Q(string id, QuestType? type, bool finished)
        {
            QuestID = id;
            Type = type;
            Finished = finished;
        }

        public string QuestID { get; }
        public QuestType? Type { get; }
        public bool Finished { get; set; }

        public bool GetIsFinished() => Finished;

        public void MakeQuestAvailable() => Finished = false;
    }

    /// <summary>
    /// The loaded quests from "id" words in settings order: a "R" suffix (as in "r1R") makes a Repeatable quest, "?"
    /// one without settings, a leading "*" sets its own finished flag; a saved id is listed in the finished set too.
    /// </summary>
    private static QuestPool<Q> Pool(string quests, string saved, out HashSet<string> finished)
    {
        var pool = new QuestPool<Q>();
        foreach (var word in quests.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            bool flagged = word.StartsWith('*');
            var id = word.TrimStart('*');
            QuestType? type = id.EndsWith('R') ? QuestType.Repeatable : id.EndsWith('?') ? null : QuestType.Unrepeatable;
            pool.Loaded.Add(new Q(id, type, flagged));
        }
        finished = new HashSet<string>(saved.Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        return pool;
    }

    private static string Ids(IEnumerable<IOfferableQuest> quests) => string.Join(" ", quests.Select(q => q.QuestID));

    public static TheoryData<string, string, string, QuestType, int, string, string> Offers => new()
    {
        // name, loaded quests, saved finished ids, giver type, maxOffersCount → offer, finished ids after
        { "the first three in settings order", "a b c d e", "", QuestType.Unrepeatable, 3, "a b c", "" },
        { "a size below 1 offers one", "a b", "", QuestType.Unrepeatable, 0, "a", "" },
        { "a size above the quests offers them all", "a b", "", QuestType.Unrepeatable, 8, "a b", "" },
        { "saved ones are skipped", "*a *b c d e", "a b", QuestType.Unrepeatable, 3, "c d e", "a b" },
        { "only the giver's type", "a r1R b r2R", "", QuestType.Repeatable, 3, "r1R r2R", "" },
        { "quests without settings are never offered", "x? a", "", QuestType.Unrepeatable, 3, "a", "" },
        { "a type with no quest offers nothing", "r1R", "", QuestType.Unrepeatable, 3, "", "" },
        {
            "all saved: the type's ids leave the set in memory and come back; others stay",
            "*a *b r1R", "a b gone", QuestType.Unrepeatable, 3, "a b", "gone"
        },
        { "a Repeatable one finished here stays out", "*r1R r2R", "", QuestType.Repeatable, 3, "r2R", "" },
        { "every Repeatable one finished here: nothing, and no recycling", "*r1R *r2R", "", QuestType.Repeatable, 3, "", "" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void A_givers_first_offer(string name, string quests, string saved, QuestType type, int max, string expected, string savedAfter)
    {
        var pool = Pool(quests, saved, out var finished);
        var offer = new QuestOffer<Q>();
        offer.LoadAvailable(results => pool.GetQuestList(type, finished, results));
        offer.Generate(max);
        Assert.True(expected == Ids(offer.Offer), $"{name}: offered {Ids(offer.Offer)}");
        Assert.True(savedAfter == string.Join(" ", finished.Order(StringComparer.Ordinal)), $"{name}: saved {string.Join(" ", finished)}");
    }

    [Fact]
    public void The_pool_refills_only_when_dry_and_a_finished_quest_gives_its_place_to_the_next()
    {
        var pool = Pool("a b c d", "", out var finished);
        var offer = new QuestOffer<Q>();
        int fills = 0;
        void Talk()
        {
            offer.LoadAvailable(results =>
            {
                fills++;
                pool.GetQuestList(QuestType.Unrepeatable, finished, results);
            });
            offer.Generate(2);
        }

        Talk();
        Talk();
        Assert.Equal(1, fills);
        Assert.Equal("a b", Ids(offer.Offer));

        // A change of a quest that is not finished moves nothing; a finished one leaves, and the next takes its place.
        Assert.False(offer.Drop(pool.Loaded[0], 2));
        Assert.False(offer.Drop(null, 2));
        pool.Loaded[0].Finished = true;
        finished.Add("a");
        Assert.True(offer.Drop(pool.Loaded[0], 2));
        Assert.Equal("b c", Ids(offer.Offer));
        Assert.Equal("b c d", Ids(offer.Available));

        // The rest finished: the pool runs dry, and the next talk recycles all four.
        foreach (var q in pool.Loaded.Skip(1))
        {
            q.Finished = true;
            finished.Add(q.QuestID);
            offer.Drop(q, 2);
        }
        Assert.Empty(offer.Offer);
        Assert.Empty(offer.Available);
        Talk();
        Assert.Equal(2, fills);
        Assert.Equal("a b", Ids(offer.Offer));
        Assert.Empty(finished);
        Assert.All(pool.Loaded, q => Assert.False(q.Finished));
    }
}
