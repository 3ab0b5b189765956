/*
 * Plays the hero's shooting from key press to stored save data. Range builds a fixture with a
 * wall, a human ahead and a pistol pickup at the hero's feet, so the first step picks the gun up;
 * tests without it write the save records or place other pickups. Ammunition lives in two places,
 * the weapon in hand and the save record, and several tests check when one is copied to the other.
 * A third copy, the world's preferences, shows what has really been stored.
 */
using System.Numerics;
using App;
using App.AI.Scanner;
using App.Player;
using App.Util;
using Engine;
using TestSupport;
using Tags = App.Tags;

namespace Game.Tests.Combat;

/// <summary>The hero with his real guns in the hero fixture: pickups, the gun key, shots at a fixture human, the label.</summary>
public class ShootingScenarioTests
{
    /// <summary>
    /// Prefix of the pistol's stored values; the field name, such as ammo, is appended to get the
    /// full key.
    /// </summary>
    private const string PistolKey = "SaveRoot>playerSave>Gun@Pistol|Param:";

    /// <summary>
    /// The fixture is handed to the caller, who must dispose it. The pickup lies at the origin, and
    /// nothing is collected until the caller steps the world.
    /// </summary>
    private static (HeroFixture F, GameObject Target) Range(Vector3? targetFeet = null)
    {
        GameObject target = null!;
        var f = HeroFixture.Create(b =>
        {
            CombatScene.Wall(b);
            target = CombatScene.Human(b, targetFeet ?? new Vector3(0f, 0f, 10f));
            CombatScene.Place(b, "GunLoad.Pistol", Vector3.Zero);
        });
        return (f, target);
    }

    /// <summary>
    /// The button is down for a single step, which gives one shot, and the 20 steps afterwards
    /// leave time before the next.
    /// </summary>
    private static void Click(HeroFixture f)
    {
        f.Press(KeyCode.Mouse0);
        f.Step();
        f.Release(KeyCode.Mouse0);
        f.Step(20);
    }

    /// <summary>
    /// Inactive objects count too, so effects that have already been switched off are still
    /// included.
    /// </summary>
    private static int Count(HeroFixture f, string name) => f.World.AllObjects().Count(o => o.Name == name);

    [Fact]
    public void The_pistol_picked_up_drawn_and_fired_four_times_kills_the_human_ahead()
    {
        var (f, target) = Range();
        using var _ = f;
        f.Step();
        var record = f.Saves.PlayerSave.guns[GunType.Pistol];
        Assert.Equal((true, 12, 48), (record.buyed, record.ammo, record.ammoReserve));
        foreach (var param in new[] { "buyed", "ammo", "ammoReserve" }) Assert.True(f.World.Preferences.HasKey(PistolKey + param), param);
        // Picking the gun up does not draw it: the label still reads empty-handed until the gun
        // key is pressed.
        Assert.Equal("空手", f.Hud.GunLabel.Text);

        f.Tap(KeyCode.Alpha1);
        // Drawing takes time; after these steps the torso layer has to be fully blended in.
        f.Step(20);
        var shot = f.HeroComponent<ShotController>();
        Assert.Equal(GunType.Pistol, shot.gunType);
        Assert.True(shot.Running());
        Assert.Equal(1f, shot.animatorHandler!.TorsoGunLayerWeight, 3);
        Assert.Equal("手枪 12/48", f.Hud.GunLabel.Text);
        // Negative infinity means no noise so far, so the positive time checked after the shots
        // must come from them.
        Assert.Equal(float.NegativeInfinity, f.Run(() => AIScanner.LastNoiseTime));

        // The view frames the hero beside the line of sight: the player turns it a little to put the crosshair on her.
        Player.Cameras.AimingPastTheHeroTests.AimAt(f, target.Transform.Position + new Vector3(0f, 1.2f, 0f));
        var health = target.GetComponent<Health>()!;
        // Health is noted after each click, so one shot that did double damage, or one that
        // missed, would show in the sequence.
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            Click(f);
            seen.Add(health.currentHealth);
            if (i == 0) Assert.Equal("手枪 11/48", f.Hud.GunLabel.Text);
        }
        Assert.Equal(new[] { 75f, 50f, 25f, 0f }, seen);
        Assert.Equal(4, Count(f, "Impact.Blood"));
        Assert.True(f.Run(() => AIScanner.LastNoiseTime) > 0f);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_second_pickup_adds_magazine_and_reserve_to_the_reserve_and_shows_the_ammunition_text()
    {
        var (f, _) = Range();
        using var __ = f;
        f.Step();
        var fx = f;
        f.Run(() => CombatScene.Spawn(fx.World, "GunLoad.Pistol", Vector3.Zero));
        f.Step(3);
        var record = f.Saves.PlayerSave.guns[GunType.Pistol];
        // The magazine is already full at 12, so the whole second load of 12 + 48 = 60 goes to the
        // reserve, giving 108. The floating text names the same 60.
        Assert.Equal((12, 48 + 60), (record.ammo, record.ammoReserve));
        var texts = f.Hud.FloatingTexts;
        Assert.Contains(Enumerable.Range(0, texts.Count).Select(texts.TextAt), t => t == "+60 发子弹- 手枪");
        Assert.Contains(Enumerable.Range(0, texts.Count).Select(texts.TextAt), t => t == "手枪");
    }

