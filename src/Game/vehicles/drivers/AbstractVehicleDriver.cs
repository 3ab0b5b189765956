using System.Numerics;
using App.AI;
using App.Camera;
using App.GUI;
using App.Player.Definition;
using App.Spawn;
using App.Util;
using App.Vehicles;
using App.Vehicles.Bicycle;
using App.Vehicles.Car.Navigation;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using AnimatorState = App.Util.AnimatorState;

namespace App.Player;

/// <summary>
/// Takes a human into one kind of vehicle, keeps him there and brings him out again. The base holds what every
/// kind shares: whether an entry can start, its start (door reservation, animation side, throw-out of a seated
/// driver), parenting the human to the seat and giving his body to the vehicle, the stop request and the
/// throw-out by others. Each kind runs its own per-frame machine over its animator states.
/// </summary>
public abstract class AbstractVehicleDriver : Behaviour, IVehicleDriverModule, IResetable
{
    /// <summary>True on the hero's drivers.</summary>
    public bool isPlayer;

    protected ShotController? shotController;
    protected PlayerAnimatorHandler? animatorHandler;
    protected Animator? animator;
    protected RigidbodyHelper? rigidbodyHelper;
    protected Collider? _collider;
    protected NavObstacle? obstacle;
    protected CharacterControl? characterControl;
    protected RagdollHelper? ragdollHelper;
    protected VehicleHandleSensor? vehicleHandleSensor;
    protected hideDistance? characterHider;
    protected CameraManager? cameraManager;
    protected PanelsManager? panelsManager;

    /// <summary>The vehicle being entered or ridden; it keeps the last one after the human has left it.</summary>
    protected VehicleComponents? vehicleComponents;

    /// <summary>The human is in the vehicle, from the start of the entry to the end of the exit.</summary>
    protected bool running;

    /// <summary>The entry has started and the human is still on his way to the handle.</summary>
    protected bool moveTowardVehicleHandle;

    /// <summary>This entry only pulls the seated driver out and then gives up.</summary>
    protected bool onlyThrowOutDriver;

    /// <summary>This entry uses the passenger door and seat.</summary>
    protected bool isPassenger;

    /// <summary>The vehicle's health fraction when an AI human took the seat.</summary>
    protected float initialVehicleHealth;

    /// <summary>The share of its health a vehicle must lose under an AI human before he leaves it.</summary>
    public const float EnoughDamage = 0.1f;

    private readonly AnimatorEventBugFix eventBugFix = new(1);
    private bool heroServicesLookedUp;

    public event Action? BeforeRun;

    public event Action? AfterRun;

    public event Action? AfterStop;

    /// <summary>Raised when this human's entry threw the previous driver out.</summary>
    public event Action? OnKickOutDriver;

    /// <summary>Raised when this human was thrown out of his vehicle.</summary>
    public event Action? OnKickedOutOffVehicle;

    public bool SittingInVehicle => running && SittingIn();

    public VehicleComponents? Vehicle => vehicleComponents;

    public VehicleType DriverType => GetVehicleType();

    /// <summary>Whether the entry walks to the handle right now.</summary>
    public bool MovingTowardVehicleHandle => moveTowardVehicleHandle;

    public bool IsPassenger => isPassenger;

    public virtual void ResetStates()
    {
        // A human who is in no vehicle has nothing to give back; leaving would raise AfterStop for every driver he carries.
        if (running) SetVehicled(false, null, true);
        onlyThrowOutDriver = false;
        OnResetStates();
    }

    public abstract VehicleType GetVehicleType();

    /// <summary>The animator state that means the human is seated.</summary>
    public abstract AnimatorState? GetSittingState();

    /// <summary>The animator state of pulling a seated driver out.</summary>
    public abstract AnimatorState? GetThrowOutDriverState();

    public abstract bool GetUseVehicleParameter();

    public abstract void SetUseVehicleParameter(bool useVehicle);

    /// <summary>Clears the fired flags of the entry's animation events.</summary>
    protected virtual void ClearBeforeRun() => eventBugFix.Clear();

    protected virtual void OnHandleKickOutOffVehicle(bool relocateCharacter, bool relocateForward)
    {
    }

    protected virtual void OnResetStates()
    {
    }

