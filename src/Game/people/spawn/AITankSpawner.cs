namespace App.Spawn;

/// <summary>Spawns AI tanks against a wanted hero.</summary>
public class AITankSpawner : AIVehicleSpawner
{
}
