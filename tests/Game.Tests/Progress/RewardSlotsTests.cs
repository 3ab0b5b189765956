using App.Rewards;
using static App.Rewards.RewardState;

namespace Game.Tests.Progress;

/// <summary>How the videos move the three reward slots: the transitions, in the order their events are raised.</summary>
public sealed class RewardSlotsTests
{
    private static RewardSlots Slots(params RewardState[] states)
    {
        var slots = new RewardSlots();
        for (int i = 0; i < states.Length; i++) slots.SetState(i, states[i]);
        return slots;
    }

    public static TheoryData<RewardState[], string, int, RewardState[]> Transitions => new()
    {
        // A respawn: no video leaves every slot Unavailable, a loaded one unlocks the first.
        { [Ready, Finished, Locked], "load", 0, [Unavailable, Unavailable, Unavailable] },
        { [Finished, Finished, Finished], "load", 2, [Ready, Locked, Locked] },
        // The refresh turns only Unavailable slots, the first Ready and the next Locked, at most n of them.
        { [Unavailable, Unavailable, Unavailable], "refresh", 1, [Ready, Unavailable, Unavailable] },
        { [Unavailable, Unavailable, Unavailable], "refresh", 3, [Ready, Locked, Locked] },
        { [Unavailable, Finished, Unavailable], "refresh", 2, [Ready, Finished, Locked] },
        { [Unavailable, Unavailable, Unavailable], "refresh", 0, [Unavailable, Unavailable, Unavailable] },
        // A watched video finishes the current slot and readies the next; the last one readies none.
        { [Ready, Locked, Locked], "completed", 0, [Finished, Ready, Locked] },
        { [Finished, Finished, Ready], "completed", 2, [Finished, Finished, Finished] },
        { [Ready, Locked, Locked], "canceled", 0, [Ready, Locked, Locked] },
        { [Ready, Locked, Locked], "failed", 0, [Ready, Locked, Locked] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_event_moves_the_slots_as_the_table_says(RewardState[] from, string change, int n, RewardState[] to)
    {
        var slots = Slots(from);
        switch (change)
        {
            case "load": slots.LoadInitial(n); break;
            case "refresh": slots.Refresh(n); break;
            case "completed": slots.OnResult(n, Reklamaa.ResultType.Completed); break;
            case "canceled": slots.OnResult(n, Reklamaa.ResultType.Canceled); break;
            case "failed": slots.OnResult(n, Reklamaa.ResultType.Failed); break;
        }
        Assert.Equal(to, slots.States);
    }

    [Fact]
    public void Every_change_is_reported_in_order()
    {
        var slots = new RewardSlots();
        var seen = new List<(int, RewardState)>();
        slots.Changed += (i, s) => seen.Add((i, s));
        slots.LoadInitial(1);
        slots.OnResult(0, Reklamaa.ResultType.Completed);
        Assert.Equal(new[] { (0, Locked), (1, Locked), (2, Locked), (0, Ready), (0, Finished), (1, Ready) }, seen);
    }
}
