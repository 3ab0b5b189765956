using System.Numerics;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Player.GrenadeThrow;
using App.Util;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's input dispatcher: each frame it reads the named buttons and the stick, starts, stops and feeds his
/// modules by the running mode, and lifts the capsule with the jump animation; each physics step it moves the
/// capsule with the camera-relative stick. The decisions live in <see cref="PlayerControlRules"/>.
/// </summary>
public sealed class PlayerController : Behaviour
{
    /// <summary>The kick button counts as input.</summary>
    public bool kickEnabled = true;

    /// <summary>The last mode asked of the modes handler.</summary>
    public CharacterMode runningMode;

    /// <summary>The player may steer the hero; written by other components.</summary>
    public bool controlled = true;

    public Rigidbody? _rigidbody;
    public PlayerAnimatorHandler? animatorHandler;
    public CharacterControl? characterController;
    public CharacterModesHandler? characterModesHandler;
    public Health? health;
    public HitHandler? hitHandler;
    public PlayerNavigator? playerNavigator;
    public BikeDriver? bikeDriver;
    public CarDriver? carDriver;
    public BicycleDriver? bicycleDriver;
    public GyroboardDriver? gyroboardDriver;
    public SkateboardDriver? skateboardDriver;
    public HelicopterDriver? helicopterDriver;
    public TankDriver? tankDriver;
    public MechDriver? mechDriver;
    public AirplaneDriver? airplaneDriver;
    public AdvancedFightController? advancedFightController;
    public ShotController? shotController;
    public GrenadeThrowController? grenadeThrowController;
    public GlideController? glideController;
    public ClimbController? climbController;
    public RopeController? ropeController;
    public FlyController? flyController;
    public LaserEyesController? laserEyesController;
    public WeaponInventory? weaponInvetory;
    public MagicController? magicController;
    public MagicShield? magicShield;
    public RagdollHelper? ragdollHelper;
    public CharacterRotator? characterRotator;
    public Transform? cameraTransform;
    public CapsuleCollider? capsuleCollider;
    public PlayerMonitor? playerMonitor;

    private PlayerControlRules? rules;
    private Host? host;

    /// <summary>The decisions behind this component; none before creation.</summary>
    public PlayerControlRules? Rules => rules;

    /// <summary>The camera's forward flattened to the ground and normalised, as of the last frame or step.</summary>
    public Vector3 cameraForward => rules?.CameraForwardFlat ?? Vector3.Zero;

    /// <summary>This frame's stick direction in the hero's local frame (z forward).</summary>
    public Vector3 move => rules?.LocalMove ?? Vector3.Zero;

    /// <summary>A jump press waiting for the next physics step.</summary>
    public bool jump => rules?.Jump ?? false;

    /// <summary>The keyboard crouch key of the last physics step.</summary>
    public bool crouch => rules?.Crouch ?? false;

    /// <summary>Alive, animated with no stand-up pending, no hit being handled, and <see cref="controlled"/> set.</summary>
    public bool Controlled
    {
        get
        {
            if (rules is null) return controlled;
            rules.ControlledField = controlled;
            return rules.Controlled;
        }
    }

    /// <summary>In a vehicle other than the airplane.</summary>
    public bool UseVehicle => runningMode is >= CharacterMode.Car and <= CharacterMode.Tank or CharacterMode.Mech;

