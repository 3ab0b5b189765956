using Engine;

namespace App.Vehicles.Car;

/// <summary>The ambulance's AI; no car carries one yet.</summary>
public class AmbulanceAI : Behaviour
{
}
