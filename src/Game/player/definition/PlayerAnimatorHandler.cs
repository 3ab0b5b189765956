/*
 * Wraps a human's animator behind typed properties, trigger methods and prepared state objects.
 * Property reads and writes go straight to the animator by hashed name, and the flight, glide, car
 * and ground setters repeat their value to the wings handler when there is one. Awake must find
 * the animator before it builds the states and blends, because each of them is given that
 * reference; until then the state, machine and blend properties are null. Machines group states
 * that are already built. Paths and parameter names are plain strings that have to match the
 * animator's own.
 */
using App.Spawn;
using App.Util;
using Engine;
using Engine.Animation;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player.Definition;

/// <summary>
/// The one way game code touches a human's animator. Parameter names are hashed once, when the component is
/// made, and the named states, state groups and blends are resolved once, when it is created; every property
/// then passes only those cached hashes and objects to the animator, since modules poll them every frame.
/// </summary>
// Created ahead of the components on the same object, which take the facade's states in their own creation.
[ExecutionOrder(-100)]
public sealed class PlayerAnimatorHandler : Behaviour, IResetable
{
    /// <summary>
    /// Layer indexes, used for the weight properties below. States are made on layer 0 unless told
    /// otherwise, and only the two grenade states name another layer.
    /// </summary>
    private const int TorsoGunLayer = 1;
    private const int LaserHandLayer = 2;
    private const int GrenadeLayer = 3;

    private readonly int flyTypeHash = Animator.Hash("FlyType");
    private readonly int forwardHash = Animator.Hash("Forward");
    private readonly int idleBlendHash = Animator.Hash("IdleBlend");
    private readonly int glideHash = Animator.Hash("Glide");
    /// <summary>
    /// Has no float property of its own: MakeBlends gives this hash to the GlideY blend, which is
    /// how callers reach the parameter.
    /// </summary>
    private readonly int glideYHash = Animator.Hash("GlideY");
    private readonly int fightHash = Animator.Hash("Fight");
    private readonly int kickHash = Animator.Hash("Kick");
    private readonly int punchHash = Animator.Hash("Punch");
    private readonly int gunHash = Animator.Hash("Gun");
    private readonly int loopGunFireHash = Animator.Hash("LoopGunFire");
    private readonly int useCarHash = Animator.Hash("UseCar");
    private readonly int useBikeHash = Animator.Hash("UseBike");
    private readonly int useBicycleHash = Animator.Hash("UseBicycle");
    private readonly int useGyroboardHash = Animator.Hash("UseGyroboard");
    private readonly int useSkateboardHash = Animator.Hash("UseSkateboard");
    private readonly int skaterYOffsetHash = Animator.Hash("SkaterYOffset");
    private readonly int skaterInAirHash = Animator.Hash("SkaterInAir");
    /// <summary>
    /// Like glideYHash, used only to build a blend, here SkaterDirection.
    /// </summary>
    private readonly int skaterDirectionHash = Animator.Hash("SkaterDirection");
    private readonly int mirrorGetInVehicleHash = Animator.Hash("MirrorGetInVehicle");
    private readonly int useHelicopterHash = Animator.Hash("UseHelicopter");
    private readonly int useTankHash = Animator.Hash("UseTank");
    private readonly int throwOutDriverHash = Animator.Hash("ThrowOutDriver");
    private readonly int climbHash = Animator.Hash("Climb");
    private readonly int climbMoveHash = Animator.Hash("ClimbMove");
    private readonly int climbExitBlendHash = Animator.Hash("ClimbExitBlend");
    private readonly int fastClimbExitHash = Animator.Hash("FastClimbExit");
    private readonly int pullToRopeHash = Animator.Hash("PullToRope");
    private readonly int pullRopeHash = Animator.Hash("PullRope");
    private readonly int rollHash = Animator.Hash("Roll");
    private readonly int flyHash = Animator.Hash("Fly");
    private readonly int flyXHash = Animator.Hash("FlyX");
    private readonly int flyZHash = Animator.Hash("FlyZ");
    private readonly int flyYHash = Animator.Hash("FlyY");
    private readonly int rescueHash = Animator.Hash("Rescue");
    private readonly int investigateHash = Animator.Hash("Investigate");
    private readonly int sitOnBicycleBlendHash = Animator.Hash("SitOnBicycleBlend");
    private readonly int jumpHeightHash = Animator.Hash("JumpHeight");
    private readonly int onGroundHash = Animator.Hash("OnGround");
    private readonly int continueFightComboHash = Animator.Hash("ContinueFightCombo");
    private readonly int magicShieldHash = Animator.Hash("MagicShield");
    /// <summary>
    /// From here down the hashes name triggers: each is passed to SetTrigger by a Trigger method
    /// and has no matching getter.
    /// </summary>
    private readonly int frontFlipHash = Animator.Hash("FrontFlip");
    private readonly int standUpHash = Animator.Hash("StandUp");
    private readonly int shotHash = Animator.Hash("Shot");
    private readonly int reloadHash = Animator.Hash("Reload");
    private readonly int throwGrenadeHash = Animator.Hash("ThrowGrenade");
    private readonly int startSkateboardHash = Animator.Hash("StartSkateboard");
    private readonly int skaterPushHash = Animator.Hash("SkaterPush");

