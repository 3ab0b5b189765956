using Engine;

namespace App.Vehicles.Mech;

/// <summary>The mech's manager; the hub names it and the gun handles ask whether it is driven.</summary>
public class MechManager : Behaviour
{
    /// <summary>The driver; null while the mech stands empty.</summary>
    public GameObject? Owner { get; set; }

    public bool IsActive => Owner is not null;
}
