/*
 * Drives PlayerControlRules without an engine, by putting recording fakes around it. ControllerRig
 * builds the modules, drivers, host and input, hands them to the rules and attaches them. The
 * fakes share the rig's one list of strings, so a test can check the order of calls across
 * different objects, while capsule moves go to a separate list on the host. A test sets up state
 * with Enter or the fakes' properties, then calls Frame and PhysicsStep and reads the log, the
 * moves or the rules' own properties.
 */
using System.Numerics;
using App.Player;
using Engine;

namespace Game.Tests.Player.Controller;

/// <summary>One recording module for every kind the controller drives; each call lands in the shared log.</summary>
internal sealed class FakeModule : IFightModule, IGunModule, IGrenadeModule, IGlideModule, IClimbModule, IRopeModule, IFlyModule
{
    private readonly string name;
    /// <summary>
    /// The list belongs to the rig and is shared with the other fakes. A private list here would
    /// lose the order between modules.
    /// </summary>
    private readonly List<string> log;

    public FakeModule(string name, List<string> log)
    {
        this.name = name;
        this.log = log;
    }

    public bool IsRunning { get; set; }

    /// <summary>What <c>Runnable</c> answers, and whether <c>Run</c> starts the module.</summary>
    public bool CanRun { get; set; } = true;

    /// <summary>
    /// The call is logged even when CanRun is false, so a log entry proves that the rules asked,
    /// not that the module started. IsRunning tells the second.
    /// </summary>
    public void Run()
    {
        log.Add(name + ".Run");
        if (CanRun) IsRunning = true;
    }

    public bool Running() => IsRunning;

    /// <summary>
    /// Logs even when the module is not running, so tests see a stop that the rules issue without
    /// checking first.
    /// </summary>
    public void Stop()
    {
        log.Add(name + ".Stop");
        IsRunning = false;
    }

    public bool Runnable() => CanRun;

    /// <summary>
    /// The arguments are part of the entry, with bools written as True and False:
    /// "fight.Control(True,False,False)" is a held attack without a fresh press or magic.
    /// </summary>
    public void Control(bool attackPressed, bool attackPressedDown, bool isMagic) => log.Add($"{name}.Control({attackPressed},{attackPressedDown},{isMagic})");

    /// <summary>
    /// With two arguments the entry reads "gun.Control(True,False)", which tells it apart from the
    /// three-argument form above.
    /// </summary>
    public void Control(bool attackPressed, bool attackDownPressed) => log.Add($"{name}.Control({attackPressed},{attackDownPressed})");

    public bool NeedStrafeWalk() => false;

    public void UpdateStrafe(Vector3 cameraForward, float horizontal, float vertical) => log.Add(name + ".UpdateStrafe");

    public void HideActiveGrenadeMesh() => log.Add(name + ".HideActiveGrenadeMesh");

    /// <summary>
    /// Ends the running state like Stop but under its own log name, so a test can tell a throw that
    /// was ended from a module that was stopped.
    /// </summary>
    public void EndThrow()
    {
        log.Add(name + ".EndThrow");
        IsRunning = false;
    }

    /// <summary>
    /// Leaves no log entry, so tests that pick out ".Control(" entries are not disturbed by it.
    /// </summary>
    public void Control(Vector3 direction)
    {
    }

    /// <summary>What <c>HittingWall</c> answers: a climbable wall right ahead.</summary>
    public bool WallAhead { get; set; }

    public bool HittingWall() => WallAhead;

    /// <summary>
    /// Only logs: IsRunning keeps its value, unlike with Stop.
    /// </summary>
    public void FastStop() => log.Add(name + ".FastStop");

    /// <summary>
    /// Only logs and does not set IsRunning, so a forced run leaves the resolved mode as it was.
    /// </summary>
    public void RunForced(RayHit hit) => log.Add(name + ".RunForced");

    public void Control(float horizontal, float vertical)
    {
    }

