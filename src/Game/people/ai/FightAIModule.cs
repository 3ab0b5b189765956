/*
 * Drives one person's melee against the player object, decided anew in each Update. A burst timer
 * and a pause timer take turns, and a running pause holds back the attack flag. When the hero sits
 * in a vehicle for which this person has a matching driver, VehicleBranch walks to its handle and
 * runs that driver after a door delay. Otherwise the walker chases the hero until the attack zone
 * reports him, and then the person stops, turns and feeds the fight controller. Awake collects the
 * components that OnEnable needs to start the chase, the burst and the combo subscription;
 * OnDisable undoes all three.
 */
using System.Numerics;
using App.Player;
using App.Player.FightSystem;
using App.Util;
using App.Vehicles;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>How hard a person fights.</summary>
public enum FightAILevel
{
    Lame = 0,
    Gangster = 1,
}

/// <summary>
/// Fights the hero hand to hand through the person's own fight controller, in bursts separated by pauses; a
/// hero seated in a vehicle is pulled out through its door.
/// </summary>
public sealed class FightAIModule : AbstractAIScript
{
    public const float TurnDegreesPerSecond = 300f;
    public const float RagdolledHeroStopDistance = 2f;

    /// <summary>
    /// Read once, in Awake, to fill the four range fields below; changing it later does not alter
    /// the rhythm.
    /// </summary>
    public FightAILevel fightAILevel;
    public NavAgent? agent;
    public AdvancedFightController? advancedFightController;
    public HitHandler? hitHandler;
    public CarDriver? carDriver;
    public BikeDriver? bikeDriver;
    public BicycleDriver? bicycleDriver;
    public GyroboardDriver? gyroboardDriver;
    public SkateboardDriver? skateboardDriver;
    public AttackZone? attackZone;
    public VehicleHandleSensor? vehicleHandleSensor;
    public NavmeshWalker? walker;
    public GameObject? player;
    public CarDriver? playerCarDriver;
    public BikeDriver? playerBikeDriver;
    public BicycleDriver? playerBicycleDriver;
    public GyroboardDriver? playerGyroboardDriver;
    public SkateboardDriver? playerSkateboardDriver;
    public RagdollHelper? playerRagdollHelper;
    public AdvancedFightController? playerFightController;
    public HitHandler? playerHitHandler;
    public readonly DurationTimer openDoorsTimer = new();
    public float pausedFrom;
    public float pausedTo;
    public float nonPausedFrom;
    public float nonPausedTo;
    public readonly DurationTimer pauseTimer = new();
    public readonly DurationTimer nonPauseTimer = new();

    /// <summary>The pause and burst ranges of a level, in seconds.</summary>
    public static (float PauseFrom, float PauseTo, float BurstFrom, float BurstTo) Rhythm(FightAILevel level) => level switch
    {
        FightAILevel.Gangster => (0.15f, 0.3f, 1.5f, 3.0f),
        _ => (0.6f, 0.9f, 0.3f, 1.3f),
    };

    /// <summary>How long the fighter waits at the door of the hero's vehicle.</summary>
    public static float DoorDelay(VehicleType type) => type switch
    {
        VehicleType.Bicycle or VehicleType.Gyroboard or VehicleType.Skateboard => 0.4f,
        _ => 0.8f,
    };

    protected override void Awake()
    {
        var root = ComponentsRoot;
        (pausedFrom, pausedTo, nonPausedFrom, nonPausedTo) = Rhythm(fightAILevel);
        agent = root.GetComponentSafe<NavAgent>();
        advancedFightController = root.GetComponentSafe<AdvancedFightController>();
        hitHandler = root.GetComponentSafe<HitHandler>();
        carDriver = root.GetComponentSafe<CarDriver>();
        bikeDriver = root.GetComponentSafe<BikeDriver>();
        bicycleDriver = root.GetComponentSafe<BicycleDriver>();
        gyroboardDriver = root.GetComponentSafe<GyroboardDriver>();
        skateboardDriver = root.GetComponentSafe<SkateboardDriver>();
        attackZone = root.GetComponentInChildrenSafe<AttackZone>(includeInactive: true);
        vehicleHandleSensor = root.GetComponentSafe<VehicleHandleSensor>();
        walker = this.GetComponentSafe<NavmeshWalker>();
        // Without a player object the hero fields stay null, and Update then does no more than
        // keep its timers going.
        player = ServiceLocator.GetSceneObject(Tags.Player);
        if (player is null) return;
        playerCarDriver = player.GetComponent<CarDriver>();
        playerBikeDriver = player.GetComponent<BikeDriver>();
        playerBicycleDriver = player.GetComponent<BicycleDriver>();
        playerGyroboardDriver = player.GetComponent<GyroboardDriver>();
        playerSkateboardDriver = player.GetComponent<SkateboardDriver>();
        playerRagdollHelper = player.GetComponent<RagdollHelper>();
        playerFightController = player.GetComponent<AdvancedFightController>();
        playerHitHandler = player.GetComponent<HitHandler>();
    }

