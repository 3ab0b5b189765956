using System.Numerics;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Player.GrenadeThrow;
using App.Util;
using Engine;

namespace App.Player;

/// <summary>The hero's modules and drivers as the controller's decisions see them; a missing one counts as not running.</summary>
public sealed class CharacterModules
{
    /// <summary>
    /// The sixteen modules and drivers on the hero's object, found with the logging lookup; the climb, the rope
    /// and the flight may be absent, so their lookups are silent.
    /// </summary>
    public static CharacterModules Find(Component on)
    {
        ArgumentNullException.ThrowIfNull(on);
        return new CharacterModules
        {
            Bike = on.GetComponentSafe<BikeDriver>(),
            Car = on.GetComponentSafe<CarDriver>(),
            Bicycle = on.GetComponentSafe<BicycleDriver>(),
            Gyroboard = on.GetComponentSafe<GyroboardDriver>(),
            Skateboard = on.GetComponentSafe<SkateboardDriver>(),
            Helicopter = on.GetComponentSafe<HelicopterDriver>(),
            Tank = on.GetComponentSafe<TankDriver>(),
            Mech = on.GetComponentSafe<MechDriver>(),
            Airplane = on.GetComponentSafe<AirplaneDriver>(),
            Fight = on.GetComponentSafe<AdvancedFightController>(),
            Gun = on.GetComponentSafe<ShotController>(),
            Grenade = on.GetComponentSafe<GrenadeThrowController>(),
            Glide = on.GetComponentSafe<GlideController>(),
            Climb = on.GetComponent<ClimbController>(),
            Rope = on.GetComponent<RopeController>(),
            Fly = on.GetComponent<FlyController>(),
        };
    }

    /// <summary>
    /// The modules as the hero's own component types, for the fields the controller and the modes handler keep;
    /// a stand-in of another type reads as none.
    /// </summary>
    public void Deconstruct(out BikeDriver? bike, out CarDriver? car, out BicycleDriver? bicycle, out GyroboardDriver? gyroboard,
        out SkateboardDriver? skateboard, out HelicopterDriver? helicopter, out TankDriver? tank, out MechDriver? mech,
        out AirplaneDriver? airplane, out AdvancedFightController? fight, out ShotController? gun, out GrenadeThrowController? grenade,
        out GlideController? glide, out ClimbController? climb, out RopeController? rope, out FlyController? fly)
    {
        bike = Bike as BikeDriver;
        car = Car as CarDriver;
        bicycle = Bicycle as BicycleDriver;
        gyroboard = Gyroboard as GyroboardDriver;
        skateboard = Skateboard as SkateboardDriver;
        helicopter = Helicopter as HelicopterDriver;
        tank = Tank as TankDriver;
        mech = Mech as MechDriver;
        airplane = Airplane as AirplaneDriver;
        fight = Fight as AdvancedFightController;
        gun = Gun as ShotController;
        grenade = Grenade as GrenadeThrowController;
        glide = Glide as GlideController;
        climb = Climb as ClimbController;
        rope = Rope as RopeController;
        fly = Fly as FlyController;
    }

    public IVehicleDriverModule? Bike { get; set; }
    public IVehicleDriverModule? Car { get; set; }
    public IVehicleDriverModule? Bicycle { get; set; }
    public IVehicleDriverModule? Gyroboard { get; set; }
    public IVehicleDriverModule? Skateboard { get; set; }
    public IVehicleDriverModule? Helicopter { get; set; }
    public IVehicleDriverModule? Tank { get; set; }
    public IVehicleDriverModule? Mech { get; set; }
    public IVehicleDriverModule? Airplane { get; set; }
    public IFightModule? Fight { get; set; }
    public IGunModule? Gun { get; set; }
    public IGrenadeModule? Grenade { get; set; }
    public IGlideModule? Glide { get; set; }
    public IClimbModule? Climb { get; set; }
    public IRopeModule? Rope { get; set; }
    public IFlyModule? Fly { get; set; }

