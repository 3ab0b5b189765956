namespace Engine;

/// <summary>
/// The world's clock. Game time is the sum of scaled frame times; inside a fixed step
/// <see cref="Time"/> reads the fixed time and <see cref="DeltaTime"/> the step length.
/// </summary>
public sealed class GameClock
{
    private readonly Logger log;
    private double fixedDeltaTime = 1.0 / 60.0;
    private float timeScale = 1f;

    internal GameClock(Logger log) => this.log = log;

    internal double FrameTime;
    internal double FrameDelta;
    internal double FixedTimeValue;
    internal double Unscaled;
    internal double UnscaledDelta;
    internal double Realtime;

    /// <summary>Game time in seconds (the fixed time inside a fixed step).</summary>
    public float Time => (float)TimeAsDouble;

    /// <summary>Game time in seconds, as a double.</summary>
    public double TimeAsDouble => InFixedStep ? FixedTimeValue : FrameTime;

    /// <summary>Scaled frame time (the step length inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? (float)fixedDeltaTime : (float)FrameDelta;

    /// <summary>Time of the current or last fixed step.</summary>
    public float FixedTime => (float)FixedTimeValue;

    /// <summary>Time of the current or last fixed step, as a double.</summary>
    public double FixedTimeAsDouble => FixedTimeValue;

    /// <summary>The fixed step length; values outside [0.001, 0.1] are refused.</summary>
    public float FixedDeltaTime
    {
        get => (float)fixedDeltaTime;
        set
        {
            if (!(value >= 0.001f && value <= 0.1f))
            {
                log.Error("Fixed step {0} is not valid; it stays {1}.", value, (float)fixedDeltaTime);
                return;
            }
            fixedDeltaTime = value;
        }
    }

    internal double FixedDeltaAsDouble => fixedDeltaTime;

    /// <summary>Real time since start, capped per frame, not scaled.</summary>
    public float UnscaledTime => (float)Unscaled;

    /// <summary>The capped real frame time, not scaled.</summary>
    public float UnscaledDeltaTime => (float)UnscaledDelta;

    /// <summary>Uncapped real time since start.</summary>
    public float RealtimeSinceStartup => (float)Realtime;

    /// <summary>
    /// The time scale, stored exactly as set: 1 is normal, 0.0001 is the pause, 0 the end of the game.
    /// Negative or NaN values are refused.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                log.Error("Time scale {0} is not valid; it stays {1}.", value, timeScale);
                return;
            }
            timeScale = value;
        }
    }

    /// <summary>The cap on one frame's real time, so that no spiral of catch-up steps starts.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>0 before the first frame, 1 during it.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Frames per second the host aims at; 0 or less is unlimited.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True inside a fixed step.</summary>
    public bool InFixedStep { get; internal set; }
}