    [Fact]
    public void The_last_shots_before_the_scene_ends_reach_the_store()
    {
        var (f, _) = Range();
        using var __ = f;
        f.Step();
        f.Tap(KeyCode.Alpha1);
        f.Step(20);
        for (int i = 0; i < 5; i++) Click(f);
        var record = f.Saves.PlayerSave.guns[GunType.Pistol];
        // The shots have left the weapon but not yet reached the record, which is updated only
        // after a delay.
        Assert.Equal(12, record.ammo);
        f.StepSeconds(2.4);
        // Five shots from 12 leave 7, now copied to the record.
        Assert.Equal(7, record.ammo);
        f.Press(KeyCode.Mouse0);
        f.Step();
        f.Release(KeyCode.Mouse0);
        f.Step();
        Assert.Equal(6, f.HeroComponent<ShotController>().GetWeapon()!.GetAmmo());
        // The sixth shot has lowered the weapon to 6 while the record still holds 7. This gap is
        // what the destruction of the hero has to close.
        Assert.Equal(7, record.ammo);
        f.Run(() => f.World.Destroy(f.Hero));
        f.Step();
        Assert.Equal(6, record.ammo);
        // Both the record and the stored preference must be 6; without the write on removal the
        // last shot would be given back.
        Assert.Equal(6, f.World.Preferences.GetInt(PistolKey + "ammo"));
    }

    [Fact]
    public void A_gun_taken_away_and_picked_up_again_with_the_same_numbers_is_stored_as_bought()
    {
        var (f, _) = Range(new Vector3(0f, 0f, 12f));
        using var __ = f;
        var record = f.Saves.PlayerSave.guns[GunType.Pistol];
        f.Step();
        // As an arrest does: not bought any more, its numbers kept.
        record.buyed = false;
        f.Run(() => record.Save(true));
        Assert.Equal(0, f.World.Preferences.GetInt(PistolKey + "buyed"));
        var fx = f;
        f.Run(() => CombatScene.Spawn(fx.World, "GunLoad.Pistol", Vector3.Zero));
        // The pickup brings the same numbers that the record kept, so only the bought flag
        // differs. A save that looked for changes in the counts alone would miss it.
        f.Step(3);
        Assert.True(record.buyed);
        Assert.Equal(1, f.World.Preferences.GetInt(PistolKey + "buyed"));
    }