    /// <summary>
    /// Reports that no target was found, with an empty hit, so nothing in these tests can count on
    /// a rope target.
    /// </summary>
    public bool TryFindTargetPosition(out RayHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>
    /// Goes through the plain Run, so it logs the same ".Run" entry and obeys CanRun; the hit
    /// itself is dropped.
    /// </summary>
    public void Run(RayHit hit) => Run();

    /// <summary>
    /// Has to be an explicit implementation: the public Control(bool, bool) takes the same
    /// parameter types but returns void, and C# cannot overload on the return type alone.
    /// </summary>
    RopeResult IRopeModule.Control(bool ropeDown, bool climbEnabled) => default;

    public void Control(bool flyDown, bool upHeld, bool downHeld, float horizontal, float vertical)
    {
    }
}

internal sealed class FakeDriver : IVehicleDriverModule
{
    private readonly string name;
    private readonly List<string> log;

    public FakeDriver(string name, List<string> log)
    {
        this.name = name;
        this.log = log;
    }

    public bool IsRunning { get; set; }

    /// <summary>Whether <c>Run</c> finds a vehicle to enter.</summary>
    public bool CanEnter { get; set; }

    /// <summary>
    /// Raised by Run just before the driver starts; the rules use this moment to clear the hero's
    /// hands.
    /// </summary>
    public event Action? BeforeRun;

    /// <summary>
    /// The event field is null while nobody listens, which counts as 0. Tests read this after
    /// Detach to see that the subscriptions are gone.
    /// </summary>
    public int BeforeRunListeners => BeforeRun?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// The attempt is logged first, so a refused one shows too. BeforeRun comes after the log entry
    /// and before IsRunning is set: what its listeners log follows the driver's entry, and they
    /// still see the driver as not running.
    /// </summary>
    public void Run(bool onlyThrowOutDriver, bool useTargetTrigger, bool isPassenger)
    {
        log.Add($"{name}.Run({onlyThrowOutDriver},{useTargetTrigger},{isPassenger})");
        if (!CanEnter) return;
        BeforeRun?.Invoke();
        IsRunning = true;
    }

    public bool Running() => IsRunning;

    public void Stop()
    {
        log.Add(name + ".Stop");
        IsRunning = false;
    }
}

internal sealed class FakeBlend : IBlendValue
{
    public float TargetValue { get; private set; }

    public float Value { get; private set; }

    public void BlendTo(float value) => TargetValue = value;

    /// <summary>
    /// Jumps to the target in one update whatever the time step, so no test has to wait for a
    /// blend.
    /// </summary>
    public void Update(float deltaTime) => Value = TargetValue;
}

/// <summary>
/// As a record struct it compares by value, so one Assert.Equal checks all six arguments of a move.
/// </summary>
internal readonly record struct MoveCall(Vector3 Move, bool Run, bool Crouch, bool Jump, Vector3 CameraForward, float DeltaTime);

internal sealed class FakeHost : IPlayerControlHost
{
    private readonly List<string> log;

    public FakeHost(List<string> log) => this.log = log;

    /// <summary>
    /// Moves are kept as values outside the shared log, so tests can compare their vectors with a
    /// tolerance and the log stays short.
    /// </summary>
    public List<MoveCall> Moves { get; } = new();
    public bool IsDead { get; set; }
    public bool RagdollAnimated { get; set; } = true;
    public bool StandUpPending { get; set; }
    public bool StandUpRunning { get; set; }
    public bool HitHandlerBusy { get; set; }
    public bool BodyKinematic { get; set; }
    public bool RotatorFixing { get; set; }
    public bool Grounded { get; set; } = true;
    public bool NavigatorEnabled { get; set; }
    public bool ClimbFlag { get; set; }
    public bool GlideFlag { get; set; }
    public bool OnGroundFlag { get; set; } = true;
    public float JumpHeight { get; set; }
    public bool AirborneRunning { get; set; }
    public bool FrontFlipRunning { get; set; }
    public bool RollFromGlideNowOrNext { get; set; }
    public FakeBlend WalkTreeBlend { get; } = new();
    public FakeBlend IdleBlend { get; } = new();
    public FakeBlend StrafeXBlend { get; } = new();
    public FakeBlend StrafeYBlend { get; } = new();
    public IBlendValue? WalkTree => WalkTreeBlend;
    public IBlendValue? IdleSubBlend => IdleBlend;
    public IBlendValue? StrafeX => StrafeXBlend;
    public IBlendValue? StrafeY => StrafeYBlend;
    public bool LaserOn { get; set; }
    public bool MovementBlocked { get; set; }
    public bool HasMagic { get; set; }
    public bool MagicAction { get; set; }
    /// <summary>
    /// The rest height and the current centre height start equal at 0.9, which means no lift; a
    /// test sees a jump's lift as a centre height above 0.9.
    /// </summary>
    public float CapsuleRestHeight { get; set; } = 0.9f;
    public float CapsuleCenterHeight { get; set; } = 0.9f;
    /// <summary>
    /// Null until the rules first set it, so a test that expects false also proves that the rules
    /// wrote a value.
    /// </summary>
    public bool? BlockRotation { get; private set; }

