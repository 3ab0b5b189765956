/*
 * Pins down CityRandom by its output: the raw generator and the hash against fixed values, ranges
 * by their bounds, and named streams by whether their first four draws agree. Each test builds its
 * own generators, so none depends on another's draws.
 */
using Content.City;

namespace Content.Tests.City;

public class CityRandomTests
{
    [Fact]
    public void Pcg32_matches_the_reference_sequence()
    {
        // The first outputs of the reference generator seeded with state 42 and sequence 54.
        var rng = new CityRandom(42, 54);
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        foreach (uint e in expected) Assert.Equal(e, rng.NextUInt());
    }

    [Fact]
    public void Ranges_follow_the_engine_generator()
    {
        var rng = CityRandom.Stream(7, "ranges");
        bool sawLow = false;
        // The integer range leaves out its upper bound, so Range(3, 6) may give 3, 4 or 5, and
        // sawLow proves that 3 is reached. The float check accepts both ends.
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(3, 6);
            Assert.InRange(v, 3, 5);
            sawLow |= v == 3;
            float f = rng.Range(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
        Assert.True(sawLow);
        // An empty or reversed range returns its first argument, so Range(9, 2) gives 9.
        Assert.Equal(5, rng.Range(5, 5));
        Assert.Equal(9, rng.Range(9, 2));
    }

    [Fact]
    public void Streams_depend_on_seed_name_and_index_only()
    {
        // Drawing advances the generator, so every comparison needs freshly made streams.
        static uint[] Take(CityRandom r) => Enumerable.Range(0, 4).Select(_ => r.NextUInt()).ToArray();
        Assert.Equal(Take(CityRandom.Stream(1, "grid")), Take(CityRandom.Stream(1, "grid")));
        Assert.NotEqual(Take(CityRandom.Stream(1, "grid")), Take(CityRandom.Stream(1, "districts")));
        Assert.NotEqual(Take(CityRandom.Stream(1, "grid")), Take(CityRandom.Stream(2, "grid")));
        Assert.NotEqual(Take(CityRandom.Stream(1, "grid", 0)), Take(CityRandom.Stream(1, "grid", 1)));
    }

    [Fact]
    public void Fnv1a64_matches_the_published_values()
    {
        Assert.Equal(0xcbf29ce484222325UL, CityRandom.Fnv1a64(""));
        Assert.Equal(0xaf63dc4c8601ec8cUL, CityRandom.Fnv1a64("a"));
        Assert.Equal(0x85944171f73967e8UL, CityRandom.Fnv1a64("foobar"));
    }
}
