/*
 * Checks two HUD readouts against the hero's data: the money label against the saved score, and
 * the armour bar when the hero has no Armor component. Both tests build a HeroFixture, but the
 * first changes the save in a running scene while the second alters the hero during scene
 * building. The money test also swaps the thread's culture and has to put it back.
 */
using System.Globalization;
using App.Player;
using Engine;
using TestSupport;

namespace Game.Tests.Ui;

/// <summary>The money label and the armour bar of the game panel, on the hero's scene.</summary>
public class HudLabelTests
{
    [Fact]
    public void The_money_label_follows_the_saves_while_it_is_shown_with_group_separators()
    {
        // Group separators depend on the current culture, so en-US is set to make 1234567 read as
        // 1,234,567. The old culture is restored in the finally block even when an assertion
        // fails, so later tests on this thread don't inherit it.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            using var f = HeroFixture.Create();
            var save = f.Saves.PlayerSave;
            var label = f.Hud.MoneyLabel;
            // Sets the score and saves in one go, since the label is expected to follow saves.
            void SaveScore(int score) => f.Run(() =>
            {
                save.score = score;
                save.Save(true);
            });

            SaveScore(1234567);
            Assert.Equal("$1,234,567", label.Text);

            // Hidden, it no longer listens; shown again, it catches up with the save at once.
            f.Run(() => label.GameObject.SetActive(false));
            SaveScore(42);
            Assert.Equal("$1,234,567", label.Text);
            f.Run(() => label.GameObject.SetActive(true));
            Assert.Equal("$42", label.Text);
            f.Runner.Log.AssertNoErrors();
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Without_armour_on_the_hero_the_bar_is_reported_once_and_stays_empty()
    {
        // The armour is removed while the scene is being built, so the bar never finds it. Single
        // throws unless exactly one root object carries the Player tag.
        using var f = HeroFixture.Create(b =>
        {
            var hero = b.Scene.RootObjects.Single(o => o.CompareTag("Player"));
            b.World.DestroyImmediate(hero.GetComponent<Armor>()!);
        });
        // Ten steps give a report made every frame the chance to show up as several log entries.
        f.Step(10);
        Assert.Equal(0f, f.Hud.ArmorBar.Value);
        // Counts errors of every kind, so an unrelated error fails the test too; the next check
        // pins the wording.
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Error);
        f.Runner.Log.AssertLogged(LogLevel.Error, "Component 'App.Player.Armor' not found on game object with name 'Player'.");
    }
}
