using System.Numerics;
using App.AI;
using App.Player;
using App.Spawn;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car.Firetruck;
using App.Vehicles.Car.GarbageTruck;
using App.Vehicles.Car.Navigation;
using Content.Vehicles;
using Content.Vehicles.Services;
using Desktop.Ui;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The service vehicles' smoke run, played as a player plays: the city straight away; the hero starts on clear ground
/// about 12 m out from the driver's handle of the parked fire truck nearest the start, walks up to the handle (W held, the mouse turning
/// the camera), presses F and waits for the seat; a burning "Sedan" is put 12 m ahead of the truck, the mouse lowers
/// the camera until the barrel dips 18–24°, the left button is held, water.png is taken 1.5 s after the water first
/// meets the car, and the fire must go out within 6 s of spraying. F again; then a "GarbageTruck" is stood at the
/// finish pose of the dumpster nearest the start, the hero walks up to its handle from as far off and gets in with F,
/// Page Down lowers the fork, after 2.2 s the lift must be offered, Home lifts with the camera swung to the truck's
/// side (lift.png while the dumpster is over the cab, where it must stand above the roof), and the dumpster must be
/// emptied when the lift ends (at most 12 s). The pictures must show the "Water [Left mouse]" hint and the "Load" caption, the full health and energy bars and the
/// empty load bar apart from their backing. Times are game time.
/// </summary>
internal sealed class ServicesSmoke : IHostScript
{
    public const string RunName = "Services smoke run";
    public const double StepTimeout = 90.0;
    public const double PressAfter = 0.5;
    public const double SeatTimeout = 12.0;
    public const double WalkTimeout = 30.0;
    public const double AimTimeout = 8.0;
    public const double ContactTimeout = 4.0;
    public const double WaterPictureAfter = 1.5;
    public const double SprayLimit = 6.0;
    public const double OffTimeout = 6.0;
    public const double ForkWait = 2.2;
    public const double LiftOfferTimeout = 3.0;
    public const double LiftStartTimeout = 4.0;
    public const double LiftTimeout = 12.0;

    /// <summary>How far ahead of the truck's root the burning car stands, in m.</summary>
    public const float SedanAhead = 12f;

    /// <summary>The barrel's folded pitch the aim must reach, degrees below the horizon.</summary>
    public const float MinBarrelPitch = 18f;

    public const float MaxBarrelPitch = 24f;

    /// <summary>The camera's pitch over the garbage truck while it lifts, degrees below the horizon.</summary>
    public const float LiftLookPitch = 20f;

    /// <summary>The camera's heading while the truck lifts: its right, turned this far (as a tangent) toward its front.</summary>
    public const float LiftLookAlong = 0.4f;

