/*
 * Steers an orbit rig by choosing its anchor target and its active motor, on foot, in a vehicle or
 * on a wreck. Awake finds the player, creates the anchor and takes the motors from the rig by
 * name; OnEnable hands the rig the camera's pose and switches it on. Each Update turns mouse
 * movement into pad touches and then runs UpdateAnchor, which sets the target first and picks the
 * motor after it. SetVehicle, SetWreck and ClearVehicle change the mode from outside, and the next
 * UpdateAnchor acts on it. Code that drives the motors depends on the created flag.
 */
using System.Numerics;
using App.Player;
using App.Player.FightSystem;
using App.Util;
using App.Vehicles;
using App.Vehicles.Tanks;
using Engine;

namespace App.Camera;

/// <summary>
/// The orbit camera. It never moves the camera itself: each frame it chooses what the rig looks at, by
/// moving the <see cref="CameraAnchor"/> the rig follows, and which of the rig's motors is active.
/// </summary>
public sealed class RigCamera : Behaviour
{
    public const string AimingMotorName = "1st Person View";
    public const string MainMotorName = "3rd Person Fixed";
    public const string FollowMotorName = "3rd Person Follow";
    public const string KinematicMotorName = "3rd Person Fixed Kinematic";
    public const string TargetInMotorName = "Targeting In";
    public const string TargetOutMotorName = "Targeting Out";
    public const string CameraPadName = "CameraPad";

    private static readonly Vector3 OnFootOffset = new(0f, 1f, 0f);
    private static readonly Vector3 ClimbOffset = new(0f, -0.2f, 0f);
    private static readonly Vector3 GlideOffset = new(0f, 0.3f, 0f);
    private static readonly Vector3 AimingOffset = new(0f, -0.2f, 0f);

    public CameraRig? cameraController;
    public float followMotorDelay = 1.5f;
    public float vehicleMinPitch = -7f;
    public float vehicleMaxPitch = 30f;
    public CameraMotor? aimingMotor;
    public OrbitMotor? mainMotor;
    public OrbitMotor? followMotor;
    public CameraMotor? kinematicMotor;
    public CameraMotor? targetInMotor;
    public CameraMotor? targetOutMotor;
    public Engine.Camera? mainCamera;
    public CameraAnchor? anchor;
    public PlayerModel? player;
    public AimingController? playerAimingController;
    public AnimationSimulator? animationSimulator;
    public Transform? aimingAnchorTransform;
    public RigCameraMode mode = RigCameraMode.Player;
    /// <summary>
    /// True until the first full UpdateAnchor pass ends. During that pass the on-foot motor
    /// switches are skipped, and climbing, gliding and fight moves do not affect the anchor.
    /// </summary>
    public bool firstFrame = true;
    public bool wasAiming;
    /// <summary>
    /// Written by both the touch pad and the mouse. While it is true in a vehicle, the follow motor
    /// does not take over from the main motor by itself.
    /// </summary>
    public bool touched;
    public VehicleComponents? vehicle;
    public WreckHelper? wreck;
    /// <summary>
    /// Runs from the lift of a touch; when it is done, the follow motor may replace the main one. A
    /// new touch in a vehicle stops it.
    /// </summary>
    public readonly DurationTimer followMotorTimer = new();
    public readonly DurationTimer clearYawPitchTimer = new();
    /// <summary>
    /// These four hold the rig's on-foot limits, read in Awake. SetVehicle overwrites the live
    /// values and ClearVehicle puts these back.
    /// </summary>
    public float minCameraDistance;
    public float maxCameraDistance;
    public float minPitch;
    public float maxPitch;

    /// <summary>The main motor's shoulder offset on foot, captured on creation; vehicles are framed without it.</summary>
    public Vector3 shoulderOffset;

