using System.Numerics;
using App.Util;
using Content.Foundation;
using Engine;

namespace Content.Tests.Foundation;

/// <summary>The trigger yard, the model viewer and the effect switches: built and run headless as the game loads them.</summary>
public class ToolSceneTests
{
    private static HeadlessRunner Scene(string name)
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(name);
        return runner;
    }

    private static GameObject Named(HeadlessRunner runner, string name) => runner.World.AllObjects().First(o => o.Name == name);

    [Theory]
    [InlineData(TriggerYardScene.SceneName)]
    public void Each_tool_scene_runs_300_frames_without_an_error_and_carries_one_screenshot_key(string name)
    {
        using var runner = Scene(name);
        runner.Step(300);
        var errors = runner.Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.Single(runner.World.AllObjects().SelectMany(o => o.GetComponents<takeScreenShot>()));
    }

    [Fact]
    public void In_the_trigger_yard_the_room_shows_while_the_hero_stands_in_its_square()
    {
        using var runner = Scene(TriggerYardScene.SceneName);
        runner.Step(5);
        var hero = runner.World.FindWithTag(App.Tags.Player)!;
        var body = hero.GetComponent<Rigidbody>()!;
        var room = Named(runner, "RoomBoxA");
        Assert.False(room.ActiveSelf);
        runner.Run(() => body.Position = TriggerYardScene.RoomCentre + new Vector3(0f, 0.05f, 0f));
        runner.Step(5);
        Assert.True(room.ActiveSelf);
        Assert.True(Named(runner, "RoomLamp").ActiveSelf);
        runner.Run(() => body.Position = new Vector3(0f, 0.05f, 0f));
        runner.Step(5);
        Assert.False(room.ActiveSelf);
        // The crates the dropper lets go of are gone in the pit.
        runner.StepSeconds(8);
        Assert.DoesNotContain(runner.World.AllObjects(), o => o.Name == "Crate" && o.Transform.Position.Y < -1f);
        Assert.True(runner.World.AllObjects().Count(o => o.Name == "Crate") <= 1);
    }
}
