/*
 * Checks what the registered content offers a world and how mistakes in it are reported. Tests
 * start from a runner with the shipped content registered, then load scenes, ask for unknown
 * names, or add small contributors to the city before it is built. The private Module and
 * Contributor classes wrap a delegate, so a test can give a module or a build step its name and
 * behaviour in one line. Failures are expected to reach the log with the names involved and to
 * leave the rest of the world usable.
 */
using Content.City;
using Content.Scenes;
using Engine;
using TestSupport;

namespace Content.Tests.City;

public class CatalogTests
{
    /// <summary>
    /// Registers the content but starts no scene, so a test can still change the catalog. The
    /// caller disposes of the runner.
    /// </summary>
    private static HeadlessRunner Registered()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        return runner;
    }

    // The menu's heroes carry their guns, whose aim point has no crosshair to follow where there is no HUD.
    private const string NoCrosshair = "'Services/VirtualTarget' finds no crosshair; the aim point stays where it is.";

    private static void AssertClean(HeadlessRunner runner)
    {
        // Only a warning with exactly this text is let through; the same text logged as an error
        // still fails.
        var bad = runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning && !(e.Level == LogLevel.Warning && e.Message == NoCrosshair)).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void The_build_list_is_loading_menu_and_the_city()
    {
        using var runner = Registered();
        // The order counts, because a scene's build index is its position here: the city is third
        // and so has index 2.
        Assert.Equal([CoreScenes.Loading, CoreScenes.Menu, CityScene.Name], runner.World.Scenes.BuildList.Select(s => s.Name));
        Assert.Equal(2, runner.World.Scenes.GetBuildIndex("SmallCity (Simple)"));
        // Names compare exactly.
        Assert.Equal(-1, runner.World.Scenes.GetBuildIndex("smallcity (simple)"));
        Assert.All(new[] { "ELStreetLamp", "TrashBin", "Bench", "Hydrant", "Bollard" }, t => Assert.True(runner.World.Templates.Contains(t)));
    }

    [Theory]
    [InlineData(CoreScenes.Loading)]
    [InlineData(CoreScenes.Menu)]
    public void The_core_scenes_build_cleanly_with_their_camera(string scene)
    {
        using var runner = Registered();
        runner.Start(scene);
        runner.Step(3);
        AssertClean(runner);
        // Assert.Single returns the one camera it found, so a second object with the camera tag
        // fails here as well.
        var cam = Assert.Single(runner.World.FindAllWithTag(Tags.MainCamera));
        Assert.NotNull(cam.Transform.Find("Sounds"));
    }

    private sealed class Module(string name, Action<ContentCatalog> register) : IContentModule
    {
        public string Name => name;

        public void Register(ContentCatalog catalog) => register(catalog);
    }

    [Fact]
    public void A_duplicate_template_is_logged_naming_both_modules_and_the_first_is_kept()
    {
        var log = new Logger();
        var sink = new CapturingLogSink();
        log.AddSink(sink);
        // Only the first module's builder sets this, so a value after the start proves which of
        // the two builders was kept.
        GameObject? built = null;
        var catalog = ContentCatalog.Build(log,
        [
            new Module("First", c => c.AddTemplate("Crate", go => built = go)),
            new Module("Second", c => c.AddTemplate("Crate", _ => throw new InvalidOperationException("the second builder must not run"))),
            new Module("Third", c => c.AddScene("Crate scene", _ => { })),
            new Module("Fourth", c => c.AddToolScene("Crate scene", _ => { })),
        ]);
        sink.AssertLogged(LogLevel.Error, "Duplicate template 'Crate' registered by 'First' and 'Second'.");
        // The first scene came in through AddScene and the second through AddToolScene: both kinds
        // share one set of names.
        sink.AssertLogged(LogLevel.Error, "Duplicate scene 'Crate scene' registered by 'Third' and 'Fourth'.");
        var t = Assert.Single(catalog.Templates);
        Assert.Equal("First", t.Module);
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        catalog.RegisterWith(runner.World);
        // Registration alone builds nothing. The kept builder runs when the template is
        // instantiated in the started scene.
        runner.Start(b => b.Instantiate(runner.World.Templates.Get("Crate")!));
        Assert.Equal("Crate", built!.Name);
    }

    /// <summary>
    /// Each act returns true when the request was refused. The build list holds three scenes, so
    /// index 3, its Count, is the first one past the end, and -1 is the one before the start. The
    /// template case asks both Get and Instantiate, and both must give null.
    /// </summary>
    public static TheoryData<string, Func<World, bool>, string> BadLoads() => new()
    {
        { "unknown name", w => w.Scenes.LoadScene("Downtown").Failed, "Scene 'Downtown' is not in the build list." },
        { "index -1", w => w.Scenes.LoadScene(-1).Failed, "Scene '-1' is not in the build list." },
        { "index = Count", w => w.Scenes.LoadSceneAsync(w.Scenes.BuildList.Count).Failed, "Scene '3' is not in the build list." },
        { "unknown template", w => w.Templates.Get("Lamppost") is null && w.Instantiate("Lamppost") is null, "Template 'Lamppost' is not registered." },
    };

    [Theory]
    [MemberData(nameof(BadLoads))]
    public void Unknown_scenes_and_templates_are_logged_and_change_nothing(string what, Func<World, bool> act, string text)
    {
        // The first value only labels the case in the test results.
        _ = what;
        using var runner = Registered();
        var scene = runner.Start(CoreScenes.Loading);
        Assert.True(runner.Run(() => act(runner.World)));
        // A load that had been queued in spite of the error would get two steps to replace the
        // scene before the comparison below.
        runner.Step(2);
        runner.Log.AssertLogged(LogLevel.Error, text);
        Assert.Same(scene, runner.World.Scenes.ActiveScene);
    }

    private sealed class Contributor(string name, CityPhase phase, Action<CityBuildContext> build) : ICityContributor
    {
        public string Name => name;

        public CityPhase Phase => phase;

        public void Build(CityBuildContext context) => build(context);
    }

    /// <summary>A registered world whose city also runs the given contributors.</summary>
    private static HeadlessRunner WithContributors(params ICityContributor[] extra)
    {
        var runner = Registered();
        // Registration leaves the catalog in the world's globals. Contributors must be added
        // before the city scene starts, since the build reads them then, and they come after the
        // shipped ones of their phase.
        var catalog = runner.World.Globals.Get<ContentCatalog>()!;
        foreach (var c in extra) catalog.City.Add(c);
        return runner;
    }

    [Fact]
    public void A_contributor_that_throws_is_logged_and_the_city_is_still_built()
    {
        // The exception is thrown in the Content phase, in the middle of the build, and must not
        // escape from Start.
        using var runner = WithContributors(new Contributor("Broken", CityPhase.Content, _ => throw new InvalidOperationException("boom")));
        runner.Start(CityScene.Name);
        runner.Log.AssertLogged(LogLevel.Error, "City contributor 'Broken' failed: boom");
        // The flight floor, the lamps and the closing log line together show that the build ran to
        // its end around the failure.
        Assert.NotNull(runner.World.Find("HeliGroundCollider"));
        Assert.True(runner.World.FindAllWithTag("Lamp").Length > 300);
        Assert.Contains(runner.Log.Entries, e => e.Message.StartsWith("City built: seed 1,", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_claim_of_a_site_is_refused_and_the_first_kept()
    {
        // Both flags start at the opposite of the expected result, so a contributor that never ran
        // fails the test.
        bool first = false, second = true;
        int site = -1;
        using var runner = WithContributors(
            new Contributor("Taxis", CityPhase.Content, c =>
            {
                // Taxis is registered before Rival in the same phase, so the site id is set by the
                // time Rival reads it.
                site = c.Sites.TaxiSpots[0].Id;
                first = c.Sites.Claim(site, "Taxis");
            }),
            new Contributor("Rival", CityPhase.Content, c =>
            {
                second = c.Sites.Claim(site, "Rival");
                Assert.Equal("Taxis", c.Sites.ClaimedBy(site));
                Assert.NotNull(c.ObjectFor(site));
            }));
        runner.Start(CityScene.Name);
        Assert.True(first);
        Assert.False(second);
        runner.Log.AssertLogged(LogLevel.Error, $"Site '{site}' is already claimed by 'Taxis'.");
    }

    [Fact]
    public void Contributors_run_phase_by_phase_in_registration_order()
    {
        // Early is registered second but belongs to the earlier Ground phase, so it runs first.
        // Late and Late2 share a phase and keep the order they were added in.
        var order = new List<string>();
        using var runner = WithContributors(
            new Contributor("Late", CityPhase.Content, _ => order.Add("Late")),
            new Contributor("Early", CityPhase.Ground, _ => order.Add("Early")),
            new Contributor("Late2", CityPhase.Content, c =>
            {
                order.Add("Late2");
                Assert.False(c.Nav.AddPolygon(Engine.Navigation.WalkablePolygon.Rectangle(0, 0, 1, 1, 0, 0, "late")));
            }));
        runner.Start(CityScene.Name);
        Assert.Equal(["Early", "Late", "Late2"], order);
        // The Content phase comes after Districts, so the polygon is refused, and the message
        // names both the contributor and the polygon.
        runner.Log.AssertLogged(LogLevel.Error, "Navigation polygons are closed after the Districts phase; 'Late2' cannot add 'late'.");
    }

    /// <summary>
    /// Each case spoils one field of the shipped parameters, and the log has to name that field.
    /// </summary>
    public static TheoryData<string, CityParameters> BadCities() => new()
    {
        { "Columns", CityParameters.SmallCity with { Columns = 0 } },
        { "BlockSizeMin", CityParameters.SmallCity with { BlockSizeMin = 200 } },
        { "AvenueRows", CityParameters.SmallCity with { AvenueRows = [12] } },
    };

    [Theory]
    [MemberData(nameof(BadCities))]
    public void A_bad_layout_leaves_ground_sky_and_camera(string field, CityParameters parameters)
    {
        using var runner = Registered();
        var catalog = runner.World.Globals.Get<ContentCatalog>()!;
        // Builds through BuildCity directly, because this is where the parameters and the seed can
        // be passed in.
        runner.Start(b => CityScene.BuildCity(b, catalog.City, parameters, 1));
        Assert.Contains(runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("City layout failed: ", StringComparison.Ordinal) && e.Message.Contains(field, StringComparison.Ordinal));
        Assert.NotNull(runner.World.Find("Ground"));
        Assert.NotNull(runner.World.Find("Sky"));
        Assert.Single(runner.World.FindAllWithTag(Tags.MainCamera));
        // The bad layout yields no City root at all, not a half-filled one.
        Assert.Null(runner.World.Find("City"));
    }
}
