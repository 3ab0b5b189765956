using System.Numerics;
using App.Player;
using App.Util;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using Engine;

namespace Content.Vehicles.Tools;

/// <summary>
/// The vehicle yard's demo keys, read raw: F6 sends a sedan with a seated civilian at the wall, F7 takes a quarter
/// of the maximum health off the vehicle nearest the hero, F8 all of it. A tool of the yard only, as the demo walker is.
/// </summary>
public sealed class YardTools : Behaviour
{
    public const KeyCode CrashKey = KeyCode.F6;
    public const KeyCode DamageKey = KeyCode.F7;
    public const KeyCode DestroyKey = KeyCode.F8;
    public const float CrashSpeed = 15f;
    public const float DamageShare = 0.25f;

    /// <summary>Where the crash-test car starts, facing +Z; its front is 30 m from the wall's face.</summary>
    public Vector3 crashStart;

    /// <summary>The z of the wall's face that the crash-test car is sent at.</summary>
    public float wallFace;

    public Template? carTemplate;
    public Template? driverTemplate;
    public Transform? hero;

    private Rigidbody? launched;
    private float launchedFront;
    private readonly List<VehicleComponents> vehicles = new();

    /// <summary>The crash-test car of the last F6, or null.</summary>
    public GameObject? CrashCar { get; private set; }

    protected override void Update()
    {
        if (Input.GetKeyDown(CrashKey)) Crash();
        if (Input.GetKeyDown(DamageKey)) Damage(DamageShare);
        if (Input.GetKeyDown(DestroyKey)) Damage(1f);
        Hold();
    }

    /// <summary>A sedan with a civilian at the wheel, set moving at the wall.</summary>
    public void Crash()
    {
        if (carTemplate is null || driverTemplate is null) return;
        var car = World.Instantiate(carTemplate, crashStart, Quaternion.Identity);
        var person = World.Instantiate(driverTemplate, crashStart + new Vector3(-3f, 0f, 0f), Quaternion.Identity);
        var hub = car?.GetComponent<VehicleComponents>();
        var driver = person?.GetComponent<CarDriver>();
        if (car is null || hub is null || driver is null) return;
        if (car.GetComponent<App.AI.DistanceDespawner>() is { } carDespawner) carDespawner.Enabled = false;
        if (person!.GetComponent<App.AI.DistanceDespawner>() is { } personDespawner) personDespawner.Enabled = false;
        driver.RunDirectlySitting(hub);
        hub.vehicleModesHandler?.SetMode(VehicleMode.AI);
        CrashCar = car;
        launched = car.GetComponent<Rigidbody>();
        launchedFront = (car.GetComponent<BoxCollider>()?.Size.Z ?? 4f) / 2f;
    }

    // Held at the test speed until its front is a metre from the wall, whatever the seated driver does meanwhile.
    private void Hold()
    {
        if (launched is null) return;
        if (!launched.IsAlive || launched.Position.Z + launchedFront >= wallFace - 1f)
        {
            launched = null;
            return;
        }
        launched.Velocity = new Vector3(0f, launched.Velocity.Y, CrashSpeed);
    }

    /// <summary>Takes <paramref name="share"/> of its maximum health off the vehicle nearest the hero.</summary>
    public void Damage(float share)
    {
        if (!hero.Alive()) return;
        vehicles.Clear();
        World.FindAll(vehicles);
        Health? nearest = null;
        float best = float.MaxValue;
        foreach (var v in vehicles)
        {
            if (v.GetComponent<Health>() is not { } health || health.Dead()) continue;
            float d = Vector3.DistanceSquared(v.Transform.Position, hero!.Position);
            if (d < best)
            {
                best = d;
                nearest = health;
            }
        }
        nearest?.ApplyDamage(nearest.maxHealth * share, 0, null);
    }
}
