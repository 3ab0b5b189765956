/*
 * Drives the hero's collector with pickups of each tag and checks the payment, healing, armour,
 * sounds, saves and removal that follow. Pickups are built inactive at the hero's middle while the
 * scene is made, and Take switches one on and runs the frame in which the hero's trigger meets it.
 * Most tests step once before Take, so that the scene has settled, and again after it before
 * reading the outcome. A few skip the physics and call the collector directly, to test its guards,
 * its sum and its static instance.
 */
using App.Player;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests.Player.Pickups;

public class PickupTests
{
    /// <summary>What a player sees after walking over one pickup with 300 of 500 health and no armour.</summary>
    public sealed record Outcome(int Score, string Label, float Health, float SavedArmor, bool VestShown, float Bar, string Events, string Sound, bool PickupGone);

    /// <summary>
    /// The outcome when nothing is taken. Each case changes just the fields its pickup should
    /// touch, so a side effect on another field fails the comparison.
    /// </summary>
    private static readonly Outcome Untouched = new(0, "$0", 300f, 0f, false, 0f, "", "none", false);

    /// <summary>
    /// The columns are a label for the failure message, the pickup's tag, its money and the
    /// expected outcome. Null money gives the pickup a CollectableItem instead of a
    /// CollectableMoney, while 0 is still money.
    /// </summary>
    public static TheoryData<string, string, int?, Outcome> Cases => new()
    {
        { "money 250", "Money", 250, Untouched with { Score = 250, Label = "$250", Sound = "money", PickupGone = true } },
        { "money 0 still saves and sounds", "Money", 0, Untouched with { Sound = "money", PickupGone = true } },
        { "heal box", "HealBox", null, Untouched with { Health = 450f, Events = "heal:150", Sound = "heal", PickupGone = true } },
        { "armour", "Armor", null, Untouched with { SavedArmor = 1f, VestShown = true, Bar = 1f, Events = "armor", Sound = "armor", PickupGone = true } },
        { "quest item", "CollectableItem", null, Untouched with { Events = "item:Pickup", PickupGone = true } },
        { "ammunition is the inventory's", "GunLoad", null, Untouched },
        { "an untagged object", "Untagged", null, Untouched },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Walking_over_a_pickup(string name, string tag, int? money, Outcome expected)
    {
        // Assigned by the lambda while Build runs, hence the null start and the later
        // null-forgiving marks.
        GameObject? pickup = null;
        using var f = PickupFixture.Build(extra: b => pickup = PickupFixture.Pickup(b, "Pickup", tag, go =>
        {
            if (money is { } value) PickupFixture.Money(go, value);
            else PickupFixture.Item(go);
        }));
        f.Runner.Step();
        // 0.6 of 500 is 300, which leaves room for the full 150 of a heal box: 450 stays below the
        // maximum and shows the exact amount.
        f.Runner.Run(() => f.Health.ResetHealth(0.6f));
        // Saves made before the pickup is taken are left out of the count.
        int savesBefore = f.SaveCount;
        f.Take(pickup!);
        f.Runner.Step();

        var prefs = f.Runner.World.Preferences;
        // Names the first source that plays, in the order money, heal, armour, so a second sound
        // playing behind an earlier one would not show up here.
        string sound = f.MoneySound.IsPlaying ? "money" : f.HealSound.IsPlaying ? "heal" : f.ArmorSound.IsPlaying ? "armor" : "none";
        var got = new Outcome(f.Save.score, f.MoneyLabel.Text, f.Health.GetCurrentHealthNumeric(), f.Save.armor, f.Vest.ActiveSelf,
            f.ArmorBar.Value, string.Join(",", f.Events), sound, !pickup!.IsAlive);
        // Record equality compares the fields all at once, and the message prints what was really
        // got.
        Assert.True(expected == got, $"{name}: {got}");
        if (money is not null)
        {
            Assert.Equal(1, f.SaveCount - savesBefore);
            // Shows that the score was written even when the pickup is worth 0 and the number
            // itself doesn't change.
            Assert.True(prefs.HasKey(PickupFixture.ScoreKey));
            Assert.Equal(expected.Score, prefs.GetInt(PickupFixture.ScoreKey));
        }
        if (tag == "Armor") Assert.Equal(1f, prefs.GetFloat(PickupFixture.ArmorKey));
        f.Runner.Log.AssertNoErrors();
    }

    [Theory]
    [InlineData(2_147_483_600, 100, int.MaxValue, false)]
    [InlineData(int.MaxValue, 1, int.MaxValue, false)]
    [InlineData(1000, 250, 1250, false)]
    [InlineData(-50, 10, 10, true)]
    [InlineData(int.MinValue, 5, 5, true)]
    public void Money_adds_up_to_the_largest_sum_and_a_stored_debt_reads_as_nothing(int stored, int value, int score, bool warns)
    {
        // 2,147,483,600 + 100 would pass int.MaxValue, 2,147,483,647, so the sum stops there. A
        // stored -50 is read as 0 before the pickup is added, so 10 gives 10 and not -40.
        GameObject? pickup = null;
        using var f = PickupFixture.Build(
            store: p => p.SetInt(PickupFixture.ScoreKey, stored),
            extra: b => pickup = PickupFixture.Pickup(b, "Pickup", "Money", go => PickupFixture.Money(go, value)));
        f.Runner.Step();
        f.Take(pickup!);
        f.Runner.Step();

        Assert.Equal(score, f.Save.score);
        Assert.Equal(score, f.Runner.World.Preferences.GetInt(PickupFixture.ScoreKey));
        // Only messages about the stored score are compared, and the whole array is, so a repeated
        // warning fails as well as a missing one.
        string[] warnings = f.Runner.Log.OfLevel(LogLevel.Warning).Select(e => e.Message).Where(m => m.StartsWith("Stored score", StringComparison.Ordinal)).ToArray();
        Assert.Equal(warns ? new[] { $"Stored score {stored} of '{PickupFixture.ScoreKey}' is below 0; 0 is used." } : [], warnings);
    }

    /// <summary>
    /// Calls the sum without a scene. It is capped at the top but not at 0: 5 and -10 give -5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 1, int.MaxValue)]
    [InlineData(5, -10, -5)]
    public void The_sum_of_money_saturates(int score, int value, int sum) => Assert.Equal(sum, ItemsCollector.AddMoney(score, value));

    [Fact]
    public void One_money_pickup_under_both_of_the_heros_colliders_pays_and_saves_once()
    {
        GameObject? pickup = null;
        using var f = PickupFixture.Build(extra: b => pickup = PickupFixture.Pickup(b, "Pickup", "Money", go => PickupFixture.Money(go, 100)));
        f.Runner.Step();
        int collected = 0;
        pickup!.GetComponent<CollectableMoney>()!.Collected += _ => collected++;
        f.Take(pickup);
        // The extra frames give the hero's other collider time to report the same pickup, which
        // must not pay again.
        f.Runner.Step(3);
        Assert.Equal(100, f.Save.score);
        Assert.Equal(1, f.SaveCount);
        Assert.Equal(1, collected);
        Assert.False(pickup.IsAlive);
    }

    [Fact]
    public void A_pickup_whose_collider_is_already_off_or_whose_destruction_is_pending_is_ignored()
    {
        GameObject? pickup = null;
        using var f = PickupFixture.Build(extra: b => pickup = PickupFixture.Pickup(b, "Pickup", "Money", go => PickupFixture.Money(go, 100)));
        f.Runner.Step();
        var collider = pickup!.GetComponent<BoxCollider>()!;
        // Both calls happen inside one Run, with no physics step between them. The pickup is made
        // active first, so that being inactive can't be why it is ignored.
        f.Runner.Run(() =>
        {
            pickup.SetActive(true);
            collider.Enabled = false;
            f.Collector.Collect(collider);
            // Switched on again so that the pending destruction is the only reason left to refuse
            // the second call.
            collider.Enabled = true;
            f.Runner.World.Destroy(pickup);
            f.Collector.Collect(collider);
        });
        Assert.Equal(0, f.Save.score);
        Assert.Equal(0, f.SaveCount);
    }

    [Fact]
    public void A_coin_hides_and_sounds_at_once_and_its_parent_goes_a_second_later()
    {
        GameObject? parent = null;
        GameObject? coin = null;
        AudioSource? coinSound = null;
        using var f = PickupFixture.Build(extra: b =>
        {
            // The coin hangs under a holder because it is the holder whose removal is timed here.
            parent = b.Object("CoinHolder");
            coin = PickupFixture.Pickup(b, "Coin", "coin", go =>
            {
                go.AddComponent<MeshFilter>().SharedMesh = Mesh.Box(new System.Numerics.Vector3(0.3f));
                go.AddComponent<MeshRenderer>();
                // The clip is one second of silence, long enough for IsPlaying to be still true
                // after the frame of the pickup.
                coinSound = go.AddComponent<AudioSource>(s => s.Clip = PickupFixture.Clip("coin"));
            }, parent.Transform);
        });
        f.Runner.Step();
        f.Take(coin!);
        Assert.False(coin!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(coin.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(coinSound!.IsPlaying);
        Assert.True(parent!.IsAlive);
        // The two waits bracket the delay of one second: the holder must live after 0.9 s and be
        // gone after 1.05 s, each counted from the end of the frame that took the coin.
        f.Runner.StepSeconds(0.9);
        Assert.True(parent.IsAlive);
        f.Runner.StepSeconds(0.15);
        Assert.False(parent.IsAlive);
        Assert.Equal(0, f.SaveCount);
    }

    [Fact]
    public void Money_without_its_component_is_logged_pays_nothing_and_stays()
    {
        GameObject? pickup = null;
        // No component is added, so the tag promises money that the object can't name a value for.
        // The pickup stays alive and the failed lookup is logged as an error.
        using var f = PickupFixture.Build(extra: b => pickup = PickupFixture.Pickup(b, "BadMoney", "Money"));
        f.Runner.Step();
        f.Take(pickup!);
        f.Runner.Step();
        Assert.True(pickup!.IsAlive);
        Assert.Equal(0, f.Save.score);
        Assert.False(f.MoneySound.IsPlaying);
        f.Runner.Log.AssertLogged(LogLevel.Error, "Component 'App.Util.CollectableMoney' not found on game object with name 'BadMoney'.");
    }

    [Theory]
    [InlineData("HealBox")]
    [InlineData("Armor")]
    [InlineData("CollectableItem")]
    public void Without_its_item_component_a_pickup_still_takes_effect_and_goes(string tag)
    {
        GameObject? pickup = null;
        // Unlike money, these tags work without a component: the box still heals 150, from 300 to
        // 450, and the armour still fills to 1.
        using var f = PickupFixture.Build(extra: b => pickup = PickupFixture.Pickup(b, "Bare", tag));
        f.Runner.Step();
        f.Runner.Run(() => f.Health.ResetHealth(0.6f));
        f.Take(pickup!);
        f.Runner.Step();
        Assert.False(pickup!.IsAlive);
        if (tag == "HealBox") Assert.Equal(450f, f.Health.GetCurrentHealthNumeric());
        if (tag == "Armor") Assert.Equal(1f, f.Armor.CurrentArmor);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_video_reward_heals_300_and_tells_the_hud()
    {
        using var f = PickupFixture.Build();
        f.Runner.Step();
        f.Runner.Run(() =>
        {
            // 0.1 of 500 is 50, so the 300 of the reward fits whole and gives 350.
            f.Health.ResetHealth(0.1f);
            ItemsCollector.instance!.AddHealth();
        });
        Assert.Equal(350f, f.Health.GetCurrentHealthNumeric());
        Assert.Equal("heal:300", string.Join(",", f.Events));
        Assert.True(f.HealSound.IsPlaying);
    }

    [Fact]
    public void The_collector_instance_is_the_last_made_and_is_cleared_with_it()
    {
        using var f = PickupFixture.Build();
        f.Runner.Step();
        Assert.Same(f.Collector, ItemsCollector.instance);
        // The instance is static and would outlive the world, so it has to be cleared when the
        // hero is destroyed. The step lets the destruction take place before the check.
        f.Runner.Run(() => f.Runner.World.Destroy(f.Hero.Hero));
        f.Runner.Step();
        Assert.Null(ItemsCollector.instance);
    }
}
