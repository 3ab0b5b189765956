/*
 * Ties one person's components to the decision in AIRules. Awake collects the parts and subscribes
 * to the ragdoll, driver, health and street-vehicle events only when every required part is there;
 * otherwise the component switches itself off. Each Update gathers a snapshot and hands it to
 * AIRules.Decide, which calls back into this same object through IAIActions. Between frames the
 * event handlers switch modules too, and the next decision starts from the Enabled flags they
 * left, since those flags are the record of what the person is doing. ResetStates prepares a
 * pooled person for its next use.
 */
using System.Numerics;
using App.AI.Scanner;
using App.GameConfig;
using App.Missions;
using App.Player;
using App.Player.Definition;
using App.Player.FightSystem;
using App.Player.SkeletonEffect;
using App.Settings;
using App.Spawn;
using App.Util;
using App.Weapons;
using Engine;
using Engine.Navigation;

namespace App.AI;

/// <summary>
/// A person's brain: once per frame it decides which single behaviour module runs, from the memory of attacks,
/// the scanner's track on the hero, the distance to him, the person's temperament and gun, and the body's state.
/// The decision itself is <see cref="AIRules"/>; this component gathers what it reads and carries out what it says.
/// </summary>
[ExecutionOrder(-20)]
public sealed class AITransitions : AbstractAIScript, IResetable, IAIActions
{
    /// <summary>
    /// Counted from the moment the ragdoll ends, so part of it passes while the person is still
    /// standing up.
    /// </summary>
    public const float PreventShotSeconds = 2.5f;
    public const float CrimeReportSeconds = 10f;
    /// <summary>
    /// Counted from the end of standing up, unlike PreventShotSeconds.
    /// </summary>
    public const float PreventFleeSeconds = 1.5f;
    public const float DropLifetime = 180f;
    /// <summary>
    /// Measured along the world's X axis, not the person's own side: ammunition goes one way, money
    /// the other, and the heal box or armour lies between them.
    /// </summary>
    public const float DropSideOffset = 0.4f;

    /// <summary>
    /// Redrawn by ResetStates for civilians; for others the value set on the component stays.
    /// </summary>
    public AITemperament temperament;
    public AudioClipsAsset? yellClips;
    public AudioSource? audioSource;
    public FreeWalkAIModule? freeWalkAIModule;
    public FleeAIModule? fleeAIModule;
    /// <summary>
    /// May be absent, like rescuerAIModule, policeAIModule and fireManager: MissingRequired does
    /// not list these four, so code that uses them has to allow for null.
    /// </summary>
    public BurningAIModule? burningAIModule;
    public FightAIModule? fightAIModule;
    public ShotAIModule? shotAIModule;
    public TaxiStopperAIModule? taxiStopperAIModule;
    public StreetVehicleAIModule? streetVehicleAIModule;
    public RescuerAIModule? rescuerAIModule;
    public PoliceAIModule? policeAIModule;
    public NavmeshWalker? walker;
    public AIScanner? scanner;
    public AggressionTracker? aggressionTracker;
    public CarDriver? carDriver;
    public BikeDriver? bikeDriver;
    public BicycleDriver? bicycleDriver;
    public GyroboardDriver? gyroboardDriver;
    public SkateboardDriver? skateboardDriver;
    public ShotController? shotController;
    public AdvancedFightController? advancedFightController;
    public PlayerAnimatorHandler? animatorHandler;
    public Health? health;
    public RagdollHelper? ragdollHelper;
    public HumanFireManager? fireManager;
    public NavAgent? agent;
    public AttackZone? attackZone;
    public PlayerMonitor? playerMonitor;
    /// <summary>
    /// Compared by reference with the aggressor in OnDamage, and through its Transform with a
    /// vehicle's driver in AfterDriverRun.
    /// </summary>
    public GameObject? player;
    public CollectableGunLoadFactory? collectableGunLoadFactory;
    public HealBoxFactory? healBoxFactory;
    public CollectableMoneyFactory? collectableMoneyFactory;
    public CollectableArmorFactory? collectableArmorFactory;
    public CrimeManager? crimeManager;
    public GameConfigAsset? gameConfig;
    public MissionManager? missionManager;
    /// <summary>
    /// Chooses what ResetStates draws anew: the temperament when true, the gun when false.
    /// </summary>
    public bool civil;
    /// <summary>
    /// While it is in progress, a person who should flee has its modules switched off but does not
    /// start Flee yet.
    /// </summary>
    public readonly DurationTimer preventFleeTimer = new();
    /// <summary>
    /// While it runs, Decide does not start Shot; a hit from the hero stops it early.
    /// </summary>
    public readonly DurationTimer preventShotTimer = new();

