using System.Globalization;
using System.Numerics;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The window smoke run: it drives the demo with a script that holds W from 1 s to 3 s of real time,
/// asks for a screenshot in the last frame and quits. It passes when nothing logged an error, the
/// screenshot was written, and the walker went forward (+Z) by at least 5 m without drifting sideways.
/// </summary>
internal sealed class SmokeTest : IHostScript
{
    public const string WalkerName = "Walker";
    public const double HoldFrom = 1.0;
    public const double HoldUntil = 3.0;
    public const float MinimumForward = 5f;
    public const float MaximumSideways = 0.5f;

    public const int ExitPassed = 0;
    public const int ExitFault = 1;
    public const int ExitWalker = 3;

    private readonly double seconds;
    private readonly string screenshotPath;
    private readonly ScriptedInputSource script = new();
    private Transform? walker;
    private Vector3? start;
    private Vector3? end;
    private bool captureAsked;
    private bool captureDone;
    private string? written;
    private int frames;
    private double elapsed;

    public SmokeTest(double seconds, string screenshotPath)
    {
        this.seconds = seconds;
        this.screenshotPath = Path.GetFullPath(screenshotPath);
    }

    /// <summary>Replaces the world's raw input with the script and finds the walker.</summary>
    public void Begin(World world, UiFont font) => Begin(world);

    public void Begin(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Input.Source = script;
        walker = world.Find(WalkerName)?.Transform;
        start = walker?.Position;
    }

    /// <summary>Called before each frame with the real time since the run began.</summary>
    public void BeforeFrame(World world, double realSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        elapsed = realSeconds;
        bool hold = realSeconds >= HoldFrom && realSeconds < HoldUntil;
        if (hold && !script.IsHolding(KeyCode.W)) script.Press(KeyCode.W);
        if (!hold && script.IsHolding(KeyCode.W)) script.Release(KeyCode.W);

        if (realSeconds >= seconds && !captureAsked)
        {
            // The last frame: its picture is captured after drawing, then the world shuts down.
            captureAsked = true;
            end = walker is not null && walker.IsAlive ? walker.Position : null;
            world.Screen.CaptureScreenshot(screenshotPath, path =>
            {
                captureDone = true;
                written = path;
            });
            world.Application.Quit();
        }
        frames++;
    }

    /// <summary>Prints the findings and answers the exit code.</summary>
    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        double fps = elapsed > 0 ? frames / elapsed : 0;
        output.WriteLine(Text("Smoke test: walker start {0}, end {1}.", Describe(start), Describe(end)));
        output.WriteLine(Text("Smoke test: {0} frames in {1:0.00} s, {2:0.0} fps.", frames, elapsed, fps));

        int code = ExitPassed;
        if (errorsLogged > 0)
        {
            output.WriteLine(Text("Smoke test failed: {0} error(s) were logged.", errorsLogged));
            code = ExitFault;
        }
        if (!captureAsked || !captureDone || written is null)
        {
            output.WriteLine(Text("Smoke test failed: the screenshot '{0}' was not written.", screenshotPath));
            code = ExitFault;
        }
        var problem = WalkerProblem(start, end);
        if (problem is not null)
        {
            output.WriteLine("Smoke test failed: " + problem);
            // A host fault explains a lost walk too, so it keeps the more basic exit code.
            if (code == ExitPassed) code = ExitWalker;
        }
        if (code == ExitPassed) output.WriteLine(Text("Smoke test passed; screenshot '{0}'.", written));
        return code;
    }

    /// <summary>Why the walker's movement does not pass, or null when it does.</summary>
    internal static string? WalkerProblem(Vector3? start, Vector3? end)
    {
        if (start is not { } s || end is not { } e) return $"no live object named '{WalkerName}' was found.";
        float forward = e.Z - s.Z;
        float sideways = MathF.Abs(e.X - s.X);
        if (forward < MinimumForward) return Text("the walker moved {0:0.00} m along +Z, less than {1} m.", forward, MinimumForward);
        if (sideways > MaximumSideways) return Text("the walker moved {0:0.00} m along X, more than {1} m.", sideways, MaximumSideways);
        return null;
    }

    private static string Describe(Vector3? v) =>
        v is { } p ? Text("({0:0.00}, {1:0.00}, {2:0.00})", p.X, p.Y, p.Z) : "(none)";

    private static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
