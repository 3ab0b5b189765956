using System.Numerics;
using App.Garage;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Helicopter;
using Content.Vehicles;
using Content.Vehicles.Helicopters;
using Content.Vehicles.Tools;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The crash damage smoke run, in the tool scene "VehicleYard" on game time. Every place the hero acts at he walks
/// to as a player walks (W, the mouse turning him), from a start put 12 m off on a clear way (a move of the script,
/// not of the game). He walks up to the first sedan's handle, F, and once seated W is held until the sedan hits the
/// wall (crash.png 1 s later), then F takes him out; he walks to 3 m behind the second sedan, F7 twice brings it to
/// half its health (fire.png 2 s later) and F8 destroys it (wreck.png 1 s later); up to the helicopter's handle, F,
/// the lift, W for 3 s (heli.png), F lands it and he steps out; into the garage's zone, O opens the door (garage.png
/// 3 s later). It fails when a step does not come in its time, a picture is missing or blank, a label shows no text, a
/// state check fails (the crash cost no health, the helicopter never reached 25 m, the hero never got out), or an
/// error was logged.
/// </summary>
internal sealed class DamageSmoke : IHostScript
{
    public const string RunName = "Damage smoke run";
    public const double StepTimeout = 60.0;
    public const double PressAfter = 0.5;
    public const double SeatTimeout = 8.0;
    public const double CrashTimeout = 15.0;
    public const double CrashPictureAfter = 1.0;
    public const double OutTimeout = 10.0;
    public const double FirePictureAfter = 2.0;
    public const double WreckPictureAfter = 1.0;
    public const double LiftTimeout = 15.0;
    public const double FlySeconds = 3.0;
    public const double LandTimeout = 15.0;
    public const double GaragePictureAfter = 3.0;
    public const float MinFlightHeight = 25f;

    /// <summary>The mouse's sideways move per frame that swings the car's camera round to its side after the crash.</summary>
    public const float SwingPixels = 12f;

    /// <summary>Behind the second sedan, so the camera behind the hero has the car's bonnet in view.</summary>
    public const float FireDistance = 3f;

    private enum Step
    {
        Ready,
        CarSeat,
        Crash,
        CarOut,
        Fire,
        Wreck,
        HeliPlace,
        HeliSeat,
        HeliLift,
        HeliFly,
        HeliLand,
        Garage,
        Done,
    }