    // Whether the vehicle the car or bike driver is getting into is the hero's: only then does a policeman's pull-out bust him.
    private bool enteringHeroVehicle;
    private bool missionManagerSearched;

    protected override void Awake()
    {
        // Drivers, health, ragdoll and the like are looked up on the components root, the
        // behaviour modules on this component's own object.
        var root = ComponentsRoot;
        audioSource = this.GetComponentSafe<AudioSource>();
        freeWalkAIModule = this.GetComponentSafe<FreeWalkAIModule>();
        fleeAIModule = this.GetComponentSafe<FleeAIModule>();
        burningAIModule = GetComponent<BurningAIModule>();
        fightAIModule = this.GetComponentSafe<FightAIModule>();
        shotAIModule = this.GetComponentSafe<ShotAIModule>();
        taxiStopperAIModule = this.GetComponentSafe<TaxiStopperAIModule>();
        streetVehicleAIModule = this.GetComponentSafe<StreetVehicleAIModule>();
        rescuerAIModule = GetComponent<RescuerAIModule>();
        policeAIModule = GetComponent<PoliceAIModule>();
        walker = this.GetComponentSafe<NavmeshWalker>();
        scanner = this.GetComponentSafe<AIScanner>();
        aggressionTracker = this.GetComponentSafe<AggressionTracker>();
        carDriver = root.GetComponentSafe<CarDriver>();
        bikeDriver = root.GetComponentSafe<BikeDriver>();
        bicycleDriver = root.GetComponentSafe<BicycleDriver>();
        gyroboardDriver = root.GetComponentSafe<GyroboardDriver>();
        skateboardDriver = root.GetComponentSafe<SkateboardDriver>();
        shotController = root.GetComponentSafe<ShotController>();
        advancedFightController = root.GetComponentSafe<AdvancedFightController>();
        animatorHandler = root.GetComponentSafe<PlayerAnimatorHandler>();
        health = root.GetComponentSafe<Health>();
        ragdollHelper = root.GetComponentSafe<RagdollHelper>();
        fireManager = root.GetComponent<HumanFireManager>();
        agent = root.GetComponentSafe<NavAgent>();
        attackZone = root.GetComponentInChildrenSafe<AttackZone>(includeInactive: true);
        playerMonitor = ServiceLocator.Get<PlayerMonitor>();
        player = ServiceLocator.GetSceneObject(Tags.Player);
        collectableGunLoadFactory = ServiceLocator.Get<CollectableGunLoadFactory>();
        healBoxFactory = ServiceLocator.Get<HealBoxFactory>();
        collectableMoneyFactory = ServiceLocator.Get<CollectableMoneyFactory>();
        collectableArmorFactory = ServiceLocator.Get<CollectableArmorFactory>();
        crimeManager = ServiceLocator.Get<CrimeManager>();
        gameConfig = ServiceLocator.Get<ConfigContainer>()?.GetGameConfig();

        // Must come before Subscribe, which dereferences the required parts without a null check,
        // as Update and Snapshot do.
        if (MissingRequired() is { } missing)
        {
            Log.Error(this, "Person '{0}' is missing {1}; its brain is switched off.", root.GameObject.GetFullPath(), missing.FullName);
            Enabled = false;
            return;
        }
        Subscribe(true);
    }

    protected override void OnDestroy() => Subscribe(false);

    /// <summary>
    /// Makes Subscribe idempotent, and lets OnDestroy call it after an Awake that stopped early:
    /// nothing was subscribed, so the missing parts are not touched.
    /// </summary>
    private bool subscribed;

