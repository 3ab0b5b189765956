/*
 * Compares the fight definitions with the list of fight animations, the events in the clips and
 * the shared animator controller, then inspects a hero built from the template. The definition
 * tests need no world: they read one static asset and look clips up in ClipLibrary by animation
 * name. Names, chains and strike indexes are held in separate places, and these tests fail when
 * one is changed without the others. Only the last test starts a runner, because the hero's
 * components need services and a few steps.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.FightSystem;
using App.Player.FightSystem.Definition;
using App.Util;
using Content.Animation;
using Content.Combat;
using Content.Player;
using Content.Tests.City;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using TestSupport;
using Layers = App.Layers;
using Tags = App.Tags;

namespace Content.Tests.Combat;

/// <summary>The fight asset against the one fight list and the clips' events, and the hero's fight kit.</summary>
public class FightContentTests
{
    /// <summary>
    /// Built once and shared by the tests of this class, so a test must only read it; a change
    /// would leak into the others.
    /// </summary>
    private static readonly FightMovementDefinitions Asset = FightContent.Definitions();

    /// <summary>
    /// Joins the four groups: moves, grabs, basic reactions and custom reactions. A new group has
    /// to be added here to be covered by the checks on animations.
    /// </summary>
    private static IEnumerable<FightMovementDefinition> Every =>
        Asset.definitions.Concat(Asset.grabDefinitions).Concat(Asset.hitDefinitions).Concat(Asset.customHitDefinitions);

    [Fact]
    public void Every_move_of_the_hero_every_basic_reaction_and_every_grab_reaction_is_in_the_asset()
    {
        foreach (var tid in FightContent.OrdinaryMoves.Concat(FightContent.MagicMoves))
            Assert.NotNull(FightMovementDefinitions.Find(Asset.definitions, tid));
        // Sorting makes the order irrelevant, while missing, extra and repeated reactions still
        // fail.
        Assert.Equal(FightAnimations.Reactions.Order(), Asset.hitDefinitions.Select(d => d.tid).Order());
        // A grab names its victim's reaction by id, so a misspelt id would leave it without a
        // counterpart among the custom reactions.
        foreach (var grab in Asset.grabDefinitions)
        {
            Assert.True(grab.useCustomHit);
            Assert.NotNull(FightMovementDefinitions.Find(Asset.customHitDefinitions, grab.customHitTid));
        }
        // The content and the handler each hold this path. If they differed, the handler would
        // look for states under the wrong prefix.
        Assert.Equal(FightAnimations.MachinePath, FightMovementHandler.StatePrefix);
    }

    [Fact]
    public void Every_animation_of_the_list_belongs_to_exactly_one_definition_and_follows_its_chain()
    {
        // Counts how many definitions use each animation, starting from 0 so that unused ones show
        // up at the end. ToDictionary throws if the list itself repeats a name.
        var owners = FightAnimations.All.ToDictionary(a => a.Name, _ => 0);
        foreach (var definition in Every)
        {
            for (int i = 0; i < definition.animations.Count; i++)
            {
                var name = definition.animations[i].name;
                Assert.True(owners.ContainsKey(name), $"'{definition.tid}' plays '{name}', which is not in the fight list");
                owners[name]++;
                var entry = FightAnimations.All.Single(a => a.Name == name);
                // For a definition that plays A then B, the list must say that A leads to B and B
                // leads to nothing. The last animation therefore expects null.
                string? next = i + 1 < definition.animations.Count ? definition.animations[i + 1].name : null;
                Assert.Equal(entry.Next, next);
            }
        }
        Assert.All(owners, o => Assert.True(o.Value == 1, $"'{o.Key}' belongs to {o.Value} definitions"));
    }

    [Fact]
    public void Every_strike_of_a_move_s_clips_names_one_of_its_hits_and_every_hit_is_struck_once()
    {
        foreach (var definition in Asset.definitions.Concat(Asset.grabDefinitions))
        {
            // Gathers the strike events of all clips in the move. The event argument is the index
            // of the hit that the strike applies.
            var strikes = definition.animations
                .SelectMany(a => ClipLibrary.Shared[a.name].Events)
                .Where(e => e.MethodName == "OnStrike")
                .Select(e => (int)e.Argument!)
                .ToList();
            Assert.All(strikes, s => Assert.InRange(s, 0, definition.hits.Count - 1));
            // With two hits, strikes 1 and 0 pass in either order, while 0 and 0 fail because hit
            // 1 is never struck. A move without hits must have no strike events.
            Assert.Equal(Enumerable.Range(0, definition.hits.Count), strikes.Order());
        }
        // Reactions are suffered rather than dealt, so they must carry no hits.
        Assert.All(Asset.hitDefinitions.Concat(Asset.customHitDefinitions), d => Assert.Empty(d.hits));
    }

    [Fact]
    public void A_chained_animation_may_be_left_only_after_its_combo_transition()
    {
        foreach (var definition in Every)
        {
            foreach (var animation in definition.animations)
            {
                float length = ClipLibrary.Shared[animation.name].Length;
                // The value is the time left before the clip's end. A chained clip of 1 s must
                // allow less than 0.3 s, so it can be left only in its last 30 percent.
                if (FightAnimations.All.Single(a => a.Name == animation.name).Next is not null)
                    Assert.True(animation.maxRemainExitTime < 0.3f * length, $"'{animation.name}' may be left {animation.maxRemainExitTime} s before its end");
                // The limits keep the exit window above zero and no longer than the clip itself.
                Assert.InRange(animation.maxRemainExitTime, 0.01f, length);
            }
        }
    }

    [Fact]
    public void The_shared_human_controller_holds_every_state_of_the_asset()
    {
        // States are looked up by hash on layer 0, so a renamed state in the controller is found
        // here and not during a fight.
        foreach (var animation in Every.SelectMany(d => d.animations))
            Assert.NotNull(HumanAnimatorController.Shared.FindState(animation.Hash, 0));
    }

    [Fact]
    public void The_table_s_values_reach_the_asset()
    {
        // The expected numbers below are written out rather than read from the table, so a change
        // of balance has to be made here too.
        var punch = FightMovementDefinitions.Find(Asset.definitions, "PunchCombo")!;
        Assert.Equal(new[] { (10f, FightHitHeight.Mid, FightHitPower.Weak), (12f, FightHitHeight.High, FightHitPower.Weak) },
            punch.hits.Select(h => (h.damage, h.height, h.power)));
        Assert.True(FightMovementDefinitions.Find(Asset.definitions, "RoundKick")!.animations.All(a => a.preventYRotation));
        // Single both checks that there is exactly one grab and returns it; a second grab would
        // need this test rewritten.
        var grab = Assert.Single(Asset.grabDefinitions);
        Assert.True(grab.testSpace && grab.animations.All(a => a.kinematic));
        Assert.Equal(35f, Assert.Single(grab.hits).damage);
        var victim = Assert.Single(Asset.customHitDefinitions);
        Assert.True(victim.alwaysRagdollize && victim.useCustomRagdollSpeed && victim.animations.All(a => a.kinematic));
        Assert.Equal((1.1f, new Vector3(0f, 2f, -4f)), (victim.ragdollTime, victim.ragdollSpeed));
        // Only these two reactions may force a ragdoll. The names are in sorted order to match the
        // sorted query.
        var knockDowns = Asset.hitDefinitions.Where(d => d.alwaysRagdollize).Select(d => d.tid).Order();
        Assert.Equal(new[] { "HitHighBackStagger", "HitHighFrontStagger" }, knockDowns);
        Assert.All(Asset.hitDefinitions, d => Assert.Equal((0.3f, 0.1f), (d.ragdollTime, d.animations[0].maxRemainExitTime)));
        Assert.All(Every.SelectMany(d => d.hits), h => Assert.Equal(0f, h.yAngleOffset));
        var sounds = FightContent.Sounds();
        Assert.Equal((2, 1, 0), (sounds.strikeClips.Count, sounds.missClips.Count, sounds.hitClips.Count));
    }

    [Fact]
    public void The_hero_carries_the_fight_kit_the_climb_stand_in_and_one_component_of_each_kind()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        // Assigned inside the start callback, so it must not be used before Start has returned.
        GameObject hero = null!;
        runner.Start(b =>
        {
            var services = b.CreateObject("Services");
            services.AddComponent<App.GameConfig.ConfigContainer>(c => c.gameConfig = new App.GameConfig.GameConfigAsset { title = App.GameConfig.GameTitle.Brackwater });
            services.AddComponent<App.SaveSystem.SaveEntities>();
            services.AddComponent<WhoIsInitializer>();
            CombatServices.Build(b);
            // The hero is created after the services, so they already exist when his components
            // start.
            hero = runner.World.Instantiate(runner.World.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity)!;
        });
        runner.Step(2);
        var zone = hero.Transform.Find(CombatKit.AttackZoneName)!;
        // Find could also lead to a deeper object if given a path, so the direct parent is checked
        // separately.
        Assert.Same(hero.Transform, zone.Parent);
        Assert.Equal((new Vector3(0f, 1f, 0.75f), new Vector3(1.4f, 1.4f, 1.4f)), (zone.LocalPosition, zone.LocalScale));
        Assert.True(zone.GameObject.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Equal(new[] { Tags.Enemy }, zone.GameObject.GetComponent<AttackZone>()!.targetTags);
        Assert.True(zone.GameObject.ActiveInHierarchy);

        var fight = hero.GetComponent<AdvancedFightController>()!;
        Assert.Equal((1.7f, 2.2f, 360f, -1), (fight.castRadius, fight.lostTargetDistance, fight.rotateTowardsTargetSpeed, fight.debugIndex));
        // The sequence is compared in order: ordinary moves first, then the magic moves.
        Assert.Equal(FightContent.OrdinaryMoves.Concat(FightContent.MagicMoves), fight.definitions.Select(d => d.tid));
        Assert.NotNull(fight.audioSource);
        Assert.Equal(2, fight.shouts!.Length);

        var legacy = hero.GetComponent<FightController>()!;
        Assert.Equal(new Vector3(0f, 0.6f, 1f), legacy.kickPosition!.LocalPosition);
        Assert.Equal((2f, 10f, 100f), (legacy.stayFightingDuration, legacy.punchDamage, legacy.kickDamage));
        var climb = hero.GetComponent<ClimbController>()!;
        Assert.Equal(CombatKit.BodyCenterName, climb.bodyCenter!.GameObject.Name);
        Assert.Equal(new Vector3(0f, 1f, 0f), climb.bodyCenter.LocalPosition);
        // Child objects carry their own layer, so each helper object is checked rather than only
        // the hero's root.
        Assert.All(new[] { zone.GameObject, climb.bodyCenter.GameObject, legacy.kickPosition.GameObject }, go => Assert.Equal(Layers.Player, go.Layer));
        // The exact type is compared, so a subclass does not count. Single fails both when a
        // component is missing and when two parts of the kit add the same one.
        foreach (var type in new[] { typeof(HitHandler), typeof(AdvancedFightController), typeof(FightController), typeof(ClimbController) })
            Assert.Single(hero.Components, c => c.GetType() == type);
        runner.Log.AssertNoErrors();
    }
}
