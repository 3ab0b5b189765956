namespace Engine.Navigation;

/// <summary>What an input item is, in the build report.</summary>
public enum NavInputKind
{
    /// <summary>A walkable polygon.</summary>
    Polygon,
    /// <summary>A static blocker.</summary>
    Blocker,
}

/// <summary>An input polygon or blocker that the build left out, and why.</summary>
/// <param name="Kind">Polygon or blocker.</param>
/// <param name="Index">Its index in the input set.</param>
/// <param name="Source">Its source label.</param>
/// <param name="Reason">Why it was dropped, e.g. "a reflex vertex".</param>
public sealed record NavDroppedInput(NavInputKind Kind, int Index, string Source, string Reason);

/// <summary>Two input polygons of one height band that overlap by more than 1 cm² (reported, not repaired).</summary>
/// <param name="First">The lower index.</param>
/// <param name="FirstSource">Its label.</param>
/// <param name="Second">The higher index.</param>
/// <param name="SecondSource">Its label.</param>
/// <param name="Area">The overlap in m².</param>
public sealed record NavOverlap(int First, string FirstSource, int Second, string SecondSource, double Area);

/// <summary>A connected part of one type's mesh over the areas of one mask.</summary>
/// <param name="AreaMask">The mask the polygons were taken from and the links were followed through.</param>
/// <param name="Polygons">The number of polygons.</param>
/// <param name="Area">The ground-plane area in m².</param>
public sealed record NavComponent(int AreaMask, int Polygons, double Area);

/// <summary>The result of one agent type's mesh.</summary>
public sealed class NavTypeReport
{
    internal NavTypeReport(NavAgentType type) => Type = type;

    /// <summary>The agent type.</summary>
    public NavAgentType Type { get; }

    /// <summary>The polygons of the finished mesh (after erosion and tiling).</summary>
    public int Polygons { get; internal set; }

    /// <summary>The portals between polygons, each counted once.</summary>
    public int Portals { get; internal set; }

    /// <summary>The tiles that hold polygons.</summary>
    public int Tiles { get; internal set; }

    /// <summary>The connected components per reported area mask, largest first.</summary>
    public IReadOnlyList<NavComponent> Components { get; internal set; } = Array.Empty<NavComponent>();

    /// <summary>The components over <paramref name="areaMask"/>, largest first (empty when that mask was not reported).</summary>
    public IReadOnlyList<NavComponent> ComponentsOf(int areaMask) => Components.Where(c => c.AreaMask == areaMask).ToList();
}

/// <summary>What a mesh build did: dropped input, overlaps, and per type the polygons, portals and components.</summary>
public sealed class NavBuildReport
{
    /// <summary>The input polygons and blockers left out, in input order.</summary>
    public List<NavDroppedInput> Dropped { get; } = new();

    /// <summary>The overlapping input polygons.</summary>
    public List<NavOverlap> Overlaps { get; } = new();

    /// <summary>The input polygons that were built.</summary>
    public int PolygonsBuilt { get; internal set; }

    /// <summary>One entry per agent type, in the order of the settings.</summary>
    public List<NavTypeReport> Types { get; } = new();

    /// <summary>The entry of the type named <paramref name="name"/>, or null.</summary>
    public NavTypeReport? Type(string name) => Types.FirstOrDefault(t => t.Type.Name == name);

    /// <summary>The time the build took, in milliseconds.</summary>
    public double Milliseconds { get; internal set; }
}
