using Engine;
using Engine.Navigation;

namespace Content.City;

/// <summary>The read-only layout of the city the scene was built from, on the "City" object.</summary>
public sealed class CityDescriptor : Component
{
    public CityLayout Layout { get; internal set; } = null!;
}

/// <summary>
/// The navigation source of the city: its walkable polygons and static blockers, and the area costs. Polygons
/// come in up to the Districts phase and blockers up to the Markers phase; then it is sealed and baked (beside the Content phase in a load over frames), and the mesh is in place once Finish ran.
/// </summary>
public sealed class CityNavigationSource : Component
{
    public WalkableAreaSet Areas { get; } = new();

    public NavAreaCosts Costs { get; } = CreateCosts();

    public bool IsSealed { get; internal set; }

    /// <summary>The report of the mesh built from the source, once Finish ran.</summary>
    public NavBuildReport? Report { get; internal set; }

    private static NavAreaCosts CreateCosts()
    {
        var costs = new NavAreaCosts();
        foreach (var (area, cost) in CityLayout.AreaCosts) costs.Set(area, cost);
        return costs;
    }
}
