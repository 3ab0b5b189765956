/*
 * Drives the city through a fixed script, one state machine step per frame, to check that the hero
 * can enter, drive and leave three heavy vehicles. BeforeFrame makes the world current and calls
 * Act, which acts on the step held by SmokeSteps; the key presses go out through the one scripted
 * input source that SmokeWalk also uses. City happens once, then Place to Standing repeat for each
 * entry of Kinds, with index telling which one. Begin must hand the script and pictures to the
 * world before frames are run, and Finish turns the recorded checks into the exit code.
 */
using System.Numerics;
using App.GUI;
using App.Player;
using App.Vehicles;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The heavy drivers' smoke run: the city straight away, then the tank, the mech and the airplane at the airfield in
/// turn. For each, the hero is put 12 m out from the vehicle's handle, on its side, on a clear way (a move of the
/// script, not of the game) and walks up to it as a player walks (W, the mouse turning him) until he touches the
/// handle; F is pressed, and once he is seated with the vehicle's panel W is held for 2 s and a picture taken at its
/// end; then F again, and once he stands at the handle with the Game panel (still on his feet 1 s later) a second
/// picture. Times are game time.
/// </summary>
internal sealed class DriversSmoke : IHostScript
{
    public const string RunName = "Drivers smoke run";
    /// <summary>
    /// Handed to SmokeSteps as its general limit, while Seating and Leaving pass their own 3 s
    /// limits to TimedOut.
    /// </summary>
    public const double CityTimeout = 90.0;
    public const double PressAfter = 0.5;
    public const double SeatTimeout = 3.0;
    public const double DriveSeconds = 2.0;
    public const double OffTimeout = 3.0;
    public const double OutPictureAfter = 1.0;

    /// <summary>How far from the handle's centre the hero may stand once out, in m across the ground.</summary>
    public const float AtHandle = 1.5f;

    /// <summary>How far the tank must go under the hero's W.</summary>
    public const float MinTankDistance = 2f;

    /// <summary>
    /// Place to Standing form a loop run once per vehicle; Standing goes back to Place until Kinds
    /// is used up, then ends the run.
    /// </summary>
    private enum Step
    {
        City,
        Place,
        Walk,
        Press,
        Seating,
        Driving,
        Leaving,
        Standing,
        Done,
    }

    private sealed record Kind(VehicleType Type, string Name, PanelType Panel);

    /// <summary>
    /// The order matters twice: it is the order of the drives, and the picture numbers are worked
    /// out from it. Entry n owns pictures 2n (driving) and 2n + 1 (on foot), so the mech, entry 1,
    /// owns 2 and 3.
    /// </summary>
    private static readonly Kind[] Kinds =
    [
        new(VehicleType.Tank, "tank", PanelType.Tank),
        new(VehicleType.Mech, "mech", PanelType.Mech),
        new(VehicleType.Airplane, "airplane", PanelType.Airplane),
    ];

    // Seated, the vehicle's own panel shows no money; on foot the Game panel does.
    private static readonly (string Name, string[] Labels)[] Pictures =
        Kinds.SelectMany(k => new[] { (k.Name + ".png", Array.Empty<string>()), (k.Name + "-out.png", new[] { "MoneyLabel" }) }).ToArray();

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private readonly SmokeWalk walk;
    private GameObject? hero;
    private PanelsManager? panels;
    /// <summary>
    /// Where the hero stood when the city was ready; Choose measures from here, so the choice of a
    /// vehicle does not depend on where the previous drive ended.
    /// </summary>
    private Vector3 start;
    private int index;
    private VehicleComponents? vehicle;
    private AbstractVehicleDriver? driver;
    private Vector3 scale;
    private Vector3 driveFrom;
    /// <summary>
    /// Shared by Driving and Standing, so it must be false on entering either; it stops a second
    /// capture and, in Driving, opens the way to leaving.
    /// </summary>
    private bool captured;

    public DriversSmoke(string folder)
    {
        pictures = new SmokePictures(folder, RunName, Pictures, readText: true);
        steps = new SmokeSteps<Step>(RunName, pictures, Step.City, Step.Done, CityTimeout);
        walk = new SmokeWalk(script);
    }

