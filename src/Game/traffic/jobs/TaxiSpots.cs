using System.Numerics;
using Engine;

namespace App.Vehicles.Car;

/// <summary>The city's pick-up and drop-off spots of the passenger jobs, with the one in use.</summary>
public sealed class TaxiSpots : Behaviour
{
    public const float MinimalDistance = 100f;

    public TaxiSpot? hospitalSpot;
    public TaxiSpot[] spots = [];
    public Transform? player;
    public int missionKey;

    private float[] distances = [];
    private Func<int, int>? range;

    /// <summary>The spot in use (pick-up or destination), or null.</summary>
    public TaxiSpot? TargetSpot { get; private set; }

    /// <summary>A spot is in use and it is the destination.</summary>
    public bool TargetIsDestination => TargetSpot is not null && !TargetSpot.isWaiter;

    protected override void Awake()
    {
        var found = new List<TaxiSpot>();
        GameObject.GetComponentsInChildren(found, includeInactive: false);
        spots = found.ToArray();
        distances = new float[spots.Length];
        range = n => World.Random.Range(0, n);
        foreach (var spot in spots) spot.Enabled = false;
        if (hospitalSpot is null) Log.Error(this, "TaxiSpots '{0}' has no hospital spot; ambulance jobs fail at their destination.", GameObject.GetFullPath());
        else hospitalSpot.Enabled = false;
    }

    /// <summary>The pick-up: a random spot farther than 100 m from the hero, as the job's waiting point.</summary>
    public TaxiSpot? ActivateRandomWaiter(int missionKey, Rigidbody? vehicleRigidbody, Transform? doorHandle)
    {
        var spot = GetRandomSpot(MinimalDistance);
        return spot is null ? null : ActivateRandomWaiter(spot, missionKey, vehicleRigidbody, doorHandle);
    }

    /// <summary>The pick-up at a spot already chosen (<see cref="PickSpot"/>).</summary>
    public TaxiSpot ActivateRandomWaiter(TaxiSpot spot, int missionKey, Rigidbody? vehicleRigidbody, Transform? doorHandle)
    {
        ArgumentNullException.ThrowIfNull(spot);
        Deactivate();
        this.missionKey = missionKey;
        TargetSpot = spot;
        spot.isWaiter = true;
        spot.missionKey = missionKey;
        spot.vehicleRigidbody = vehicleRigidbody;
        spot.doorHandle = doorHandle;
        spot.Enabled = true;
        return spot;
    }

    /// <summary>The destination of the job: a random spot for a taxi or a bus, the hospital for an ambulance; null when there is none.</summary>
    public TaxiSpot? ActivateRandomDestination(TaxiType type)
    {
        var current = TargetSpot;
        Deactivate();
        TargetSpot = type switch
        {
            TaxiType.Taxi or TaxiType.Bus => GetRandomSpot(MinimalDistance),
            TaxiType.Ambulance => hospitalSpot,
            _ => current,
        };
        if (TargetSpot is null) return null;
        TargetSpot.isWaiter = false;
        TargetSpot.missionKey = missionKey;
        TargetSpot.Enabled = true;
        return TargetSpot;
    }

    public void ReleaseTarget()
    {
        if (TargetSpot is null) return;
        Deactivate();
        TargetSpot = null;
    }

    public TaxiSpot? GetRandomSpot(float minimalDistace) => PickSpot(minimalDistace, null);

    /// <summary>A random spot farther than <paramref name="minimalDistance"/> from the hero, never <paramref name="excluded"/>; null when none is.</summary>
    public TaxiSpot? PickSpot(float minimalDistance, TaxiSpot? excluded)
    {
        if (!player.Alive()) player = ServiceLocator.GetSceneObject(Tags.Player, false)?.Transform;
        if (spots.Length == 0 || !player.Alive() || range is null) return null;
        var hero = player!.Position;
        for (int i = 0; i < spots.Length; i++)
            distances[i] = spots[i].Alive() && !ReferenceEquals(spots[i], excluded) ? Vector3.Distance(spots[i].Transform.Position, hero) : float.NaN;
        int index = SpotPicker.Pick(distances, minimalDistance, range);
        return index < 0 ? null : spots[index];
    }

    private void Deactivate()
    {
        if (TargetSpot.Alive()) TargetSpot!.Enabled = false;
    }
}
