/*
 * Picks a car's job components by its profile's Tid: the police car gets a rig and its own
 * dispatching, while the taxi, bus and ambulance share TaxiDispatching and differ in its type.
 */
using App.Vehicles.Car;
using Content.Vehicles;
using Engine;

namespace Content.PoliceAndTaxi;

/// <summary>The addition to every car model: by its tid, the police part and the police jobs, or a passenger job.</summary>
public static class PoliceAndTaxiParts
{
    /// <summary>
    /// Matched exactly, case included, so a profile's Tid must be spelled as here.
    /// </summary>
    public const string PoliceCarTid = "policecar";
    public const string TaxiTid = "taxi";
    public const string BusTid = "bus";
    public const string AmbulanceTid = "ambulance";

    public static void AddToCar(GameObject root, CarProfile profile)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(profile);
        // A Tid without a case, such as null, adds nothing and raises no error.
        switch (profile.Tid)
        {
            case PoliceCarTid:
                PoliceVehicleRig.AddTo(root);
                root.AddComponent<PoliceCarDispatching>();
                break;
            case TaxiTid:
                root.AddComponent<TaxiDispatching>(d => d.type = TaxiType.Taxi);
                break;
            case BusTid:
                root.AddComponent<TaxiDispatching>(d => d.type = TaxiType.Bus);
                break;
            case AmbulanceTid:
                root.AddComponent<TaxiDispatching>(d => d.type = TaxiType.Ambulance);
                break;
        }
    }
}
