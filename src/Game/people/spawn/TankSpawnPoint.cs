using Engine;

namespace App.Spawn;

/// <summary>A place where a parked tank waits for the hero.</summary>
public class TankSpawnPoint : Behaviour
{
}

/// <summary>Told when a spawn point comes into use or goes out of it.</summary>
public delegate void TankSpawnPointEventHandler(TankSpawnPoint point);