    // Stands in for a missing animator (the lookup has logged it): every read answers the default,
    // every write is dropped and no state ever runs.
    private Animator animator = new();
    /// <summary>
    /// Looked up on this same object, not its children, and left null when there is none. Each
    /// setter that repeats its value to the wings therefore tests it first.
    /// </summary>
    private WingsAnimationHandler? wingsAnimatorHandler;
    private AnimatorMachine bicycleMachine = null!;
    /// <summary>
    /// The two magic states have no property of their own; other code reaches them as a group
    /// through MagicMachine.
    /// </summary>
    private AnimatorState magic1State = null!;
    private AnimatorState magic2State = null!;

    /// <summary>The animator driven: the first active one in the object's children.</summary>
    public Animator Animator => animator;

    /// <summary>The wings whose animator mirrors the flight parameters, when the human has them.</summary>
    public WingsAnimationHandler? WingsAnimatorHandler => wingsAnimatorHandler;

    /// <summary>
    /// Written to the human's animator alone. FlyX, FlyY, FlyZ and Fly are repeated to the wings,
    /// but this is not.
    /// </summary>
    public float FlyType
    {
        // No copy is kept on this side, so a value changed directly through the Animator property
        // is seen at the next read. The same holds for the other parameter properties.
        get => animator.GetFloat(flyTypeHash);
        set => animator.SetFloat(flyTypeHash, value);
    }

    public float Forward
    {
        get => animator.GetFloat(forwardHash);
        set => animator.SetFloat(forwardHash, value);
    }

    public float IdleBlend
    {
        get => animator.GetFloat(idleBlendHash);
        set => animator.SetFloat(idleBlendHash, value);
    }

    public bool Glide
    {
        get => animator.GetBool(glideHash);
        // Writes the human first, then the wings. The getter asks only the human's animator, so
        // setting the wings handler directly would not show here. To keep the two in step, change
        // the flag through this property.
        set
        {
            animator.SetBool(glideHash, value);
            if (wingsAnimatorHandler is not null) wingsAnimatorHandler.Glide = value;
        }
    }

    public bool Fight
    {
        get => animator.GetBool(fightHash);
        set => animator.SetBool(fightHash, value);
    }

    public bool Kick
    {
        get => animator.GetBool(kickHash);
        set => animator.SetBool(kickHash, value);
    }

    public bool Punch
    {
        get => animator.GetBool(punchHash);
        set => animator.SetBool(punchHash, value);
    }

    /// <summary>The held gun's index in the gun-hold blend; kept there as a float and read back rounded toward zero.</summary>
    public int Gun
    {
        // The cast drops the fraction: a stored 2.9 reads as 2 and -0.5 as 0. Whole indexes of
        // ordinary size written by the setter come back unchanged, because a float holds them
        // exactly.
        get => (int)animator.GetFloat(gunHash);
        set => animator.SetFloat(gunHash, value);
    }

    public bool LoopGunFire
    {
        get => animator.GetBool(loopGunFireHash);
        set => animator.SetBool(loopGunFireHash, value);
    }

