using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A convex walkable surface as content describes it: 3 to 12 points of one plane, in either winding, with
/// its area index and a label that names it in build messages.
/// </summary>
public sealed class WalkablePolygon
{
    /// <summary>A polygon of the given points, area and label.</summary>
    public WalkablePolygon(IReadOnlyList<Vector3> points, int area, string source)
    {
        Points = points ?? throw new ArgumentNullException(nameof(points));
        Area = area;
        Source = source ?? string.Empty;
    }

    /// <summary>The corners, in order around the polygon.</summary>
    public IReadOnlyList<Vector3> Points { get; }

    /// <summary>The area index (see <see cref="NavArea"/>).</summary>
    public int Area { get; }

    /// <summary>Where the polygon came from, for messages.</summary>
    public string Source { get; }

    /// <summary>A level rectangle from (<paramref name="minX"/>, <paramref name="minZ"/>) to (<paramref name="maxX"/>, <paramref name="maxZ"/>) at height <paramref name="y"/>.</summary>
    public static WalkablePolygon Rectangle(float minX, float minZ, float maxX, float maxZ, float y, int area, string source) =>
        new(new[] { new Vector3(minX, y, minZ), new Vector3(maxX, y, minZ), new Vector3(maxX, y, maxZ), new Vector3(minX, y, maxZ) }, area, source);
}

/// <summary>
/// A static obstruction on the walkable surface (a tree, a fountain, a kiosk): a convex footprint in the
/// ground plane (the points' Y is ignored) between a bottom and a top height.
/// </summary>
public sealed class StaticBlocker
{
    /// <summary>A blocker of the given footprint, heights and label.</summary>
    public StaticBlocker(IReadOnlyList<Vector3> footprint, float bottom, float top, string source)
    {
        Footprint = footprint ?? throw new ArgumentNullException(nameof(footprint));
        Bottom = bottom;
        Top = top;
        Source = source ?? string.Empty;
    }

    /// <summary>The convex outline, in order around it; only X and Z count.</summary>
    public IReadOnlyList<Vector3> Footprint { get; }

    /// <summary>The height of its lowest point.</summary>
    public float Bottom { get; }

    /// <summary>The height of its highest point.</summary>
    public float Top { get; }

    /// <summary>Where the blocker came from, for messages.</summary>
    public string Source { get; }

    /// <summary>A blocker whose footprint is a regular polygon of <paramref name="sides"/> sides around a centre.</summary>
    public static StaticBlocker Circle(Vector3 centre, float radius, float height, string source, int sides = 8)
    {
        sides = Math.Clamp(sides, 3, 32);
        var pts = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            double a = 2 * Math.PI * i / sides;
            pts[i] = new Vector3(centre.X + (radius * (float)Math.Cos(a)), centre.Y, centre.Z + (radius * (float)Math.Sin(a)));
        }
        return new StaticBlocker(pts, centre.Y, centre.Y + height, source);
    }
}

/// <summary>The input of a mesh build: the walkable polygons and the static blockers.</summary>
public sealed class WalkableAreaSet
{
    /// <summary>The walkable polygons; their indices name them in the build report.</summary>
    public List<WalkablePolygon> Polygons { get; } = new();

    /// <summary>The static blockers; their indices name them in the build report.</summary>
    public List<StaticBlocker> Blockers { get; } = new();

    /// <summary>Adds a polygon; answers the set, for chaining.</summary>
    public WalkableAreaSet Add(WalkablePolygon polygon)
    {
        Polygons.Add(polygon ?? throw new ArgumentNullException(nameof(polygon)));
        return this;
    }

    /// <summary>Adds a blocker; answers the set, for chaining.</summary>
    public WalkableAreaSet Add(StaticBlocker blocker)
    {
        Blockers.Add(blocker ?? throw new ArgumentNullException(nameof(blocker)));
        return this;
    }
}
