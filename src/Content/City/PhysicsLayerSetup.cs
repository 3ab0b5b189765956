using Engine;

namespace Content.City;

/// <summary>
/// The exceptions to "every layer collides with every layer" that the city relies on: the traffic nodes collide
/// with nothing (they are there for overlap queries), the helicopters' floor only with itself, and the cars' wheel
/// sensors only with car parts.
/// </summary>
public static class PhysicsLayerSetup
{
    /// <summary>Which layer pairs are switched off: (8, every layer), (21, every layer but 21) and (22, every layer but 10).</summary>
    public static IEnumerable<(int A, int B)> IgnoredPairs()
    {
        for (int other = 0; other < 32; other++)
        {
            yield return (CityLayers.TrafficNode, other);
            if (other != CityLayers.HeliFloor && other != CityLayers.TrafficNode) yield return (CityLayers.HeliFloor, other);
            // Four wheel sensors a car: they meet car parts only, never the ground, the props or people.
            if (other != App.Layers.Impact && other != CityLayers.TrafficNode && other != CityLayers.HeliFloor) yield return (CityLayers.WheelSensor, other);
        }
    }

    /// <summary>Applies the exceptions to the world's physics, once, at registration.</summary>
    public static void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        CityPhysics.ApplyLayerMatrix(world, IgnoredPairs());
    }
}
