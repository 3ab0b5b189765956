namespace Content.City;

/// <summary>The phases of the city's build, in the order they run.</summary>
public enum CityPhase
{
    Ground,
    Roads,
    Blocks,
    Districts,
    Props,
    Markers,
    Content,
    Finish,
}

/// <summary>One Part's contribution to the city, built from its own file in one phase.</summary>
public interface ICityContributor
{
    string Name { get; }

    CityPhase Phase { get; }

    /// <summary>Adds components to city objects or new objects at sites; never changes the layout or moves city objects.</summary>
    void Build(CityBuildContext context);
}

/// <summary>The contributors of the catalogue, in registration order, with the module that added each.</summary>
public sealed class CityContributors
{
    private readonly ContentCatalog catalog;
    private readonly List<(ICityContributor Contributor, string Module)> items = new();

    internal CityContributors(ContentCatalog catalog) => this.catalog = catalog;

    public IReadOnlyList<(ICityContributor Contributor, string Module)> Items => items;

    public void Add(ICityContributor contributor)
    {
        ArgumentNullException.ThrowIfNull(contributor);
        items.Add((contributor, catalog.CurrentModule));
    }

    /// <summary>A copy of this list with <paramref name="contributor"/> added, for a scene that stages more on the real city.</summary>
    public CityContributors With(ICityContributor contributor)
    {
        ArgumentNullException.ThrowIfNull(contributor);
        var copy = new CityContributors(catalog);
        copy.items.AddRange(items);
        copy.items.Add((contributor, catalog.CurrentModule));
        return copy;
    }

    /// <summary>Every contributor phase by phase; within a phase, in registration order.</summary>
    public IEnumerable<ICityContributor> InBuildOrder() =>
        items.Select((x, i) => (x.Contributor, i)).OrderBy(x => x.Contributor.Phase).ThenBy(x => x.i).Select(x => x.Contributor);
}
