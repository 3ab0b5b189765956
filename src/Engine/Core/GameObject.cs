namespace Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Objects are made through <see cref="World.CreateObject"/> or by instantiating a template.
/// </summary>
public sealed class GameObject : EngineObject, ISiblingSlot
{
    private readonly List<Component> components = new();
    private string name;
    private string tag = Tags.Untagged;
    private int layer;

    internal bool ActiveSelfFlag = true;
    internal bool ActiveInHierarchyFlag;
    internal bool PendingBuild;
    internal Scene SceneRef;

    internal GameObject(World world, string name, Scene scene)
    {
        World = world;
        this.name = name ?? string.Empty;
        SceneRef = scene;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    // A root's place in its scene's root list is kept on its transform, which holds the place among siblings.
    int ISiblingSlot.SiblingSlot
    {
        get => Transform.SiblingSlot;
        set => Transform.SiblingSlot = value;
    }

    /// <summary>The world this object lives in.</summary>
    public World World { get; }

    /// <summary>The object's transform: its pose and its place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene => SceneRef;

    /// <summary>The object's name.</summary>
    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>The object's tag; an undefined tag is refused with an error.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            if (!World.Tags.IsDefined(value))
            {
                World.Tags.ReportUndefined(value, this, always: true);
                return;
            }
            World.Tags.Move(this, tag, value);
            tag = value;
        }
    }

    /// <summary>The layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                World.Log.Error(this, "Layer {0} is out of range (0 to 31) on '{1}'.", value, GetFullPath());
                return;
            }
            if (layer == value) return;
            layer = value;
            World.Observers.LayerChanged(this);
        }
    }

    /// <summary>Set by builders for objects that never move; the renderer may batch them.</summary>
    public bool IsStatic { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => ActiveSelfFlag;

    /// <summary>Active itself, every ancestor active, and released into a live scene.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag;

    /// <summary>The components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <inheritdoc />
    public override string LogPath => GetFullPath();

    /// <summary>Sets the active flag; running the handlers of every object that enters or leaves the active hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (ActiveSelfFlag == value || !IsAlive) return;
        ActiveSelfFlag = value;
        World.Lifecycle.Refresh(this);
    }

    /// <summary>The names from the root down, joined with "/".</summary>
    public string GetFullPath()
    {
        var parent = Transform.Parent;
        if (parent is null) return name;
        var parts = new List<string> { name };
        for (var t = parent; t is not null; t = t.Parent) parts.Add(t.GameObject.name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Whether the tag equals <paramref name="value"/> exactly; an undefined tag logs once and answers false.</summary>
    public bool CompareTag(string value)
    {
        if (!World.Tags.IsDefined(value))
        {
            World.Tags.ReportUndefined(value, this, always: false);
            return false;
        }
        return string.Equals(tag, value, StringComparison.Ordinal);
    }

    /// <summary>Adds a component; on an active object of a live scene its creation handlers run inside the call.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component, runs <paramref name="configure"/> on it, then its creation handlers.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        Add(c);
        configure?.Invoke(c);
        World.Observers.ComponentAdded(c);
        if (c is Behaviour b) World.Lifecycle.ComponentAdded(b);
        return c;
    }

    /// <summary>Adds a component of a runtime type that has a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"'{type.Name}' cannot be added as a component.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Add(c);
        World.Observers.ComponentAdded(c);
        if (c is Behaviour b) World.Lifecycle.ComponentAdded(b);
        return c;
    }

    private void Add(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.InstanceId = World.NextId();
        c.Attach(this);
        components.Add(c);
        c.RunAttached();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>The first component of type <typeparamref name="T"/> (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsAlive) return t;
        return null;
    }

    /// <summary>Finds the first component of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> to <paramref name="results"/>, in the order added.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsAlive) results.Add(t);
    }

    /// <summary>Every component of type <typeparamref name="T"/>, in a new array.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object, then its descendants depth-first in child order.
    /// Objects not active in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every <typeparamref name="T"/> of this object and its descendants, depth-first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchyFlag) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Every <typeparamref name="T"/> of this object and its descendants, in a new array.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object, then on each ancestor, whatever their activity.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every <typeparamref name="T"/> of this object and its ancestors, nearest first.</summary>
    public void GetComponentsInParent<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var t = Transform; t is not null; t = t.Parent) t.GameObject.GetComponents(results);
    }

    /// <summary>
    /// Calls the method of that name, marked callable by name, on every component of this object
    /// (not its children), enabled or not. Nothing happens without a receiver.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null) => World.Messages.Send(this, methodName, argument);

    /// <inheritdoc />
    public override string ToString() => $"GameObject '{GetFullPath()}'";
}