    public bool UseCar
    {
        get => animator.GetBool(useCarHash);
        // Of the vehicle flags, this is the only one repeated to the wings; bike, bicycle,
        // gyroboard, skateboard, helicopter and tank reach the human's animator alone.
        set
        {
            animator.SetBool(useCarHash, value);
            if (wingsAnimatorHandler is not null) wingsAnimatorHandler.UseCar = value;
        }
    }

    public bool UseBike
    {
        get => animator.GetBool(useBikeHash);
        set => animator.SetBool(useBikeHash, value);
    }

    public bool UseBicycle
    {
        get => animator.GetBool(useBicycleHash);
        set => animator.SetBool(useBicycleHash, value);
    }

    public bool UseGyroboard
    {
        get => animator.GetBool(useGyroboardHash);
        set => animator.SetBool(useGyroboardHash, value);
    }

    public bool UseSkateboard
    {
        get => animator.GetBool(useSkateboardHash);
        set => animator.SetBool(useSkateboardHash, value);
    }

    /// <summary>
    /// Read only: this class never writes the parameter, so the value is whatever the animator
    /// holds for it.
    /// </summary>
    public float SkaterYOffset => animator.GetFloat(skaterYOffsetHash);

    public bool SkaterInAir
    {
        get => animator.GetBool(skaterInAirHash);
        set => animator.SetBool(skaterInAirHash, value);
    }

    public bool MirrorGetInVehicle
    {
        get => animator.GetBool(mirrorGetInVehicleHash);
        set => animator.SetBool(mirrorGetInVehicleHash, value);
    }

    public bool UseHelicopter
    {
        get => animator.GetBool(useHelicopterHash);
        set => animator.SetBool(useHelicopterHash, value);
    }

    public bool UseTank
    {
        get => animator.GetBool(useTankHash);
        set => animator.SetBool(useTankHash, value);
    }

    public bool ThrowOutDriver
    {
        get => animator.GetBool(throwOutDriverHash);
        set => animator.SetBool(throwOutDriverHash, value);
    }

    public bool Climb
    {
        get => animator.GetBool(climbHash);
        set => animator.SetBool(climbHash, value);
    }

    public bool ClimbMove
    {
        get => animator.GetBool(climbMoveHash);
        set => animator.SetBool(climbMoveHash, value);
    }

    /// <summary>
    /// A float set beside the Climb flags, not an AutoBlend, so a written value goes to the
    /// animator at once and any smoothing is up to the caller.
    /// </summary>
    public float ClimbExitBlend
    {
        get => animator.GetFloat(climbExitBlendHash);
        set => animator.SetFloat(climbExitBlendHash, value);
    }

    public bool FastClimbExit
    {
        get => animator.GetBool(fastClimbExitHash);
        set => animator.SetBool(fastClimbExitHash, value);
    }

    public bool PullToRope
    {
        get => animator.GetBool(pullToRopeHash);
        set => animator.SetBool(pullToRopeHash, value);
    }

    public bool PullRope
    {
        get => animator.GetBool(pullRopeHash);
        set => animator.SetBool(pullRopeHash, value);
    }

    public bool Roll
    {
        get => animator.GetBool(rollHash);
        set => animator.SetBool(rollHash, value);
    }

    public bool Fly
    {
        get => animator.GetBool(flyHash);
        // Same pattern as Glide: the human's animator is written first and the wings follow. A new
        // flight parameter that the wings need has to be repeated in its setter in this way, since
        // nothing copies parameters across on its own.
        set
        {
            animator.SetBool(flyHash, value);
            if (wingsAnimatorHandler is not null) wingsAnimatorHandler.Fly = value;
        }
    }

    public float FlyX
    {
        get => animator.GetFloat(flyXHash);
        // The three flight axes are each passed on separately and unchanged. No range is enforced
        // here, so the caller decides the limits.
        set
        {
            animator.SetFloat(flyXHash, value);
            if (wingsAnimatorHandler is not null) wingsAnimatorHandler.FlyX = value;
        }
    }

    public float FlyZ
    {
        get => animator.GetFloat(flyZHash);
        set
        {
            animator.SetFloat(flyZHash, value);
            if (wingsAnimatorHandler is not null) wingsAnimatorHandler.FlyZ = value;
        }
    }

    public float FlyY
    {
        get => animator.GetFloat(flyYHash);
        set
        {
            animator.SetFloat(flyYHash, value);
            if (wingsAnimatorHandler is not null) wingsAnimatorHandler.FlyY = value;
        }
    }

