using System.Numerics;
using Engine;

namespace App.Spawn;

/// <summary>Creates parked tanks (and, as <see cref="MechSpawner"/>, mechs) for the hero; it has no points yet.</summary>
public class TankSpawner : Behaviour
{
    public event TankSpawnPointEventHandler? OnActivatePoint
    {
        add { }
        remove { }
    }

    public event TankSpawnPointEventHandler? OnDeactivatePoint
    {
        add { }
        remove { }
    }

    /// <summary>A new vehicle of <paramref name="template"/>, created unparented, activated and then moved; none without a template.</summary>
    public GameObject? SpawnVehicle(Vector3 position, Template? template)
    {
        if (template is null) return null;
        var vehicle = World.Instantiate(template, active: false);
        if (vehicle is null) return null;
        vehicle.SetActive(true);
        vehicle.Transform.Position = position;
        return vehicle;
    }
}
