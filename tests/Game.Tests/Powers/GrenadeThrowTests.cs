/*
 * Plays the throw of a grenade or a molotov on the hero fixture, from the press of Q to what
 * flies. The press starts the throw and shows the mesh in the hand; the count in the save drops
 * only at the release, so the tests wait on that count to know when the throw was made. Several
 * tests break the throw between those two moments and check that nothing was spent. The count
 * lives in the player's save and the chosen kind in the throw controller, and both must be set
 * before the press. The last tests cover parcels and damaged counts.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Player.GrenadeThrow;
using App.Player.SkeletonEffect;
using App.Spawn.Pooling;
using App.Util;
using App.Weapons;
using Content.Powers;
using Engine;
using Game.Tests.Combat;
using Game.Tests.Player;
using TestSupport;

namespace Game.Tests.Powers;

/// <summary>The hero's throw of a grenade or a molotov: the press, the release, what is spent and what flies.</summary>
public class GrenadeThrowTests
{
    /// <summary>
    /// Puts the count into the save and the kind into the controller, then steps once so that the
    /// first key press meets a hero already stocked.
    /// </summary>
    private static HeroFixture Hero(GunType kind, int count, Action<SceneBuilder>? scene = null)
    {
        var f = HeroFixture.Create(scene);
        f.Saves.PlayerSave.guns[kind].ammo = count;
        f.HeroComponent<GrenadeThrowController>().grenadeType = kind;
        f.Step();
        return f;
    }

    /// <summary>
    /// Looks at objects active in the hierarchy and drops those without the component, so a
    /// projectile that is switched off is not counted as flying.
    /// </summary>
    private static IEnumerable<T> Live<T>(HeroFixture f) where T : Component =>
        f.World.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<T>()).OfType<T>();

    [Fact]
    public void Q_shows_the_bottle_and_the_release_spends_one_and_throws_it_along_the_camera()
    {
        using var f = Hero(GunType.Molotov, 2);
        var thrower = f.HeroComponent<GrenadeThrowController>();
        var modes = f.HeroComponent<CharacterModesHandler>();
        var save = f.Saves.PlayerSave.guns[GunType.Molotov];
        Assert.True(thrower.Runnable());
        f.Tap(KeyCode.Q);
        Assert.True(thrower.Running());
        Assert.Equal(CharacterMode.Grenade, modes.GetRunningMode());
        Assert.True(thrower.activeGrenadeMesh!.GameObject.ActiveSelf);
        Assert.Equal(GunType.Molotov, thrower.activeGrenadeMesh.grenadeType);
        // The press alone spends nothing: the count still reads 2 with the bottle in the hand.
        Assert.Equal(2, save.ammo);

        Assert.True(f.RunUntil(() => save.ammo == 1, 120), "the release never came");
        Assert.False(thrower.Running());
        var molotov = Assert.Single(Live<MolotovExplosion>(f));
        Assert.Same(f.Hero, molotov.owner);
        f.Step();
        var velocity = molotov.GetComponent<Rigidbody>()!.Velocity;
        // 13.9 within a tenth is 12.51 to 15.29, which leaves room for what one step of gravity
        // does to the speed.
        Assert.InRange(velocity.Length(), 13.9f * 0.9f, 13.9f * 1.1f);
        Assert.True(Vec3.Angle(velocity, f.Camera.Transform.Forward) < 15f, $"thrown along {velocity}, the camera looks along {f.Camera.Transform.Forward}");

        // The thrower's own body never sets it off.
        f.StepSeconds(0.5);
        // Half a second on, either the molotov is still armed or it went off more than 2 m away
        // from the hero.
        Assert.True(molotov.Enabled || Vector3.Distance(molotov.Transform.Position, f.Hero.Transform.Position) > 2f);

        // Thirty frames let the first throw play out before Q is tapped again. The second throw
        // takes the count from 1 to 0, after which a throw can no longer be started.
        f.Step(30);
        f.Tap(KeyCode.Q);
        Assert.True(f.RunUntil(() => save.ammo == 0, 120));
        f.Step(30);
        Assert.False(thrower.Runnable());
    }

    [Fact]
    public void A_kind_changed_before_the_release_spends_nothing_and_ends_the_throw()
    {
        using var f = Hero(GunType.Molotov, 2);
        var thrower = f.HeroComponent<GrenadeThrowController>();
        // Both kinds are in stock, so a spend of the old kind or the new one would show.
        f.Saves.PlayerSave.guns[GunType.Grenade].ammo = 1;
        f.Tap(KeyCode.Q);
        // The kind changes after the press, so at the release it no longer matches the bottle in
        // the hand.
        thrower.grenadeType = GunType.Grenade;
        Assert.True(f.RunUntil(() => !thrower.Running(), 120));
        Assert.Equal(2, f.Saves.PlayerSave.guns[GunType.Molotov].ammo);
        Assert.Equal(1, f.Saves.PlayerSave.guns[GunType.Grenade].ammo);
        Assert.Empty(Live<MolotovExplosion>(f));
    }

    [Fact]
    public void A_fall_mid_throw_spends_nothing()
    {
        using var f = Hero(GunType.Molotov, 2);
        var thrower = f.HeroComponent<GrenadeThrowController>();
        f.Tap(KeyCode.Q);
        f.Run(() => f.HeroComponent<RagdollHelper>().Ragdolled = true);
        f.Step(2);
        Assert.False(thrower.Running());
        // A release arriving late from the broken throw would fall within this second and lower
        // the count.
        f.Step(60);
        Assert.Equal(2, f.Saves.PlayerSave.guns[GunType.Molotov].ammo);
    }

    [Fact]
    public void A_throw_state_left_without_the_release_ends_the_throw_with_one_warning()
    {
        using var f = Hero(GunType.Molotov, 2);
        var thrower = f.HeroComponent<GrenadeThrowController>();
        var handler = f.HeroComponent<PlayerAnimatorHandler>();
        f.Tap(KeyCode.Q);
        // The throw state must really be running before it is cut short; otherwise there would be
        // nothing to leave. Idle is then forced in before the release is reached.
        Assert.True(f.RunUntil(() => handler.GrenadeThrowState.Running, 30));
        f.Run(() => handler.GrenadeIdleState.RunPrompt());
        f.Step(2);
        Assert.False(thrower.Running());
        Assert.Equal(2, f.Saves.PlayerSave.guns[GunType.Molotov].ammo);
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("without the release", StringComparison.Ordinal));
    }

    [Fact]
    public void A_kind_without_a_template_spends_nothing_with_one_warning()
    {
        using var f = Hero(GunType.Molotov, 2);
        var thrower = f.HeroComponent<GrenadeThrowController>();
        // With no templates at all, the lookup for the molotov fails. The throw still has to end,
        // and the count stays at 2 because nothing could be thrown.
        thrower.grenadeTemplates = new Dictionary<GunType, Template>();
        f.Tap(KeyCode.Q);
        Assert.True(f.RunUntil(() => !thrower.Running(), 120));
        Assert.Equal(2, f.Saves.PlayerSave.guns[GunType.Molotov].ammo);
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no template", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hand_grenade_goes_off_three_seconds_after_the_release_sparing_the_hero_and_crediting_him()
    {
        GameObject target = null!;
        using var f = Hero(GunType.Grenade, 1, b => target = CombatScene.Human(b, new Vector3(0f, 0f, 12f), "Target", 1000f));
        var health = f.HeroComponent<Health>();
        float heroHealth = health.GetCurrentHealthNumeric();
        f.Tap(KeyCode.Q);
        Assert.True(f.RunUntil(() => f.Saves.PlayerSave.guns[GunType.Grenade].ammo == 0, 120));
        // Other objects may carry a Damage too, so the grenade is picked out by name as well.
        var grenade = Assert.Single(Live<Damage>(f), d => d.GameObject.Name == PowersWeaponNames.HandGrenade);
        Assert.Same(f.Hero, grenade.Owner);
        // 2.9 seconds is just short of the fuse and 0.2 more makes 3.1, just past it; the pair
        // brackets the three seconds.
        f.StepSeconds(2.9);
        Assert.True(grenade.Alive());
        f.StepSeconds(0.2);
        Assert.False(grenade.Alive());
        Assert.Equal(heroHealth, health.GetCurrentHealthNumeric());
    }

    [Fact]
    public void A_molotov_parcel_with_no_kind_chosen_chooses_it_and_names_it()
    {
        using var f = HeroFixture.Create();
        var inventory = f.HeroComponent<WeaponInventory>();
        var thrower = f.HeroComponent<GrenadeThrowController>();
        // No kind is chosen at the start, which is the condition for the first parcel to choose
        // one.
        Assert.Equal(GunType.Unknown, thrower.grenadeType);
        f.Run(() => inventory.AddLoad(new GunLoad(GunType.Molotov, 3, 0)));
        Assert.Equal(3, f.Saves.PlayerSave.guns[GunType.Molotov].ammo);
        Assert.Equal(GunType.Molotov, thrower.grenadeType);
        // The second parcel finds the molotov already chosen and just adds to the count, 3 + 3 =
        // 6.
        f.Run(() => inventory.AddLoad(new GunLoad(GunType.Molotov, 3, 0)));
        Assert.Equal(6, f.Saves.PlayerSave.guns[GunType.Molotov].ammo);
        var texts = f.Hud.FloatingTexts;
        // Each parcel announces its own 3, not the new total, so the same text appears twice.
        Assert.Equal(2, Enumerable.Range(0, texts.Count).Select(texts.TextAt).Count(t => t == "+3 发子弹- 燃料瓶"));
    }

    [Fact]
    public void A_molotov_thrown_at_a_person_sets_him_alight()
    {
        GameObject target = null!;
        using var f = Hero(GunType.Molotov, 1, b =>
        {
            target = CombatScene.Human(b, new Vector3(0f, 0f, 6f), "Target", 1000f);
            var mesh = b.CreateObject("Body", target.Transform);
            target.AddComponent<HumanFireManager>(m => m.mesh = mesh);
        });
        f.Tap(KeyCode.Q);
        // 300 frames have to cover the wind-up, the flight over 6 m and the time to catch fire.
        Assert.True(f.RunUntil(() => target.GetComponent<HumanFireManager>()!.IsBurning(), 300), "the molotov never set the target alight");
    }
}

/// <summary>Damaged counts of the thrown kinds in the save.</summary>
public class ThrownKindRecordTests
{
    [Fact]
    public void A_stored_count_below_zero_is_clamped_with_one_warning_and_saved()
    {
        using var f = HeroFixture.Create();
        var record = f.Saves.PlayerSave.guns[GunType.Molotov];
        record.ammo = -4;
        var inventory = f.HeroComponent<WeaponInventory>();
        // A fresh inventory reads the records at its start.
        var second = f.Run(() => f.Hero.AddComponent<WeaponInventory>());
        // The step lets the new inventory start and read the record; until then the count is still
        // -4.
        f.Step();
        Assert.Equal(0, record.ammo);
        // The warning names the stored pair and the pair put in its place, and is logged once.
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("holds -4/0; using 0/0", StringComparison.Ordinal));
        Assert.NotNull(inventory);
        Assert.NotNull(second);
    }
}