    private enum Step
    {
        City,
        FireWalk,
        FirePress,
        FireSeating,
        Aim,
        Contact,
        WaterPicture,
        PuttingOut,
        FireLeaving,
        GarbageWalk,
        GarbagePress,
        GarbageSeating,
        ForkDown,
        LiftStart,
        Lifting,
        LiftEnd,
        Done,
    }

    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("water.png", ["AttackButtonHint"]),
        ("lift.png", ["CapacityCaption"]),
    ];

    private static readonly (string Picture, string[] Names)[] BarsShown =
    [
        ("water.png", ["HealthInfo", "EnergyInfo"]),
        ("lift.png", ["CapacityBar"]),
    ];

    private readonly List<(string Picture, BarShot Bar)> bars = new();
    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private readonly SmokeWalk walk;
    private GameObject? hero;
    private CarDriver? driver;
    private PlayerMonitor? monitor;
    private Vector3 start;
    private VehicleComponents? fireTruck;
    private TankTowerControl? tower;
    private Cannon? cannon;
    private GameObject? sedan;
    private FireManager? sedanFire;
    private VehicleComponents? garbageTruck;
    private GarbageTruckManager? manager;
    private ContainerParameters? dumpster;
    private double sprayFrom;
    private double contactAt = double.NaN;
    private bool captured;

    public ServicesSmoke(string folder)
    {
        pictures = new SmokePictures(folder, RunName, Pictures, readText: true);
        steps = new SmokeSteps<Step>(RunName, pictures, Step.City, Step.Done, StepTimeout);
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
        // The verdict's "passed" waits for the bars, which are judged only in pictures found to exist and not blank.
        var verdict = new StringWriter();
        int code = steps.Verdict(verdict, errorsLogged);
        string passed = RunName + " passed.";
        foreach (var line in verdict.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries))
            if (line != passed) output.WriteLine(line);
        if (code != SmokePictures.ExitPassed) return code;
        var problems = BarProblems(output);
        foreach (var problem in problems) output.WriteLine(RunName + " failed: " + problem + ".");
        if (problems.Count > 0) return SmokePictures.ExitTextMissing;
        output.WriteLine(passed);
        return code;
    }

    // The vehicle panel's bars as the pictures show them: the hero's full health and energy, and the empty load.
    private List<string> BarProblems(TextWriter output)
    {
        var problems = new List<string>();
        var shots = new List<(PixelImage, string, BarShot)>();
        foreach (var (picture, names) in BarsShown)
        {
            PixelImage image;
            try
            {
                image = PngReader.Read(Path.Combine(pictures.Folder, picture));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                problems.Add(SmokePictures.Text("{0} could not be read: {1}", picture, e.Message));
                continue;
            }
            foreach (var name in names)
            {
                if (bars.FirstOrDefault(b => b.Picture == picture && b.Bar.Name == name) is { Bar: { } bar }) shots.Add((image, picture, bar));
                else problems.Add(SmokePictures.Text("{0}: bar '{1}' was not laid out", picture, name));
            }
        }
        problems.AddRange(HudPictureCheck.CheckBars(shots, out var findings));
        foreach (var finding in findings) output.WriteLine(RunName + ": " + finding + ".");
        return problems;
    }

    private void NoteBars(World world, string picture)
    {
        foreach (var name in BarsShown.Single(b => b.Picture == picture).Names)
            if (HudPictureCheck.Bar(world, name, world.Screen.Width, world.Screen.Height) is { } bar) bars.Add((picture, bar));
    }

    private void Act(World world, double now)
    {
        if (steps.Idle(world, now, script)) return;
        double since = steps.GameSince(world);
        switch (steps.Step)
        {
            case Step.City when SmokeCity.Ready(world):
                hero = world.FindWithTag(Tags.Player);
                driver = hero?.GetComponent<CarDriver>();
                monitor = hero?.GetComponent<PlayerMonitor>();
                if (hero is null || driver is null) break;
                start = world.FindWithTag(Tags.PlayerInitPosition)?.Transform.Position ?? hero.Transform.Position;
                StartFire(world, now);
                break;
            case Step.FireWalk:
                WalkTo(world, now, since, fireTruck!, Step.FirePress);
                break;
            case Step.FirePress when since >= PressAfter:
                script.Tap(KeyCode.F);
                Next(Step.FireSeating, world, now);
                break;
            case Step.FireSeating:
                if (Seated(fireTruck!))
                {
                    steps.Note("the hero sat in the fire truck {0:0.00} s after F", since);
                    PlaceSedan(world);
                    walk.Forget();
                    Next(Step.Aim, world, now);
                }
                else if (since > SeatTimeout) NeverSat("fire truck");
                break;
            case Step.Aim:
                Aim(world, now, since);
                break;
            case Step.Contact:
                KeepAim(world);
                if (cannon!.checkedCollisionTransforms.Contains(sedan!.Transform))
                {
                    contactAt = world.Time.Time;
                    steps.Note("the water met the car {0:0.00} s after the button, the stream {1:0.0} m long", contactAt - sprayFrom, cannon.Distance);
                    Next(Step.WaterPicture, world, now);
                }
                else if (steps.TimedOut(world, since, ContactTimeout, "the water meeting the burning car")) script.ReleaseAll();
                break;
            case Step.WaterPicture when !captured && since >= WaterPictureAfter && pictures.Drawn(world, 0):
                captured = true;
                NoteBars(world, "water.png");
                steps.Capture(world, 0);
                break;
            case Step.WaterPicture when captured:
                Next(Step.PuttingOut, world, now);
                break;
            case Step.PuttingOut:
                KeepAim(world);
                if (!sedanFire!.IsInFire())
                {
                    script.Release(KeyCode.Mouse0);
                    steps.Note("the fire went out {0:0.00} s after the first water, {1:0.00} s of spraying", world.Time.Time - contactAt, world.Time.Time - sprayFrom);
                    script.Tap(KeyCode.F);
                    Next(Step.FireLeaving, world, now);
                }
                else if (world.Time.Time - sprayFrom > SprayLimit)
                {
                    steps.Expect(false, "the car still burned after {0} s of spraying", SprayLimit);
                    script.ReleaseAll();
                    steps.End();
                }
                break;
            case Step.FireLeaving:
                if (!driver!.Running())
                {
                    steps.Note("on foot {0:0.00} s after F", since);
                    StartGarbage(world, now);
                }
                else if (steps.TimedOut(world, since, OffTimeout, "getting out of the fire truck")) script.ReleaseAll();
                break;
            case Step.GarbageWalk:
                WalkTo(world, now, since, garbageTruck!, Step.GarbagePress);
                break;
            case Step.GarbagePress when since >= PressAfter:
                script.Tap(KeyCode.F);
                Next(Step.GarbageSeating, world, now);
                break;
            case Step.GarbageSeating:
                if (Seated(garbageTruck!))
                {
                    steps.Note("the hero sat in the garbage truck {0:0.00} s after F", since);
                    script.Tap(KeyCode.PageDown);
                    walk.Forget();
                    Next(Step.ForkDown, world, now);
                }
                else if (since > SeatTimeout) NeverSat("garbage truck");
                break;
            case Step.ForkDown when since < ForkWait:
                LookDown(world);
                break;
            case Step.ForkDown:
                LookDown(world);
                if (monitor?.canCollectContainer() ?? false)
                {
                    steps.Note("the lift was offered {0:0.00} s after Page Down", since);
                    script.Tap(KeyCode.Home);
                    Next(Step.LiftStart, world, now);
                }
                else if (since > ForkWait + LiftOfferTimeout)
                {
                    steps.Expect(false, "the lift was never offered after Page Down (fork down: {0}, dumpster at the fork: {1})", manager!.PitchforkIsDown,
                        manager.containerDetector?.ActualContainer?.GameObject.GetFullPath() ?? "none");
                    steps.End();
                }
                break;
            case Step.LiftStart:
                LookDown(world);
                if (manager!.actualAnimationPitchforkPiece == AnimationPitchforkPiece.Lifting)
                {
                    steps.Note("the dumpster was over the cab {0:0.00} s after Home", since);
                    captured = false;
                    Next(Step.Lifting, world, now);
                }
                else steps.TimedOut(world, since, LiftStartTimeout, "the dumpster rising over the cab");
                break;
            case Step.Lifting when !captured && pictures.Drawn(world, 1):
                captured = true;
                OverTheCab();
                NoteBars(world, "lift.png");
                steps.Capture(world, 1);
                break;
            case Step.Lifting when captured:
                Next(Step.LiftEnd, world, now);
                break;
            case Step.LiftEnd:
                if (!manager!.lifting && manager.canLiftContainer)
                {
                    steps.Note("the lift ended {0:0.00} s after the picture; the load is {1} of {2}", since, manager.AllCapacity, manager.MaxContainerCapacity);
                    steps.Expect(!dumpster!.IsFull, "the dumpster '{0}' was not emptied", dumpster.GameObject.GetFullPath());
                    steps.End();
                }
                else steps.TimedOut(world, since, LiftTimeout, "the end of the lift");
                break;
        }
    }

    private void StartFire(World world, double now)
    {
        var all = new List<VehicleComponents>();
        world.FindAll(all);
        // A parked one: the traffic's fire trucks have drivers, and the city's stand in their own group.
        fireTruck = all.Where(v => v.playerFiretruckControl.Alive() && v.driver is null && v.handleTrigger is not null
                && v.GetComponent<DistanceDespawner>() is not { Enabled: true })
            .OrderBy(v => Vector3.Distance(v.Transform.Position, start)).FirstOrDefault();
        tower = fireTruck?.GetComponentInChildren<TankTowerControl>();
        cannon = fireTruck?.GetComponentInChildren<Cannon>(includeInactive: true);
        if (fireTruck is null || tower?.cannonTransform is null || cannon is null)
        {
            steps.Expect(false, "the city has no parked fire truck with its turret and cannon");
            steps.End();
            return;
        }
        steps.Note("the fire truck '{0}' stands {1:0} m from the start", fireTruck.GameObject.GetFullPath(), Vector3.Distance(fireTruck.Transform.Position, start));
        if (PlaceNear(world, fireTruck)) Next(Step.FireWalk, world, now);
    }

    private void StartGarbage(World world, double now)
    {
        var containers = new List<ContainerParameters>();
        world.FindAll(containers);
        dumpster = containers.Where(c => c.aiPointController?.finish is not null && c.IsFull)
            .OrderBy(c => Vector3.Distance(c.Transform.Position, start)).FirstOrDefault();
        var template = world.Templates.Get(ServiceModels.GarbageTruck.Name);
        if (dumpster is null || template is null)
        {
            steps.Expect(false, "the city has no full dumpster or no garbage-truck template");
            steps.End();
            return;
        }
        var finish = dumpster.aiPointController!.finish!;
        var truck = world.Instantiate(template, finish.Position, finish.Rotation);
        if (truck?.GetComponent<DistanceDespawner>() is { } despawner) despawner.Enabled = false;
        garbageTruck = truck?.GetComponent<VehicleComponents>();
        manager = truck?.GetComponent<GarbageTruckManager>();
        if (garbageTruck?.handleTrigger is null || manager is null)
        {
            steps.Expect(false, "the garbage truck has no driver's handle or no loading machinery");
            steps.End();
            return;
        }
        steps.Note("the dumpster '{0}' stands {1:0} m from the start; the garbage truck at its finish", dumpster.GameObject.GetFullPath(), Vector3.Distance(dumpster.Transform.Position, start));
        if (PlaceNear(world, garbageTruck)) Next(Step.GarbageWalk, world, now);
    }

    /// <summary>Starts the hero on clear ground out from the truck's driver handle, walking up to it.</summary>
    private bool PlaceNear(World world, VehicleComponents truck)
    {
        if (walk.StartToHandle(world, hero!, truck.Transform, truck.handleTrigger!))
        {
            steps.Note("the hero starts {0:0.0} m from the {1}'s handle", Vector3.Distance(walk.From, truck.handleTrigger!.Position), truck.GameObject.Name);
            return true;
        }
        steps.Expect(false, "no clear way of {0} m leads up to the {1}'s handle", SmokeCity.StartDistance, truck.GameObject.Name);
        steps.End();
        return false;
    }

    private static Vector3? Ground(PhysicsWorld physics, Vector3 point)
    {
        if (!physics.Raycast(point + (Vector3.UnitY * 3f), -Vector3.UnitY, out var hit, 6f) || hit.Normal.Y < 0.8f) return null;
        if (hit.Collider?.GameObject.GetComponentInParent<VehicleComponents>() is not null) return null;
        return hit.Point;
    }

    private void WalkTo(World world, double now, double since, VehicleComponents truck, Step then)
    {
        if (walk.Arrived(world))
        {
            steps.Note("walked to the {0}'s handle in {1:0.0} s, {2:0.0} m from it", truck.GameObject.Name, since,
                Vector3.Distance(hero!.Transform.Position, truck.handleTrigger!.Position));
            Next(then, world, now);
        }
        else if (steps.TimedOut(world, since, WalkTimeout, SmokePictures.Text("the walk to the {0} (the hero stands at {1})", truck.GameObject.Name, hero!.Transform.Position)))
        {
            walk.Stop();
            script.ReleaseAll();
        }
    }

    private bool Seated(VehicleComponents truck) =>
        driver!.SittingInVehicle && ReferenceEquals(truck.driver, hero!.Transform) && truck.vehicleModesHandler?.mode == VehicleMode.Player;

    private void NeverSat(string what)
    {
        steps.Expect(false, "the hero never sat in the {0} within {1} s", what, SeatTimeout);
        script.ReleaseAll();
        steps.End();
    }

    /// <summary>A "Sedan" 12 m ahead of the truck on the ground, damaged to half its health so its engine burns.</summary>
    private void PlaceSedan(World world)
    {
        var spawner = world.FindFirst<VehicleSpawner>();
        var template = world.Templates.Get(CarModels.Sedan.Name);
        var ahead = fireTruck!.Transform.Position + (Flat3(fireTruck.Transform.Forward) * SedanAhead);
        var at = Ground(world.Physics(), ahead) ?? ahead;
        sedan = spawner?.SpawnVehicle(at, template);
        var health = sedan?.GetComponent<Health>() ?? sedan?.GetComponent<VehicleComponents>()?.health;
        sedanFire = sedan?.GetComponent<FireManager>();
        if (sedan is null || health is null || sedanFire is null)
        {
            steps.Expect(false, "no burning sedan could be placed ahead of the fire truck");
            steps.End();
            return;
        }
        if (sedan.GetComponent<DistanceDespawner>() is { } despawner) despawner.Enabled = false;
        health.ApplyDamage(health.maxHealth / 2f, 0, null);
        steps.Note("a sedan stands {0:0.0} m ahead of the fire truck, {1}", Vector3.Distance(sedan.Transform.Position, fireTruck.Transform.Position),
            sedanFire.IsInFire() ? "burning" : "not yet burning");
    }

    /// <summary>The barrel's pitch below the horizon as the turret's limits read it.</summary>
    private float BarrelPitch()
    {
        return Fold(tower!.cannonTransform!.LocalEulerAngles.X);
    }

    // The camera turned along the truck and lowered until the barrel, which follows it, dips into range; then the button.
    private void Aim(World world, double now, double since)
    {
        float pitch = BarrelPitch();
        bool ahead = walk.Turn(world, SmokeWalk.Flat(fireTruck!.Transform.Forward), ((MinBarrelPitch + MaxBarrelPitch) / 2f) - AimedPitch(world), 3f);
        if (ahead && pitch >= MinBarrelPitch && pitch <= MaxBarrelPitch && since >= 0.5)
        {
            steps.Note("the barrel dips {0:0.0}° {1:0.00} s after the seat; the left button held", pitch, since);
            script.Press(KeyCode.Mouse0);
            sprayFrom = world.Time.Time;
            Next(Step.Contact, world, now);
        }
        else if (steps.TimedOut(world, since, AimTimeout, SmokePictures.Text("aiming the cannon (the barrel dips {0:0.0}°)", pitch))) script.ReleaseAll();
    }

    // While spraying, the aim is mended only when the barrel has left its range, as a player's hand would.
    private void KeepAim(World world)
    {
        float pitch = BarrelPitch();
        float error = pitch >= MinBarrelPitch && pitch <= MaxBarrelPitch ? 0f : ((MinBarrelPitch + MaxBarrelPitch) / 2f) - AimedPitch(world);
        walk.Turn(world, SmokeWalk.Flat(fireTruck!.Transform.Forward), error, 3f);
    }

    /// <summary>
    /// The pitch the barrel is turning to, from the camera's look as the turret reads it: the mouse moves this at
    /// once, the barrel follows at its own pace, so aiming on it does not overshoot.
    /// </summary>
    private float AimedPitch(World world)
    {
        var camera = world.FindWithTag(Tags.MainCamera)?.Transform;
        if (camera is null) return BarrelPitch();
        float rotator = tower!.cameraRotator.Alive() ? Fold(tower.cameraRotator!.EulerAngles.X) : 0f;
        return Math.Clamp(tower.cannonAngleOffset + Fold(camera.EulerAngles.X) + rotator, tower.minCannonAngle, tower.maxCannonAngle);
    }

    private static float Fold(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    // The dumpster the arms hold must stand above the truck's roof, not on the ground at its nose.
    private void OverTheCab()
    {
        var truck = garbageTruck!.Transform;
        var local = truck.InverseTransformPoint(dumpster!.Transform.Position);
        float roof = ServiceModels.GarbageTruck.Height;
        steps.Note("the dumpster stands {0:0.0} m up, {1:0.0} m ahead of the truck's middle", local.Y, local.Z);
        steps.Expect(local.Y > roof, "the dumpster stood {0:0.0} m up while lifted, not over the {1} m roof", local.Y, roof);
    }

    /// <summary>
    /// The camera swung to the truck's side and raised to look down on it, as a player watching the lift would: from
    /// behind, the body hides the cab, the arms and the dumpster going over them.
    /// </summary>
    private void LookDown(World world)
    {
        var camera = world.FindWithTag(Tags.MainCamera)?.Transform;
        if (camera is null) return;
        var truck = garbageTruck!.Transform;
        walk.Turn(world, SmokeWalk.Flat((truck.Forward * LiftLookAlong) + truck.Right), LiftLookPitch - Fold(camera.EulerAngles.X), 180f);
    }

    private void Next(Step next, World world, double now)
    {
        steps.Next(next, world, now);
        captured = false;
    }

    private static Vector3 Flat3(Vector3 v) => Vector3.Normalize(v with { Y = 0f });
}
