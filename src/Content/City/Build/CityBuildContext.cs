using Engine;
using Engine.Navigation;

namespace Content.City;

/// <summary>What a city contributor works with while the scene is built.</summary>
public sealed class CityBuildContext
{
    private readonly Dictionary<string, GameObject> groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, GameObject> objects = new();

    internal CityBuildContext(SceneBuilder builder, CityLayout layout, GameObject city, CityNavigationSource nav)
    {
        Builder = builder;
        Layout = layout;
        City = city;
        Batches = new CityBatches(this);
        Nav = new CityNavigationBuilder(this, nav);
        Sites = new CitySiteBook(this);
        groups["City"] = city;
    }

    public CityLayout Layout { get; }

    public SceneBuilder Builder { get; }

    public Scene Scene => Builder.Scene;

    public World World => Builder.World;

    public Logger Log => Builder.World.Log;

    /// <summary>The root "City" object.</summary>
    public GameObject City { get; }

    public CityBatches Batches { get; }

    public CityNavigationBuilder Nav { get; }

    public CitySiteBook Sites { get; }

    /// <summary>The phase now running.</summary>
    public CityPhase Phase { get; internal set; }

    /// <summary>The contributor now running.</summary>
    public string Contributor { get; internal set; } = string.Empty;

    internal CityColliderPlan Colliders { get; } = new();

    internal CityBuildOptions Options { get; init; } = CityBuildOptions.Full;

    internal int PropCount { get; set; }

    /// <summary>
    /// Work handed aside: pure computation over plain data that touches no object, component or scene. In a load over
    /// frames it starts on a worker thread at once and the build goes on beside it; otherwise it runs when the
    /// contributors are done. Either way its answer runs on the main thread after the last contributor, with the
    /// work's log entries written then.
    /// </summary>
    internal List<AsideWork> Aside { get; } = new();

    /// <summary>Whether work handed aside may run on a worker thread (a load over frames).</summary>
    internal bool MayWorkAside { get; init; }

    /// <summary>Hands <paramref name="work"/> aside; <paramref name="apply"/> takes its result on the main thread.</summary>
    internal void RunAside<T>(Func<Logger, T> work, Action<T> apply)
    {
        var aside = new AsideWork(log =>
        {
            var result = work(log);
            return () => apply(result);
        });
        if (MayWorkAside) aside.Start();
        Aside.Add(aside);
    }

    /// <summary>A grouping object under "City" such as "City/Props" or "Props/Lamps", made on first use.</summary>
    public GameObject Group(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!path.StartsWith("City/", StringComparison.Ordinal) && path != "City") path = "City/" + path;
        if (groups.TryGetValue(path, out var found)) return found;
        int slash = path.LastIndexOf('/');
        var parent = Group(path[..slash]);
        var go = Builder.CreateObject(path[(slash + 1)..], parent.Transform);
        groups[path] = go;
        return go;
    }

    /// <summary>The object the city built for a building, prop, site or zone id, or null.</summary>
    public GameObject? ObjectFor(int id) => objects.GetValueOrDefault(id);

    internal void SetObjectFor(int id, GameObject go) => objects[id] = go;
}

/// <summary>Work of the city's build that runs off the main thread: plain data in, an answer for the main thread out.</summary>
internal sealed class AsideWork
{
    private readonly Func<Logger, Action> work;
    private readonly CapturingLogSink entries = new();
    private readonly Logger log = new();
    private Action? apply;

    public AsideWork(Func<Logger, Action> work)
    {
        this.work = work;
        log.AddSink(entries);
    }

    /// <summary>The work on a worker thread, once started.</summary>
    public Task? Running { get; private set; }

    public void Start() => Running ??= Task.Run(() => { apply = work(log); });

    /// <summary>On the main thread, once <see cref="Running"/> is done (or never started): the work's log, then its answer.</summary>
    public void Finish(Logger worldLog)
    {
        Exception? failed = null;
        try
        {
            if (Running is null) apply = work(log);
            else Running.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            failed = e;
        }
        foreach (var entry in entries.Entries) worldLog.Write(entry.Level, null, entry.Exception, "{0}", entry.Message);
        if (failed is not null) throw failed;
        apply!();
    }
}

/// <summary>The navigation source as contributors add to it: polygons up to Districts, blockers up to Markers.</summary>
public sealed class CityNavigationBuilder
{
    private readonly CityBuildContext context;

    internal CityNavigationBuilder(CityBuildContext context, CityNavigationSource source)
    {
        this.context = context;
        Source = source;
    }

    public CityNavigationSource Source { get; }

    public bool AddPolygon(WalkablePolygon polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        if (context.Phase > CityPhase.Districts || Source.IsSealed)
        {
            context.Log.Error("Navigation polygons are closed after the Districts phase; '{0}' cannot add '{1}'.", context.Contributor, polygon.Source);
            return false;
        }
        Source.Areas.Add(polygon);
        return true;
    }

    public bool AddBlocker(StaticBlocker blocker)
    {
        ArgumentNullException.ThrowIfNull(blocker);
        if (context.Phase > CityPhase.Markers || Source.IsSealed)
        {
            context.Log.Error("Navigation blockers are closed after the Markers phase; '{0}' cannot add '{1}'.", context.Contributor, blocker.Source);
            return false;
        }
        Source.Areas.Add(blocker);
        return true;
    }
}

/// <summary>The layout's typed site lists, and who has claimed which site for its component.</summary>
public sealed class CitySiteBook
{
    private readonly CityBuildContext context;
    private readonly Dictionary<int, string> claims = new();
    private readonly Dictionary<int, CitySite> byId;

    internal CitySiteBook(CityBuildContext context)
    {
        this.context = context;
        byId = context.Layout.Sites.All.ToDictionary(s => s.Id);
    }

    public CitySites Lists => context.Layout.Sites;

    public PoseSite PlayerInit => Lists.PlayerInit;

    public IReadOnlyList<TaxiSpotSite> TaxiSpots => Lists.TaxiSpots;

    public IReadOnlyList<DumpsterSite> Dumpsters => Lists.Dumpsters;

    public IReadOnlyList<GarageSite> Garages => Lists.Garages;

    public IReadOnlyList<ShopSite> Shops => Lists.Shops;

    public IReadOnlyList<ArmyPointSite> ArmyPoints => Lists.ArmyPoints;

    public IReadOnlyList<PropSite> Props => Lists.Props;

    /// <summary>The site of an id, or null.</summary>
    public CitySite? Get(int siteId) => byId.GetValueOrDefault(siteId);

    /// <summary>Who claimed the site, or null.</summary>
    public string? ClaimedBy(int siteId) => claims.GetValueOrDefault(siteId);

    /// <summary>Claims a site for a contributor; a second claim is refused and logged, the first one kept.</summary>
    public bool Claim(int siteId, string contributorName)
    {
        ArgumentException.ThrowIfNullOrEmpty(contributorName);
        if (claims.TryGetValue(siteId, out var owner))
        {
            context.Log.Error("Site '{0}' is already claimed by '{1}'.", siteId, owner);
            return false;
        }
        claims[siteId] = contributorName;
        return true;
    }
}