    private void Subscribe(bool on)
    {
        if (on == subscribed) return;
        subscribed = on;
        if (on)
        {
            ragdollHelper!.OnRaggdolled += OnRagdolled;
            ragdollHelper.OnStandUpDone += OnStandUpDone;
            // Only the car and bike drivers are wired. Bicycle, gyroboard and skateboard rides
            // raise none of these handlers here and are noticed by polling Running() in Snapshot
            // and DisableAllModules.
            foreach (var d in new AbstractVehicleDriver[] { carDriver!, bikeDriver! })
            {
                d.BeforeRun += BeforeVehicleControllerStart;
                d.AfterStop += AfterVehicleControllerStop;
                d.OnKickOutDriver += OnKickOutDriver;
                d.AfterRun += AfterDriverRun;
            }
            health!.OnDamage += OnDamage;
            health.OnDie += OnDie;
            streetVehicleAIModule!.OnLooseVehicle += OnLooseBicycle;
            return;
        }
        // Each subscription above needs its counterpart here, or a source that outlives this
        // component would keep calling into it.
        ragdollHelper!.OnRaggdolled -= OnRagdolled;
        ragdollHelper.OnStandUpDone -= OnStandUpDone;
        foreach (var d in new AbstractVehicleDriver[] { carDriver!, bikeDriver! })
        {
            d.BeforeRun -= BeforeVehicleControllerStart;
            d.AfterStop -= AfterVehicleControllerStop;
            d.OnKickOutDriver -= OnKickOutDriver;
            d.AfterRun -= AfterDriverRun;
        }
        health!.OnDamage -= OnDamage;
        health.OnDie -= OnDie;
        streetVehicleAIModule!.OnLooseVehicle -= OnLooseBicycle;
    }

    private Type? MissingRequired()
    {
        (object? Found, Type Type)[] required =
        [
            (audioSource, typeof(AudioSource)), (freeWalkAIModule, typeof(FreeWalkAIModule)), (fleeAIModule, typeof(FleeAIModule)),
            (fightAIModule, typeof(FightAIModule)), (shotAIModule, typeof(ShotAIModule)), (taxiStopperAIModule, typeof(TaxiStopperAIModule)),
            (streetVehicleAIModule, typeof(StreetVehicleAIModule)), (walker, typeof(NavmeshWalker)), (scanner, typeof(AIScanner)),
            (aggressionTracker, typeof(AggressionTracker)), (carDriver, typeof(CarDriver)), (bikeDriver, typeof(BikeDriver)),
            (bicycleDriver, typeof(BicycleDriver)), (gyroboardDriver, typeof(GyroboardDriver)), (skateboardDriver, typeof(SkateboardDriver)),
            (shotController, typeof(ShotController)), (advancedFightController, typeof(AdvancedFightController)),
            (animatorHandler, typeof(PlayerAnimatorHandler)), (health, typeof(Health)), (ragdollHelper, typeof(RagdollHelper)),
            (agent, typeof(NavAgent)), (attackZone, typeof(AttackZone)), (playerMonitor, typeof(PlayerMonitor)), (player, typeof(GameObject)),
            (collectableGunLoadFactory, typeof(CollectableGunLoadFactory)), (healBoxFactory, typeof(HealBoxFactory)),
            (collectableMoneyFactory, typeof(CollectableMoneyFactory)), (collectableArmorFactory, typeof(CollectableArmorFactory)),
            (crimeManager, typeof(CrimeManager)), (gameConfig, typeof(GameConfigAsset)),
        ];
        // Stops at the first gap, so the log names one missing type even when several are absent.
        foreach (var (found, type) in required)
        {
            if (found is null) return type;
        }
        return null;
    }

