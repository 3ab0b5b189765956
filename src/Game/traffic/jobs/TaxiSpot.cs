using App.AI;
using App.Spawn.Pooling;
using Engine;
using Engine.Navigation;

namespace App.Vehicles.Car;

/// <summary>
/// A pick-up or drop-off spot of the passenger jobs: its marker shows while it is in use, and as a pick-up it puts a
/// civilian from the pool at its waiting point and hands him the job.
/// </summary>
public sealed class TaxiSpot : Behaviour
{
    public Transform? waiterSpawnPosition;
    public GameObject? spotObject;
    public EnemyPooler? enemyPooler;
    public bool isWaiter;
    public Rigidbody? vehicleRigidbody;
    public Transform? doorHandle;
    public int missionKey;

    private bool poolerLookedUp;

    /// <summary>The civilian placed for this pick-up, or null.</summary>
    public GameObject? WaitingCustomer { get; private set; }

    /// <summary>Where the customer waits: the waiting point, or the spot itself without one.</summary>
    public Transform WaiterPose => waiterSpawnPosition ?? Transform;

    protected override void Awake()
    {
        if (waiterSpawnPosition is null) Log.Warning(this, "TaxiSpot '{0}' has no {1}; using its own transform.", GameObject.GetFullPath(), nameof(waiterSpawnPosition));
        if (spotObject is null) Log.Warning(this, "TaxiSpot '{0}' has no {1}; it shows no marker.", GameObject.GetFullPath(), nameof(spotObject));
    }

    protected override void OnEnable()
    {
        if (spotObject.Alive()) spotObject!.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (spotObject.Alive()) spotObject!.SetActive(false);
        WaitingCustomer = null;
    }

    protected override void Update()
    {
        if (!isWaiter || WaitingCustomer.Alive()) return;
        if (!poolerLookedUp)
        {
            // At first use: the spots wake with the city, before the people's pools may be found.
            poolerLookedUp = true;
            enemyPooler ??= ServiceLocator.Get<EnemyPooler>();
        }
        var person = enemyPooler?.Pop(EnemyType.Civil);
        if (person is null) return;
        var pose = WaiterPose;
        person.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (person.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true) is { } walk) walk.Enabled = false;
        if (person.GetComponent<NavAgent>() is { } agent) agent.Enabled = true;
        if (person.GetComponentInChildren<TaxiStopperAIModule>(includeInactive: true) is { } customer)
        {
            customer.targetHandle = doorHandle;
            customer.carRigidbody = vehicleRigidbody;
            customer.missionKey = missionKey;
            customer.Enabled = true;
        }
        WaitingCustomer = person.GameObject;
    }
}