    // On foot the game panel shows the money; in the car and the helicopter another panel stands, so no label is looked for.
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("crash.png", []),
        ("fire.png", ["MoneyLabel"]),
        ("wreck.png", ["MoneyLabel"]),
        ("heli.png", []),
        ("garage.png", ["MoneyLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private readonly SmokeWalk walk;
    private GameObject? hero;
    private VehicleComponents? car;
    private VehicleComponents? target;
    private VehicleComponents? heli;
    private int phase;
    private float peakSpeed;
    private float highest;
    private Vector3 garageFacing;

    public DamageSmoke(string folder)
    {
        pictures = new SmokePictures(folder, RunName, Pictures, readText: true);
        steps = new SmokeSteps<Step>(RunName, pictures, Step.Ready, Step.Done, StepTimeout);
        walk = new SmokeWalk(script);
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

    private void Act(World world, double now)
    {
        if (steps.Idle(world, now, script)) return;
        double since = steps.GameSince(world);
        switch (steps.Step)
        {
            case Step.Ready when world.Scenes.ActiveScene.Name == VehicleYard.SceneName && world.FindWithTag(Tags.Player) is { } found:
                hero = found;
                car = Nearest(world, VehicleYard.Row[0].Position);
                target = Nearest(world, VehicleYard.Row[1].Position);
                heli = Nearest(world, VehicleYard.HelicopterPosition);
                if (car?.handleTrigger is null || target is null || heli?.handleTrigger is null || heli.GetComponent<HelicopterManager>() is null)
                {
                    steps.Expect(false, "the yard lacks its sedans or its helicopter");
                    steps.End();
                    break;
                }
                if (!WalkToHandle(world, car)) break;
                Next(Step.CarSeat, world, now);
                break;
            case Step.CarSeat:
                Seat(world, now, since, Driver<CarDriver>(), car!, Step.Crash, KeyCode.W);
                break;
            case Step.Crash:
                Crash(world, now, since);
                break;
            case Step.CarOut:
                if (!Driver<CarDriver>().Running())
                {
                    steps.Note("on foot {0:0.00} s after F", since);
                    var behind = target!.Transform.Position - (target.Transform.Forward * FireDistance);
                    if (!WalkTo(world, behind, -target.Transform.Forward, "behind the second sedan")) break;
                    Next(Step.Fire, world, now);
                }
                else if (steps.TimedOut(world, since, OutTimeout, "getting out of the sedan"))
                {
                    steps.Expect(false, "the hero never got out of the sedan");
                    script.ReleaseAll();
                }
                break;
            case Step.Fire:
                Fire(world, now, since);
                break;
            case Step.Wreck:
                if (since >= WreckPictureAfter && pictures.Drawn(world, 2))
                {
                    steps.Capture(world, 2);
                    steps.Note("the second sedan {0}", target!.IsAlive && !target.GameObject.IsDestroying ? "still stands" : "has left its wreck");
                    steps.Expect(!target.IsAlive || target.GameObject.IsDestroying, "F8 did not destroy the second sedan");
                    Next(Step.HeliPlace, world, now);
                }
                break;
            case Step.HeliPlace:
                // A frame after the picture: the move would otherwise show in it.
                if (!WalkToHandle(world, heli!)) break;
                Next(Step.HeliSeat, world, now);
                break;
            case Step.HeliSeat:
                Seat(world, now, since, Driver<HelicopterDriver>(), heli!, Step.HeliLift, null);
                break;
            case Step.HeliLift:
                Track();
                if (heli!.GetComponent<HelicopterManager>()!.controller is { Enabled: true })
                {
                    steps.Note("the helicopter rose to {0:0.0} m in {1:0.00} s", heli.Transform.Position.Y, since);
                    script.Press(KeyCode.W);
                    Next(Step.HeliFly, world, now);
                }
                else if (steps.TimedOut(world, since, LiftTimeout, "the helicopter's lift"))
                {
                    steps.Expect(false, "the helicopter never finished its lift (at {0:0.0} m)", heli.Transform.Position.Y);
                    script.ReleaseAll();
                }
                break;
            case Step.HeliFly:
                Track();
                if (since >= FlySeconds && pictures.Drawn(world, 3))
                {
                    steps.Capture(world, 3);
                    script.Release(KeyCode.W);
                    steps.Note("the helicopter flew at {0:0.0} m, highest {1:0.0} m", heli!.Transform.Position.Y, highest);
                    steps.Expect(highest >= MinFlightHeight, "the helicopter never reached {0} m (highest {1:0.0} m)", MinFlightHeight, highest);
                    script.Tap(KeyCode.F);
                    Next(Step.HeliLand, world, now);
                }
                break;
            case Step.HeliLand:
                if (!Driver<HelicopterDriver>().Running())
                {
                    steps.Note("on foot {0:0.00} s after F above the yard", since);
                    var zone = world.FindFirst<GarageControlZone>();
                    if (zone is null)
                    {
                        steps.Expect(false, "the yard has no garage zone");
                        steps.End();
                        break;
                    }
                    var doors = world.FindFirst<GarageManager>()?.doors;
                    garageFacing = doors is null ? Vector3.UnitZ : (doors.Transform.Position - zone.Transform.Position) with { Y = 0f };
                    if (!WalkTo(world, zone.Transform.Position with { Y = 0.05f }, -garageFacing, "into the garage's zone")) break;
                    Next(Step.Garage, world, now);
                }
                else if (steps.TimedOut(world, since, LandTimeout, "landing the helicopter"))
                {
                    steps.Expect(false, "the hero never got out of the helicopter");
                    script.ReleaseAll();
                }
                break;
            case Step.Garage:
                Garage(world, since);
                break;
        }
    }

    // W held until the sedan, having got up to speed, is stopped by the wall; the picture a second later.
    private void Crash(World world, double now, double since)
    {
        var body = car!.GetComponent<Rigidbody>()!;
        float speed = body.Velocity.Length();
        peakSpeed = MathF.Max(peakSpeed, speed);
        float face = VehicleYard.WallCentre.Z - (VehicleYard.WallSize.Z / 2f);
        float front = car.Transform.Position.Z + (CarModels.Sedan.Length / 2f);
        switch (phase)
        {
            case 0:
                if (peakSpeed > 5f && speed < peakSpeed * 0.5f && front > face - 2f)
                {
                    script.Release(KeyCode.W);
                    steps.Note("the sedan hit the wall at {0:0.0} m/s, {1:0.00} s after W", peakSpeed, since);
                    steps.Restart(world);
                    phase++;
                }
                else if (steps.TimedOut(world, since, CrashTimeout, "the crash into the wall"))
                {
                    script.ReleaseAll();
                }
                break;
            case 1 when since < CrashPictureAfter:
                // The view swung round to the car's side, where the crushed front and the bumper on the ground show.
                if (since < CrashPictureAfter * 0.6) script.MoveMouseBy(new Vector2(SwingPixels, 0f));
                break;
            case 1 when pictures.Drawn(world, 0):
                steps.Capture(world, 0);
                float health = car.GetComponent<Health>()!.GetCurrentHealth();
                steps.Note("the sedan's health after the crash: {0:0.0} %", health * 100f);
                steps.Expect(health < 1f, "the crash cost the sedan no health");
                if (Driver<CarDriver>().Running()) script.Tap(KeyCode.F);
                else steps.Note("the driver was thrown out by the crash");
                Next(Step.CarOut, world, now);
                break;
        }
    }

    // The walk there, the player's look along the car; F7 twice, the picture 2 s later; then F8.
    private void Fire(World world, double now, double since)
    {
        switch (phase)
        {
            case 0:
                Arrive(world, "behind the second sedan");
                break;
            case 1 when since < PressAfter:
                walk.Turn(world, SmokeWalk.Flat(target!.Transform.Forward));
                break;
            case 1:
                script.Tap(YardTools.DamageKey);
                phase++;
                break;
            case 2 when since >= PressAfter + 0.2:
                script.Tap(YardTools.DamageKey);
                steps.Restart(world);
                phase++;
                break;
            case 3 when since >= FirePictureAfter && pictures.Drawn(world, 1):
                steps.Capture(world, 1);
                var fire = target!.GetComponent<FireManager>();
                steps.Note("the second sedan at {0:0} % health, {1}", target.GetComponent<Health>()!.GetCurrentHealth() * 100f,
                    fire is not null && fire.IsInFire() ? "burning" : "not burning");
                script.Tap(YardTools.DestroyKey);
                Next(Step.Wreck, world, now);
                break;
        }
    }

    private void Garage(World world, double since)
    {
        switch (phase)
        {
            case 0:
                Arrive(world, "into the garage's zone");
                break;
            case 1 when since < PressAfter:
                walk.Turn(world, SmokeWalk.Flat(garageFacing));
                break;
            case 1:
                script.Tap(KeyCode.O);
                phase++;
                break;
            case 2 when since >= PressAfter + GaragePictureAfter && pictures.Drawn(world, 4):
                steps.Capture(world, 4);
                steps.Note("the garage door is {0}", world.FindFirst<GarageManager>()?.doors?.State.ToString() ?? "missing");
                steps.End();
                break;
        }
    }

    private void Seat(World world, double now, double since, AbstractVehicleDriver driver, VehicleComponents vehicle, Step next, KeyCode? hold)
    {
        if (phase == 0)
        {
            Arrive(world, $"up to the {vehicle.type}'s handle");
            return;
        }
        if (phase == 1)
        {
            if (since < PressAfter) return;
            script.Tap(KeyCode.F);
            steps.Restart(world);
            phase++;
            return;
        }
        if (driver.SittingInVehicle && ReferenceEquals(vehicle.driver, hero!.Transform))
        {
            steps.Note("the hero sat in the {0} {1:0.00} s after F", vehicle.type, since);
            if (hold is { } key) script.Press(key);
            peakSpeed = 0f;
            Next(next, world, now);
        }
        else if (steps.TimedOut(world, since, SeatTimeout, $"sitting in the {vehicle.type}"))
        {
            steps.Expect(false, "the hero never sat in the {0}", vehicle.type);
            script.ReleaseAll();
        }
    }

    private void Track()
    {
        if (heli is not null) highest = MathF.Max(highest, heli.Transform.Position.Y);
    }

    private bool WalkToHandle(World world, VehicleComponents vehicle)
    {
        if (walk.StartToHandle(world, hero!, vehicle.Transform, vehicle.handleTrigger!)) return true;
        steps.Expect(false, "no clear way of {0} m leads up to the {1}'s handle", SmokeCity.StartDistance, vehicle.type);
        steps.End();
        return false;
    }

    private bool WalkTo(World world, Vector3 goal, Vector3 side, string where)
    {
        if (walk.StartOff(world, hero!, goal, side)) return true;
        steps.Expect(false, "no clear way of {0} m leads {1}", SmokeCity.StartDistance, where);
        steps.End();
        return false;
    }

    // The first phase of a step: the walk there; once he has arrived the step's own clock starts again.
    private void Arrive(World world, string where)
    {
        if (!walk.Arrived(world)) return;
        steps.Note("the hero walked {0:0.0} m {1} in {2:0.0} s", Vector3.Distance(walk.From, hero!.Transform.Position), where, walk.Seconds(world));
        steps.Restart(world);
        phase++;
    }

    private T Driver<T>() where T : AbstractVehicleDriver => hero!.GetComponent<T>()!;

    private static VehicleComponents? Nearest(World world, Vector3 to)
    {
        var all = new List<VehicleComponents>();
        world.FindAll(all);
        return all.OrderBy(v => Vector3.Distance(v.Transform.Position, to)).FirstOrDefault();
    }

    private void Next(Step next, World world, double now)
    {
        steps.Next(next, world, now);
        phase = 0;
    }
}
