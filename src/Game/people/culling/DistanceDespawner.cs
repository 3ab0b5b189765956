using App.Settings;
using App.Spawn;
using App.Spawn.Pooling;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.AI;

/// <summary>
/// Returns a person to the pools when it is far from the hero or has been dead for 45 s; destroys a far vehicle
/// after returning its driver and passenger.
/// </summary>
public sealed class DistanceDespawner : Behaviour
{
    public const float DeathSeconds = 45f;

    /// <summary>Person distances (m) by quality level, before the factor: while enabled, and on creation.</summary>
    public static readonly float[] EnableTable = { 70f, 92f, 141f, 151f };
    public static readonly float[] CreationTable = { 70f, 92f, 121f, 131f };

    public bool human;
    public bool vehicle;
    public float clearDistance = 100f;
    public float maxDistance;
    public float coof = 1f;
    public int optimalNum;
    public Health? health;
    public TaxiStopperAIModule? taxiStopperAIModule;
    public Resetor? resetor;
    public Transform? playerTransform;
    public readonly DurationTimer deathTimer = new();
    public float playerDistance;

    private bool IsPerson => human && !vehicle;

    /// <summary>Raised for a vehicle just before it is destroyed for being far from the hero.</summary>
    public event Action<DistanceDespawner>? VehicleDespawned;

    protected override void Awake()
    {
        // A vehicle may stand in a scene without the city's services (the car lab); it then culls nothing.
        var quality = ServiceLocator.Get<QualitySchemeManager>(!vehicle);
        optimalNum = quality?.Level ?? 0;
        if (IsPerson)
        {
            coof = Transform.Parent is not null ? 0.6f : 1f;
            maxDistance = coof * CreationTable[optimalNum];
            health = this.GetComponentSafe<Health>();
            taxiStopperAIModule = GetComponentInChildren<TaxiStopperAIModule>(includeInactive: true);
            resetor = this.GetComponentSafe<Resetor>();
        }
        else
        {
            maxDistance = quality?.GetScheme().vehicleSpawn.destroyDistance ?? clearDistance;
        }
        clearDistance = maxDistance;
        playerTransform = ServiceLocator.GetSceneObject(Tags.Player, !vehicle)?.Transform;
    }

    protected override void OnEnable()
    {
        if (!IsPerson) return;
        coof = Transform.Parent is not null ? 1f : 0.7f;
        maxDistance = coof * EnableTable[optimalNum];
        clearDistance = maxDistance;
    }

    protected override void Update()
    {
        if (IsPerson && Transform.Parent is not null) return;
        if (IsPerson && health is not null)
        {
            bool dead = health.Dead();
            if (dead && !deathTimer.Running()) deathTimer.Run(DeathSeconds);
            else if (!dead && deathTimer.Running()) deathTimer.Stop();
        }
        if (playerTransform is null || !playerTransform.IsAlive) return;
        playerDistance = System.Numerics.Vector3.Distance(Transform.Position, playerTransform.Position);
        bool waitingForTaxi = taxiStopperAIModule is not null && taxiStopperAIModule.Enabled;
        if (!deathTimer.Done() && (playerDistance <= clearDistance || waitingForTaxi)) return;
        Despawn();
    }

    private void Despawn()
    {
        // Looked up each time: the pools belong to the scene, and the city may be loaded again.
        var pooler = ServiceLocator.Get<EnemyPooler>();
        if (IsPerson)
        {
            deathTimer.Stop();
            if (resetor is not null) pooler?.Push(resetor);
            return;
        }
        var components = GetComponent<VehicleComponents>();
        ReturnSeated(pooler, components?.driver);
        ReturnSeated(pooler, components?.passenger);
        VehicleDespawned?.Invoke(this);
        World.Destroy(GameObject);
    }

    private static void ReturnSeated(EnemyPooler? pooler, Transform? seated)
    {
        if (seated is null || !seated.IsAlive || pooler is null) return;
        var resetor = seated.GetComponent<Resetor>() ?? seated.Root.GetComponent<Resetor>();
        if (resetor is not null && !resetor.Transform.CompareTag(Tags.Player)) pooler.Push(resetor);
    }
}
