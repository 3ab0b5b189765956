using System.Numerics;
using App.Guns;
using App.Vehicles.Airplane;
using App.Vehicles.Mech;
using App.Vehicles.Tank;
using Content.Vehicles.Heavy;
using Content.Vehicles.Tools;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The heavy vehicles' smoke run: the tool scene "HeavyLab" driven by a script through the engine's input model, on
/// game time. Key 4 takes the tank: W for 3 s, A for 1 s, the minigun held for 1 s (tank.png at its end); key 5 the
/// acid tank, the jet held 1.5 s (acid.png while it sprays); key 7 the jetpack mech: V, mech.png 1.2 s later at the
/// apex, Space for 1 s, V again and the landing awaited (at most 8 s); key 8 the airplane: W for 20 s with the mouse
/// drawn back from the 12th to the 13th second (airplane.png at 18 s). It fails when a step does not come in its time,
/// a picture is missing or blank, a state check fails (the tank moved less than 8 m, the minigun fired fewer than 5
/// shots, the jet never reached 10 m, the mech never landed, the airplane was not 20 m up with every wheel off the
/// ground), or an error was logged.
/// </summary>
internal sealed class HeavySmoke : IHostScript
{
    public const string RunName = "Heavy smoke run";
    public const double StepTimeout = 60.0;
    public const float MinTankDistance = 8f;
    public const int MinShots = 5;
    public const float MinJet = 10f;
    public const float MinAirplaneHeight = 20f;
    public const float LandingLimit = 8f;

    private enum Step
    {
        Ready,
        Tank,
        Acid,
        Mech,
        Airplane,
        Done,
    }

    // The lab's pictures carry no HUD text, so no label is looked for.
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("tank.png", []),
        ("acid.png", []),
        ("mech.png", []),
        ("airplane.png", []),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private LabPilot? pilot;
    private float started;
    private int phase;
    private Vector3 tankStart;
    private int shots;
    private float jet;
    private float mechStart;
    private float apex = float.NegativeInfinity;
    private float apexAt;
    private float landedAt = -1f;
    private bool mechFlew;
    private float airplaneHeight;
    private bool wheelsOff;

    public HeavySmoke(string folder)
    {
        pictures = new SmokePictures(folder, RunName, Pictures, readText: false);
        steps = new SmokeSteps<Step>(RunName, pictures, Step.Ready, Step.Done, StepTimeout);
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
        return steps.Verdict(output, errorsLogged);
    }

    private float Elapsed(World world) => world.Time.Time - started;

    private GameObject? Vehicle(int index) => pilot is not null && index < pilot.vehicles.Length ? pilot.vehicles[index] : null;

    private void Act(World world, double now)
    {
        if (steps.Idle(world, now, script)) return;
        switch (steps.Step)
        {
            case Step.Ready when world.Scenes.ActiveScene.Name == HeavyLab.SceneName && world.FindFirst<LabPilot>() is { } found:
                pilot = found;
                if (Vehicle(0) is null || Vehicle(1) is null || Vehicle(3) is null || Vehicle(4) is null)
                {
                    steps.Expect(false, "the lab lacks one of its vehicles");
                    steps.End();
                    break;
                }
                Begin(world, now, Step.Tank, KeyCode.Alpha4);
                tankStart = Vehicle(0)!.Transform.Position;
                var coax = Vehicle(0)!.GetComponentsInChildren<PlayerGunHandle>().FirstOrDefault(h => h.buttonName == App.Util.InputUtils.TankMinigun.ButtonName);
                if (coax?.GetComponentInChildren<WeaponLauncher>() is { } launcher) launcher.OnShot += () => shots++;
                break;
            case Step.Tank:
                Tank(world, now);
                break;
            case Step.Acid:
                Acid(world, now);
                break;
            case Step.Mech:
                Mech(world, now);
                break;
            case Step.Airplane:
                Airplane(world, now);
                break;
        }
    }

    private void Begin(World world, double now, Step step, KeyCode key)
    {
        script.ReleaseAll();
        script.Tap(key);
        steps.Next(step, world, now);
        started = world.Time.Time;
        phase = 0;
    }

    // W for 3 s, A for 1 s, the minigun for 1 s, the picture at its end while it still fires.
    private void Tank(World world, double now)
    {
        float t = Elapsed(world);
        // The mouse drawn back a little first: the camera looks down on the tank from behind and above.
        if (t >= 0.3f && t < 0.55f) script.MoveMouseBy(new Vector2(0f, -5f));
        switch (phase)
        {
            case 0 when t >= 0.3f:
                script.Press(KeyCode.W);
                phase++;
                break;
            case 1 when t >= 3.3f:
                script.Release(KeyCode.W);
                script.Press(KeyCode.A);
                phase++;
                break;
            case 2 when t >= 4.3f:
                script.Release(KeyCode.A);
                script.Press(KeyCode.Mouse0);
                phase++;
                break;
            case 3 when t >= 5.3f && pictures.Drawn(world, 0):
                steps.Capture(world, 0);
                phase++;
                break;
            case 4:
                script.Release(KeyCode.Mouse0);
                float moved = Vector3.Distance(tankStart, Vehicle(0)!.Transform.Position);
                steps.Note("the tank moved {0:0.0} m in {1:0.0} s and its minigun fired {2} shot(s)", moved, t, shots);
                steps.Expect(moved >= MinTankDistance, "the tank moved {0:0.0} m, less than {1} m", moved, MinTankDistance);
                steps.Expect(shots >= MinShots, "the minigun fired {0} shot(s), fewer than {1}", shots, MinShots);
                Begin(world, now, Step.Acid, KeyCode.Alpha5);
                break;
        }
    }

