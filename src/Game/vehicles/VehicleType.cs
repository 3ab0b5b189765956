namespace App.Vehicles;

/// <summary>The vehicle kinds; Bike is the motorbike.</summary>
public enum VehicleType
{
    Car = 0,
    Bike = 1,
    Helicopter = 2,
    Bicycle = 3,
    Gyroboard = 4,
    Tank = 5,
    Skateboard = 6,
    Mech = 7,
    Airplane = 8,
}