    /// <summary>Whether an entry can start now: a handle is touched (of this kind), the human is free and grounded.</summary>
    public virtual bool Runnable(bool useTargetTrigger)
    {
        if (vehicleHandleSensor is null) return false;
        bool handle = useTargetTrigger ? vehicleHandleSensor.TargetTriggered : vehicleHandleSensor.Triggered;
        if (!handle) return false;
        if (vehicleHandleSensor.Triggered)
        {
            var touched = GetTriggeredVehicle();
            if (touched is not null && touched.type != GetVehicleType()) return false;
        }
        return !running && characterControl is not null && characterControl.Grounded;
    }

    public virtual bool Running() => running;

    /// <summary>Asks the human to get out; a stop refused because someone uses the seat's door is not remembered.</summary>
    public virtual void Stop()
    {
        bool sitting = SittingIn();
        if (!moveTowardVehicleHandle && !sitting && !(GetThrowOutDriverState()?.Running ?? false)) return;
        if (sitting)
        {
            if (!GetUseVehicleParameter()) return;
            var reservator = SeatReservator();
            if (reservator is not null)
            {
                if (reservator.Reserved) return;
                reservator.Reserve(Transform);
            }
        }
        if (characterHider.Alive()) characterHider!.ResetStats();
        // The gauge is the hero's: a traffic driver leaving another garbage truck must not hide it.
        if (CompareTag(Tags.Player) && vehicleComponents.Alive() && vehicleComponents!.playerGarbageTruckControl.Alive()) DeactivateGarbageGauge();
        moveTowardVehicleHandle = false;
        SetUseVehicleParameter(false);
    }

    /// <summary>Whether the human sits in the seat pose.</summary>
    protected virtual bool SittingIn() => GetSittingState()?.Running ?? false;

    protected override void Awake()
    {
        shotController = GetComponent<ShotController>();
        animatorHandler = this.GetComponentSafe<PlayerAnimatorHandler>();
        animator = this.GetComponentInChildrenSafe<Animator>();
        rigidbodyHelper = this.GetComponentSafe<RigidbodyHelper>();
        _collider = OwnCollider();
        if (_collider is null) Log.Error(this, "Component '{0}' not found on game object with name '{1}'.", typeof(Collider).FullName, Name);
        characterControl = this.GetComponentSafe<CharacterControl>();
        ragdollHelper = this.GetComponentSafe<RagdollHelper>();
        vehicleHandleSensor = this.GetComponentSafe<VehicleHandleSensor>();
        obstacle = GetComponent<NavObstacle>();
        characterHider = GetComponent<hideDistance>();
    }

    /// <summary>The human's solid body: the first collider on his root that is not a trigger.</summary>
    private Collider? OwnCollider()
    {
        foreach (var c in GameObject.GetComponents<Collider>())
            if (!c.IsTrigger) return c;
        return null;
    }

    /// <summary>The hero's camera and panel managers, looked up at his first entry.</summary>
    private void LookUpHeroServices()
    {
        if (!isPlayer || heroServicesLookedUp) return;
        heroServicesLookedUp = true;
        cameraManager = ServiceLocator.Get<CameraManager>();
        panelsManager = ServiceLocator.Get<PanelsManager>();
    }

    /// <summary>The hub of the handle touched in the last physics step, or null.</summary>
    public VehicleComponents? GetTriggeredVehicle() => vehicleHandleSensor?.GetTrigger()?.GetComponentInParent<VehicleComponents>();

    public virtual void Run(bool onlyThrowOutDriver, bool useTargetTrigger, bool isPassenger)
    {
        if (!Runnable(useTargetTrigger)) return;
        var handle = useTargetTrigger ? vehicleHandleSensor!.GetTargetTrigger() : vehicleHandleSensor!.GetTrigger();
        var hub = handle?.GetComponentInParent<VehicleComponents>();
        if (hub is null) return;
        var reservator = isPassenger ? hub.passengerDoorReservator : hub.doorReservator;
        if (hub.type != GetVehicleType() || (reservator is not null && reservator.Reserved)) return;
        var seat = isPassenger ? hub.passengerSitPoint : hub.sitPoint;
        if (!seat.Alive())
        {
            WarnNoSeat(hub);
            return;
        }
        LookUpHeroServices();

        BeforeRun?.Invoke();
        ClearBeforeRun();
        this.onlyThrowOutDriver = onlyThrowOutDriver;
        this.isPassenger = isPassenger;
        if (animatorHandler is not null) animatorHandler.MirrorGetInVehicle = !ReferenceEquals(handle!.Transform, hub.handleTrigger);
        reservator?.Reserve(Transform);
        moveTowardVehicleHandle = true;
        if (animatorHandler is not null) animatorHandler.ThrowOutDriver = ShouldThrowOutDriver(hub, isPassenger);
        SetVehicled(true, hub, true);
        AfterRun?.Invoke();
    }

