namespace Content.City;

/// <summary>
/// The named random streams of one generation run. Each step asks for its own streams by name, so the order
/// in which steps run never changes what a stream draws; a test probe may see each stream as it is made.
/// </summary>
internal sealed class CityStreams(int seed, Action<string, CityRandom>? probe)
{
    public CityRandom Stream(string name)
    {
        var r = CityRandom.Stream(seed, name);
        probe?.Invoke(name, r);
        return r;
    }
}
