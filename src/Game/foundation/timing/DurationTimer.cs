using Engine;

namespace App;

/// <summary>
/// A countdown on game time (or fixed time) that never ticks by itself: its owner starts it and asks
/// whether it is done, in progress, or how far along. <see cref="Done()"/> stays true after the end
/// until <see cref="Stop"/> or <see cref="Run"/>.
/// </summary>
public sealed class DurationTimer
{
    private readonly bool useFixedTime;
    private float doneAt = -1f;
    private float startedAt;
    private float duration;

    public DurationTimer(bool useFixedTime = false) => this.useFixedTime = useFixedTime;

    /// <summary>The timer's clock: fixed time, or game time (which reads fixed time inside a physics step).</summary>
    public float GetTime()
    {
        var clock = World.Current?.Time;
        if (clock is null) return 0f;
        return useFixedTime ? clock.FixedTime : clock.Time;
    }

    public void Run(float runDuration)
    {
        float now = GetTime();
        startedAt = now;
        doneAt = now + runDuration;
        duration = runDuration;
    }

    public void Stop() => doneAt = -1f;

    public bool Running() => doneAt >= 0f;

    public bool Done() => Running() && GetTime() >= doneAt;

    public bool Done(float progress) => Running() && GetTime() >= startedAt + (duration * progress);

    public bool InProgress() => Running() && GetTime() < doneAt;

    /// <summary>0 while stopped; 1 for a run of no length or once the end is reached; the fraction between.</summary>
    public float GetProgress()
    {
        if (!Running()) return 0f;
        float now = GetTime();
        // A run of no length would divide 0 by 0 at its own start; it counts as finished.
        if (duration <= 0f || now >= doneAt) return 1f;
        return (now - startedAt) / duration;
    }

    public float GetEndTime() => startedAt + duration;

    /// <summary>Looks as if a run of <paramref name="fakeDuration"/> had just ended, on game time whatever the clock.</summary>
    public void FakeDone(float fakeDuration)
    {
        float gameTime = World.Current?.Time.Time ?? 0f;
        duration = fakeDuration;
        startedAt = gameTime - fakeDuration;
        doneAt = gameTime;
    }
}
