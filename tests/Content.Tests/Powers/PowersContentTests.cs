/*
 * Inspects what the powers content builds: skeletons, fires, abilities, the hero, the other
 * people, the portals and the range scene. Most tests start a runner through Registered and look
 * at an inactive copy from Probe, which shows how a template is wired. The hero is instead created
 * active and stepped, so that his start-up also counts towards the log checks. The portal and
 * range tests start runners of their own, because they need a different scene. Every test disposes
 * its runner, so no state passes from one world to the next.
 */
using App;
using App.Abilities;
using App.Player;
using App.Player.FightSystem;
using App.Player.SkeletonEffect;
using App.Spawn.Pooling;
using App.Util;
using Content.Animation;
using Content.Combat;
using Content.People;
using Content.Player;
using Content.Powers;
using Engine;
using Engine.Animation;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Powers;

/// <summary>The powers module's templates and assets, the hero's powers and the status kit on every human.</summary>
public class PowersContentTests
{
    /// <summary>
    /// Starts a scene that holds one Services object with the configuration, the save entities and
    /// the WhoIsInitializer, followed by the combat services. The content must be registered first,
    /// since the tests instantiate its templates by name.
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
    /// Makes an inactive copy, which is why lookups below it pass includeInactive: true. A missing
    /// template shows up as a null reference in the test that asked for it.
    /// </summary>
    private static GameObject Probe(HeadlessRunner runner, string template) => runner.World.Instantiate(template, active: false)!;

