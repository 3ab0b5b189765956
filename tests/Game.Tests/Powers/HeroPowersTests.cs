/*
 * Plays the hero's powers through his keys, or by direct calls where a key would add nothing, and
 * checks them on the shared hero fixture. Shield, storm and laser all draw on one energy store, a
 * fraction in which 0.05 and 0.2 are the thresholds that matter, so several tests set it by hand
 * and step once to see what stops. Portals are placed in turn through a single manager that limits
 * how often it can be done. The last test follows a killed partner until a skeleton takes the
 * place of his body.
 */
using System.Numerics;
using App;
using App.Abilities;
using App.Player;
using App.Player.FightSystem;
using App.Player.SkeletonEffect;
using App.Util;
using Content.Combat;
using Content.Powers;
using Engine;
using Engine.Animation;
using Game.Tests.Combat;
using TestSupport;
using Tags = App.Tags;

namespace Game.Tests.Powers;

/// <summary>The hero's shield, magic moves, laser eyes and portals, played through his keys on the hero fixture.</summary>
public class HeroPowersTests
{
    private static float Energy(HeroFixture f) => f.HeroComponent<EnergyScript>().GetCurrentEnergy();

    [Fact]
    public void Key_3_raises_the_shield_that_swallows_every_hit_and_drains_the_energy_and_3_again_drops_it()
    {
        using var f = HeroFixture.Create();
        f.Step(5);
        var shield = f.HeroComponent<MagicShield>();
        var health = f.HeroComponent<Health>();
        var armor = f.HeroComponent<Armor>();
        f.Tap(KeyCode.Alpha3);
        Assert.True(shield.ShieldActivated());
        Assert.True(shield.defenseAbility!.GameObject.ActiveSelf);
        // Health and armour are both noted, because a hit could be taken by either; with the
        // shield up neither may change.
        float hp = health.GetCurrentHealthNumeric();
        float armour = armor.damageCapacity;
        f.Run(() => health.ApplyDamage(500f, DamageTypes.Shot, null));
        Assert.Equal(hp, health.GetCurrentHealthNumeric());
        Assert.Equal(armour, armor.damageCapacity);

        float before = Energy(f);
        f.StepSeconds(1.0);
        // A second under the shield costs about 0.12 of the energy.
        Assert.InRange(before - Energy(f), 0.10f, 0.14f);

        f.Tap(KeyCode.Alpha3);
        Assert.False(shield.ShieldActivated());
        Assert.False(shield.defenseAbility.GameObject.ActiveSelf);
        f.Run(() => health.ApplyDamage(50f, DamageTypes.Shot, null));
        // With the shield down the hit must show somewhere, but armour may absorb all of it, so a
        // loss in either is enough.
        Assert.True(health.GetCurrentHealthNumeric() < hp || armor.damageCapacity < armour);
    }

    [Fact]
    public void With_the_energy_below_a_twentieth_the_shield_and_the_storm_stop_in_one_frame_and_the_shock_wave_goes_on()
    {
        // The partner stands 3 m off because the storm refuses to start with nobody near.
        using var f = HeroFixture.Create(b => CombatScene.Place(b, SparringPartnerTemplate.Name, new Vector3(0f, 0f, 3f)));
        f.Step(5);
        var shield = f.HeroComponent<MagicShield>();
        f.Run(() =>
        {
            shield.ActivateShield();
            Assert.True(shield.ActivateLightningStorm());
            shield.ActivateShockWave();
        });
        Assert.True(shield.attackAbility!.IsRunning && shield.defenseAbility!.IsRunning && shield.shockWaveAbility!.IsRunning);
        // 0.04 is just below the limit of 0.05. A single step must then stop the storm and the
        // shield, while the shock wave, once begun, does not depend on the energy left.
        f.Run(() => f.HeroComponent<EnergyScript>().currentEnergy = 0.04f);
        f.Step();
        Assert.False(shield.attackAbility.IsRunning);
        Assert.False(shield.defenseAbility.IsRunning);
        Assert.True(shield.shockWaveAbility.IsRunning);
    }

