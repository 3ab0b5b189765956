using Engine;

namespace App.Vehicles.Car;

/// <summary>The police car's AI; no car carries one yet.</summary>
public class PoliceCarAI : Behaviour
{
}