    /// <summary>The driver of a vehicle mode, or none for a mode that is not a vehicle.</summary>
    public IVehicleDriverModule? DriverOf(CharacterMode mode) => mode switch
    {
        CharacterMode.Bike => Bike,
        CharacterMode.Car => Car,
        CharacterMode.Bicycle => Bicycle,
        CharacterMode.Gyroboard => Gyroboard,
        CharacterMode.Skateboard => Skateboard,
        CharacterMode.Helicopter => Helicopter,
        CharacterMode.Tank => Tank,
        CharacterMode.Mech => Mech,
        CharacterMode.Airplane => Airplane,
        _ => null,
    };

    /// <summary>
    /// The running mode: the first of the drivers, then fight, gun, grenade, glide, the animator's climb flag,
    /// rope and flight that runs; otherwise Default, or Uncontrolled when a controller holds the hero back.
    /// </summary>
    public CharacterMode ResolveMode(bool climbFlag, bool hasController, bool controlled)
    {
        if (Runs(Bike)) return CharacterMode.Bike;
        if (Runs(Car)) return CharacterMode.Car;
        if (Runs(Bicycle)) return CharacterMode.Bicycle;
        if (Runs(Gyroboard)) return CharacterMode.Gyroboard;
        if (Runs(Skateboard)) return CharacterMode.Skateboard;
        if (Runs(Helicopter)) return CharacterMode.Helicopter;
        if (Runs(Tank)) return CharacterMode.Tank;
        if (Runs(Mech)) return CharacterMode.Mech;
        if (Runs(Airplane)) return CharacterMode.Airplane;
        if (Fight?.Running() == true) return CharacterMode.AdvancedFight;
        if (Gun?.Running() == true) return CharacterMode.Gun;
        if (Grenade?.Running() == true) return CharacterMode.Grenade;
        if (Glide?.Running() == true) return CharacterMode.Glide;
        if (climbFlag) return CharacterMode.Climb;
        if (Rope?.Running() == true) return CharacterMode.Rope;
        if (Fly?.Running() == true) return CharacterMode.Fly;
        if (!hasController) return CharacterMode.Default;
        return controlled ? CharacterMode.Default : CharacterMode.Uncontrolled;
    }

    private static bool Runs(IVehicleDriverModule? driver) => driver?.Running() == true;
}

/// <summary>The frame's input as the controller reads it. Button reads are "went down" or "held" for this frame.</summary>
public interface IPlayerControlInput
{
    float Horizontal { get; }
    float Vertical { get; }
    bool JumpDown { get; }
    bool VehicleDown { get; }
    bool MagicDown { get; }
    bool AttackHeld { get; }
    bool AttackDown { get; }
    bool KickHeld { get; }
    bool GrenadeDown { get; }
    bool RopeDown { get; }
    bool FlyDown { get; }
    bool FlyUpHeld { get; }
    bool FlyDownHeld { get; }
    bool RunFastHeld { get; }
    bool SwitchWeaponDown { get; }
    bool InteractDown { get; }

    /// <summary>The keyboard's crouch key, read directly.</summary>
    bool CrouchKey { get; }

    /// <summary>The keyboard's walk key, read directly.</summary>
    bool WalkKey { get; }
}

/// <summary>A float that eases toward a target, as the animator's blended parameters do.</summary>
public interface IBlendValue
{
    float TargetValue { get; }

    void BlendTo(float value);

    void Update(float deltaTime);
}

/// <summary>The hero's body and neighbours as the controller's decisions see them.</summary>
public interface IPlayerControlHost
{
    bool IsDead { get; }

    /// <summary>The ragdoll is in its animated state.</summary>
    bool RagdollAnimated { get; }

    /// <summary>A stand-up waits to begin.</summary>
    bool StandUpPending { get; }

    /// <summary>A stand-up blends back to the animation.</summary>
    bool StandUpRunning { get; }

    /// <summary>The hit handler plays a reaction or handles a hit.</summary>
    bool HitHandlerBusy { get; }

    bool BodyKinematic { get; }

    /// <summary>The character rotator is turning the body upright.</summary>
    bool RotatorFixing { get; }

