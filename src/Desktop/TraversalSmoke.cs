using System.Numerics;
using App;
using App.Player;
using App.Util;
using Content.Player;
using Desktop.Ui;
using Engine;
using Tags = App.Tags;

namespace Desktop;

/// <summary>
/// The traversal smoke run: the tool scene "TraversalYard" driven by a script through the engine's input model. The
/// hero turns the camera until the aim point lies on the block's near face and shoots the rope (rope.png mid-flight),
/// grabs the wall and climbs it with W (climb.png on the wall), stands up on the top, walks on off the far side into
/// a glide, lands, spreads the wings with V, rises on Space for 1.5 s (fly.png in the air) and ends the flight with V.
/// A step that does not happen within 60 s fails the run; so does a state that does not follow (no climb after the
/// rope, no stand-up, no glide, no flight), a blank picture, a label that shows no text, and an error in the log.
/// </summary>
internal sealed class TraversalSmoke : IHostScript
{
    public const string RunName = "Traversal smoke run";
    public const double StepTimeout = 60.0;
    public const float SpaceSeconds = 1.5f;

    // How far up the block's near face the rope is aimed, and how close (px) the aim must be, for how many frames.
    private const float AimHeight = 2.5f;
    private const float AimTolerance = 6f;
    private const int SteadyFrames = 3;
    // The rope picture waits until the hero has covered this share of the way, the climb picture this long on the wall.
    private const float RopePictureShare = 0.2f;
    private const float ClimbPictureSeconds = 0.5f;
    private const float FlyPictureSeconds = 1.2f;
    // A state that should follow a step and has not after this long did not follow.
    private const float FollowSeconds = 1.5f;
    private const float SettleSeconds = 0.5f;
    private const float StandUpSeconds = 4f;
    private const float TurnGain = 1.5f;
    private const float MaxTurn = 40f;
    private const float FacingTolerance = 4f;

    private enum Step
    {
        Ready,
        Aim,
        Rope,
        Climb,
        Top,
        Walk,
        Glide,
        Landed,
        Fly,
        Rise,
        Down,
        Done,
    }

    private static readonly string[] HudLabels = ["HealthInfo", "MoneyLabel", "WeaponInfo", "Caption"];

    private static readonly (string Name, string[] Labels)[] Pictures =
    [
        ("rope.png", HudLabels),
        ("climb.png", HudLabels),
        ("fly.png", HudLabels),
    ];

    private readonly SmokePictures pictures;
    private readonly SmokeSteps<Step> steps;
    private readonly ScriptedInputSource script = new();
    private GameObject? hero;
    private GameObject? block;
    private VirtualTarget? aim;
    private ClimbController? climb;
    private RopeController? rope;
    private GlideController? glide;
    private FlyController? fly;
    private CharacterControl? control;
    private EnergyScript? energy;
    private Vector2 aimSign = Vector2.One;
    private Vector2 lastError = new(float.NaN);
    private float turnSign = 1f;
    private float lastTurnError = float.NaN;
    private int steady;
    private bool ropeSeen;
    private bool ropePictureTaken;
    private bool climbPictureTaken;
    private bool flyPictureTaken;
    private Vector3 ropeStart;
    private float ropeLength;
    private float groundHeight;
    private bool stopped;
    private float? climbEnded;

    public TraversalSmoke(string folder)
    {
        pictures = new SmokePictures(folder, RunName, Pictures);
        steps = new SmokeSteps<Step>(RunName, pictures, Step.Ready, Step.Done, StepTimeout);
    }

    private float BlockTop => TraversalYard.BlockCentre.Y + (TraversalYard.BlockSize.Y / 2f);

    private float NearFace => TraversalYard.BlockCentre.Z - (TraversalYard.BlockSize.Z / 2f);

    private Vector3 Position => hero!.Transform.Position;

    public void Begin(World world, UiFont font) => SmokeScript.Begin(world, font, pictures, script);