    /// <summary>
    /// Set as the last step of Awake, after the anchor exists and the rig was found alive. The
    /// null-forgiving uses of anchor and cameraController rest on it, so check it before reaching
    /// for either.
    /// </summary>
    private bool created;
    private PortalTraveller? traveller;
    private Action<Vector3, float>? onTeleported;
    /// <summary>
    /// Kept in a field because it is a lambda: OnDestroy can only unsubscribe the same instance
    /// that was added.
    /// </summary>
    private Action<PlayerModel?>? onHeroSwitch;
    private readonly MouseAsPad mousePad = new();
    /// <summary>
    /// The pad whose events are subscribed; null means there is nothing to unsubscribe.
    /// </summary>
    private TouchPad? pad;

    /// <summary>Whether creation found the rig; without it the orbit camera stays off.</summary>
    public bool HasRig => created;

    /// <summary>
    /// Mode and vehicle are recorded even without a rig, since other methods read them; the framing
    /// below needs the rig.
    /// </summary>
    public void SetVehicle(VehicleComponents vehicleComponents)
    {
        ArgumentNullException.ThrowIfNull(vehicleComponents);
        mode = RigCameraMode.Vehicle;
        vehicle = vehicleComponents;
        if (!created) return;
        var setting = vehicleComponents.cameraViewSetting;
        float distance = setting.distance;
        // One distance serves as collision minimum, maximum and current value: a setting of 6
        // makes all three 6, until ClearVehicle restores the on-foot range.
        cameraController!.MinCollisionDistance = distance;
        if (mainMotor is not null)
        {
            mainMotor.MaxDistance = distance;
            mainMotor.Distance = distance;
            mainMotor.MinPitch = vehicleMinPitch;
            mainMotor.MaxPitch = vehicleMaxPitch;
            mainMotor.ShoulderOffset = Vector3.Zero;
        }
        if (followMotor is not null)
        {
            followMotor.MaxDistance = distance;
            followMotor.Distance = distance;
        }
        anchor!.Set(vehicleComponents.Transform, new Vector3(0f, setting.height, 0f));
        // These target angles are temporary: UpdateAnchor clears them once the timer started below
        // is done.
        followMotor?.SetTargetYawPitch(0f, 5f, 300f, true);
        clearYawPitchTimer.Run(1.5f);
    }

    /// <summary>
    /// Leaves the vehicle field and the motor limits as they are, so a vehicle set earlier keeps
    /// its framing. Only the anchor's target changes; its offset, such as the height given by
    /// SetVehicle, is kept.
    /// </summary>
    public void SetWreck(WreckHelper wreckHelper)
    {
        ArgumentNullException.ThrowIfNull(wreckHelper);
        mode = RigCameraMode.Wreck;
        wreck = wreckHelper;
        anchor?.Set(wreckHelper.Transform, anchor.Offset);
    }

    /// <summary>
    /// Does nothing when already on foot. The anchor and motor are not touched here: the next
    /// UpdateAnchor retargets the hero and swaps the follow motor for the main one.
    /// </summary>
    public void ClearVehicle()
    {
        if (mode == RigCameraMode.Player) return;
        mode = RigCameraMode.Player;
        vehicle = null;
        wreck = null;
        if (!created) return;
        cameraController!.MinCollisionDistance = minCameraDistance;
        if (mainMotor is not null)
        {
            mainMotor.MaxDistance = maxCameraDistance;
            // The distance still holds the vehicle's value, so it is brought into the on-foot
            // range: with limits of 1 and 4, a distance of 8 becomes 4.
            mainMotor.Distance = Mathx.Clamp(mainMotor.Distance, minCameraDistance, maxCameraDistance);
            mainMotor.MinPitch = minPitch;
            mainMotor.MaxPitch = maxPitch;
            mainMotor.ShoulderOffset = shoulderOffset;
        }
    }

    public bool TargetingWreck() => mode == RigCameraMode.Wreck;