    [Fact]
    public void The_storm_electrifies_a_partner_near_the_hero_holds_him_still_and_once_it_ends_the_next_magic_move_is_the_slam()
    {
        using var f = HeroFixture.Create(b => CombatScene.Place(b, SparringPartnerTemplate.Name, new Vector3(0f, 0f, 3f)));
        f.Step(5);
        var partner = f.World.FindWithTag(Tags.Enemy)!;
        var fight = f.HeroComponent<AdvancedFightController>();
        var shield = f.HeroComponent<MagicShield>();
        Assert.Equal(new[] { "LightningStorm" }, fight.magicShieldNames);

        // The slam counts as the last move, so the choice between the two magic moves is the storm.
        f.Run(() => fight.movementHandler.RecordAsLast(fight.definitions.First(d => d.tid == "MagicSlam")));
        f.Tap(KeyCode.Alpha2);
        Assert.True(shield.attackAbility!.IsRunning, "the storm did not come");
        // The storm is recorded as the last move although it never becomes the running move. That
        // record is what makes the choice fall on the slam next time.
        Assert.Equal("LightningStorm", fight.movementHandler.LastDefinition!.tid);
        Assert.Null(fight.RunningMove);
        // While the storm runs the hero is kept in place and asks for injuries to be blocked.
        Assert.True(shield.IsMovementBlocked());
        Assert.True(shield.IsInjuryBlockRequest);
        f.Step();
        // The animator handler is read after a step, once it has had a frame to take up the storm.
        Assert.Equal(1, f.HeroComponent<App.Player.Definition.PlayerAnimatorHandler>().MagicShield);

        var partnerFire = partner.GetComponent<HumanFireManager>()!;
        var partnerHealth = partner.GetComponent<Health>()!;
        // Up to three seconds for the storm to reach him and up to fifteen, further down, for it
        // to end. Both are bounds on the wait and not the expected times.
        Assert.True(f.RunUntil(() => partnerFire.IsElectrified(), 180), "the partner was never electrified");
        Assert.True(partner.GetComponent<RagdollHelper>()!.Ragdolled);
        Assert.True(f.RunUntil(() => !shield.attackAbility.IsRunning, 900), "the storm never ended");
        Assert.True(partnerHealth.Dead());
        Assert.Equal(DamageTypes.Electricity, partnerHealth.DeathDamageType);

        // The pause lets the hero come out of the storm before the second tap. The last move is
        // now the storm, so the choice between the two falls on the slam.
        f.StepSeconds(3.0);
        f.Tap(KeyCode.Alpha2);
        Assert.Equal("MagicSlam", fight.RunningMove?.tid);
    }

