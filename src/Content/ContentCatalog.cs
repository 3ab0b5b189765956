using Engine;

namespace Content;

/// <summary>A scene of the catalogue: its name, its builder and the module that registered it.</summary>
public sealed record CatalogScene(string Name, Func<SceneBuilder, IEnumerable<float>> Build, string Module, bool IsTool);

/// <summary>A template of the catalogue: its name, its builder and the module that registered it.</summary>
public sealed record CatalogTemplate(string Name, Action<GameObject> Build, string Module);

/// <summary>
/// The registry of the game's content: the build list in order, the tool scenes, the templates by name and the
/// city's contributors. Modules fill it; <see cref="RegisterWith"/> hands it to a world. A second scene or
/// template of one name is a programming error: it is logged and the first is kept.
/// </summary>
public sealed class ContentCatalog
{
    private readonly Logger log;
    private readonly List<CatalogScene> scenes = new();
    private readonly List<CatalogScene> tools = new();
    private readonly List<CatalogTemplate> templates = new();

    public ContentCatalog(Logger log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        City = new City.CityContributors(this);
    }

    /// <summary>The module whose <see cref="IContentModule.Register"/> is running, or "ContentCatalog".</summary>
    public string CurrentModule { get; private set; } = nameof(ContentCatalog);

    /// <summary>The build list in order.</summary>
    public IReadOnlyList<CatalogScene> Scenes => scenes;

    public IReadOnlyList<CatalogScene> ToolScenes => tools;

    public IReadOnlyList<CatalogTemplate> Templates => templates;

    /// <summary>The contributors that build the city, by phase.</summary>
    public City.CityContributors City { get; }

    public Logger Log => log;

    /// <summary>The build list's length.</summary>
    public int Count => scenes.Count;

    /// <summary>The build index of a scene (names compare exactly), or −1.</summary>
    public int IndexOf(string name) => scenes.FindIndex(s => string.Equals(s.Name, name, StringComparison.Ordinal));

    /// <summary>A catalogue with every module registered in order.</summary>
    public static ContentCatalog Build(Logger log, IEnumerable<IContentModule> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var catalog = new ContentCatalog(log);
        foreach (var m in modules) catalog.AddModule(m);
        return catalog;
    }

    /// <summary>Lets a module register its content under its own name.</summary>
    public void AddModule(IContentModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        var previous = CurrentModule;
        CurrentModule = module.Name;
        try
        {
            module.Register(this);
        }
        finally
        {
            CurrentModule = previous;
        }
    }

    /// <summary>Appends a scene built in one go to the build list.</summary>
    public void AddScene(string name, Action<SceneBuilder> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        AddScene(name, b => Once(build, b));
    }

    /// <summary>Appends a scene built in steps to the build list.</summary>
    public void AddScene(string name, Func<SceneBuilder, IEnumerable<float>> build) => Add(scenes, name, build, tool: false);

    /// <summary>Adds a scene that only the desktop option --scene opens.</summary>
    public void AddToolScene(string name, Action<SceneBuilder> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Add(tools, name, b => Once(build, b), tool: true);
    }

    /// <summary>Registers a template: instantiating it runs the builder on a root named exactly <paramref name="name"/>.</summary>
    public void AddTemplate(string name, Action<GameObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        var existing = templates.Find(t => string.Equals(t.Name, name, StringComparison.Ordinal));
        if (existing is not null)
        {
            log.Error("Duplicate {0} '{1}' registered by '{2}' and '{3}'.", "template", name, existing.Module, CurrentModule);
            return;
        }
        templates.Add(new CatalogTemplate(name, builder, CurrentModule));
    }

    private void Add(List<CatalogScene> list, string name, Func<SceneBuilder, IEnumerable<float>> build, bool tool)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        var existing = scenes.Concat(tools).FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));
        if (existing is not null)
        {
            log.Error("Duplicate {0} '{1}' registered by '{2}' and '{3}'.", "scene", name, existing.Module, CurrentModule);
            return;
        }
        list.Add(new CatalogScene(name, build, CurrentModule, tool));
    }

    private static IEnumerable<float> Once(Action<SceneBuilder> build, SceneBuilder b)
    {
        build(b);
        yield break;
    }

    /// <summary>Hands the catalogue to a world: the build list in order, the tool scenes, the templates.</summary>
    public void RegisterWith(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var s in scenes) world.Scenes.Register(new SceneDefinition(s.Name, s.Build));
        foreach (var s in tools) world.Scenes.Register(new ToolSceneDefinition(s.Name, s.Build));
        foreach (var t in templates) world.Templates.Register(t.Name, t.Build);
        world.Globals.Set(this);
    }
}