    /// <summary>
    /// The order matters: the on-foot target is set first, aiming may then override it, and the
    /// motor is chosen last from the outcome of both.
    /// </summary>
    public void UpdateAnchor()
    {
        if (!created) return;

        if (clearYawPitchTimer.Done())
        {
            clearYawPitchTimer.Stop();
            followMotor?.ClearTargetYawPitch();
        }

        if (mode != RigCameraMode.Player)
        {
            // Only the heading is copied: a vehicle at pitch 20, yaw 90 and roll 10 turns the
            // anchor to yaw 90 alone, so slopes and leaning do not tip it.
            if (vehicle is not null && vehicle.IsAlive)
                anchor!.Transform.Rotation = Mathx.Euler(0f, vehicle.Transform.EulerAngles.Y, 0f);
            if (followMotorTimer.Done())
            {
                followMotorTimer.Stop();
                if (IsActive(mainMotor)) Activate(followMotor);
            }
            // Covers a ride with no touch yet, where no timer was ever started. After a lift the
            // running timer blocks this line, so the player's view holds for followMotorDelay.
            if (!touched && !followMotorTimer.Running() && IsActive(mainMotor)) Activate(followMotor);
        }

        bool customMovement = false;
        if (mode == RigCameraMode.Player) customMovement = UpdatePlayerTarget();

        var aiming = AimingNow();
        if (aiming)
        {
            // Set again on each aiming frame, because UpdatePlayerTarget has just pointed the
            // anchor back at the hero. In a vehicle or wreck mode aiming overrides the target too.
            anchor!.Set(aimingAnchorTransform, AimingOffset);
            Activate(aimingMotor);
        }
        else if (wasAiming)
        {
            // On foot, UpdatePlayerTarget has already restored the normal target this frame, so
            // the jump lands there and not on the aiming anchor.
            anchor!.TeleportToTarget();
        }
        wasAiming = aiming;

        // At most one branch runs per frame. A fight move leaves the main motor through the
        // targeting-out motor, and once the move is over an active kinematic motor gives way to
        // the targeting-in motor. A follow motor still active on foot is left over from a vehicle.
        if (mode == RigCameraMode.Player && !firstFrame)
        {
            if (customMovement)
            {
                if (IsActive(mainMotor)) Activate(targetOutMotor);
            }
            else if (IsActive(kinematicMotor))
            {
                Activate(targetInMotor);
            }
            else if (IsActive(followMotor))
            {
                Activate(mainMotor);
            }
            else if (!aiming && IsActive(aimingMotor))
            {
                Activate(mainMotor);
            }
        }

        firstFrame = false;
    }

    protected override void Awake()
    {
        mainCamera = Engine.Camera.GetMain(World) ?? GetComponent<Engine.Camera>();
        player = ServiceLocator.GetPlayerModel();
        var hero = player?.Transform;
        // A hero without the scope is normal, so the lookup stays silent.
        playerAimingController = hero?.GameObject.GetComponent<AimingController>();
        var aimingAnchor = World.CreateObject("AimingAnchor");
        aimingAnchorTransform = aimingAnchor.Transform;
        if (hero is not null)
        {
            aimingAnchorTransform.SetParent(hero, false);
            aimingAnchorTransform.LocalPosition = Vector3.Zero;
            aimingAnchorTransform.LocalRotation = Quaternion.Identity;
        }
        animationSimulator = ServiceLocator.Get<AnimationSimulator>(false);
        anchor = World.CreateObject("CameraAnchor").AddComponent<CameraAnchor>();
        if (player is not null)
        {
            onHeroSwitch ??= _ => FollowTraveller();
            player.OnSwitch += onHeroSwitch;
        }
        FollowTraveller();

        // Leaving here keeps created false, though the anchor and the player subscriptions already
        // exist; OnDestroy therefore unsubscribes without looking at the flag.
        if (cameraController is null || !cameraController.IsAlive)
        {
            Log.Error(this, "RigCamera has no camera rig; the orbit camera is off.");
            return;
        }

        var rig = cameraController;
        rig.Camera = mainCamera;
        rig.Enabled = true;
        aimingMotor = rig.GetMotor(AimingMotorName);
        mainMotor = rig.GetMotor<OrbitMotor>(MainMotorName);
        followMotor = rig.GetMotor<OrbitMotor>(FollowMotorName);
        kinematicMotor = rig.GetMotor(KinematicMotorName);
        targetInMotor = rig.GetMotor(TargetInMotorName);
        targetOutMotor = rig.GetMotor(TargetOutMotorName);
        // The rig stays off until OnEnable has given it a pose and an anchor.
        rig.Enabled = false;
        // The on-foot limits must be read before created becomes true, because from then on
        // SetVehicle may overwrite them.
        minCameraDistance = rig.MinCollisionDistance;
        if (mainMotor is not null)
        {
            maxCameraDistance = mainMotor.MaxDistance;
            minPitch = mainMotor.MinPitch;
            maxPitch = mainMotor.MaxPitch;
            shoulderOffset = mainMotor.ShoulderOffset;
        }
        if (followMotor is not null)
        {
            // Set once for good: ClearVehicle restores only the main motor's pitch range.
            followMotor.MinPitch = vehicleMinPitch;
            followMotor.MaxPitch = vehicleMaxPitch;
        }
        created = true;
    }

