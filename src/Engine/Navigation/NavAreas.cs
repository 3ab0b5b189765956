namespace Engine.Navigation;

/// <summary>
/// The area indices of the navigation mesh. An area mask has bit i set for area i; −1 (<see cref="AllAreas"/>)
/// allows every area and 0 matches nothing.
/// </summary>
public static class NavArea
{
    /// <summary>The number of areas (0 to 31).</summary>
    public const int Count = 32;

    /// <summary>Sidewalks, plazas and parks (cost 1).</summary>
    public const int Walkable = 0;

    /// <summary>Reserved: a polygon given this area is not built.</summary>
    public const int NotWalkable = 1;

    /// <summary>Reserved (cost 2, unused).</summary>
    public const int Jump = 2;

    /// <summary>The carriageway outside crossings (cost 5).</summary>
    public const int Road = 3;

    /// <summary>Crosswalks (cost 1), kept apart from <see cref="Walkable"/> so that walkable-only spawns never land on one.</summary>
    public const int Crossing = 4;

    /// <summary>The mask that allows every area.</summary>
    public const int AllAreas = -1;

    /// <summary>The mask with only <paramref name="area"/> set (0 for an index outside 0 to 31).</summary>
    public static int Mask(int area) => area is >= 0 and < Count ? 1 << area : 0;

    /// <summary>Whether <paramref name="mask"/> allows <paramref name="area"/>.</summary>
    public static bool Allows(int mask, int area) => (mask & (1 << area)) != 0;

    /// <summary>The name of an area: "Walkable", "NotWalkable", "Jump", "Road", "Crossing", or "Area N" for the free ones.</summary>
    public static string Name(int area) => area switch
    {
        Walkable => "Walkable",
        NotWalkable => "NotWalkable",
        Jump => "Jump",
        Road => "Road",
        Crossing => "Crossing",
        _ => "Area " + area.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The default traversal cost of an area: 2 for Jump, 5 for Road, 1 for every other.</summary>
    public static float DefaultCost(int area) => area switch
    {
        Jump => 2f,
        Road => 5f,
        _ => 1f,
    };
}

/// <summary>
/// Traversal costs per area, multiplying the distance a path runs through each area. Costs are finite and not
/// negative; 0 is allowed (the area becomes free to cross).
/// </summary>
public sealed class NavAreaCosts
{
    private readonly float[] costs = new float[NavArea.Count];

    /// <summary>The default table.</summary>
    public NavAreaCosts() => Reset();

    /// <summary>A copy of <paramref name="other"/>.</summary>
    public NavAreaCosts(NavAreaCosts other)
    {
        ArgumentNullException.ThrowIfNull(other);
        CopyFrom(other);
    }

    /// <summary>A fresh table of the default costs (a new instance every call, so callers may change it).</summary>
    public static NavAreaCosts CreateDefault() => new();

    /// <summary>The cost of <paramref name="area"/>; an index outside 0 to 31 answers 1.</summary>
    public float this[int area] => area is >= 0 and < NavArea.Count ? costs[area] : 1f;

    private bool warned;

    /// <summary>
    /// Sets one area's cost; answers false, changing nothing, for a negative or non-finite cost or an index outside
    /// 0 to 31 (the first refusal of a table is also logged to the current world).
    /// </summary>
    public bool Set(int area, float cost)
    {
        if (area is < 0 or >= NavArea.Count || !float.IsFinite(cost) || cost < 0)
        {
            if (!warned)
            {
                warned = true;
                World.Current?.Log.Warning("Navigation: an area cost table refused cost {0} for area {1}; costs are finite and not negative, areas 0 to 31.", cost, area);
            }
            return false;
        }
        costs[area] = cost;
        return true;
    }

    /// <summary>Sets a cost without logging a refusal (the caller reports it).</summary>
    internal bool TrySet(int area, float cost)
    {
        if (area is < 0 or >= NavArea.Count || !float.IsFinite(cost) || cost < 0) return false;
        costs[area] = cost;
        return true;
    }

    /// <summary>Puts back the default of every area.</summary>
    public void Reset()
    {
        for (int i = 0; i < costs.Length; i++) costs[i] = NavArea.DefaultCost(i);
    }

    /// <summary>Copies every cost of <paramref name="other"/>.</summary>
    public void CopyFrom(NavAreaCosts other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Array.Copy(other.costs, costs, costs.Length);
    }

    /// <summary>The smallest cost among the areas that <paramref name="mask"/> allows (0 when it allows none).</summary>
    public float MinCost(int mask)
    {
        float min = float.MaxValue;
        for (int i = 0; i < costs.Length; i++)
            if ((mask & (1 << i)) != 0 && costs[i] < min) min = costs[i];
        return min == float.MaxValue ? 0f : min;
    }
}
