using Engine;

namespace App.Vehicles.Tanks;

/// <summary>The tank's manager; the hub names it, no vehicle carries one yet.</summary>
public class TankManager : Behaviour
{
}
