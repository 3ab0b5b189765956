namespace App.Vehicles.Car;

/// <summary>Which passenger job a vehicle offers.</summary>
public enum TaxiType
{
    Taxi = 0,
    Ambulance = 1,
    Bus = 2,
}
