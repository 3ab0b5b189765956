/*
 * Tests how the chosen hero and his colour travel between the menu, the save and a game scene. The
 * menu tests get a started menu and its PlayerSwitch from the Menu helper, move through the
 * heroes, and compare what is shown with what the save holds. One test runs two menus in turn over
 * the same preferences folder to see what a bad stored index becomes. The others build small
 * scenes by hand, with the config, save and combat services in place before a hero appears, and
 * step a frame before looking for the player.
 */
using System.Numerics;
using App.Player.CharacterSelector;
using App.SaveSystem;
using Content.Player;
using Engine;
using TestSupport;

namespace Content.Tests.Foundation;

/// <summary>The menu's character selection and the saved hero in a scene that makes its own.</summary>
public sealed class CharacterSelectionTests
{
    /// <summary>
    /// A null folder leaves the runner's own preferences setting alone; passing one lets two
    /// runners share stored values.
    /// </summary>
    private static HeadlessRunner Runner(string? folder = null) => new(o =>
    {
        o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content"));
        if (folder is not null) o.PreferencesFolder = folder;
    });

    /// <summary>
    /// Two frames run before the switch is handed out. The caller owns the runner and has to
    /// dispose it, which the tests do with a using on the deconstructed value.
    /// </summary>
    private static (HeadlessRunner, PlayerSwitch) Menu(string? folder = null)
    {
        var runner = Runner(folder);
        ContentRegistry.Register(runner.World);
        runner.Start(Scenes.CoreScenes.Menu);
        runner.Step(2);
        return (runner, runner.World.FindFirst<PlayerSwitch>()!);
    }

    private static int Colour(PlayerSwitch s) => s.CurrentColors!.ColorIndex;

