/*
 * Tells its caller, call by call, whether periodic work is due, by counting calls up to a
 * threshold.
 */
namespace App;

/// <summary>Lets periodic work run once every <see cref="FetchIndex"/> + 1 calls.</summary>
public sealed class FrameCounter
{
    public FrameCounter(int fetchIndex, int currentFrameNum)
    {
        FetchIndex = fetchIndex;
        CurrentFrameNum = currentFrameNum;
    }

    public int FetchIndex { get; set; }

    public int CurrentFrameNum { get; set; }

    public bool Fetch()
    {
        bool answer = CurrentFrameNum >= FetchIndex;
        // With FetchIndex 2, starting from 0, the calls answer false, false, true, then repeat.
        CurrentFrameNum = CurrentFrameNum < FetchIndex ? CurrentFrameNum + 1 : 0;
        return answer;
    }

    public void Reset() => CurrentFrameNum = 0;

    public void PrepareToTrueFetch() => CurrentFrameNum = FetchIndex;
}
