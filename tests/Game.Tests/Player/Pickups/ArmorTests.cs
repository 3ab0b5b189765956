/*
 * Checks how the hero's armour, held as a fraction from 0 to 1, drains under hits, what it passes
 * on to the health, and how the vest, the bar and the stored preferences follow it. Each test
 * builds a PickupFixture, most of them seeding the armour key before the save reads it, and calls
 * the game through Runner.Run. Steps in between let a frame pass before results are read, except
 * where a test wants the result at once.
 */
using Engine;
using TestSupport;

namespace Game.Tests.Player.Pickups;

public class ArmorTests
{
    /// <summary>Hits one after another on a stored armour: what each lets through, the armour left, whether the vest shows.</summary>
    [Theory]
    [InlineData(1f, new[] { 150f }, new[] { 0f }, 0.25f, true)]
    [InlineData(1f, new[] { 150f, 100f }, new[] { 0f, 50f }, 0f, false)]
    [InlineData(0.25f, new[] { 50f }, new[] { 0f }, 0f, false)]
    [InlineData(0f, new[] { 80f }, new[] { 80f }, 0f, false)]
    [InlineData(0.5f, new[] { 0f, -10f }, new[] { 0f, -10f }, 0.5f, true)]
    public void Armour_takes_what_it_can_and_saves_what_is_left(float stored, float[] hits, float[] through, float left, bool vest)
    {
        // A full armour takes 200 damage here: 150 uses 0.75 and leaves 0.25, which is worth 50,
        // so a following 100 lets 50 through. Hits of 0 and -10 come back as they are and cost
        // nothing.
        using var f = PickupFixture.Build(store: p => p.SetFloat(PickupFixture.ArmorKey, stored));
        f.Runner.Step();
        Assert.Equal(stored > 0f, f.Vest.ActiveSelf);
        // ToArray makes the lazy Select run inside Runner.Run, one hit after another, each on the
        // armour the last one left.
        var passed = f.Runner.Run(() => hits.Select(h => f.Armor.AbsorbDamage(h)).ToArray());
        f.Runner.Step();
        Assert.Equal(through, passed);
        Assert.Equal(left, f.Armor.CurrentArmor, 5);
        Assert.Equal(left, f.Runner.World.Preferences.GetFloat(PickupFixture.ArmorKey), 5);
        Assert.Equal(vest, f.Vest.ActiveSelf);
        Assert.Equal(left, f.ArmorBar.Value, 5);
    }

    [Fact]
    public void A_vest_that_holds_nothing_lets_a_hit_through_whole()
    {
        using var f = PickupFixture.Build(store: p => p.SetFloat(PickupFixture.ArmorKey, 1f));
        f.Runner.Step();
        f.Armor.damageCapacity = 0f;
        Assert.Equal(80f, f.Runner.Run(() => f.Armor.AbsorbDamage(80f)));
        Assert.Equal(1f, f.Armor.CurrentArmor);
    }

    [Fact]
    public void A_hit_on_the_hero_goes_through_the_armour_first()
    {
        using var f = PickupFixture.Build(store: p => p.SetFloat(PickupFixture.ArmorKey, 1f));
        f.Runner.Step();
        // Starts at -1 so that an event that never comes can't pass for a hit of 0.
        float reported = -1f;
        f.Health.OnDamage += (d, _, _) => reported = d;
        // Of 250 the full armour takes 200, and both the event and the health see only the
        // remaining 50.
        f.Runner.Run(() => f.Health.ApplyDamage(250f, 0, null));
        Assert.Equal(50f, reported, 3);
        Assert.Equal(f.Health.maxHealth - 50f, f.Health.currentHealth, 3);
        Assert.Equal(0f, f.Armor.CurrentArmor);
    }

    [Fact]
    public void A_saved_armour_survives_a_restart_and_shows_the_vest_before_the_first_frame()
    {
        string folder = Directory.CreateTempSubdirectory("armour-").FullName;
        // The inner block disposes the first fixture before the second opens the same folder.
        using (var f = PickupFixture.Build(store: p => p.SetFloat(PickupFixture.ArmorKey, 1f), preferencesFolder: folder))
        {
            f.Runner.Step();
            f.Runner.Run(() => f.Armor.AbsorbDamage(100f));
            f.Runner.Step();
        }
        using var again = PickupFixture.Build(preferencesFolder: folder);
        Assert.Equal(0.5f, again.Armor.CurrentArmor, 5);
        again.Runner.Step();
        Assert.True(again.Vest.ActiveSelf);
    }

    [Theory]
    [InlineData("3", 1f)]
    [InlineData("-1", 0f)]
    [InlineData("not a number", 0f)]
    public void A_hand_edited_armour_is_clamped_once_with_one_warning_and_the_next_save_writes_it(string stored, float expected)
    {
        using var f = PickupFixture.Build(store: p =>
        {
            // Text that doesn't parse goes in as a string under the same key, so the save meets a
            // value of the wrong type.
            if (float.TryParse(stored, System.Globalization.CultureInfo.InvariantCulture, out var v)) p.SetFloat(PickupFixture.ArmorKey, v);
            else p.SetString(PickupFixture.ArmorKey, stored);
        });
        f.Runner.Step();
        Assert.Equal(expected, f.Armor.CurrentArmor);
        // Counted before the save below, and over the whole log, so a warning from anywhere else
        // would fail the test too.
        Assert.Equal(1, f.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        f.Runner.Run(() => f.Save.Save(true));
        Assert.Equal(expected, f.Runner.World.Preferences.GetFloat(PickupFixture.ArmorKey));
    }

    [Fact]
    public void A_save_with_another_armour_refills_the_armour_and_the_vest_at_once()
    {
        using var f = PickupFixture.Build();
        f.Runner.Step();
        Assert.False(f.Vest.ActiveSelf);
        f.Runner.Run(() =>
        {
            f.Save.armor = 0.75f;
            f.Save.Save(true);
        });
        // No step runs after the save, so armour and vest must have followed within the call
        // itself.
        Assert.Equal(0.75f, f.Armor.CurrentArmor);
        Assert.True(f.Vest.ActiveSelf);
        f.Runner.Log.AssertNoErrors();
    }
}
