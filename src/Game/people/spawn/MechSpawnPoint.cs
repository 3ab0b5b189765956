namespace App.Spawn;

/// <summary>A place where a parked mech waits for the hero.</summary>
public class MechSpawnPoint : TankSpawnPoint
{
}
