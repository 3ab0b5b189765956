/*
 * Checks the floating texts for money and pickups and the names on the gun bar, using a
 * HeroFixture. Money texts follow the saves: each save shows the change in score since the one
 * before, so their order matters.
 */
using App.GUI.Player;

namespace Game.Tests.Combat;

public class HudTests
{
    [Fact]
    public void Money_gained_shows_with_invariant_grouping_and_a_loss_shows_with_a_minus()
    {
        using var f = HeroFixture.Create();
        var save = f.Saves.PlayerSave;
        save.score = 1000;
        f.Run(() => save.Save(true));
        save.score = 2500;
        f.Run(() => save.Save(true));
        save.score = 2400;
        f.Run(() => save.Save(true));
        var texts = f.Hud.FloatingTexts;
        var shown = Enumerable.Range(0, texts.Count).Select(texts.TextAt).ToList();
        // From a score of zero the steps are 1000 - 0, 2500 - 1000 and 2400 - 2500, which gives
        // the three texts in the order of the saves.
        Assert.Equal(new[] { "+$1,000", "+$1,500", "-$100" }, shown);
    }

    [Fact]
    public void A_heal_box_and_an_armour_vest_taken_show_their_texts()
    {
        using var f = HeroFixture.Create(b =>
        {
            CombatScene.Place(b, Content.Player.PickupTemplates.HealBox, System.Numerics.Vector3.Zero);
            CombatScene.Place(b, Content.Player.PickupTemplates.Armor, new System.Numerics.Vector3(0.2f, 0f, 0f));
        });
        // Both pickups lie within 0.2 m of the origin, and three frames are enough for them to be
        // taken.
        f.Step(3);
        var texts = f.Hud.FloatingTexts;
        var shown = Enumerable.Range(0, texts.Count).Select(texts.TextAt).ToList();
        Assert.Contains("+150 生命值", shown);
        Assert.Contains("+ 护甲值", shown);
    }

    /// <summary>
    /// The lookup is case-sensitive: "Shotgun" is translated, while "shotgun" and the unlisted
    /// "Laser" come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("shotgun", "shotgun")]
    [InlineData("Shotgun", "霰弹枪")]
    [InlineData("QK47", "QK47突击步枪")]
    [InlineData("Laser", "Laser")]
    public void The_gun_label_keeps_its_own_name_table(string name, string shown)
    {
        using var f = HeroFixture.Create();
        Assert.Equal(shown, f.Run(() => PlayerGunBar.WeaponName(name)));
    }
}
