/*
 * Checks how the hero changes guns and grenade kinds and how pickups add to his ammunition. The
 * first class drives WeaponInventory directly on a real hero, the second tests the plain rules in
 * GunSwitchRules without a world, and the third lets world frames run, so that inventory, gun
 * module, grenade module and save records act together. Owned guns are marked by the buyed flag in
 * the save records, and the gun in hand is the gunType of ShotController. Both are shared state
 * that the tests set and read.
 */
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
        // Only the flag is set and ammunition is left alone, because switching between guns goes
        // by what is bought.
        foreach (var type in bought) f.Saves.PlayerSave.guns[type].buyed = true;
        f.Runner.Log.AssertNoErrors();
        // The runner is returned in place of the fixture, and the calling test disposes it.
        return (f.HeroComponent<WeaponInventory>(), f.HeroComponent<ShotController>(), f.Runner);
    }

    [Fact]
    public void Each_switch_moves_one_gun_along_the_bought_ones_through_unarmed()
    {
        // The guns are named in reverse on purpose: the walk below meets the pistol first, so the
        // order does not depend on the arguments.
        var (inventory, shot, runner) = Hero(GunType.Shotgun, GunType.Pistol);
        using var _ = runner;

        var forward = new List<GunType>();
        for (int i = 0; i < 4; i++)
        {
            inventory.SwitchGun();
            forward.Add(shot.gunType);
        }
        // Unarmed is one stop in the circle. With two guns bought it closes after three switches,
        // and the fourth is back at the pistol.
        Assert.Equal(new[] { GunType.Pistol, GunType.Shotgun, GunType.Unknown, GunType.Pistol }, forward);

        var back = new List<GunType>();
        for (int i = 0; i < 4; i++)
        {
            inventory.SwitchGunBack();
            back.Add(shot.gunType);
        }
        // This walk starts at the pistol, where the forward one ended, so its first stop is
        // unarmed.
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
        // The first switch has changed the gun, so it is set again to give both directions the
        // same start.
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
        // A gun that is not bought has no place among the bought ones, so going forward ends at
        // unarmed. Going back counts from the end of the list and finds the shotgun, the later of
        // the two.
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
        // The grenade kinds are marked as bought, yet the step after the minigun goes to unarmed
        // and not to them.
        Assert.Equal(GunType.Unknown, shot.gunType);
    }
}

public class GunSwitchRulesTests
{
    /// <summary>
    /// The expected walking order. It is compared as a whole sequence, so adding or moving a gun in
    /// the rules means changing this list too.
    /// </summary>
    private static readonly GunType[] Eight =
    {
        GunType.Pistol, GunType.Revolver, GunType.Cq16, GunType.Qk47, GunType.Carbine, GunType.Shotgun, GunType.Minigun, GunType.Rpg,
    };

    [Fact]
    public void With_every_gun_bought_the_walk_follows_the_gun_order_not_the_numbers()
    {
        var walk = new List<GunType>();
        var current = GunType.Unknown;
        // Nine steps: the eight guns and the return to unarmed.
        for (int i = 0; i < 9; i++)
        {
            current = GunSwitchRules.Next(current, t => Eight.Contains(t));
            walk.Add(current);
        }
        Assert.Equal(Eight.Append(GunType.Unknown), walk);
    }

    [Theory]
    [InlineData(GunType.Grenade, 0, 2, GunType.Molotov)]
    [InlineData(GunType.Grenade, 3, 2, GunType.Molotov)]
    [InlineData(GunType.Molotov, 3, 2, GunType.Grenade)]
    [InlineData(GunType.Molotov, 0, 2, GunType.Molotov)]
    [InlineData(GunType.Unknown, 0, 0, GunType.Unknown)]
    [InlineData(GunType.Unknown, 1, 1, GunType.Grenade)]
    public void The_grenade_walk_keeps_to_kinds_with_ammunition(GunType current, int grenades, int molotovs, GunType expected)
    {
        // Other kinds report 5, so a walk that left the two grenade kinds would find ammunition
        // there and return the wrong kind.
        int Ammo(GunType t) => t switch { GunType.Grenade => grenades, GunType.Molotov => molotovs, _ => 5 };
        // With Molotov in hand, no grenades and two molotovs, the walk comes round to Molotov
        // again. With both empty it ends at Unknown.
        Assert.Equal(expected, GunSwitchRules.NextGrenade(current, Ammo));
    }