    bool Grounded { get; }

    bool NavigatorEnabled { get; }

    void NavigateToVehicle();

    void InterruptNavigator(bool force);

    /// <summary>The animator's "Climb" flag.</summary>
    bool ClimbFlag { get; }

    /// <summary>The animator's "Glide" flag.</summary>
    bool GlideFlag { get; }

    /// <summary>The animator's "OnGround" flag.</summary>
    bool OnGroundFlag { get; }

    /// <summary>The animator's "JumpHeight" curve value.</summary>
    float JumpHeight { get; }

    bool AirborneRunning { get; }

    bool FrontFlipRunning { get; }

    bool RollFromGlideNowOrNext { get; }

    IBlendValue? WalkTree { get; }

    IBlendValue? IdleSubBlend { get; }

    IBlendValue? StrafeX { get; }

    IBlendValue? StrafeY { get; }

    /// <summary>The laser eyes are on.</summary>
    bool LaserOn { get; }

    /// <summary>An ability holds the hero in place: stick, attack, kick, magic, rope and flight are ignored.</summary>
    bool MovementBlocked { get; }

    bool HasMagic { get; }

    /// <summary>A magic move is under way.</summary>
    bool MagicAction { get; }

    void RunMagic();

    /// <summary>The capsule's centre height as the hero was built.</summary>
    float CapsuleRestHeight { get; }

    void SetCapsuleCenterHeight(float height);

    void SetBlockRotation(bool block);

    /// <summary>The camera's forward and right vectors in world space; zero without a camera.</summary>
    Vector3 CameraForward { get; }

    Vector3 CameraRight { get; }

    /// <summary>A world direction in the hero's local frame.</summary>
    Vector3 ToLocalDirection(Vector3 worldDirection);

    void Move(Vector3 move, bool run, bool crouch, bool jump, Vector3 cameraForward, float deltaTime);

    void SwitchGun();

    void Interact();

    /// <summary>Game time in seconds.</summary>
    float GameTime { get; }
}

/// <summary>
/// The hero controller's decisions, one call per rendered frame and one per physics step, over the modules, the
/// frame's input and the hero's body. The mode is never stored: it is derived again whenever a step may have
/// changed it.
/// </summary>
public sealed class PlayerControlRules
{
    // Car, Bike, Bicycle, Helicopter and Climb move the body themselves.
    private const int SelfMovingModes = (1 << (int)CharacterMode.Car) | (1 << (int)CharacterMode.Bike)
        | (1 << (int)CharacterMode.Bicycle) | (1 << (int)CharacterMode.Helicopter) | (1 << (int)CharacterMode.Climb);

    private const float AirborneLiftTime = 0.5f;
    private const float FrontFlipLiftTime = 1.3f;

    private readonly CharacterModules modules;
    private readonly IPlayerControlHost host;
    private readonly IPlayerControlInput input;

    private readonly Action beforeRunHandler;
    private readonly float colPosition;

    private bool jump;
    private bool heightJumpBool;
    private int counter1;
    private float timer = 1.5f;
    private float liftTimerEnd = -1f;
    private bool ragdolledInFightMode;

    public PlayerControlRules(CharacterModules modules, IPlayerControlHost host, IPlayerControlInput input)
    {
        this.modules = modules ?? throw new ArgumentNullException(nameof(modules));
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.input = input ?? throw new ArgumentNullException(nameof(input));
        colPosition = host.CapsuleRestHeight;
        beforeRunHandler = BeforeVehicleControllerStart;
    }

    public CharacterModules Modules => modules;

    public bool KickEnabled { get; set; } = true;

    /// <summary>The player may steer the hero; other components write it.</summary>
    public bool ControlledField { get; set; } = true;

    public CharacterMode RunningMode { get; private set; }

    /// <summary>A jump press waiting for the next physics step.</summary>
    public bool Jump => jump;

    public bool HeightJumpActive => heightJumpBool;

    /// <summary>This frame's stick direction in the hero's local frame.</summary>
    public Vector3 LocalMove { get; private set; }

