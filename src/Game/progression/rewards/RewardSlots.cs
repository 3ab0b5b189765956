namespace App.Rewards;

/// <summary>
/// The three reward slots of the respawn screen and how videos move them: a loaded video unlocks the first slot, a
/// watched one finishes the current slot and readies the next.
/// </summary>
public sealed class RewardSlots
{
    public const int Count = 3;

    private readonly RewardState[] states = new RewardState[Count];

    /// <summary>Raised on every slot change, with the slot and its new state.</summary>
    public event Action<int, RewardState>? Changed;

    public IReadOnlyList<RewardState> States => states;

    public RewardState this[int index] => states[index];

    public void SetState(int index, RewardState state)
    {
        if (index < 0 || index >= Count) return;
        states[index] = state;
        Changed?.Invoke(index, state);
    }

    public void SetStateForAll(RewardState state)
    {
        for (int i = 0; i < Count; i++) SetState(i, state);
    }

    /// <summary>After a respawn: nothing without a loaded video, else every slot Locked and the first Ready.</summary>
    public void LoadInitial(int loadedCount)
    {
        if (loadedCount <= 0)
        {
            SetStateForAll(RewardState.Unavailable);
            return;
        }
        SetStateForAll(RewardState.Locked);
        SetState(0, RewardState.Ready);
    }

    /// <summary>Turns up to <paramref name="loadedCount"/> Unavailable slots into the first Ready and the rest Locked.</summary>
    public void Refresh(int loadedCount)
    {
        bool first = true;
        for (int i = 0; i < Count && loadedCount > 0; i++)
        {
            if (states[i] != RewardState.Unavailable) continue;
            SetState(i, first ? RewardState.Ready : RewardState.Locked);
            first = false;
            loadedCount--;
        }
    }

    /// <summary>A watched video finishes <paramref name="index"/> and readies the next slot; answers whether it did.</summary>
    public bool OnResult(int index, Reklamaa.ResultType result)
    {
        if (result != Reklamaa.ResultType.Completed || index < 0 || index >= Count) return false;
        SetState(index, RewardState.Finished);
        if (index + 1 < Count) SetState(index + 1, RewardState.Ready);
        return true;
    }
}