    public bool Rescue
    {
        get => animator.GetBool(rescueHash);
        set => animator.SetBool(rescueHash, value);
    }

    public bool Investigate
    {
        get => animator.GetBool(investigateHash);
        set => animator.SetBool(investigateHash, value);
    }

    /// <summary>
    /// The property's spelling differs from the parameter's, which is hashed as SitOnBicycleBlend.
    /// Renaming the property would affect only its callers, while changing the hashed string would
    /// break the link to the animator.
    /// </summary>
    public float SItOnBicycleBlend
    {
        get => animator.GetFloat(sitOnBicycleBlendHash);
        set => animator.SetFloat(sitOnBicycleBlendHash, value);
    }

    public float JumpHeight
    {
        get => animator.GetFloat(jumpHeightHash);
        set => animator.SetFloat(jumpHeightHash, value);
    }

    public bool OnGround
    {
        get => animator.GetBool(onGroundHash);
        // Repeated to the wings as well, so that both animators agree on whether the human is in
        // the air.
        set
        {
            animator.SetBool(onGroundHash, value);
            if (wingsAnimatorHandler is not null) wingsAnimatorHandler.OnGround = value;
        }
    }

    public bool ContinueFightCombo
    {
        get => animator.GetBool(continueFightComboHash);
        set => animator.SetBool(continueFightComboHash, value);
    }

    /// <summary>
    /// Stored as an integer parameter, unlike Gun, which holds its index in a float. The accessor
    /// type must match the parameter's type in the animator, so the two are not interchangeable.
    /// </summary>
    public int MagicShield
    {
        get => animator.GetInteger(magicShieldHash);
        set => animator.SetInteger(magicShieldHash, value);
    }

    /// <summary>
    /// Triggers are fired and not read back through this class. Code that needs to know whether the
    /// move is under way should ask the matching state, here FrontFlipState.
    /// </summary>
    public void TriggerFrontFlip() => animator.SetTrigger(frontFlipHash);

    public void TriggerStandUp() => animator.SetTrigger(standUpHash);

    public void TriggerShot() => animator.SetTrigger(shotHash);

    public void TriggerReload() => animator.SetTrigger(reloadHash);

    public void TriggerThrowGrenade() => animator.SetTrigger(throwGrenadeHash);

    public void TriggerStartSkateboard() => animator.SetTrigger(startSkateboardHash);

    public void TriggerSkaterPush() => animator.SetTrigger(skaterPushHash);

    /// <summary>
    /// Layer weights are addressed by index, not by hash, so reordering the animator's layers means
    /// changing the constants at the top. Values pass through without clamping here.
    /// </summary>
    public float TorsoGunLayerWeight
    {
        get => animator.GetLayerWeight(TorsoGunLayer);
        set => animator.SetLayerWeight(TorsoGunLayer, value);
    }

    public float LaserHandLayerWeight
    {
        get => animator.GetLayerWeight(LaserHandLayer);
        set => animator.SetLayerWeight(LaserHandLayer, value);
    }

    public float GrenadeLayerWeight
    {
        get => animator.GetLayerWeight(GrenadeLayer);
        set => animator.SetLayerWeight(GrenadeLayer, value);
    }

    /// <summary>
    /// Null until Awake has run MakeBlends, in spite of its non-null type, and the same goes for
    /// the other blends. The execution order on the class exists so that components on the same
    /// object find them ready in their own Awake.
    /// </summary>
    public AutoBlend WalkTreeBlend { get; set; } = null!;

    public AutoBlend StrafeX { get; set; } = null!;

    public AutoBlend StrafeY { get; set; } = null!;

    public AutoBlend IdleSubBlend { get; set; } = null!;

    public AutoBlend InvestigateBlend { get; set; } = null!;

    /// <summary>
    /// Drives the human's GlideY parameter only. Glide itself is repeated to the wings, but the
    /// blend is built on the human's animator and knows nothing of them.
    /// </summary>
    public AutoBlend GlideY { get; set; } = null!;

    public AutoBlend SkaterDirection { get; set; } = null!;

