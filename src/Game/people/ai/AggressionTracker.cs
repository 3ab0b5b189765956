using App.Player;
using App.Spawn;
using App.Util;
using Engine;

namespace App.AI;

/// <summary>
/// A person's memory of being attacked: when it was last attacked, shot, punched, hit by the hero's vehicle or
/// thrown out of a vehicle. It reports to the wanted level only what the hero did.
/// </summary>
public sealed class AggressionTracker : AbstractAIScript, IResetable
{
    public Health? health;
    public BikeDriver? bikeDriver;
    public CarDriver? carDriver;
    public BicycleDriver? bicycleDriver;
    public CrimeManager? crimeManager;
    public float lastAgressionTime = -1f;
    public float lastShotTime = -1f;
    public float lastPunchTime = -1f;
    public float lastVehicleHitTime = -1f;
    public float lastKickedOutOffVehicleTime = -1f;
    public bool Ganster;

    // Whether the last damage that got through was the hero's: a death is his crime only then.
    private bool lastDamageByHero;
    private App.Levels.QuestsManager? levels;
    private bool levelsLookedUp;

    protected override void Awake()
    {
        var root = ComponentsRoot;
        health = root.GetComponentSafe<Health>();
        // Plain lookups: a quest giver's body takes blows like a person's but drives nothing.
        bikeDriver = root.GetComponent<BikeDriver>();
        carDriver = root.GetComponent<CarDriver>();
        bicycleDriver = root.GetComponent<BicycleDriver>();
        crimeManager = ServiceLocator.Get<CrimeManager>();
        if (health is not null)
        {
            health.OnDamage += OnDamage;
            health.OnDie += OnDie;
        }
        // Gyroboards and skateboards are not watched: nobody is thrown off those.
        foreach (var driver in Watched()) driver.OnKickedOutOffVehicle += OnKickedOutOffVehicle;
    }

    protected override void OnDestroy()
    {
        foreach (var driver in Watched()) driver.OnKickedOutOffVehicle -= OnKickedOutOffVehicle;
        if (health is null) return;
        health.OnDamage -= OnDamage;
        health.OnDie -= OnDie;
    }

    private IEnumerable<AbstractVehicleDriver> Watched()
    {
        if (bikeDriver is not null) yield return bikeDriver;
        if (carDriver is not null) yield return carDriver;
        if (bicycleDriver is not null) yield return bicycleDriver;
    }

    public bool AttackedRecently(float interval) => Recently(lastAgressionTime, interval);

    public bool ShotRecently(float interval) => Recently(lastShotTime, interval);

    public bool PunchedRecently(float interval) => Recently(lastPunchTime, interval);

    public bool HitByVehicleRecently(float interval) => Recently(lastVehicleHitTime, interval);

    public bool KickedOutOffVehicleRecently(float interval) => Recently(lastKickedOutOffVehicleTime, interval);

    private bool Recently(float time, float interval) => time >= 0f && Time.Time - interval < time;

    public void ResetStates()
    {
        lastAgressionTime = -1f;
        lastShotTime = -1f;
        lastPunchTime = -1f;
        lastVehicleHitTime = -1f;
        lastKickedOutOffVehicleTime = -1f;
        lastDamageByHero = false;
    }

    /// <summary>Records one damage by the table of <see cref="AggressionRules"/>.</summary>
    public void OnDamage(float damage, int damageType, GameObject? agressor)
    {
        _ = damage;
        bool byHero = AggressionRules.IsHeroAggression(damageType, agressor, ServiceLocator.GetPlayerModel());
        var outcome = AggressionRules.Classify(damageType, byHero, agressor is not null);
        float now = Time.Time;
        if ((outcome.Times & AggressionTimes.Attack) != 0) lastAgressionTime = now;
        if ((outcome.Times & AggressionTimes.Shot) != 0) lastShotTime = now;
        if ((outcome.Times & AggressionTimes.Punch) != 0) lastPunchTime = now;
        if ((outcome.Times & AggressionTimes.VehicleHit) != 0) lastVehicleHitTime = now;
        lastDamageByHero = byHero;
        if (outcome.Crime is { } crime) crimeManager?.MarkCrime(crime);
    }

