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
