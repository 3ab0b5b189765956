/*
 * Checks the combat content by building templates and comparing the resulting components with
 * GunTable, CombatTemplates and the asset loaders. Registered starts a small world with the
 * services the templates rely on, and Probe makes inactive instances for reading configured
 * values. Tests that care about start-up behaviour use active instances and step the runner before
 * looking at the log. The second class instead uses the shared city world from its fixture and
 * checks where the pickups were placed.
 */
using System.Numerics;
using App;
using App.Player;
using App.Spawn.Pooling;
using App.Weapons;
using Content.Combat;
using Content.Player;
using Content.Tests.City;
using Engine;
using Engine.Navigation;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Combat;

/// <summary>The combat module's templates, assets, the hero's gun kit and the tool scene.</summary>
public class CombatContentTests
{
    /// <summary>
    /// Returns a started runner, which the caller must dispose. Content is registered before the
    /// start so that templates are known while the scene is being built.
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
            // Projectiles made at the origin strike the sparring partner standing there, and classify him.
            services.AddComponent<WhoIsInitializer>();
            CombatServices.Build(b);
        });
        return runner;
    }

    /// <summary>
    /// Makes an inactive instance, for tests that read the values a template sets. Component
    /// searches below it therefore have to pass includeInactive.
    /// </summary>
    private static GameObject Probe(HeadlessRunner runner, string template) => runner.World.Instantiate(template, active: false)!;

    /// <summary>
    /// The order is concrete, metal, blood; the impact scheme is compared with this array position
    /// by position.
    /// </summary>
    private static readonly string[] Impacts = { CombatTemplates.ImpactConcrete, CombatTemplates.ImpactMetal, CombatTemplates.ImpactBlood };

    [Fact]
    public void Every_template_of_the_module_builds_without_an_error_or_a_warning()
    {
        // Log entries made while the scene starts are counted first and skipped later, so only
        // messages caused by the templates are judged.
        using var runner = Registered();
        // The scene has no HUD or camera, which its aim point notes; the templates themselves say nothing.
        int before = runner.Log.Entries.Count;
        foreach (var (name, _) in CombatTemplates.All()) Assert.NotNull(runner.World.Instantiate(name));
        // The instances are active and one step is run, so messages logged at start-up are caught
        // as well as those from building.
        runner.Step();
        var bad = runner.Log.Entries.Skip(before).Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        // Pins the number of templates at 35. Adding or removing one means changing this sum as
        // well.
        Assert.Equal(8 + 8 + 7 + 3 + 2 + 3 + 1 + 2 + 1, CombatTemplates.All().Count());
    }

    [Fact]
    public void The_tool_scene_builds_and_runs_without_an_error_or_a_warning()
    {
        // The tool scene is started by name, without the services that Registered adds, so it has
        // to bring its own.
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(CombatRange.SceneName);
        runner.Step(60);
        var bad = runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        // The hero took the pickups under his feet.
        Assert.Empty(runner.World.FindAllWithTag(Tags.GunLoad));
        var save = runner.World.FindFirst<App.SaveSystem.SaveEntities>()!.PlayerSave;
        // An empty scene would also have no pickups left, so the save is checked too: each gun in
        // the table must be marked as bought.
        Assert.All(GunTable.All, g => Assert.True(save.guns[g.Type].buyed, g.Type.ToString()));
    }

    [Fact]
    public void Every_gun_matches_its_row_of_the_table_carries_no_collider_and_aims_through_the_crosshair()
    {
        using var runner = Registered();
        foreach (var gun in GunTable.All)
        {
            var go = Probe(runner, gun.Template);
            var l = go.GetComponent<WeaponLauncher>()!;
            // The search covers children and inactive objects, so a collider hidden deep in the
            // model is found too.
            Assert.Empty(go.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.NotEmpty(l.MissileOuter);
            // All passes on an empty list, which is why the list is first required to have
            // entries.
            Assert.All(l.MissileOuter, m => Assert.Equal("Muzzle", m.GameObject.Name));
            // Tuples compare whole groups of fields at once, and a failure prints both sides. A
            // new column in the table needs its own place here.
            Assert.Equal((gun.Type, gun.GunName, gun.Automatic, gun.FireRate, gun.NumBullet, gun.Spread), (l.gunType, l.gunName, l.isAutomat, l.FireRate, l.NumBullet, l.Spread));
            // Both the loaded rounds and the magazine size must equal AmmoMax, so a gun starts
            // full; the two reserve values must likewise agree with each other.
            Assert.Equal((gun.AmmoMax, gun.AmmoMax, gun.CommonReserve, gun.CommonReserve, gun.ReloadTime), (l.Ammo, l.AmmoMax, l.AmmoReserve, l.AmmoCommonReserve, l.ReloadTime));
            Assert.Equal((false, false, true, gun.Type == GunType.Rpg), (l.OnScreenAiming, l.ShowCrosshair, l.OnActive, l.Seeker));
            Assert.Equal(gun.Projectile, l.Missile!.Name);
            // The comparisons above only show that gun and table agree. These ranges catch a bad
            // number in the table itself, such as a fire rate of 0.
            Assert.InRange(l.FireRate, 0.01f, 1f);
            Assert.InRange(l.ReloadTime, 0.5f, 5f);
            // This works in both directions: a two-handed gun needs a left-hand position, and a
            // one-handed gun must not have one.
            Assert.Equal(gun.TwoHanded, l.leftHandPosition is not null);
            Assert.NotEmpty(l.SoundGun);
            Assert.Equal(gun.Shape == GunShape.Minigun ? 2 : 1, l.MissileOuter.Length);
            // Each probe is removed before the next is built, so they do not pile up in the world.
            runner.World.Destroy(go);
        }
    }

    [Fact]
    public void The_gun_registry_holds_a_gun_and_a_pickup_for_every_gun_kind_and_the_thrown_templates_and_no_pickup_is_a_weapon()
    {
        using var runner = Registered();
        var asset = CombatAssets.LoadGunTemplates(runner.World)!;
        var guns = runner.Run(asset.GetSortedWeaponLauncherTemplates);
        var pickups = runner.Run(asset.GetSortedCollectableGunLoadTemplates);
        // The expected kinds come from the save format, not from GunTable, so a kind that can be
        // saved but has no gun or pickup template fails here.
        var expected = App.SaveSystem.PlayerSaveEntity.GunTypes.ToHashSet();
        Assert.Equal(expected, guns.Keys.ToHashSet());
        Assert.Equal(expected, pickups.Keys.ToHashSet());
        var thrown = runner.Run(asset.GetSortedGrenadeTemplates);
        Assert.Equal(Content.Powers.PowersWeaponNames.HandGrenade, thrown[GunType.Grenade].Name);
        Assert.Equal(Content.Powers.PowersWeaponNames.Molotov, thrown[GunType.Molotov].Name);
        // Together with the two lookups above, the count shows that grenade and molotov are the
        // only thrown kinds.
        Assert.Equal(2, thrown.Count);
        Assert.Empty(Probe(runner, Content.Powers.PowersWeaponNames.FlamethrowerLoad).GetComponentsInChildren<IWeapon>(includeInactive: true));
        foreach (var gun in GunTable.All)
        {
            var go = Probe(runner, gun.Pickup);
            // No part of a pickup, active or not, may implement IWeapon; a display model copied
            // from a working gun would break this.
            Assert.Empty(go.GetComponentsInChildren<IWeapon>(includeInactive: true));
            Assert.Equal(Tags.GunLoad, go.Tag);
            // A pickup hands over a full magazine and the gun's common reserve, the same two
            // numbers the gun itself starts with.
            Assert.Equal(new GunLoad(gun.Type, gun.AmmoMax, gun.CommonReserve), go.GetComponent<CollectableGunLoad>()!.gunLoad);
            Assert.True(go.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.True(go.GetComponent<Rigidbody>()!.IsKinematic);
        }
    }

    [Fact]
    public void Effects_return_to_the_pool_by_themselves_and_carry_no_decal()
    {
        using var runner = Registered();
        foreach (var name in Impacts.Append(CombatTemplates.Explosion))
        {
            var go = Probe(runner, name);
            // The push time must be above zero; the loop also covers the explosion, which the
            // rocket uses as its damage effect.
            Assert.True(go.GetComponent<Poolable>()!.autoPushTime > 0f, name);
            Assert.Empty(go.GetComponentsInChildren<Decal>(includeInactive: true));
            Assert.True(go.GetComponent<AudioSource>()!.PlayOnAwake);
        }
        var scheme = CombatAssets.LoadImpactScheme(runner.World)!;
        Assert.Equal(Impacts, new[] { scheme.concreteImpactTemplate!.Name, scheme.metalImpactTemplate!.Name, scheme.bloodImpactTemplate!.Name });
    }

    [Fact]
    public void Projectiles_and_shells_fly_on_layer_2_tagged_as_projectiles()
    {
        using var runner = Registered();
        var names = CombatTemplates.HitscanBullets.Select(b => b.Name)
            .Concat(new[] { CombatTemplates.Rocket, CombatTemplates.Bullet, CombatTemplates.Missile, GunTable.BrassShell, GunTable.RedShell });
        foreach (var name in names)
        {
            var go = Probe(runner, name);
            Assert.Equal((Layers.IgnoreRaycast, CombatTemplates.ProjectileTag), (go.Layer, go.Tag));
        }
        // The name is written out as a literal, so the lookup fails if no template is registered
        // under exactly this spelling.
        Assert.Equal("ShotgunBullet", runner.World.Instantiate("ShotgunBullet")!.Name);
        var rocket = Probe(runner, CombatTemplates.Rocket);
        // Continuous detection matters for a fast body, which could otherwise pass through a thin
        // collider between two steps.
        Assert.Equal(CollisionDetectionMode.Continuous, rocket.GetComponent<Rigidbody>()!.CollisionDetection);
        var damage = rocket.GetComponent<Damage>()!;
        Assert.Equal((true, 6f, 150, CombatTemplates.Explosion), (damage.Explosive, damage.ExplosionRadius, damage.Damage, damage.Effect!.Name));
    }

    [Fact]
    public void The_hero_carries_the_gun_kit_and_the_camera_the_scope_models()
    {
        using var runner = Registered();
        var hero = runner.World.Instantiate(HeroTemplate.Name)!;
        var camera = MainCameraTemplate.CreateCamera(runner.World);
        var rig = MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
        // The hero and the camera must both exist before this step, which lets their components
        // start before they are read.
        runner.Step();
        var shot = hero.GetComponent<ShotController>()!;
        // The order counts as well: the guns follow GunTable, and the flamethrower comes last.
        Assert.Equal(GunTable.All.Select(g => g.Type).Append(GunType.Flamethrower), shot.GunTypes);
        Assert.All(shot.GetAllWeapons().OfType<WeaponLauncher>(), l => Assert.Equal(new[] { Tags.Player }, l.IgnoreTag));
        // The flamethrower is in the kit but is not counted as a WeaponLauncher, so the launchers
        // number one fewer than the gun types. This count also keeps the check above from passing
        // on an empty list.
        Assert.Equal(GunTable.All.Count, shot.GetAllWeapons().OfType<WeaponLauncher>().Count());
        Assert.NotNull(shot.ikMappings);
        Assert.NotNull(hero.GetComponent<WeaponInventory>()!.audioSource);
        Assert.NotNull(hero.GetComponent<AimingController>());
        Assert.NotNull(hero.GetComponent<PlayerLoader>());
        var models = camera.GetComponentsInChildren<FpsWeapon>(includeInactive: true);
        // The minigun has no scope model. The other models must appear in table order, because the
        // sequences are compared element by element.
        Assert.Equal(GunTable.All.Where(g => g.Type != GunType.Minigun).Select(g => g.Type), models.Select(m => m.type));
        Assert.Equal(25f, models.Single(m => m.type == GunType.Carbine).fieldOfView);
        Assert.Empty(camera.GetComponentsInChildren<Collider>(includeInactive: true));
        var first = rig.GetComponent<CameraRig>()!.GetMotor<FirstPersonMotor>(MainCameraTemplate.FirstPersonMotorName)!;
        Assert.Equal(new Vector3(0f, 0.8f, 0f), first.PivotOffset);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_unarmed_label_text_exists_in_both_tables()
    {
        foreach (var table in new[] { "cn", "en" })
        {
            var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "Texts", table + ".txt"));
            // The prefix "4007 " is five characters long, so a length above 5 demands at least one
            // character of text after the key.
            Assert.Contains(lines, l => l.StartsWith("4007 ", StringComparison.Ordinal) && l.Length > 5);
        }
    }
}

