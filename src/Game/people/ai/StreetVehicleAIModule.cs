/*
 * Ties a rider to one street vehicle. Each Update checks that the vehicle still exists and can be
 * ridden, sends the walker towards it, gathers the facts into a snapshot and carries out the one
 * action StreetRiderRules.Decide picks. What is costly to look up is cached per vehicle by Cache,
 * which must run before Driver, Seated and DistanceToBody, since they read its results. The
 * drivers' events switch the navigation agent off for the ride and on again after it.
 */
using System.Numerics;
using App.AI.Scanner;
using App.Player;
using App.Player.Definition;
using App.Util;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace App.AI;

/// <summary>
/// Keeps a person with his own bicycle, gyroboard or skateboard: while he rides, a policeman chasing the hero makes
/// the ride follow him and jumps off near him; on foot he walks back to it, stands it up and rides on, throwing
/// off whoever took it.
/// </summary>
public sealed class StreetVehicleAIModule : AbstractAIScript
{
    public VehicleComponents? myVehicle;
    public NavAgent? agent;
    public PlayerAnimatorHandler? animatorHandler;
    public Health? health;
    public BicycleDriver? bicycleDriver;
    public GyroboardDriver? gyroboardDriver;
    public SkateboardDriver? skateboardDriver;
    public RagdollHelper? ragdollHelper;
    public NavmeshWalker? walker;
    public AITransitions? transitions;
    public AIScanner? scanner;
    public PlayerModel? player;
    public App.Player.CrimeManager? crimeManager;
    public readonly DurationTimer getInVehicleTimer = new();
    public Health? myVehicleHealth;
    public VehicleType myVehicleType;

    /// <summary>Raised when the rider has lost the vehicle.</summary>
    public event Action? OnLooseVehicle;

    // The vehicle the caches below were taken for: its health, kind and solid colliders are looked up once.
    private VehicleComponents? cachedVehicle;
    /// <summary>
    /// Verdict of the last Cache call; it is not worked out again while the same vehicle stays
    /// assigned.
    /// </summary>
    private bool rideable;
    private readonly List<PhysicsCollider> vehicleColliders = new(8);
    private bool crimeManagerLookedUp;
    /// <summary>
    /// Both delegates are made once in Awake, so each enabling and disabling adds and removes the
    /// same pair.
    /// </summary>
    private Action? beforeStart;
    private Action? afterStop;

    protected override void Awake()
    {
        var root = ComponentsRoot;
        agent = root.GetComponentSafe<NavAgent>();
        animatorHandler = root.GetComponentSafe<PlayerAnimatorHandler>();
        health = root.GetComponentSafe<Health>();
        bicycleDriver = root.GetComponentSafe<BicycleDriver>();
        gyroboardDriver = root.GetComponentSafe<GyroboardDriver>();
        skateboardDriver = root.GetComponentSafe<SkateboardDriver>();
        ragdollHelper = root.GetComponentSafe<RagdollHelper>();
        walker = this.GetComponentSafe<NavmeshWalker>();
        transitions = this.GetComponentSafe<AITransitions>();
        scanner = this.GetComponentSafe<AIScanner>();
        player = ServiceLocator.GetPlayerModel();
        beforeStart = BeforeVehicleControllerStart;
        afterStop = AfterVehicleControllerStop;
    }

