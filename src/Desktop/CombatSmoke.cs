using System.Numerics;
using App;
using App.Player;
using App.Util;
using Content.Animation;
using Content.Combat;
using Desktop.Ui;
using Engine;
using Engine.Animation;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The combat smoke run: the tool scene "CombatRange" driven by a script through the engine's input model. The hero
/// takes the pickups under his feet, draws the Pistol with 1, turns the camera until the crosshair rests on the
/// first partner's chest and fires six shots (shoot.png after the third), presses 1 until he is unarmed, walks to
/// the second partner and holds the attack for 3 s (melee.png once the partner reacts). It passes when the first
/// partner's health fell and the second played a reaction state. A step that does not happen within 60 s fails
/// the run; so does a blank picture, a label that shows no text, and an error in the log.
/// </summary>
internal sealed class CombatSmoke : IHostScript
{
    public const int ExitPassed = SmokePictures.ExitPassed;
    public const int ExitStepMissed = SmokePictures.ExitNotWritten;
    public const int ExitBlank = SmokePictures.ExitBlank;
    public const int ExitNoEffect = 3;
    public const int ExitTextMissing = SmokePictures.ExitTextMissing;
    public const int ExitErrorsLogged = StartupSmoke.ExitErrorsLogged;
    public const int Shots = 6;
    public const double StepTimeout = 60.0;
    public const float AttackSeconds = 3f;
    public const float ReachDistance = 1.1f;

    // The partner's chest, where the crosshair is held, and how close (px) counts as on it.
    private const float ChestHeight = 1.25f;
    private const float AimTolerance = 6f;
    private const int SteadyFrames = 5;
    private const float SecondsBetweenShots = 0.5f;
    private const float ReactionPictureDelay = 0.15f;

