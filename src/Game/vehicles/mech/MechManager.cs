using Engine;

namespace App.Vehicles.Mech;

/// <summary>The mech's manager; the hub names it, no vehicle carries one yet.</summary>
public class MechManager : Behaviour
{
}
