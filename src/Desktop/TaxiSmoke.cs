/*
 * Drives one taxi job as a sequence of steps, fed with scripted keys and checked against the live
 * world. BeforeFrame enters the world's context and calls Act, which first lets go of keys that
 * are due, then stops if the step runner is idle, and otherwise handles the current step. A step
 * moves on only when the world shows its condition; several give up through a timed check. Spots,
 * customer and starting money found in earlier steps are kept in fields, because the fare check at
 * the end needs them. Finish turns what the step runner gathered into the exit code.
 */
using System.Numerics;
using App;
using App.Missions;
using App.Player;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The taxi smoke run: the city straight away with a fresh data folder, the hero put 12 m out from the driver's
/// handle of the taxi on the bay nearest his start (a move of the script, not of the game), from where he walks up to
/// it as a player walks (W, the mouse turning him); F after 1 s, J once he sits; then the taxi is moved by the script to rest on the pick-up spot with its passenger side to the kerb, the
/// customer boards, and it is moved onto the destination spot, where the ride must pay by its distance. Keys are
/// held for two frames; times are game time, so a slow software renderer does not shorten a step.
/// </summary>
internal sealed class TaxiSmoke : IHostScript
{
    /// <summary>
    /// The exit codes are aliases of those in the shared smoke classes, so a change there changes
    /// the result of this run too.
    /// </summary>
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitStateWrong = SmokeExit.StateWrong;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;
    public const int ExitBlank = SmokePictures.ExitBlank;
    /// <summary>
    /// Handed to the step runner in the constructor; the other timeouts are compared here with the
    /// game seconds since the current step began.
    /// </summary>
    public const double CityTimeout = 90.0;
    public const double PressAfter = 1.0;
    public const double SeatTimeout = 12.0;
    public const double OfferTimeout = 2.0;
    public const double BoardTimeout = 20.0;
    public const double DestinationTimeout = 4.0;
    public const double DoneTimeout = 15.0;
    /// <summary>
    /// Metres between the customer and the passenger door handle below which the boarding picture
    /// may be taken.
    /// </summary>
    public const float BoardingPictureReach = 2f;
    public const int KeyFrames = 2;

    private enum Step
    {
        City,
        Walk,
        Press,
        Seating,
        Offer,
        Boarding,
        Destination,
        Done,
        Finished,
    }

