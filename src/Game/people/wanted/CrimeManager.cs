using App.AI;
using App.GUI;
using App.Spawn;
using App.Util;
using Engine;

namespace App.Player;

/// <summary>
/// The hero's wanted level: crimes raise it, time lowers it, the thresholds turn it into stars. At full stars it sends
/// the extra forces and sounds the alarm while the last of them is a mech. It also holds the arrest flag.
/// </summary>
public class CrimeManager : Behaviour
{
    public float decreaseCriminalitySpeed = 2f;

    /// <summary>
    /// Seconds of game time after each marked crime before the decay goes on. A punched person is down and getting
    /// up for seconds before the next blow can land; without the wait each punch fades before the next one adds to it.
    /// </summary>
    public float decreaseCriminalityDelay;
    public float maxCrime = 1000f;
    public float[] criminalityTresholds = new float[4];
    public float extraForcesSpawnInterval = 120f;
    public float killPersonWeight = 110f;
    public float punchPersonWeight = 5f;
    public float shotPersonWeight = 25f;
    public float hitPersonByVehicleWeight = 5f;
    public float stealVehicleWeight = 35f;
    public float killPersonGansterWeight = 35f;
    public AudioClip? Alarm;

    public int starCount;
    public readonly DurationTimer vehicleSpawnTimer = new();
    public readonly DurationTimer alarmTimer = new();
    public int spawnedVehicles;
    public IAIVehicleSpawner[] vehicleSpawners = Array.Empty<IAIVehicleSpawner>();
    public AIController? lastSpawnedVehicle;

    private WantedLevel? level;
    private PanelsManager? panelsManager;
    private RagdollInteractor? ragdollInteractor;
    private Health? heroHealth;
    private CameraSounds? cameraSounds;

    /// <summary>The hero's wanted stars.</summary>
    public int StarCount => starCount;

    public float CriminalityValue => Level.Value;

    public bool Busted { get; set; }

    /// <summary>The game time of the hero's last marked crime; -1 before the first and after a reset.</summary>
    public float LastCrimeTime { get; private set; } = -1f;

    public WantedLevel Level => level ??= CreateLevel();

    protected override void Awake()
    {
        _ = Level;
        panelsManager = ServiceLocator.Get<PanelsManager>();
        var hero = ServiceLocator.GetSceneObject(Tags.Player);
        ragdollInteractor = hero?.GetComponentSafe<RagdollInteractor>();
        heroHealth = hero?.GetComponent<Health>();
        cameraSounds = ServiceLocator.Get<CameraSounds>();
        // A missing spawner is logged by its lookup; the draw is over the spawners found, in the order mech, tank.
        var found = new List<IAIVehicleSpawner>(2);
        if (ServiceLocator.Get<AIMechSpawner>() is { } mech) found.Add(mech);
        if (ServiceLocator.Get<AITankSpawner>() is { } tank) found.Add(tank);
        UseSpawners(found.ToArray());
    }

    /// <summary>Takes the spawners of the extra forces and follows their vehicles.</summary>
    public void UseSpawners(IAIVehicleSpawner[] spawners)
    {
        vehicleSpawners = spawners;
        foreach (var spawner in spawners)
        {
            spawner.Spawned += OnSpawned;
            spawner.Despawned += OnDespawned;
        }
    }

    /// <summary>Records a crime of the hero.</summary>
    public virtual void MarkCrime(CrimeType crimeType)
    {
        Level.Add(WeightOf(crimeType));
        LastCrimeTime = Time.Time;
    }

    public void SetCrime(float crime) => Level.Set(crime);

    /// <summary>Arrests the hero (or lets him go); a dead hero is not arrested.</summary>
    public virtual void SetBusted(bool busted)
    {
        if (busted && heroHealth.Alive() && heroHealth!.Dead()) return;
        Busted = busted;
        if (ragdollInteractor.Alive()) ragdollInteractor!.standUpBlocked = busted;
        if (busted && panelsManager.Alive()) panelsManager!.ShowPanel(PanelType.Busted);
    }

    public void ResetStates()
    {
        Level.Reset();
        starCount = 0;
        LastCrimeTime = -1f;
        for (int i = 0; i < vehicleSpawners.Length; i++) vehicleSpawners[i].DespawnAll();
    }

    protected override void Update()
    {
        Level.Step(Time.DeltaTime, decreaseCriminalitySpeed);
        starCount = Level.Stars;
        TrySpawnExtraForces();
        UpdateAlarm();
    }

    private void TrySpawnExtraForces()
    {
        if (!Level.AllStars || vehicleSpawnTimer.InProgress() || spawnedVehicles > 0 || vehicleSpawners.Length == 0) return;
        var spawner = vehicleSpawners[World.Random.Range(0, vehicleSpawners.Length)];
        var controller = spawner.SpawnRandomAI();
        if (controller is null)
        {
            vehicleSpawnTimer.Run(5f);
            return;
        }
        vehicleSpawnTimer.Stop();
        lastSpawnedVehicle = controller;
    }

    private void UpdateAlarm()
    {
        bool mayPlay = Level.AllStars && lastSpawnedVehicle.Alive() && lastSpawnedVehicle is MechAIController;
        if (!mayPlay)
        {
            alarmTimer.Stop();
            return;
        }
        if (alarmTimer.Running() && !alarmTimer.Done()) return;
        alarmTimer.Run(World.Random.Range(10f, 15f));
        if (cameraSounds.Alive()) cameraSounds!.PlayOneShot(Alarm);
    }

    private void OnSpawned(AIController controller) => spawnedVehicles++;

    private void OnDespawned(AIController controller)
    {
        vehicleSpawnTimer.Run(extraForcesSpawnInterval);
        spawnedVehicles = Math.Max(0, spawnedVehicles - 1);
        lastSpawnedVehicle = null;
    }

    private float WeightOf(CrimeType type) => type switch
    {
        CrimeType.KillPerson => killPersonWeight,
        CrimeType.PunchPerson => punchPersonWeight,
        CrimeType.ShotPerson => shotPersonWeight,
        CrimeType.HitPersonByVehicle => hitPersonByVehicleWeight,
        CrimeType.StealVehicle => stealVehicleWeight,
        CrimeType.KillPersonGanster => killPersonGansterWeight,
        _ => 0f,
    };

    private WantedLevel CreateLevel()
    {
        var thresholds = criminalityTresholds;
        if (!WantedLevel.AreValid(thresholds))
        {
            // Four zeros would light every star from the first frame.
            var shown = string.Join(", ", (thresholds ?? Array.Empty<float>()).Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Log.Error(this, "Wanted-level thresholds [{0}] are not ascending positive values; using [20, 150, 350, 650].", shown);
            thresholds = (float[])WantedLevel.DefaultThresholds.Clone();
            criminalityTresholds = thresholds;
        }
        return new WantedLevel(thresholds, maxCrime, decreaseCriminalityDelay);
    }
}
