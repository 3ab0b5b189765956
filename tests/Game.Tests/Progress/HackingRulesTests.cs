/*
 * Checks the pure rules behind repeated hacks: time and payout by hack count, the closing of a
 * terminal, and the repair of bad settings. The cases call HackingRules directly with a default
 * settings record or a changed copy, so no world or fixture is needed.
 */
using App.ATM;

namespace Game.Tests.Progress;

/// <summary>Each further hack of a terminal pays more and allows less time, within the settings' bounds.</summary>
public sealed class HackingRulesTests
{
    private static readonly ATMInteractiveObject.HackingSettings Defaults = new();

    /// <summary>
    /// Time falls by 0.5 s a hack and pay rises by 500. Hack 18 gives 20 - 9 = 11 s and 1000 + 9000
    /// = 10000, the cap; hack 40 would reach 0 s and is held at 5. The largest int shows that the
    /// sums do not overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 20f, 1000)]
    [InlineData(1, 19.5f, 1500)]
    [InlineData(18, 11f, 10000)]
    [InlineData(40, 5f, 10000)]
    [InlineData(int.MaxValue, 5f, 10000)]
    public void Time_and_payout_of_hack_k(int hackedCount, float time, int payout)
    {
        Assert.Equal(time, HackingRules.TimeLimit(Defaults, hackedCount));
        Assert.Equal(payout, HackingRules.Payout(Defaults, hackedCount));
    }

    [Fact]
    public void A_terminal_closes_once_it_has_paid_its_maximum()
    {
        Assert.True(HackingRules.CanHack(9500f, Defaults));
        Assert.False(HackingRules.CanHack(10000f, Defaults));
        // With no increase and equal bounds the first payout is already the maximum, so one hack
        // closes the terminal.
        var flat = Defaults with { RewardIncreasePerAttempt = 0, MinReward = 4000, MaxReward = 4000 };
        Assert.False(HackingRules.CanHack(HackingRules.Payout(flat, 0), flat));
    }

    /// <summary>
    /// Pairs settings with the fields reported, in report order. A MinTime of 30 is reported as
    /// MaxTime, the bound it passes.
    /// </summary>
    public static TheoryData<ATMInteractiveObject.HackingSettings, string[]> Contradictions => new()
    {
        { new() { MinTime = 30 }, ["MaxTime"] },
        { new() { MinTime = 0 }, ["MinTime"] },
        { new() { MinReward = 20000 }, ["MaxReward"] },
        { new() { RewardIncreasePerAttempt = -1, TimePenalizationSeconds = -2f }, ["TimePenalizationSeconds", "RewardIncreasePerAttempt"] },
        { new(), [] },
    };

    [Theory]
    [MemberData(nameof(Contradictions))]
    public void Settings_that_contradict_themselves_fall_back_to_the_defaults(ATMInteractiveObject.HackingSettings settings, string[] reported)
    {
        var fields = new List<string>();
        var used = HackingRules.Checked(settings, (field, _) => fields.Add(field));
        Assert.Equal(reported, fields);
        Assert.True(used.MinTime > 0 && used.MinTime <= used.MaxTime && used.MinReward <= used.MaxReward);
        Assert.True(used.RewardIncreasePerAttempt >= 0 && used.TimePenalizationSeconds >= 0f);
    }
}