    /// <summary>The camera looks along +Z by default; the hero faces +Z, so local and world directions agree.</summary>
    public Vector3 CameraForward { get; set; } = Vector3.UnitZ;
    public Vector3 CameraRight { get; set; } = Vector3.UnitX;
    public float GameTime { get; set; }

    public void NavigateToVehicle() => log.Add("navigator.NavigateToVehicle");

    public void InterruptNavigator(bool force) => log.Add($"navigator.Interrupt({force})");

    /// <summary>
    /// Ends in ".Run" like a module's entry, so filters on that ending catch a started magic too.
    /// </summary>
    public void RunMagic() => log.Add("magic.Run");

    public void SetCapsuleCenterHeight(float height) => CapsuleCenterHeight = height;

    public void SetBlockRotation(bool block) => BlockRotation = block;

    /// <summary>
    /// Returns the direction unchanged, so the local and world forms of a move are the same numbers
    /// in the tests.
    /// </summary>
    public Vector3 ToLocalDirection(Vector3 worldDirection) => worldDirection;

    public void Move(Vector3 move, bool run, bool crouch, bool jump, Vector3 cameraForward, float deltaTime) =>
        Moves.Add(new MoveCall(move, run, crouch, jump, cameraForward, deltaTime));

    public void SwitchGun() => log.Add("inventory.SwitchGun");

    public void Interact() => log.Add("sensor.Interact");
}

internal sealed class FakeInput : IPlayerControlInput
{
    public float Horizontal { get; set; }
    public float Vertical { get; set; }
    public bool JumpDown { get; set; }
    public bool VehicleDown { get; set; }
    public bool MagicDown { get; set; }
    public bool AttackHeld { get; set; }
    public bool AttackDown { get; set; }
    public bool KickHeld { get; set; }
    public bool GrenadeDown { get; set; }
    public bool RopeDown { get; set; }
    public bool FlyDown { get; set; }
    public bool FlyUpHeld { get; set; }
    public bool FlyDownHeld { get; set; }
    public bool RunFastHeld { get; set; }
    public bool SwitchWeaponDown { get; set; }
    public bool InteractDown { get; set; }
    public bool CrouchKey { get; set; }
    public bool WalkKey { get; set; }

    /// <summary>Clears every "went down" edge, as the next frame does.</summary>
    public void NextFrame()
    {
        // Only the one-frame edges are cleared. Held buttons, the stick and the crouch and walk
        // keys keep their values until the test changes them.
        JumpDown = VehicleDown = MagicDown = AttackDown = GrenadeDown = RopeDown = FlyDown = SwitchWeaponDown = InteractDown = false;
    }
}

/// <summary>The rules over a full set of recording modules and drivers; the log holds every call in order.</summary>
internal sealed class ControllerRig
{
    /// <summary>
    /// Used as the time step for both frames and physics steps: 30 frames make half a second.
    /// </summary>
    public const float Step = 1f / 60f;

