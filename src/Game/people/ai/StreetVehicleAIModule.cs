using App.Vehicles;

namespace App.AI;

/// <summary>Rides the person's own bicycle, gyroboard or skateboard. Nobody rides one yet.</summary>
public sealed class StreetVehicleAIModule : AbstractAIScript
{
    public VehicleComponents? myVehicle;

#pragma warning disable CS0067 // raised once riding exists
    /// <summary>Raised when the rider has lost the vehicle.</summary>
    public event Action? OnLooseVehicle;
#pragma warning restore CS0067
}