    private static bool ShouldThrowOutDriver(VehicleComponents hub, bool isPassenger)
    {
        if (hub.type is VehicleType.Bicycle or VehicleType.Gyroboard or VehicleType.Skateboard)
        {
            var mode = hub.streetVehicleModesHelper.Alive() ? hub.streetVehicleModesHelper!.Mode : StreetVehicleMode.EmptyStanding;
            return mode is StreetVehicleMode.Player or StreetVehicleMode.AI;
        }
        // A passenger never pulls the driver out, whatever an earlier entry left in the parameter.
        if (isPassenger) return false;
        return hub.vehicleModesHandler.Alive() && hub.vehicleModesHandler!.mode is VehicleMode.Player or VehicleMode.AI;
    }

    private void WarnNoSeat(VehicleComponents hub)
    {
        var warned = World.Globals.GetOrAdd(() => new NoSeatWarned());
        if (warned.Hubs.Add(hub.InstanceId))
            Log.Warning(this, "Vehicle '{0}' has no seat to enter; '{1}' stays out.", hub.Name, Name);
    }

    private sealed class NoSeatWarned
    {
        public readonly HashSet<int> Hubs = new();
    }

    /// <summary>Puts the human on the driver's seat at once, for spawners.</summary>
    public void RunDirectlySitting(VehicleComponents vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        LookUpHeroServices();
        BeforeRun?.Invoke();
        ClearBeforeRun();
        isPassenger = false;
        SetUseVehicleParameter(true);
        if (vehicle.sitPoint.Alive()) Transform.SetPositionAndRotation(vehicle.sitPoint!.Position, vehicle.sitPoint.Rotation);
        GetSittingState()?.RunPrompt();
        SetVehicled(true, vehicle, true);
        vehicle.driver = Transform;
    }

    /// <summary>
    /// The seat step of the kinds entered without an animation: the human goes straight onto the driver's seat and
    /// becomes the hub's driver.
    /// </summary>
    protected void TakeSeatAtOnce(VehicleComponents hub)
    {
        moveTowardVehicleHandle = false;
        SetUseVehicleParameter(true);
        if (hub.sitPoint.Alive()) Transform.SetPositionAndRotation(hub.sitPoint!.Position, hub.sitPoint.Rotation);
        hub.driver = Transform;
    }

    /// <summary>The hero's on-foot view and HUD after a ride; nothing for anyone else.</summary>
    protected void ShowOnFootView()
    {
        if (!isPlayer) return;
        cameraManager?.SetPlayerCamera();
        panelsManager?.ShowPanel(PanelType.Game);
    }

    /// <summary>Whether the vehicle still has health left, so that a throw-out is not the start of its explosion.</summary>
    protected static bool StillStanding(VehicleComponents hub) => !hub.health.Alive() || !hub.health!.Dead();

    /// <summary>
    /// While <see cref="OnKickedOutOffVehicle"/> is raised, whether the hero caused that throw-out; true at any other
    /// time, so a listener watching several of the person's drivers reads only the one throwing him out.
    /// </summary>
    public bool KickedOutByHero { get; private set; } = true;

    /// <summary>Throws the human out; reached through the hub's kick-off operations.</summary>
    public void HandleKickOutOffVehicle(bool relocateCharacter, bool relocateForward, bool byHero = true)
    {
        KickedOutByHero = byHero;
        // A rider far from the hero is hidden with his behaviours off; thrown off, he must get them back at once (his
        // despawner among them), or he would lie out there for good.
        if (characterHider.Alive()) characterHider!.ResetStats();
        if (relocateCharacter && vehicleComponents.Alive())
        {
            var handle = isPassenger ? vehicleComponents!.passengerHandleTrigger : vehicleComponents!.handleTrigger;
            if (handle.Alive())
            {
                var t = Transform;
                Vector3 offset = relocateForward
                    ? (t.Forward * 2f) + t.Up
                    : t.Right * (isPassenger ? 0.5f : -0.5f);
                t.Position = handle!.Position + offset;
            }
        }
        SetVehicled(false, null, !isPlayer);
        if (ragdollHelper is not null) ragdollHelper.Ragdolled = true;
        if (isPlayer)
        {
            LookUpHeroServices();
            if (cameraManager is null || !cameraManager.RunningWreckCamera())
            {
                cameraManager?.SetPlayerCamera();
                panelsManager?.ShowPanel(PanelType.Game);
            }
        }
        try
        {
            OnKickedOutOffVehicle?.Invoke();
        }
        finally
        {
            KickedOutByHero = true;
        }
        OnHandleKickOutOffVehicle(relocateCharacter, relocateForward);
    }

