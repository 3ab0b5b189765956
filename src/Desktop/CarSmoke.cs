using System.Globalization;
using System.Numerics;
using App.Player;
using App.Player.Definition;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The car smoke run: the city straight away, the hero put 2 m outside the driver's handle of the parked car
/// nearest the start, F after 1 s (so he first runs to the handle), a picture 1.5 s into the door opening, then
/// W for 4 s with A from 2.5 s for 1 s and Space from 3 s for 1 s (a picture 0.5 s into the hand brake), and F
/// again to get out. Times are game time, so a slow software renderer does not shorten the drive.
/// </summary>
internal sealed class CarSmoke : IHostScript
{
    public const int ExitPassed = 0;
    public const int ExitFailed = 1;
    public const int ExitBlank = ImageCheck.ExitBlank;
    public const int ExitNotDriven = 3;
    public const double CityTimeout = 90.0;
    public const double PressAfter = 1.0;
    public const double EntryPictureAfter = 1.5;
    public const double SeatTimeout = 12.0;
    public const double DriveSeconds = 4.0;
    public const double SteerFrom = 2.5;
    public const double HandBrakeFrom = 3.0;
    public const double KeySeconds = 1.0;
    public const double DrivePictureAfter = 0.5;
    public const double ExitTimeout = 6.0;
    public const float MinDriveDistance = 10f;
    public const float HandleGap = 2f;

    private static readonly string[] Pictures = { "entry.png", "drive.png" };

    private enum Step
    {
        City,
        Placed,
        Approaching,
        Opening,
        Seating,
        Driving,
        Leaving,
        Done,
    }

    private readonly string folder;
    private readonly ScriptedInputSource script = new();
    private readonly List<string> notes = new();
    private readonly HashSet<string> written = new(StringComparer.Ordinal);
    private Step step = Step.City;
    private double stepStarted;
    private string? failure;
    private bool seated;
    private bool leftCar;
    private bool entryAsked;
    private bool driveAsked;
    private float driven = float.NaN;
    private Vector3 driveStart;
    private GameObject? hero;
    private CarDriver? driver;
    private PlayerAnimatorHandler? animator;
    private VehicleComponents? car;

    public CarSmoke(string folder) => this.folder = Path.GetFullPath(folder);