    [Fact]
    public void The_arrows_wrap_round_the_heroes_and_only_the_saved_one_keeps_his_colour()
    {
        var (runner, s) = Menu();
        using var _ = runner;
        Assert.Equal(3, s.players.Length);
        Assert.Equal(0, s.currentIndex);
        Assert.Equal(1, Colour(s));
        // With three heroes, left from 0 wraps to 2, and right from 2 wraps back to 0. Hero 0
        // shows the saved colour 1, hero 2 shows colour 0.
        runner.Run(() => s.MoveLeft());
        Assert.Equal(2, s.currentIndex);
        Assert.Equal(0, Colour(s));
        Assert.False(s.players[0]!.ActiveSelf);
        Assert.True(s.players[2]!.ActiveSelf);
        // Hero 2 is locked, so the video button stands in for the select button.
        Assert.True(s.watchVideo!.ActiveSelf);
        Assert.False(s.selectButton!.ActiveSelf);
        runner.Run(() => s.MoveRight());
        Assert.Equal(0, s.currentIndex);
        Assert.Equal(1, Colour(s));
        Assert.False(s.watchVideo.ActiveSelf);
        // 9 lies past a hero's four colours, 0 to 3. The colour must still read 1, not the last
        // one.
        runner.Run(() => s.CurrentColors!.SetColorIndex(9));
        Assert.Equal(1, Colour(s));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Back_restores_the_saved_hero_and_a_locked_hero_is_not_saved()
    {
        var (runner, s) = Menu();
        using var _ = runner;
        var save = s.playerSave!;
        // Hero 1 is locked, so SaveCurrent has to leave the save at hero 0 and log why.
        runner.Run(() =>
        {
            s.MoveRight();
            s.CurrentColors!.SetColorIndex(3);
            s.SaveCurrent();
        });
        Assert.Equal(0, save.characterIndex);
        runner.Log.AssertLogged(LogLevel.Info, "Hero 1 is locked; watch the video to unlock it.");
        runner.Run(() => s.Revert());
        Assert.Equal(0, s.currentIndex);
        Assert.Equal(1, Colour(s));
        // Colour 1 in the save shows that the refused SaveCurrent did not let colour 3 through
        // either.
        Assert.Equal((0, 1), (save.characterIndex, save.colorIndex));

        // The video unlocks every hero: Select comes back and saves.
        runner.Run(() =>
        {
            s.MoveRight();
            s.MoveRight();
            s.WatchVideo();
        });
        // The unlock comes with the video's answer, so time has to pass before the checks below.
        runner.StepSeconds(2.5);
        Assert.True(s.isUnlock);
        // The unlock is also stored in the preferences as 1, not just held in isUnlock.
        Assert.Equal(1, runner.Run(() => PlayerPref.GetInt(PlayerSwitch.UnlockKey)));
        Assert.False(s.watchVideo!.ActiveSelf);
        Assert.True(s.selectButton!.ActiveSelf);
        runner.Run(() =>
        {
            s.CurrentColors!.SetColorIndex(3);
            s.SaveCurrent();
        });
        Assert.Equal((2, 3), (save.characterIndex, save.colorIndex));
        // An answer nobody asked for is refused.
        Assert.False(runner.Run(() => PlatformServices.Of(runner.World).Bridge.DeliverAnswer(PlayerSwitch.VideoMethod, PlayerSwitch.VideoAnswer, null)));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_stored_hero_index_out_of_range_becomes_hero_0_and_is_saved_so()
    {
        // The new GUID gives each run an empty folder, so preferences left by another run cannot
        // decide the result.
        string folder = Path.Combine(Path.GetTempPath(), "shops-select-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, s) = Menu(folder);
            // The first runner is disposed before the second starts, so the 7 has to come back
            // from the stored preferences.
            using (first)
            {
                first.Run(() =>
                {
                    s.playerSave!.characterIndex = 7;
                    s.playerSave.Save(true);
                });
                first.Step();
            }
            var (again, s2) = Menu(folder);
            // This using ends with the try block, so the second runner is gone before the finally
            // block deletes the folder.
            using var _ = again;
            // Three heroes have indexes 0 to 2, so 7 falls outside and both the menu and the save
            // go back to 0.
            Assert.Equal(0, s2.currentIndex);
            Assert.Equal(0, s2.playerSave!.characterIndex);
            again.Log.AssertLogged(LogLevel.Warning, "Saved hero 7 is not one of the 3 heroes; hero 0 is used.");
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_without_a_hero_gets_the_saved_one_in_his_colour(bool heroThere)
    {
        using var runner = Runner();
        ContentRegistry.Register(runner.World);
        runner.Start(b =>
        {
            var services = b.CreateObject("Services");
            services.AddComponent<App.GameConfig.ConfigContainer>(c => c.gameConfig = new App.GameConfig.GameConfigAsset { title = App.GameConfig.GameTitle.Brackwater });
            var saves = services.AddComponent<SaveEntities>();
            // Hero 2 and colour 3 differ from the first hero and from colour 1, so a creator that
            // ignored the save would be caught.
            saves.PlayerSave.characterIndex = 2;
            saves.PlayerSave.colorIndex = 3;
            global::Content.Combat.CombatServices.Build(b);
            var start = b.CreateObject("Start");
            start.Tag = App.Tags.PlayerInitPosition;
            start.Transform.Position = new Vector3(3f, 0f, 4f);
            if (heroThere) b.World.Instantiate(b.World.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity);
            // The saved index selects from this array, so it has to keep the order of
            // HeroVariants.Names: index 2 is "Player.Shadow", checked below.
            b.CreateObject("PlayerCreator").AddComponent<PlayerCreator>(c => c.playerTemplates = HeroVariants.Names.Select(n => b.World.Templates.Get(n)).ToArray());
        });
        runner.Step();
        var heroes = runner.World.FindAllWithTag(App.Tags.Player).ToList();
        // Holds in both cases: the creator adds a hero when none is there and none when one
        // already is.
        Assert.Single(heroes);
        // The stored choice is one of the creator's heroes, so the start-up check of the save leaves it.
        Assert.Equal(2, runner.World.FindFirst<SaveEntities>()!.PlayerSave.characterIndex);
        // The remaining checks are about the creator's own hero; the one placed by hand stands at
        // the origin and does not come from the save.
        if (heroThere) return;
        Assert.Equal("Player.Shadow", heroes[0].Name);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 4f), heroes[0].Transform.Position) < 0.05f);
        var colors = heroes[0].GetComponent<PlayerColorManager>()!;
        Assert.Equal(3, colors.ColorIndex);
        Assert.Same(colors.materials[3], colors._renderer!.Material);
        Assert.Same(heroes[0], runner.Run(() => App.ServiceLocator.GetPlayerModel()!.SceneObject));
    }

    [Fact]
    public void Each_hero_alone_is_the_scene_s_player_with_his_wardrobe_and_colours()
    {
        foreach (var name in HeroVariants.Names)
        {
            // A new world for each name, so the player model found below can only be that hero's.
            using var runner = Runner();
            ContentRegistry.Register(runner.World);
            runner.Start(b =>
            {
                var services = b.CreateObject("Services");
                services.AddComponent<App.GameConfig.ConfigContainer>(c => c.gameConfig = new App.GameConfig.GameConfigAsset { title = App.GameConfig.GameTitle.Brackwater });
                services.AddComponent<SaveEntities>();
                global::Content.Combat.CombatServices.Build(b);
                b.World.Instantiate(b.World.Templates.Get(name)!, Vector3.Zero, Quaternion.Identity);
            });
            runner.Step();
            var model = runner.Run(() => App.ServiceLocator.GetPlayerModel())!;
            Assert.Equal(name, model.SceneObject!.Name);
            Assert.NotNull(model.ClothesManager);
            Assert.NotNull(model.ColorManager);
            Assert.Equal(4, model.ColorManager!.materials.Length);
            var items = model.SceneObject.GetComponentsInChildren<App.Player.Clothes.ClothesItem>(includeInactive: true);
            // Inactive objects are included so that clothes he is not wearing count too. Distinct
            // ids are compared, since several items may share one tid.
            Assert.Equal(HeroWardrobe.Items.Count, items.Select(i => i.tid).Distinct().Count());
            // A kind that is not listed as optionable needs exactly one default item in the
            // wardrobe; two would fail as well as none.
            foreach (var kind in items.Select(i => i.kind).Distinct().Where(k => Array.IndexOf(App.Player.Clothes.ClothesManager.optionableClothesKinds, k) < 0))
                Assert.Single(HeroWardrobe.Items, i => i.Kind == kind && i.Default);
            runner.Log.AssertNoErrors();
        }
    }
}