    [Theory]
    [InlineData(-4, 0)]
    [InlineData(999, 12)]
    public void A_damaged_stored_magazine_is_clamped_with_a_warning(int stored, int expected)
    {
        using var f = HeroFixture.Create(configure: o => o.PreferencesFolder = null);
        var record = f.Saves.PlayerSave.guns[GunType.Pistol];
        record.buyed = true;
        record.ammo = stored;
        record.ammoReserve = 10;
        // Saving hands the record's numbers to the gun, and there the magazine is brought into 0
        // to 12: -4 becomes 0 and 999 becomes 12. The reserve of 10 is valid and stays.
        f.Run(() => record.Save(true));
        var gun = f.HeroComponent<ShotController>().GetWeapon(GunType.Pistol)!;
        Assert.Equal((expected, 10), (gun.GetAmmo(), gun.GetAmmoReserve()));
        // The corrected value is also written back, so the record does not keep the bad one.
        Assert.Equal(expected, record.ammo);
        f.Runner.Log.AssertLogged(LogLevel.Warning, $"Gun record 'SaveRoot>playerSave>Gun@Pistol' holds {stored}/10; using {expected}/10.");
    }

    [Fact]
    public void A_record_saved_by_another_writer_reaches_the_gun()
    {
        using var f = HeroFixture.Create();
        var record = f.Saves.PlayerSave.guns[GunType.Carbine];
        record.buyed = true;
        record.ammo = 3;
        record.ammoReserve = 10;
        // Setting the fields alone is not the end of it; the save is the step after which the gun
        // must show 3 and 10.
        f.Run(() => record.Save(true));
        var gun = f.HeroComponent<ShotController>().GetWeapon(GunType.Carbine)!;
        Assert.Equal((3, 10), (gun.GetAmmo(), gun.GetAmmoReserve()));
    }

    [Fact]
    public void A_hidden_gun_never_fires_though_the_gun_parameter_is_still_written()
    {
        using var f = HeroFixture.Create();
        var shot = f.HeroComponent<ShotController>();
        shot.gunType = GunType.Cq16;
        var gun = shot.GetWeapon()!;
        int before = gun.GetAmmo();
        // No step passes between choosing the gun and this call, so the gun has not been drawn
        // yet. Ammunition must stay the same, while the animator still receives the gun's number.
        f.Run(() => shot.Control(true, true));
        Assert.Equal(before, gun.GetAmmo());
        Assert.Equal((int)GunType.Cq16, shot.animatorHandler!.Gun);
    }

    [Fact]
    public void Two_pickups_of_one_gun_under_the_hero_give_the_gun_and_then_ammunition_each_taken_once()
    {
        using var f = HeroFixture.Create(b =>
        {
            CombatScene.Place(b, "GunLoad.Shotgun", Vector3.Zero);
            CombatScene.Place(b, "GunLoad.Shotgun", new Vector3(0.1f, 0f, 0f));
        });
        f.Step(3);
        var record = f.Saves.PlayerSave.guns[GunType.Shotgun];
        // The first pickup gives 8 and 32, and the second adds 8 + 32 = 40 to the reserve. A
        // pickup taken twice would raise the reserve further.
        Assert.Equal((true, 8, 32 + 40), (record.buyed, record.ammo, record.ammoReserve));
        Assert.Empty(f.World.FindAllWithTag(Tags.GunLoad));
    }

    [Fact]
    public void The_heros_rocket_leaves_his_muzzle_and_explodes_at_the_aim_point_sparing_him()
    {
        using var f = HeroFixture.Create(b => CombatScene.Wall(b, 20f));
        GunModuleTests.Buy(f, GunType.Rpg);
        var shot = f.HeroComponent<ShotController>();
        shot.gunType = GunType.Rpg;
        // Time to draw the launcher before the trigger is pulled.
        f.Step(20);
        var health = f.HeroComponent<Health>();
        f.Press(KeyCode.Mouse0);
        f.Step();
        f.Release(KeyCode.Mouse0);
        Assert.True(f.RunUntil(() => f.World.AllObjects().Any(o => o.Name == Content.Combat.CombatTemplates.Explosion && o.ActiveInHierarchy), 120));
        var explosion = f.World.AllObjects().First(o => o.Name == Content.Combat.CombatTemplates.Explosion && o.ActiveInHierarchy);
        // The aim point lies on the ground about 10 m ahead, beyond the explosion's 6 m.
        Assert.True(explosion.Transform.Position.Z > 8f, $"the rocket went off at {explosion.Transform.Position}");
        // The hero's own blast would hurt him at close range, so full health shows that the rocket
        // travelled far enough before it went off.
        Assert.Equal(health.maxHealth, health.currentHealth);
    }
}