    public void Begin(World world, UiFont font)
    {
        ArgumentNullException.ThrowIfNull(world);
        Directory.CreateDirectory(folder);
        world.Input.Source = script;
    }

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (step == Step.Done) return;
        double t = world.Time.Time;
        if (step == Step.City)
        {
            if (now > CityTimeout) Fail(world, "the city did not load within {0} s", CityTimeout);
            else if (SmokeCity.Ready(world) && Place(world)) Next(Step.Placed, t);
            return;
        }
        double since = t - stepStarted;
        switch (step)
        {
            case Step.Placed when since >= PressAfter:
                script.Tap(KeyCode.F);
                Note("F pressed at {0:0.00} s", t);
                Next(Step.Approaching, t);
                break;
            case Step.Approaching:
                if (animator!.OpenCarDoorState.Running)
                {
                    Note("the door began to open {0:0.00} s after F", since);
                    Next(Step.Opening, t);
                }
                else if (since > SeatTimeout) Fail(world, "the hero never opened the door within {0} s", SeatTimeout);
                break;
            case Step.Opening:
                if (!entryAsked && since >= EntryPictureAfter)
                {
                    entryAsked = true;
                    Capture(world, Pictures[0]);
                }
                if (driver!.SittingInVehicle && car!.vehicleModesHandler?.mode == VehicleMode.Player)
                {
                    seated = true;
                    Note("seated {0:0.00} s after the door began to open", since);
                    driveStart = car.Transform.Position;
                    script.Press(KeyCode.W);
                    Next(Step.Driving, t);
                }
                else if (since > SeatTimeout) Fail(world, "the hero never sat within {0} s", SeatTimeout);
                break;
            case Step.Driving:
                Hold(KeyCode.A, since >= SteerFrom && since < SteerFrom + KeySeconds);
                Hold(KeyCode.Space, since >= HandBrakeFrom && since < HandBrakeFrom + KeySeconds);
                if (!driveAsked && since >= HandBrakeFrom + DrivePictureAfter)
                {
                    driveAsked = true;
                    Capture(world, Pictures[1]);
                }
                if (since >= DriveSeconds)
                {
                    script.ReleaseAll();
                    driven = Vector3.Distance(driveStart, car!.Transform.Position);
                    Note("drove {0:0.0} m in {1} s", driven, DriveSeconds);
                    script.Tap(KeyCode.F);
                    Next(Step.Leaving, t);
                }
                break;
            case Step.Leaving:
                if (!driver!.Running())
                {
                    leftCar = true;
                    Note("on foot {0:0.00} s after F", since);
                    Finish(world);
                }
                else if (since > ExitTimeout) Fail(world, "the hero did not get out within {0} s", ExitTimeout);
                break;
        }
    }

    private void Hold(KeyCode key, bool down)
    {
        if (down && !script.IsHolding(key)) script.Press(key);
        if (!down && script.IsHolding(key)) script.Release(key);
    }

    /// <summary>Puts the hero 2 m outside the driver's handle of the parked car nearest the start, facing it.</summary>
    private bool Place(World world)
    {
        hero = world.FindWithTag(App.Tags.Player);
        var start = world.FindWithTag(App.Tags.PlayerInitPosition)?.Transform.Position;
        if (hero is null || start is null) return false;
        var cars = new List<VehicleComponents>();
        world.FindAll(cars);
        car = cars.Where(c => c.handleTrigger is not null).OrderBy(c => Vector3.Distance(c.Transform.Position, start.Value)).FirstOrDefault();
        if (car is null) return false;
        driver = hero.GetComponent<CarDriver>();
        animator = hero.GetComponent<PlayerAnimatorHandler>();
        if (driver is null || animator is null) return false;
        var handle = car.handleTrigger!;
        var at = handle.Position - (handle.Forward * HandleGap);
        // Facing the handle, so the pictures look across the car's side instead of along it.
        SmokeCity.PlaceHero(world, hero, at, handle.Forward);
        Note("the car '{0}' stands {1:0.0} m from the start", car.GameObject.GetFullPath(), Vector3.Distance(car.Transform.Position, start.Value));
        return true;
    }

    private void Next(Step next, double t)
    {
        step = next;
        stepStarted = t;
    }

    private void Fail(World world, string format, params object?[] args)
    {
        failure = Text(format, args);
        world.Log.Warning("Car smoke run: {0}.", failure);
        Finish(world);
    }

    private void Finish(World world)
    {
        step = Step.Done;
        script.ReleaseAll();
        world.Application.Quit();
    }

    private void Note(string format, params object?[] args) => notes.Add(Text(format, args));

    private void Capture(World world, string name) =>
        world.Screen.CaptureScreenshot(Path.Combine(folder, name), path =>
        {
            if (path is not null) written.Add(name);
        });

    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        foreach (var note in notes) output.WriteLine("Car smoke run: " + note);
        int code = ExitPassed;
        foreach (var name in Pictures)
        {
            string path = Path.Combine(folder, name);
            if (!File.Exists(path))
            {
                output.WriteLine(Text("Car smoke run failed: '{0}' was not written.", path));
                code = ExitFailed;
                continue;
            }
            var result = ImageCheck.CheckFile(path, requireMarker: false);
            output.WriteLine(Text("Car smoke run: {0}: {1}", name, result.Message));
            if (!result.Passed && code == ExitPassed) code = ExitBlank;
        }
        if (errorsLogged > 0)
        {
            output.WriteLine(Text("Car smoke run: {0} error(s) were logged.", errorsLogged));
            code = ExitFailed;
        }
        if (code == ExitPassed && (!seated || float.IsNaN(driven) || driven < MinDriveDistance || !leftCar))
        {
            output.WriteLine(Text("Car smoke run failed: {0}.", failure ?? (!seated ? "the hero never sat" : !leftCar ? "the hero did not get out" : Text("the car moved {0:0.0} m, less than {1} m", driven, MinDriveDistance))));
            code = ExitNotDriven;
        }
        if (code == ExitPassed) output.WriteLine("Car smoke run passed.");
        return code;
    }

    private static string Text(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
