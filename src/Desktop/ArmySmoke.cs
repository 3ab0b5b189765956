/*
 * Plays the army yard through a chain of steps, at most one step per frame, and ends in a verdict.
 * BeforeFrame runs Act, which polls the world and moves on only when the current step's condition
 * holds; a step whose condition fails simply waits until it times out. The spawner and weapon
 * callbacks do no step work themselves: they record the tracked vehicle, its first shot and its
 * despawn in fields that Act reads on later frames.
 */
using System.Numerics;
using App.AI;
using App.Spawn;
using App.Util;
using App.Vehicles.Helicopter.AI;
using Content.Army;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>
/// The army's smoke run: the tool scene "ArmyYard" with every star lit. Once an army vehicle has arrived and fired, the
/// camera turns to it and army.png is written half a second later; the hero must have been hurt within 30 s of the
/// arrival; the camera then looks up at the attack helicopter and helicopter.png is written once it is in view; the
/// vehicle is killed and wreck.png is written once its wreck stands and its spawner told of it. It fails when a step
/// does not come in its time, a picture is missing or blank, a state check fails, or an error was logged.
/// </summary>
internal sealed class ArmySmoke : IHostScript
{
    public const string RunName = "Army smoke run";
    public const double StepTimeout = 60.0;
    public const float HurtLimit = 30f;
    public const float PictureDelay = 0.5f;

    private enum Step
    {
        Ready,
        Arrived,
        Hurt,
        Helicopter,
        Wreck,
        Done,
    }

