namespace Engine;

/// <summary>
/// A named builder of an object hierarchy. Instantiating runs the builder on a new root named
/// exactly as the template, with activation deferred until it returns. The template object is the
/// identity that pools key by.
/// </summary>
public sealed class Template
{
    /// <summary>Creates a template.</summary>
    public Template(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The template's name, which every instance keeps.</summary>
    public string Name { get; }

    /// <summary>The builder, given the new root.</summary>
    public Action<GameObject> Build { get; }

    /// <inheritdoc />
    public override string ToString() => $"Template '{Name}'";
}

/// <summary>The templates of a world, by name.</summary>
public sealed class TemplateRegistry
{
    /// <summary>The name of the hidden root that holds the prototypes.</summary>
    public const string PrototypesRootName = "~Prototypes~";

    private readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);
    // A template that failed to build stays null, so that its error is logged once and not on every request.
    private readonly Dictionary<Template, GameObject?> prototypes = new(ReferenceEqualityComparer.Instance);
    private readonly World world;
    private readonly Logger log;
    private Scene? hidden;
    private GameObject? prototypesRoot;

    internal TemplateRegistry(World world)
    {
        this.world = world;
        log = world.Log;
    }

    /// <summary>Every registered template.</summary>
    public IEnumerable<Template> All => byName.Values;

    /// <summary>Registers a template; a duplicate name logs an error and keeps the first.</summary>
    public Template Register(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (byName.TryGetValue(template.Name, out var existing))
        {
            if (!ReferenceEquals(existing, template)) log.Error("Template '{0}' is registered twice; the first is kept.", template.Name);
            return existing;
        }
        byName[template.Name] = template;
        return template;
    }

    /// <summary>Registers a builder under a name.</summary>
    public Template Register(string name, Action<GameObject> build) => Register(new Template(name, build));

    /// <summary>The template of that name, or null with the error "Template '{0}' is not registered.".</summary>
    public Template? Get(string name)
    {
        if (name is not null && byName.TryGetValue(name, out var t)) return t;
        log.Error("Template '{0}' is not registered.", name);
        return null;
    }

    /// <summary>Whether a template of that name is registered.</summary>
    public bool Contains(string name) => name is not null && byName.ContainsKey(name);

    /// <summary>The prototype of the registered template of that name (see <see cref="Prototype(Template)"/>); null when it is not registered.</summary>
    public GameObject? Prototype(string name) => Get(name) is { } template ? Prototype(template) : null;

    /// <summary>
    /// One instance of <paramref name="template"/> that is never activated, for reading what the template gives its
    /// instances (its kind, whether it carries a component): templates are builders and hold no values of their own.
    /// It is made at the first request, under a hidden root of a scene that is never loaded, and kept until the world
    /// ends; none of its handlers ever runs, and no search, tag lookup or system finds it or spends anything on it.
    /// Readers read it and never change, reparent or keep its objects. Null when the template fails to build (its
    /// error is logged once).
    /// </summary>
    public GameObject? Prototype(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (prototypes.TryGetValue(template, out var kept)) return kept;
        var root = PrototypesRoot();
        var previous = world.CreationScene;
        // Roots that a builder makes on its own land in the hidden scene too.
        world.CreationScene = root.SceneRef;
        try
        {
            kept = world.Instantiate(template, root.Transform, active: false);
        }
        finally
        {
            world.CreationScene = previous;
        }
        prototypes[template] = kept;
        return kept;
    }

    /// <summary>Whether <paramref name="go"/> belongs to the prototypes.</summary>
    public bool IsPrototype(GameObject? go) => go is not null && hidden is not null && ReferenceEquals(go.SceneRef, hidden);

    private GameObject PrototypesRoot()
    {
        if (prototypesRoot is not null) return prototypesRoot;
        // A scene of its own that is never loaded: what lies in it is never active, whatever its own flags say.
        hidden = new Scene(world, PrototypesRootName, -1, persistent: false);
        var previous = world.CreationScene;
        world.CreationScene = hidden;
        try
        {
            prototypesRoot = world.CreateObject(PrototypesRootName);
        }
        finally
        {
            world.CreationScene = previous;
        }
        prototypesRoot.ActiveSelfFlag = false;
        return prototypesRoot;
    }
}
