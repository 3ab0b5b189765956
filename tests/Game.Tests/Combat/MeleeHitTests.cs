/*
 * Hands blows straight to a fighter's HitHandler and checks whether they are accepted, which
 * reaction plays and how it ends in a ragdoll or in regained control. Most tests build a MeleeRig,
 * call HandleHit inside F.Run, then step frames and compare the rig's clock with the moment the
 * ragdoll starts. Death is caused separately through Health.ApplyDamage. The last test instead
 * gives the partner a fight controller and attack zone of his own, so that the blow comes out of a
 * real strike.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Player.FightSystem.Definition;
using Engine;

namespace Game.Tests.Combat;

/// <summary>The receiving side: a blow handed to a fighter's hit handler, as a strike of the other fighter does.</summary>
public class MeleeHitTests
{
    private static FightHitDefinition Hit(FightHitHeight height, FightHitPower power) => new() { damage = 10f, height = height, power = power };

    /// <summary>
    /// Both definitions are shared by all tests of the class, so nothing may alter them. From an
    /// attacker in front, this one leads to HitMidFrontWeak and KnockDown to HitHighFrontStagger.
    /// </summary>
    private static readonly FightHitDefinition MidWeak = Hit(FightHitHeight.Mid, FightHitPower.Weak);
    private static readonly FightHitDefinition KnockDown = Hit(FightHitHeight.High, FightHitPower.Stagger);

    [Theory]
    [InlineData("ragdolled")]
    [InlineData("standing up")]
    [InlineData("about to ragdoll")]
    public void A_fighter_that_is_down_or_going_down_refuses_the_blow(string state)
    {
        using var m = MeleeRig.Create();
        var hero = m.F.Hero.Transform;
        m.F.Run(() =>
        {
            if (state == "ragdolled") m.PartnerRagdoll.Ragdolled = true;
            else if (state == "standing up") m.PartnerRagdoll.standUpStarted = true;
            else Assert.True(m.PartnerHits.HandleHit(KnockDown, hero));
        });
        Assert.False(m.F.Run(() => m.PartnerHits.HandleHit(MidWeak, hero)));
        // In the last row a blow with damage 10 has been accepted beforehand, and health is still
        // expected to read 100.
        Assert.Equal(100f, m.PartnerHealth.currentHealth);
    }

    [Fact]
    public void A_gliding_hero_takes_the_blow_as_a_fall_into_the_ragdoll()
    {
        using var m = MeleeRig.Create();
        var heroHits = m.F.HeroComponent<HitHandler>();
        // The glide flag and the blow share one Run call, so no frame update comes between them to
        // change the flag.
        bool accepted = m.F.Run(() =>
        {
            m.F.HeroComponent<PlayerAnimatorHandler>().Glide = true;
            return heroHits.HandleHit(MidWeak, m.Partner.Transform);
        });
        Assert.True(accepted);
        // No step has been taken, so the fall has to happen inside HandleHit, with no reaction
        // started at all.
        Assert.True(m.F.HeroComponent<RagdollHelper>().VeryRagdolled);
        Assert.False(heroHits.Running());
    }

    [Fact]
    public void A_knock_down_ragdolls_0_3_s_in_with_its_own_speed_turned_into_the_world()
    {
        using var m = MeleeRig.Create();
        Assert.True(m.F.Run(() => m.PartnerHits.HandleHit(KnockDown, m.F.Hero.Transform)));
        m.Step();
        Assert.Equal("HitHighFrontStagger", m.PartnerHits.movementHandler.Definition?.tid);
        float start = m.Now;
        Assert.True(m.RunUntil(() => m.PartnerRagdoll.VeryRagdolled, 60));
        // The window around 0.3 s leaves room for whole frames of 1/60 s and for the clock being
        // read one step after the blow.
        Assert.InRange(m.Now - start, 0.28f, 0.36f);
        // The partner faces the hero (-Z): his (0, 1.5, -3) is (0, 1.5, 3) in the world.
        var hips = m.PartnerRagdoll.BodyParts.First(p => p.transform == m.PartnerRagdoll.HipsTransform).rigidbody!;
        var v = hips.Velocity;
        // The signs tell a turned velocity from an unturned one: left in the partner's own frame,
        // Z would be near -3 and fail. The limits lie below the nominal 3 and 1.5, so some loss of
        // speed is tolerated.
        Assert.True(v.Z > 2f && v.Y > 0.5f && MathF.Abs(v.X) < 0.5f, $"hips velocity {v}");
        Assert.False(m.PartnerHits.Running());
    }

    [Fact]
    public void A_hit_hero_loses_control_during_the_reaction_and_walks_again_after_it()
    {
        using var m = MeleeRig.Create();
        var controller = m.F.HeroComponent<PlayerController>();
        var heroHits = m.F.HeroComponent<HitHandler>();
        Assert.True(m.F.Run(() => heroHits.HandleHit(MidWeak, m.Partner.Transform)));
        m.Step();
        Assert.Equal("HitMidFrontWeak", heroHits.movementHandler.Definition?.tid);
        Assert.False(controller.Controlled);
        Assert.True(m.RunUntil(() => !heroHits.Running(), 60));
        // Control is checked one frame after the reaction has ended, which gives the controller an
        // update in which to take it back.
        m.Step();
        Assert.True(controller.Controlled);
        Assert.False(m.F.HeroComponent<RagdollHelper>().Ragdolled);
    }

    [Fact]
    public void A_partner_killed_by_an_ordinary_blow_goes_down_at_the_reaction_s_ragdoll_time()
    {
        using var m = MeleeRig.Create();
        // The deadly damage follows the blow in the same frame, before the reaction has advanced.
        // Death must not cut in at once: the partner still plays HitMidFrontWeak and falls about
        // 0.3 s into it.
        m.F.Run(() =>
        {
            Assert.True(m.PartnerHits.HandleHit(MidWeak, m.F.Hero.Transform));
            m.PartnerHealth.ApplyDamage(100f, DamageTypes.Punch, m.F.Hero);
        });
        m.Step();
        Assert.Equal("HitMidFrontWeak", m.PartnerHits.movementHandler.Definition?.tid);
        float start = m.Now;
        Assert.True(m.RunUntil(() => m.PartnerRagdoll.VeryRagdolled, 60));
        Assert.InRange(m.Now - start, 0.28f, 0.36f);
        var hips = m.PartnerRagdoll.BodyParts.First(p => p.transform == m.PartnerRagdoll.HipsTransform).rigidbody!;
        Assert.False(float.IsNaN(hips.Velocity.X) || float.IsNaN(hips.Velocity.Y) || float.IsNaN(hips.Velocity.Z));
    }

    [Fact]
    public void At_time_scale_0_a_partner_dying_in_his_reaction_falls_without_a_velocity_that_is_not_a_number()
    {
        using var m = MeleeRig.Create();
        Assert.True(m.F.Run(() => m.PartnerHits.HandleHit(MidWeak, m.F.Hero.Transform)));
        // 0.35 s is 21 frames, past the 0.3 s at which a dying partner would fall, yet the weak
        // reaction is still playing. Death from here on therefore has to bring the ragdoll on the
        // next step.
        m.Seconds(0.35);
        Assert.Equal("HitMidFrontWeak", m.PartnerHits.movementHandler.Definition?.tid);
        m.F.Run(() =>
        {
            // With the time scale at 0 a frame lasts no time, so any speed worked out by dividing
            // by that time would be infinite or not a number. Hence the check for finite values on
            // each body part.
            m.F.World.Time.TimeScale = 0f;
            m.PartnerHealth.ApplyDamage(100f, DamageTypes.Punch, m.F.Hero);
        });
        m.Step();
        Assert.True(m.PartnerRagdoll.VeryRagdolled);
        foreach (var part in m.PartnerRagdoll.BodyParts)
        {
            // A part without a rigidbody counts as standing still and passes.
            var v = part.rigidbody?.Velocity ?? Vector3.Zero;
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{part.transform.GameObject.Name}: {v}");
        }
    }

    [Fact]
    public void A_missing_reaction_still_lets_the_blow_count_and_leaves_nothing_to_run()
    {
        using var m = MeleeRig.Create();
        var resolver = m.F.Run(() => App.ServiceLocator.Get<HitResolver>())!;
        m.F.Run(() =>
        {
            // All four sides of this height and power are emptied, so whichever side the blow is
            // judged to come from finds no reaction. HandleHit must still return true.
            for (int side = 0; side < 4; side++) resolver.basicHits[(int)FightHitHeight.Mid, (int)FightHitPower.Weak, side] = null;
            Assert.True(m.PartnerHits.HandleHit(MidWeak, m.F.Hero.Transform));
        });
        Assert.False(m.PartnerHits.Running());
        // Three more frames show that nothing starts late and that no error is logged.
        m.Step(3);
        Assert.Null(m.PartnerHits.movementHandler.Definition);
        TestSupport.LogAssert.AssertNoErrors(m.F.Runner.Log);
    }

    [Fact]
    public void Being_hit_mid_combo_clears_the_hero_s_move_and_he_fights_on_once_his_reaction_may_be_left()
    {
        using var m = MeleeRig.Create(new[] { "PunchCombo" });
        // With no target tags the hero's zone has nobody to strike, so the partner is not thrown
        // into a reaction of his own.
        var attacker = m.Partner;
        // The hero punches the air, so the partner is free to strike.
        m.F.Hero.GetComponentInChildren<App.Util.AttackZone>()!.targetTags = Array.Empty<string>();
        // The partner fights back: a pedestrian-style fighter aiming its own attack zone at the hero.
        AdvancedFightController npc = null!;
        m.F.Run(() =>
        {
            var zone = m.F.World.CreateObject("AttackZone", attacker.Transform);
            zone.Transform.LocalPosition = new Vector3(0f, 1f, 0.75f);
            zone.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
            zone.Layer = App.Layers.Enemy;
            // Radius 0.5 under a scale of 1.4 gives a reach of 0.7 m around a point 0.75 m ahead
            // of the partner, enough to meet the hero 1 m away.
            zone.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
            zone.AddComponent<App.Util.AttackZone>(z => z.targetTags = new[] { App.Tags.Player });
            npc = attacker.AddComponent<AdvancedFightController>(f =>
            {
                // These are the hero's definitions as already reduced by MeleeRig.Create, so the
                // partner has no chance grab either.
                f.movementDefinitions = m.Fight.movementDefinitions;
                f.movementTids = new[] { "PunchCombo" };
            });
        });
        var heroHits = m.F.HeroComponent<HitHandler>();
        m.F.Press(KeyCode.Mouse0);
        // Waiting for Cross makes sure the hero is inside his combo when the partner begins to
        // strike.
        Assert.True(m.RunUntil(() => m.Fight.movementHandler.AnimationDefinition?.name == "Cross", 60));
        m.F.Run(npc.Run);
        bool cleared = false;
        for (int i = 0; i < 120 && !cleared; i++)
        {
            // The partner has no input of his own, so he is told to attack before every step. The
            // loop stops at the first frame with the hero's reaction running, which the checks
            // below depend on.
            m.F.Run(() => npc.Control(true, false, false));
            m.Step();
            cleared = heroHits.Running();
        }
        Assert.True(cleared, "the partner's blow never reached the hero");
        // The blow lands in the animation pass; the hero's next frame drops his move.
        Assert.Equal("Cross", m.Fight.movementHandler.AnimationDefinition?.name);
        m.F.Release(KeyCode.Mouse0);
        m.Step();
        Assert.Null(m.Fight.RunningMove);
        Assert.True(heroHits.Running());
        // The button is held from here on and not clicked, so the new move can begin in the first
        // frame that lets the hero out of his reaction.
        m.F.Press(KeyCode.Mouse0);
        Assert.True(m.RunUntil(() => m.Fight.RunningMove is not null, 90));
        // The new move must have ended the reaction; the two may not run side by side.
        Assert.True(!heroHits.Running());
    }
}