    /// <summary>A death is the hero's crime when his was the last damage that got through.</summary>
    public void OnDie()
    {
        if (!lastDamageByHero) return;
        crimeManager?.MarkCrime(Ganster ? CrimeType.KillPersonGanster : CrimeType.KillPerson);
        CountKill();
    }

    // The hero's kills of gang members and policemen feed the level counters of a scene that has them.
    private void CountKill()
    {
        if (!levelsLookedUp)
        {
            levels = ServiceLocator.Get<App.Levels.QuestsManager>(false);
            levelsLookedUp = true;
        }
        if (!levels.Alive()) return;
        if (Ganster) levels!.pridateGang();
        else if (ComponentsRoot.GetComponentInChildren<AITransitions>(true)?.temperament == AITemperament.Policeman) levels!.pridateCop();
    }

    /// <summary>Thrown out of a vehicle: an attack, and the hero's vehicle theft, unless a crash of others threw him.</summary>
    public void OnKickedOutOffVehicle()
    {
        float now = Time.Time;
        lastKickedOutOffVehicleTime = now;
        // A crash between others is nobody's theft: charged to the hero, two cars of the traffic crashing out of
        // his sight lit his first star.
        foreach (var driver in Watched())
            if (!driver.KickedOutByHero) return;
        lastAgressionTime = now;
        crimeManager?.MarkCrime(CrimeType.StealVehicle);
    }
}

/// <summary>Which memory times a damage sets.</summary>
[Flags]
public enum AggressionTimes
{
    None = 0,
    Attack = 1,
    Shot = 2,
    Punch = 4,
    VehicleHit = 8,
}

/// <summary>The damage table of a person's memory, as a pure function.</summary>
public static class AggressionRules
{
    /// <summary>Whether what hit a vehicle in a crash is the hero, or the vehicle he is in.</summary>
    public static bool HitByHero(GameObject? other) => IsHeroAggression(0, other, ServiceLocator.GetPlayerModel());

    /// <summary>
    /// Whether a damage is the hero's doing: its aggressor's root is the hero, or it is the vehicle the hero is in,
    /// or it is a laser hit with no aggressor (the laser volumes pass none).
    /// </summary>
    public static bool IsHeroAggression(int damageType, GameObject? agressor, PlayerModel? hero)
    {
        if (agressor is null || !agressor.IsAlive) return agressor is null && damageType == DamageTypes.Laser;
        var root = agressor.Transform.Root;
        if (root.CompareTag(Tags.Player)) return true;
        var vehicle = hero?.PlayerMonitor?.GetVehicle();
        return vehicle is not null && vehicle.IsAlive && ReferenceEquals(vehicle.Transform.Root, root);
    }

    /// <summary>The times a damage sets and the crime it marks.</summary>
    public static (AggressionTimes Times, CrimeType? Crime) Classify(int damageType, bool byHero, bool hasAggressor) => damageType switch
    {
        DamageTypes.Punch => (AggressionTimes.Attack | AggressionTimes.Punch, byHero ? CrimeType.PunchPerson : null),
        DamageTypes.Shot or DamageTypes.Laser => (AggressionTimes.Attack | AggressionTimes.Shot, byHero ? CrimeType.ShotPerson : null),
        DamageTypes.HitByVehicle when byHero => (AggressionTimes.Attack | AggressionTimes.VehicleHit, CrimeType.HitPersonByVehicle),
        DamageTypes.Burn or DamageTypes.Acid when hasAggressor && byHero => (AggressionTimes.Attack, null),
        DamageTypes.GlideCrash => (AggressionTimes.Attack, null),
        _ => (AggressionTimes.None, null),
    };
}
