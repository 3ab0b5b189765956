using System.Numerics;
using App.AI;
using Engine;

namespace App.Spawn;

/// <summary>Spawns armed AI vehicles against a wanted hero; it has no templates yet, so it spawns nothing.</summary>
public class AIVehicleSpawner : Behaviour, IAIVehicleSpawner
{
    public List<Template> Templates = new();

    public int SpawnedAICount => 0;

    public event Action<AIController>? Spawned
    {
        add { }
        remove { }
    }

    public event Action<AIController>? Despawned
    {
        add { }
        remove { }
    }

    public AIController? Spawn(Template? template, Vector3 position) => null;

    public AIController? SpawnRandomAI() => null;

    public void DespawnAll() { }
}
