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
    private readonly Dictionary<string, Template> byName = new(StringComparer.Ordinal);
    private readonly Logger log;

    internal TemplateRegistry(Logger log) => this.log = log;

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
}
