/*
 * Checks the built city against the manifest. EnforcedEntries turns the entries of registered
 * modules into "Kind:Key" strings, the theory finds each entry again from its string, and Matches
 * collects the objects it describes. Entries of other modules are only written to the output,
 * while the fact that lists them also keeps the Kind and Key pairs unique, which the look-up by
 * string depends on.
 */
using Content.City;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.City;

[Collection(CityCollection.Name)]
public class ManifestTests(CityFixture city, ITestOutputHelper output)
{
    private static readonly HashSet<string> Registered = ContentModules.All.Select(m => m.Name).ToHashSet();

    public static TheoryData<string> EnforcedEntries()
    {
        var data = new TheoryData<string>();
        foreach (var e in CityManifest.Entries.Where(e => Registered.Contains(e.Module))) data.Add($"{e.Kind}:{e.Key}");
        return data;
    }

    /// <summary>
    /// Names match by case-sensitive prefix, so "Lamp" also takes "Lamp_3"; components match by
    /// exact runtime type name, so a derived type does not count.
    /// </summary>
    private List<GameObject> Matches(ManifestEntry e) => e.Kind switch
    {
        ManifestKind.Tag => city.World.FindAllWithTag(e.Key).ToList(),
        ManifestKind.Name => city.Objects.Where(o => o.Name.StartsWith(e.Key, StringComparison.Ordinal)).ToList(),
        _ => city.Objects.Where(o => o.Components.Any(c => c.GetType().Name == e.Key)).ToList(),
    };

    [Theory]
    [MemberData(nameof(EnforcedEntries))]
    public void Every_entry_of_a_registered_module_is_in_the_city(string id)
    {
        var entry = CityManifest.Entries.First(e => $"{e.Kind}:{e.Key}" == id);
        var found = Matches(entry);
        // The count is worked out from the layout, so it follows the generated city.
        int expected = entry.Expected(city.Layout);
        if (entry.Rule == CountRule.AtLeast) Assert.True(found.Count >= expected, $"{id}: expected at least {expected}, found {found.Count}");
        else Assert.True(found.Count == expected, $"{id}: expected {expected}, found {found.Count}");
        // These checks apply to each match; with none found, the count alone decides the result.
        foreach (var o in found)
        {
            if (entry.Layer is { } layer) Assert.True(o.Layer == layer, $"{id}: '{o.GetFullPath()}' is on layer {o.Layer}, not {layer}");
            if (entry.ActiveAtLoad) Assert.True(o.ActiveInHierarchy, $"{id}: '{o.GetFullPath()}' is not active");
            if (entry.Child is { } child) Assert.True(o.Transform.Find(child) is not null, $"{id}: '{o.GetFullPath()}' has no child '{child}'");
            if (entry.ColliderOnObject && CityPhysicsTestSupport.HasPhysics)
                Assert.True(o.GetComponent<Collider>() is not null, $"{id}: '{o.GetFullPath()}' has no collider of its own");
        }
    }

    [Fact]
    public void The_entries_still_pending_are_listed()
    {
        var pending = CityManifest.Entries.Where(e => !Registered.Contains(e.Module)).ToList();
        output.WriteLine($"Pending manifest entries ({pending.Count}): " + string.Join(", ", pending.Select(e => $"{e.Module}/{e.Key}")));
        Assert.All(CityManifest.Entries, e => Assert.False(string.IsNullOrEmpty(e.Module)));
        // A repeated pair would make First in the theory check the earlier entry twice and the
        // later one not at all.
        Assert.Equal(CityManifest.Entries.Count, CityManifest.Entries.Select(e => (e.Kind, e.Key)).Distinct().Count());
    }
}

/// <summary>Whether this build's physics layer takes colliders yet.</summary>
internal static class CityPhysicsTestSupport
{
    public static bool HasPhysics => CityPhysics.Available;
}
