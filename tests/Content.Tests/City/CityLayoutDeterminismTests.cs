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
    [InlineData(1, "809614E88C4EE9B0A968DCC9BF8EA445CA467755A19D9BB2B90A5D93596EADD8")]
    [InlineData(2, "4633133584563A3ED7191999F36ECD4EEDE8F946607146468EF99121579F2F8A")]
    [InlineData(77, "548B6CDBAD2DB393204B6549E1B08F341999A9E67F7282DED8A331AE28DE61F0")]
    [InlineData(4096, "BB1A098EBCA24C387A7470DF3B67B228518AC1B304F620F78FF08BE1C126D00A")]
    [InlineData(123456789, "BE8A5DD452ABDE5F977569298B6797864ACE48F596D12CCDBC0C84208A8625E3")]
    [InlineData(2147483647, "48F0234EF8AA7913969ECB4E0D72A5CE035B47F7564211A2857572EE00D654AE")]
    [InlineData(0, "8EE4244D0C51609DA83D13D4742F793A2D769D8C23AFD4D5B5BB211E7F96E156")]
    [InlineData(-5, "5B7C48E14897BAD32CBFAFB41136B05169B3C71F13EB4AD71B0379FD5F1D00DD")]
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