    /// <summary>
    /// This and the states below are null until MakeStates has run. Each is built on the animator
    /// found in Awake, so a reference taken after that stays tied to the same animator.
    /// </summary>
    public AnimatorState NullState { get; private set; } = null!;

    public AnimatorState GroundedState { get; private set; } = null!;

    public AnimatorState AirborneState { get; private set; } = null!;

    public AnimatorState FrontFlipState { get; private set; } = null!;

    public AnimatorState StandUpFromBackState { get; private set; } = null!;

    public AnimatorState StandUpFromBellyState { get; private set; } = null!;

    /// <summary>
    /// Has a public setter, as do the roll, gyroboard, skateboard, fly and grenade states. None of
    /// these is a member of a machine built here, so replacing one cannot leave a machine holding
    /// the old object. States that belong to a machine have private setters; keep that split when
    /// adding more.
    /// </summary>
    public AnimatorState GlideState { get; set; } = null!;

    public AnimatorState RollFromGlideState { get; set; } = null!;

    public AnimatorState FightIdleState { get; private set; } = null!;

    public AnimatorState PunchState { get; private set; } = null!;

    public AnimatorState OpenCarDoorState { get; private set; } = null!;

    public AnimatorState GetInCarState { get; private set; } = null!;

    public AnimatorState CloseCarDoorFromInsideState { get; private set; } = null!;

    public AnimatorState SittingInCarState { get; private set; } = null!;

    public AnimatorState GetOutOffCarState { get; private set; } = null!;

    public AnimatorState CloseCarDoorState { get; private set; } = null!;

    public AnimatorState ThrowOutDriverState { get; private set; } = null!;

    public AnimatorState GetOnBikeState { get; private set; } = null!;

    public AnimatorState SittingOnBikeState { get; private set; } = null!;

    public AnimatorState GetOffBikeState { get; private set; } = null!;

    /// <summary>
    /// Ends in the same state name as the car's, ThrowOutDriver, and only the machine part of the
    /// path tells them apart. The gyroboard, skateboard and bicycle versions work in the same way.
    /// </summary>
    public AnimatorState ThrowOutBikeDriverState { get; private set; } = null!;

    public AnimatorState SittingInHelicopterState { get; private set; } = null!;

    public AnimatorState SittingInTankState { get; private set; } = null!;

    public AnimatorState GetOnGyroboardState { get; set; } = null!;

    public AnimatorState StandingOnGyroboardState { get; set; } = null!;

    public AnimatorState GetOffGyroboardState { get; set; } = null!;

    public AnimatorState ThrowOutGyroboardDriverState { get; set; } = null!;

    public AnimatorState GetOnSkateboardState { get; set; } = null!;

    public AnimatorState SkateboardGroundedState { get; set; } = null!;

    public AnimatorState SkateboardPushState { get; set; } = null!;

    public AnimatorState SkateboardJumpState { get; set; } = null!;

    public AnimatorState SkateboardFallState { get; set; } = null!;

    public AnimatorState SkateboardLandState { get; set; } = null!;

    public AnimatorState GetOffSkateboardState { get; set; } = null!;

    public AnimatorState ThrowOutSkateboardDriverState { get; set; } = null!;

    public AnimatorState GetOnBicycleState { get; private set; } = null!;

    public AnimatorState SittingOnBicycleState { get; private set; } = null!;

    public AnimatorState GetOffBicycleState { get; private set; } = null!;

    public AnimatorState ThrowOutBicycleDriverState { get; private set; } = null!;

    public AnimatorState ClimbIdleState { get; private set; } = null!;

    public AnimatorState ClimbMoveState { get; private set; } = null!;

    /// <summary>
    /// The two rope states sit under RopeMachine in their paths, but no AnimatorMachine is built
    /// for them, so callers have to ask each one separately.
    /// </summary>
    public AnimatorState PullToRopeState { get; private set; } = null!;

    public AnimatorState PullRopeState { get; private set; } = null!;

    public AnimatorState FlyState { get; set; } = null!;

    /// <summary>
    /// Lives on the grenade layer, not the base layer, so it can run at the same time as a base
    /// state such as GroundedState.
    /// </summary>
    public AnimatorState GrenadeIdleState { get; set; } = null!;

    public AnimatorState GrenadeThrowState { get; set; } = null!;

