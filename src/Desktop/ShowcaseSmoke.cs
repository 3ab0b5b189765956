using System.Numerics;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using App.AI;
using Content.Vehicles.Services;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The service showcase's pictures, run by hand: the tool scene "ServiceShowcase" station by station, and a picture
/// at each station's moment: firetruck-ai.png once the AI fire truck's stream has reached the burning sedan,
/// ambulance-ai.png while the paramedic kneels at the body, garbage-ai.png while the AI garbage truck's dumpster is
/// over its cab. After each picture F9 moves the scene on. A moment that does not come within its station's time
/// is named and its picture taken anyway.
/// </summary>
internal sealed class ShowcaseSmoke : IHostScript
{
    public const string RunName = "Showcase smoke run";
    public const double SceneTimeout = 60.0;

    /// <summary>The stream's share of its full length at which it is judged to reach the car.</summary>
    public const float StreamShare = 0.9f;

    private enum Step
    {
        Scene,
        FireTruck,
        Ambulance,
        Garbage,
        Done,
    }

    // The pictures are judged by eye and for blankness; the overlay line is the scene's own.
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("firetruck-ai.png", []),
        ("ambulance-ai.png", []),
        ("garbage-ai.png", []),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private readonly List<string> late = new();
    private readonly List<RescuerAIModule> paramedics = new();
    private ServiceShowcaseDirector? director;
    private bool asked;

    public ShowcaseSmoke(string folder)
    {
        pictures = new SmokePictures(folder, RunName, Pictures, readText: false);
        steps = new SmokeSteps<Step>(RunName, pictures, Step.Scene, Step.Done, SceneTimeout + ServiceShowcaseDirector.Durations.Max());
    }

    public void Begin(World world, UiFont font) => SmokeScript.Begin(world, font, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RunAsCurrent(() => Act(world, now));
    }

    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (late.Count == 0) return steps.Verdict(output, errorsLogged);
        // A late moment fails the run even when its picture is good, so the verdict's own "passed" is left out.
        var verdict = new StringWriter();
        int code = steps.Verdict(verdict, errorsLogged);
        foreach (var line in verdict.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries))
            if (line != RunName + " passed.") output.WriteLine(line);
        foreach (var moment in late) output.WriteLine(RunName + " failed: " + moment + ".");
        return code is SmokePictures.ExitPassed or StartupSmoke.ExitErrorsLogged ? SmokePictures.ExitNotWritten : code;
    }

    private void Act(World world, double now)
    {
        if (steps.Idle(world, now, script)) return;
        double since = steps.GameSince(world);
        switch (steps.Step)
        {
            case Step.Scene when world.Scenes.ActiveScene.Name == ServiceShowcase.SceneName:
                director = world.FindFirst<ServiceShowcaseDirector>();
                if (director is { Station: 0 }) Next(Step.FireTruck, world, now);
                break;
            case Step.FireTruck:
                var cannon = director!.Vehicle.Alive() ? director.Vehicle!.GetComponentInChildren<Cannon>() : null;
                Moment(world, now, since, 0, cannon is { Spraying: true } && cannon.Distance >= cannon.MaxDistance * StreamShare,
                    "the fire truck spraying the car", Step.Ambulance,
                    () => steps.Note("the stream was {0:0.0} m long, the station {1}", cannon?.Distance ?? 0f, director.State));
                break;
            case Step.Ambulance:
                world.FindAll(paramedics);
                bool kneeling = paramedics.Exists(p => p.healTimer.Running());
                paramedics.Clear();
                Moment(world, now, since, 1, kneeling, "the paramedic kneeling at the body", Step.Garbage,
                    () => steps.Note("the station {0}", director!.State));
                break;
            case Step.Garbage:
                var manager = director!.Vehicle.Alive() ? director.Vehicle!.GetComponent<GarbageTruckManager>() : null;
                Moment(world, now, since, 2, manager?.actualAnimationPitchforkPiece == AnimationPitchforkPiece.Lifting,
                    "the dumpster over the garbage truck's cab", Step.Done,
                    () => steps.Note("the station {0}", director!.State));
                break;
        }
    }

    // The picture at the moment, or at the station's time-out (or its own end) with the moment named; then the next station.
    private void Moment(World world, double now, double since, int station, bool come, string what, Step then, Action note)
    {
        if (!asked)
        {
            // The tap that skipped the last station is read in the coming frame.
            if (director!.Station < station) return;
            bool overdue = since > ServiceShowcaseDirector.Durations[station] || director.Station > station;
            if (!come && !overdue) return;
            if (!come) late.Add(SmokePictures.Text("{0} did not come within its station", what));
            else steps.Note("{0} came {1:0.0} s into its station", what, since);
            note();
            asked = true;
            steps.Capture(world, station);
            return;
        }
        // Only a station still showing is skipped: one that ended by itself has already moved the scene on.
        if (director!.Station == station) script.Tap(KeyCode.F9);
        Next(then, world, now);
        if (then == Step.Done) steps.End();
    }

    private void Next(Step next, World world, double now)
    {
        steps.Next(next, world, now);
        asked = false;
    }
}
