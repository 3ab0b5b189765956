using Engine;

namespace Desktop;

/// <summary>
/// The bookkeeping that the scripted city runs share: the step a run is at and since when, the pictures it has
/// asked for, the notes and failed checks it prints at the end, and its verdict in the smoke runs' exit codes.
/// A step that does not come within <see cref="Timeout"/> seconds ends the run.
/// </summary>
internal sealed class SmokeSteps<TStep>(string run, SmokePictures pictures, TStep first, TStep done, double timeout = 60.0)
    where TStep : struct, Enum
{
    private readonly List<string> failures = new();
    private readonly List<string> notes = new();
    private double started;
    private double gameClock;
    private int asked;
    // The current step's own limit: most steps take the run's timeout, a step that waits on the city may take longer.
    private readonly double runTimeout = timeout;
    private double limit = timeout;
    private double missedLimit = timeout;

    /// <summary>The step the run is at.</summary>
    public TStep Step { get; private set; } = first;

    /// <summary>The seconds a step may take.</summary>
    public double Timeout => limit;

    /// <summary>The world's unscaled time when the step began, for steps that wait a while.</summary>
    public float Clock { get; private set; }

    /// <summary>How many pictures the run has asked for.</summary>
    public int Asked => asked;

    /// <summary>The step that did not come in time, or null.</summary>
    public string? Missed { get; private set; }

    /// <summary>The checks that failed so far.</summary>
    public int FailureCount => failures.Count;

    public bool IsDone => EqualityComparer<TStep>.Default.Equals(Step, done);

    /// <summary>Nothing changes while a picture is on its way to the disk: the next step's change would be in it.</summary>
    public bool Waiting(double now) => pictures.Written.Count < asked && now - started <= limit;

    /// <summary>
    /// Whether the run does nothing this frame: a picture is on its way, or the run is over (at its last step or out
    /// of time), when the script lets every key go and the program quits.
    /// </summary>
    public bool Idle(World world, double now, ScriptedInputSource script)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(script);
        if (Waiting(now)) return true;
        if (!IsDone && !TimedOut(world, now)) return false;
        script.ReleaseAll();
        world.Application.Quit();
        return true;
    }

    /// <summary>
    /// Whether the step has run out of time; if so it is named as missed, logged as an error, and the run is at its
    /// last step.
    /// </summary>
    public bool TimedOut(World world, double now)
    {
        if (now - started <= limit) return false;
        Missed = Step.ToString();
        missedLimit = limit;
        world.Log.Error("{0}: step '{1}' did not happen within {2} s.", run, Step, limit);
        Step = done;
        return true;
    }

    /// <summary>
    /// Whether the step has taken longer than its own <paramref name="limit"/> of game seconds
    /// <paramref name="elapsed"/>; if so it is named as missed, as <see cref="TimedOut(World, double)"/> does.
    /// </summary>
    public bool TimedOut(World world, double elapsed, double limit, string what)
    {
        if (elapsed <= limit) return false;
        Missed = what;
        missedLimit = limit;
        world.Log.Error("{0}: {1} did not happen within {2} s.", run, what, limit);
        Step = done;
        return true;
    }

    /// <summary>The seconds since the step began, on the world's unscaled clock.</summary>
    public float Since(World world) => world.Time.UnscaledTime - Clock;

    /// <summary>The seconds since the step began (or <see cref="Restart"/>), in game time, so a slow frame does not shorten a wait.</summary>
    public double GameSince(World world) => world.Time.Time - gameClock;

    /// <summary>Starts the step's game clock again, for a step whose waits count from something within it.</summary>
    public void Restart(World world) => gameClock = world.Time.Time;

    /// <summary>Moves to <paramref name="next"/>, which may take <paramref name="stepLimit"/> seconds instead of the run's timeout.</summary>
    public void Next(TStep next, World world, double now, double? stepLimit = null)
    {
        limit = stepLimit ?? runTimeout;
        Step = next;
        started = now;
        Clock = world.Time.UnscaledTime;
        gameClock = world.Time.Time;
    }

    /// <summary>Ends the run at its next frame.</summary>
    public void End() => Step = done;

    public void Capture(World world, int picture)
    {
        pictures.Capture(world, picture);
        asked++;
    }

    public void Expect(bool held, string format, params object?[] args)
    {
        if (!held) failures.Add(SmokePictures.Text(format, args));
    }

    public void Note(string format, params object?[] args) => notes.Add(SmokePictures.Text(format, args));

    /// <summary>
    /// Prints the notes and failures and answers the exit code: a missed step first, then what the pictures say, a
    /// failed check (or a run <paramref name="stopped"/> before its pictures) as a wrong state, then logged errors.
    /// </summary>
    public int Verdict(TextWriter output, int errorsLogged, bool stopped = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        foreach (var note in notes) output.WriteLine(run + ": " + note);
        foreach (var failure in failures) output.WriteLine(run + " failed: " + failure + ".");
        if (Missed is not null)
        {
            output.WriteLine(SmokePictures.Text("{0} failed: step '{1}' did not happen within {2} s.", run, Missed, missedLimit));
            return SmokePictures.ExitNotWritten;
        }
        if (stopped) return SmokeExit.StateWrong;
        int code = pictures.Check(output);
        if (code == SmokePictures.ExitNotWritten) return code;
        if (failures.Count > 0 && code == SmokePictures.ExitPassed) code = SmokeExit.StateWrong;
        if (errorsLogged > 0)
        {
            output.WriteLine(SmokePictures.Text("{0} failed: {1} error(s) were logged.", run, errorsLogged));
            if (code == SmokePictures.ExitPassed) code = StartupSmoke.ExitErrorsLogged;
        }
        if (code == SmokePictures.ExitPassed) output.WriteLine(run + " passed.");
        return code;
    }
}

/// <summary>How every scripted run takes over: the world's input is the script's, the mouse stands in the middle of the screen.</summary>
internal static class SmokeScript
{
    public static void Begin(World world, Desktop.Ui.UiFont font, SmokePictures pictures, ScriptedInputSource script)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(pictures);
        ArgumentNullException.ThrowIfNull(script);
        pictures.Begin(font);
        world.Input.Source = script;
        script.SetMousePosition(new System.Numerics.Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f));
    }
}

/// <summary>Keys a script holds for as long as a condition lasts.</summary>
internal static class SmokeKeys
{
    /// <summary>Holds <paramref name="key"/> while <paramref name="down"/>, pressing or releasing it only on a change.</summary>
    public static void Hold(this ScriptedInputSource script, KeyCode key, bool down)
    {
        ArgumentNullException.ThrowIfNull(script);
        if (down && !script.IsHolding(key)) script.Press(key);
        if (!down && script.IsHolding(key)) script.Release(key);
    }
}

/// <summary>The exit code of a scripted run whose state check failed.</summary>
internal static class SmokeExit
{
    public const int StateWrong = 3;
}
