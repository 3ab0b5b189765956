using System.Numerics;
using App.GUI;
using App.GUI.Panels;
using App.Player.Definition;
using App.Util;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's flight: the fly button lifts him off with gravity switched off, the up and down buttons raise and
/// lower him, the stick moves him along the camera while his body faces the camera's heading, and the flight costs
/// energy. A Mechanic hero pushes with constant forces; a winged one only inside his wings' beats.
/// </summary>
public sealed class FlyController : Behaviour, IFlyModule
{
    private const float MinRunEnergy = 0.3f;
    private const float MinFlyEnergy = 0.05f;
    private const float LiftUpTime = 0.4f;
    private const float StickSoundThreshold = 0.2f;
    private const float SideStick = 0.8f;
    private const float FrontGlideMoveFactor = 0.4f;

    public FlyStyle flyStyle;
    public float flyType;
    public float upForce = 100f;
    public float downForce = 200f;
    public float horizontalForce = 200f;
    public float drag = 1f;
    public float movingTurnSpeed = 360f;
    public float stationaryTurnSpeed = 180f;
    public ParticleSystem?[] particleSystems = Array.Empty<ParticleSystem?>();
    public AudioSource? flyAudioSource;

    private Rigidbody? _rigidbody;
    private WingsController? wingsController;
    private PlayerAnimatorHandler? animatorHandler;
    private WingsAnimationHandler? wingsAnimatorHandler;
    private CharacterControl? characterControl;
    private EnergyScript? energy;
    private CharacterRotator? characterRotator;
    private PanelsManager? panelsManager;
    private Transform? cameraTransform;
    private float initialDrag;

    private readonly DurationTimer liftUpTimer = new(useFixedTime: true);
    private float liftInput;
    private float horizontalInput;
    private float verticalInput;
    private float UpDownInput;
    private Vector2 smoothInput;
    private bool running;

    // Lift input ends the lift-off early, but the body is still within reach of the ground probe then: the ground
    // may end the flight only once the lift-off's time has passed, however it ended.
    private float groundEndFrom;