    /// <summary>
    /// Yields the transform itself and then its whole subtree, each parent before its children, so
    /// a layer check covers the root too.
    /// </summary>
    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var c in All(t.GetChild(i))) yield return c;
    }

    [Fact]
    public void The_skeleton_mapping_lists_every_rig_bone_once_hips_first_and_names_the_four_skeletons_and_two_fires()
    {
        using var runner = Registered();
        var mapping = PowersAssets.LoadSkeletonMapping(runner.World)!;
        // Compares the two sequences in order, so a missing, extra, repeated or misplaced bone
        // fails.
        Assert.Equal(HumanRig.ReferenceLayout.Select(l => l.Bone), mapping.items.Select(i => i.bone));
        Assert.Equal(HumanBone.Hips, mapping.items[0].bone);
        Assert.All(mapping.items, i => Assert.Equal(System.Numerics.Quaternion.Identity, i.difference));
        // Both arrays follow the same order, field by field. The null-conditional Name turns an
        // unset template into a null in the comparison, so the failure shows which one is missing.
        Assert.Equal(
            new[] { PowersSkeletons.Plain, PowersSkeletons.Burned, PowersSkeletons.Green, PowersSkeletons.Electrified, PowersSkeletons.Fire, PowersSkeletons.GreenFire },
            new[] { mapping.skeletonTemplate, mapping.burnedSkeletonTemplate, mapping.greenSkeletonTemplate, mapping.electrifiedSkeletonTemplate, mapping.skeletonFireTemplate, mapping.greenSkeletonFireTemplate }.Select(t => t?.Name));
        var yells = PowersAssets.LoadBurnYells(runner.World)!;
        // Counts only filled slots, so an array of four with one clip missing gives 3 and fails.
        Assert.Equal(4, yells.clips.Count(c => c is not null));
        runner.Log.AssertNoErrors();
    }

    [Theory]
    [InlineData(PowersSkeletons.Plain)]
    [InlineData(PowersSkeletons.Burned)]
    [InlineData(PowersSkeletons.Green)]
    [InlineData(PowersSkeletons.Electrified)]
    public void Each_skeleton_is_a_pooled_ragdoll_of_the_human_rig_on_layer_2_tagged_skeleton(string name)
    {
        using var runner = Registered();
        var skeleton = Probe(runner, name);
        Assert.Equal(Tags.Skeleton, skeleton.Tag);
        Assert.All(All(skeleton.Transform), t => Assert.Equal(2, t.GameObject.Layer));
        Assert.NotNull(skeleton.GetComponent<Skeleton>()!.fireParent);
        Assert.NotNull(skeleton.GetComponent<SkeletonRagdoll>());
        Assert.True(skeleton.GetComponent<Poolable>()!.autoPushTime > 0f);
        var animator = skeleton.GetComponent<Animator>()!;
        // Each bone of the reference layout must resolve through the animator, so a renamed or
        // dropped bone is caught here.
        foreach (var (bone, _, _) in HumanRig.ReferenceLayout) Assert.NotNull(animator.GetBoneTransform(bone));
        // A body on the root is left out, so the 11 are the ragdoll's parts alone.
        var bodies = skeleton.GetComponentsInChildren<Rigidbody>(includeInactive: true).Where(r => r.GameObject != skeleton).ToList();
        Assert.Equal(11, bodies.Count);
    }

    [Theory]
    [InlineData(PowersSkeletons.Fire)]
    [InlineData(PowersSkeletons.GreenFire)]
    public void The_skeleton_fires_are_pooled_on_layer_2(string name)
    {
        using var runner = Registered();
        var fire = Probe(runner, name);
        Assert.True(fire.GetComponent<Poolable>()!.autoPushTime > 0f);
        Assert.All(All(fire.Transform), t => Assert.Equal(2, t.GameObject.Layer));
    }

    [Fact]
    public void The_ability_templates_carry_their_classes_on_the_player_layer_and_the_storm_a_sphere_trigger()
    {
        using var runner = Registered();
        var storm = Probe(runner, PowersAbilities.LightningStorm);
        Assert.NotNull(storm.GetComponent<LightningStormAbility>());
        // The property pattern also fails on a missing collider, so no separate null check is
        // needed.
        Assert.True(storm.GetComponent<SphereCollider>() is { IsTrigger: true, Radius: 8f });
        // IsType wants the exact class: a subclass such as LightningStormAbility would fail here,
        // although GetComponent would return it.
        Assert.IsType<Ability>(Probe(runner, PowersAbilities.MagicShield).GetComponent<Ability>());
        var wave = Probe(runner, PowersAbilities.ShockWave);
        Assert.NotNull(wave.GetComponent<AbilityShockWave>());
        Assert.NotNull(wave.GetComponentInChildren<App.Weapons.ProgressiveExplosion>(includeInactive: true));
        foreach (var go in new[] { storm, wave }) Assert.All(All(go.Transform), t => Assert.Equal(Layers.Player, t.GameObject.Layer));
    }

    [Fact]
    public void The_hero_carries_every_power_his_figure_on_Body_the_beam_hidden_under_the_head_and_logs_nothing()
    {
        using var runner = Registered();
        var hero = runner.Run(() => runner.World.Instantiate(HeroTemplate.Name)!);
        // Two steps let the components start and update before the references and the log are
        // read.
        runner.Step(2);
        var animator = hero.GetComponent<Animator>()!;
        var eyes = hero.GetComponent<LaserEyesController>()!;
        Assert.False(eyes.laserFiresFromHand);
        // The beam must hang on the very transform the animator gives as the head, so that it
        // moves with the head bone.
        Assert.Same(animator.GetBoneTransform(HumanBone.Head), eyes.laser!.Transform.Parent);
        Assert.False(eyes.laser.ActiveSelf);
        Assert.NotNull(hero.GetComponent<PortalTraveller>());
        Assert.NotNull(hero.GetComponent<PortalTravellerSwitch>());
        Assert.NotNull(hero.GetComponent<MagicController>());
        var shield = hero.GetComponent<MagicShield>()!;
        // The cast gives null for any other ability type, so this checks the type as well as the
        // presence.
        Assert.NotNull(shield.attackAbility as LightningStormAbility);
        Assert.NotNull(shield.defenseAbility);
        Assert.NotNull(shield.shockWaveAbility as AbilityShockWave);
        Assert.Equal(PowersKit.HammerHeadName, shield.hammerHead!.Name);
        Assert.Same(animator.GetBoneTransform(HumanBone.RightHand), shield.hammerHead.Parent);
        var fight = hero.GetComponent<AdvancedFightController>()!;
        Assert.Equal(new[] { "LightningStorm" }, fight.magicShieldNames);
        var definitions = FightContent.LoadDefinitions(runner.World)!;
        // Each magic tid of the hero needs a definition with the same tid and at least one
        // animation; a matching entry without animations does not count.
        Assert.All(fight.magicTids, tid => Assert.Contains(definitions.definitions, d => d.tid == tid && d.animations.Count > 0));
        var fire = hero.GetComponent<HumanFireManager>()!;
        Assert.Equal(HeroBody.BodyName, fire.mesh!.Name);
        Assert.Equal(2, fire.mesh.GetComponents<FigureRenderer>().Length);
        Assert.True(fire.HasElectricEffects());
        runner.Log.AssertNoErrors();
        // The scene's aim point has no camera here and says so; the hero himself warns of nothing.
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level == LogLevel.Warning && !e.Message.StartsWith("'Services/VirtualTarget'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PersonTemplates.Civilian)]
    [InlineData(PersonTemplates.GangMember)]
    [InlineData(PersonTemplates.Policeman)]
    [InlineData(PersonTemplates.Paramedic)]
    [InlineData(SparringPartnerTemplate.Name)]
    public void Every_person_and_the_partner_carry_the_status_kit_on_Body_and_the_skeleton_swap_at_the_chest(string name)
    {
        using var runner = Registered();
        var person = Probe(runner, name);
        var fire = person.GetComponent<HumanFireManager>()!;
        Assert.NotNull(fire.rendererUpdater);
        Assert.NotNull(fire.particlesGroup);
        Assert.NotNull(fire.acidRendererUpdater);
        Assert.NotNull(fire.acidParticlesGroup);
        Assert.True(fire.HasElectricEffects());
        Assert.Equal("Body", fire.mesh!.Name);
        var emitter = person.GetComponent<SkeletonEmitter>()!;
        Assert.NotNull(emitter.mapping);
        Assert.Same(person.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Chest), emitter.fireParent);
        // The three effect objects must share the layer of their person, which differs between
        // templates, so the layer is read from the person and not written as a number.
        Assert.All(new[] { fire.rendererUpdater!.GameObject, fire.acidRendererUpdater!.GameObject, fire.electricRendererUpdater!.GameObject },
            go => Assert.Equal(person.Layer, go.Layer));
    }

    [Fact]
    public void Each_portal_arch_holds_a_linked_portal_and_its_surface_on_its_opening_and_no_collider()
    {
        // This runner gets no resource files, and its scene holds only what PowersPortals.Build
        // adds.
        using var runner = new HeadlessRunner();
        ContentRegistry.Register(runner.World);
        // Filled inside the Start callback, which has run by the time Start returns; the
        // null-forgiving value only satisfies the compiler until then.
        PortalsManager manager = null!;
        runner.Start(b => manager = PowersPortals.Build(b));
        // Each row names a portal, its expected partner and its arch. With both directions listed,
        // a link that leads only one way fails.
        foreach (var (portal, other, name) in new[] { (manager.DesertPortal!, manager.ForestPortal!, PowersPortals.DesertName), (manager.ForestPortal!, manager.DesertPortal!, PowersPortals.ForestName) })
        {
            Assert.Equal(PowersPortals.OpeningName, portal.GameObject.Name);
            Assert.Equal(name, portal.Transform.Parent!.Name);
            Assert.Same(other, portal.LinkedPortal);
            Assert.NotNull(portal.GetComponent<PortalSurface>());
            // The search starts at the arch, the portal's parent, so it covers the frame as well
            // as the opening.
            Assert.Empty(portal.Transform.Parent.GameObject.GetComponentsInChildren<Collider>(includeInactive: true));
        }
        // The arches are expected to be inactive once the scene has run a step, so this comes
        // before the two checks of ActiveSelf.
        runner.Step();
        Assert.False(manager.DesertPortal!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(manager.ForestPortal!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_tool_scene_PowersRange_builds_without_errors()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(PowersRange.SceneName);
        runner.Step(3);
        // Other objects may carry the Enemy tag too, so only those with a SparringPartner are
        // counted.
        Assert.Equal(PowersRange.PartnerCount, runner.World.FindAllWithTag(Tags.Enemy).Count(p => p.GetComponent<SparringPartner>() is not null));
        Assert.NotNull(PortalsManager.Instance);
        runner.Log.AssertNoErrors();
    }
}