    protected override void OnDestroy()
    {
        if (player is not null && onHeroSwitch is not null) player.OnSwitch -= onHeroSwitch;
        if (traveller is not null && onTeleported is not null) traveller.Teleported -= onTeleported;
        traveller = null;
    }

    // A hero who steps through a portal comes out turned; the rig turns with him and the anchor jumps with him,
    // so the camera stays behind him instead of swinging across the city.
    private void FollowTraveller()
    {
        onTeleported ??= OnHeroTeleported;
        // Unsubscribing before the lookup keeps a single subscription, even when a hero switch
        // yields the same traveller.
        if (traveller is not null) traveller.Teleported -= onTeleported;
        traveller = player?.Transform?.GameObject.GetComponent<PortalTraveller>();
        if (traveller is not null) traveller.Teleported += onTeleported;
    }

    private void OnHeroTeleported(Vector3 change, float yaw)
    {
        if (created && cameraController.Alive())
        {
            var rig = cameraController!.Transform;
            // The turn is multiplied on the left, so it goes about the world's vertical axis and
            // the rig keeps its pitch: a heading of 30 with a yaw of 180 becomes 210.
            rig.Rotation = Mathx.Euler(0f, yaw, 0f) * rig.Rotation;
        }
        anchor?.TeleportToTarget();
    }

    // The scene's first enabling can come before the HUD that holds the pad has woken; Start, once the whole
    // scene is awake, looks again.
    protected override void Start() => ListenToPad();

    protected override void OnEnable()
    {
        ListenToPad();
        if (!created) return;
        var rig = cameraController!;
        var cameraTransform = Transform;
        // The pose is read before the rig moves, since a camera parented to the rig would be
        // carried along. The rig then takes over this pose and the camera's local pose is zeroed.
        var position = cameraTransform.Position;
        var rotation = cameraTransform.Rotation;
        rig.Transform.SetPositionAndRotation(position, rotation);
        cameraTransform.LocalPosition = Vector3.Zero;
        cameraTransform.LocalRotation = Quaternion.Identity;
        rig.Anchor = anchor!.Transform;
        // Run before the rig is enabled, so that it starts with a current target and motor.
        UpdateAnchor();
        rig.Enabled = true;
    }

    protected override void OnDisable()
    {
        // A disabled camera takes no touches; a destroyed one is disabled first and lets go of the pad here too.
        StopListeningToPad();
        if (created && cameraController!.IsAlive) cameraController.Enabled = false;
    }

    private void ListenToPad()
    {
        // Start and OnEnable both call this; returning on a live pad prevents a double
        // subscription, while a dead pad is looked up anew.
        if (pad is not null && pad.IsAlive) return;
        pad = TouchControls.Current?.TryGetTouchPad(CameraPadName);
        if (pad is null) return;
        pad.TouchStart += OnPadTouchStart;
        pad.TouchUp += OnPadTouchUp;
    }

