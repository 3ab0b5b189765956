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
/// The car smoke run: the city straight away, the hero walked from his own start to the parked car nearest it as
/// a player walks (W held, the mouse turning the camera and so him along the navigation mesh's way), stopped
/// 2.5 m from the car's side that faces the start, F after 1 s (so he first runs round the car to the driver's
/// handle), a picture 1.5 s into the door opening, then W for 4 s with A from 2.5 s for 1 s and Space from 3 s
/// for 1 s (a picture 0.5 s into the hand brake), and F again to get out. Times are game time, so a slow
/// software renderer does not shorten the drive.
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

    /// <summary>How far from the chosen car every driven vehicle stands, in m.</summary>
    public const float ClearAround = 15f;

    /// <summary>How far from the car's body the walk up to it ends, in m: well inside the car sensor's 4 m.</summary>
    public const float StopGap = 2.5f;

    public const double WalkTimeout = 40.0;

    /// <summary>How far ahead of the car a driven vehicle keeps the seated player waiting before he drives off, in m.</summary>
    public const float ClearAhead = 15f;

    /// <summary>The longest wait for the way ahead to clear, in s: a garbage truck at work stands about 45 s.</summary>
    public const double ClearTimeout = 90.0;

    private static readonly string[] Pictures = { "entry.png", "drive.png" };

    private enum Step
    {
        City,
        Walking,
        Placed,
        Approaching,
        Opening,
        Seating,
        Waiting,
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
    private Vector3 walkTarget;
    private readonly SmokeWalk walk;

    public CarSmoke(string folder)
    {
        this.folder = Path.GetFullPath(folder);
        walk = new SmokeWalk(script);
    }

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
            else if (SmokeCity.Ready(world) && Choose(world))
            {
                walk.Start(world, hero!, walkTarget);
                Next(Step.Walking, t);
            }
            return;
        }
        double since = t - stepStarted;
        switch (step)
        {
            case Step.Walking:
                if (walk.Arrived(world))
                {
                    Note("walked up to the car in {0:0.0} s, {1:0.0} m from its body", since, BodyDistance(hero!.Transform.Position));
                    Next(Step.Placed, t);
                }
                else if (since > WalkTimeout) Fail(world, "the hero did not reach the car within {0} s (he stands at {1})", WalkTimeout, hero!.Transform.Position);
                break;
            case Step.Placed when since >= PressAfter:
                script.Tap(KeyCode.F);
                Note("F pressed at {0:0.00} s", t);
                Next(Step.Approaching, t);
                break;
            case Step.Approaching:
                // The player looks at the driver's door while the hero goes round to it, so the entry is seen across the car.
                walk.Turn(world, Flat(car!.handleTrigger!.Forward));
                if (animator!.OpenCarDoorState.Running)
                {
                    Note("the door began to open {0:0.00} s after F", since);
                    Next(Step.Opening, t);
                }
                else if (since > SeatTimeout) Fail(world, "the hero never opened the door within {0} s", SeatTimeout);
                break;
            case Step.Opening:
                walk.Turn(world, Flat(car!.handleTrigger!.Forward));
                if (!entryAsked && since >= EntryPictureAfter)
                {
                    entryAsked = true;
                    Capture(world, Pictures[0]);
                }
                if (driver!.SittingInVehicle && car!.vehicleModesHandler?.mode == VehicleMode.Player)
                {
                    seated = true;
                    Note("seated {0:0.00} s after the door began to open", since);
                    Next(Step.Waiting, t);
                }
                else if (since > SeatTimeout) Fail(world, "the hero never sat within {0} s", SeatTimeout);
                break;
            case Step.Waiting:
                // A player waits for a vehicle that came into the way while he walked up (a garbage truck pulling out
                // across the street) rather than pushing against it.
                if (VehicleAhead(world) is not { } ahead)
                {
                    if (since >= 1.0) Note("the way ahead was clear after {0:0.0} s", since);
                    driveStart = car!.Transform.Position;
                    script.Press(KeyCode.W);
                    Next(Step.Driving, t);
                }
                else if (since > ClearTimeout) Fail(world, "'{0}' stood in front of the car for {1} s", ahead, ClearTimeout);
                break;
            case Step.Driving:
                script.Hold(KeyCode.A, since >= SteerFrom && since < SteerFrom + KeySeconds);
                script.Hold(KeyCode.Space, since >= HandBrakeFrom && since < HandBrakeFrom + KeySeconds);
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

    // Read again each frame of the wait.
    private readonly List<VehicleComponents> vehicles = new();

    // The name of a driven vehicle in front of the hero's car within ClearAhead, or null.
    private string? VehicleAhead(World world)
    {
        vehicles.Clear();
        world.FindAll(vehicles);
        var own = car!.Transform;
        foreach (var c in vehicles)
        {
            if (ReferenceEquals(c, car) || c.driver is null) continue;
            var to = c.Transform.Position - own.Position;
            if (to.Length() < ClearAhead && Vector3.Dot(to, own.Forward) > 0f) return c.GameObject.Name;
        }
        return null;
    }

    /// <summary>The parked car nearest the hero's start, and the place 2.5 m from its body on the side facing him.</summary>
    private bool Choose(World world)
    {
        hero = world.FindWithTag(App.Tags.Player);
        if (hero is null) return false;
        var start = hero.Transform.Position;
        var cars = new List<VehicleComponents>();
        world.FindAll(cars);
        // A car, not the bicycle at the plaza's rack or a motorbike: the run is the car's.
        // Nor one with a driven vehicle beside it: a garbage truck at work across the street boxes a parked car in
        // for most of a minute, and the drive would be a push against it.
        var driven = cars.Where(c => c.driver is not null).Select(c => c.Transform.Position).ToList();
        car = cars.Where(c => c.handleTrigger is not null && c.type == App.Vehicles.VehicleType.Car && c.driver is null
                && driven.All(p => Vector3.Distance(p, c.Transform.Position) > ClearAround))
            .OrderBy(c => Vector3.Distance(c.Transform.Position, start)).FirstOrDefault();
        if (car is null) return false;
        driver = hero.GetComponent<CarDriver>();
        animator = hero.GetComponent<PlayerAnimatorHandler>();
        if (driver is null || animator is null) return false;
        var (centre, half) = Footprint();
        var local = car.Transform.InverseTransformPoint(start);
        var toward = Vector2.Normalize(new Vector2(local.X, local.Z) - centre);
        // Where the line from the car's middle to the start leaves the body, then out by the gap.
        float exit = MathF.Min(half.X / MathF.Max(MathF.Abs(toward.X), 1e-4f), half.Y / MathF.Max(MathF.Abs(toward.Y), 1e-4f));
        var at = centre + (toward * (exit + StopGap));
        walkTarget = car.Transform.TransformPoint(new Vector3(at.X, 0f, at.Y));
        Note("the car '{0}' stands {1:0.0} m from the start", car.GameObject.GetFullPath(), Vector3.Distance(car.Transform.Position, start));
        return true;
    }

    /// <summary>The car's body in the ground plane of its own frame: centre and half extents.</summary>
    private (Vector2 Centre, Vector2 Half) Footprint()
    {
        var box = car!.GetComponent<BoxCollider>();
        if (box is null) return (Vector2.Zero, new Vector2(1f, 2.3f));
        return (new Vector2(box.Center.X, box.Center.Z), new Vector2(box.Size.X, box.Size.Z) / 2f);
    }

    private float BodyDistance(Vector3 point)
    {
        var (centre, half) = Footprint();
        var local = car!.Transform.InverseTransformPoint(point);
        var d = Vector2.Abs(new Vector2(local.X, local.Z) - centre) - half;
        return Vector2.Max(d, Vector2.Zero).Length();
    }

    private static Vector2 Flat(Vector3 v) => SmokeWalk.Flat(v);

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