    protected override void Update()
    {
        // Step 1: the attack zone is live exactly while the fight module runs.
        bool fighting = fightAIModule!.Enabled;
        var zone = attackZone!.GameObject;
        // Written only on a change. The flag is read before this frame's decision, so a fight
        // started below reaches the zone on the next Update, unless an event changes it first.
        if (zone.ActiveSelf != fighting) zone.SetActive(fighting);

        // Runs before the snapshot, so a taxi customer whose ride has fallen through is already on
        // FreeWalk when Decide looks at the modules.
        TaxiChecks();

        var idle = animatorHandler!.IdleSubBlend;
        // The idle pose blends towards 1 while the fight controller runs and back to 0 afterwards;
        // the blend advances only through the Update call that follows.
        idle.BlendTo(advancedFightController!.Running() ? 1f : 0f);
        idle.Update(Time.DeltaTime);

        // Comes before the snapshot because that reads HasTrackToPlayer from the scanner this call
        // informs.
        TakeCrimeReport();
        AIRules.Decide(Snapshot(), this);
    }

    /// <summary>
    /// A policeman is told where the hero is for <see cref="CrimeReportSeconds"/> after each of his crimes while he
    /// is wanted, as over the radio: the officers out of sight of the crime answer it too, and their own eyes keep
    /// the track from there.
    /// </summary>
    private void TakeCrimeReport()
    {
        // A negative crime time is treated as no crime. With the last crime at 100 s the deadline
        // passed on is 110 s, and repeating the call each frame does not extend it; only a later
        // crime does.
        if (temperament != AITemperament.Policeman || crimeManager is not { } crimes || crimes.StarCount == 0 || crimes.LastCrimeTime < 0f) return;
        scanner?.TrackUntil(crimes.LastCrimeTime + CrimeReportSeconds);
    }

    private void TaxiChecks()
    {
        var taxi = taxiStopperAIModule!;
        if (!taxi.Enabled) return;
        var missions = Missions();
        // The car the customer was bound to is gone: the mission ends as not completed and the
        // person walks on. Clearing Enabled here also skips the second check below.
        if (taxi.carRigidbody is null || !taxi.carRigidbody.IsAlive)
        {
            missions?.FinishMission(taxi.missionKey, false);
            taxi.Enabled = false;
            freeWalkAIModule!.Enabled = true;
        }
        // Covers a mission that ended or was replaced elsewhere, so there is nothing to finish.
        // With no mission manager the comparison counts as false and the customer walks away as
        // well.
        if (taxi.Enabled && !(missions?.CompareMission(taxi.missionKey) ?? false))
        {
            taxi.Enabled = false;
            freeWalkAIModule!.Enabled = true;
        }
    }

    // Looked up on first use: only a taxi customer needs it, and a city without job missions has none.
    private MissionManager? Missions()
    {
        // A manager that is no longer alive is looked up again, so the cached reference is not
        // used after its object is destroyed.
        if (!missionManagerSearched || !missionManager.Alive())
        {
            missionManager = ServiceLocator.Get<MissionManager>();
            missionManagerSearched = true;
        }
        return missionManager;
    }

    /// <summary>What the decision reads this frame.</summary>
    public AISnapshot Snapshot()
    {
        var root = ComponentsRoot;
        var tracker = aggressionTracker!;
        // Kept apart from Burning: a person with a fire manager but no burning module can still be
        // reported as burning. Decide then stops its drivers, but does not try to start a module
        // that is not there.
        bool canBurn = burningAIModule is not null && fireManager is not null;
        // Covers all five drivers, because Decide leaves the modules alone while any of them runs.
        // The damage test further down asks only the car and bike, and StayInCar holds back only
        // the car's half of it.
        bool anyDriver = carDriver!.Running() || bikeDriver!.Running() || bicycleDriver!.Running() || gyroboardDriver!.Running() || skateboardDriver!.Running();
        return new AISnapshot
        {
            Temperament = temperament,
            Dead = health!.Dead(),
            Attacked = tracker.AttackedRecently(AIRules.MemorySeconds),
            Shot = tracker.ShotRecently(AIRules.MemorySeconds),
            Gun = shotAIModule!.gunType,
            Distance = playerMonitor!.GetDistance(root.Position),
            Ragdolled = ragdollHelper!.Ragdolled || ragdollHelper.StandingUp,
            DriverRunning = anyDriver,
            CanBurn = canBurn,
            Burning = fireManager is not null && fireManager.IsBurning(),
            VehicleDamaged = anyDriver && ((!carDriver.StayInCar && carDriver.ReceivedEnoughDamage()) || bikeDriver!.ReceivedEnoughDamage()),
            HasTrack = scanner!.HasTrackToPlayer,
            TrackShootable = scanner.TrackShootable,
            Stars = crimeManager!.StarCount,
            HeroSeated = playerMonitor.SittingInVehicle(),
            PreventFleeInProgress = preventFleeTimer.InProgress(),
            PreventShotRunning = preventShotTimer.Running(),
            PreventShotDone = preventShotTimer.Done(),
            HasRescuer = rescuerAIModule is not null,
            RescuerHasVehicle = rescuerAIModule?.myVehicle.Alive() ?? false,
            RescuerTargetValid = rescuerAIModule?.DeathTarget.IsValid() ?? false,
            HasPolice = policeAIModule is not null,
            PoliceHasVehicle = policeAIModule?.myVehicle.Alive() ?? false,
            PoliceTargetValid = policeAIModule?.DeathTarget.IsValid() ?? false,
        };
    }

