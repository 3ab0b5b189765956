/*
 * Drives the game through scripted key input as a state machine, one step at a time, to check that
 * three rides can be mounted, ridden and left. BeforeFrame leads to Act, which looks at the
 * current step, acts once its condition holds and moves on through Next. City runs once; Place to
 * Leaving then repeat for each ride, with Ride handling the keys, picture and distance check. The
 * fields carry the hero, vehicle and driver from one step to the next, so later steps rely on the
 * earlier ones having filled them. Finish turns the collected results into the exit code.
 */
using System.Numerics;
using App.Player;
using App.Vehicles;
using App.Vehicles.Bicycle;
using App.Vehicles.Car.Navigation;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The ride smoke run: the city straight away, then three rides in turn, the bicycle at the rack nearest the
/// hero's start, the skateboard by the skatepark and the parked motorbike nearest the start. For each, the hero is
/// put 12 m out from the ride's handle, on its side, on a clear way (a move of the script, not of the game) and
/// walks up to it as a player walks (W, the mouse turning him) until he touches its trigger; F is pressed, and once
/// he is seated W is held for 3 s with A from the first second for 1 s (the skateboard: W for 2.5 s, then Space); a
/// picture is taken 0.5 s after the last key went down, then the keys go up and F takes him off again. Times are
/// game time, so a slow software renderer does not shorten a ride.
/// </summary>
internal sealed class RideSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    /// <summary>
    /// A missed step shares its exit code with a picture that was not written, so the code alone
    /// does not tell the two apart.
    /// </summary>
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitStateWrong = SmokeExit.StateWrong;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;
    public const int ExitBlank = SmokePictures.ExitBlank;
    public const double CityTimeout = 90.0;
    public const double PressAfter = 0.5;
    public const double SeatTimeout = 6.0;
    public const double RideSeconds = 3.0;
    public const double SteerFrom = 1.0;
    public const double SteerSeconds = 1.0;
    public const double BoardJumpAt = 2.5;
    /// <summary>
    /// Counted from the last key press: a steered ride is pictured from 1.0 + 0.5 = 1.5 s, while A
    /// is still held, and the skateboard from 2.5 + 0.5 = 3.0 s.
    /// </summary>
    public const double PictureAfterKey = 0.5;
    public const double OffTimeout = 5.0;
    public const float MinRideDistance = 5f;

    private enum Step
    {
        City,
        Place,
        Walk,
        Press,
        Seating,
        Riding,
        Leaving,
        Done,
    }

    private sealed record RideKind(string Picture, VehicleType Type, bool Jumps);

    /// <summary>
    /// The order is the running order, and an entry's index is also the index of its picture.
    /// </summary>
    private static readonly RideKind[] Rides =
    [
        new("bicycle.png", VehicleType.Bicycle, false),
        new("skateboard.png", VehicleType.Skateboard, true),
        new("motorbike.png", VehicleType.Bike, false),
    ];

    /// <summary>
    /// Static fields initialise in the order they are written, so this must stay below Rides, which
    /// would otherwise still be null here.
    /// </summary>
    private static readonly (string Name, string[] Labels)[] Pictures = Rides.Select(r => (r.Picture, new[] { "MoneyLabel" })).ToArray();

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private readonly SmokeWalk walk;
    private GameObject? hero;
    private Vector3 start;
    /// <summary>
    /// Index into Rides and Pictures; it goes up only once the hero is off the vehicle, and reaches
    /// Rides.Length after the last ride.
    /// </summary>
    private int ride;
    private VehicleComponents? vehicle;
    private AbstractVehicleDriver? driver;
    private Vector3 rideFrom;
    private bool captured;
    private bool jumped;

    public RideSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Ride smoke run", Pictures, readText: true);
        steps = new SmokeSteps<Step>("Ride smoke run", pictures, Step.City, Step.Done, CityTimeout);
        // The walk sends its keys through the same scripted source as the rides.
        walk = new SmokeWalk(script);
    }

    public void Begin(World world, UiFont font) => SmokeScript.Begin(world, font, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RunAsCurrent(() => Act(world, now));
    }

    private void Act(World world, double now)
    {
        if (steps.Idle(world, now, script)) return;
        double since = steps.GameSince(world);
        // After the last ride the index equals Rides.Length, so it is clamped to keep this lookup
        // in range.
        var kind = Rides[Math.Min(ride, Rides.Length - 1)];
        switch (steps.Step)
        {
            case Step.City when SmokeCity.Ready(world):
                hero = world.FindWithTag(Tags.Player);
                // Without a hero the step stays at City, and the search is repeated on the next
                // frame.
                if (hero is null) break;
                // Taken once, before any ride, so later vehicles are measured from the hero's
                // first position and not from where the previous ride ended.
                start = hero.Transform.Position;
                Next(Step.Place, world, now);
                break;
            case Step.Place:
                vehicle = Choose(world, kind.Type);
                driver = vehicle is null ? null : DriverOf(kind.Type);
                // A vehicle of the right type is not enough: the hero must also carry the matching
                // driver component. If either is missing, the whole run ends, including the rides
                // still to come.
                if (vehicle?.handleTrigger is null || driver is null)
                {
                    steps.Expect(false, "no {0} to ride in the city", kind.Type);
                    steps.End();
                    break;
                }
                steps.Note("the {0} '{1}' stands {2:0.0} m from the start", kind.Type, vehicle.GameObject.GetFullPath(), Vector3.Distance(start, vehicle.Transform.Position));
                if (!walk.StartToHandle(world, hero!, vehicle.Transform, vehicle.handleTrigger))
                {
                    steps.Expect(false, "no clear way of {0} m leads up to the {1}'s handle", SmokeCity.StartDistance, kind.Type);
                    steps.End();
                    break;
                }
                Next(Step.Walk, world, now);
                break;
            case Step.Walk when walk.Arrived(world):
                steps.Note("the hero walked {0:0.0} m up to the {1}'s handle in {2:0.0} s", Vector3.Distance(walk.From, hero!.Transform.Position), kind.Type, walk.Seconds(world));
                Next(Step.Press, world, now);
                break;
            case Step.Press when since >= PressAfter:
                script.Tap(KeyCode.F);
                Next(Step.Seating, world, now);
                break;
            case Step.Seating:
                if (Seated(kind.Type))
                {
                    steps.Note("the hero sat on the {0} {1:0.00} s after F", kind.Type, since);
                    rideFrom = vehicle!.Transform.Position;
                    // Both flags belong to one ride; left set, they would suppress the next ride's
                    // picture or jump.
                    captured = false;
                    jumped = false;
                    // W stays down across frames until Ride releases it.
                    script.Press(KeyCode.W);
                    Next(Step.Riding, world, now);
                }
                else if (steps.TimedOut(world, since, SeatTimeout, $"sitting on the {kind.Type}"))
                {
                    steps.Expect(false, "the {0} never seated its rider", kind.Type);
                    script.ReleaseAll();
                }
                break;
            case Step.Riding:
                Ride(world, kind, since, now);
                break;
            case Step.Leaving:
                // F was tapped just before this step began, so the time since then is the time
                // taken to get off.
                if (!driver!.Running())
                {
                    steps.Note("on foot {0:0.00} s after F", since);
                    ride++;
                    if (ride >= Rides.Length) steps.End();
                    else Next(Step.Place, world, now);
                }
                else if (steps.TimedOut(world, since, OffTimeout, $"getting off the {kind.Type}"))
                {
                    steps.Expect(false, "the hero did not get off the {0}", kind.Type);
                    script.ReleaseAll();
                }
                break;
        }
    }

    private void Ride(World world, RideKind kind, double since, double now)
    {
        double keysUp = kind.Jumps ? BoardJumpAt : RideSeconds;
        double lastKey = kind.Jumps ? BoardJumpAt : SteerFrom;
        if (kind.Jumps)
        {
            // The condition stays true on later frames while the picture is awaited, so the flag
            // limits Space to one tap.
            if (since >= BoardJumpAt && !jumped)
            {
                jumped = true;
                script.Release(KeyCode.W);
                script.Tap(KeyCode.Space);
            }
        }
        else
        {
            // Evaluated each frame: A is down from 1.0 s up to but not including 2.0 s, and up
            // otherwise.
            script.Hold(KeyCode.A, since >= SteerFrom && since < SteerFrom + SteerSeconds);
            if (since >= RideSeconds) script.Release(KeyCode.W);
        }
        if (!captured && since >= lastKey + PictureAfterKey && pictures.Drawn(world, ride))
        {
            captured = true;
            steps.Capture(world, ride);
        }
        // Both kinds leave at 3.0 s at the earliest, max(3.0, 1.5) when steered and max(2.5, 3.0)
        // for the skateboard, and not before the picture is captured. A picture that is late to be
        // drawn therefore prolongs the ride.
        if (captured && since >= Math.Max(keysUp, lastKey + PictureAfterKey))
        {
            script.ReleaseAll();
            // Straight-line distance from where the hero sat down, not the length of the path, so
            // a curved ride measures shorter than it was.
            float moved = Vector3.Distance(rideFrom, vehicle!.Transform.Position);
            steps.Note("rode the {0} {1:0.0} m", kind.Type, moved);
            steps.Expect(moved >= MinRideDistance, "the {0} moved {1:0.0} m, less than {2} m", kind.Type, moved, MinRideDistance);
            script.Tap(KeyCode.F);
            Next(Step.Leaving, world, now);
        }
    }

    private void Next(Step next, World world, double now) => steps.Next(next, world, now);

    /// <summary>The ride of <paramref name="type"/> to take: the skateboard nearest the skatepark's loop, the others nearest the start.</summary>
    private VehicleComponents? Choose(World world, VehicleType type)
    {
        var all = new List<VehicleComponents>();
        world.FindAll(all);
        var near = start;
        // If the loop is not found, the skateboard is also chosen by distance from the start.
        if (type == VehicleType.Skateboard && world.FindWithTag(Tags.LoopRamp) is { } loop) near = loop.Transform.Position;
        // Vehicles that already have a driver or lack a handle trigger are passed over; when none
        // is left the result is null, which Place reports as a failure.
        return all.Where(v => v.type == type && v.driver is null && v.handleTrigger is not null)
            .OrderBy(v => Vector3.Distance(v.Transform.Position, near)).FirstOrDefault();
    }

    /// <summary>
    /// Types without a driver listed here give null, so a new entry in Rides needs its type in this
    /// switch too.
    /// </summary>
    private AbstractVehicleDriver? DriverOf(VehicleType type) => type switch
    {
        VehicleType.Bike => hero!.GetComponent<BikeDriver>(),
        VehicleType.Bicycle => hero!.GetComponent<BicycleDriver>(),
        VehicleType.Gyroboard => hero!.GetComponent<GyroboardDriver>(),
        VehicleType.Skateboard => hero!.GetComponent<SkateboardDriver>(),
        _ => null,
    };

    private bool Seated(VehicleType type)
    {
        // Driver and vehicle must agree: the driver reports sitting, and the vehicle must also be
        // in player mode. The motorbike keeps its mode in a different component from the other
        // rides, and a missing component counts as not seated.
        if (driver is null || vehicle is null || !driver.SittingInVehicle) return false;
        if (type == VehicleType.Bike) return vehicle.vehicleModesHandler?.mode == VehicleMode.Player;
        return vehicle.streetVehicleModesHelper?.Mode == StreetVehicleMode.Player;
    }

    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged);
}
