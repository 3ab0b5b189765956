using Engine;

namespace App.Vehicles.Helicopter;

/// <summary>The helicopter's manager; the hub names it, no vehicle carries one yet.</summary>
public class HelicopterManager : Behaviour
{
}
