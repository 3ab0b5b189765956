using System.Security.Cryptography;
using System.Text;
using Content.City;

namespace Content.Tests.City;

public class CityLayoutDeterminismTests
{
    private static string Dump(CityLayout layout)
    {
        var w = new StringWriter();
        layout.WriteCanonical(w);
        return w.ToString();
    }

    private static string Sha(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string Section(string dump, string name)
    {
        int start = dump.IndexOf("# " + name + "\n", StringComparison.Ordinal);
        int end = dump.IndexOf("\n# ", start + 1, StringComparison.Ordinal);
        return dump[start..end];
    }

    [Fact]
    public void The_same_seed_gives_the_same_dump_in_fresh_generators()
    {
        var a = Sha(Dump(CityLayoutGenerator.Generate(CityParameters.SmallCity, 1)));
        var b = Sha(Dump(CityLayoutGenerator.Generate(CityParameters.SmallCity, 1)));
        Assert.Equal(a, b);
    }

    // The canonical dump of each seed, hashed. A change to the generator that means to keep the city (a
    // restructuring, a faster step) keeps these; a change that means to move things writes the new hashes here.
    [Theory]
    [InlineData(1, "647B79CD199336F407A8B09C97282AD30BD0283F669F9E76E8EE758B84EA3CD3")]
    [InlineData(2, "FC9AC2382C13552165EE578009CD49019462798D4F9785F2F415A62C6052C283")]
    [InlineData(77, "B91D8913CA7FE0B27CB0651882610217DE0AE136915F4A37582FC16593ED9ED9")]
    [InlineData(4096, "EE47ADEB2BCA83CBF7279122CE346C0F51462AC479687CF38F85EF17E50AF465")]
    [InlineData(123456789, "F06CF4A790F76DA1715133D9D520D65BD1BEFB46E26A1E8A7775CCC99C0B659C")]
    [InlineData(2147483647, "825BCA79260F49F8C41547B96E2165FC386D4484CBF52AEA3C5222C3E1949DB1")]
    [InlineData(0, "3EE2E98BFB6B5F25D3891EF9AABCF9F83C6B7599288C23A69B2AC6CE9B412F83")]
    [InlineData(-5, "62739BD9A7082CA2BCC873C377AE752CB84C8FF2AE8296256602DDB3EDBABE5F")]
    public void Each_seed_gives_the_city_it_always_gave(int seed, string hash)
    {
        Assert.Equal(hash, Sha(Dump(Layouts.Get(seed))));
    }

    [Fact]
    public void Every_seed_of_the_table_gives_its_own_city()
    {
        var hashes = Layouts.Seeds.Select(s => Sha(Dump(Layouts.Get(s)))).ToList();
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
    }

    [Fact]
    public void The_dump_is_invariant_text()
    {
        var dump = Dump(Layouts.Get(1));
        Assert.DoesNotContain("-0.000", dump, StringComparison.Ordinal);
        Assert.Matches(@"^segment 0 0 \(-?\d+\.\d{3},0\.000,-?\d+\.\d{3}\)", dump.Split('\n').First(l => l.StartsWith("segment ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_extra_draw_in_a_props_stream_leaves_the_road_network_alone()
    {
        var plain = Dump(CityLayoutGenerator.Generate(CityParameters.SmallCity, 1));
        var probed = Dump(CityLayoutGenerator.Generate(CityParameters.SmallCity, 1, (name, rng) =>
        {
            if (name.StartsWith("props/", StringComparison.Ordinal)) rng.NextUInt();
        }));
        Assert.NotEqual(plain, probed);
        Assert.Equal(Section(plain, "roads"), Section(probed, "roads"));
        Assert.Equal(Section(plain, "blocks"), Section(probed, "blocks"));
    }
}
