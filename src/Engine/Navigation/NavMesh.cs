using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// The navigation mesh of a scene: one layer per agent type, each cut into square tiles. It answers point
/// queries, paths and raycasts; carving obstacles cut holes into it at run time. Queries never allocate and
/// never throw: bad input (non-finite points or distances, mask 0) is simply "not found", and an unknown agent
/// type falls back to the first type (Human) with one warning.
/// </summary>
public sealed class NavMesh
{
    /// <summary>How far the ends of <see cref="CalculatePath"/> are snapped onto the mesh.</summary>
    public const float PathEndSnap = 2f;

    private readonly NavLayer[] layers;
    private readonly NavAreaCosts defaultCosts = new();
    private readonly HashSet<string> unknownTypes = new(StringComparer.Ordinal);
    private NavPolyRef[] corridor = new NavPolyRef[256];
    private bool capLogged;
    private bool emptyLogged;

    internal NavMesh(NavLayer[] layers, NavBuildReport? report, NavBuildSettings? settings)
    {
        this.layers = layers;
        BuildReport = report;
        TileSize = settings?.TileSize ?? 32f;
        foreach (var l in layers) l.Warn = WarnOnce;
    }

    /// <summary>A mesh with nothing on it: every query answers "not found".</summary>
    public static NavMesh CreateEmpty() => new(Array.Empty<NavLayer>(), null, null);

    /// <summary>The mesh of the current world's active scene; an empty mesh when there is no world.</summary>
    public static NavMesh Current => World.Current?.Scenes.ActiveScene.Navigation ?? CreateEmpty();

    /// <summary>True when the mesh has no polygons for any type.</summary>
    public bool IsEmpty => layers.Length == 0 || layers.All(l => l.PolygonCount == 0);

    /// <summary>What the build did (null for an empty mesh).</summary>
    public NavBuildReport? BuildReport { get; }

    /// <summary>The side of a tile in metres.</summary>
    public float TileSize { get; }

    /// <summary>The agent types with a layer, the default first.</summary>
    public IEnumerable<NavAgentType> AgentTypes => layers.Select(l => l.Type);

    /// <summary>The scene the mesh belongs to, for its messages.</summary>
    internal Scene? Owner { get; set; }

    /// <summary>The number of polygons of one type's layer as it stands (carving included).</summary>
    public int PolygonCount(string? agentType = null) => Layer(agentType)?.PolygonCount ?? 0;

    /// <summary>The number of portals of one type's layer as it stands, each counted once.</summary>
    public int PortalCount(string? agentType = null) => (Layer(agentType)?.LinkCount ?? 0) / 2;

    /// <summary>The connected components of one type's layer over the areas of <paramref name="areaMask"/>, largest first (allocates).</summary>
    public IReadOnlyList<NavComponent> FindComponents(int areaMask, string? agentType = null) =>
        (IReadOnlyList<NavComponent>?)Layer(agentType)?.Components(areaMask) ?? Array.Empty<NavComponent>();

    /// <summary>The radius of an agent type of this mesh (0 when it has none).</summary>
    public float RadiusOf(string? agentType) => Layer(agentType)?.Type.Radius ?? 0f;

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>
    /// The nearest point of the mesh within <paramref name="maxDistance"/> (3D) of <paramref name="point"/>, in an
    /// area that <paramref name="areaMask"/> allows. Not found (also for a non-finite point, a distance ≤ 0 or mask 0):
    /// false, and a hit at the query point with distance infinity.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavHit hit, string? agentType = null)
    {
        hit = NavHit.NotFound(point);
        if (!Finite(point) || !float.IsFinite(maxDistance) || maxDistance <= 0 || areaMask == 0) return false;
        var layer = Layer(agentType);
        if (layer is null) return false;
        return layer.FindNearest(point, maxDistance, areaMask, out hit);
    }

