using App;
using App.GameConfig;
using App.Player;
using App.SaveSystem;
using Engine;
using TestSupport;

namespace Game.Tests.Combat;

public class WeaponInventoryTests
{
    // The real hero, with his eight guns; the kinds given are bought after the start.
    private static (WeaponInventory Inventory, ShotController Shot, HeadlessRunner Runner) Hero(params GunType[] bought)
    {
        var f = HeroFixture.Create();
        foreach (var type in bought) f.Saves.PlayerSave.guns[type].buyed = true;
        f.Runner.Log.AssertNoErrors();
        return (f.HeroComponent<WeaponInventory>(), f.HeroComponent<ShotController>(), f.Runner);
    }

    [Fact]
    public void Each_switch_moves_one_gun_along_the_bought_ones_through_unarmed()
    {
        var (inventory, shot, runner) = Hero(GunType.Shotgun, GunType.Pistol);
        using var _ = runner;

        var forward = new List<GunType>();
        for (int i = 0; i < 4; i++)
        {
            inventory.SwitchGun();
            forward.Add(shot.gunType);
        }
        Assert.Equal(new[] { GunType.Pistol, GunType.Shotgun, GunType.Unknown, GunType.Pistol }, forward);

        var back = new List<GunType>();
        for (int i = 0; i < 4; i++)
        {
            inventory.SwitchGunBack();
            back.Add(shot.gunType);
        }
        Assert.Equal(new[] { GunType.Unknown, GunType.Shotgun, GunType.Pistol, GunType.Unknown }, back);
    }

    [Theory]
    [InlineData(GunType.Unknown, GunType.Unknown, GunType.Unknown)]
    [InlineData(GunType.Rpg, GunType.Unknown, GunType.Unknown)]
    public void With_nothing_bought_the_hero_stays_unarmed(GunType current, GunType afterNext, GunType afterPrevious)
    {
        var (inventory, shot, runner) = Hero();
        using var _ = runner;
        shot.gunType = current;
        inventory.SwitchGun();
        Assert.Equal(afterNext, shot.gunType);
        shot.gunType = current;
        inventory.SwitchGunBack();
        Assert.Equal(afterPrevious, shot.gunType);
    }

    [Fact]
    public void A_gun_in_hand_that_is_not_bought_goes_away_forward_and_to_the_last_bought_backward()
    {
        var (inventory, shot, runner) = Hero(GunType.Pistol, GunType.Shotgun);
        using var _ = runner;
        shot.gunType = GunType.Rpg;
        inventory.SwitchGun();
        Assert.Equal(GunType.Unknown, shot.gunType);
        shot.gunType = GunType.Rpg;
        inventory.SwitchGunBack();
        Assert.Equal(GunType.Shotgun, shot.gunType);
    }

    [Fact]
    public void Grenade_kinds_are_never_switched_to()
    {
        var (inventory, shot, runner) = Hero(GunType.Minigun, GunType.Grenade, GunType.Molotov);
        using var _ = runner;
        inventory.SwitchGun();
        Assert.Equal(GunType.Minigun, shot.gunType);
        inventory.SwitchGun();
        Assert.Equal(GunType.Unknown, shot.gunType);
    }
}
