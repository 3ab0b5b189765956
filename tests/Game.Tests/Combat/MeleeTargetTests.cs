/*
 * Checks whom the hero's AdvancedFightController takes as target, how fast he turns to him, how
 * the stick maps to strafing and when the fight stance runs out. Each test places partners at
 * chosen distances through MeleeRig, enters the stance by a click or by calling Fight.Run, and
 * then counts frames at 60 a second. The distances matter: 1.7 m is the limit for a target, and
 * holding one lengthens the stance.
 */
using System.Numerics;
using App.Player;
using Engine;

namespace Game.Tests.Combat;

/// <summary>The hero's target search, his turning towards the target and the end of the fight stance.</summary>
public class MeleeTargetTests
{
    /// <summary>
    /// Heading in degrees, 0 along +Z and 90 along +X. It jumps at 180, so differences hold only
    /// for turns that stay clear of that point, as the one from 0 towards 90 does here.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void A_partner_at_the_hero_s_side_is_taken_on_the_first_click_and_the_hero_turns_to_him_at_360_degrees_a_second()
    {
        using var m = MeleeRig.Create(new[] { "FrontKick" }, new[] { new Vector3(1.5f, 0f, 0f) });
        var hero = m.F.Hero.Transform;
        float before = Yaw(hero);
        m.Click();
        Assert.Same(m.Partner.Transform, m.Fight.targetEnemy);
        float first = Yaw(hero) - before;
        // 360 degrees a second over 60 frames is 6 degrees for the single frame of the click.
        Assert.InRange(first, 5.9f, 6.01f);
        var steps = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            float y = Yaw(hero);
            m.Step();
            // Only frames with a move running are measured; there the hero turns by about 1.8
            // degrees, or 108 a second. After the first 6 degrees, twenty such steps reach 42 of
            // the 90 needed, so no step is cut short by arriving.
            if (m.Fight.RunningMove is not null) steps.Add(Yaw(hero) - y);
        }
        Assert.NotEmpty(steps);
        Assert.All(steps, s => Assert.InRange(s, 1.7f, 1.81f));
    }

    [Theory]
    [InlineData("moved to 2.3 m")]
    [InlineData("killed")]
    public void A_target_that_leaves_or_dies_is_dropped_at_the_next_check_for_the_nearest_living_partner(string how)
    {
        using var m = MeleeRig.Create(partners: new[] { new Vector3(0f, 0f, 1f), new Vector3(1.2f, 0f, 0f) });
        m.F.Run(m.Fight.Run);
        Assert.Same(m.Partners[0].Transform, m.Fight.targetEnemy);
        m.F.Run(() =>
        {
            if (how == "killed") m.PartnerHealth.ApplyDamage(1000f, App.DamageTypes.Punch, null);
            else m.Partner.Transform.Position = new Vector3(0f, 0f, 2.3f);
        });
        // The search runs at intervals: 20 frames after the change the old target is still held,
        // and by 32 frames, about 0.53 s, it has been replaced.
        m.Step(20);
        Assert.Same(m.Partners[0].Transform, m.Fight.targetEnemy);
        m.Step(12);
        Assert.Same(m.Partners[1].Transform, m.Fight.targetEnemy);
    }

    [Fact]
    public void The_nearest_partner_is_taken_and_nobody_inside_1_7_m_means_no_target()
    {
        // The partner at the side is 1 m away and the one straight ahead 1.4 m, so distance
        // decides and not the hero's facing.
        using var m = MeleeRig.Create(partners: new[] { new Vector3(0f, 0f, 1.4f), new Vector3(-1f, 0f, 0f) });
        m.F.Run(m.Fight.Run);
        Assert.Same(m.Partners[1].Transform, m.Fight.targetEnemy);
        Assert.True(m.Fight.NeedStrafeWalk());

        using var far = MeleeRig.Create(partners: new[] { new Vector3(0f, 0f, 2.2f) });
        far.F.Run(far.Fight.Run);
        // 40 frames are more than the 32 within which the test above sees a new search, so the
        // null is not just a search still to come.
        far.Step(40);
        Assert.Null(far.Fight.targetEnemy);
        Assert.False(far.Fight.NeedStrafeWalk());
    }

    [Fact]
    public void With_a_target_held_the_stick_blends_the_strafe_walk_in_the_hero_s_own_frame()
    {
        using var m = MeleeRig.Create(partners: new[] { new Vector3(0f, 0f, 1.2f) });
        var facade = m.F.HeroComponent<App.Player.Definition.PlayerAnimatorHandler>();
        m.F.Run(m.Fight.Run);
        Assert.True(m.Fight.NeedStrafeWalk());
        // The camera looks along +Z behind the hero, who faces the partner along +Z: D is the hero's right.
        m.F.Run(() => m.Fight.UpdateStrafe(Vector3.UnitZ, 1f, 0f));
        Assert.Equal((1f, 0f), (facade.StrafeX.TargetValue, facade.StrafeY.TargetValue));
        // The hero now faces +X while the camera direction stays +Z. The same stick to the right,
        // world +X, thus becomes straight ahead for him: X goes from 1 to 0 and Y from 0 to 1. The
        // rotation brings rounding, hence four decimals.
        m.F.Run(() => m.F.Hero.Transform.Rotation = Engine.Mathx.LookRotation(Vector3.UnitX));
        m.F.Run(() => m.Fight.UpdateStrafe(Vector3.UnitZ, 1f, 0f));
        Assert.Equal(0f, facade.StrafeX.TargetValue, 4);
        Assert.Equal(1f, facade.StrafeY.TargetValue, 4);
    }

    [Theory]
    [InlineData(5f, 4f)]
    [InlineData(1.2f, 9f)]
    public void The_fight_stance_ends_4_s_after_the_last_move_without_a_target_and_9_s_with_one(float partnerDistance, float seconds)
    {
        // 5 m lies outside the 1.7 m limit, so that row has no target; 1.2 m lies inside and gives
        // the longer stance.
        using var m = MeleeRig.Create(partners: new[] { new Vector3(0f, 0f, partnerDistance) });
        var modes = m.F.HeroComponent<CharacterModesHandler>();
        m.F.Run(m.Fight.Run);
        m.Step();
        float start = m.Now;
        Assert.Equal(CharacterMode.AdvancedFight, modes.GetRunningMode());
        // 700 frames are about 11.7 s, enough for the 9 s row to run out.
        Assert.True(m.RunUntil(() => !m.Fight.Running(), 700));
        Assert.InRange(m.Now - start, seconds - 0.05f, seconds + 0.05f);
        Assert.Equal(CharacterMode.Default, modes.GetRunningMode());
    }

    [Fact]
    public void Punching_the_air_keeps_the_fight_stance()
    {
        using var m = MeleeRig.Create(partners: new[] { new Vector3(0f, 0f, 30f) });
        m.F.Press(KeyCode.Mouse0);
        // Twelve seconds outlast both the 4 s and the 9 s limit, so the stance survives only if
        // each punch thrown at nobody renews it.
        for (int i = 0; i < 60 * 12; i++)
        {
            m.Step();
            Assert.True(m.Fight.Running(), $"stance lost at frame {i}");
        }
        m.F.Release(KeyCode.Mouse0);
        // Five seconds cover the 4 s without a target and leave one for the last move to finish.
        Assert.True(m.RunUntil(() => !m.Fight.Running(), 60 * 5));
    }
}