    /// <summary>
    /// The order matters: Act, Offer and Boarding refer to these entries by index, 0 for the offer,
    /// 1 for boarding and 2 for the paid end. A new entry in the middle would shift the pictures
    /// the steps ask for.
    /// </summary>
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("offer.png", ["MissionLabel", "MissionTimeLabel", "JobHint"]),
        ("boarding.png", ["MoneyLabel"]),
        ("done.png", ["MissionLabel", "MoneyLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    /// <summary>
    /// Keys now down, each with the frame count at which ReleaseDue lets it go.
    /// </summary>
    private readonly List<(KeyCode Key, int ReleaseFrame)> held = [];
    private readonly SmokeWalk walk;
    private GameObject? hero;
    private VehicleComponents? taxi;
    private TaxiDispatching? dispatching;
    /// <summary>
    /// Rewritten on each Offer frame and left alone afterwards, so it still names the pick-up when
    /// the taxi spots have moved on to the destination.
    /// </summary>
    private TaxiSpot? pickUp;
    private TaxiSpot? destination;
    private GameObject? customer;
    /// <summary>
    /// The money read just before J is pressed; the fare is judged as a rise above it.
    /// </summary>
    private int scoreBefore;
    private bool boardingShot;
    private bool moved;
    /// <summary>
    /// Counts the frames handled in the offer step, so that its detailed checks run on one frame
    /// only.
    /// </summary>
    private int offerFrames;

    public TaxiSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Taxi smoke run", Pictures, readText: true);
        steps = new SmokeSteps<Step>("Taxi smoke run", pictures, Step.City, Step.Finished, CityTimeout);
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
        // Comes before the idle check, so a held key is released on time even while the steps are
        // waiting.
        ReleaseDue(world);
        if (steps.Idle(world, now, script)) return;
        double since = steps.GameSince(world);
        switch (steps.Step)
        {
            case Step.City when SmokeCity.Ready(world):
                hero = world.FindWithTag(Tags.Player);
                // Without a hero there is no taxi either, so the single null check below covers
                // both, along with a taxi that has no handle trigger. Without a start marker, the
                // hero's own position serves as the centre of the search.
                taxi = hero is null ? null : NearestTaxi(world, world.FindWithTag(Tags.PlayerInitPosition)?.Transform.Position ?? hero.Transform.Position);
                if (taxi?.handleTrigger is null)
                {
                    steps.Expect(false, "no taxi on a bay in the city");
                    steps.End();
                    break;
                }
                dispatching = taxi.GetComponent<TaxiDispatching>();
                steps.Note("the taxi '{0}' stands {1:0.0} m from the start", taxi.GameObject.GetFullPath(), Vector3.Distance(hero!.Transform.Position, taxi.Transform.Position));
                if (!walk.StartToHandle(world, hero!, taxi.Transform, taxi.handleTrigger))
                {
                    steps.Expect(false, "no clear way of {0} m leads up to the taxi's handle", SmokeCity.StartDistance);
                    steps.End();
                    break;
                }
                Next(Step.Walk, world, now);
                break;
            case Step.Walk when walk.Arrived(world):
                steps.Note("the hero walked {0:0.0} m up to the taxi in {1:0.0} s", Vector3.Distance(walk.From, hero!.Transform.Position), walk.Seconds(world));
                Next(Step.Press, world, now);
                break;
            case Step.Press when since >= PressAfter:
                Hold(world, KeyCode.F);
                Next(Step.Seating, world, now);
                break;
            case Step.Seating:
                // All three must hold before J is pressed: the vehicle is in player mode, its
                // driver is this hero, and the hero's own driver component says he is seated.
                if (taxi!.vehicleModesHandler?.mode == VehicleMode.Player && ReferenceEquals(taxi.driver, hero!.Transform) && hero.GetComponent<CarDriver>()!.SittingInVehicle)
                {
                    steps.Note("the hero sat {0:0.00} s after F", since);
                    scoreBefore = Save(world)?.score ?? 0;
                    Hold(world, KeyCode.J);
                    offerFrames = 0;
                    Next(Step.Offer, world, now);
                }
                else steps.TimedOut(world, since, SeatTimeout, "sitting in the taxi");
                break;
            case Step.Offer:
                Offer(world, since, now);
                break;
            case Step.Boarding:
                Boarding(world, since, now);
                break;
            case Step.Destination:
                // The destination is read from the same TargetSpot property that gave the pick-up,
                // so the step waits for text 5011 before it trusts the value to be the new spot.
                if (Missions(world) is { } m && m.missionLabel?.label?.Text == Text(5011))
                {
                    destination = world.FindFirst<TaxiSpots>()?.TargetSpot;
                    if (destination is null)
                    {
                        steps.Expect(false, "no destination spot after the destination text");
                        steps.End();
                        break;
                    }
                    steps.Note("destination '{0}' {1:0} m from the pick-up", destination.GameObject.GetFullPath(), Vector3.Distance(pickUp!.Transform.Position, destination.Transform.Position));
                    MoveTaxiTo(destination);
                    Next(Step.Done, world, now);
                }
                else steps.TimedOut(world, since, DestinationTimeout, "the destination text");
                break;
            case Step.Done:
                // The fare is worked out from the straight distance between the two spots, not
                // from the way the taxi went.
                int expected = scoreBefore + PassengerFare.Reward(Vector3.Distance(pickUp!.Transform.Position, destination!.Transform.Position));
                // Waits for at least the expected money and then demands the exact sum. With 100
                // before and a reward of 50, 140 keeps waiting until the timeout, 150 passes, and
                // 160 ends the run with a failed expectation that names both sums.
                if (Missions(world)?.missionLabel?.label?.Text == Text(MissionManager.SuccessTextID) && (Save(world)?.score ?? 0) >= expected && pictures.Drawn(world, 2))
                {
                    steps.Expect(Save(world)!.score == expected, "the money rose to {0}, not {1}", Save(world)!.score, expected);
                    steps.Capture(world, 2);
                    steps.End();
                }
                else steps.TimedOut(world, since, DoneTimeout, "the paid end of the ride");
                break;
        }
    }

    private void Offer(World world, double since, double now)
    {
        offerFrames++;
        var spots = world.FindFirst<TaxiSpots>();
        var m = Missions(world);
        pickUp = spots?.TargetSpot;
        customer = pickUp?.WaitingCustomer;
        bool running = dispatching is not null && dispatching.OwnMissionRunning;
        // True on the fourth frame of the step, KeyFrames + 2, and on no other, so each failed
        // expectation is reported once.
        if (offerFrames == KeyFrames + 2)
        {
            // Within two frames of the key: the mission, its text, the icon and the spot.
            steps.Expect(running, "J started no mission");
            steps.Expect(m?.missionLabel?.label?.Text == Text(5013), "the mission label reads '{0}', not text 5013", m?.missionLabel?.label?.Text);
            steps.Expect(m?.miniMap?.taxiTargetIcon?.ActiveSelf ?? false, "no taxi icon on the minimap");
            steps.Expect(pickUp is not null && pickUp.Enabled, "no pick-up spot enabled");
        }
        // The customer must stand within half a metre of the waiting pose, so the picture shows
        // him in place. Both boarding flags are cleared here, before Boarding first reads them.
        if (running && customer is not null && Vector3.Distance(customer.Transform.Position, pickUp!.WaiterPose.Position) < 0.5f && pictures.Drawn(world, 0))
        {
            steps.Capture(world, 0);
            boardingShot = false;
            moved = false;
            Next(Step.Boarding, world, now);
        }
        else steps.TimedOut(world, since, OfferTimeout, "the offer with its waiting customer");
    }

    private void Boarding(World world, double since, double now)
    {
        // After the offer's picture is on the disk, so that it shows the taxi where the hero took the job.
        if (!moved)
        {
            moved = true;
            MoveTaxiTo(pickUp!);
            return;
        }
        // The picture comes before the passenger test: a seated customer does not end the step
        // until this shot has been taken.
        if (!boardingShot && customer is not null && taxi!.passengerHandleTrigger is { } door
            && Vector3.Distance(customer.Transform.Position, door.Position) < BoardingPictureReach && pictures.Drawn(world, 1))
        {
            boardingShot = true;
            steps.Capture(world, 1);
            return;
        }
        if (boardingShot && taxi!.passenger is not null)
        {
            steps.Note("the customer sat {0:0.0} s after the taxi stopped", since);
            Next(Step.Destination, world, now);
            return;
        }
        steps.TimedOut(world, since, BoardTimeout, "the customer's boarding");
    }

    // Rests the taxi on the spot's marker, turned to the waiter's heading + 90°: its passenger side faces the kerb.
    private void MoveTaxiTo(TaxiSpot spot)
    {
        // Transform and rigidbody both get the pose, and both velocities are cleared, so the taxi
        // arrives at rest. Only yaw is set, which levels the car; a waiter heading of 30° gives a
        // taxi yaw of 120°.
        var body = taxi!.GetComponent<Rigidbody>()!;
        float yaw = spot.WaiterPose.EulerAngles.Y + 90f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
        var at = spot.Transform.Position;
        taxi.Transform.SetPositionAndRotation(at, rotation);
        body.Position = at;
        body.Rotation = rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    private static VehicleComponents? NearestTaxi(World world, Vector3 near)
    {
        var all = new List<TaxiDispatching>();
        world.FindAll(all);
        // The pattern drops taxis that already have a driver and dispatchers without vehicle
        // components; the result is null when none is left.
        return all.Where(d => d.type == TaxiType.Taxi && d.GetComponent<VehicleComponents>() is { driver: null })
            .OrderBy(d => Vector3.Distance(d.Transform.Position, near)).FirstOrDefault()?.GetComponent<VehicleComponents>();
    }

    private static MissionManager? Missions(World world) => world.FindFirst<MissionManager>();

    private static App.SaveSystem.PlayerSaveEntity? Save(World world) => world.FindFirst<App.SaveSystem.SaveEntities>()?.PlayerSave;

    private static string Text(int id) => LocalizationManager.Instance.GetText(id) ?? string.Empty;

    private void Hold(World world, KeyCode key)
    {
        script.Press(key);
        // A key pressed at frame 100 is due at frame 102.
        held.Add((key, world.Time.FrameCount + KeyFrames));
    }

    private void ReleaseDue(World world)
    {
        // Runs backwards, so that removing an entry does not make the loop skip the one after it.
        for (int i = held.Count - 1; i >= 0; i--)
        {
            if (world.Time.FrameCount < held[i].ReleaseFrame) continue;
            script.Release(held[i].Key);
            held.RemoveAt(i);
        }
    }

    private void Next(Step next, World world, double now) => steps.Next(next, world, now);

    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged);
}
