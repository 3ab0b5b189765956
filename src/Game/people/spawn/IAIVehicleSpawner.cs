using App.AI;

namespace App.Spawn;

/// <summary>What the wanted level needs of a spawner of armed AI vehicles.</summary>
public interface IAIVehicleSpawner
{
    AIController? SpawnRandomAI();

    void DespawnAll();

    event Action<AIController>? Spawned;

    event Action<AIController>? Despawned;
}