/// <summary>The gun pickups in the shipped city.</summary>
[Collection(CityCollection.Name)]
public class CombatCityTests(CityFixture city)
{
    [Fact]
    public void The_gun_and_power_pickups_lie_on_the_ground_inside_the_navigation_mesh_clear_of_the_heros_pickups()
    {
        var pickups = city.World.FindAllWithTag(Tags.GunLoad);
        var kinds = GunTable.All.Select(g => g.Type).Concat(Content.Powers.PowersWeaponNames.Pickups.Select(p => p.Type));
        // Sorting both sides compares them as collections with repeats, so a missing, extra or
        // doubled pickup fails wherever it lies in the city.
        Assert.Equal(kinds.Order(), pickups.Select(p => p.GetComponent<CollectableGunLoad>()!.gunLoad.gunType).Order());
        var others = city.World.FindAllWithTag(Tags.Money).Concat(city.World.FindAllWithTag(Tags.HealBox)).Concat(city.World.FindAllWithTag(Tags.Armor)).ToList();
        var nav = city.World.Scenes.ActiveScene.Navigation!;
        foreach (var pickup in pickups)
        {
            var p = pickup.Transform.Position;
            Assert.Equal(0f, pickup.GetComponent<CollectableGunLoad>()!.autoDestroyTime);
            // The pickup must lie within 0.3 m of the mesh used by human agents, or characters
            // could not walk to it.
            Assert.True(nav.SamplePosition(p, 0.3f, NavArea.AllAreas, out _, NavAgentType.HumanName), $"{pickup.Name} at {p} is off the navigation mesh");
            // The ray starts 1 m above the pickup and is 1.5 m long. A hit beyond 0.9 m puts the
            // ground between 0.1 m above and 0.5 m below the pickup's position.
            Assert.True(city.World.Physics().Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 1.5f, 1 << Layers.Ground) && hit.Distance > 0.9f, $"{pickup.Name} at {p} is not on the ground");
            // The sphere spans heights from 0.3 to 1.3 m. The inverted mask tests all layers
            // except the ground, which would otherwise be reported on uneven terrain.
            Assert.False(city.World.Physics().CheckSphere(p + new Vector3(0f, 0.8f, 0f), 0.5f, ~(1 << Layers.Ground)), $"{pickup.Name} at {p} touches a collider");
            foreach (var other in others)
                Assert.True(Vector3.Distance(other.Transform.Position, p) >= 2f, $"{pickup.Name} lies within 2 m of {other.Name}");
        }
    }
}
