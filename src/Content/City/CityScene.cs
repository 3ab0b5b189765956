using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Content.City;

/// <summary>
/// The scene "SmallCity (Simple)": generates the layout, makes the "City" root with its descriptor and
/// navigation source, runs every contributor phase by phase, and logs one summary line.
/// </summary>
public static class CityScene
{
    public const string Name = "SmallCity (Simple)";

    /// <summary>The seed of the shipped city.</summary>
    public const int SmallCitySeed = 1;

    /// <summary>The parameters of the shipped city.</summary>
    public static CityParameters SmallCityParameters => CityParameters.SmallCity;

    public static void Build(SceneBuilder b, CityContributors contributors) => BuildCity(b, contributors, SmallCityParameters, SmallCitySeed);

    /// <summary>
    /// The shipped city built in steps for a scene load: a contributor per step, so the engine's build budget can end
    /// the frame between them; in a load over frames the layout and the navigation bake are computed on worker
    /// threads meanwhile.
    /// </summary>
    public static IEnumerable<float> BuildInSteps(SceneBuilder b, CityContributors contributors) =>
        Steps(b, contributors, SmallCityParameters, SmallCitySeed, CityBuildOptions.Full, aside: b.OverFrames, _ => { });

    /// <summary>Builds a city into the scene; answers its build context, or null when the layout could not be made.</summary>
    public static CityBuildContext? BuildCity(SceneBuilder b, CityContributors contributors, CityParameters parameters, int seed) =>
        BuildCity(b, contributors, parameters, seed, CityBuildOptions.Full);

    /// <summary>As above, with parts of the build left out for measurements.</summary>
    internal static CityBuildContext? BuildCity(SceneBuilder b, CityContributors contributors, CityParameters parameters, int seed, CityBuildOptions options)
    {
        CityBuildContext? built = null;
        foreach (var _ in Steps(b, contributors, parameters, seed, options, aside: false, c => built = c)) { }
        return built;
    }

    // The build itself; with aside set, pure computation runs on a worker thread while the steps yield, so the
    // caller's frames go on. Nothing on the worker touches the world: it gets plain data and answers plain data.
    private static IEnumerable<float> Steps(SceneBuilder b, CityContributors contributors, CityParameters parameters, int seed,
        CityBuildOptions options, bool aside, Action<CityBuildContext?> built)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(contributors);
        var log = b.World.Log;
        var clock = Stopwatch.StartNew();
        var ordered = contributors.InBuildOrder().ToList();
        // Layout, contributors, the aside work and the colliders.
        float total = ordered.Count + 3;
        float done = 0;

        CityLayout? layout = null;
        string? failure = null;
        var generate = Aside(aside, () =>
        {
            try
            {
                layout = CityLayoutGenerator.Generate(parameters, seed);
            }
            catch (ArgumentException e)
            {
                failure = e.Message;
            }
        });
        while (!generate.IsCompleted) yield return 0f;
        generate.GetAwaiter().GetResult();
        if (layout is null)
        {
            // The game keeps running on an empty plain: ground, sky and camera.
            log.Error("City layout failed: {0}", failure);
            Fallback(b);
            built(null);
            yield break;
        }
        yield return ++done / total;

        var city = b.CreateObject("City");
        city.AddComponent<CityDescriptor>().Layout = layout;
        var nav = city.AddComponent<CityNavigationSource>();
        var context = new CityBuildContext(b, layout, city, nav) { Options = options, MayWorkAside = aside };
        var start = layout.Sites.PlayerInit.Pose;
        var eye = start.Position - (start.Forward * 8f) + new Vector3(0f, 6f, 0f);
        CityEnvironment.MainCamera(b, eye, Mathx.LookRotation((start.Forward * 40f) - new Vector3(0f, 5f, 0f), Vector3.UnitY));
        b.CreateObject("Services");

        foreach (var contributor in ordered)
        {
            if (contributor.Phase > CityPhase.Markers) CityFinish.SealAndBake(context);
            context.Phase = contributor.Phase;
            context.Contributor = contributor.Name;
            try
            {
                contributor.Build(context);
            }
            catch (Exception e)
            {
                log.Write(LogLevel.Error, null, e, "City contributor '{0}' failed: {1}", contributor.Name, e.Message);
            }
            yield return ++done / total;
        }

        CityFinish.SealAndBake(context);
        foreach (var work in context.Aside)
        {
            while (work.Running is { IsCompleted: false }) yield return done / total;
            try
            {
                work.Finish(log);
            }
            catch (Exception e)
            {
                log.Write(LogLevel.Error, null, e, "City build work failed: {0}", e.Message);
            }
        }
        context.Aside.Clear();
        yield return ++done / total;

        if (options.AddColliders) CityPhysics.AddColliders(context.Colliders);
        int colliders = context.Colliders.Count;
        log.Info("City built: seed {0}, {1} buildings, {2} lanes, {3} static colliders, {4} props in {5} ms",
            seed, layout.Buildings.Count, layout.Lanes.Count, colliders + context.PropCount, context.PropCount, clock.ElapsedMilliseconds);
        built(context);
    }

    // Work on a worker thread, or done at once (a finished task) when the build runs in one go.
    private static Task Aside(bool aside, Action work)
    {
        if (aside) return Task.Run(work);
        try
        {
            work();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private static void Fallback(SceneBuilder b)
    {
        var ground = b.CreateObject("Ground");
        ground.Layer = CityLayers.Ground;
        ground.IsStatic = true;
        ground.AddComponent<MeshFilter>().SharedMesh = Mesh.Plane(3000f, 3000f, 1, 1);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", CityPalette.Field.ToColor());
        var plan = new CityColliderPlan();
        plan.Box(ground, new Vector3(0f, -1f, 0f), new Vector3(3000f, 2f, 3000f));
        CityPhysics.AddColliders(plan);
        CityEnvironment.Apply(b);
        CityEnvironment.MainCamera(b, new Vector3(0f, 1.7f, -10f), Quaternion.Identity);
    }
}

/// <summary>Which costly parts of the city build run: the full game build runs both.</summary>
internal sealed record CityBuildOptions(bool AddColliders, bool BuildNavigationMesh)
{
    public static CityBuildOptions Full { get; } = new(true, true);
}

/// <summary>The city module: the city scene, its street-prop templates and its contributors.</summary>
public sealed class CityContent : IContentModule
{
    // Run on every street prop after its body: the hook through which the rides make the props breakable.
    private readonly Action<GameObject, PropKind>? propExtension;

    public CityContent(Action<GameObject, PropKind>? propExtension = null) => this.propExtension = propExtension;

    public string Name => nameof(CityContent);

    public void Register(ContentCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        new StreetPropTemplates(propExtension).Register(catalog);
        var contributors = catalog.City;
        catalog.AddScene(CityScene.Name, b => CityScene.BuildInSteps(b, contributors));
        catalog.City.Add(new CityGround());
        catalog.City.Add(new CityRoads());
        catalog.City.Add(new CityBlocks());
        catalog.City.Add(new CityDistricts());
        catalog.City.Add(new CityProps());
        catalog.City.Add(new CityMarkers());
        catalog.City.Add(new CityFinish());
    }
}
