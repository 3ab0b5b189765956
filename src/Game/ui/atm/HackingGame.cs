using App.Util;
using Engine;

namespace App.GUI.Panels;

/// <summary>
/// The hacking mini-game without its widgets: eight option symbols, a sequence of five of them to pick in order,
/// and a countdown in real time that each wrong pick shortens.
/// </summary>
public sealed class HackingGame
{
    public const int MAX_SEQUENCE_LENGTH = 5;
    public const int MAX_OPTIONS_LENGTH = 8;
    public const float CRITICAL_THRESHOLD = 0.33f;
    public const float WARNING_THRESHOLD = 0.66f;
    public const float MinTimeLimit = 1f;

    public enum PickResult { Wrong, Right, Done, Ignored }

    public enum TickResult { Running, TimedOut, Idle }

    public enum Phase { Normal, Warning, Critical }

    private static readonly string[] TwoDigits = MakeDigits();

    private readonly List<int> pool = new(16);
    private readonly int[] options = new int[MAX_OPTIONS_LENGTH];
    private readonly int[] sequence = new int[MAX_SEQUENCE_LENGTH];

    /// <summary>Whether the game runs: from <see cref="Start"/> until it is won, lost or stopped.</summary>
    public bool IsRunning { get; private set; }

    public float TimeLeft { get; private set; }
    public float TimeLimit { get; private set; }
    public float Penalty { get; private set; }

    /// <summary>How many sequence symbols have been picked.</summary>
    public int Picked { get; private set; }

    /// <summary>The symbol (an index into the pool) of each option.</summary>
    public IReadOnlyList<int> Options => options;

    /// <summary>The symbols to pick, in order.</summary>
    public IReadOnlyList<int> Sequence => sequence;

    public float Fraction => TimeLimit > 0f ? Math.Max(0f, TimeLeft) / TimeLimit : 0f;

    public Phase CurrentPhase => PhaseOf(Fraction);

    public static Phase PhaseOf(float fraction) =>
        fraction < CRITICAL_THRESHOLD ? Phase.Critical : fraction < WARNING_THRESHOLD ? Phase.Warning : Phase.Normal;

    /// <summary>
    /// Starts a game over <paramref name="poolSize"/> symbols (at least eight, distinct), with
    /// <paramref name="timeLimit"/> seconds (at least 1) and <paramref name="penalty"/> seconds per wrong pick (at least 0).
    /// </summary>
    public void Start(int poolSize, float timeLimit, float penalty, RandomSource random)
    {
        if (poolSize < MAX_OPTIONS_LENGTH) throw new ArgumentOutOfRangeException(nameof(poolSize), poolSize, "The hacking game needs 8 symbols.");
        pool.Clear();
        for (int i = 0; i < poolSize; i++) pool.Add(i);
        pool.Shuffle(random);
        pool.RemoveRange(MAX_OPTIONS_LENGTH, pool.Count - MAX_OPTIONS_LENGTH);
        for (int i = 0; i < MAX_OPTIONS_LENGTH; i++) options[i] = pool[i];
        pool.Shuffle(random);
        for (int i = 0; i < MAX_SEQUENCE_LENGTH; i++) sequence[i] = pool[i];
        TimeLimit = TimeLeft = ClampLimit(timeLimit);
        Penalty = float.IsFinite(penalty) && penalty > 0f ? penalty : 0f;
        Picked = 0;
        IsRunning = true;
    }

    public static float ClampLimit(float timeLimit) => float.IsFinite(timeLimit) && timeLimit >= MinTimeLimit ? timeLimit : MinTimeLimit;

    public void Stop() => IsRunning = false;

    /// <summary>Picks option <paramref name="option"/>: right (the next sequence symbol), wrong (time off), or the last right one.</summary>
    public PickResult Pick(int option)
    {
        if (!IsRunning || option < 0 || option >= MAX_OPTIONS_LENGTH) return PickResult.Ignored;
        if (options[option] != sequence[Picked])
        {
            TimeLeft -= Penalty;
            return PickResult.Wrong;
        }
        Picked++;
        if (Picked < MAX_SEQUENCE_LENGTH) return PickResult.Right;
        IsRunning = false;
        return PickResult.Done;
    }

    /// <summary>Counts down <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public TickResult Tick(float unscaledDelta)
    {
        if (!IsRunning) return TickResult.Idle;
        TimeLeft -= unscaledDelta;
        if (TimeLeft > 0f) return TickResult.Running;
        IsRunning = false;
        return TickResult.TimedOut;
    }

    /// <summary>The countdown's minutes, seconds and hundredths: the time rounded to hundredths first, so they never read 100.</summary>
    public static (int Minutes, int Seconds, int Hundredths) Split(float time)
    {
        long total = (long)Math.Round(Math.Max(0.0, time) * 100.0, MidpointRounding.AwayFromZero);
        int hundredths = (int)(total % 100);
        long wholeSeconds = total / 100;
        return ((int)(wholeSeconds / 60), (int)(wholeSeconds % 60), hundredths);
    }

    /// <summary>A number 0–99 as two digits, from a table made once; larger numbers are formatted.</summary>
    public static string Digits(int value) => value is >= 0 and < 100 ? TwoDigits[value] : value.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    private static string[] MakeDigits()
    {
        var digits = new string[100];
        for (int i = 0; i < 100; i++) digits[i] = i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return digits;
    }
}
