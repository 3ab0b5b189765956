namespace App.Vehicles.Gyroboard;

/// <summary>The AI riding of a gyroboard, and of a skateboard, which rolls the same way under an AI rider.</summary>
public class AIGyroboardController : AIStreetVehicleController
{
}
