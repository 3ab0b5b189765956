namespace Engine.Navigation;

/// <summary>A kind of agent that gets its own mesh: how wide, how tall, and how high a step it climbs.</summary>
public sealed class NavAgentType
{
    /// <summary>An agent type.</summary>
    public NavAgentType(string name, float radius, float height, float step)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(radius) || radius < 0) throw new ArgumentOutOfRangeException(nameof(radius), "The radius must be finite and not negative.");
        if (!float.IsFinite(height) || height <= 0) throw new ArgumentOutOfRangeException(nameof(height), "The height must be finite and positive.");
        if (!float.IsFinite(step) || step < 0) throw new ArgumentOutOfRangeException(nameof(step), "The step must be finite and not negative.");
        Name = name;
        Radius = radius;
        Height = height;
        Step = step;
    }

    /// <summary>The name of the people's type, also used by the hero and the street vehicles.</summary>
    public const string HumanName = "Human";

    /// <summary>The name of the mechs' and tanks' type.</summary>
    public const string LargeName = "Large";

    /// <summary>People, the hero and the street vehicles: radius 0.35 m, height 1.8 m, step 0.4 m.</summary>
    public static NavAgentType Human { get; } = new(HumanName, 0.35f, 1.8f, 0.4f);

    /// <summary>Mechs and tanks: radius 2 m, height 3.5 m, step 0.6 m.</summary>
    public static NavAgentType Large { get; } = new(LargeName, 2.0f, 3.5f, 0.6f);

    /// <summary>The type's name, used by queries and agents.</summary>
    public string Name { get; }

    /// <summary>The distance the mesh keeps from every wall.</summary>
    public float Radius { get; }

    /// <summary>The clearance the type needs above the surface.</summary>
    public float Height { get; }

    /// <summary>The largest height difference between two surfaces that still connects them.</summary>
    public float Step { get; }

    /// <inheritdoc />
    public override string ToString() => $"{Name} (r {Radius}, h {Height}, step {Step})";
}

/// <summary>How a navigation mesh is built.</summary>
public sealed class NavBuildSettings
{
    /// <summary>The agent types, each with its own mesh; the first is the default of every query. Human and Large unless changed.</summary>
    public List<NavAgentType> AgentTypes { get; } = new() { NavAgentType.Human, NavAgentType.Large };

    /// <summary>The side of a square tile in metres (32); carving rebuilds only the tiles an obstacle touches.</summary>
    public float TileSize { get; set; } = 32f;

    /// <summary>Points closer than this (2 cm) are merged, and edges this close to collinear connect.</summary>
    public float WeldTolerance { get; set; } = 0.02f;

    /// <summary>A polygon with a point farther than this (5 cm) from its plane is dropped.</summary>
    public float PlanarityTolerance { get; set; } = 0.05f;

    /// <summary>A polygon smaller than this (0.05 m²) is dropped.</summary>
    public float MinimumPolygonArea { get; set; } = 0.05f;

    /// <summary>The area masks whose connected components the build report lists for every type: every area, and areas 0 and 4.</summary>
    public List<int> ReportMasks { get; } = new() { NavArea.AllAreas, NavArea.Mask(NavArea.Walkable) | NavArea.Mask(NavArea.Crossing) };
}