    /// <summary>
    /// The order matters: Act names each picture by its index here, 0 for the army, 1 for the
    /// helicopter and 2 for the wreck.
    /// </summary>
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("army.png", ["MoneyLabel"]),
        ("helicopter.png", ["MoneyLabel"]),
        ("wreck.png", ["MoneyLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    /// <summary>
    /// The one vehicle the run follows, set once and kept after its death, so the shot, the kill
    /// and the despawn all concern the same one.
    /// </summary>
    private AIController? vehicle;
    private bool fired;
    private bool despawned;
    /// <summary>
    /// Negative until the arrival is stamped, which lets the Arrived step stamp it only once
    /// although it runs on many frames.
    /// </summary>
    private float arrivedAt = -1f;
    /// <summary>
    /// NaN stands for no reading. A comparison with NaN is false, so a hero without Health can't
    /// pass as hurt and the step runs into HurtLimit.
    /// </summary>
    private float healthAtArrival = float.NaN;
    private float killedAt = -1f;
    private Health? heroHealth;
    private GameObject? helicopter;
    /// <summary>
    /// Used by the Wreck step alone: 0 before the kill, 1 after it, so the kill and its time are
    /// taken once.
    /// </summary>
    private int phase;

    public ArmySmoke(string folder)
    {
        pictures = new SmokePictures(folder, RunName, Pictures);
        steps = new SmokeSteps<Step>(RunName, pictures, Step.Ready, Step.Done, StepTimeout);
    }

    public void Begin(World world, UiFont font)
    {
        ArgumentNullException.ThrowIfNull(world);
        pictures.Begin(font);
    }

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
        if (steps.Waiting(now)) return;
        if (steps.IsDone || steps.TimedOut(world, now))
        {
            world.Application.Quit();
            return;
        }
        // The picture delay and the hurt limit are measured on the world's clock, while the step
        // helper is handed the host's time as well.
        float time = world.Time.Time;
        switch (steps.Step)
        {
            // Both spawners must be registered before the step runs; it then leaves Ready at once,
            // so the handlers are subscribed a single time.
            case Step.Ready when world.Scenes.ActiveScene.Name == ArmyYard.SceneName && App.ServiceLocator.Get<AIMechSpawner>(false) is { } mechs
                && App.ServiceLocator.Get<AITankSpawner>(false) is { } tanks:
                mechs.Spawned += OnSpawned;
                tanks.Spawned += OnSpawned;
                mechs.Despawned += OnDespawned;
                tanks.Despawned += OnDespawned;
                heroHealth = App.ServiceLocator.GetSceneObject(App.Tags.Player, false)?.GetComponent<Health>();
                helicopter = world.FindFirst<SplineCircuit>()?.vehicle;
                // The stars came with the scene's first frame: a vehicle that came before the listeners counts too.
                vehicle ??= mechs.spawnedAI.Concat(tanks.spawnedAI).FirstOrDefault();
                if (vehicle is not null) Listen(vehicle);
                steps.Next(Step.Arrived, world, now);
                break;
            case Step.Arrived when vehicle is not null && fired:
                // The arrival counts from the first frame that finds the vehicle known and its
                // shot fired, not from its spawn. The hero's health is read at the same moment as
                // the baseline for the Hurt step.
                if (arrivedAt < 0f)
                {
                    arrivedAt = time;
                    healthAtArrival = heroHealth?.GetCurrentHealth() ?? float.NaN;
                }
                Look(world, vehicle.Transform.Position + Vector3.UnitY * 2f);
                if (time - arrivedAt >= PictureDelay && pictures.Drawn(world, 0))
                {
                    steps.Note("a {0} arrived {1:0.0} m from the hero and fired", vehicle.GetType().Name, Distance(vehicle.Transform.Position));
                    steps.Capture(world, 0);
                    steps.Next(Step.Hurt, world, now);
                }
                break;
            case Step.Hurt:
                // The vehicle may be gone by now; the camera then stays as it is and the health
                // check goes on without it.
                if (vehicle.Alive()) Look(world, vehicle!.Transform.Position + Vector3.UnitY * 2f);
                float health = heroHealth?.GetCurrentHealth() ?? float.NaN;
                if (health < healthAtArrival)
                {
                    steps.Note("the hero's health fell from {0:0.00} to {1:0.00} in {2:0.0} s", healthAtArrival, health, time - arrivedAt);
                    steps.Next(Step.Helicopter, world, now);
                }
                else if (time - arrivedAt > HurtLimit)
                {
                    // Reached when more than 30 s have passed since the arrival stamp, the picture
                    // delay included; the failure is recorded and the run ends without trying the
                    // helicopter or the wreck.
                    steps.Expect(false, "the hero was not hurt within {0} s of the arrival", HurtLimit);
                    steps.End();
                }
                break;
            // The circuit's helicopter may still be inactive when it is looked up, so the step
            // waits for it to be shown. It moves the view every frame and takes the picture only
            // after the camera has come round.
            case Step.Helicopter when helicopter.Alive() && helicopter!.ActiveInHierarchy:
                var at = helicopter.Transform.Position;
                Look(world, at);
                if (InView(world, at) && pictures.Drawn(world, 1))
                {
                    steps.Capture(world, 1);
                    steps.Next(Step.Wreck, world, now);
                }
                break;
            case Step.Wreck:
                if (phase == 0)
                {
                    if (vehicle.Alive()) vehicle!.GetComponent<Health>()?.Kill(0);
                    killedAt = time;
                    phase = 1;
                }
                // The camera follows the vehicle until it is no longer alive, then rests where it
                // last looked. The picture needs the despawn notice as well as the delay: a kill
                // at 40.0 s allows it from 40.5 s at the earliest.
                if (vehicle.Alive()) Look(world, vehicle!.Transform.Position);
                else if (despawned && time - killedAt >= PictureDelay && pictures.Drawn(world, 2))
                {
                    steps.Capture(world, 2);
                    steps.End();
                }
                break;
        }
    }

    /// <summary>
    /// The first vehicle of either spawner wins and later ones are ignored.
    /// </summary>
    private void OnSpawned(AIController controller)
    {
        if (vehicle is not null) return;
        vehicle = controller;
        Listen(controller);
    }

    private void OnDespawned(AIController controller)
    {
        if (ReferenceEquals(controller, vehicle)) despawned = true;
    }

    private void Listen(AIController controller)
    {
        // Inactive racks are included, so a weapon switched on later still reports. Any one shot
        // from any of them sets the flag, which is never cleared.
        foreach (var rack in controller.GameObject.GetComponentsInChildren<WeaponController>(true))
            foreach (var weapon in rack.WeaponLists) weapon.RegisterOnShot(() => fired = true);
    }

    /// <summary>
    /// Measured on the ground plane, height ignored: offsets of 3 in X, 5 in Y and 4 in Z give 5.
    /// Without a hero it is measured from the world's origin.
    /// </summary>
    private static float Distance(Vector3 at)
    {
        var hero = App.ServiceLocator.GetSceneObject(App.Tags.Player, false)?.Transform.Position ?? Vector3.Zero;
        return new Vector2(at.X - hero.X, at.Z - hero.Z).Length();
    }

    // Turns the camera rig's view to a point, as the mouse would.
    private static void Look(World world, Vector3 point)
    {
        var camera = Camera.GetMain(world);
        if (camera is null || world.FindFirst<CameraRig>()?.ActiveMotor is not YawPitchMotor motor) return;
        var d = point - camera.Transform.Position;
        float flat = new Vector2(d.X, d.Z).Length();
        // A point straight above or below the camera has no heading, so the view is left alone.
        if (flat < 1e-3f) return;
        // Yaw is 0 toward +Z and 90 toward +X. Pitch is negative upward: a point 10 ahead and 10
        // up gives -45, then held to the motor's own limits.
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = Math.Clamp(-MathF.Atan2(d.Y, flat) * 180f / MathF.PI, motor.MinPitch, motor.MaxPitch);
        motor.SetTargetYawPitch(yaw, pitch, 240f, autoClear: false);
    }

    /// <summary>
    /// True within 20 degrees of the camera's forward axis, whatever the field of view, and with no
    /// test for things in between. A point 25 degrees off gives about 0.906, below the limit of
    /// about 0.940, and fails.
    /// </summary>
    private static bool InView(World world, Vector3 point)
    {
        var camera = Camera.GetMain(world);
        if (camera is null) return false;
        var to = Vector3.Normalize(point - camera.Transform.Position);
        return Vector3.Dot(to, camera.Transform.Forward) > MathF.Cos(20f * MathF.PI / 180f);
    }
}
