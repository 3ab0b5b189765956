using App.Util;
using Engine;

namespace App.Vehicles.Crash;

/// <summary>Kills whoever sits in a vehicle that is crushed or blown up.</summary>
public sealed class CharactersInVehicle : Behaviour
{
    public VehicleComponents? vehicleComponents;

    protected override void Start() => vehicleComponents ??= GetComponent<VehicleComponents>();

    public void Kill()
    {
        vehicleComponents ??= GetComponent<VehicleComponents>();
        KillOccupants(vehicleComponents);
    }

    public void KickOffDriver()
    {
        vehicleComponents ??= GetComponent<VehicleComponents>();
        KickOffDriver(vehicleComponents);
    }

    public void KickOffPassenger()
    {
        vehicleComponents ??= GetComponent<VehicleComponents>();
        KickOffPassenger(vehicleComponents);
    }

    /// <summary>
    /// The driver, then a person left on the driver's seat that the hub does not know, then the passenger and the same for
    /// the passenger's seat: each thrown out and killed. The explosion and the crush share this one order.
    /// </summary>
    public static void KillOccupants(VehicleComponents? hub)
    {
        if (hub is null) return;
        KickOffDriver(hub);
        if (UnregisteredOccupant(hub.sitPoint) is { } driver)
        {
            hub.driver = driver;
            KickOffDriver(hub);
        }
        KickOffPassenger(hub);
        if (UnregisteredOccupant(hub.passengerSitPoint) is { } passenger)
        {
            hub.passenger = passenger;
            KickOffPassenger(hub);
        }
    }

    private static void KickOffDriver(VehicleComponents? hub)
    {
        if (hub is null) return;
        var driver = hub.driver;
        hub.KickOffCurrentDriver(true, false);
        KillPerson(driver);
    }

    private static void KickOffPassenger(VehicleComponents? hub)
    {
        if (hub is null) return;
        var passenger = hub.passenger;
        hub.KickOffPassenger(true);
        KillPerson(passenger);
    }

    private static void KillPerson(Transform? person)
    {
        if (!person.Alive()) return;
        person!.GameObject.GetComponent<Health>()?.Kill(0);
    }

    private static Transform? UnregisteredOccupant(Transform? seat)
    {
        if (!seat.Alive()) return null;
        for (int i = 0; i < seat!.ChildCount; i++)
        {
            var child = seat.GetChild(i);
            if (child.CompareTag(Tags.Player) || child.CompareTag(Tags.Enemy)) return child;
        }
        return null;
    }
}