    public Vector3 CameraForwardFlat { get; private set; }

    public bool Crouch { get; private set; }

    /// <summary>Alive, animated with no stand-up pending, no hit being handled, and the field set.</summary>
    public bool Controlled =>
        !host.IsDead && host.RagdollAnimated && !host.StandUpPending && !host.HitHandlerBusy && ControlledField;

    /// <summary>In a vehicle other than the airplane.</summary>
    public bool UseVehicle => RunningMode is >= CharacterMode.Car and <= CharacterMode.Tank or CharacterMode.Mech;

    public CharacterMode GetRunningMode() => modules.ResolveMode(host.ClimbFlag, hasController: true, ControlledField);

    public static bool IsVehicleMode(CharacterMode mode) =>
        mode is >= CharacterMode.Car and <= CharacterMode.Tank or CharacterMode.Mech or CharacterMode.Airplane;

    public static bool MovesBodyItself(CharacterMode mode) => ((1 << (int)mode) & SelfMovingModes) != 0;

    /// <summary>Listens to every driver's before-run event; <see cref="Detach"/> undoes it.</summary>
    public void Attach() => SubscribeDrivers(true);

    public void Detach() => SubscribeDrivers(false);

    private void SubscribeDrivers(bool add)
    {
        Subscribe(modules.Bike, add);
        Subscribe(modules.Car, add);
        Subscribe(modules.Bicycle, add);
        Subscribe(modules.Gyroboard, add);
        Subscribe(modules.Skateboard, add);
        Subscribe(modules.Helicopter, add);
        Subscribe(modules.Tank, add);
        Subscribe(modules.Mech, add);
        Subscribe(modules.Airplane, add);
    }

    private void Subscribe(IVehicleDriverModule? driver, bool add)
    {
        if (driver is null) return;
        if (add) driver.BeforeRun += beforeRunHandler;
        else driver.BeforeRun -= beforeRunHandler;
    }

    /// <summary>Tries the drivers in the vehicle button's order; true as soon as one of them runs.</summary>
    public bool TryRunVehicle(bool useTargetTrigger) =>
        TryRun(modules.Bike, useTargetTrigger) || TryRun(modules.Car, useTargetTrigger) || TryRun(modules.Bicycle, useTargetTrigger)
        || TryRun(modules.Gyroboard, useTargetTrigger) || TryRun(modules.Skateboard, useTargetTrigger)
        || TryRun(modules.Helicopter, useTargetTrigger) || TryRun(modules.Mech, useTargetTrigger)
        || TryRun(modules.Airplane, useTargetTrigger) || TryRun(modules.Tank, useTargetTrigger);

    private static bool TryRun(IVehicleDriverModule? driver, bool useTargetTrigger)
    {
        if (driver is null) return false;
        driver.Run(false, useTargetTrigger, false);
        return driver.Running();
    }

    /// <summary>Before any driver starts: nothing that must not run in a vehicle keeps running.</summary>
    public void BeforeVehicleControllerStart()
    {
        modules.Fight?.Stop();
        modules.Gun?.Stop();
        if (modules.Grenade is { } grenade)
        {
            grenade.HideActiveGrenadeMesh();
            grenade.EndThrow();
        }
        modules.Climb?.Stop();
        modules.Rope?.Stop();
        // A flight in a seat would push a kinematic body and keep its panel over the vehicle's.
        modules.Fly?.Stop();
    }

    public void OnReachTargetHandle() => TryRunVehicle(true);

    public void OnRaggdolled(bool ragdolled)
    {
        if (ragdolled)
        {
            if (modules.Fly?.Running() == true) modules.Fly.Stop();
            if (modules.Climb?.Running() == true) modules.Climb.Stop();
            if (host.GlideFlag) modules.Glide?.Stop();
            if (modules.Fight?.Running() == true)
            {
                modules.Fight.Stop();
                if (!host.IsDead) ragdolledInFightMode = true;
            }
        }
        else if (ragdolledInFightMode)
        {
            modules.Fight?.Run();
            ragdolledInFightMode = false;
        }
    }

