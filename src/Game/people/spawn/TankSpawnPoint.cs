using Engine;

namespace App.Spawn;

/// <summary>A place where a parked tank waits for the hero.</summary>
public class TankSpawnPoint : Behaviour
{
    public bool lostDistant;
    public System.Numerics.Vector3 lostDistantPosition;

    /// <summary>Told where its tank was when the hero left it too far behind.</summary>
    public void SetLostDistant(System.Numerics.Vector3 position)
    {
        lostDistant = true;
        lostDistantPosition = position;
    }
}

/// <summary>Told when a spawn point comes into use or goes out of it.</summary>
public delegate void TankSpawnPointEventHandler(TankSpawnPoint point);
