/*
 * Runs the scene loader in a headless world whose menu and city scenes hold the loader and, if
 * asked for, a tagged advertising object. Create sets the memory preference, registers both
 * scenes, starts one and steps once, so a loader can be found. The tests then call the loader
 * inside Run, step until its Operation appears or the active scene changes, and read the log for
 * what was asked or skipped on the way.
 */
using App;
using App.Levels;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Progress;

/// <summary>The scene loader between the menu and the city, on two empty scenes of those names.</summary>
public sealed class SceneLoadTests
{
    private const string Interstitial = "Interstitial 'VideoStart' is not shown on the desktop.";
    private const string NoAds = "SceneLoadManager: no advertising manager; the start-up advertisement is skipped.";

    private static HeadlessRunner Create(int? ram, bool withAds = true, string start = SceneLoadManager.MenuScene)
    {
        var runner = GameFixture.Runner();
        // With null the preference stays unset, and the cases below expect that to act like 512: a
        // 2.5 s wait and a request for the advertisement.
        if (ram is { } mb) runner.World.Preferences.SetInt("ram", mb);
        void Scene(SceneBuilder b)
        {
            if (withAds)
            {
                var music = b.CreateObject("MusicPlayer");
                music.Tag = App.Tags.MusicPlayer;
                music.AddComponent<Reklamaa>();
            }
            b.CreateObject("Loader").AddComponent<SceneLoadManager>();
        }
        runner.World.Scenes.Register(new SceneDefinition(SceneLoadManager.MenuScene, Scene));
        runner.World.Scenes.Register(new SceneDefinition(SceneLoadManager.CityScene, Scene));
        runner.Start(runner.World.Scenes.BuildList[runner.World.Scenes.GetBuildIndex(start)]);
        runner.Step();
        return runner;
    }

    private static SceneLoadManager Loader(HeadlessRunner r) => r.World.FindFirst<SceneLoadManager>()!;

    // Seconds from the call until the engine's load starts.
    private static double StartDelay(HeadlessRunner r, Action<SceneLoadManager> call)
    {
        var loader = Loader(r);
        r.Run(() => call(loader));
        int frames = 0;
        // The cap of 600 frames turns a load that never starts into a delay of 10 s, which fails
        // the comparison instead of hanging the test.
        while (loader.Operation is null && frames < 600)
        {
            r.Step();
            frames++;
        }
        return frames / 60.0;
    }

    [Theory]
    [InlineData(2048, true, 0.5, false, false)]
    [InlineData(null, true, 2.5, true, false)]
    [InlineData(512, true, 2.5, true, false)]
    [InlineData(null, false, 0.5, false, true)]
    public void Leaving_the_menu_waits_and_asks_for_the_advertisement_only_with_little_memory(int? ram, bool withAds, double delay, bool asked, bool warned)
    {
        using var r = Create(ram, withAds);
        // Compared to one decimal, so a frame more does no harm: 31 frames give 0.517, which still
        // rounds to 0.5.
        Assert.Equal(delay, StartDelay(r, l => l.LoadGame()), 1);
        Assert.Equal(asked, r.Log.Entries.Any(e => e.Message == Interstitial));
        Assert.Equal(warned, r.Log.Entries.Any(e => e.Message == NoAds));
        Assert.True(r.RunUntil(() => r.World.Scenes.ActiveScene.Name == SceneLoadManager.CityScene, 120));
    }

    [Fact]
    public void From_the_city_the_load_starts_at_once_and_a_second_call_is_ignored()
    {
        using var r = Create(null, start: SceneLoadManager.CityScene);
        var loader = Loader(r);
        // All three calls fall between two frames. The first must win: had LoadGame replaced it,
        // the menu would not become the active scene.
        r.Run(() =>
        {
            loader.LoadMainMenu();
            loader.LoadMainMenu();
            loader.LoadGame();
        });
        Assert.NotNull(loader.Operation);
        Assert.True(r.RunUntil(() => r.World.Scenes.ActiveScene.Name == SceneLoadManager.MenuScene, 120));
        Assert.DoesNotContain(r.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