    /// <summary>For AI humans: the vehicle lost more than a tenth of its health since he sat down.</summary>
    public bool ReceivedEnoughDamage()
    {
        if (isPlayer || !running || !GetUseVehicleParameter()) return false;
        if (!vehicleComponents.Alive() || !vehicleComponents!.health.Alive()) return false;
        // Fractions of float hit points: 1000 − 900 reads as 0.100000024, which must not count as more than a tenth.
        return initialVehicleHealth - vehicleComponents.health!.GetCurrentHealth() > EnoughDamage + 1e-5f;
    }

    /// <summary>The animation event of pulling the seated driver out: acts once per entry, only on the running driver.</summary>
    [CallableByName]
    public void OnThrowOutDriver()
    {
        if (!running || !eventBugFix.SetFiredAndTest(0)) return;
        if (!vehicleComponents.Alive()) return;
        if (vehicleComponents!.KickOffCurrentDriver(true, false) is not null) OnKickOutDriver?.Invoke();
    }

    /// <summary>Gives the human to the vehicle (seat, kinematic body, own collider off) or back to the street.</summary>
    protected virtual void SetVehicled(bool vehicled, VehicleComponents? vehicle, bool fixRotation)
    {
        if (vehicled)
        {
            running = true;
            var seat = isPassenger ? vehicle?.passengerSitPoint : vehicle?.sitPoint;
            if (seat.Alive()) Transform.SetParent(seat, keepWorldPose: true);
            if (!isPlayer && vehicle.Alive() && vehicle!.health.Alive()) initialVehicleHealth = vehicle.health!.GetCurrentHealth();
            vehicleComponents = vehicle;
        }
        else
        {
            running = false;
            Transform.SetParent(null, keepWorldPose: true);
            SetUseVehicleParameter(false);
            moveTowardVehicleHandle = false;
            if (vehicleComponents.Alive())
            {
                var hub = vehicleComponents!;
                SeatReservator()?.ReleaseReservation(Transform);
                if (ReferenceEquals(hub.driver, Transform))
                {
                    hub.driver = null;
                    if (hub.vehicleModesHandler.Alive()) hub.vehicleModesHandler!.SetMode(VehicleMode.Empty);
                    if (hub.streetVehicleModesHelper.Alive()) hub.streetVehicleModesHelper!.SetEmptyStanding();
                }
                else if (ReferenceEquals(hub.passenger, Transform))
                {
                    hub.passenger = null;
                }
            }
            if (fixRotation)
            {
                float yaw = Transform.Rotation.EulerAngles().Y;
                Transform.Rotation = Mathx.Euler(0f, yaw, 0f);
            }
        }

        if (isPlayer && vehicleComponents.Alive() && vehicleComponents!.GetComponent<NavObstacle>() is { } carObstacle) carObstacle.Carving = vehicled;
        rigidbodyHelper?.SetKinematic(vehicled, this);
        if (_collider is not null) _collider.Enabled = !vehicled;
        if (characterControl is not null) characterControl.Enabled = !vehicled;
        if (obstacle is not null) obstacle.Enabled = !vehicled;
        if (!vehicled) AfterStop?.Invoke();
    }

    /// <summary>The reservator of the human's seat, or null when the seat has none.</summary>
    protected DoorReservator? SeatReservator()
    {
        if (!vehicleComponents.Alive()) return null;
        var r = isPassenger ? vehicleComponents!.passengerDoorReservator : vehicleComponents!.doorReservator;
        return r.Alive() ? r : null;
    }

    private void DeactivateGarbageGauge()
    {
        var gauge = GarbageCapacity.Instance;
        if (gauge is null)
        {
            WarnNoGarbageGauge();
            return;
        }
        gauge.Deactivate();
    }

    /// <summary>One warning per world when the garbage-truck gauge is asked for and the scene has none.</summary>
    protected void WarnNoGarbageGauge()
    {
        var warned = World.Globals.GetOrAdd(() => new GarbageGaugeWarned());
        if (warned.Done) return;
        warned.Done = true;
        Log.Warning(this, "The scene has no garbage-truck gauge; '{0}' skips it.", Name);
    }

    private sealed class GarbageGaugeWarned
    {
        public bool Done;
    }
}
