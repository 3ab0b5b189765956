using Engine;

namespace Content.City;

/// <summary>
/// The two exceptions to "every layer collides with every layer" that the city relies on: the traffic nodes
/// collide with nothing (they are there for overlap queries), and the helicopters' floor only with itself.
/// </summary>
public static class PhysicsLayerSetup
{
    /// <summary>Which layer pairs are switched off: (8, every layer) and (21, every layer but 21).</summary>
    public static IEnumerable<(int A, int B)> IgnoredPairs()
    {
        for (int other = 0; other < 32; other++)
        {
            yield return (CityLayers.TrafficNode, other);
            if (other != CityLayers.HeliFloor && other != CityLayers.TrafficNode) yield return (CityLayers.HeliFloor, other);
        }
    }

    /// <summary>Applies the exceptions to the world's physics, once, at registration.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        CityPhysics.ApplyLayerMatrix(world, IgnoredPairs());
    }
}
