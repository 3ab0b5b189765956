/*
 * Tests the timing of the hero's combos: how clicks chain animations, when strikes land, how the
 * partner reacts and when a new move may start. Each test builds a MeleeRig with only the moves it
 * needs, so the button can start no other ordinary move. ClickAt plays a span of seconds with
 * clicks at given times, while the rig records animations, damages and reactions for comparison.
 * Tests that need exact frames step by hand and listen to OnMovementChange.
 */
using System.Numerics;
using App.Player;
using App.Player.FightSystem.Definition;
using Engine;
using Engine.Animation;

namespace Game.Tests.Combat;

/// <summary>The hero's combos on a sparring partner 1 m ahead, driven by the left mouse button.</summary>
public class MeleeComboTests
{
    private static readonly int GroundedHash = Animator.Hash("Base Layer.Grounded");

    /// <summary>
    /// Each row holds a move, its click times in seconds, then the expected animations, damages and
    /// reactions. One click plays only the first animation; later ones chain the next. DoubleKnee
    /// shows that one animation can land two strikes, each with a reaction of its own.
    /// </summary>
    public static TheoryData<string, double[], string[], float[], string[]> Combos() => new()
    {
        { "PunchCombo", new[] { 0.0 }, new[] { "Jab" }, new[] { 10f }, new[] { "HitMidFrontWeak" } },
        { "PunchCombo", new[] { 0.0, 0.25, 0.5 }, new[] { "Jab", "Cross" }, new[] { 10f, 12f }, new[] { "HitMidFrontWeak", "HitHighFrontWeak" } },
        { "HookUppercut", new[] { 0.0, 0.25, 0.5 }, new[] { "Hook", "Uppercut" }, new[] { 20f, 20f }, new[] { "HitMidFrontStagger", "HitHighFrontStagger" } },
        { "DoubleKnee", new[] { 0.0 }, new[] { "Knee" }, new[] { 15f, 15f }, new[] { "HitMidFrontMedium", "HitMidFrontStagger" } },
    };

    [Theory]
    [MemberData(nameof(Combos))]
    public void Clicks_chain_the_move_s_animations_land_its_strikes_and_the_partner_reacts_to_each(
        string move, double[] clicks, string[] animations, float[] damages, string[] reactions)
    {
        using var m = MeleeRig.Create(new[] { move });
        m.ClickAt(2.0, clicks);
        Assert.Equal(animations, m.HeroAnimations);
        Assert.Equal(damages, m.Damages);
        Assert.Equal(reactions, m.Reactions);
        TestSupport.LogAssert.AssertNoErrors(m.F.Runner.Log);
    }

    [Fact]
    public void A_single_jab_ends_at_85_percent_and_the_hero_is_back_in_the_walk_within_0_3_s()
    {
        using var m = MeleeRig.Create(new[] { "PunchCombo" });
        m.Click();
        Assert.True(m.RunUntil(() => m.Fight.RunningMove is null));
        var jab = m.HeroAnimator.GetCurrentState(0);
        Assert.Equal(Animator.Hash("Base Layer.AdvancedFightMachine.Jab"), jab.FullPathHash);
        // Read after the frame in which the move ended, whose animation pass advanced the state once more (1/36).
        Assert.InRange(jab.NormalizedTime - (1f / 36f), 0.85f, 0.85f + (1f / 36f));
        // 18 frames are the 0.3 s. The transition must be over too, since a state can be current
        // while another is still blending in.
        Assert.True(m.RunUntil(() => m.HeroAnimator.GetCurrentState(0).FullPathHash == GroundedHash && !m.HeroAnimator.IsInTransition(0), 18));
        // The move is over but the fight stance goes on.
        Assert.True(m.Fight.Running());
    }

