using App.Vehicles.Car.Navigation;
using Content.Traffic.Tools;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The traffic smoke run: the tool scene "TrafficShowcase" left to run its three stations by themselves, with a
/// picture of each moment worth seeing: junction.png as the junction station ends, queue.png once a car sleeps
/// behind the parked car, around.png once a car driving round it is level with it, and edge.png as the spawn ring
/// station ends. A moment that does not come before its station times out fails the run, and its picture is taken
/// at that station's end all the same, so there is always something to look at. So does a missing or blank
/// picture, a label that shows no text, and an error in the log.
/// </summary>
internal sealed class TrafficSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitMomentMissed = SmokePictures.ExitNotWritten;
    public const int ExitBlank = SmokePictures.ExitBlank;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;

    /// <summary>Real seconds the showcase may take to start.</summary>
    public const double StartTimeout = 90.0;

    /// <summary>How long before a station's end its closing picture is taken: a slow frame must not carry the camera on first.</summary>
    public const float EndMargin = 1f;

    private const int Junction = 0, Queue = 1, Around = 2, Edge = 3;

    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("junction.png", []),
        ("queue.png", []),
        ("around.png", []),
        ("edge.png", []),
    ];

    private readonly SmokePictures pictures;
    private readonly ScriptedInputSource script = new();
    private readonly bool[] asked = new bool[Pictures.Length];
    private readonly List<string> notes = new();
    private readonly List<string> missed = new();
    private TrafficShowcaseDirector? director;
    private TrafficDebugDraw? overlay;
    private float parkedAt = float.NaN;
    private bool passChecked;
    private bool done;

    public TrafficSmoke(string folder) => pictures = new SmokePictures(folder, "Traffic smoke run", Pictures);

    public void Begin(World world, UiFont font)
    {
        ArgumentNullException.ThrowIfNull(world);
        pictures.Begin(font);
        world.Input.Source = script;
    }

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (done) return;
        if (director is null)
        {
            if (world.Scenes.ActiveScene.Name == TrafficShowcase.SceneName) director = world.FindFirst<TrafficShowcaseDirector>();
            if (director is null && now > StartTimeout)
            {
                missed.Add(SmokePictures.Text("the showcase did not start within {0} s", StartTimeout));
                Quit(world);
            }
            return;
        }
        if (asked[Edge])
        {
            // The last picture was asked for in the frame before, and is written by now.
            Quit(world);
            return;
        }
        overlay ??= world.FindFirst<TrafficDebugDraw>();
        int station = director.Station;
        bool ending = director.StationTimeLeft <= EndMargin;
        var watch = director.Watch;
        if (station >= 1 && float.IsNaN(parkedAt)) parkedAt = world.Time.Time;

        if (!asked[Junction] && (station > 0 || ending)) Take(world, Junction, null);
        if (station < 1) return;
        bool past = station > 1 || ending;
        if (!asked[Queue] && (watch.Moment >= ParkedCarMoment.Queued || past))
            Take(world, Queue, watch.Moment >= ParkedCarMoment.Queued ? null : "no car fell asleep behind the parked car");
        if (asked[Queue] && !asked[Around] && (watch.Moment >= ParkedCarMoment.Level || past))
            Take(world, Around, watch.Moment >= ParkedCarMoment.Level ? null : "no car driving round the parked car came level with it");
        if (station < 2) return;
        if (!passChecked)
        {
            passChecked = true;
            if (watch.Moment < ParkedCarMoment.Passed) missed.Add(SmokePictures.Text("no car got past the parked car within {0} s", TrafficShowcaseDirector.Durations[1]));
            NoteMoments(watch);
        }
        if (station > 2 || ending) Take(world, Edge, null);
    }

    private void Take(World world, int picture, string? missing)
    {
        asked[picture] = true;
        pictures.Capture(world, picture);
        notes.Add(SmokePictures.Text("{0} at {1:0.0} s: {2}", Pictures[picture].Name, world.Time.Time, overlay?.Status ?? "no overlay"));
        if (missing is not null) missed.Add(SmokePictures.Text("{0} (its picture was taken as the station ended)", missing));
    }

    private void NoteMoments(ParkedCarWatch watch)
    {
        string Since(float at) => float.IsNaN(at) ? "never" : SmokePictures.Text("{0:0.0} s", at - parkedAt);
        notes.Add(SmokePictures.Text("after the car was parked: queued {0}, level {1}, passed {2}", Since(watch.QueuedAt), Since(watch.LevelAt), Since(watch.PassedAt)));
    }

    private void Quit(World world)
    {
        done = true;
        world.Application.Quit();
    }

    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        foreach (var note in notes) output.WriteLine("Traffic smoke run: " + note);
        int code = pictures.Check(output);
        foreach (var moment in missed) output.WriteLine(SmokePictures.Text("Traffic smoke run failed: {0}.", moment));
        if (missed.Count > 0 && code == ExitPassed) code = ExitMomentMissed;
        if (errorsLogged > 0)
        {
            output.WriteLine(SmokePictures.Text("Traffic smoke run failed: {0} error(s) were logged.", errorsLogged));
            if (code == ExitPassed) code = ExitErrorsLogged;
        }
        if (code == ExitPassed) output.WriteLine("Traffic smoke run passed.");
        return code;
    }
}
