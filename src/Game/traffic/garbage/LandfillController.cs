/*
 * Switches a sphere trigger and an optional effect object on and off together, and tells the
 * garbage truck that enters when it is inside. OnTriggerEnter finds the truck by its
 * GarbageTruckManager, sets InFront and InLandfill on it and remembers it; OnTriggerExit clears
 * InLandfill only for that same truck. Awake leaves the zone off, so it reports nothing until
 * ActivateEffect is called.
 */
using System.Numerics;
using Engine;

namespace App.Vehicles.Car.GarbageTruck;

/// <summary>
/// The landfill's tipping zone: while the job has it active, it tells a garbage truck that it is inside and
/// whether it came in facing the landfill or backing in.
/// </summary>
public sealed class LandfillController : Behaviour
{
    public GameObject? Effect;
    public SphereCollider? sphereCollider;
    public GarbageTruckManager? garbagetruckManager;

    protected override void Awake()
    {
        sphereCollider ??= GetComponent<SphereCollider>();
        if (sphereCollider is null) Log.Error(this, "Landfill '{0}' has no sphere trigger; it never takes a load.", GameObject.GetFullPath());
        DeactivateEffect();
    }

    public void ActivateEffect() => Switch(true);

    public void DeactivateEffect() => Switch(false);

    public bool Active => sphereCollider is { Enabled: true };

    private void Switch(bool on)
    {
        if (Effect.Alive()) Effect!.SetActive(on);
        if (sphereCollider is not null) sphereCollider.Enabled = on;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other.IsAlive) return;
        var truck = other.GameObject.GetComponent<GarbageTruckManager>();
        if (truck is null) return;
        var centre = Transform.Position;
        // A missing marker counts as farthest away. Front at 4 m and Back at 9 m give InFront
        // true; equal distances, or no markers at all, give false.
        float front = truck.Front.Alive() ? Vector3.Distance(truck.Front!.Position, centre) : float.MaxValue;
        float back = truck.Back.Alive() ? Vector3.Distance(truck.Back!.Position, centre) : float.MaxValue;
        truck.InFront = front < back;
        garbagetruckManager = truck;
        truck.InLandfill = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other is null || garbagetruckManager is null) return;
        if (!ReferenceEquals(other.GameObject.GetComponent<GarbageTruckManager>(), garbagetruckManager)) return;
        garbagetruckManager.InLandfill = false;
        garbagetruckManager = null;
    }
}
