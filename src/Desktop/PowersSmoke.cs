/*
 * Plays a fixed series of key presses and aimed attacks in the running game, then grades what it
 * saw. Begin hands the scripted input and the pictures to SmokeScript; BeforeFrame is a state
 * machine that works on at most one Step per call, moved on by Next. Two clocks are used: the
 * caller's now paces pauses and the step timeout, while game time measures the attacks and the gap
 * between portals. Finish(World) ends the play and quits, and Finish(TextWriter, int) afterwards
 * turns the recorded flags and damage into an exit code.
 */
using System.Numerics;
using App;
using App.Player;
using App.Player.SkeletonEffect;
using App.Util;
using Content.Combat;
using Content.Powers;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The powers smoke run: the tool scene "PowersRange" driven by a script through the engine's input model. The hero
/// takes the pickups under his feet, presses 1 (the flamethrower, the only bought gun in a fresh data folder), holds
/// the attack for 3 s at the first partner (flame.png), presses 1 until he is unarmed, presses T, turns 90°, presses T
/// again 1.5 s later (portal.png, the pair in view) and holds the right button for 1 s at the second partner
/// (laser.png). It passes when the first partner is burning or dead, the portal pair is live and the second partner
/// took laser damage.
/// </summary>
internal sealed class PowersSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    /// <summary>
    /// Shares its value with a picture that was not written, so Finish can treat both as a run that
    /// gives nothing to judge.
    /// </summary>
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitNoEffect = 3;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;
    /// <summary>
    /// Seconds on the caller's clock for a single step, not for the whole run.
    /// </summary>
    public const double StepTimeout = 60.0;
    public const float FlameSeconds = 3f;
    public const float LaserSeconds = 1f;
    public const double PortalPause = 1.5;

    private const float ChestHeight = 1.25f;
    /// <summary>
    /// Largest distance in screen pixels between the target and the screen centre that counts as on
    /// target.
    /// </summary>
    private const float AimTolerance = 8f;
    /// <summary>
    /// Successive on-target frames needed before an attack starts, so that a view merely sweeping
    /// across the target does not fire.
    /// </summary>
    private const int SteadyFrames = 5;

    /// <summary>
    /// The steps in playing order. The name of a step that times out is printed in the failure
    /// message.
    /// </summary>
    private enum Step
    {
        Ready,
        Collected,
        Drawn,
        AimedFlame,
        Burning,
        Unarmed,
        FirstPortal,
        Turned,
        SecondPortal,
        PortalPicture,
        AimedLaser,
        Lasering,
        Done,
    }

    /// <summary>
    /// The position in this array is the number given to Drawn and Capture, so the order must match
    /// the steps: 0 flame, 1 portal, 2 laser.
    /// </summary>
    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("flame.png", ["HealthInfo", "MoneyLabel", "WeaponInfo"]),
        ("portal.png", ["HealthInfo", "MoneyLabel"]),
        ("laser.png", ["HealthInfo", "MoneyLabel"]),
    ];

    private readonly SmokePictures pictures;
    private readonly ScriptedInputSource script = new();
    private Step step = Step.Ready;
    private double stepStarted;
    /// <summary>
    /// BeforeFrame does nothing until this time. A step may push it back to retry without
    /// restarting its timeout.
    /// </summary>
    private double waitUntil;
    private string? missed;
    private GameObject? hero;
    private ShotController? shot;
    private GameObject[] partners = [];
    /// <summary>
    /// The mouse direction per axis that brings the target closer, learned by AimAt. It is kept
    /// between steps, since it does not depend on the target.
    /// </summary>
    private Vector2 aimSign = Vector2.One;
    /// <summary>
    /// NaN means there is no earlier error to compare with.
    /// </summary>
    private Vector2 lastError = new(float.NaN);
    private int steady;
    private float holdStarted;
    /// <summary>
    /// Shared by the flame and laser steps, so it is cleared before the laser starts.
    /// </summary>
    private bool pictureTaken;
    private bool firstBurning;
    private bool portalsLive;
    private float laserDamage;
    private Vector3 turnTarget;
    private float firstPortalAt;

    public PowersSmoke(string folder) => pictures = new SmokePictures(folder, "Powers smoke run", Pictures);

    public void Begin(World world, UiFont uiFont) => SmokeScript.Begin(world, uiFont, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (step == Step.Done || now < waitUntil) return;
        // Tested before the step runs, so a step that keeps retrying still ends.
        if (now - stepStarted > StepTimeout)
        {
            missed = step.ToString();
            world.Log.Error("Powers smoke run: step '{0}' did not happen within {1} s.", step, StepTimeout);
            Finish(world);
            return;
        }
        float time = world.Time.Time;
        switch (step)
        {
            // Find runs only once the right scene is active. Until it succeeds no case matches,
            // and the next call tries again.
            case Step.Ready when world.Scenes.ActiveScene.Name == PowersRange.SceneName && Find(world):
                Next(Step.Collected, now, 1.0);
                break;
            case Step.Collected:
                script.Tap(KeyCode.Alpha1);
                Next(Step.Drawn, now, 0.5);
                break;
            case Step.Drawn:
                // If the flamethrower is not out and ready, 1 is pressed again after half a
                // second. Only waitUntil changes, so the retries count towards the step's timeout.
                if (shot!.gunType == GunType.Flamethrower && shot.Running()) Next(Step.AimedFlame, now, 0.3);
                else
                {
                    script.Tap(KeyCode.Alpha1);
                    waitUntil = now + 0.5;
                }
                break;
            case Step.AimedFlame:
                // AimAt clears the counter on a miss and the increment is skipped then, so five
                // hits in a row are needed.
                if (AimAt(world, Chest(partners[0]), vertical: true) && ++steady >= SteadyFrames)
                {
                    script.Press(KeyCode.Mouse0);
                    holdStarted = time;
                    Next(Step.Burning, now, 0);
                }
                break;
            case Step.Burning:
                // Keeps following the partner while the button is held; being briefly off target
                // does not stop the attack.
                AimAt(world, Chest(partners[0]), vertical: true);
                // Once true it stays true, so a fire that goes out before the end still counts.
                // The Unarmed step looks again for one that starts late.
                firstBurning |= FirstBurningOrDead();
                if (!pictureTaken && time - holdStarted >= 1.5f && pictures.Drawn(world, 0))
                {
                    pictures.Capture(world, 0);
                    pictureTaken = true;
                }
                // The hold lasts at least three game seconds, and longer if the picture is still
                // to be taken; the step timeout bounds that wait.
                if (time - holdStarted < FlameSeconds || !pictureTaken) break;
                script.Release(KeyCode.Mouse0);
                Next(Step.Unarmed, now, 0.3);
                break;
            case Step.Unarmed:
                firstBurning |= FirstBurningOrDead();
                if (shot!.gunType == GunType.Unknown && !shot.Running()) Next(Step.FirstPortal, now, 0.5);
                else
                {
                    script.Tap(KeyCode.Alpha1);
                    waitUntil = now + 0.4;
                }
                break;
            case Step.FirstPortal:
                script.Tap(KeyCode.T);
                firstPortalAt = time;
                // A point six units along the hero's own X axis, a quarter turn from where he
                // faces. It is fixed here once, because a point recomputed while he turns would
                // move along with him.
                turnTarget = hero!.Transform.Position + (Vector3.Transform(Vector3.UnitX, hero.Transform.Rotation) * 6f) + new Vector3(0f, 1.2f, 0f);
                Next(Step.Turned, now, 0.2);
                break;
            case Step.Turned:
                // The second arch waits out the placing's cool-down of a second of game time (a loaded machine
                // runs the game slower than the clock on the wall), turned a quarter meanwhile.
                AimAt(world, turnTarget, vertical: false);
                // Time alone moves this step on; the aim need not have settled.
                if (time - firstPortalAt >= PortalPause) Next(Step.SecondPortal, now, 0);
                break;
            case Step.SecondPortal:
                script.Tap(KeyCode.T);
                Next(Step.PortalPicture, now, 0.6);
                break;
            case Step.PortalPicture:
                portalsLive |= PairLive(world);
                // Back to the first arch, whose front faces the hero: the picture looks into it and out of the other.
                var desert = Manager(world)?.DesertPortal;
                // Waits up to four seconds for the aim, then takes the picture anyway. Without a
                // first arch there is nothing to aim at and the wait is skipped.
                if (desert is not null && !AimAt(world, desert.Transform.Position, vertical: false) && now - stepStarted < 4.0) break;
                if (!pictures.Drawn(world, 1)) break;
                pictures.Capture(world, 1);
                Next(Step.AimedLaser, now, 0.3);
                break;
            case Step.AimedLaser:
                portalsLive |= PairLive(world);
                if (AimAt(world, Chest(partners[1]), vertical: true) && ++steady >= SteadyFrames)
                {
                    script.Press(KeyCode.Mouse1);
                    holdStarted = time;
                    pictureTaken = false;
                    Next(Step.Lasering, now, 0);
                }
                break;
            case Step.Lasering:
                AimAt(world, Chest(partners[1]), vertical: true);
                if (!pictureTaken && time - holdStarted >= 0.4f && pictures.Drawn(world, 2))
                {
                    pictures.Capture(world, 2);
                    pictureTaken = true;
                }
                // As with the flame, both the time and the picture are needed before the button is
                // let go.
                if (time - holdStarted < LaserSeconds || !pictureTaken) break;
                script.Release(KeyCode.Mouse1);
                Finish(world);
                break;
        }
    }

    /// <summary>
    /// Reports the run and picks the exit code. A missed step or an unwritten picture returns at
    /// once. Otherwise the later failures are still printed, but the first one keeps the code: no
    /// laser damage plus two logged errors prints both lines and answers 3.
    /// </summary>
    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (missed is not null)
        {
            output.WriteLine(Text("Powers smoke run failed: step '{0}' did not happen within {1} s.", missed, StepTimeout));
            return ExitStepMissed;
        }
        int code = pictures.Check(output);
        if (code == ExitStepMissed) return code;
        output.WriteLine(Text("Powers smoke run: the first partner {0}; the portal pair {1}; the second partner took {2:0} laser damage.",
            firstBurning ? "burned" : "did not burn", portalsLive ? "was live" : "was not live", laserDamage));
        // Names only the first missing effect, in the order they were played.
        string? failed = !firstBurning ? "the first partner neither burned nor died"
            : !portalsLive ? "the portal pair was not live"
            : laserDamage <= 0f ? "the laser did not hurt the second partner" : null;
        if (failed is not null)
        {
            output.WriteLine(Text("Powers smoke run failed: {0}.", failed));
            if (code == ExitPassed) code = ExitNoEffect;
        }
        if (errorsLogged > 0)
        {
            output.WriteLine(Text("Powers smoke run failed: {0} error(s) were logged.", errorsLogged));
            if (code == ExitPassed) code = ExitErrorsLogged;
        }
        if (code == ExitPassed) output.WriteLine("Powers smoke run passed.");
        return code;
    }

    /// <summary>
    /// Looks up the hero, his guns and the partners, and starts counting laser damage. Later steps
    /// use these fields without null checks, so they rely on this having returned true.
    /// </summary>
    private bool Find(World world)
    {
        hero = world.FindWithTag(Tags.Player);
        shot = hero?.GetComponent<ShotController>();
        // Sorting by X fixes the roles whatever order the world returns: the lowest X gets the
        // flame, the next one the laser.
        partners = world.FindAllWithTag(Tags.Enemy).Where(p => p.GetComponent<SparringPartner>() is not null).OrderBy(p => p.Transform.Position.X).ToArray();
        if (partners.Length >= 2 && partners[1].GetComponent<Health>() is { } second)
            second.OnDamage += (damage, type, _) =>
            {
                // Other damage is left out, so flames reaching the second partner cannot pass for
                // a laser hit.
                if (type == DamageTypes.Laser) laserDamage += damage;
            };
        return hero is not null && shot is not null && partners.Length >= 2;
    }

    // The script runs between frames, outside the world's own calls, so the manager is found in the scene.
    private static PortalsManager? Manager(World world)
    {
        var managers = new List<PortalsManager>();
        world.FindAll(managers);
        return managers.FirstOrDefault();
    }

    /// <summary>
    /// False as well when the manager or either arch is missing.
    /// </summary>
    private static bool PairLive(World world) => Manager(world) is { DesertPortal.IsLive: true, ForestPortal.IsLive: true };

    private bool FirstBurningOrDead()
    {
        var first = partners[0];
        // A partner no longer active in the scene counts as dead, before his components are asked.
        if (!first.ActiveInHierarchy) return true;
        return first.GetComponent<HumanFireManager>()?.IsBurning() == true || first.GetComponent<Health>()?.Dead() == true;
    }

    /// <summary>
    /// Turns the view one step towards the target and tells whether it was on target before that
    /// step. The move is a quarter of the pixel error, at most 60 per axis: with both signs
    /// positive, an error of (400, -20) moves the mouse by (60, -5). Call it once a frame, so that
    /// the next measurement shows what the move did.
    /// </summary>
    private bool AimAt(World world, Vector3 target, bool vertical)
    {
        var camera = Camera.GetMain(world);
        if (camera is null) return false;
        var screen = camera.WorldToScreenPoint(target);
        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        // Behind the camera the projection mirrors and says nothing of the side: turn one way until it is in front.
        var error = screen.Z > 0f ? new Vector2(screen.X, screen.Y) - centre : new Vector2(centre.X, 0f);
        // Without the vertical part the hero only turns, and height does not count against the
        // tolerance.
        if (!vertical) error.Y = 0f;
        if (!float.IsNaN(lastError.X))
        {
            // An error that grew means the mouse went the wrong way: from 100 to 130 pixels flips
            // the sign. Growth of up to one pixel is ignored, as is growth from an error already
            // within tolerance, so small wobbles do not reverse the aim.
            if (MathF.Abs(error.X) > MathF.Abs(lastError.X) + 1f && MathF.Abs(lastError.X) > AimTolerance) aimSign.X = -aimSign.X;
            if (MathF.Abs(error.Y) > MathF.Abs(lastError.Y) + 1f && MathF.Abs(lastError.Y) > AimTolerance) aimSign.Y = -aimSign.Y;
        }
        lastError = error;
        bool on = error.Length() <= AimTolerance;
        if (!on)
        {
            script.MoveMouseBy(Vector2.Clamp(error * 0.25f * aimSign, new Vector2(-60f), new Vector2(60f)));
            steady = 0;
        }
        return on;
    }

    private static Vector3 Chest(GameObject partner) => partner.Transform.Position + new Vector3(0f, ChestHeight, 0f);

    private void Finish(World world)
    {
        // Set first, so that any further BeforeFrame call does nothing. The release below also
        // covers a timeout in the middle of an attack.
        step = Step.Done;
        script.ReleaseAll();
        world.Application.Quit();
    }

    /// <summary>
    /// Enters a step and restarts its timeout, which includes the pause. The aiming state is
    /// cleared because the next target's error cannot be compared with the last one's and could
    /// flip aimSign wrongly.
    /// </summary>
    private void Next(Step next, double now, double pause)
    {
        step = next;
        stepStarted = now;
        waitUntil = now + pause;
        steady = 0;
        lastError = new Vector2(float.NaN);
    }

    private static string Text(string format, params object?[] args) => SmokePictures.Text(format, args);
}