    // ---- actions --------------------------------------------------------------------------------------

    private Behaviour? Module(AIModule module) => module switch
    {
        AIModule.FreeWalk => freeWalkAIModule,
        AIModule.Flee => fleeAIModule,
        AIModule.Burning => burningAIModule,
        AIModule.Fight => fightAIModule,
        AIModule.Shot => shotAIModule,
        AIModule.StreetVehicle => streetVehicleAIModule,
        AIModule.Taxi => taxiStopperAIModule,
        AIModule.Police => policeAIModule,
        AIModule.Rescuer => rescuerAIModule,
        _ => null,
    };

    /// <summary>
    /// An absent module counts as disabled.
    /// </summary>
    public bool IsEnabled(AIModule module) => Module(module) is { Enabled: true };

    /// <summary>
    /// Switches nothing else off, so callers that want a single module call DisableAllModules
    /// first. For an absent module it does nothing, which after such a call would leave the person
    /// idle; Decide therefore checks CanBurn, HasRescuer and HasPolice before asking for those
    /// modules.
    /// </summary>
    public void Enable(AIModule module)
    {
        if (Module(module) is { } m) m.Enabled = true;
    }

    public void Disable(AIModule module)
    {
        if (Module(module) is { } m) m.Enabled = false;
    }

    /// <summary>
    /// Switches the modules off in a fixed order; the taxi module only when asked, and the street-vehicle module
    /// only when asked and the person rides nothing.
    /// </summary>
    public void DisableAllModules(bool includeStreetVehicleModule, bool includeTaxiStopper)
    {
        Disable(AIModule.Flee);
        Disable(AIModule.Fight);
        Disable(AIModule.Shot);
        Disable(AIModule.FreeWalk);
        Disable(AIModule.Burning);
        Disable(AIModule.Rescuer);
        Disable(AIModule.Police);
        if (includeTaxiStopper) Disable(AIModule.Taxi);
        // The car and bike drivers are left out of this test, so getting into a car still switches
        // the street-vehicle module off.
        bool riding = (bicycleDriver?.Running() ?? false) || (gyroboardDriver?.Running() ?? false) || (skateboardDriver?.Running() ?? false);
        if (includeStreetVehicleModule && !riding) Disable(AIModule.StreetVehicle);
    }

    public void SetScanner(bool enabled)
    {
        // Decide calls this every frame, so the property is written only when the value changes.
        if (scanner is not null && scanner.Enabled != enabled) scanner.Enabled = enabled;
    }

    public void SetTrackShootable(bool track) => scanner?.SetTrackShootable(track);

    public void StopPreventShotTimer() => preventShotTimer.Stop();

    public void StopAllDrivers()
    {
        carDriver?.Stop();
        bikeDriver?.Stop();
        bicycleDriver?.Stop();
        gyroboardDriver?.Stop();
        skateboardDriver?.Stop();
    }