    protected override void Awake()
    {
        _rigidbody = this.GetComponentSafe<Rigidbody>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        characterController = this.GetComponentSafe<CharacterControl>();
        characterModesHandler = this.GetComponentSafe<CharacterModesHandler>();
        health = this.GetComponentSafe<Health>();
        hitHandler = this.GetComponentSafe<HitHandler>();
        playerNavigator = this.GetComponentSafe<PlayerNavigator>();
        // The modes handler's lookup is shared, so a missing module is named in the log once.
        var modules = characterModesHandler?.Modules ?? CharacterModules.Find(this);
        (bikeDriver, carDriver, bicycleDriver, gyroboardDriver, skateboardDriver, helicopterDriver, tankDriver, mechDriver,
            airplaneDriver, advancedFightController, shotController, grenadeThrowController, glideController, climbController,
            ropeController, flyController) = modules;
        laserEyesController = GetComponent<LaserEyesController>();
        weaponInvetory = this.GetComponentSafe<WeaponInventory>();
        magicController = GetComponent<MagicController>();
        magicShield = GetComponent<MagicShield>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
        characterRotator = GetComponent<CharacterRotator>();
        cameraTransform = Engine.Camera.GetMain(World)?.Transform;
        capsuleCollider = FindCapsule();
        playerMonitor = GetComponent<PlayerMonitor>();

        host = new Host(this);
        rules = new PlayerControlRules(modules, host, KeyboardAndTouchInput.Instance)
        {
            KickEnabled = kickEnabled,
            ControlledField = controlled,
        };
        Subscribe(true);
    }

    protected override void OnDestroy() => Subscribe(false);

    protected override void Update()
    {
        if (rules is null) return;
        SyncFields();
        rules.FrameStep(Time.DeltaTime);
        runningMode = rules.RunningMode;
    }

    protected override void FixedUpdate()
    {
        if (rules is null) return;
        SyncFields();
        rules.PhysicsStep(Time.FixedDeltaTime);
    }

    public bool TryRunVehicle(bool useTargetTrigger) => rules?.TryRunVehicle(useTargetTrigger) ?? false;

    /// <summary>Before any driver starts: fight, gun, grenade throw, climb and rope end.</summary>
    public void BeforeVehicleControllerStart() => rules?.BeforeVehicleControllerStart();

    /// <summary>The walk to a car has reached its handle: the drivers are tried with that handle.</summary>
    public void OnReachTargetHandle() => rules?.OnReachTargetHandle();

    public void OnRaggdolled(bool ragdolled) => rules?.OnRaggdolled(ragdolled);

    /// <summary>Lifts the capsule with the jump animation (each frame while a lift is in progress).</summary>
    public void HeightJump() => rules?.HeightJump();

    public void UpdateWalkTree(bool attackPressed) => rules?.UpdateWalkTree(attackPressed, Time.DeltaTime);

    private void SyncFields()
    {
        rules!.ControlledField = controlled;
        rules.KickEnabled = kickEnabled;
        // The camera may be made after the hero; take it once it exists.
        if (cameraTransform is null || !cameraTransform.IsAlive) cameraTransform = Engine.Camera.GetMain(World)?.Transform;
    }

    private void Subscribe(bool add)
    {
        if (add) rules?.Attach();
        else rules?.Detach();
        if (playerNavigator is not null)
        {
            if (add) playerNavigator.OnReachTargetHandle += OnReachTargetHandle;
            else playerNavigator.OnReachTargetHandle -= OnReachTargetHandle;
        }
        if (ragdollHelper is not null)
        {
            if (add) ragdollHelper.OnRaggdolled += OnRaggdolled;
            else ragdollHelper.OnRaggdolled -= OnRaggdolled;
        }
    }

    // The capsule that carries the hero, not his pickup trigger.
    private CapsuleCollider? FindCapsule()
    {
        CapsuleCollider? first = null;
        foreach (var component in GameObject.Components)
        {
            if (component is not CapsuleCollider capsule) continue;
            if (!capsule.IsTrigger) return capsule;
            first ??= capsule;
        }
        if (first is null) Log.Error("Component '{0}' not found on game object with name '{1}'.", typeof(CapsuleCollider).FullName, Name);
        return first;
    }

    /// <summary>The hero's body and neighbours as the rules see them.</summary>
    private sealed class Host : IPlayerControlHost
    {
        private readonly PlayerController owner;
        private readonly BlendAdapter walkTree = new();
        private readonly BlendAdapter idleSubBlend = new();
        private readonly BlendAdapter strafeX = new();
        private readonly BlendAdapter strafeY = new();

        public Host(PlayerController owner) => this.owner = owner;

