/*
 * Runs the registered content headless: each scene of the build list for sixty frames, the
 * templates placed into one prepared scene, and the demo scene with its walker driven by keys.
 * Every test takes its own runner from Registered, which points resources at the "content" folder
 * beside the test binaries and registers the content before a scene starts. A test then starts a
 * scene, steps frames and reads the world or the log. The last test starts no scene and compares
 * the game's tag and layer constants with what registration defined.
 */
using Content;
using Engine;
using TestSupport;

namespace Content.Tests;

public class ContentTests
{
    private static HeadlessRunner Registered()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        return runner;
    }

    /// <summary>
    /// The cases come from BuildList itself, so a scene added there is tested without an edit here.
    /// The runner is disposed on return; only the names leave the method.
    /// </summary>
    public static TheoryData<string> BuildScenes()
    {
        using var runner = Registered();
        var data = new TheoryData<string>();
        foreach (var def in runner.World.Scenes.BuildList) data.Add(def.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void Every_build_scene_starts_and_runs_sixty_frames_without_errors(string scene)
    {
        using var runner = Registered();
        runner.Start(scene);
        runner.Step(60);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Every_registered_template_instantiates_without_errors()
    {
        using var runner = Registered();
        // Templates are placed into game scenes, which always carry the save service the hero reads.
        runner.Start(b =>
        {
            var services = b.CreateObject("Services");
            services.AddComponent<App.GameConfig.ConfigContainer>(c => c.gameConfig = new App.GameConfig.GameConfigAsset { title = App.GameConfig.GameTitle.Brackwater });
            services.AddComponent<App.SaveSystem.SaveEntities>();
            services.AddComponent<App.Settings.QualitySchemeManager>(q => q.schemes = new App.Settings.QualitySchemes { schemes = new App.Settings.QualityScheme?[] { new(), new(), new(), new() } });
            services.AddComponent<App.Util.CollectableMoneyFactory>();
            services.AddComponent<App.Util.HealBoxFactory>();
            services.AddComponent<App.Util.CollectableArmorFactory>();
            global::Content.Combat.CombatServices.Build(b);
            // People look up the hero and the people's services when they come to life.
            Assert.NotNull(runner.World.Instantiate(runner.World.Templates.Get(global::Content.Player.HeroTemplate.Name)!));
            global::Content.People.PeopleServices.BuildCrimeManager<App.Player.CrimeManager>(b);
            global::Content.People.PeopleServices.BuildMonitors(b);
        });
        // The hero was placed while the scene was built, so he is skipped here. ToList fixes the
        // set first, so the loop does not depend on the live collection.
        foreach (var template in runner.World.Templates.All.Where(t => t.Name != global::Content.Player.HeroTemplate.Name).ToList())
            Assert.NotNull(runner.World.Instantiate(template));
        // One frame lets errors from the first update reach the log, not just those raised while
        // instantiating.
        runner.Step();
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_demo_has_one_main_camera_and_a_walker()
    {
        using var runner = Registered();
        runner.Start(Demo.DemoScene.Name);
        Assert.Single(runner.World.FindAllWithTag(Tags.MainCamera));
        Assert.NotNull(runner.World.Find(Demo.DemoScene.WalkerName));
    }

    [Fact]
    public void Walking_forward_moves_the_walker_along_plus_z()
    {
        using var runner = Registered();
        runner.Start(Demo.DemoScene.Name);
        var walker = runner.World.Find(Demo.DemoScene.WalkerName)!.Transform;
        var start = walker.Position;
        runner.Input.Press(KeyCode.W);
        runner.StepSeconds(1);
        runner.Input.Release(KeyCode.W);
        runner.Input.Press(KeyCode.D);
        runner.StepSeconds(0.5);
        var moved = walker.Position - start;
        // Both ranges fit 5 units per second: one second of W gives about 5 along Z, half a second
        // of D about 2.5 along X.
        Assert.InRange(moved.Z, 4.8f, 5.2f);
        Assert.InRange(moved.X, 2.3f, 2.7f);
    }

    [Fact]
    public void Every_tag_and_layer_the_game_names_is_defined()
    {
        using var runner = Registered();
        // The game's own constants, against what the content registers: a constant the content forgot fails here.
        var tags = typeof(App.Tags).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        foreach (var tag in tags) Assert.True(runner.World.Tags.IsDefined(tag), tag);
        // IsLiteral keeps only const fields, the ones GetRawConstantValue can read.
        foreach (var field in typeof(App.Layers).GetFields().Where(f => f.IsLiteral))
        {
            int index = (int)field.GetRawConstantValue()!;
            // The field's name doubles as the layer's name, except here, where the layer name
            // holds a space that an identifier cannot.
            string name = field.Name == nameof(App.Layers.IgnoreRaycast) ? "Ignore Raycast" : field.Name;
            Assert.True(index == runner.World.Layers.NameToLayer(name), $"{field.Name}: layer {index} is named '{runner.World.Layers.LayerToName(index)}'");
        }
        // The loop only compares constant with registration; this pins the index to 2 even if both
        // were changed together.
        Assert.Equal(2, runner.World.Layers.NameToLayer("Ignore Raycast"));
    }
}