    [Fact]
    public void The_shield_puts_the_gun_away_and_gives_back_the_one_held_before_even_after_a_switch()
    {
        var rules = new GunSwitchRules();
        var gun = GunType.Minigun;
        // The result is true only on the step that puts the gun away. The same call with the
        // shield still up returns false, so callers can react once.
        Assert.True(rules.MagicStep(true, true, false, false, ref gun));
        Assert.Equal(GunType.Unknown, gun);
        Assert.False(rules.MagicStep(true, true, false, false, ref gun));
        gun = GunType.Pistol;
        Assert.False(rules.MagicStep(true, false, false, false, ref gun));
        // The pistol chosen while the shield was up is overwritten: the rules remember the minigun
        // from the moment the shield went up.
        Assert.Equal(GunType.Minigun, gun);
        Assert.False(rules.magicShieldActive);
    }

    [Fact]
    public void The_magic_attack_puts_the_gun_away_for_its_duration()
    {
        var rules = new GunSwitchRules();
        var gun = GunType.Rpg;
        // The third and fourth arguments do for the attack what the first two do for the shield:
        // the module is present, and it is active.
        Assert.True(rules.MagicStep(false, false, true, true, ref gun));
        Assert.Equal(GunType.Unknown, gun);
        gun = GunType.Cq16;
        Assert.False(rules.MagicStep(false, false, true, false, ref gun));
        // As with the shield, the gun held at the start comes back, not the one set in the
        // meantime.
        Assert.Equal(GunType.Rpg, gun);
        // Without the modules nothing changes.
        Assert.False(rules.MagicStep(false, true, false, true, ref gun));
        Assert.Equal(GunType.Rpg, gun);
    }
}

