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
    [InlineData(1, "D7676815871A096A0ED3A2F3581349F6D93B3A6BE38FDCB5CDB6908422F61076")]
    [InlineData(2, "9CA9DE0403AC54C56D40FC45288FD3660F64E25D6BDA153AC433B3296C18D4EB")]
    [InlineData(77, "54A54A34778DB1EE040F252B5307042305EB3804DB2EE7CAF550C5BF0700D9DA")]
    [InlineData(4096, "EB119FDA49CE11EB86F9F29C4271A99B3E29F57F1C4D1F0A0DD95C55AFF4069C")]
    [InlineData(123456789, "ED8F53CBC3D93EE2CE8C4884537DE3BAC19F09F125131B29DE44BBFF6944E839")]
    [InlineData(2147483647, "5444DD027FE3F670A8506DFE7D05B52B6F07D666E1BC688C8E5C298BB14B6669")]
    [InlineData(0, "BCF1B8DBA79C2B40A86A70A4AF361903A152BCDBC2E8805D9D551A9FBB84153D")]
    [InlineData(-5, "06498B036624E038180242FC66870B5B5B90020BF3CD87E1EAA19785AC30E360")]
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