    private enum Step
    {
        Ready,
        Collected,
        Drawn,
        Aimed,
        Fired,
        Unarmed,
        Walked,
        Attacking,
        Done,
    }

    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("shoot.png", ["HealthInfo", "MoneyLabel", "WeaponInfo"]),
        ("melee.png", ["HealthInfo", "MoneyLabel", "WeaponInfo"]),
    ];

    private static readonly HashSet<int> ReactionStates =
        FightAnimations.All.Where(a => a.Kind == FightAnimationKind.Reaction || a.Name == "GrabThrowVictim")
            .Select(a => Animator.Hash(FightAnimations.PathOf(a.Name))).ToHashSet();

    private readonly SmokePictures pictures;
    private readonly ScriptedInputSource script = new();
    private Step step = Step.Ready;
    private double stepStarted;
    private double waitUntil;
    private string? missed;
    private GameObject? hero;
    private ShotController? shot;
    private App.SaveSystem.SaveEntities? saves;
    private GameObject[] partners = [];
    private Vector2 aimSign = Vector2.One;
    private Vector2 lastError = new(float.NaN);
    private int steady;
    private int fired;
    private float nextShotAt;
    private float lowestHealth = float.NaN;
    private float startHealth = float.NaN;
    private float attackStarted;
    private float reactedAt = -1f;
    private string? reaction;
    private bool meleeTaken;

    private readonly SmokeClick click;

    public CombatSmoke(string folder)
    {
        pictures = new SmokePictures(folder, "Combat smoke run", Pictures);
        click = new SmokeClick(script);
    }

    public void Begin(World world, UiFont uiFont) => SmokeScript.Begin(world, uiFont, pictures, script);

    /// <summary>Called before each frame with the real time since the run began.</summary>
    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        click.ReleaseWhenDue(world);
        if (step == Step.Done || now < waitUntil) return;
        if (now - stepStarted > StepTimeout)
        {
            missed = step.ToString();
            world.Log.Error("Combat smoke run: step '{0}' did not happen within {1} s.", step, StepTimeout);
            Finish(world);
            return;
        }
        float time = world.Time.Time;
        switch (step)
        {
            case Step.Ready when world.Scenes.ActiveScene.Name == CombatRange.SceneName && Find(world):
                Next(Step.Collected, now, 0.5);
                break;
            case Step.Collected when pickedUp.Count > 0 && pickedUp.All(Bought):
                script.Tap(KeyCode.Alpha1);
                Next(Step.Drawn, now, 0.3);
                break;
            case Step.Drawn when shot!.gunType == GunType.Pistol && shot.Running() && shot.animatorHandler?.TorsoGunLayerWeight >= 0.99f:
                var first = partners[0].GetComponent<Health>();
                startHealth = lowestHealth = first?.currentHealth ?? float.NaN;
                Next(Step.Aimed, now, 0);
                break;
            case Step.Aimed:
                if (AimAt(world, Chest(partners[0]), vertical: true) && ++steady >= SteadyFrames) Next(Step.Fired, now, 0);
                break;
            case Step.Fired:
                Fire(world, time);
                if (fired == Shots && !click.Holding && time >= nextShotAt) Next(Step.Unarmed, now, 0);
                break;
            case Step.Unarmed when !click.Holding:
                if (shot!.gunType == GunType.Unknown && !shot.Running()) Next(Step.Walked, now, 0.5);
                else
                {
                    script.Tap(KeyCode.Alpha1);
                    waitUntil = now + 0.3;
                }
                break;
            case Step.Walked:
                AimAt(world, Chest(partners[1]), vertical: false);
                if (Flat(partners[1].Transform.Position - hero!.Transform.Position).Length() > ReachDistance)
                {
                    script.Press(KeyCode.W);
                    break;
                }
                script.Release(KeyCode.W);
                script.Press(KeyCode.Mouse0);
                attackStarted = time;
                Next(Step.Attacking, now, 0);
                break;
            case Step.Attacking:
                Attack(world, time);
                break;
        }
    }

    /// <summary>Prints the findings and answers the exit code.</summary>
    public int Finish(TextWriter output, int errorsLogged)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (missed is not null)
        {
            output.WriteLine(Text("Combat smoke run failed: step '{0}' did not happen within {1} s.", missed, StepTimeout));
            return ExitStepMissed;
        }
        int code = pictures.Check(output);
        if (code == ExitStepMissed) return code;
        bool hurt = lowestHealth < startHealth;
        output.WriteLine(Text("Combat smoke run: {0} shot(s) fired; the first partner's health went from {1:0} to {2:0}.", fired, startHealth, lowestHealth));
        output.WriteLine(reaction is null
            ? "Combat smoke run: the second partner played no reaction state."
            : Text("Combat smoke run: the second partner played the reaction '{0}'.", reaction));
        if (!hurt || reaction is null)
        {
            output.WriteLine(!hurt ? "Combat smoke run failed: the shots did not hurt the first partner." : Text("Combat smoke run failed: {0} s of attack drew no reaction from the second partner.", AttackSeconds));
            if (code == ExitPassed) code = ExitNoEffect;
        }
        if (errorsLogged > 0)
        {
            output.WriteLine(Text("Combat smoke run failed: {0} error(s) were logged.", errorsLogged));
            if (code == ExitPassed) code = ExitErrorsLogged;
        }
        if (code == ExitPassed) output.WriteLine("Combat smoke run passed.");
        return code;
    }

    // The scene's hero, his guns and the four partners, from the hero's left to his right.
    private bool Find(World world)
    {
        hero = world.FindWithTag(Tags.Player);
        shot = hero?.GetComponent<ShotController>();
        saves = world.Find("Services")?.GetComponent<App.SaveSystem.SaveEntities>();
        partners = world.FindAllWithTag(Tags.Enemy).Where(p => p.GetComponent<SparringPartner>() is not null).OrderBy(p => p.Transform.Position.X).ToArray();
        // The guns whose pickups lie under his feet; the hero carries more kinds than the range hands out.
        var pickups = new List<App.Weapons.CollectableGunLoad>();
        world.FindAll(pickups);
        pickedUp = pickups.Select(p => p.gunLoad.gunType).Where(t => shot?.GunTypes.Contains(t) == true).Distinct().ToList();
        return hero is not null && shot is not null && saves is not null && partners.Length >= 2;
    }

    private List<GunType> pickedUp = new();

    private bool Bought(GunType type) => saves?.PlayerSave.guns.TryGetValue(type, out var record) == true && record.buyed;

    private void Fire(World world, float time)
    {
        if (partners[0].GetComponent<Health>() is { } health) lowestHealth = Math.Min(lowestHealth, health.currentHealth);
        if (click.Holding || time < nextShotAt || fired == Shots) return;
        // The picture of the third shot: its tracer and impact are drawn in the frame after the press.
        if (fired == 3 && !shootTaken)
        {
            if (pictures.Drawn(world, 0))
            {
                pictures.Capture(world, 0);
                shootTaken = true;
            }
            return;
        }
        AimAt(world, Chest(partners[0]), vertical: true);
        click.Press(world);
        fired++;
        nextShotAt = time + (fired == 3 ? 0f : SecondsBetweenShots);
    }

    private bool shootTaken;

    private void Attack(World world, float time)
    {
        var animator = partners[1].GetComponentInChildren<Animator>();
        if (reaction is null && animator is not null)
        {
            foreach (int state in new[] { animator.GetCurrentState(0).FullPathHash, animator.GetNextState(0).FullPathHash })
            {
                if (!ReactionStates.TryGetValue(state, out _)) continue;
                reaction = FightAnimations.All.First(a => Animator.Hash(FightAnimations.PathOf(a.Name)) == state).Name;
                reactedAt = time;
                break;
            }
        }
        bool over = time - attackStarted >= AttackSeconds;
        if (!meleeTaken && ((reactedAt >= 0f && time - reactedAt >= ReactionPictureDelay) || over))
        {
            if (pictures.Drawn(world, 1))
            {
                pictures.Capture(world, 1);
                meleeTaken = true;
            }
            return;
        }
        if (over && meleeTaken)
        {
            script.Release(KeyCode.Mouse0);
            Finish(world);
        }
    }

    /// <summary>
    /// Moves the mouse so the crosshair (the screen centre) comes onto <paramref name="target"/>; true once it is
    /// within the tolerance. The sign of each axis is learnt: an axis whose error grew after a move turns the other way.
    /// </summary>
    private bool AimAt(World world, Vector3 target, bool vertical)
    {
        var camera = Camera.GetMain(world);
        if (camera is null) return false;
        var screen = camera.WorldToScreenPoint(target);
        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        // Behind the camera the projection mirrors; turn towards the side the target is on.
        var error = screen.Z > 0f ? new Vector2(screen.X, screen.Y) - centre : new Vector2(screen.X < centre.X ? -centre.X : centre.X, 0f);
        if (!vertical) error.Y = 0f;
        if (!float.IsNaN(lastError.X))
        {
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

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Finish(World world)
    {
        step = Step.Done;
        script.ReleaseAll();
        world.Application.Quit();
    }

    private void Next(Step next, double now, double pause)
    {
        step = next;
        stepStarted = now;
        waitUntil = now + pause;
        lastError = new Vector2(float.NaN);
    }

    private static string Text(string format, params object?[] args) => SmokePictures.Text(format, args);
}
