/*
 * Plays whole fights through MeleeRig and checks their outcome rather than single moves. The first
 * test holds the attack button until the partner dies, then releases it and times the end of the
 * stance; the second kills him at once and times his return. Long waits have a frame limit, so a
 * stuck fight fails instead of hanging.
 */
using System.Numerics;
using App.Player;
using Engine;

namespace Game.Tests.Combat;

/// <summary>The melee fight end to end, as a player plays it: the hero's full move set on a sparring partner.</summary>
public class MeleeAcceptanceTests
{
    [Fact]
    public void Twenty_seconds_of_held_attack_fell_the_partner_who_gets_up_between_knock_downs_and_the_stance_ends_4_s_after_the_last_move()
    {
        using var m = MeleeRig.Create();
        var modes = m.F.HeroComponent<CharacterModesHandler>();
        int downs = 0, getUps = 0;
        bool wasDown = false;
        m.F.Press(KeyCode.Mouse0);
        for (int i = 0; i < 20 * 60; i++)
        {
            m.Step();
            // Falls and get-ups are counted on the change from the last frame, so a long stay on
            // the ground counts once.
            bool down = m.PartnerRagdoll.Ragdolled;
            if (down && !wasDown) downs++;
            if (!down && wasDown) getUps++;
            wasDown = down;
            // Checked after the counting, so a fall in the frame of his death is still counted.
            if (m.PartnerHealth.Dead()) break;
        }
        Assert.True(m.PartnerHealth.Dead(), $"health left {m.PartnerHealth.currentHealth} after {m.Damages.Count} blows");
        // Death and fall need not share a frame, so the ragdoll gets up to 90 more.
        Assert.True(m.PartnerRagdoll.Ragdolled || m.RunUntil(() => m.PartnerRagdoll.Ragdolled, 90));
        Assert.True(m.HeroAnimations.Distinct().Count() >= 3, "moves: " + string.Join(", ", m.HeroAnimations));
        Assert.True(m.Reactions.Distinct().Count() >= 2, "reactions: " + string.Join(", ", m.Reactions));
        Assert.True(downs >= 1 && getUps >= 1, $"{downs} falls, {getUps} get-ups before the last blow");

        m.F.Release(KeyCode.Mouse0);
        // A move under way at the release still runs out. The 4 s are measured from its end, not
        // from the release.
        Assert.True(m.RunUntil(() => m.Fight.RunningMove is null, 120));
        float lastMove = m.Now;
        Assert.True(m.RunUntil(() => !m.Fight.Running(), 60 * 10));
        Assert.InRange(m.Now - lastMove, 3.9f, 4.1f);
        Assert.Equal(CharacterMode.Default, modes.GetRunningMode());
        TestSupport.LogAssert.AssertNoErrors(m.F.Runner.Log);
    }

    [Fact]
    public void A_felled_partner_stands_at_his_post_again_6_s_later_with_full_health()
    {
        using var m = MeleeRig.Create(partners: new[] { new Vector3(0f, 0f, 3f) });
        var post = m.Partner.Transform.Position;
        // 100 is his full health, so one shot kills him and the clock can start at a known frame.
        m.F.Run(() => m.PartnerHealth.ApplyDamage(100f, App.DamageTypes.Shot, m.F.Hero));
        float died = m.Now;
        m.Step(30);
        Assert.True(m.PartnerRagdoll.VeryRagdolled);
        Assert.True(m.RunUntil(() => !m.PartnerHealth.Dead(), 60 * 8));
        Assert.InRange(m.Now - died, 5.95f, 6.1f);
        Assert.Equal(100f, m.PartnerHealth.currentHealth);
        // Half a second lets him leave the ragdoll and settle before his place is compared with
        // the post.
        m.Step(30);
        Assert.False(m.PartnerRagdoll.Ragdolled);
        Assert.True(Vector3.Distance(post, m.Partner.Transform.Position) < 0.05f);
    }
}
