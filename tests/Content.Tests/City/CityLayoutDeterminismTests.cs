/*
 * Guards the rule that a seed fully decides the generated city. Layouts are written out as
 * canonical text, and the tests compare that text, its SHA-256 hash or single sections of it.
 * Fixed hashes catch a change between builds of the generator, while the other tests cover repeat
 * runs, distinct seeds, number formatting and the independence of the random streams.
 */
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

    /// <summary>
    /// Cuts from the heading "# name" up to the line break before the next heading. The heading
    /// must exist and another must follow it, or the range is invalid.
    /// </summary>
    private static string Section(string dump, string name)
    {
        int start = dump.IndexOf("# " + name + "\n", StringComparison.Ordinal);
        int end = dump.IndexOf("\n# ", start + 1, StringComparison.Ordinal);
        return dump[start..end];
    }

    [Fact]
    public void The_same_seed_gives_the_same_dump_in_fresh_generators()
    {
        // Calls the generator itself twice, so two separate runs are compared.
        var a = Sha(Dump(CityLayoutGenerator.Generate(CityParameters.SmallCity, 1)));
        var b = Sha(Dump(CityLayoutGenerator.Generate(CityParameters.SmallCity, 1)));
        Assert.Equal(a, b);
    }

    // The canonical dump of each seed, hashed. A change to the generator that means to keep the city (a
    // restructuring, a faster step) keeps these; a change that means to move things writes the new hashes here.
    [Theory]
    [InlineData(1, "C3BE2AC8F7D0AF51DA6FF728C5BE67E4ED5A62791E5F02CFD12FB531DEF757CE")]
    [InlineData(2, "3758069E908A58D0FD4F4D1EFCDA7EA4AE91EE87CD4769865709A7E7D617339A")]
    [InlineData(77, "8BF59B1143965934CC4E6780CB4E19BF6017B291E34693E715B77A135CE4F496")]
    [InlineData(4096, "217E6EA626068D2D36E975105791730B2241616612AC1C1336951C3F9C9B27A6")]
    [InlineData(123456789, "EC493050DCE1C9B86F5ACBB45A6FDE7749C12ABCC8B20C2D668938CD7974A0F6")]
    [InlineData(2147483647, "A7C8F48F0A56DA93426FC91EB49887DB13607257B07DFED239ABB93C2C799E87")]
    [InlineData(0, "D8812CEE1657A2E6FABE8FB5EA890F5A21950EE78D814CFE93F9DCACB6CA0309")]
    [InlineData(-5, "AB4461EAE78C0AE1E9B129C1B44A14938FDE338A887C820F2B66465981D3E844")]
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
        // A tiny negative such as -0.0001 rounds to "-0.000", which would make equal positions
        // differ as text.
        Assert.DoesNotContain("-0.000", dump, StringComparison.Ordinal);
        // Demands three decimals with a point, so a culture that writes decimal commas fails.
        Assert.Matches(@"^segment 0 0 \(-?\d+\.\d{3},0\.000,-?\d+\.\d{3}\)", dump.Split('\n').First(l => l.StartsWith("segment ", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_extra_draw_in_a_props_stream_leaves_the_road_network_alone()
    {
        var plain = Dump(CityLayoutGenerator.Generate(CityParameters.SmallCity, 1));
        var probed = Dump(CityLayoutGenerator.Generate(CityParameters.SmallCity, 1, (name, rng) =>
        {
            // One extra draw shifts the later values of that stream; the other streams are left
            // untouched.
            if (name.StartsWith("props/", StringComparison.Ordinal)) rng.NextUInt();
        }));
        // Proves the extra draw had an effect; without it, the equal sections below would show
        // nothing.
        Assert.NotEqual(plain, probed);
        Assert.Equal(Section(plain, "roads"), Section(probed, "roads"));
        Assert.Equal(Section(plain, "blocks"), Section(probed, "blocks"));
    }
}