    // A winged up beat pushes only in the second half of each beat, so Space held from take-off can keep the hero
    // on the ground past the lift-off's time: only a landing after he has once been clear of the ground ends it.
    private bool clearedGround;
    private bool panelsLookedUp;
    private bool panelWarned;

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        wingsController = GetComponent<WingsController>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        wingsAnimatorHandler = GetComponent<WingsAnimationHandler>();
        characterControl = this.GetComponentSafe<CharacterControl>();
        energy = this.GetComponentSafe<EnergyScript>();
        characterRotator = GetComponentInChildren<CharacterRotator>();
        cameraTransform = Engine.Camera.GetMain(World)?.Transform;
        initialDrag = _rigidbody?.Drag ?? 0f;
        if (flyStyle == FlyStyle.Wings && wingsController is null)
            Log.Warning(this, "FlyController on '{0}' flies with wings but has no WingsController; a flight only lifts off.", GameObject.GetFullPath());
    }

    protected override void Start()
    {
        if (animatorHandler is not null) animatorHandler.FlyType = flyType;
    }

    public bool Runnable() => energy is not null && energy.GetCurrentEnergy() > MinRunEnergy;

    public bool Running() => running;

    public void Run()
    {
        if (running || !Runnable() || _rigidbody is not { } body) return;
        running = true;
        smoothInput = Vector2.Zero;
        UpdateAnimatorAxes(0f);
        if (animatorHandler is not null) animatorHandler.Fly = true;
        body.UseGravity = false;
        body.Drag = drag;
        foreach (var p in particleSystems) p?.Play();
        liftUpTimer.Run(LiftUpTime);
        groundEndFrom = liftUpTimer.GetTime() + LiftUpTime;
        clearedGround = false;
        ShowFlyingPanel();
        if (flyAudioSource is not null)
        {
            flyAudioSource.Pitch = 1f;
            flyAudioSource.Play();
        }
    }

    public void Stop()
    {
        if (!running) return;
        running = false;
        if (animatorHandler is not null) animatorHandler.Fly = false;
        if (_rigidbody is { } body)
        {
            body.UseGravity = true;
            body.Drag = initialDrag;
        }
        liftInput = 0f;
        UpDownInput = 0f;
        horizontalInput = 0f;
        verticalInput = 0f;
        liftUpTimer.Stop();
        foreach (var p in particleSystems) p?.Stop();
        if (panelsManager.Alive() && panelsManager!.CompareActivePanel(PanelType.Flying)) panelsManager.ShowPanel(PanelType.Game);
        flyAudioSource?.Stop();
        if (flyStyle == FlyStyle.Wings && wingsController.Alive())
        {
            if (wingsAnimatorHandler is not null) wingsAnimatorHandler.FwdGlide = false;
            wingsController!.DeactivateAll();
        }
    }

    /// <summary>One frame of the flight from the fly, fly-up and fly-down buttons and the stick.</summary>
    public void Control(bool flyPressedDown, bool upPressed, bool downPressed, float horizontalInput, float verticalInput)
    {
        if (!running) return;
        bool flyStateRuns = animatorHandler?.FlyState?.Running == true;
        if (energy is null || energy.GetCurrentEnergy() < MinFlyEnergy || (flyPressedDown && flyStateRuns) || Landed())
        {
            Stop();
            return;
        }

        float lift = 0f;
        if (upPressed) lift = 1f;
        if (downPressed) lift = -1f;
        liftInput = lift;
        UpDownInput = lift;
        this.horizontalInput = horizontalInput;
        this.verticalInput = verticalInput;
        float dt = Time.DeltaTime;
        UpdateAnimatorAxes(dt);

        if (flyAudioSource is { } sound)
        {
            bool busy = upPressed || MathF.Abs(horizontalInput) > StickSoundThreshold || MathF.Abs(verticalInput) > StickSoundThreshold
                || liftUpTimer.Running();
            sound.Pitch = busy ? MoveFloatTowards(sound.Pitch, 2f, 2f * dt) : MoveFloatTowards(sound.Pitch, 1f, 1.5f * dt);
        }
    }

    private bool Landed()
    {
        if (characterControl is null) return false;
        if (!characterControl.IsGroundedRaw(out _))
        {
            clearedGround = true;
            return false;
        }
        if (liftUpTimer.Running() || liftUpTimer.GetTime() < groundEndFrom || !clearedGround) return false;
        return characterControl.Grounded;
    }

    /// <summary>Eases the shown stick and lift toward the input, for the hero's animator and the wings'.</summary>
    public void UpdateAnimatorAxes(float deltaTime)
    {
        float step = 2f * deltaTime;
        var moved = Vec3.MoveTowards(new Vector3(smoothInput, 0f), new Vector3(horizontalInput, verticalInput, 0f), step);
        smoothInput = new Vector2(moved.X, moved.Y);
        if (animatorHandler is not null)
        {
            // The facade passes each write on to the wings, so they move with the hero's animator, one step a frame.
            animatorHandler.FlyX = smoothInput.X;
            animatorHandler.FlyZ = smoothInput.Y;
            animatorHandler.FlyY = MoveFloatTowards(animatorHandler.FlyY, UpDownInput, step);
        }
        else if (wingsAnimatorHandler is not null)
        {
            wingsAnimatorHandler.FlyX = smoothInput.X;
            wingsAnimatorHandler.FlyZ = smoothInput.Y;
            wingsAnimatorHandler.FlyY = MoveFloatTowards(wingsAnimatorHandler.FlyY, UpDownInput, step);
        }
    }

    /// <summary><paramref name="origin"/> moved toward <paramref name="target"/> by at most <paramref name="ammount"/>, never past it.</summary>
    public static float MoveFloatTowards(float origin, float target, float ammount) => Mathx.MoveTowards(origin, target, ammount);

    protected override void FixedUpdate()
    {
        if (!running || _rigidbody is not { } body) return;
        bool wings = flyStyle == FlyStyle.Wings;
        var w = wings && wingsController.Alive() ? wingsController : null;
        float step = Time.FixedDeltaTime;

        // Asked once a step: the answer moves the setting's cycle on, and the forward move below reuses it.
        bool frontWasRunning = w is not null && w.frontWingsAnimationSettings.Running();
        bool frontGliding = frontWasRunning && w!.frontWingsAnimationSettings.Glide();
        if (energy is not null && !frontGliding && !(wings && w is null)) energy.ConsumeFlyEnergy(step);

        if (liftUpTimer.Done()) liftUpTimer.Stop();
        if (liftInput != 0f && liftUpTimer.Running()) liftUpTimer.Stop();
        bool liftOff = liftUpTimer.Running();

        if (cameraTransform is null || !cameraTransform.IsAlive) cameraTransform = Engine.Camera.GetMain(World)?.Transform;
        var camera = cameraTransform;
        var f = camera is null ? Vector3.Zero : camera.Forward.SafeNormalized();
        var fh = new Vector3(f.X, 0f, f.Z).SafeNormalized();
        var right = camera?.Right ?? Vector3.Zero;
        var rh = new Vector3(right.X, 0f, right.Z).SafeNormalized();
        float h = horizontalInput;
        float v = verticalInput;

        if (liftInput == 0f && h == 0f && v == 0f && !liftOff)
        {
            if (w is not null)
            {
                var idle = w.idleWingsAnimationSettings;
                if (!idle.Running())
                {
                    SetFwdGlide(false);
                    w.DeactivateOther(idle);
                    idle.Begin();
                }
                body.AddForce(Vector3.UnitY * (idle.CanAddForce() ? idle.moveForce : -idle.moveForce));
            }
            Turn(fh);
            return;
        }

        float lift = liftOff ? 1f : liftInput;
        bool lifting = lift != 0f;
        var move = wings ? (w is null ? Vector3.Zero : WingsMove(w, f, fh, rh, h, v, lifting, frontWasRunning ? frontGliding : null)) : ((v < 0f ? fh : f) * v) + (rh * h);
        var horizontal = move * horizontalForce;

        bool push = true;
        Vector3 vertical;
        if (!wings) vertical = Vector3.UnitY * lift * (lift > 0f ? upForce : downForce);
        else if (liftOff) vertical = Vector3.UnitY * lift * upForce;
        else if (w is null)
        {
            vertical = Vector3.Zero;
            push = false;
        }
        else if (lift > 0f)
        {
            var up = w.upWingsAnimationSettings;
            if (w.frontWingsAnimationSettings.Running()) w.frontWingsAnimationSettings.End();
            if (!up.Running())
            {
                w.DeactivateOther(up);
                up.Begin();
            }
            push = up.CanAddForce();
            vertical = Vector3.UnitY * lift * up.moveForce;
        }
        else
        {
            if (lift < 0f)
            {
                w.DeactivateAll();
                SetFwdGlide(false);
            }
            else if (w.upWingsAnimationSettings.Running()) w.DeactivateOther(w.upWingsAnimationSettings);
            vertical = Vector3.UnitY * lift * downForce;
        }
        if (push)
        {
            var force = vertical + horizontal;
            if (force != Vector3.Zero) body.AddForce(force);
        }
        Turn(fh);
    }

    // The horizontal direction of a winged flight: each stick direction beats its own setting, and force comes only
    // inside that setting's window (or, in the forward glide, weaker and all the time).
    // frontGliding: the front setting's glide answer of this step when it was already beating, else null.
    private Vector3 WingsMove(WingsController w, Vector3 f, Vector3 fh, Vector3 rh, float h, float v, bool lifting, bool? frontGliding)
    {
        var front = w.frontWingsAnimationSettings;
        if (v > 0f)
        {
            if (h < -SideStick || h > SideStick)
            {
                var side = h < 0f ? w.leftWingsAnimationSettings : w.rightWingsAnimationSettings;
                Choose(w, side, lifting);
                return side.CanAddForce() ? (f * v) + (rh * h) : Vector3.Zero;
            }
            Choose(w, front, lifting);
            if (frontGliding ?? front.Glide())
            {
                if (lifting) return Vector3.Zero;
                SetFwdGlide(true);
                return (FrontGlideMoveFactor * f * v) + (rh * h);
            }
            SetFwdGlide(false);
            return front.CanAddForce() ? (f * v) + (rh * h) : Vector3.Zero;
        }

        WingsAnimationSettings chosen;
        if (v < 0f)
        {
            if (h < 0f)
            {
                EndFront(front);
                chosen = w.leftWingsAnimationSettings;
            }
            else chosen = h > 0f ? w.rightWingsAnimationSettings : w.backWingsAnimationSettings;
        }
        else
        {
            EndFront(front);
            if (h == 0f) return Vector3.Zero;
            chosen = h < 0f ? w.leftWingsAnimationSettings : w.rightWingsAnimationSettings;
        }
        Choose(w, chosen, lifting);
        return chosen.CanAddForce() ? (fh * v) + (rh * h) : Vector3.Zero;
    }

    private void Choose(WingsController w, WingsAnimationSettings setting, bool lifting)
    {
        if (setting.Running()) return;
        SetFwdGlide(false);
        if (lifting) return;
        w.DeactivateOther(setting);
        setting.Begin();
    }

    private void EndFront(WingsAnimationSettings front)
    {
        if (!front.Running()) return;
        front.End();
        SetFwdGlide(false);
    }

    private void SetFwdGlide(bool value)
    {
        if (wingsAnimatorHandler is not null) wingsAnimatorHandler.FwdGlide = value;
    }

    private void Turn(Vector3 heading)
    {
        if (characterRotator?.FixingRotation == true || heading == Vector3.Zero) return;
        var t = Transform;
        t.Rotation = Quat.RotateTowards(t.Rotation, Mathx.LookRotation(heading), movingTurnSpeed);
    }

    private void ShowFlyingPanel()
    {
        if (!panelsLookedUp)
        {
            panelsLookedUp = true;
            panelsManager = ServiceLocator.Get<PanelsManager>();
        }
        if (!panelsManager.Alive()) return;
        if (panelsManager!.HasPanel(PanelType.Flying))
        {
            panelsManager.ShowPanel(PanelType.Flying);
            return;
        }
        if (panelWarned) return;
        panelWarned = true;
        Log.Warning(this, "FlyController on '{0}': the scene has no Flying panel; the current panel stays up in flight.", GameObject.GetFullPath());
    }
}
