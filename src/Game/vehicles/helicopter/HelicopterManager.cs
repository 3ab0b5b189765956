using Engine;

namespace App.Vehicles.Helicopter;

/// <summary>The helicopter's manager; the hub names it and the gun handles ask whether it is driven.</summary>
public class HelicopterManager : Behaviour
{
    /// <summary>Set while the hero flies the helicopter.</summary>
    public bool active;
}