    /// <summary>One rendered frame.</summary>
    public void FrameStep(float deltaTime)
    {
        bool controlled = Controlled;
        RunningMode = GetRunningMode();
        var frameMode = RunningMode;

        // In flight the jump key is the fly-up key, and in a vehicle it is the vehicle's own (the board's ollie, the
        // car's hand brake): a jump queued there is never performed, and it would lift the next fall on foot.
        if (!jump && controlled && frameMode != CharacterMode.Fly && !IsVehicleMode(frameMode)) jump = input.JumpDown;
        if (jump)
        {
            modules.Climb?.Stop();
            heightJumpBool = true;
        }
        if (heightJumpBool) HeightJump();

        if (controlled && input.VehicleDown)
        {
            if (IsVehicleMode(frameMode)) modules.DriverOf(frameMode)?.Stop();
            else if (!TryRunVehicle(false)) host.NavigateToVehicle();
        }

        bool blocked = host.MovementBlocked;
        bool magicDown = controlled && !blocked && input.MagicDown;
        bool attackPressed = controlled && !blocked && input.AttackHeld;
        bool attackDown = controlled && !blocked && input.AttackDown;
        bool kickPressed = controlled && KickEnabled && !blocked && input.KickHeld;

        if (attackPressed || magicDown)
        {
            RunningMode = GetRunningMode();
            if (RunningMode == CharacterMode.Default || (RunningMode == CharacterMode.Fly && magicDown)) modules.Fight?.Run();
        }

        if (controlled && input.GrenadeDown && modules.Grenade?.Runnable() == true)
        {
            RunningMode = GetRunningMode();
            if (RunningMode is CharacterMode.Default or CharacterMode.AdvancedFight or CharacterMode.Gun or CharacterMode.Fly)
            {
                modules.Gun?.Stop();
                modules.Fight?.Stop();
                modules.Grenade.Run();
            }
        }

        var stick = controlled && !blocked ? ReadStick() : Vector2.Zero;
        var worldMove = WorldMove(stick);
        LocalMove = host.ToLocalDirection(worldMove);

        RunningMode = GetRunningMode();
        if (modules.Climb is { } climb && LocalMove.Z > 0.7f)
        {
            bool tryClimb = RunningMode switch
            {
                CharacterMode.Default or CharacterMode.Gun => host.Grounded,
                CharacterMode.Glide or CharacterMode.Fly => true,
                _ => false,
            };
            if (tryClimb && climb.HittingWall())
            {
                if (RunningMode == CharacterMode.Gun) modules.Gun?.Stop();
                else if (RunningMode == CharacterMode.Glide) modules.Glide?.Stop();
                else if (RunningMode == CharacterMode.Fly) modules.Fly?.Stop();
                climb.Run();
            }
        }

        bool ropeDown = controlled && !blocked && modules.Rope is not null && input.RopeDown;
        bool flyDown = controlled && !blocked && modules.Fly is not null && input.FlyDown;
        if (ropeDown || flyDown)
        {
            modules.Climb?.FastStop();
            modules.Gun?.Stop();
            modules.Fight?.Stop();
        }

        RunningMode = GetRunningMode();
        if (RunningMode is CharacterMode.Default or CharacterMode.AdvancedFight or CharacterMode.Gun
            && modules.Glide?.Runnable() == true)
        {
            modules.Gun?.Stop();
            modules.Fight?.Stop();
            modules.Glide.Run();
        }

        if (modules.Rope is { } rope)
        {
            RunningMode = GetRunningMode();
            if (ropeDown && RunningMode is CharacterMode.Default or CharacterMode.Glide && rope.TryFindTargetPosition(out var target))
            {
                modules.Glide?.Stop();
                rope.Run(target);
            }
        }

        if (modules.Fly is { } fly)
        {
            RunningMode = GetRunningMode();
            if (flyDown && RunningMode is CharacterMode.Default or CharacterMode.Glide && fly.Runnable())
            {
                modules.Glide?.Stop();
                fly.Run();
            }
        }

        bool rotationLocked = host.BodyKinematic || modules.Rope?.Running() == true || modules.Fly?.Running() == true
            || modules.Climb?.Running() == true;
        host.SetBlockRotation(rotationLocked || host.RollFromGlideNowOrNext);

        if (modules.Rope is { } ropeModule)
        {
            bool climbEnabled = modules.Climb?.Runnable() == true;
            var result = ropeModule.Control(ropeDown, climbEnabled);
            // Climbable is the hit collider's own layer, as the rope judged it: a climbable face under a body on
            // another layer is still a wall to grab.
            if (climbEnabled && result.targetReached && result.hit.Collider?.GameObject.Layer == Layers.Climbable)
                modules.Climb!.RunForced(result.hit);
        }

        if (modules.Fly is { } flyModule)
        {
            bool upHeld = controlled && !blocked && input.FlyUpHeld;
            bool downHeld = controlled && !blocked && input.FlyDownHeld;
            flyModule.Control(flyDown, upHeld, downHeld, stick.X, stick.Y);
        }

        // A seated hero's hands belong to the vehicle: its weapons share the attack keys.
        if (!IsVehicleMode(GetRunningMode()))
        {
            bool magicStarted = false;
            if (host.HasMagic && magicDown)
            {
                host.RunMagic();
                magicStarted = true;
            }
            if (!magicStarted && !host.MagicAction)
            {
                modules.Fight?.Control(attackPressed, attackDown, false);
                modules.Gun?.Control(attackPressed, attackDown);
            }
        }

        if (host.LaserOn && modules.Fight?.Running() == true) modules.Fight.Stop();

        bool runFastPressed = controlled && input.RunFastHeld;
        if (stick.X != 0f || stick.Y != 0f || ropeDown || kickPressed || flyDown || attackPressed || runFastPressed || jump
            || !host.RagdollAnimated || host.StandUpPending)
        {
            host.InterruptNavigator(false);
        }

        if (controlled)
        {
            if (input.SwitchWeaponDown) host.SwitchGun();
            if (input.InteractDown) host.Interact();
        }

        UpdateWalkTree(attackPressed, deltaTime);
    }