    protected override void OnEnable()
    {
        if (walker is not null && player.Alive()) walker.FollowTransform(this, player!.Transform, NavmeshWalkerSpeed.Run, 0f);
        // The fight opens with a burst, so no pause holds back the first attack.
        nonPauseTimer.Run(World.Random.Range(nonPausedFrom, nonPausedTo));
        if (advancedFightController is not null) advancedFightController.OnStartCombo += OnStartCombo;
    }

    protected override void OnDisable()
    {
        walker?.Stop();
        advancedFightController?.Stop();
        pauseTimer.Stop();
        nonPauseTimer.Stop();
        // A fighter enabled again beside a seated hero must wait at the door once more.
        openDoorsTimer.Stop();
        if (advancedFightController is not null) advancedFightController.OnStartCombo -= OnStartCombo;
    }

    /// <summary>A combo that starts always gets a long burst.</summary>
    public void OnStartCombo()
    {
        // Replaces the level's burst range, so a combo is not cut short: a Lame burst could
        // otherwise end after 0.3 s. Stopping the pause as well lets the attack flag through at
        // once.
        nonPauseTimer.Run(World.Random.Range(2.5f, 3.5f));
        pauseTimer.Stop();
    }

    protected override void Update()
    {
        // The rhythm advances before any early return below, so it also runs on while the hero is
        // seated. A Gangster, for example, attacks for 1.5 to 3 s and then holds back for 0.15 to
        // 0.3 s.
        if (nonPauseTimer.Done())
        {
            nonPauseTimer.Stop();
            pauseTimer.Run(World.Random.Range(pausedFrom, pausedTo));
        }
        else if (pauseTimer.Done())
        {
            nonPauseTimer.Run(World.Random.Range(nonPausedFrom, nonPausedTo));
            pauseTimer.Stop();
        }
        if (!player.Alive() || walker is null || advancedFightController is null) return;

        if (SeatedHero() is { } seated)
        {
            VehicleBranch(seated.Own, seated.Vehicle);
            return;
        }

        // During a kinematic hit reaction the frame ends here: no new walking, turning or fight
        // input is given, and the door timer keeps its state.
        if (hitHandler is not null && hitHandler.RunningKinematic()) return;
        // The hero is not being pulled out now, so a wait begun at a door must not count towards a
        // later one.
        openDoorsTimer.Stop();
        bool heroRagdolled = playerRagdollHelper is not null && playerRagdollHelper.Ragdolled;
        bool inReach = attackZone is not null && attackZone.IsIn();
        // A pause, a hero out of reach, one ragdolled or about to be, or one in a custom movement
        // each clears the flag; Control below still receives it as false.
        bool attack = !pauseTimer.Running() && inReach && !heroRagdolled
            && !(playerHitHandler?.WillRagdoll() ?? false) && !(playerFightController?.RunningCustomMovement() ?? false);
        var root = ComponentsRoot;
        var hero = player!.Transform;
        float r = Vector3.Distance(hero.Position, root.Position);
        if (inReach)
        {
            advancedFightController.Run();
            walker.Stop();
            if (!heroRagdolled) TurnTowards(root, hero.Position, TurnDegreesPerSecond * Time.DeltaTime);
        }
        else
        {
            // After a visit to a vehicle the walker's target is still the handle, so this
            // comparison also brings the chase back to the hero.
            if (!ReferenceEquals(walker.TargetTransform, hero)) walker.FollowTransform(this, hero, NavmeshWalkerSpeed.Run, 0f);
            // Must come after the follow order, which would otherwise set the walker moving again
            // towards a hero lying within 2 m.
            if (r < RagdolledHeroStopDistance && heroRagdolled) walker.Stop();
        }
        advancedFightController.Control(attack, false, false);
    }

