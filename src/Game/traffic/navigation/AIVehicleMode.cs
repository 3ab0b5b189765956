namespace App.Vehicles.Car.Navigation;

/// <summary>How the AI drives a vehicle: along its lane, towards a target, or by a manual driver.</summary>
public enum AIVehicleMode
{
    Common = 0,
    Target = 1,
    Manual = 2,
}
