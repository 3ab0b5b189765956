using System.Globalization;
using System.Numerics;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The start-up smoke run: the real program from the loading scene, driven by a script through the engine's
/// input model. It clicks when the loading scene's title shows, clicks the menu's Play button, waits for the
/// city's loading overlay to hide, pauses with P, clicks Resume, holds W for 2 s and lets the city run for 3 s,
/// capturing loading.png, menu.png, pause.png and city.png on the way, each once the labels it must show have been drawn.
/// Then it waits up to 15 s for a person within 30 m of the hero (or within the people's spawn ring, when the
/// quality level spawns them farther out) who has walked 1 m and takes people.png.
/// It reports the longest frame between Play and the city's start (the pause the player sees).
/// A step that does not happen within 60 s fails the run; so does a picture whose labels show no text, a hero
/// who walked less than 5 m while W was held, no person walking near him, and an error in the log.
/// </summary>
internal sealed class StartupSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitBlank = SmokePictures.ExitBlank;
    public const int ExitHeroStill = 3;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = 5;
    public const int ExitNoPeople = 7;
    public const double PeopleWaitSeconds = 15.0;
    public const float PeopleNearDistance = 30f;
    public const float PeopleMoveDistance = 1f;
    public const string PeoplePicture = "people.png";
    public const double WalkSeconds = 2.0;
    public const float MinWalkDistance = 5f;
    public const double StepTimeout = 60.0;
    public const double CityRunSeconds = 3.0;

    private enum Step
    {
        LoadingTitle,
        Menu,
        CityReady,
        Paused,
        Resumed,
        Walking,
        Walked,
        People,
        Done,
    }

    // The pictures in the order they are taken, each with the labels it must show: the first label below
    // each named object.
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("loading.png", ["LoadingLabel", "Title"]),
        ("menu.png", ["PlayButton"]),
        ("pause.png", ["Dialog", "ResumeButton"]),
        ("city.png", ["HealthInfo", "MoneyLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly ScriptedInputSource script = new();
    private Step step = Step.LoadingTitle;
    private double stepStarted;
    private double waitUntil;
    private string? missed;
    private Vector3? walkStart;
    private float walked = float.NaN;
    private readonly Dictionary<GameObject, Vector3> firstSeen = new();
    private bool personWalked;
    private float nearDistance = PeopleNearDistance;
    private double lastFrame = double.NaN;
    private double longestAfterPlay;

    private readonly SmokeClick click;

    public StartupSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Start-up smoke run", Pictures);
        click = new SmokeClick(script);
    }

    private string folder => pictures.Folder;

    private List<string> written => pictures.Written;

    public void Begin(World world, UiFont uiFont)
    {
        ArgumentNullException.ThrowIfNull(world);
        pictures.Begin(uiFont);
        world.Input.Source = script;
        script.SetMousePosition(new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f));
    }

    /// <summary>Called before each frame with the real time since the run began.</summary>
    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        // The freeze a player sees after Play: the longest frame until the city is ready.
        if (step == Step.CityReady && !double.IsNaN(lastFrame)) longestAfterPlay = Math.Max(longestAfterPlay, now - lastFrame);
        lastFrame = now;
        if (click.Holding)
        {
            // A frame passes after the release too, before the next step acts.
            click.ReleaseWhenDue(world);
            return;
        }
        if (step == Step.Done || now < waitUntil) return;
        if (now - stepStarted > StepTimeout)
        {
            missed = step.ToString();
            world.Log.Error("Start-up smoke run: step '{0}' did not happen within {1} s.", step, StepTimeout);
            step = Step.Done;
            world.Application.Quit();
            return;
        }

        switch (step)
        {
            case Step.LoadingTitle when Drawn(world, 0):
                Capture(world, 0);
                Click(world, new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f));
                Next(Step.Menu, now, 0.5);
                break;
            case Step.Menu when world.Scenes.ActiveScene.Name == "Menu" && Centre(world, "PlayButton") is { } play && Drawn(world, 1):
                Capture(world, 1);
                Click(world, play);
                Next(Step.CityReady, now, 0.5);
                break;
            case Step.CityReady when SmokeCity.Ready(world) && world.Find("GamePanel") is not null:
                script.Tap(KeyCode.P);
                Next(Step.Paused, now, 0.5);
                break;
            case Step.Paused when Centre(world, "ResumeButton") is { } resume && Drawn(world, 2):
                Capture(world, 2);
                Click(world, resume);
                Next(Step.Resumed, now, 0.5);
                break;
            case Step.Resumed:
                walkStart = Hero(world)?.Transform.Position;
                script.Press(KeyCode.W);
                Next(Step.Walking, now, WalkSeconds);
                break;
            case Step.Walking:
                script.Release(KeyCode.W);
                var end = Hero(world)?.Transform.Position;
                walked = walkStart is { } from && end is { } to ? Vector3.Distance(from, to) : float.NaN;
                Next(Step.Walked, now, CityRunSeconds);
                break;
            case Step.Walked when Drawn(world, 3):
                Capture(world, 3);
                Next(Step.People, now, 0);
                break;
            case Step.People:
                if (PersonWalkedNear(world)) world.Screen.CaptureScreenshot(Path.Combine(folder, PeoplePicture), path => { if (path is not null) written.Add(path); });
                else if (now - stepStarted < PeopleWaitSeconds) break;
                step = Step.Done;
                world.Application.Quit();
                break;
        }
    }

    /// <summary>Prints the findings and answers the exit code.</summary>
    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (missed is not null)
        {
            output.WriteLine(Text("Start-up smoke run failed: step '{0}' did not happen within {1} s.", missed, StepTimeout));
            return ExitStepMissed;
        }
        int code = pictures.Check(output);
        if (code == ExitStepMissed) return code;
        if (float.IsNaN(walked) || walked < MinWalkDistance)
        {
            output.WriteLine(float.IsNaN(walked)
                ? "Start-up smoke run failed: the city has no hero to walk."
                : Text("Start-up smoke run failed: the hero moved {0:0.00} m in {1} s of W, less than {2} m.", walked, WalkSeconds, MinWalkDistance));
            if (code == ExitPassed) code = ExitHeroStill;
        }
        else
        {
            output.WriteLine(Text("Start-up smoke run: the hero walked {0:0.00} m in {1} s.", walked, WalkSeconds));
        }
        output.WriteLine(Text("Start-up smoke run: the longest frame after Play took {0:0} ms.", longestAfterPlay * 1000));
        if (!personWalked)
        {
            output.WriteLine(Text("Start-up smoke run failed: no person within {0} m of the hero walked {1} m in {2} s.", nearDistance, PeopleMoveDistance, PeopleWaitSeconds));
            if (code == ExitPassed) code = ExitNoPeople;
        }
        else
        {
            output.WriteLine(Text("Start-up smoke run: a person walked near the hero ({0}).", PeoplePicture));
        }
        if (errorsLogged > 0)
        {
            output.WriteLine(Text("Start-up smoke run failed: {0} error(s) were logged.", errorsLogged));
            if (code == ExitPassed) code = ExitErrorsLogged;
        }
        if (code == ExitPassed) output.WriteLine("Start-up smoke run passed.");
        return code;
    }

    private void Next(Step next, double now, double pause)
    {
        step = next;
        stepStarted = now;
        waitUntil = now + pause;
    }

    private void Click(World world, Vector2 at) => click.At(world, at);

    private void Capture(World world, int picture) => pictures.Capture(world, picture);

    private bool Drawn(World world, int picture) => pictures.Drawn(world, picture);

    private static GameObject? Hero(World world) => world.FindWithTag(App.Tags.Player);

    // People out in the world (not pooled, not seated) near the hero, each measured from where it was first seen.
    private bool PersonWalkedNear(World world)
    {
        var hero = Hero(world);
        if (hero is null) return false;
        // People appear between 0.7 and 1 of the spawn ring's radius, which grows with the quality level (60 m at 3):
        // a fixed 30 m would wait on the walk of someone who happens to head for the hero.
        if (world.FindFirst<App.Spawn.HumanSpawner>() is { } spawner) nearDistance = Math.Max(PeopleNearDistance, spawner.maxDistance);
        foreach (var person in world.FindAllWithTag(App.Tags.Enemy))
        {
            if (person.Transform.Parent is not null || Vector3.Distance(person.Transform.Position, hero.Transform.Position) > nearDistance) continue;
            if (!firstSeen.TryGetValue(person, out var from)) firstSeen[person] = person.Transform.Position;
            else if (Vector3.Distance(from, person.Transform.Position) >= PeopleMoveDistance) personWalked = true;
        }
        return personWalked;
    }

    private static Vector2? Centre(World world, string name) => SmokePictures.Centre(world, name);

    private static string Text(string format, params object?[] args) => SmokePictures.Text(format, args);
}
