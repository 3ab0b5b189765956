using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>One box of the spawn tester: it notes what enters it, and whether that is a vehicle driving by.</summary>
public sealed class TrafficTesterNode : Behaviour
{
    public const float MovingVehicleTreshold = 2f;

    /// <summary>Impact, Player and Enemy: hulls, the hero and people.</summary>
    public int layerMask = 0x1C00;

    private readonly HashSet<Transform> checkedTransforms = new();

    public bool HitObstacle { get; private set; }

    public bool HitVehicle { get; private set; }

    public bool HitMovingVehicle { get; private set; }

    public void ResetStates()
    {
        HitObstacle = false;
        HitVehicle = false;
        HitMovingVehicle = false;
        checkedTransforms.Clear();
    }

    /// <summary>Counts the box as taken by a moving vehicle and switches it off: used for boxes too near the player.</summary>
    public void FakeMovingVehicleHit()
    {
        HitObstacle = true;
        HitVehicle = true;
        HitMovingVehicle = true;
        GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (HitMovingVehicle || ((1 << other.GameObject.Layer) & layerMask) == 0) return;
        HitObstacle = true;
        var found = WhoIs.Resolve(other, WhoIs.Entities.Vehicle, checkedTransforms);
        if (found.IsEmpty) return;
        HitVehicle = true;
        var body = found.transform!.GetComponent<Rigidbody>();
        if (body is not null && body.Velocity.Length() > MovingVehicleTreshold)
        {
            HitMovingVehicle = true;
            GameObject.SetActive(false);
        }
    }
}