    /// <summary>
    /// With withRopeClimbFly false the rules get null for those three modules. The rig's Rope,
    /// Climb and Fly fakes still exist then, but the rules do not know them.
    /// </summary>
    public ControllerRig(bool withRopeClimbFly = true)
    {
        // Log and Input have initialisers, which run before the constructor body, so they are
        // ready to be passed on here.
        Host = new FakeHost(Log);
        Drivers = new Dictionary<CharacterMode, FakeDriver>();
        foreach (var mode in new[]
                 {
                     CharacterMode.Bike, CharacterMode.Car, CharacterMode.Bicycle, CharacterMode.Gyroboard, CharacterMode.Skateboard,
                     CharacterMode.Helicopter, CharacterMode.Tank, CharacterMode.Mech, CharacterMode.Airplane,
                 })
        {
            // The lower-case mode name is the log prefix, for example
            // "gyroboard.Run(False,False,False)".
            Drivers[mode] = new FakeDriver(mode.ToString().ToLowerInvariant(), Log);
        }
        Fight = new FakeModule("fight", Log);
        Gun = new FakeModule("gun", Log);
        // Grenade, glide, climb and fly start out unable to run, so a plain frame does not change
        // the mode by itself. A test that wants one to start sets its CanRun first.
        Grenade = new FakeModule("grenade", Log) { CanRun = false };
        Glide = new FakeModule("glide", Log) { CanRun = false };
        Climb = new FakeModule("climb", Log) { CanRun = false };
        Rope = new FakeModule("rope", Log);
        Fly = new FakeModule("fly", Log) { CanRun = false };
        Modules = new CharacterModules
        {
            Bike = Drivers[CharacterMode.Bike],
            Car = Drivers[CharacterMode.Car],
            Bicycle = Drivers[CharacterMode.Bicycle],
            Gyroboard = Drivers[CharacterMode.Gyroboard],
            Skateboard = Drivers[CharacterMode.Skateboard],
            Helicopter = Drivers[CharacterMode.Helicopter],
            Tank = Drivers[CharacterMode.Tank],
            Mech = Drivers[CharacterMode.Mech],
            Airplane = Drivers[CharacterMode.Airplane],
            Fight = Fight,
            Gun = Gun,
            Grenade = Grenade,
            Glide = Glide,
            Climb = withRopeClimbFly ? Climb : null,
            Rope = withRopeClimbFly ? Rope : null,
            Fly = withRopeClimbFly ? Fly : null,
        };
        Rules = new PlayerControlRules(Modules, Host, Input);
        // Must come before a test lets a driver start, or the driver's BeforeRun would not reach
        // the rules.
        Rules.Attach();
    }

    public List<string> Log { get; } = new();
    public FakeHost Host { get; }
    public FakeInput Input { get; } = new();
    public Dictionary<CharacterMode, FakeDriver> Drivers { get; }
    public FakeModule Fight { get; }
    public FakeModule Gun { get; }
    public FakeModule Grenade { get; }
    public FakeModule Glide { get; }
    public FakeModule Climb { get; }
    public FakeModule Rope { get; }
    public FakeModule Fly { get; }
    public CharacterModules Modules { get; }
    public PlayerControlRules Rules { get; }

    /// <summary>Puts the hero into a mode by running the module or driver behind it.</summary>
    public void Enter(CharacterMode mode)
    {
        switch (mode)
        {
            case CharacterMode.Default:
                break;
            case CharacterMode.Uncontrolled:
                // There is no module behind this mode; it follows from the rules' own field being
                // false.
                Rules.ControlledField = false;
                break;
            case CharacterMode.AdvancedFight:
                Fight.IsRunning = true;
                break;
            case CharacterMode.Gun:
                Gun.IsRunning = true;
                break;
            case CharacterMode.Grenade:
                Grenade.IsRunning = true;
                break;
            case CharacterMode.Glide:
                Glide.IsRunning = true;
                break;
            case CharacterMode.Climb:
                // The climb mode is read from the host's flag, so setting Climb.IsRunning here
                // would leave the mode at Default.
                Host.ClimbFlag = true;
                break;
            case CharacterMode.Rope:
                Rope.IsRunning = true;
                break;
            case CharacterMode.Fly:
                Fly.IsRunning = true;
                break;
            default:
                // Sets the state directly instead of calling Run, so the log stays empty and
                // BeforeRun is not raised. A mode without a driver throws here.
                Drivers[mode].IsRunning = true;
                break;
        }
    }

    /// <summary>
    /// The order matters: the rules must see the button edges before they are cleared, and the
    /// clock moves on only after the step, so the first frame runs at time 0.
    /// </summary>
    public void Frame()
    {
        Rules.FrameStep(Step);
        Input.NextFrame();
        Host.GameTime += Step;
    }

    /// <summary>
    /// Separate from Frame, so a test decides how many frames pass between two physics steps,
    /// including none.
    /// </summary>
    public void PhysicsStep() => Rules.PhysicsStep(Step);
}