    /// <summary>
    /// A machine lets callers treat several states as one group. This one covers the fight idle and
    /// the punch, and shares its state objects with the properties above.
    /// </summary>
    public AnimatorMachine FightMachine { get; private set; } = null!;

    public AnimatorMachine MagicMachine { get; private set; } = null!;

    /// <summary>
    /// Covers the whole car sequence, from opening the door through sitting to closing it again,
    /// and throwing out a driver too. To tell sitting from getting in or out, use the single
    /// states.
    /// </summary>
    public AnimatorMachine CarMachine { get; private set; } = null!;

    public AnimatorMachine BikeMachine { get; private set; } = null!;

    /// <summary>
    /// Holds the idle and moving climb states only; the rope states are not counted as climbing
    /// here.
    /// </summary>
    public AnimatorMachine ClimbMachine { get; private set; } = null!;

    protected override void Awake()
    {
        // Independent of the animator search below: wings can be present without a human animator,
        // and the other way round.
        wingsAnimatorHandler = GetComponent<WingsAnimationHandler>();
        // Must come before the two Make calls, because each state and blend is handed the animator
        // field's value as it is built. Swapping the animator later would leave them all on the
        // old one. When none is found, the placeholder stays and they are built on that, so
        // callers need no null checks.
        if (this.GetComponentInChildrenSafe<Animator>() is { } found) animator = found;
        MakeStates();
        MakeBlends();
    }

    /// <summary>Back to standing: the animator on and the Grounded state played at once.</summary>
    public void ResetStates()
    {
        // Switched on first, so that the state is played on a running animator. Only the state is
        // reset: flags such as Fly or UseCar, blend values, layer weights and the wings keep what
        // they had, so a caller that needs those cleared must do it itself.
        animator.Enabled = true;
        GroundedState.RunPrompt();
    }

    /// <summary>
    /// The path is the full one, layer name first, then any sub-machine, then the state. The index
    /// must agree with that layer name: "GrenadeTorsoLayer.GrenadeIdle" goes with GrenadeLayer,
    /// which is 3, while "Base Layer." paths take the default 0.
    /// </summary>
    private AnimatorState State(string path, int layer = 0) => new(path, animator, layer);