    public void BailOut()
    {
        carDriver?.Stop();
        bikeDriver?.Stop();
        // The damage carries no aggressor, so OnDamage does not take it for a shot by the hero and
        // does not start Shot.
        health?.ApplyDamage(1f, DamageTypes.Shot, null);
    }

    // ---- events ---------------------------------------------------------------------------------------

    public void OnRagdolled(bool ragdolled)
    {
        if (ragdolled)
        {
            // The agent stays off after the ragdoll ends too; only OnStandUpDone turns it back on,
            // once the body is upright.
            if (agent is not null) agent.Enabled = false;
            // The street-vehicle module is spared here, and OnStandUpDone relies on that: it
            // starts FreeWalk only if that module is not running.
            DisableAllModules(false, true);
            return;
        }
        walker?.Stop();
        // Example: an armed person attacking from 12 m gets Fight first, because Shot is held
        // back; once the 2.5 s are over, Decide stops the timer and changes to Shot.
        preventShotTimer.Run(PreventShotSeconds);
    }

    public void OnStandUpDone()
    {
        if (agent is not null) agent.Enabled = true;
        // If the person should flee, Decide switches FreeWalk off again at once and leaves it
        // without a module until these 1.5 s have passed.
        preventFleeTimer.Run(PreventFleeSeconds);
        if (!IsEnabled(AIModule.StreetVehicle)) Enable(AIModule.FreeWalk);
    }

    public void BeforeVehicleControllerStart()
    {
        if (agent is not null) agent.Enabled = false;
        // The taxi module is left on, because a customer's mission goes on inside the car;
        // AfterVehicleControllerStop uses that flag to know there is a mission to end.
        DisableAllModules(true, false);
        SetScanner(false);
    }

    public void AfterVehicleControllerStop()
    {
        // Has to precede DisableAllModules, which clears the flag tested here.
        if (IsEnabled(AIModule.Taxi)) Missions()?.FinishMission(taxiStopperAIModule!.missionKey, false);
        if (agent is not null) agent.Enabled = true;
        DisableAllModules(true, true);
        Enable(AIModule.FreeWalk);
    }

    /// <summary>
    /// Stores the answer when the driver starts running; OnKickOutDriver uses it up later.
    /// </summary>
    private void AfterDriverRun()
    {
        var hero = player;
        // The car is asked first and the bike only if the car driver is not running; with neither,
        // the flag becomes false.
        var vehicle = carDriver!.Running() ? carDriver.Vehicle : bikeDriver!.Running() ? bikeDriver.Vehicle : null;
        // The seated hero hangs under the car's seat: his own transform, not its root, is the driver.
        enteringHeroVehicle = hero is not null && vehicle is not null && vehicle.driver is { } seated && seated.IsAlive
            && ReferenceEquals(seated, hero.Transform);
    }

    /// <summary>
    /// A policeman who pulls the hero himself out of a vehicle arrests him, when the hero is wanted. An officer
    /// also fights for an attack the hero had no part in (a bail-out from his car damaged in the traffic counts
    /// as one), and that must not cost an innocent hero his guns and armour.
    /// </summary>
    public void OnKickOutDriver()
    {
        bool hero = enteringHeroVehicle;
        // Cleared before the test, so one entry can lead to one arrest at most, and a later
        // kick-out does not reuse an old answer.
        enteringHeroVehicle = false;
        if (temperament == AITemperament.Policeman && hero && crimeManager is { StarCount: > 0 }) crimeManager.SetBusted(true);
    }

    /// <summary>
    /// Counterpart to OnStandUpDone, which holds FreeWalk back while the street-vehicle module is
    /// on.
    /// </summary>
    public void OnLooseBicycle() => Enable(AIModule.FreeWalk);

