using Engine;

namespace App.Vehicles.Airplane;

/// <summary>The airplane's manager; the hub names it, no vehicle carries one yet.</summary>
public class AirplaneManager : Behaviour
{
}