    [Fact]
    public void A_storm_chosen_with_nobody_near_does_nothing_at_all()
    {
        using var f = HeroFixture.Create();
        f.Step(5);
        var shield = f.HeroComponent<MagicShield>();
        // The refusal is reported by the return value, and the ability must not have been started
        // on the way to it.
        Assert.False(f.Run(() => shield.ActivateLightningStorm()));
        Assert.False(shield.attackAbility!.IsRunning);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_right_button_fires_the_beam_from_the_eyes_paid_for_and_it_goes_off_on_release_without_control_or_energy()
    {
        using var f = HeroFixture.Create(b => CombatScene.Wall(b));
        f.Step(5);
        var eyes = f.HeroComponent<LaserEyesController>();
        var head = f.Hero.GetComponent<Animator>()!.GetBoneTransform(HumanBone.Head)!;
        // The laser hangs from the head bone, so it follows the head as the animation moves it.
        Assert.Same(head, eyes.laser!.Transform.Parent);
        Assert.False(eyes.laser.ActiveSelf);

        float before = Energy(f);
        f.Press(KeyCode.Mouse1);
        f.StepSeconds(1.0);
        Assert.True(eyes.ociZaply);
        Assert.True(eyes.laser.ActiveSelf);
        // A second of the beam costs about 0.27 of the energy, more than twice the shield's drain.
        Assert.InRange(before - Energy(f), 0.24f, 0.30f);
        // The last noise must be no older than 0.05 seconds after a whole second of firing, so the
        // beam keeps reporting noise as long as it is on and not merely when it starts.
        Assert.InRange(App.AI.Scanner.AIScanner.LastNoiseTime, f.World.Time.Time - 0.05f, f.World.Time.Time + 0.01f);
        f.Release(KeyCode.Mouse1);
        f.Step();
        Assert.False(eyes.ociZaply);
        Assert.False(eyes.laser.ActiveSelf);

        // Kept on by the attack button once the eyes let go, and paid for all the while.
        f.Press(KeyCode.Mouse1);
        f.Step();
        // The attack button goes down before the right button comes up, so there is no frame with
        // neither held.
        f.Press(KeyCode.Mouse0);
        f.Release(KeyCode.Mouse1);
        before = Energy(f);
        f.StepSeconds(0.5);
        Assert.True(eyes.laser.ActiveSelf);
        // At the rate measured above half a second costs 0.12 to 0.15, so more than 0.1 shows that
        // the full price is still paid.
        Assert.True(before - Energy(f) > 0.1f);
        f.Release(KeyCode.Mouse0);
        f.Step();
        Assert.False(eyes.laser.ActiveSelf);

        // Control taken away switches it off.
        f.Press(KeyCode.Mouse1);
        f.Step();
        // The right button stays down all through this, so the loss of control alone puts the beam
        // out.
        f.Run(() => f.HeroComponent<PlayerController>().controlled = false);
        f.Step();
        Assert.False(eyes.laser.ActiveSelf);
        f.Run(() => f.HeroComponent<PlayerController>().controlled = true);

        // Run dry, it stays off until a fifth of the energy is back.
        f.Run(() => f.HeroComponent<EnergyScript>().currentEnergy = 0.04f);
        f.Step();
        Assert.False(eyes.laser.ActiveSelf);
        Assert.False(eyes.min);
        // 0.15 is above the 0.05 at which the beam gives out but below the 0.2 at which it may
        // start again. The gap keeps it from flickering on and off as the energy trickles back.
        f.Run(() => f.HeroComponent<EnergyScript>().currentEnergy = 0.15f);
        f.Step();
        Assert.False(eyes.laser.ActiveSelf);
        f.Release(KeyCode.Mouse1);
        // 0.25 is past the 0.2 needed, and the fresh press after it lights the beam.
        f.Run(() => f.HeroComponent<EnergyScript>().currentEnergy = 0.25f);
        f.Step();
        f.Press(KeyCode.Mouse1);
        f.Step();
        Assert.True(eyes.laser.ActiveSelf);
        f.Release(KeyCode.Mouse1);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_beam_burns_a_partner_in_it_thirty_a_step_and_never_hurts_the_hero()
    {
        using var f = HeroFixture.Create(b => CombatScene.Place(b, SparringPartnerTemplate.Name, new Vector3(0f, 0f, 5f), Mathx.Euler(0f, 180f, 0f)));
        f.Step(5);
        var partner = f.World.FindWithTag(Tags.Enemy)!;
        var health = partner.GetComponent<Health>()!;
        var hero = f.HeroComponent<Health>();
        var laserHits = new List<float>();
        // Notes the size of the laser's hits and leaves out other damage, which may come in other
        // amounts.
        health.OnDamage += (d, type, _) =>
        {
            if (type == DamageTypes.Laser) laserHits.Add(d);
        };
        // The aim point on the partner's chest.
        var aim = f.World.FindWithTag(Tags.VirtualTarget)!.GetComponent<App.Player.VirtualTarget>()!;
        // The aim point's own component is switched off so that the position set by hand next is
        // not overwritten.
        f.Run(() => aim.Enabled = false);
        f.Run(() => aim.Transform.Position = partner.Transform.Position + new Vector3(0f, 1.3f, 0f));
        float heroBefore = hero.GetCurrentHealthNumeric();
        f.Press(KeyCode.Mouse1);
        Assert.True(f.RunUntil(() => health.Dead(), 60), "the partner never died in the beam");
        f.Release(KeyCode.Mouse1);
        // All the recorded hits must be exactly 30. The death type checked next shows that the
        // laser did land the last one.
        Assert.All(laserHits, d => Assert.Equal(30f, d));
        Assert.Equal(DamageTypes.Laser, health.DeathDamageType);
        Assert.Equal(heroBefore, hero.GetCurrentHealthNumeric());
    }

    [Fact]
    public void Key_T_places_the_desert_arch_then_a_second_later_the_forest_arch_which_links_the_pair_and_no_faster()
    {
        using var f = HeroFixture.Create(b => CombatScene.Wall(b));
        f.Step(5);
        var manager = PortalsManager.Instance!;
        var desert = manager.DesertPortal!;
        var forest = manager.ForestPortal!;
        // The portal sits under its arch, and it is the arch that is switched on and moved, so the
        // checks look at the parent.
        var desertArch = desert.Transform.Parent!.GameObject;
        var forestArch = forest.Transform.Parent!.GameObject;
        Assert.False(desertArch.ActiveSelf);
        Assert.False(forestArch.ActiveSelf);

        f.Tap(KeyCode.T);
        Assert.True(desertArch.ActiveSelf);
        Assert.False(forestArch.ActiveSelf);
        // One arch alone leads nowhere, so it is not live until the forest arch is placed too.
        Assert.False(desert.IsLive);
        var hero = f.Hero.Transform.Position;
        var placed = desertArch.Transform.Position;
        // Measured on the ground plane with the height left out, since the arch and the hero need
        // not have the same height at their origins.
        Assert.InRange(Vector2.Distance(new Vector2(placed.X, placed.Z), new Vector2(hero.X, hero.Z)), 1.7f, 2.05f);
        // Upright, facing the hero.
        Assert.InRange(desertArch.Transform.Up.Y, 0.999f, 1.001f);
        // A positive dot product means the hero is on the side the arch faces.
        Assert.True(Vector3.Dot(desertArch.Transform.Forward, hero - placed) > 0f);

        // 1.1 seconds is just over the one-second wait between placings.
        f.StepSeconds(1.1);
        f.Tap(KeyCode.T);
        Assert.True(forestArch.ActiveSelf);
        Assert.True(desert.IsLive && forest.IsLive);
        var forestAt = forestArch.Transform.Position;

        f.StepSeconds(0.5);
        // Half a second is too soon for another placing. The hero is turned a quarter first, so
        // that a third press wrongly accepted would put an arch somewhere plainly different.
        f.Run(() => f.Hero.Transform.Rotation = Mathx.Euler(0f, 90f, 0f));
        f.Tap(KeyCode.T);
        Assert.Equal(placed, desertArch.Transform.Position);
        Assert.Equal(forestAt, forestArch.Transform.Position);
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Walking_into_the_desert_arch_brings_the_hero_out_of_the_forest_arch_turned_and_the_camera_turns_with_him()
    {
        using var f = HeroFixture.Create();
        f.Step(5);
        var manager = PortalsManager.Instance!;
        // The desert arch 3 m ahead facing the hero; the forest arch 20 m to his right facing +X.
        f.Run(() => manager.SetPortal(new Vector3(0f, 0f, 3f), Mathx.Euler(0f, 180f, 0f)));
        f.StepSeconds(1.1);
        f.Run(() => manager.SetPortal(new Vector3(20f, 0f, 0f), Mathx.Euler(0f, 90f, 0f)));
        f.Step();
        Assert.True(manager.DesertPortal!.IsLive);
        float rigYaw = f.RigObject.Transform.Forward.X;
        f.Press(KeyCode.W);
        // He walks along +Z from the origin, so an X beyond 15 can be reached only through the
        // pair of arches.
        Assert.True(f.RunUntil(() => f.Hero.Transform.Position.X > 15f, 300), "the hero never came out of the forest arch");
        f.Release(KeyCode.W);
        var hero = f.Hero.Transform;
        Assert.InRange(hero.Position.X, 19f, 23f);
        // He enters facing +Z and comes out facing the way the forest arch does, +X.
        Assert.True(hero.Forward.X > 0.8f, $"the hero faces {hero.Forward} after the crossing");
        f.Step();
        // The camera turned with him: it looks along his new facing, not back across the city.
        Assert.True(f.CameraFlatForward.X > 0.5f, $"the camera looks along {f.CameraFlatForward}");
        Assert.True(f.RigObject.Transform.Forward.X > rigYaw);
    }

    [Fact]
    public void Only_the_hero_on_his_feet_travels_through_portals()
    {
        using var f = HeroFixture.Create();
        f.Step(2);
        var traveller = f.HeroComponent<PortalTraveller>();
        Assert.True(traveller.Enabled);
        f.Run(() => f.HeroComponent<RagdollHelper>().Ragdolled = true);
        f.Step();
        // The traveller is switched off in the step after the fall, which keeps a limp body from
        // being carried through.
        Assert.False(traveller.Enabled);
    }

    /// <summary>
    /// Four kinds of death have a skeleton of their own. The punch stands for the rest: its null
    /// means the body is expected to stay.
    /// </summary>
    [Theory]
    [InlineData(DamageTypes.Laser, PowersSkeletons.Plain)]
    [InlineData(DamageTypes.Burn, PowersSkeletons.Burned)]
    [InlineData(DamageTypes.Acid, PowersSkeletons.Green)]
    [InlineData(DamageTypes.Electricity, PowersSkeletons.Electrified)]
    [InlineData(DamageTypes.Punch, null)]
    public void A_partner_killed_by_the_laser_fire_acid_or_electricity_becomes_that_skeleton_in_his_pose_a_second_later(int type, string? skeleton)
    {
        using var f = HeroFixture.Create(b => CombatScene.Place(b, SparringPartnerTemplate.Name, new Vector3(0f, 0f, 4f)));
        f.Step(5);
        var partner = f.World.FindWithTag(Tags.Enemy)!;
        var health = partner.GetComponent<Health>()!;
        f.Run(() => health.Kill(type));
        // At 0.9 seconds the body must still be there. The search that follows runs for up to 30
        // more frames, to about 1.4 seconds, and so takes in the swap at one second.
        f.StepSeconds(0.9);
        Assert.True(partner.ActiveInHierarchy);
        var skeletons = new List<Skeleton>();
        bool swapped = f.RunUntil(() =>
        {
            // Emptied on each try, so the count belongs to the current frame alone.
            skeletons.Clear();
            f.World.FindAll(skeletons);
            return skeletons.Count > 0;
        }, 30);
        // For the punch the search has to run out without a find, and the body is still in the
        // scene.
        if (skeleton is null)
        {
            Assert.False(swapped);
            Assert.True(partner.ActiveInHierarchy);
            return;
        }
        var found = Assert.Single(skeletons);
        Assert.StartsWith(skeleton, found.GameObject.Name, StringComparison.Ordinal);
        Assert.False(partner.ActiveInHierarchy);
        Assert.Equal(2, found.GameObject.Layer);
        Assert.Equal(Tags.Skeleton, found.GameObject.Tag);
        // In the frame of the swap every bone stands where the body's stood (the body is switched off there and then).
        var body = partner.GetComponent<Animator>()!;
        var bones = found.GetComponent<Animator>()!;
        foreach (var (bone, _, _) in HumanRig.ReferenceLayout)
        {
            var from = body.GetBoneTransform(bone)!;
            var to = bones.GetBoneTransform(bone)!;
            Assert.InRange(Vector3.Distance(from.Position, to.Position), 0f, 0.001f);
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation. The dot product is the cosine of half the angle between the two, so cos
            // 0.25° allows a difference of half a degree; the upper bound leaves room for rounding
            // just above 1.
            Assert.InRange(MathF.Abs(Quaternion.Dot(from.Rotation, to.Rotation)), MathF.Cos(0.25f * MathF.PI / 180f), 1.0001f);
        }
        // The swap works without a people pool to return the body to, but says so once.
        Assert.Equal(1, f.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("no people pool", StringComparison.Ordinal)));
    }
}
