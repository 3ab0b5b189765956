namespace App.Missions;

/// <summary>
/// Which job mission runs, by key, and the callback its starter left for when it stops. Keys count up from 1 and are
/// never handed out twice while the scene lives; 0 means that none runs and is never a valid key, so a job that kept
/// a key of a mission that ended (or never got one) is refused. The caller runs the after-stop callbacks it is given,
/// which happens exactly once per mission that left one: on its end, or when another mission replaces it.
/// </summary>
public sealed class MissionKeys
{
    /// <summary>The last key handed out; 0 before the first start.</summary>
    public int Counter { get; private set; }

    /// <summary>The key of the running mission; 0 while none runs.</summary>
    public int Current { get; private set; }

    /// <summary>The running mission's after-stop callback, or none.</summary>
    public Action? AfterStop { get; private set; }

    public bool Running => Current > 0;

    /// <summary>Whether <paramref name="key"/> is the running mission's.</summary>
    public bool IsCurrent(int key) => key > 0 && key == Current;

    /// <summary>
    /// The first half of a start: no mission runs afterwards, and the answer is the after-stop callback of the one
    /// that ran (none when none ran or it left none), for the caller to run before <see cref="Issue"/>. The replaced
    /// key is no longer current by then, so that callback cannot finish or pay the replaced mission from inside.
    /// </summary>
    public Action? Replace()
    {
        var replaced = Running ? AfterStop : null;
        Current = 0;
        AfterStop = null;
        return replaced;
    }

    /// <summary>The second half of a start: the next key, now the running mission's, with its callback.</summary>
    public int Issue(Action? afterStop)
    {
        Counter++;
        Current = Counter;
        AfterStop = afterStop;
        return Current;
    }

    /// <summary>
    /// Ends the mission of <paramref name="key"/>: false for any other key, with nothing changed. Otherwise no mission
    /// runs afterwards and <paramref name="afterStop"/> is its callback, handed out this once.
    /// </summary>
    public bool End(int key, out Action? afterStop)
    {
        afterStop = null;
        if (!IsCurrent(key)) return false;
        afterStop = AfterStop;
        Current = 0;
        AfterStop = null;
        return true;
    }

    /// <summary>A countdown must be a finite number of seconds above 0, or it would never run out.</summary>
    public static bool IsValidRemainTime(float seconds) => float.IsFinite(seconds) && seconds > 0f;

    /// <summary>A negative reward would take money for a won job.</summary>
    public static bool IsValidReward(int amount) => amount >= 0;
}