    // The jet held 1.5 s, the picture while it sprays.
    private void Acid(World world, double now)
    {
        float t = Elapsed(world);
        var cannon = Vehicle(1)!.GetComponentInChildren<AcidCannon>();
        jet = MathF.Max(jet, cannon?.Distance ?? 0f);
        // Looking down in front of the tank, the cannon dips and the jet lands on the ground in view.
        if (t < 0.25f) script.MoveMouseBy(new Vector2(0f, -10f));
        switch (phase)
        {
            case 0 when t >= 0.3f:
                script.Press(KeyCode.Mouse0);
                phase++;
                break;
            case 1 when t >= 1.8f && pictures.Drawn(world, 1):
                steps.Capture(world, 1);
                phase++;
                break;
            case 2:
                script.Release(KeyCode.Mouse0);
                steps.Note("the acid jet reached {0:0.0} m", jet);
                steps.Expect(jet >= MinJet - 0.01f, "the acid jet reached {0:0.0} m, short of {1} m", jet, MinJet);
                Begin(world, now, Step.Mech, KeyCode.Alpha7);
                break;
        }
    }

    // V, the picture 1.2 s later, Space for 1 s, V again, and the landing.
    private void Mech(World world, double now)
    {
        float t = Elapsed(world);
        var mech = Vehicle(3)!;
        var jetpack = mech.GetComponent<MechJetpack>();
        float height = mech.Transform.Position.Y - mechStart;
        if (phase >= 1 && height > apex)
        {
            apex = height;
            apexAt = t;
        }
        if (jetpack is not null && jetpack.State != JetpackState.None) mechFlew = true;
        switch (phase)
        {
            case 0 when t >= 0.5f:
                mechStart = mech.Transform.Position.Y;
                script.Tap(KeyCode.V);
                started = world.Time.Time;
                phase++;
                break;
            case 1 when t >= 1.2f && pictures.Drawn(world, 2):
                steps.Capture(world, 2);
                phase++;
                break;
            case 2 when t >= 1.6f:
                script.Press(KeyCode.Space);
                phase++;
                break;
            case 3 when t >= 2.6f:
                script.Release(KeyCode.Space);
                script.Tap(KeyCode.V);
                phase++;
                break;
            case 4:
                if (mechFlew && jetpack is not null && jetpack.State == JetpackState.None)
                {
                    landedAt = t;
                    phase++;
                }
                else if (t - 2.6f > LandingLimit)
                {
                    phase++;
                }
                break;
            case 5:
                steps.Note("the jetpack mech rose {0:0.0} m, highest {1:0.00} s after V, and landed {2}", apex, apexAt,
                    landedAt < 0f ? "never" : SmokePictures.Text("{0:0.0} s after the launch", landedAt));
                steps.Expect(landedAt >= 0f, "the jetpack mech never landed within {0} s", LandingLimit);
                Begin(world, now, Step.Airplane, KeyCode.Alpha8);
                break;
        }
    }

    // W for 20 s, the mouse drawn back 20 px a frame from the 12th to the 13th second, the picture at 18 s.
    private void Airplane(World world, double now)
    {
        float t = Elapsed(world);
        var airplane = Vehicle(4)!;
        switch (phase)
        {
            case 0 when t >= 0.3f:
                script.Press(KeyCode.W);
                started = world.Time.Time;
                phase++;
                break;
            case 1:
                if (t >= 12f && t < 13f) script.MoveMouseBy(new Vector2(0f, -20f));
                if (t >= 18f && pictures.Drawn(world, 3))
                {
                    airplaneHeight = airplane.Transform.Position.Y;
                    wheelsOff = airplane.GetComponentsInChildren<AirplaneWheel>().All(w => !w.IsGrounded);
                    steps.Capture(world, 3);
                    phase++;
                }
                break;
            case 2 when t >= 20f:
                script.Release(KeyCode.W);
                var flight = airplane.GetComponent<AirplaneController>();
                steps.Note("the airplane was {0:0.0} m up at 18 s, {1:0} m down the strip, its wheels {2}, throttle {3:0.00}", airplaneHeight,
                    airplane.Transform.Position.Z - HeavyLab.Vehicles[4].Position.Z, wheelsOff ? "all off the ground" : "not all off the ground", flight?.Throttle ?? 0f);
                steps.Expect(airplaneHeight >= MinAirplaneHeight && wheelsOff, "the airplane was {0:0.0} m up at 18 s with its wheels {1}", airplaneHeight,
                    wheelsOff ? "off the ground" : "not all off the ground");
                steps.End();
                break;
        }
    }
}