    /// <summary>Advances the four blends, then aims the walk tree and the idle blend at what the modules ask for.</summary>
    public void UpdateWalkTree(bool attackPressed, float deltaTime)
    {
        host.WalkTree?.Update(deltaTime);
        host.IdleSubBlend?.Update(deltaTime);
        host.StrafeX?.Update(deltaTime);
        host.StrafeY?.Update(deltaTime);

        bool fightRunning = modules.Fight?.Running() == true;
        bool strafe = host.LaserOn || (fightRunning && modules.Fight!.NeedStrafeWalk())
            || (attackPressed && modules.Gun?.Running() == true);
        SetTarget(host.WalkTree, strafe ? 1f : 0f);
        SetTarget(host.IdleSubBlend, fightRunning ? 1f : 0f);
    }

    /// <summary>Lifts the capsule with the jump animation and puts it back when the jump is over.</summary>
    public void HeightJump()
    {
        bool airborne = host.AirborneRunning;
        bool frontFlip = host.FrontFlipRunning;
        if (airborne || frontFlip)
        {
            float h = host.JumpHeight;
            if (h > colPosition) host.SetCapsuleCenterHeight(h);
            counter1++;
            if (liftTimerEnd < 0f)
            {
                if (airborne) timer = AirborneLiftTime;
                else if (frontFlip) timer = FrontFlipLiftTime;
                liftTimerEnd = host.GameTime + timer;
            }
            if (liftTimerEnd >= 0f && host.GameTime >= liftTimerEnd)
            {
                EndLift();
            }
        }
        else if (host.OnGroundFlag && counter1 > 3)
        {
            EndLift();
        }
    }

