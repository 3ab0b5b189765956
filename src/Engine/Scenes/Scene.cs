namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces the active one.</summary>
    Single,
}

/// <summary>A loaded scene: its root objects, its services and its render settings.</summary>
public sealed class Scene
{
    private readonly SiblingList<GameObject> roots = new();

    internal Scene(World world, string name, int buildIndex, bool persistent)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    /// <summary>The world the scene belongs to.</summary>
    public World World { get; }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>Its index in the build list, or −1 (tool scenes, the persistent scene).</summary>
    public int BuildIndex { get; }

    /// <summary>True for the scene that holds objects kept across loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>True while the scene's objects are being torn down by a load.</summary>
    public bool IsUnloading { get; internal set; }

    /// <summary>True while the scene is loaded and live (not staging, not yet unloaded).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Per-scene services, dropped with the scene.</summary>
    public SlotStore Services { get; } = new();

    /// <summary>Ambient light and fog of the scene.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The root objects in creation order.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots.Items;

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void RemoveRoots(HashSet<GameObject> gone) => roots.RemoveAll(gone, static go => go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index) => roots.Move(go, index);

    /// <inheritdoc />
    public override string ToString() => $"Scene '{Name}'";
}
