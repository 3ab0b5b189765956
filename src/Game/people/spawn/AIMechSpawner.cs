namespace App.Spawn;

/// <summary>Spawns AI mechs against a wanted hero.</summary>
public class AIMechSpawner : AIVehicleSpawner
{
}
