/*
 * Runs purchases, upgrades and selections of gun shop goods through a real shop scene and checks
 * the score, the save, the hero's equipped weapon, the sound and the notice. One theory handles
 * the rows by name in a switch: each case sets a score, acts on a shop item inside f.Hero.Run and
 * asserts its own result. Control then falls to a shared tail that loads a second save entity and
 * compares it with the live one. A separate fact covers a gun whose weapon template is missing.
 */
using App;
using App.Player;
using App.Player.GrenadeThrow;
using App.GameConfig;
using App.SaveSystem;
using App.Shop;
using Content.Combat;
using Engine;
using TestSupport;

namespace Game.Tests.Shops;

/// <summary>What buying and upgrading the gun shop's goods writes, and what a player sees and hears.</summary>
public sealed class ShopItemTests
{
    /// <summary>
    /// Positions passed to f.GunItem, which returns the item to act on. They follow the order of
    /// the goods in the shop, so reordering the goods means changing these numbers too.
    /// </summary>
    private const int Pistol = 0, Grenade = 9, Rockets = 11, Armor = 12;

    /// <summary>
    /// Row names double as the switch labels in the theory. The switch has no default, so a name
    /// without a matching case would run just the shared save comparison and pass without testing
    /// its purchase.
    /// </summary>
    public static TheoryData<string> Purchases => new()
    {
        "gun with exactly its price", "gun one short", "gun upgrade", "grenade upgrade", "rocket upgrade",
        "armour", "armour worn", "upgrade of an unbought gun", "upgrade of a bought armour", "gun select",
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_writes_the_save_at_once_and_tells_the_player(string row)
    {
        using var f = ShopFixture.Create();
        var save = f.Save;
        var pistol = f.GunItem(Pistol);
        int bought = 0;
        // Both events feed one counter over the whole carousel, so a row can tell a completed sale
        // from a refused one, and would also notice an event raised by the wrong item.
        foreach (var item in f.GunShop.Carousel.items)
        {
            item.OnBuy += _ => bought++;
            item.OnUpgrade += _ => bought++;
        }
        var sounds = f.Hero.Run(() => ServiceLocator.Get<ShopSounds>()!);
        var pistolRecord = GunTable.All.First(g => g.Type == GunType.Pistol);

        switch (row)
        {
            case "gun with exactly its price":
                // The pistol costs 500, so this is the lower edge at which a purchase still
                // succeeds and leaves 0.
                f.SetScore(500);
                Assert.True(f.Hero.Run(() => pistol.Buy()));
                Assert.Equal(0, save.score);
                Assert.True(save.GetGunSave(GunType.Pistol)!.buyed);
                // Buying hands over a full magazine and the common reserve, both taken from the
                // gun's table record rather than from numbers repeated here.
                Assert.Equal((pistolRecord.AmmoMax, pistolRecord.CommonReserve), (save.GetGunSave(GunType.Pistol)!.ammo, save.GetGunSave(GunType.Pistol)!.ammoReserve));
                Assert.Equal(GunType.Pistol, f.Hero.HeroComponent<ShotController>().gunType);
                Assert.Same(sounds.buySound, sounds.LastPlayed);
                Assert.Equal(1, bought);
                break;
            case "gun one short":
                // One below the price: the purchase has to fail without touching the score, the
                // save or the counter, and the refusal is both heard and seen.
                f.SetScore(499);
                Assert.False(f.Hero.Run(() => pistol.Buy()));
                Assert.Equal(499, save.score);
                Assert.False(save.GetGunSave(GunType.Pistol)!.buyed);
                Assert.Same(sounds.NoMoneySound, sounds.LastPlayed);
                Assert.True(f.Hero.Hud.NoMoneyNotice.ActiveSelf);
                Assert.Equal(0, bought);
                break;
            case "gun upgrade":
                // 600 pays for both steps exactly: 500 for the gun and 100 for the upgrade, which
                // ends at 0.
                f.SetScore(600);
                f.Hero.Run(() => pistol.Buy());
                // Read after the purchase, because buying itself fills the reserve; the upgrade's
                // 10 rounds are measured on top of that.
                int reserve = save.GetGunSave(GunType.Pistol)!.ammoReserve;
                f.Hero.Step();
                Assert.True(f.Hero.Run(() => pistol.Upgrade()));
                Assert.Equal(reserve + 10, save.GetGunSave(GunType.Pistol)!.ammoReserve);
                Assert.Equal(0, save.score);
                Assert.Equal(GunType.Pistol, f.Hero.HeroComponent<ShotController>().gunType);
                // One OnBuy and one OnUpgrade.
                Assert.Equal(2, bought);
                break;
            case "grenade upgrade":
                f.SetScore(300);
                // Grenades are upgraded here without a Buy first, and the 3 extra ones go to ammo,
                // not to ammoReserve as with the pistol.
                int loaded = save.GetGunSave(GunType.Grenade)!.ammo;
                Assert.True(f.Hero.Run(() => f.GunItem(Grenade).Upgrade()));
                Assert.Equal(loaded + 3, save.GetGunSave(GunType.Grenade)!.ammo);
                Assert.Equal(0, save.score);
                Assert.Equal(GunType.Grenade, f.Hero.HeroComponent<GrenadeThrowController>().grenadeType);
                break;
            case "rocket upgrade":
                f.SetScore(500);
                int rockets = save.GetGunSave(GunType.StickyRocket)!.ammo;
                Assert.True(f.Hero.Run(() => f.GunItem(Rockets).Upgrade()));
                Assert.Equal(rockets + 5, save.GetGunSave(GunType.StickyRocket)!.ammo);
                // The rocket controller must show the new count at once; otherwise the save and
                // what the hero can fire would disagree until the next load.
                Assert.Equal(rockets + 5, f.Hero.HeroComponent<StickyRocketController>().AvailableRocketCount);
                Assert.Equal(0, save.score);
                break;
            case "armour":
                f.SetScore(1000);
                Assert.True(f.Hero.Run(() => f.GunItem(Armor).Buy()));
                Assert.Equal(1f, save.armor);
                Assert.Equal(0, save.score);
                break;
            case "armour worn":
                f.SetScore(1000);
                f.Hero.Run(() => f.GunItem(Armor).Buy());
                // The score is filled up again so that the refusal can only come from the armour
                // already being worn, not from a lack of money.
                f.SetScore(1000);
                Assert.False(f.Hero.Run(() => f.GunItem(Armor).Buy()));
                Assert.Equal(1000, save.score);
                break;
            case "upgrade of an unbought gun":
                // Far more than any price involved, so the two refusals below are about the gun
                // not being bought. UpgradeItem and Upgrade are both tried, as neither may get
                // round that check.
                f.SetScore(5000);
                Assert.False(f.Hero.Run(() => pistol.UpgradeItem()));
                Assert.False(f.Hero.Run(() => pistol.Upgrade()));
                f.Hero.Runner.Log.AssertLogged(LogLevel.Warning, "Shop item is not upgradable.");
                Assert.Equal(5000, save.score);
                Assert.Equal(0, save.GetGunSave(GunType.Pistol)!.ammoReserve);
                break;
            case "upgrade of a bought armour":
                f.SetScore(1000);
                f.Hero.Run(() => f.GunItem(Armor).Buy());
                Assert.False(f.Hero.Run(() => f.GunItem(Armor).Upgrade()));
                // The purchase has used up the score, so the returned false alone could also mean
                // too little money; the warning shows which reason applied.
                f.Hero.Runner.Log.AssertLogged(LogLevel.Warning, "Shop item is not upgradable.");
                Assert.Equal(1, bought);
                break;
            case "gun select":
                Assert.False(f.Hero.Run(() => pistol.Select()));
                // The second call returns false like the first but adds no further warning, which
                // the count of 1 below checks.
                Assert.False(f.Hero.Run(() => pistol.Select()));
                Assert.Equal(1, f.Hero.Runner.Log.Count(LogLevel.Warning, "Gun shop items cannot be selected."));
                break;
        }
        // What was written is what the next start reads.
        var stored = f.Hero.Run(() =>
        {
            // A fresh entity with the same root and key sees just what has been stored. The test
            // makes no save call of its own, so a purchase that changed only memory would fail
            // here.
            var copy = new PlayerSaveEntity(SaveKeys.PlayerRoot(GameTitle.Brackwater), "playerSave");
            copy.Load();
            return copy;
        });
        Assert.Equal(save.score, stored.score);
        Assert.Equal(save.armor, stored.armor);
        foreach (var (type, record) in save.guns)
            Assert.Equal((record.buyed, record.ammo, record.ammoReserve), (stored.guns[type].buyed, stored.guns[type].ammo, stored.guns[type].ammoReserve));
        // Rows that log a warning also reach this line, so warnings do not count as errors here.
        f.AssertNoNewErrors();
    }

    [Fact]
    public void A_gun_without_a_weapon_template_is_not_sold_and_costs_nothing()
    {
        // Without the powers' templates the flamethrower has no weapon to take its loads from.
        using var f = ShopFixture.Create(score: 20000, withPowers: false);
        var sounds = f.Hero.Run(() => ServiceLocator.Get<ShopSounds>()!);
        // Item 6 is the flamethrower. A score of 20000 is given so that the missing template, not
        // the price, decides the refusal.
        Assert.False(f.Hero.Run(() => f.GunItem(6).Buy()));
        Assert.Equal(20000, f.Save.score);
        Assert.False(f.Save.GetGunSave(GunType.Flamethrower)!.buyed);
        // The player hears the same sound as when money is short, although the score is untouched;
        // the logged error below carries the real reason.
        Assert.Same(sounds.NoMoneySound, sounds.LastPlayed);
        Assert.Single(f.NewErrors, e => e.Message == "No weapon template for Flamethrower; the gun is not sold.");
    }
}
