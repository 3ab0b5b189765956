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
    [InlineData(1, "F0B1DAD968CD3E9D779658AF800B3C32EC7D982F06920F6C84233DBDC45A50A9")]
    [InlineData(2, "7C18A93D5FB5ED42E1E89AEE36758666935D5FCC516978F3538144CD554BCCC7")]
    [InlineData(77, "665F288A6902E133E0502B3E47861C92E55C079C87054B0F026F48439618944D")]
    [InlineData(4096, "F49D2BC823A933024D51FDCE3EEC6FAF96C8B57212665603B760FD8CF1641131")]
    [InlineData(123456789, "FC832D78DE348A99A10FAA08BB95DF69CED376D90CFF72CF12FAD0F46F1DA504")]
    [InlineData(2147483647, "5094BB88FD51DA891CE40A5D90650A0B4E59F66469E873E0C7300A4F949A29BB")]
    [InlineData(0, "648F15BBFC4467BBE38CC5E4DC5A3CFDDF168A8CAB87F6AA0EDB5045AC0EA082")]
    [InlineData(-5, "AEDD8D4165F43C51D85D64B90218C29242B332A04E347A4BFE799D2E703F5835")]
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
