using Content.City;
using Engine;
using Engine.Navigation;

namespace Content.Tests.City;

/// <summary>The city loaded in the background as the game loads it, with its work on worker threads.</summary>
public class CityLoadOverFramesTests
{
    private static HeadlessRunner Registered(double budget)
    {
        var runner = new HeadlessRunner(o =>
        {
            o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content"));
            o.SceneBuildBudgetSeconds = budget;
        });
        ContentRegistry.Register(runner.World);
        return runner;
    }

    // What the worker threads compute and the main thread puts in place: the layout under the city and its baked mesh.
    private static (string Layout, int Objects, int Human, int Large) Built(World world)
    {
        var scene = world.Scenes.ActiveScene;
        var layout = scene.RootObjects.First(r => r.Name == "City").GetComponent<CityDescriptor>()!.Layout!;
        var types = scene.Navigation.BuildReport!.Types;
        var canonical = new StringWriter();
        layout.WriteCanonical(canonical);
        int objects = scene.RootObjects.Sum(r => r.GetComponentsInChildren<Transform>(includeInactive: true).Count());
        return (canonical.ToString(), objects, types[0].Polygons, types[1].Polygons);
    }

    private static ((string Layout, int Objects, int Human, int Large) City, int Frames, CapturingLogSink Log) Load(double budget)
    {
        using var runner = Registered(budget);
        var load = runner.World.Scenes.LoadSceneAsync(CityScene.Name);
        int frames = 0;
        while (!load.IsDone && frames++ < 200_000) runner.Step();
        Assert.True(load.IsDone && !load.Failed, "the load finished");
        return (Built(runner.World), frames, runner.Log);
    }

    [Fact]
    public void A_load_over_frames_builds_the_same_city_as_a_load_a_step_per_frame_and_keeps_its_frames_going()
    {
        // With a real-time budget the layout and the navigation bake run on worker threads; without, in the steps.
        var overFrames = Load(0.008);
        var stepByStep = Load(0);
        Assert.True(overFrames.Frames > 20, $"the load took {overFrames.Frames} frames, a step or a wait per frame");
        Assert.DoesNotContain(overFrames.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("City", StringComparison.Ordinal));
        Assert.Single(overFrames.Log.Entries, e => e.Message.StartsWith("City navigation: ", StringComparison.Ordinal));
        Assert.Equal(stepByStep.City, overFrames.City);
    }
}