    public void OnDamage(float damage, int damageType, GameObject? agressor)
    {
        _ = damage;
        if (damageType == DamageTypes.Shot || damageType == DamageTypes.Laser)
        {
            // A laser hit counts as the hero's whoever is named; a shot needs the hero himself as
            // aggressor.
            bool fromHero = damageType == DamageTypes.Laser || (agressor is not null && ReferenceEquals(agressor, player));
            // Someone already shooting keeps its module, and a ragdolled body is left to the
            // ragdoll and stand-up handlers.
            if (!fromHero || IsEnabled(AIModule.Shot) || (ragdollHelper?.Ragdolled ?? false)) return;
            preventShotTimer.Stop();
            bool fightsBack = temperament is AITemperament.Brave or AITemperament.Policeman;
            float d = playerMonitor?.GetDistance(ComponentsRoot.Position) ?? 0f;
            // Starts Shot nearer than Decide would: at 7 m Decide alone picks Fight, since it
            // wants more than 10 m, but it lets a running Shot go on while the attack lasts and
            // the distance stays at 5 m or more. At 3 m only the timer is stopped. Without a
            // player monitor the distance is 0, so Shot is not started.
            if (d > AIRules.MeleeDistance && shotAIModule!.gunType != GunType.Unknown && fightsBack)
            {
                DisableAllModules(true, true);
                Enable(AIModule.Shot);
            }
            return;
        }
        if (damageType == DamageTypes.FiretruckWater && audioSource is not null && yellClips?.GetRandomClip() is { } clip) audioSource.PlayOneShot(clip);
    }

    /// <summary>The loot of an armed person: ammunition, money and a heal box or armour, each by its own draw.</summary>
    public void OnDie()
    {
        var gun = shotAIModule?.gunType ?? GunType.Unknown;
        // Leaves before any draw, so an unarmed death does not advance the shared random sequence.
        if (gun == GunType.Unknown) return;
        var random = World.Random;
        int percent = gameConfig?.killMoneyPercentage ?? 0;
        // Heal box and armour share the third draw: 10 gives a heal box, 30 armour, 50 neither.
        // Armour therefore comes up in 15 of 100 cases, not 40.
        var loot = DeathLoot.Roll(gun, random.Range(0, 100), random.Range(0, 100), random.Range(0, 100), percent);
        var root = ComponentsRoot.Position;
        if (loot.Ammo) Drop(collectableGunLoadFactory?.Create(gun), root - (Vector3.UnitX * DropSideOffset));
        if (loot.Money && gameConfig is not null)
        {
            // The upper bound is exclusive, hence the + 1: limits of 10 and 20 give amounts from
            // 10 to 20.
            int amount = random.Range(gameConfig.minKillMoney, gameConfig.maxKillMoney + 1);
            Drop(collectableMoneyFactory?.Create(amount)?.GameObject, root + (Vector3.UnitX * DropSideOffset));
        }
        if (loot.Heal) Drop(healBoxFactory?.Create(), root);
        else if (loot.Armor) Drop(collectableArmorFactory?.Create(), root);
    }

    private void Drop(GameObject? pickup, Vector3 position)
    {
        // Reached with null when a factory is absent or makes nothing; that pickup is skipped and
        // the others still drop.
        if (pickup is null) return;
        pickup.Transform.Position = position;
        World.Destroy(pickup, DropLifetime);
    }

    /// <summary>
    /// Called through Resetor, for example when a pool hands the person out. It leaves no module
    /// running, and Decide does not start FreeWalk for a calm person with none, so the first module
    /// has to be enabled from elsewhere.
    /// </summary>
    public void ResetStates()
    {
        DisableAllModules(true, true);
        // Needed after the call above, which keeps this module on while a bicycle, gyroboard or
        // skateboard driver still runs.
        if (streetVehicleAIModule is not null) streetVehicleAIModule.Enabled = false;
        if (civil)
        {
            // An even draw between the two; a civilian's gun type is not touched.
            temperament = World.Random.Range(0, 2) == 0 ? AITemperament.Fearful : AITemperament.Brave;
            return;
        }
        var guns = shotController?.GunTypes;
        // With no guns to draw from, the person becomes unarmed: Decide does not choose Shot for
        // it and OnDie drops nothing.
        if (shotAIModule is not null) shotAIModule.gunType = guns is { Count: > 0 } ? guns[World.Random.Range(0, guns.Count)] : GunType.Unknown;
    }
}