    private void StopListeningToPad()
    {
        if (pad is null) return;
        pad.TouchStart -= OnPadTouchStart;
        pad.TouchUp -= OnPadTouchUp;
        pad = null;
    }

    protected override void Update()
    {
        if (!created) return;
        // Comes before UpdateAnchor so that a touch or lift counts in the same frame's motor
        // choice.
        FollowMouseAsPad();
        UpdateAnchor();
    }

    private void FollowMouseAsPad()
    {
        bool spraying = vehicle is not null && vehicle.playerFiretruckControl.Alive() && InputUtils.WaterShoot.IsPressed;
        // Follow reports changes only, so each handler runs once per touch or lift, as with the
        // real pad. Holding the water button in a fire truck counts as one long touch.
        switch (mousePad.Follow(spraying))
        {
            case MouseAsPad.Change.Touched:
                OnPadTouchStart();
                break;
            case MouseAsPad.Change.Lifted:
                OnPadTouchUp();
                break;
        }
    }

    private void OnPadTouchStart()
    {
        touched = true;
        // On foot only the flag matters; the timer and motor handover belong to vehicles.
        if (!IsActiveAndEnabled || vehicle is null) return;
        followMotorTimer.Stop();
        if (IsActive(followMotor)) Activate(mainMotor);
    }

    private void OnPadTouchUp()
    {
        touched = false;
        followMotorTimer.Run(followMotorDelay);
    }

    // Answers whether this is a frame of a fight move with its own camera path.
    private bool UpdatePlayerTarget()
    {
        var model = player;
        var hero = model?.Transform;
        if (model is null || hero is null || !hero.IsAlive) return false;
        var target = anchor!;

        // Ragdolling outranks every other state, so the anchor stays with the pelvis even if a
        // climb or fight is still running.
        if (model.RagdollHelper is { } ragdoll && ragdoll.IsAlive && ragdoll.Ragdolled)
        {
            var pelvis = model.PelvisTransform;
            if (pelvis is not null && !ReferenceEquals(target.Target, pelvis)) target.Set(pelvis, Vector3.Zero);
            return false;
        }

        var climb = model.ClimbController;
        // Without a live climb controller the hero gets plain framing, and the glide and fight
        // cases below are not reached.
        if (climb is null || !climb.IsAlive)
        {
            if (!ReferenceEquals(target.Target, hero)) target.Set(hero, OnFootOffset);
            return false;
        }

        var bodyCenter = BodyCenter(climb);
        if (firstFrame)
        {
            target.Set(bodyCenter, Vector3.Zero);
        }
        else if (climb.Running())
        {
            target.Set(bodyCenter, ClimbOffset);
        }
        else if (model.GlideController is { } glide && glide.IsAlive && glide.Running())
        {
            target.Set(hero, GlideOffset);
        }
        else if (model.FightController is { } fight && fight.IsAlive && fight.RunningCustomMovement())
        {
            // The one case that returns true, which makes UpdateAnchor leave the main motor.
            // Climbing and gliding are tested first and so win over a fight move.
            target.Set(animationSimulator?.cameraAnchor, OnFootOffset);
            return true;
        }
        else
        {
            target.Set(bodyCenter, Vector3.Zero);
        }
        return false;
    }

    private static Transform BodyCenter(ClimbController climb) => climb.bodyCenter ?? climb.Transform;

    private bool AimingNow() => playerAimingController is { IsAlive: true, IsAiming: true };

    /// <summary>
    /// The null check keeps a missing motor from matching an empty ActiveMotor.
    /// </summary>
    private bool IsActive(CameraMotor? motor) => motor is not null && ReferenceEquals(cameraController!.ActiveMotor, motor);

    // A motor the rig lacks was reported when it was looked up; asking for it again would only repeat that.
    private void Activate(CameraMotor? motor)
    {
        if (motor is not null) cameraController!.Activate(motor);
    }
}