        public bool IsDead => owner.health?.Dead() == true;

        public bool RagdollAnimated => owner.ragdollHelper is not { } r || r.state == RagdollState.animated;

        public bool StandUpPending => owner.ragdollHelper?.standUpStarted == true;

        public bool StandUpRunning => owner.ragdollHelper?.StandingUp == true;

        public bool HitHandlerBusy => owner.hitHandler is { } h && (h.Running() || h.MustExit());

        public bool BodyKinematic => owner._rigidbody?.IsKinematic == true;

        public bool RotatorFixing => owner.characterRotator?.FixingRotation == true;

        public bool Grounded => owner.characterController?.Grounded == true;

        public bool NavigatorEnabled => owner.playerNavigator?.Enabled == true;

        public void NavigateToVehicle() => owner.playerNavigator?.NavigateToVehicle();

        public void InterruptNavigator(bool force) => owner.playerNavigator?.Interrupt(force);

        public bool ClimbFlag => owner.animatorHandler?.Climb == true;

        public bool GlideFlag => owner.animatorHandler?.Glide == true;

        public bool OnGroundFlag => owner.animatorHandler?.OnGround == true;

        public float JumpHeight => owner.animatorHandler?.JumpHeight ?? 0f;

        public bool AirborneRunning => owner.animatorHandler?.AirborneState?.Running == true;

        public bool FrontFlipRunning => owner.animatorHandler?.FrontFlipState?.Running == true;

        public bool RollFromGlideNowOrNext => owner.animatorHandler?.RollFromGlideState?.RunningNowOrNext == true;

        public IBlendValue? WalkTree => walkTree.Over(owner.animatorHandler?.WalkTreeBlend);

        public IBlendValue? IdleSubBlend => idleSubBlend.Over(owner.animatorHandler?.IdleSubBlend);

        public IBlendValue? StrafeX => strafeX.Over(owner.animatorHandler?.StrafeX);

        public IBlendValue? StrafeY => strafeY.Over(owner.animatorHandler?.StrafeY);

        public bool LaserOn => owner.laserEyesController?.ociZaply == true;

        public bool MovementBlocked => owner.magicShield?.IsMovementBlocked() == true;

        public bool HasMagic => owner.magicController is not null;

        public bool MagicAction => owner.magicController?.action == true;

        public void RunMagic() => owner.magicController?.Run();

        public float CapsuleRestHeight => owner.capsuleCollider?.Center.Y ?? 1f;

        public void SetCapsuleCenterHeight(float height)
        {
            if (owner.capsuleCollider is { } capsule) capsule.Center = new Vector3(0f, height, 0f);
        }

        public void SetBlockRotation(bool block)
        {
            if (owner.characterController is { } control) control.BlockRotation = block;
        }

        public Vector3 CameraForward => owner.cameraTransform is { IsAlive: true } t ? t.Forward : Vector3.Zero;

        public Vector3 CameraRight => owner.cameraTransform is { IsAlive: true } t ? t.Right : Vector3.Zero;

        public Vector3 ToLocalDirection(Vector3 worldDirection) => owner.Transform.InverseTransformDirection(worldDirection);

        public void Move(Vector3 move, bool run, bool crouch, bool jump, Vector3 cameraForward, float deltaTime) =>
            owner.characterController?.Move(move, run, crouch, jump, cameraForward, deltaTime);

        public void SwitchGun() => owner.weaponInvetory?.SwitchGun();

        public void Interact() => owner.playerMonitor?.InteractiveObjectSensor.InteractiveObject?.Interact();

        public float GameTime => owner.Time.Time;
    }

    private sealed class BlendAdapter : IBlendValue
    {
        private AutoBlend? blend;

        public BlendAdapter? Over(AutoBlend? target)
        {
            blend = target;
            return target is null ? null : this;
        }

        public float TargetValue => blend!.TargetValue;

        public void BlendTo(float value) => blend!.BlendTo(value);

        public void Update(float deltaTime) => blend!.Update(deltaTime);
    }
}
