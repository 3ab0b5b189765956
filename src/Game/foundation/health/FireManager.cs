using App.Vehicles;
using Engine;

namespace App.Util;

/// <summary>Lets the fire truck's water put out a burning vehicle after 3 s of watering.</summary>
public sealed class FireManager : Behaviour
{
    public const float CoolDownSeconds = 3f;

    public GameObject? wreckFire;
    public VehicleExplosion? vehicleExplosion;
    private float wateringTime = -1f;

    public bool IsWreck() => vehicleExplosion.Alive() ? vehicleExplosion!.IsExploded : wreckFire is not null;

    public bool IsInFire() => vehicleExplosion.Alive() ? vehicleExplosion!.IsInFire() : wreckFire.Alive() && wreckFire!.ActiveSelf;

    /// <summary>Adds one step of water; true once, when the fire goes out.</summary>
    public bool CoolDown(float deltaTime)
    {
        // "None yet" is −1; counting from it would ask for 4 s of water.
        if (wateringTime < 0f) wateringTime = 0f;
        wateringTime += deltaTime;
        if (wateringTime < CoolDownSeconds) return false;
        if (vehicleExplosion.Alive()) vehicleExplosion!.CoolDownFire();
        else if (wreckFire.Alive()) wreckFire!.SetActive(false);
        wateringTime = -1f;
        return true;
    }

    // Optional: a wreck carries only its own fire.
    protected override void Awake() => vehicleExplosion ??= GetComponent<VehicleExplosion>();

    protected override void Update()
    {
        if (!IsInFire()) wateringTime = -1f;
    }
}