    public void Begin(World world, UiFont font) => SmokeScript.Begin(world, font, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RunAsCurrent(() => Act(world, now));
    }

    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged);

    private void Act(World world, double now)
    {
        if (steps.Idle(world, now, script)) return;
        double since = steps.GameSince(world);
        // After the last vehicle index equals Kinds.Length (3); the clamp keeps the lookup within
        // the array by answering the airplane again.
        var kind = Kinds[Math.Min(index, Kinds.Length - 1)];
        switch (steps.Step)
        {
            // A missing hero leaves the step at City, so the lookup is tried again on the next
            // frame. The scale is taken here, before any vehicle has touched him, as the value to
            // compare with after each ride.
            case Step.City when SmokeCity.Ready(world):
                hero = world.FindWithTag(Tags.Player);
                panels = world.FindFirst<PanelsManager>();
                if (hero is null) break;
                start = hero.Transform.Position;
                scale = hero.Transform.LocalScale;
                Next(Step.Place, world, now);
                break;
            case Step.Place:
                Place(world, kind, now);
                break;
            case Step.Walk when walk.Arrived(world):
                steps.Note("the hero walked {0:0.0} m up to the {1}'s handle in {2:0.0} s", Vector3.Distance(walk.From, hero!.Transform.Position), kind.Name, walk.Seconds(world));
                Next(Step.Press, world, now);
                break;
            case Step.Press when since >= PressAfter:
                script.Tap(KeyCode.F);
                Next(Step.Seating, world, now);
                break;
            case Step.Seating:
                // Seated means four things in the same frame: the driver component runs, the
                // vehicle names this hero's transform as its driver, its manager is active and its
                // own panel is shown. Any one alone could hold while the entry is still under way.
                if (driver!.Running() && ReferenceEquals(vehicle!.driver, hero!.Transform) && Active(vehicle) && panels?.ActivePanel?.GetPanelType() == kind.Panel)
                {
                    steps.Note("the hero sat in the {0} {1:0.00} s after F", kind.Name, since);
                    // Measured from the moment of seating, just before W goes down, so the walk to
                    // the handle does not count as driving.
                    driveFrom = vehicle.Transform.Position;
                    captured = false;
                    script.Press(KeyCode.W);
                    Next(Step.Driving, world, now);
                }
                else if (steps.TimedOut(world, since, SeatTimeout, $"sitting in the {kind.Name}"))
                {
                    var sensor = hero!.GetComponent<VehicleHandleSensor>();
                    steps.Expect(false, "the {0} never seated the hero with its panel (in: {1}, its driver: {2}, driven: {3}, panel: {4}, handle touched: {5})", kind.Name,
                        driver!.Running(), vehicle!.driver?.Name ?? "nobody", Active(vehicle), panels?.ActivePanel?.GetPanelType(),
                        sensor?.GetTrigger()?.GameObject.GetFullPath() ?? "none");
                    steps.Note("hero at {0}, handle at {1}, vehicle active {2}, handle collider enabled {3}", hero.Transform.Position, vehicle.handleTrigger!.Position,
                        vehicle.GameObject.ActiveInHierarchy, vehicle.handleTrigger.GetComponent<Collider>()?.Enabled);
                    script.ReleaseAll();
                }
                break;
            // Both the 2 s and the Drawn check must hold, so W may stay down somewhat longer than
            // DriveSeconds.
            case Step.Driving when !captured && since >= DriveSeconds && pictures.Drawn(world, index * 2):
                // F comes only once the picture is on the disk: pressed now, it would be the leaving frame's.
                captured = true;
                steps.Capture(world, index * 2);
                break;
            // Runs in a later call than the capture, because one call takes one case. Only the
            // tank's distance is checked; for the mech and the airplane it is just noted.
            case Step.Driving when captured:
                script.Release(KeyCode.W);
                float moved = Vector3.Distance(driveFrom, vehicle!.Transform.Position);
                steps.Note("the {0} went {1:0.0} m under W", kind.Name, moved);
                if (kind.Type == VehicleType.Tank) steps.Expect(moved >= MinTankDistance, "the tank went {0:0.0} m under W, less than {1} m", moved, MinTankDistance);
                script.Tap(KeyCode.F);
                Next(Step.Leaving, world, now);
                break;
            case Step.Leaving:
                if (!driver!.Running())
                {
                    var handle = vehicle!.handleTrigger!.Position;
                    var at = hero!.Transform.Position;
                    // Height is left out, as the handle may sit above the ground. A hero 0.9 m off
                    // in X and 1.2 m in Z is 1.5 m away, right at the AtHandle limit.
                    float off = new Vector2(at.X - handle.X, at.Z - handle.Z).Length();
                    steps.Note("on foot {0:0.00} s after F, {1:0.00} m from the {2}'s handle", since, off, kind.Name);
                    steps.Expect(off <= AtHandle, "out of the {0} the hero stood {1:0.00} m from its handle", kind.Name, off);
                    steps.Expect(!Active(vehicle), "the {0} stayed driven after the hero got out", kind.Name);
                    steps.Expect(panels?.ActivePanel?.GetPanelType() == PanelType.Game, "out of the {0} the panel was {1}, not the Game panel", kind.Name,
                        panels?.ActivePanel?.GetPanelType());
                    // Compared exactly, so the ride must give back the very scale he had at the
                    // start.
                    steps.Expect(hero.Transform.LocalScale == scale, "out of the {0} the hero's scale was {1}", kind.Name, hero.Transform.LocalScale);
                    captured = false;
                    Next(Step.Standing, world, now);
                }
                else if (steps.TimedOut(world, since, OffTimeout, $"getting out of the {kind.Name}"))
                {
                    steps.Expect(false, "the hero did not get out of the {0}", kind.Name);
                    script.ReleaseAll();
                }
                break;
            case Step.Standing when !captured && since >= OutPictureAfter && pictures.Drawn(world, (index * 2) + 1):
                captured = true;
                // A hero without a RagdollHelper counts as standing.
                bool down = hero!.GetComponent<RagdollHelper>()?.Ragdolled ?? false;
                steps.Expect(!down, "the hero lay on the ground {0:0.0} s after getting out of the {1}", since, kind.Name);
                steps.Capture(world, (index * 2) + 1);
                // Moves on only after the capture, whose picture number is worked out from the old
                // index.
                index++;
                if (index >= Kinds.Length) steps.End();
                else Next(Step.Place, world, now);
                break;
        }
    }

    private void Place(World world, Kind kind, double now)
    {
        // Choose returns only vehicles with a handle, so a null handle below means that no free
        // vehicle of this type was found. Either that or a hero without the matching driver
        // component ends the whole run instead of skipping to the next vehicle.
        vehicle = Choose(world, kind.Type);
        driver = kind.Type switch
        {
            VehicleType.Tank => hero!.GetComponent<TankDriver>(),
            VehicleType.Mech => hero!.GetComponent<MechDriver>(),
            _ => hero!.GetComponent<AirplaneDriver>(),
        };
        if (vehicle?.handleTrigger is null || driver is null)
        {
            steps.Expect(false, "no {0} to drive in the city", kind.Name);
            steps.End();
            return;
        }
        var handle = vehicle.handleTrigger;
        steps.Note("the {0} '{1}' stands {2:0} m from the start", kind.Name, vehicle.GameObject.GetFullPath(), Vector3.Distance(start, vehicle.Transform.Position));
        // Places the hero and starts the walk; false means no clear approach was found, and the
        // run ends here too.
        if (!walk.StartToHandle(world, hero!, vehicle.Transform, handle))
        {
            steps.Expect(false, "no clear way of {0} m leads up to the {1}'s handle", SmokeCity.StartDistance, kind.Name);
            steps.End();
            return;
        }
        Next(Step.Walk, world, now);
    }

    /// <summary>
    /// Each type keeps its active flag in a different manager, and a missing manager counts as not
    /// driven. Types other than tank and mech are judged by the airplane manager.
    /// </summary>
    private static bool Active(VehicleComponents hub) => hub.type switch
    {
        VehicleType.Tank => hub.tankManager?.Active ?? false,
        VehicleType.Mech => hub.mechManager?.IsActive ?? false,
        _ => hub.airplaneManager?.IsActive ?? false,
    };

    /// <summary>The nearest vehicle of <paramref name="type"/> to the start that nobody drives.</summary>
    private VehicleComponents? Choose(World world, VehicleType type)
    {
        // Vehicles already driven, active or without a handle are dropped before sorting, so the
        // nearest usable one wins even when a nearer one is taken. Null when none is left.
        var all = new List<VehicleComponents>();
        world.FindAll(all);
        return all.Where(v => v.type == type && v.driver is null && v.handleTrigger is not null && !Active(v))
            .OrderBy(v => Vector3.Distance(v.Transform.Position, start)).FirstOrDefault();
    }

    private void Next(Step next, World world, double now) => steps.Next(next, world, now);
}