    public void BeforeFrame(World world, double now)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.RunAsCurrent(() => Act(world, now));
    }

    public int Finish(TextWriter output, int errorsLogged) => steps.Verdict(output, errorsLogged, stopped);

    private void Act(World world, double now)
    {
        if (steps.Waiting(now)) return;
        if (steps.IsDone)
        {
            script.ReleaseAll();
            world.Application.Quit();
            return;
        }
        if (steps.TimedOut(world, now))
        {
            if (hero is not null) Note("the hero stood at {0} when the step ran out of time", Position);
            script.ReleaseAll();
            world.Application.Quit();
            return;
        }
        switch (steps.Step)
        {
            case Step.Ready when world.Scenes.ActiveScene.Name == TraversalYard.SceneName && Find(world):
                Next(Step.Aim, world, now);
                break;
            case Step.Aim:
                AimAtBlock(world, now);
                break;
            case Step.Rope:
                FlyOnRope(world, now);
                break;
            case Step.Climb:
                ClimbWall(world, now);
                break;
            case Step.Top:
                if (climb!.Running()) break;
                climbEnded ??= world.Time.UnscaledTime;
                // On the top, not merely on its edge: the stand-up carries him in over it.
                if (control!.Grounded && Position.Y >= BlockTop - 0.3f && Position.Z > NearFace)
                {
                    Note("the hero stood up on the block's top at {0}, {1:0.00} s after the climb ended", Position, world.Time.UnscaledTime - climbEnded.Value);
                    Next(Step.Walk, world, now);
                }
                else if (Position.Y < BlockTop - 1f || world.Time.UnscaledTime - climbEnded.Value >= StandUpSeconds)
                {
                    Fail(world, "no stand-up: the climb ended with the hero at {0}, the block's top at {1:0.0} m", Position, BlockTop);
                }
                break;
            case Step.Walk:
                // Straight on over the far edge, the camera (which W follows) turned that way.
                Turn(world, new Vector3(Position.X, Position.Y, TraversalYard.BlockCentre.Z + TraversalYard.BlockSize.Z));
                if (!script.IsHolding(KeyCode.W)) script.Press(KeyCode.W);
                if (glide!.Running())
                {
                    script.Release(KeyCode.W);
                    Note("the glide began {0:0.0} m above the ground at a fall of {1:0.0} m/s", Position.Y - groundHeight, -Velocity.Y);
                    Next(Step.Glide, world, now);
                }
                else if (control!.Grounded && Position.Y < groundHeight + 0.5f)
                {
                    Fail(world, "no glide: the hero landed at {0} without one", Position);
                }
                break;
            case Step.Glide:
                if (!glide!.Running() && control!.Grounded)
                {
                    Note("the hero landed from the glide at {0}", Position);
                    Next(Step.Landed, world, now);
                }
                break;
            case Step.Landed when steps.Since(world) >= SettleSeconds:
                script.Tap(KeyCode.V);
                Next(Step.Fly, world, now);
                break;
            case Step.Fly:
                if (fly!.Running())
                {
                    script.Press(KeyCode.Space);
                    Next(Step.Rise, world, now);
                }
                else if (steps.Since(world) >= FollowSeconds)
                {
                    Fail(world, "no flight: V after landing did not spread the wings (energy {0:0.00})", energy?.GetCurrentEnergy() ?? float.NaN);
                }
                break;
            case Step.Rise:
                Rise(world, now);
                break;
            case Step.Down:
                if (!fly!.Running())
                {
                    Note("V ended the flight {0:0.0} m above the ground; the run drew {1} frames in {2:0.0} s", Position.Y - groundHeight,
                        world.Time.FrameCount, now);
                    Next(Step.Done, world, now);
                }
                else if (steps.Since(world) >= FollowSeconds)
                {
                    Fail(world, "the second V did not end the flight");
                }
                break;
        }
    }

    private bool Find(World world)
    {
        hero = world.FindWithTag(Tags.Player);
        block = world.Find(TraversalYard.BlockName);
        aim = world.FindFirst<VirtualTarget>();
        climb = hero?.GetComponent<ClimbController>();
        rope = hero?.GetComponent<RopeController>();
        glide = hero?.GetComponent<GlideController>();
        fly = hero?.GetComponent<FlyController>();
        control = hero?.GetComponent<CharacterControl>();
        energy = hero?.GetComponent<EnergyScript>();
        if (hero is not null) groundHeight = hero.Transform.Position.Y;
        return hero is not null && block is not null && aim is not null && climb is not null && rope is not null && glide is not null && fly is not null
            && control is not null && Camera.GetMain(world) is not null;
    }

    private Vector3 Velocity => hero!.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;

    // The crosshair onto the block's near face, held there for a few frames, then R.
    private void AimAtBlock(World world, double now)
    {
        var point = new Vector3(TraversalYard.BlockCentre.X, AimHeight, NearFace);
        bool on = AimAt(world, point);
        var hit = aim!.Hit;
        bool onFace = on && aim.Hitting && ReferenceEquals(hit.Collider?.GameObject, block) && hit.Normal.Y < 0.3f;
        if (!onFace)
        {
            steady = 0;
            return;
        }
        if (++steady < SteadyFrames) return;
        ropeStart = Position;
        ropeLength = Vector3.Distance(hit.Point, ropeStart);
        Note("the rope was aimed at {0} on the block's near face (normal {1}), {2:0.0} m away", hit.Point, hit.Normal, ropeLength);
        script.Tap(KeyCode.R);
        Next(Step.Rope, world, now);
    }

    private void FlyOnRope(World world, double now)
    {
        bool running = rope!.Running();
        ropeSeen |= running;
        if (running)
        {
            float covered = Vector3.Distance(Position, ropeStart);
            if (!ropePictureTaken && covered >= RopePictureShare * ropeLength && pictures.Drawn(world, 0))
            {
                Expect(rope.lineRenderer?.Enabled == true, "rope.png: the rope's line is not drawn");
                Note("rope.png: the hero {0:0.0} m into a {1:0.0} m flight", covered, ropeLength);
                Capture(world, 0);
                ropePictureTaken = true;
            }
            return;
        }
        if (!ropeSeen)
        {
            // R reaches the rules in the next frame; a rope that does not start within the follow time did not follow.
            if (steps.Since(world) >= FollowSeconds) Fail(world, "R on the block's near face shot no rope");
            return;
        }
        if (climb!.Running())
        {
            Note("the hero grabbed the wall at {0}", Position);
            script.Press(KeyCode.W);
            Next(Step.Climb, world, now);
        }
        else if (steps.Since(world) >= FollowSeconds || control!.Grounded)
        {
            Fail(world, "no climb after the rope: the flight ended at {0}", Position);
        }
    }

    private void ClimbWall(World world, double now)
    {
        if (!climbPictureTaken)
        {
            if (!climb!.Running())
            {
                Fail(world, "the climb ended at {0} before the hero was on the wall for {1} s", Position, ClimbPictureSeconds);
                return;
            }
            if (steps.Since(world) < ClimbPictureSeconds || rope!.FixingRotation || !pictures.Drawn(world, 1)) return;
            Expect(Position.Y > groundHeight + 0.3f && Position.Y < BlockTop, "climb.png: the hero at {0} is not on the wall", Position);
            Note("climb.png: the hero {0:0.0} m up the wall", Position.Y - groundHeight);
            Capture(world, 1);
            climbPictureTaken = true;
            return;
        }
        Next(Step.Top, world, now);
    }

    private void Rise(World world, double now)
    {
        float held = steps.Since(world);
        if (!fly!.Running())
        {
            Fail(world, "the flight ended after {0:0.0} s of Space at {1}", held, Position);
            return;
        }
        if (!flyPictureTaken && held >= FlyPictureSeconds && pictures.Drawn(world, 2))
        {
            float height = Position.Y - groundHeight;
            float left = energy?.GetCurrentEnergy() ?? float.NaN;
            Expect(height >= 2f, "fly.png: the hero is only {0:0.0} m above the ground", height);
            Expect(left < 1f, "fly.png: the energy bar is still full");
            Note("fly.png: the hero {0:0.0} m up, the energy at {1:0.00}", height, left);
            Capture(world, 2);
            flyPictureTaken = true;
            return;
        }
        if (held < SpaceSeconds || !flyPictureTaken) return;
        script.Release(KeyCode.Space);
        script.Tap(KeyCode.V);
        Next(Step.Down, world, now);
    }

    /// <summary>
    /// Moves the mouse so the crosshair (the screen centre) comes onto <paramref name="target"/>; true once it is
    /// within the tolerance. The sign of each axis is learnt: an axis whose error grew after a move turns the other way.
    /// </summary>
    private bool AimAt(World world, Vector3 target)
    {
        var camera = Camera.GetMain(world);
        if (camera is null) return false;
        var screen = camera.WorldToScreenPoint(target);
        var centre = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        // Behind the camera the projection mirrors; turn towards the side the target is on.
        var error = screen.Z > 0f ? new Vector2(screen.X, screen.Y) - centre : new Vector2(screen.X < centre.X ? -centre.X : centre.X, 0f);
        if (!float.IsNaN(lastError.X))
        {
            if (MathF.Abs(error.X) > MathF.Abs(lastError.X) + 1f && MathF.Abs(lastError.X) > AimTolerance) aimSign.X = -aimSign.X;
            if (MathF.Abs(error.Y) > MathF.Abs(lastError.Y) + 1f && MathF.Abs(lastError.Y) > AimTolerance) aimSign.Y = -aimSign.Y;
        }
        lastError = error;
        bool on = error.Length() <= AimTolerance;
        if (!on) script.MoveMouseBy(Vector2.Clamp(error * 0.25f * aimSign, new Vector2(-60f), new Vector2(60f)));
        return on;
    }

    /// <summary>Turns the camera about the vertical toward <paramref name="target"/>; true once it looks that way.</summary>
    private bool Turn(World world, Vector3 target)
    {
        var camera = Camera.GetMain(world)!.Transform;
        var look = Flat(camera.Forward);
        var want = Flat(target - camera.Position);
        if (look.LengthSquared() < 1e-6f || want.LengthSquared() < 1e-6f) return true;
        look = Vector3.Normalize(look);
        want = Vector3.Normalize(want);
        float error = MathF.Atan2((look.X * want.Z) - (look.Z * want.X), Vector3.Dot(look, want)) * (180f / MathF.PI);
        if (!float.IsNaN(lastTurnError) && MathF.Abs(error) > MathF.Abs(lastTurnError) + 1f && MathF.Abs(lastTurnError) > FacingTolerance) turnSign = -turnSign;
        lastTurnError = error;
        if (MathF.Abs(error) <= FacingTolerance) return true;
        script.MoveMouseBy(new Vector2(Math.Clamp(-error * TurnGain * turnSign, -MaxTurn, MaxTurn), 0f));
        return false;
    }

    // A state that did not follow: named in the log, and the run ends with the smoke runs' code for it.
    private void Fail(World world, string format, params object?[] args)
    {
        string what = SmokePictures.Text(format, args);
        world.Log.Error("{0}: {1}.", RunName, what);
        steps.Expect(false, "{0}", what);
        stopped = true;
        script.ReleaseAll();
        steps.End();
    }

    private void Expect(bool held, string format, params object?[] args) => steps.Expect(held, format, args);

    private void Capture(World world, int picture) => steps.Capture(world, picture);

    private void Next(Step next, World world, double now)
    {
        steps.Next(next, world, now);
        lastError = new Vector2(float.NaN);
        lastTurnError = float.NaN;
    }

    private void Note(string format, params object?[] args) => steps.Note(format, args);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