    // The hero's first seated driver in the order bicycle, skateboard, car, bike, gyroboard, with the person's own of that kind.
    private (AbstractVehicleDriver Own, VehicleComponents Vehicle)? SeatedHero()
    {
        // A kind counts only if this person has the same driver; otherwise the search goes on and
        // may end in null, which makes Update treat the hero as on foot.
        if (Seated(playerBicycleDriver, bicycleDriver) is { } a) return a;
        if (Seated(playerSkateboardDriver, skateboardDriver) is { } b) return b;
        if (Seated(playerCarDriver, carDriver) is { } c) return c;
        if (Seated(playerBikeDriver, bikeDriver) is { } d) return d;
        return Seated(playerGyroboardDriver, gyroboardDriver);
    }

    private static (AbstractVehicleDriver, VehicleComponents)? Seated(AbstractVehicleDriver? hero, AbstractVehicleDriver? own) =>
        hero is not null && own is not null && hero.SittingInVehicle && hero.Vehicle is { } v && v.IsAlive ? (own, v) : null;

    private void VehicleBranch(AbstractVehicleDriver own, VehicleComponents vehicle)
    {
        // Entry is already under way, so no new walk or door wait may disturb it.
        if (own.Running()) return;
        var handle = vehicle.handleTrigger;
        if (handle is null) return;
        if (!ReferenceEquals(walker!.TargetTransform, handle)) walker.FollowTransform(this, handle, NavmeshWalkerSpeed.Run, 0f);
        if (vehicleHandleSensor is not null && !ReferenceEquals(vehicleHandleSensor.GetTargetHandle(), handle)) vehicleHandleSensor.SetTargetHandle(handle);
        if (own.Runnable(true) && VehicleOpenable(vehicle))
        {
            // The first frame that meets the conditions only starts the timer; a later one, 0.8 s
            // on for a car or 0.4 s for a bicycle, finds it done and enters.
            if (openDoorsTimer.Done())
            {
                walker.Stop();
                advancedFightController!.Stop();
                // Entering raises the brain's reaction, which disables this module before the call returns.
                own.Run(true, true, false);
                openDoorsTimer.Stop();
            }
            else if (!openDoorsTimer.Running())
            {
                openDoorsTimer.Run(DoorDelay(vehicle.type));
            }
            return;
        }
        // If the vehicle moves off or the driver can no longer run, the wait is lost and the full
        // delay starts over.
        openDoorsTimer.Stop();
    }

    private static bool VehicleOpenable(VehicleComponents vehicle) => vehicle.OpenableVelocity();

    /// <summary>Turns <paramref name="root"/> about the vertical toward <paramref name="point"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static void TurnTowards(Transform root, Vector3 point, float maxDegrees)
    {
        var to = point - root.Position;
        to.Y = 0f;
        // A point straight above or below gives no heading, so the rotation stays as it is.
        if (to.LengthSquared() < 1e-8f) return;
        // Yaw is measured from +Z towards +X: an offset of (1, 0, 0) gives 90 degrees. The result
        // is pure yaw, so a finished turn also removes any tilt.
        var wanted = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        var current = root.Rotation;
        // A quaternion and its negative are the same rotation, so the absolute value picks the
        // shorter way; the clamp keeps rounding above 1 from making Acos return NaN.
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(current, wanted)), -1f, 1f);
        // The dot product is the cosine of half the angle, hence the doubling: 0.7071 gives 90
        // degrees.
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f)
        {
            root.Rotation = wanted;
            return;
        }
        // Covers just the allowed share of the turn: with 5 degrees allowed (300 per second at 60
        // frames) and 90 to go, the fraction is 5/90.
        root.Rotation = Quaternion.Slerp(current, wanted, maxDegrees / angle);
    }
}