public class WeaponInventoryFrameTests
{
    [Fact]
    public void A_bought_flamethrower_without_a_weapon_is_skipped_with_one_warning()
    {
        // A world without the flamethrower's template gives the hero no flamethrower.
        using var f = HeroFixture.Create(withPowers: false);
        var saves = f.Saves.PlayerSave;
        saves.guns[GunType.Flamethrower].buyed = true;
        saves.guns[GunType.Rpg].buyed = true;
        var inventory = f.HeroComponent<WeaponInventory>();
        var shot = f.HeroComponent<ShotController>();
        var walk = new List<GunType>();
        for (int i = 0; i < 3; i++)
        {
            f.Run(inventory.SwitchGun);
            walk.Add(shot.gunType);
        }
        // Three switches go more than once round, from the launcher through unarmed to the
        // launcher again. The flamethrower is bought but never chosen, and the warning about it
        // must not be repeated.
        Assert.Equal(new[] { GunType.Rpg, GunType.Unknown, GunType.Rpg }, walk);
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no weapon on the hero", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chosen_gun_runs_the_gun_module_from_the_next_frame_unless_the_laser_hand_or_a_throw_is_on()
    {
        using var f = HeroFixture.Create();
        var shot = f.HeroComponent<ShotController>();
        var modes = f.HeroComponent<CharacterModesHandler>();
        shot.gunType = GunType.Cq16;
        f.Step();
        Assert.True(shot.Running());
        Assert.Equal(CharacterMode.Gun, modes.GetRunningMode());

        // A half-blended laser hand is already enough to stop the gun module. The chosen gun stays
        // set, so the module can run again once the weight is zero.
        shot.animatorHandler!.LaserHandLayerWeight = 0.5f;
        f.Step();
        Assert.False(shot.Running());
        shot.animatorHandler.LaserHandLayerWeight = 0f;

        var grenade = f.HeroComponent<App.Player.GrenadeThrow.GrenadeThrowController>();
        grenade.active = true;
        // An active throw also stops the module, although the chosen gun has not changed.
        f.Step(2);
        Assert.False(shot.Running());
        grenade.active = false;
        f.Step();
        Assert.True(shot.Running());
        shot.gunType = GunType.Unknown;
        f.Step();
        // Unarmed is the remaining way to stop it: without a gun there is nothing to run.
        Assert.False(shot.Running());
    }

    [Fact]
    public void An_empty_grenade_kind_switches_to_the_other_kind_the_next_frame()
    {
        using var f = HeroFixture.Create();
        var saves = f.Saves.PlayerSave;
        saves.guns[GunType.Grenade].ammo = 0;
        saves.guns[GunType.Molotov].ammo = 2;
        var grenade = f.HeroComponent<App.Player.GrenadeThrow.GrenadeThrowController>();
        grenade.grenadeType = GunType.Grenade;
        f.Step();
        // The change happens in the world's own step, with no key pressed.
        Assert.Equal(GunType.Molotov, grenade.grenadeType);
        saves.guns[GunType.Molotov].ammo = 0;
        f.Step();
        // Now both kinds are empty, so there is nothing to change to and the kind becomes Unknown.
        Assert.Equal(GunType.Unknown, grenade.grenadeType);
    }

    [Fact]
    public void The_factory_makes_a_full_pickup_of_a_known_gun_and_refuses_an_unknown_kind()
    {
        using var f = HeroFixture.Create();
        var factory = f.World.FindFirst<App.Weapons.CollectableGunLoadFactory>()!;
        var pickup = f.Run(() => factory.Create(GunType.Pistol));
        Assert.Equal(new App.Weapons.GunLoad(GunType.Pistol, 12, 48), pickup!.GetComponent<App.Weapons.CollectableGunLoad>()!.gunLoad);
        // A kind without a prefab gives null and an error in the log instead of an exception, so
        // callers have to check the result.
        Assert.Null(f.Run(() => factory.Create(GunType.Beam)));
        f.Runner.Log.AssertLogged(LogLevel.Error, "Prefabs for gun type 'Beam' not found");
    }

    // The record of a gun is held by the weapon, of a grenade kind by the record alone.
    [Theory]
    [InlineData(GunType.Pistol, int.MaxValue)]
    [InlineData(GunType.Pistol, int.MaxValue - 10)]
    [InlineData(GunType.Grenade, int.MaxValue)]
    public void A_pickup_on_the_largest_count_stops_there_instead_of_wrapping(GunType type, int stored)
    {
        using var f = HeroFixture.Create();
        f.Saves.PlayerSave.guns[type].buyed = true;
        var inventory = f.HeroComponent<WeaponInventory>();
        var record = f.Saves.PlayerSave.guns[type];
        // Null for a grenade kind, which has no weapon on the hero. The rest of the test uses this
        // to decide where the count is kept.
        var weapon = f.HeroComponent<ShotController>().GetWeapon(type);
        f.Run(() =>
        {
            if (weapon is null) record.ammo = stored;
            else
            {
                record.ammoReserve = stored;
                // The weapon has its own copy of the reserve, so it must be brought level with the
                // record before the pickup is added.
                inventory.SynchronizeWeaponLauncher(record, weapon);
            }
            // With int.MaxValue - 10 stored, the 12 alone would pass the limit by 2, and 12 plus
            // the load's reserve is already too large for an int. The sum has to stop at the limit
            // at each stage.
            Assert.True(inventory.AddLoad(new App.Weapons.GunLoad(type, 12, int.MaxValue)));
        });

        Assert.Equal(int.MaxValue, weapon is null ? record.ammo : weapon.GetAmmoReserve());
        // For a gun, the weapon and the record must both end at the limit; checking one would not
        // show that the other had wrapped or fallen behind.
        Assert.Equal(int.MaxValue, weapon is null ? record.ammo : record.ammoReserve);
    }
}
