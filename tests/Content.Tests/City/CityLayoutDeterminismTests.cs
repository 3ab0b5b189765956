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
    [InlineData(1, "61B7088AE753A794E13FCE61D60B841F3B9E4202E583C0D5E31B245CBD413729")]
    [InlineData(2, "42DBB6744ED54C09C88DCC866ECA7A96206BA025C077A454D6EEA08A900F7C25")]
    [InlineData(77, "2BFD1EF4C850B65B92422CBE53C75FCAB59A2C2AA2E70A8EBD2F0E15780895A4")]
    [InlineData(4096, "DF486715E926B58A2F9F02F3F39D813D5BB55F3DAE4CD19FCB2CC4FB4114ACD7")]
    [InlineData(123456789, "2AE542393A50FCD5716FA1E7EDDE1939ACD4B995A6597CEFE1879F9A6E20727B")]
    [InlineData(2147483647, "2CAFD8BFA8636E4355CB64D0BD868ADE2304A9786570F020A3E75EB45F5C35E7")]
    [InlineData(0, "3FB657025A3A67C444B97DF953C5CC840A4ED560B98A34A5BF955361012587DF")]
    [InlineData(-5, "7B0E2C47869CD9BD3412678EEED6F2533FCB129B758D226E0488339FE772AFE1")]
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