    /// <summary>
    /// Calculates a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. Both ends are
    /// snapped to the nearest allowed mesh point within 2 m; when either is not found the answer is false with an
    /// Invalid, empty path. Otherwise true with a Complete path, or a Partial one that ends at the reachable point
    /// nearest to the goal. <paramref name="costs"/> default to the area table.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavPath path, NavAreaCosts? costs = null, string? agentType = null)
    {
        if (path is null) return false;
        path.Clear();
        if (!Finite(from) || !Finite(to) || areaMask == 0) return false;
        var layer = Layer(agentType);
        if (layer is null) return false;
        if (!layer.FindNearest(from, PathEndSnap, areaMask, out var start)) return false;
        if (!layer.FindNearest(to, PathEndSnap, areaMask, out var end)) return false;
        var result = Search(layer, start.Polygon, start.Position, end.Polygon, end.Position, areaMask, costs ?? defaultCosts, NavLayer.MaxExpansions, out int count);
        path.Expansions = result.Expansions;
        if (result.Status == NavPathStatus.Invalid) return false;
        layer.StringPull(corridor.AsSpan(0, count), start.Position, result.End, path.Corners);
        path.Status = result.Status;
        path.Length = path.Corners.Length();
        return true;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (snapped within 2 m) towards <paramref name="to"/> over the
    /// surface: true with the first boundary point when the line leaves the allowed mesh, false with the end point
    /// when it stays on. A start off the mesh answers true with the hit at the start.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, int areaMask, out NavHit hit, string? agentType = null)
    {
        hit = new NavHit { Position = from, Distance = 0 };
        if (!Finite(from) || !Finite(to) || areaMask == 0) return true;
        var layer = Layer(agentType);
        if (layer is null) return true;
        if (!layer.FindNearest(from, PathEndSnap, areaMask, out var start)) return true;
        return layer.Raycast(start.Polygon, start.Position, to, areaMask, out hit);
    }

    /// <summary>The most polygons one search expands (65 536); tests lower it to reach the cap on small layouts.</summary>
    internal int ExpansionCap { get; set; } = NavLayer.MaxExpansions;

    internal SearchResult Search(NavLayer layer, NavPolyRef startRef, Vector3 startPos, NavPolyRef endRef, Vector3 endPos, int mask, NavAreaCosts costs, int maxExpansions, out int count)
    {
        var result = layer.FindPath(startRef, startPos, endRef, endPos, mask, costs, Math.Min(maxExpansions, ExpansionCap), ref corridor, out count);
        if (result.Capped && !capLogged)
        {
            capLogged = true;
            WarnOnce($"Navigation: a path search reached the cap of {ExpansionCap} expansions and answers a partial path.");
        }
        return result;
    }

    internal ReadOnlySpan<NavPolyRef> LastCorridor(int count) => corridor.AsSpan(0, count);

    // ---- layers -------------------------------------------------------------------------------

    /// <summary>The layer of a type; null (with the scene's one warning) when the mesh is empty.</summary>
    internal NavLayer? Layer(string? agentType)
    {
        if (layers.Length == 0)
        {
            if (!emptyLogged)
            {
                emptyLogged = true;
                Log()?.Warning("Navigation: scene '{0}' has no navigation mesh; navigation finds nothing there.", Owner?.Name ?? "?");
            }
            return null;
        }
        if (agentType is null) return layers[0];
        for (int i = 0; i < layers.Length; i++)
            if (ReferenceEquals(layers[i].Type.Name, agentType) || layers[i].Type.Name == agentType) return layers[i];
        if (unknownTypes.Add(agentType))
            WarnOnce($"Navigation: unknown agent type '{agentType}'; using '{layers[0].Type.Name}'.");
        return layers[0];
    }

    internal IReadOnlyList<NavLayer> Layers => layers;

    private Logger? Log() => World.Current?.Log ?? Owner?.World.Log;

    private void WarnOnce(string message) => Log()?.Warning(message);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- carving ------------------------------------------------------------------------------

    /// <summary>Sets or moves a carving footprint (counter-clockwise, ground plane) on every layer.</summary>
    internal void SetCarve(int id, ReadOnlySpan<P2> outline, float minY, float maxY)
    {
        foreach (var l in layers) l.SetCarve(id, outline, minY, maxY);
    }

    internal void RemoveCarve(int id)
    {
        foreach (var l in layers) l.RemoveCarve(id);
    }

    /// <summary>Rebuilds the dirty tiles of every layer; answers how many tiles changed.</summary>
    internal int RebuildDirty()
    {
        int n = 0;
        foreach (var l in layers) n += l.RebuildDirty();
        return n;
    }

    internal bool HasDirtyTiles => layers.Any(l => l.HasDirtyTiles);
}

/// <summary>Gives every scene its navigation mesh.</summary>
public static class SceneNavigation
{
    extension(Scene scene)
    {
        /// <summary>
        /// The scene's navigation mesh. A scene that was given none has an empty one: every query answers
        /// "not found", every agent stays off the mesh, and one warning is logged for the scene on first use.
        /// </summary>
        public NavMesh Navigation
        {
            get
            {
                var mesh = scene.Services.Get<NavMesh>();
                if (mesh is null)
                {
                    mesh = NavMesh.CreateEmpty();
                    mesh.Owner = scene;
                    scene.Services.Set(mesh);
                }
                return mesh;
            }
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                value.Owner = scene;
                scene.Services.Set(value);
            }
        }
    }
}