    [Fact]
    public void The_hook_pushes_the_partner_at_1_m_s_and_the_uppercut_knocks_him_down_0_3_s_into_its_reaction()
    {
        using var m = MeleeRig.Create(new[] { "HookUppercut" });
        float knockDownStart = -1f, ragdolledAt = -1f;
        Vector3 push = default;
        m.F.Press(KeyCode.Mouse0);
        // Stops at the ragdoll or after 150 frames, 2.5 s, so a missing knock-down fails in the
        // asserts below.
        for (int i = 0; i < 150 && ragdolledAt < 0f; i++)
        {
            m.Step();
            // By frame 40 the held button has asked for the uppercut; letting go keeps a further
            // combo from starting.
            if (i == 40) m.F.Release(KeyCode.Mouse0);
            var reaction = m.PartnerHits.movementHandler.AnimationDefinition?.name;
            // Keeps the first velocity that is not zero, so a frame in which the push has not
            // begun yet is passed over.
            if (reaction == "HitMidFrontStagger" && push == default) push = m.Partner.GetComponent<CharacterControl>()!.ExtraVelocity;
            if (reaction == "HitHighFrontStagger" && knockDownStart < 0f) knockDownStart = m.Now;
            if (knockDownStart >= 0f && m.PartnerRagdoll.VeryRagdolled) ragdolledAt = m.Now;
        }
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), push) < 0.01f, $"push {push}");
        Assert.True(knockDownStart >= 0f && ragdolledAt >= 0f);
        Assert.InRange(ragdolledAt - knockDownStart, 0.28f, 0.36f);
        // The ragdoll takes over from the reaction, so the hit module must have stopped.
        Assert.False(m.PartnerHits.Running());
    }

    [Fact]
    public void The_held_button_chains_the_combo_and_starts_it_again_in_the_frame_after_it_ended()
    {
        using var m = MeleeRig.Create(new[] { "PunchCombo" });
        var changes = new List<(int Frame, FightMovementDefinition? New)>();
        int frame = 0;
        // The handler reads the outer frame variable, which the loop below advances, so each
        // change is stored with its frame.
        m.Fight.movementHandler.OnMovementChange += (_, next) => changes.Add((frame, next));
        m.F.Press(KeyCode.Mouse0);
        for (frame = 0; frame < 150; frame++) m.Step();
        Assert.Equal(new[] { "Jab", "Cross", "Jab", "Cross" }, m.HeroAnimations.Take(4));
        // A change to null marks the end of a move. The next entry must come exactly one frame
        // later and hold a move.
        int end = changes.FindIndex(c => c.New is null);
        Assert.True(end > 0 && end + 1 < changes.Count);
        Assert.Equal(changes[end].Frame + 1, changes[end + 1].Frame);
        Assert.NotNull(changes[end + 1].New);
    }

    [Fact]
    public void A_press_while_a_move_runs_starts_no_second_move_and_the_combo_event_comes_once_per_combo()
    {
        using var m = MeleeRig.Create(new[] { "PunchCombo" });
        int runs = 0, combos = 0;
        // Only changes to a move count as a start; the change to null at its end adds nothing.
        m.Fight.movementHandler.OnMovementChange += (_, next) => runs += next is null ? 0 : 1;
        m.Fight.OnStartCombo += () => combos++;
        // Four clicks within 0.3 s can chain the running combo but must not begin another.
        m.ClickAt(0.8, 0.0, 0.1, 0.2, 0.3);
        Assert.Equal(1, runs);
        Assert.Equal(1, combos);

        using var kick = MeleeRig.Create(new[] { "FrontKick" });
        int kickCombos = 0;
        kick.Fight.OnStartCombo += () => kickCombos++;
        kick.ClickAt(1.0, 0.0);
        Assert.Equal(new[] { "FrontKick" }, kick.HeroAnimations);
        // The kick plays but raises no combo event.
        Assert.Equal(0, kickCombos);
    }

    [Theory]
    [InlineData(0.2, true)]
    [InlineData(0.4, false)]
    public void A_tap_is_kept_for_0_3_s_so_one_just_before_the_combo_ends_starts_the_next(double beforeEnd, bool starts)
    {
        // The end is measured in a run of its own with the same first two clicks, so the third can
        // be placed relative to it.
        double end = ComboEnd();
        using var m = MeleeRig.Create(new[] { "PunchCombo" });
        int runs = 0;
        m.Fight.movementHandler.OnMovementChange += (_, next) => runs += next is null ? 0 : 1;
        // The third click is the one tested. At 0.2 s before the end it is still kept when the
        // combo ends and starts a second run; at 0.4 s it has lapsed by then.
        m.ClickAt(end + 0.5, 0.0, 0.25, end - beforeEnd);
        Assert.Equal(new[] { "Jab", "Cross" }, m.HeroAnimations.Take(2));
        Assert.Equal(starts ? 2 : 1, runs);
    }

    [Fact]
    public void Unknown_moves_are_left_out_with_an_error_a_bad_strike_index_is_logged_once_and_no_ordinary_move_means_no_move()
    {
        using var m = MeleeRig.Create(new[] { "NoSuchMove", "PunchCombo" });
        // The unknown move is dropped, while two magic moves follow the chosen one though they
        // were not asked for.
        Assert.Equal(new[] { "PunchCombo", "MagicSlam", "LightningStorm" }, m.Fight.definitions.Select(d => d.tid));
        Assert.Single(m.F.Runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'NoSuchMove'", StringComparison.Ordinal));
        // Starts a move first, so that the strike index is looked up in a running one.
        m.Click();
        m.F.Run(() =>
        {
            m.Fight.OnStrike(7);
            m.Fight.OnStrike(7);
        });
        Assert.Single(m.F.Runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("strike 7", StringComparison.Ordinal));
        // The bad index hurts nobody, and the jab's own strike has not landed yet.
        Assert.Equal(100f, m.PartnerHealth.currentHealth);

        using var none = MeleeRig.Create(new[] { "NoSuchMove" });
        Assert.Single(none.F.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no ordinary fight move", StringComparison.Ordinal));
        // The click still brings up the fight stance, but with no ordinary move to play there is
        // no animation.
        none.ClickAt(0.5, 0.0);
        Assert.True(none.Fight.Running());
        Assert.Empty(none.HeroAnimations);
    }

    // When the two-click combo's Cross ends, in seconds after the first click.
    private static double ComboEnd()
    {
        using var m = MeleeRig.Create(new[] { "PunchCombo" });
        // Taken before the first click, so the result is on the same scale as the times given to
        // ClickAt.
        double start = m.Now;
        m.ClickAt(0.3, 0.0, 0.25);
        Assert.True(m.RunUntil(() => m.Fight.RunningMove is null));
        Assert.Equal(new[] { "Jab", "Cross" }, m.HeroAnimations);
        return m.Now - start;
    }
}