    private void MakeStates()
    {
        NullState = State("Base Layer.NullState");
        GroundedState = State("Base Layer.Grounded");
        AirborneState = State("Base Layer.Airborne");
        FrontFlipState = State("Base Layer.FrontFlip");
        StandUpFromBackState = State("Base Layer.StandUpFromBack");
        StandUpFromBellyState = State("Base Layer.StandUpFromBelly");
        GlideState = State("Base Layer.GlideMachine.Glide");
        RollFromGlideState = State("Base Layer.GlideMachine.RollFromGlide");
        FightIdleState = State("Base Layer.FightMachine.FightIdle");
        PunchState = State("Base Layer.FightMachine.Punch");
        // Kept in private fields because they are needed again below, when MagicMachine is built.
        magic1State = State("Base Layer.Magic.Magic1");
        magic2State = State("Base Layer.Magic.Magic2");
        OpenCarDoorState = State("Base Layer.CarMachine.OpenCarDoor");
        GetInCarState = State("Base Layer.CarMachine.GetInCar");
        CloseCarDoorFromInsideState = State("Base Layer.CarMachine.CloseCarDoorFromInside");
        SittingInCarState = State("Base Layer.CarMachine.SittingInCar");
        GetOutOffCarState = State("Base Layer.CarMachine.GetOutOffCar");
        CloseCarDoorState = State("Base Layer.CarMachine.CloseCarDoor");
        ThrowOutDriverState = State("Base Layer.CarMachine.ThrowOutDriver");
        GetOnBikeState = State("Base Layer.BikeMachine.GetOnBike");
        SittingOnBikeState = State("Base Layer.BikeMachine.SittingOnBike");
        GetOffBikeState = State("Base Layer.BikeMachine.GetOffBike");
        ThrowOutBikeDriverState = State("Base Layer.BikeMachine.ThrowOutDriver");
        SittingInHelicopterState = State("Base Layer.SittingInHelicopter");
        SittingInTankState = State("Base Layer.SittingInTank");
        GetOnGyroboardState = State("Base Layer.GyroboardMachine.GetOnGyroboard");
        StandingOnGyroboardState = State("Base Layer.GyroboardMachine.StandingOnGyroboard");
        GetOffGyroboardState = State("Base Layer.GyroboardMachine.GetOffGyroboard");
        ThrowOutGyroboardDriverState = State("Base Layer.GyroboardMachine.ThrowOutDriver");
        GetOnSkateboardState = State("Base Layer.SkateboardMachine.GetOnSkateboard");
        SkateboardGroundedState = State("Base Layer.SkateboardMachine.SkateboardGrounded");
        SkateboardPushState = State("Base Layer.SkateboardMachine.SkateboardPush");
        SkateboardJumpState = State("Base Layer.SkateboardMachine.SkateboardJump");
        SkateboardFallState = State("Base Layer.SkateboardMachine.SkateboardFall");
        SkateboardLandState = State("Base Layer.SkateboardMachine.SkateboardLand");
        GetOffSkateboardState = State("Base Layer.SkateboardMachine.GetOffSkateboard");
        ThrowOutSkateboardDriverState = State("Base Layer.SkateboardMachine.ThrowOutDriver");
        GetOnBicycleState = State("Base Layer.BicycleMachine.GetOnBicycle");
        SittingOnBicycleState = State("Base Layer.BicycleMachine.SittingOnBicycle");
        GetOffBicycleState = State("Base Layer.BicycleMachine.GetOffBicycle");
        ThrowOutBicycleDriverState = State("Base Layer.BicycleMachine.ThrowOutDriver");
        ClimbIdleState = State("Base Layer.ClimbMachine.ClimbIdle");
        ClimbMoveState = State("Base Layer.ClimbMachine.ClimbMove");
        PullToRopeState = State("Base Layer.RopeMachine.PullToRope");
        PullRopeState = State("Base Layer.RopeMachine.PullRope");
        FlyState = State("Base Layer.Fly");
        // The only states that pass a layer. Leaving the argument out would pair a grenade path
        // with layer 0.
        GrenadeIdleState = State("GrenadeTorsoLayer.GrenadeIdle", GrenadeLayer);
        GrenadeThrowState = State("GrenadeTorsoLayer.GrenadeThrow", GrenadeLayer);

        // Machines are built last because they receive the state objects themselves, not their
        // paths. Moved above the assignments, they would be given nulls. A new state in one of
        // these sequences has to be added here too, or the machine will not count it as part of
        // the group.
        FightMachine = new AnimatorMachine(FightIdleState, PunchState);
        MagicMachine = new AnimatorMachine(magic1State, magic2State);
        CarMachine = new AnimatorMachine(OpenCarDoorState, GetInCarState, CloseCarDoorFromInsideState, SittingInCarState,
            GetOutOffCarState, CloseCarDoorState, ThrowOutDriverState);
        BikeMachine = new AnimatorMachine(GetOnBikeState, SittingOnBikeState, GetOffBikeState, ThrowOutBikeDriverState);
        bicycleMachine = new AnimatorMachine(GetOnBicycleState, SittingOnBicycleState, GetOffBicycleState, ThrowOutBicycleDriverState);
        ClimbMachine = new AnimatorMachine(ClimbIdleState, ClimbMoveState);
    }

    private void MakeBlends()
    {
        // This name and the next four are hashed on the spot, since nothing but the blend uses the
        // hash. The blend is given the animator as well, and so writes to it without going through
        // a property of this class.
        WalkTreeBlend = new AutoBlend(Animator.Hash("WalkTree"), 8f, animator);
        StrafeX = new AutoBlend(Animator.Hash("StrafeX"), 8f, animator);
        StrafeY = new AutoBlend(Animator.Hash("StrafeY"), 8f, animator);
        IdleSubBlend = new AutoBlend(Animator.Hash("IdleSubBlend"), 8f, animator);
        InvestigateBlend = new AutoBlend(Animator.Hash("InvestigateBlend"), 2f, animator);
        // Reuses the hash from the field, as SkaterDirection does below. Both run on the human's
        // animator only, with the same second argument as InvestigateBlend, 2, where the walk,
        // strafe and idle blends take 8.
        GlideY = new AutoBlend(glideYHash, 2f, animator);
        SkaterDirection = new AutoBlend(skaterDirectionHash, 2f, animator);
    }
}