    /// <summary>
    /// Hooks up all three drivers, not just the current one, because myVehicle may later be set to
    /// another kind.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var driver in Drivers())
        {
            if (driver is null) continue;
            driver.BeforeRun += beforeStart;
            driver.AfterStop += afterStop;
        }
    }

    protected override void OnDisable()
    {
        foreach (var driver in Drivers())
        {
            if (driver is null) continue;
            driver.BeforeRun -= beforeStart;
            driver.AfterStop -= afterStop;
        }
        walker?.Stop();
    }

    private StreetVehicleDriver?[] Drivers() => [bicycleDriver, gyroboardDriver, skateboardDriver];

    /// <summary>
    /// The agent is off during the ride so that it does not steer the body while the vehicle
    /// carries it.
    /// </summary>
    public void BeforeVehicleControllerStart()
    {
        if (agent is not null) agent.Enabled = false;
    }

    public void AfterVehicleControllerStop()
    {
        if (agent is not null) agent.Enabled = true;
    }

    protected override void Update()
    {
        if (!crimeManagerLookedUp)
        {
            // Set before the lookup, so a scene without a crime manager is asked only once;
            // pursuit then stays false.
            crimeManagerLookedUp = true;
            crimeManager = ServiceLocator.Get<App.Player.CrimeManager>(false);
        }
        var vehicle = myVehicle.Alive() ? myVehicle : null;
        if (vehicle is not null) Cache(vehicle);
        if (vehicle is null || !rideable)
        {
            // Disables itself before raising the event, so listeners find the module already off.
            // Both a vehicle that is gone and one that cannot be ridden end here.
            Enabled = false;
            OnLooseVehicle?.Invoke();
            return;
        }
        var helper = vehicle.streetVehicleModesHelper!;
        var mode = helper.Mode;

        // A vehicle lying free is approached itself; in other modes the goal is its handle
        // trigger, or the vehicle where it has none.
        var walkTarget = mode == StreetVehicleMode.Free ? vehicle.Transform : vehicle.handleTrigger ?? vehicle.Transform;
        if (walker is not null && !ReferenceEquals(walker.TargetTransform, walkTarget)) walker.FollowTransform(this, walkTarget, NavmeshWalkerSpeed.Walk, 0f);

        var driver = Driver();
        bool riding = driver is not null && driver.Running();
        // A chase needs all of these at once: a policeman's temperament, a living crime manager
        // with at least one star, and a scanner that has a track to the player.
        bool pursuit = transitions is not null && transitions.temperament == AITemperament.Policeman && crimeManager.Alive() && crimeManager!.starCount >= 1
            && scanner is not null && scanner.HasTrackToPlayer;
        // Infinity stands for a missing hero, so the test against the jump-off distance fails
        // without a special case.
        float heroDistance = player?.Transform is { } hero && hero.IsAlive ? Vector3.Distance(ComponentsRoot.Position, hero.Position) : float.PositiveInfinity;
        var following = riding ? vehicle.GetFollowingVehicle() : null;
        // Riding leaves VehicleDistance infinite and Runnable false, which spares the collider
        // search and the driver's check, as the rules read neither then. Following is null on foot
        // or when the vehicle has no follower, and the rules then switch nothing.
        var snapshot = new StreetRiderSnapshot(
            HasVehicle: true,
            Mode: mode,
            Riding: riding,
            Seated: Seated(),
            Pursuit: pursuit,
            HeroDistance: heroDistance,
            VehicleAttacked2: myVehicleHealth is not null && myVehicleHealth.AttackedRecently(StreetRiderRules.VehicleDamageWindow),
            VehicleAttacked5: myVehicleHealth is not null && myVehicleHealth.AttackedRecently(StreetRiderRules.WaitAfterDamage),
            PersonAttacked5: health is not null && health.AttackedRecently(StreetRiderRules.WaitAfterDamage),
            Ragdolled: ragdollHelper is not null && ragdollHelper.Ragdolled,
            VehicleDistance: riding ? float.PositiveInfinity : DistanceToBody(vehicle),
            GetInTimerInProgress: getInVehicleTimer.InProgress(),
            Runnable: !riding && driver is not null && driver.Runnable(false),
            Openable: vehicle.OpenableVelocity(),
            Following: following?.FollowingPlayer);

        // Nothing and Wait need no work here, and LoseVehicle cannot come up because HasVehicle is
        // true by this point. The rules pick JumpOff only while riding, Mount only when Runnable,
        // and the follow actions only with a follower, so the forgiving operators below hold.
        switch (StreetRiderRules.Decide(snapshot))
        {
            case StreetRiderAction.JumpOff:
                driver!.Stop();
                // Goes to the same health component that PersonAttacked5 asks about recent
                // attacks.
                health?.ApplyDamage(1f, DamageTypes.Shot, null);
                break;
            case StreetRiderAction.FollowOn:
                following!.SetFollowingPlayer(true);
                break;
            case StreetRiderAction.FollowOff:
                following!.SetFollowingPlayer(false);
                break;
            case StreetRiderAction.StandUp:
                helper.SetEmptyStanding();
                // Holds back mounting for 0.3 s after the vehicle is stood up, because the rules
                // refuse an EmptyStanding vehicle while this timer runs. The pause does not apply
                // in Player mode.
                getInVehicleTimer.Run(StreetRiderRules.GetInPause);
                break;
            case StreetRiderAction.Mount:
                walker?.Stop();
                driver!.Run(false, false, false);
                break;
        }
    }

    /// <summary>
    /// Returns at once for the vehicle already known, so colliders or health added to it later go
    /// unnoticed until another vehicle is assigned.
    /// </summary>
    private void Cache(VehicleComponents vehicle)
    {
        if (ReferenceEquals(vehicle, cachedVehicle)) return;
        // Stored before the check below, so a vehicle that cannot be ridden is logged once and not
        // on every call.
        cachedVehicle = vehicle;
        myVehicleType = vehicle.type;
        // The three kinds are one pattern and the helper check applies to all of them: a bicycle
        // without a living modes helper is not rideable either.
        rideable = vehicle.type is VehicleType.Bicycle or VehicleType.Gyroboard or VehicleType.Skateboard && vehicle.streetVehicleModesHelper.Alive();
        if (!rideable)
        {
            Log.Warning(this, "Street vehicle module on '{0}' has a vehicle '{1}' it cannot ride; it lets it go.", GameObject.GetFullPath(), vehicle.GameObject.GetFullPath());
            myVehicleHealth = null;
            return;
        }
        // Without any health the error is logged and both vehicle-attacked facts stay false, but
        // the vehicle can still be ridden.
        myVehicleHealth = vehicle.health.Alive() ? vehicle.health : vehicle.GetComponent<Health>();
        if (myVehicleHealth is null) Log.Error(this, "Component '{0}' not found on game object with name '{1}'.", typeof(Health).FullName, vehicle.Name);
        vehicleColliders.Clear();
        // Inactive colliders are collected too, since they may be switched on later;
        // DistanceToBody skips those that are off when it measures.
        foreach (var c in vehicle.GameObject.GetComponentsInChildren<PhysicsCollider>(includeInactive: true))
            if (!c.IsTrigger) vehicleColliders.Add(c);
    }

    /// <summary>
    /// The default arm means the bicycle, as Cache lets only three kinds through.
    /// </summary>
    private StreetVehicleDriver? Driver() => myVehicleType switch
    {
        VehicleType.Skateboard => skateboardDriver,
        VehicleType.Gyroboard => gyroboardDriver,
        _ => bicycleDriver,
    };

    /// <summary>
    /// Reads the animator flag for the vehicle's kind. The rules want it along with a running
    /// driver before a jump off, so a rider not yet seated stays on.
    /// </summary>
    private bool Seated()
    {
        if (animatorHandler is null) return false;
        return myVehicleType switch
        {
            VehicleType.Skateboard => animatorHandler.UseSkateboard,
            VehicleType.Gyroboard => animatorHandler.UseGyroboard,
            _ => animatorHandler.UseBicycle,
        };
    }

    // To the vehicle's body, not its origin: a lying bicycle's obstacle keeps people off its ends.
    private float DistanceToBody(VehicleComponents vehicle)
    {
        var from = Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var c in vehicleColliders)
        {
            if (!c.IsAlive || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            best = MathF.Min(best, Vector3.Distance(from, c.ClosestPoint(from)));
        }
        // The nearest usable collider wins: with two at 0.8 and 1.6 the result is 0.8, under the
        // 1.0 needed to stand the vehicle up. If none is usable, the distance to the vehicle's
        // origin is used.
        return float.IsPositiveInfinity(best) ? Vector3.Distance(from, vehicle.Transform.Position) : best;
    }
}
