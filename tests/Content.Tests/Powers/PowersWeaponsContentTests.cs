/*
 * Checks the weapon side of the powers: the templates, what the hero carries and the captions that
 * show a key. Each test that needs a world gets its own from Registered. Templates whose wiring is
 * inspected are made inactive, while the test for log messages and the one for the hero make them
 * active and step once, so that their start-up code takes part. The caption tests also read the
 * text tables from disk and ask the running localisation for the same ids.
 */
using App;
using App.GUI;
using App.Player;
using App.Player.GrenadeThrow;
using App.Util;
using App.Weapons;
using Content.Combat;
using Content.Player;
using Content.Powers;
using Engine;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Powers;

/// <summary>The powers' weapon templates, the hero's weapon kit, the hints of the rocket buttons and their texts.</summary>
public class PowersWeaponsContentTests
{
    /// <summary>
    /// Builds the Services object and the combat services in the start scene, after registration,
    /// so weapons and hero find them when they are instantiated. The caller disposes the runner.
    /// </summary>
    private static HeadlessRunner Registered()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(b =>
        {
            var services = b.CreateObject("Services");
            services.AddComponent<App.GameConfig.ConfigContainer>(c => c.gameConfig = new App.GameConfig.GameConfigAsset { title = App.GameConfig.GameTitle.Brackwater });
            services.AddComponent<App.SaveSystem.SaveEntities>();
            services.AddComponent<WhoIsInitializer>();
            CombatServices.Build(b);
        });
        return runner;
    }

    /// <summary>
    /// The three templates that must carry the projectile tag. The rocket's preview stays out of
    /// the list because it shares only their layer rule.
    /// </summary>
    private static readonly string[] ThrownAndStuck = { PowersWeaponNames.HandGrenade, PowersWeaponNames.Molotov, PowersWeaponNames.StickyRocket };

    [Fact]
    public void Every_weapon_template_builds_without_an_error_or_a_warning()
    {
        using var runner = Registered();
        // Marks the end of the log before the templates are built, so messages from registration
        // and scene start do not count.
        int before = runner.Log.Entries.Count;
        foreach (var (name, _) in PowersWeaponTemplates.All())
        {
            // Made active, unlike in the next tests, so that start-up messages of the weapon reach
            // the log; the step after the loop adds those of its first frame.
            var go = runner.World.Instantiate(name);
            Assert.NotNull(go);
        }
        runner.Step();
        Assert.DoesNotContain(runner.Log.Entries.Skip(before), e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Thrown_and_stuck_objects_are_projectiles_on_layer_two_and_no_pickup_is_a_weapon()
    {
        using var runner = Registered();
        // The preview joins for the layer check alone and is skipped by the tag check below.
        foreach (var name in ThrownAndStuck.Append(PowersWeaponNames.StickyRocketPreview))
        {
            var go = runner.World.Instantiate(name, active: false)!;
            Assert.All(go.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(Layers.IgnoreRaycast, t.GameObject.Layer));
            if (name != PowersWeaponNames.StickyRocketPreview) Assert.Equal(CombatTemplates.ProjectileTag, go.Tag);
        }
        // The rocket must have no collider anywhere in its tree, disabled or inactive ones
        // included.
        Assert.Empty(runner.World.Instantiate(PowersWeaponNames.StickyRocket, active: false)!.GetComponentsInChildren<Collider>(includeInactive: true));
        foreach (var (name, type, ammo, reserve) in PowersWeaponNames.Pickups)
        {
            var go = runner.World.Instantiate(name, active: false)!;
            Assert.Empty(go.GetComponentsInChildren<IWeapon>(includeInactive: true));
            // The expected load is built fresh from the row, so the two are compared by value:
            // type, ammunition and reserve must all agree.
            Assert.Equal(new GunLoad(type, ammo, reserve), go.GetComponent<CollectableGunLoad>()!.gunLoad);
            Assert.Equal(Tags.GunLoad, go.Tag);
        }
        var molotov = runner.World.Instantiate(PowersWeaponNames.Molotov, active: false)!.GetComponent<MolotovExplosion>()!;
        Assert.Equal(4f, molotov.explosionRadius);
        Assert.Equal(0.5f, molotov.minimalExplosionImpulse);
        Assert.Equal(0.12f, molotov.GetComponent<Rigidbody>()!.Mass);
        Assert.True(molotov.GetComponent<App.Spawn.Pooling.Poolable>()!.autoPushTime > 0f);
    }

    [Fact]
    public void The_flamethrowers_particles_hang_beside_its_nozzle_and_the_beam_is_hidden()
    {
        using var runner = Registered();
        var flame = runner.World.Instantiate(PowersWeaponNames.Flamethrower, active: false)!.GetComponent<FlamethrowerWeapon>()!;
        Assert.NotNull(flame.flameCollider);
        Assert.Same(flame.flameOuter, flame.flameCollider!.Transform.Parent);
        // The collider sits directly under flameOuter and the particles must not, so changes to
        // that transform do not reach the particles through it as their parent.
        Assert.NotSame(flame.flameOuter, flame.flameParticles!.Transform.Parent);
        Assert.Equal(PowersWeaponTemplates.FlameMask, flame.layerMask);
        Assert.NotNull(flame.fireClip);
        var beam = runner.World.Instantiate(PowersWeaponNames.Beam, active: false)!.GetComponent<BeamWeapon>()!;
        Assert.False(beam.beam!.ActiveSelf);
        Assert.NotNull(beam.beam.GetComponent<laser>());
    }

    [Fact]
    public void The_hero_holds_nine_weapons_the_flamethrower_last_with_both_hand_models_and_the_rocket_controller()
    {
        using var runner = Registered();
        var hero = runner.World.Instantiate(HeroTemplate.Name)!;
        runner.Step();
        var shot = hero.GetComponent<ShotController>()!;
        // With nine entries the last index is 8, which [^1] reads below. A weapon added after the
        // flamethrower breaks both checks.
        Assert.Equal(9, shot.GunTypes.Count);
        Assert.Equal(GunType.Flamethrower, shot.GunTypes[^1]);
        var meshes = hero.GetComponentsInChildren<GrenadeMesh>(includeInactive: true);
        // The order counts: the grenade's model must come before the Molotov's in the hierarchy
        // search.
        Assert.Equal(new[] { GunType.Grenade, GunType.Molotov }, meshes.Select(m => m.grenadeType));
        Assert.All(meshes, m => Assert.False(m.GameObject.ActiveSelf));
        var rockets = hero.GetComponent<StickyRocketController>()!;
        // The templates are compared by name, which tells the rocket from its preview if the two
        // fields are swapped.
        Assert.Equal(PowersWeaponNames.StickyRocket, rockets.stickyRocketTemplate!.Name);
        Assert.Equal(PowersWeaponNames.StickyRocketPreview, rockets.previewTemplate!.Name);
        Assert.Equal(PowersKit.ThrowForce, hero.GetComponent<GrenadeThrowController>()!.throwForce);
        Assert.Contains(CombatAssets.LoadGunIKMappings(runner.World)!.mappings, m => m.gunType == GunType.Flamethrower);
    }

    /// <summary>
    /// Pairs each input name with the id of its text. A new row here runs the whole caption test
    /// for another hint.
    /// </summary>
    public static TheoryData<string, int> Hints => new() { { "StickRocket", 4201 }, { "LaunchRockets", 4202 } };

    [Theory]
    [MemberData(nameof(Hints))]
    public void A_hints_caption_is_its_text_then_its_bound_key_in_keyboard_mode(string inputName, int textId)
    {
        using var runner = Registered();
        var key = runner.Run(() => KeyHint.For(runner.World, inputName));
        // Checked first because the expected caption is built from this key; an empty one would
        // otherwise be compared as empty brackets.
        Assert.False(string.IsNullOrEmpty(key), $"{inputName} has no key");
        foreach (var table in new[] { "cn", "en" })
        {
            var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "Texts", table + ".txt"));
            // The trailing space keeps a longer number such as 42011 from passing for 4201, and a
            // length above 5 requires something after the id and the space.
            Assert.Contains(lines, l => l.StartsWith(textId + " ", StringComparison.Ordinal) && l.Length > 5);
        }
        var text = runner.Run(() => LocalizationManager.Instance.GetText(textId))!;
        // For a key shown as H the caption is the text followed by " [H]". Without a keyboard the
        // text must come back unchanged, with no brackets.
        Assert.Equal(text + " [" + key + "]", runner.Run(() => KeyHint.Caption(runner.World, text, inputName, keyboard: true)));
        Assert.Equal(text, runner.Run(() => KeyHint.Caption(runner.World, text, inputName, keyboard: false)));
    }

    /// <summary>
    /// The cases cover a single letter, a name split into two words, a plain word and a mouse
    /// button, whose shown name is not derived from its enum name.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.H, "H")]
    [InlineData(KeyCode.PageUp, "Page Up")]
    [InlineData(KeyCode.Home, "Home")]
    [InlineData(KeyCode.Mouse0, "Left mouse")]
    public void A_key_shows_by_its_capitalised_name(KeyCode key, string shown) => Assert.Equal(shown, KeyHint.DisplayName(key));
}
