using Engine;

namespace App.Vehicles.Car.Navigation;

/// <summary>The AI driving switch of a vehicle; the vehicle's mode switch enables it in AI mode. It drives nothing yet.</summary>
public class AIVehicleModesHandler : Behaviour
{
}
