/*
 * Steps one scene at a time headless and compares the hero's score, armour and clothes counts
 * before and after, so a scene that changes them or logs an error fails. The runner reads
 * resources from the content folder beside the test binaries, and the content must be registered
 * in its world before a scene starts.
 */
using Engine;
using TestSupport;

namespace Content.Tests.Progression;

/// <summary>The shop tool scene and the menu with its heroes, run for five seconds.</summary>
public sealed class ShopRangeTests
{
    private static HeadlessRunner Registered()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        return runner;
    }

    [Theory]
    [InlineData(global::Content.Progression.ShopRange.SceneName)]
    [InlineData(global::Content.Scenes.CoreScenes.Menu)]
    public void The_scene_runs_three_hundred_frames_without_errors_and_leaves_the_save_as_it_was(string scene)
    {
        using var runner = Registered();
        runner.Start(scene);
        runner.Step(2);
        var save = runner.World.FindFirst<App.SaveSystem.SaveEntities>()!.PlayerSave;
        // The tuple holds the values themselves, so later changes to the same save object show up
        // as a difference in the last comparison.
        var before = (save.score, save.armor, save.buyedClothes.Count, save.wearedClothes.Count);
        if (scene == global::Content.Progression.ShopRange.SceneName)
        {
            // Buying and upgrading in the tool scene counts and spends nothing.
            var item = runner.World.FindFirst<global::Content.Progression.ShopRangeItem>()!;
            Assert.True(runner.Run(() => item.Buy()));
            Assert.True(runner.Run(() => item.Upgrade()));
            Assert.Equal((1, 1), (item.bought, item.upgraded));
        }
        runner.Step(300);
        Assert.Equal(before, (save.score, save.armor, save.buyedClothes.Count, save.wearedClothes.Count));
        runner.Log.AssertNoErrors();
    }
}
