using System.Numerics;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Sirene;
using Content.Vehicles.Services;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The service showcase's pictures, run by hand: the tool scene "ServiceShowcase" under its fixed camera, and a picture
/// at each station's moment: firetruck-ai.png once the stream has reached the burning sedan with the truck's siren
/// lights on, ambulance-ai.png with the ambulance's lights on, garbage-ai.png while the dumpster is over the garbage
/// truck's cab. A moment that does not come in its time is named and its picture taken anyway.
/// </summary>
internal sealed class ShowcaseSmoke : IHostScript
{
    public const string RunName = "Showcase smoke run";
    public const double SceneTimeout = 60.0;

    /// <summary>Game seconds each station's moment may take.</summary>
    public const double MomentTimeout = 30.0;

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

    // The showcase has no HUD: the pictures are judged by eye and for blankness.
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
    private Cannon? cannon;
    private SireneController? fireSiren;
    private SireneController? ambulanceSiren;
    private GarbageTruckManager? manager;
    private FireManager? fire;
    private bool asked;

    public ShowcaseSmoke(string folder)
    {
        pictures = new SmokePictures(folder, RunName, Pictures, readText: false);
        steps = new SmokeSteps<Step>(RunName, pictures, Step.Scene, Step.Done, SceneTimeout + MomentTimeout);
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
            case Step.Scene when world.Scenes.ActiveScene.Name == ServiceShowcase.SceneName && Find(world):
                Next(Step.FireTruck, world, now);
                break;
            case Step.FireTruck:
                Moment(world, now, since, 0, cannon!.Spraying && cannon.Distance >= cannon.MaxDistance * StreamShare && fireSiren!.Running(),
                    "the fire truck spraying the car with its lights on", Step.Ambulance,
                    () => steps.Note("the stream was {0:0.0} m long, the car {1}", cannon.Distance, fire?.IsInFire() ?? false ? "burning" : "not burning"));
                break;
            case Step.Ambulance:
                Moment(world, now, since, 1, ambulanceSiren!.Running(), "the ambulance with its lights on", Step.Garbage,
                    () => steps.Note("the ambulance's lights stood at {0:0.00} and {1:0.00}", ambulanceSiren.current, 1f - ambulanceSiren.current));
                break;
            case Step.Garbage:
                Moment(world, now, since, 2, manager!.actualAnimationPitchforkPiece == AnimationPitchforkPiece.Lifting, "the dumpster over the garbage truck's cab", Step.Done,
                    () => steps.Note("the garbage truck's load is {0} of {1}", manager.AllCapacity, manager.MaxContainerCapacity));
                break;
        }
    }

    private bool Find(World world)
    {
        var vehicles = new List<VehicleComponents>();
        world.FindAll(vehicles);
        var fireTruck = vehicles.FirstOrDefault(v => v.GetComponentInChildren<Cannon>(includeInactive: true) is not null);
        var ambulance = vehicles.FirstOrDefault(v => v.GetComponent<App.Vehicles.Car.AmbulanceAI>() is not null);
        cannon = fireTruck?.GetComponentInChildren<Cannon>(includeInactive: true);
        fireSiren = fireTruck?.GetComponentInChildren<SireneController>(includeInactive: true);
        ambulanceSiren = ambulance?.GetComponentInChildren<SireneController>(includeInactive: true);
        manager = world.FindFirst<GarbageTruckManager>();
        // The burning car is the one vehicle of the scene that is none of the three services.
        var sedan = vehicles.FirstOrDefault(v => v != fireTruck && v != ambulance && v.GetComponent<GarbageTruckManager>() is null);
        fire = sedan?.GameObject.GetComponents<FireManager>().FirstOrDefault(f => f.IsInFire()) ?? sedan?.GetComponent<FireManager>();
        if (cannon is not null && fireSiren is not null && ambulanceSiren is not null && manager is not null) return true;
        steps.Expect(false, "the showcase lacks a station (cannon: {0}, fire-truck lights: {1}, ambulance lights: {2}, garbage truck: {3})",
            cannon is not null, fireSiren is not null, ambulanceSiren is not null, manager is not null);
        steps.End();
        return false;
    }

    // The picture at the moment, or at the moment's time-out with the moment named; then the next station.
    private void Moment(World world, double now, double since, int picture, bool come, string what, Step then, Action note)
    {
        if (!asked)
        {
            bool overdue = since > MomentTimeout;
            if (!come && !overdue) return;
            if (overdue) late.Add(SmokePictures.Text("{0} did not come within {1} s", what, MomentTimeout));
            else steps.Note("{0} came {1:0.0} s into its station", what, since);
            note();
            asked = true;
            steps.Capture(world, picture);
            return;
        }
        Next(then, world, now);
        if (then == Step.Done) steps.End();
    }

    private void Next(Step next, World world, double now)
    {
        steps.Next(next, world, now);
        asked = false;
    }
}