    /// <summary>One physics step.</summary>
    public void PhysicsStep(float fixedDeltaTime)
    {
        bool active = !host.IsDead && host.RagdollAnimated && !host.StandUpPending && ControlledField;
        var stick = active && !host.MovementBlocked ? ReadStick() : Vector2.Zero;
        bool runFast = active && input.RunFastHeld;

        modules.Climb?.Control(stick.X, stick.Y);

        var direction = WorldMove(stick);
        modules.Glide?.Control(direction);

        if (active)
        {
            if (modules.Fight?.Running() == true) modules.Fight.UpdateStrafe(CameraForwardFlat, stick.X, stick.Y);
            else
            {
                host.StrafeX?.BlendTo(runFast ? 0f : stick.X);
                host.StrafeY?.BlendTo(runFast ? 1f : stick.Y);
            }
        }
        else
        {
            host.StrafeX?.BlendTo(0f);
            host.StrafeY?.BlendTo(0f);
        }

        if (MovesBodyItself(GetRunningMode()))
        {
            DropJump();
            return;
        }

        if (!host.RagdollAnimated || host.StandUpPending || host.StandUpRunning || !active || host.RotatorFixing)
        {
            if (!host.NavigatorEnabled) host.Move(Vector3.Zero, false, false, false, Vector3.Zero, fixedDeltaTime);
            DropJump();
            return;
        }

        Crouch = input.CrouchKey;
        if (input.WalkKey) direction *= 0.5f;

        if (!host.NavigatorEnabled) host.Move(direction, runFast, Crouch, jump, CameraForwardFlat, fixedDeltaTime);
        jump = false;
    }

    // A press the step cannot use is not kept for a later one: the same key may mean something else by then.
    private void DropJump()
    {
        if (!jump) return;
        jump = false;
        if (counter1 == 0) heightJumpBool = false;
    }

    private void EndLift()
    {
        host.SetCapsuleCenterHeight(colPosition);
        heightJumpBool = false;
        counter1 = 0;
        liftTimerEnd = -1f;
    }

    private Vector2 ReadStick()
    {
        var stick = new Vector2(input.Horizontal, input.Vertical);
        float lengthSquared = stick.LengthSquared();
        // A stick moves within a circle: two keys held at once must not add up to more than full speed.
        if (lengthSquared > 1f) stick /= MathF.Sqrt(lengthSquared);
        return stick;
    }

    private Vector3 WorldMove(Vector2 stick)
    {
        var forward = host.CameraForward;
        CameraForwardFlat = new Vector3(forward.X, 0f, forward.Z).SafeNormalized();
        return (stick.Y * CameraForwardFlat) + (stick.X * host.CameraRight);
    }

    private static void SetTarget(IBlendValue? blend, float target)
    {
        if (blend is not null && blend.TargetValue != target) blend.BlendTo(target);
    }
}

/// <summary>The controller's input read through the named buttons and axes, with crouch and walk on raw keys.</summary>
public sealed class KeyboardAndTouchInput : IPlayerControlInput
{
    public static KeyboardAndTouchInput Instance { get; } = new();

    public float Horizontal => InputUtils.GetHorizontalJoystick();
    public float Vertical => InputUtils.GetVerticalJoystick();
    public bool JumpDown => InputUtils.Jump.IsDown;
    public bool VehicleDown => InputUtils.Vehicle.IsDown;
    public bool MagicDown => InputUtils.Magic.IsDown;
    public bool AttackHeld => InputUtils.Attack.IsPressed;
    public bool AttackDown => InputUtils.Attack.IsDown;
    public bool KickHeld => InputUtils.Kick.IsPressed;
    public bool GrenadeDown => InputUtils.Grenade.IsDown;
    public bool RopeDown => InputUtils.Rope.IsDown;
    public bool FlyDown => InputUtils.Fly.IsDown;
    public bool FlyUpHeld => InputUtils.FlyUp.IsPressed;
    public bool FlyDownHeld => InputUtils.FlyDown.IsPressed;
    public bool RunFastHeld => InputUtils.RunFast.IsPressed;
    public bool SwitchWeaponDown => InputUtils.SwitchWeapon.IsDown;
    public bool InteractDown => InputUtils.Interact.IsDown;
    public bool CrouchKey => Input.GetKey(KeyCode.C);
    public bool WalkKey => Input.GetKey(KeyCode.LeftShift);
}
