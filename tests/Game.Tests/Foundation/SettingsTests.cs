/*
 * Checks how stored settings and template assets are read, what replaces missing or invalid
 * values, and which problems are logged. Most tests build a runner, feed it preferences, files or
 * hand-made assets, call the lookup, and then check both the result and the log. Several repeat
 * the call after changing the source, because quality level, game settings and sorted templates
 * are kept after first use. The source therefore has to be in place before the first lookup.
 */
using App;
using App.Settings;
using App.Util;
using App.Weapons;
using Engine;
using TestSupport;

namespace Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Gives the scheme at index i a maxBikeCount of i + 1, so the number read back tells which
    /// index was chosen: 4 means index 3.
    /// </summary>
    private static QualitySchemes Schemes(int count)
    {
        var s = new QualitySchemes { schemes = new QualityScheme?[count] };
        for (int i = 0; i < count; i++) s.schemes[i] = new QualityScheme { vehicleSpawn = new VehicleSpawnScheme { maxBikeCount = i + 1 } };
        return s;
    }

    /// <summary>
    /// The stored level is first clamped to 0 to 3, with a warning, and then to the schemes
    /// present, with an error. So 7 with four schemes becomes index 3 and reads 4 bikes; 3 with two
    /// schemes is in range but becomes index 1 and reads 2. With no schemes at all, a scheme with 0
    /// bikes is returned and an error logged.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 4, true, false)]
    [InlineData(-1, 4, 1, true, false)]
    [InlineData(2, 4, 3, false, false)]
    [InlineData(3, 2, 2, false, true)]
    [InlineData(1, 0, 0, false, true)]
    public void The_quality_scheme_follows_the_stored_level_clamped(int stored, int count, int bikes, bool warns, bool errs)
    {
        using var runner = GameFixture.Runner();
        runner.World.Preferences.SetInt("Quality", stored);
        QualitySchemeManager? manager = null;
        runner.Start(b => manager = b.Object("Quality").AddComponent<QualitySchemeManager>(m => m.schemes = Schemes(count)));
        Assert.Equal(bikes, manager!.GetScheme().vehicleSpawn.maxBikeCount);
        Assert.Equal(warns, runner.Log.OfLevel(LogLevel.Warning).Any(e => e.Message.StartsWith($"Stored Quality {stored} is outside 0 to 3", StringComparison.Ordinal)));
        Assert.Equal(errs, runner.Log.OfLevel(LogLevel.Error).Any());

        // Changing the preference after the first GetScheme has no effect, because the manager
        // keeps the scheme it chose.
        runner.World.Preferences.SetInt("Quality", 0);
        Assert.Equal(bikes, manager.GetScheme().vehicleSpawn.maxBikeCount);
    }

    [Fact]
    public void Vehicle_templates_are_found_by_id_in_the_road_lists_only()
    {
        var car = new VehicleTemplateRef { tid = "car1" };
        // Shares its id with car, so Assert.Same can show that the entry in templates wins over
        // the one in policeTemplates.
        var police = new VehicleTemplateRef { tid = "car1" };
        var board = new VehicleTemplateRef { tid = "board" };
        var asset = new VehicleTemplatesAsset
        {
            templates = new[] { car },
            policeTemplates = new[] { police },
            skateboardTemplates = new[] { board },
        };
        Assert.Same(car, asset.Find("car1"));
        // The id exists, but only in skateboardTemplates, which Find does not search.
        Assert.Null(asset.Find("board"));
        Assert.Null(asset.Find("nothing"));
    }

    [Fact]
    public void Quests_are_found_by_exact_id_and_null_entries_are_reported_and_skipped()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => { });
        var later = new QuestSettingsItem { id = "q2", UnsupportedGames = new[] { App.GameConfig.GameTitle.Roskarel } };
        // The null sits before the wanted quest, so finding q2 proves that the search reports the
        // gap and carries on.
        var quests = new QuestSettings { Quests = new[] { new QuestSettingsItem { id = "q1" }, null, later } };
        runner.Run(() =>
        {
            Assert.Same(later, quests["q2"]);
            Assert.Null(quests.GetQuest(""));
            // Ids are compared with case, so Q2 does not match q2. Like the empty id above, it
            // gives null and an error quoting the id in brackets.
            Assert.Null(quests.GetQuest("Q2"));
        });
        runner.Log.AssertLogged(LogLevel.Error, "Null Quest Settings found at index 1");
        runner.Log.AssertLogged(LogLevel.Error, "QuestID [] does not exist");
        runner.Log.AssertLogged(LogLevel.Error, "QuestID [Q2] does not exist");
        // UnsupportedGames lists exclusions: a title in it is refused, and one left out is
        // supported.
        Assert.False(later.IsGameSupported(App.GameConfig.GameTitle.Roskarel));
        Assert.True(later.IsGameSupported(App.GameConfig.GameTitle.Brackwater));
    }

    [Fact]
    public void A_duplicate_gun_template_keeps_the_first_and_builds_the_rest()
    {
        using var runner = GameFixture.Runner();
        runner.Start(b => { });
        var pistol = new Template("Pistol", go => go.AddComponent<WeaponLauncher>(l => l.gunType = GunType.Pistol));
        // Has the same gun type as pistol but comes later in the array, so it is the one dropped
        // and reported, while rpg after it must still be sorted.
        var pistol2 = new Template("Pistol2", go => go.AddComponent<WeaponLauncher>(l => l.gunType = GunType.Pistol));
        var rpg = new Template("Rpg", go => go.AddComponent<WeaponLauncher>(l => l.gunType = GunType.Rpg));
        var ammo = new Template("PistolAmmo", go => go.AddComponent<CollectableGunLoad>(c => c.gunLoad = new GunLoad(GunType.Pistol, 12, 24)));
        var asset = new GunTemplatesAsset
        {
            weaponLauncherTemplates = new[] { pistol, pistol2, rpg },
            collectableGunLoadTemplates = new[] { ammo },
        };
        var sorted = runner.Run(asset.GetSortedWeaponLauncherTemplates);
        Assert.Same(pistol, sorted[GunType.Pistol]);
        Assert.Same(rpg, sorted[GunType.Rpg]);
        // The second call returns the same dictionary, so the templates are sorted once per asset.
        Assert.Same(sorted, runner.Run(asset.GetSortedWeaponLauncherTemplates));
        Assert.Same(ammo, runner.Run(asset.GetSortedCollectableGunLoadTemplates)[GunType.Pistol]);
        runner.Log.AssertLogged(LogLevel.Error, "Duplicate template for gun type Pistol in weaponLauncherTemplates; keeping the first");
        // One step lets pending destruction finish. After it no launcher made while sorting may
        // remain in the world, not even an inactive one.
        runner.Step();
        var left = new List<WeaponLauncher>();
        runner.World.FindAll(left, includeInactive: true);
        Assert.Empty(left);
    }

    /// <summary>
    /// Records each path before passing the read on, so failed reads are counted too.
    /// </summary>
    private sealed class CountingFiles : IResourceFiles
    {
        public readonly MemoryResourceFiles Inner = new();
        public readonly List<string> Reads = new();

        public string? ReadText(string relativePath)
        {
            Reads.Add(relativePath);
            return Inner.ReadText(relativePath);
        }
    }

    [Fact]
    public void A_missing_asset_path_is_read_once_for_the_run()
    {
        var files = new CountingFiles();
        using var runner = GameFixture.Runner(configure: o => o.ResourceFiles = files);
        runner.Run(() =>
        {
            Assert.Null(AssetsManager.Instance.GetAsset("Nothing/Here"));
            Assert.Null(AssetsManager.Instance.GetAsset("Nothing/Here"));
        });
        // Three reads is the total for both calls. An odd total cannot come from two equal rounds,
        // so the second GetAsset did not repeat the reads of the first.
        Assert.Equal(3, files.Reads.Count(r => r.StartsWith("Nothing/Here", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A null json means that no file is added. Truncated JSON gives the same message and default
    /// as a missing file, whereas a readable file with 7 gets its own message and falls back to 2,
    /// which is Touch.
    /// </summary>
    [Theory]
    [InlineData(null, ControlMode.Touch, "Settings asset 'Settings/GameSettings' is missing or unreadable; using the defaults (ControlMode 2).")]
    [InlineData("{ \"ControlMode\": 3, \"VehicleIcons\": [] }", ControlMode.Keyboard, null)]
    [InlineData("{ \"ControlMode\": 7 }", ControlMode.Touch, "Settings asset 'Settings/GameSettings': ControlMode 7 is not 1, 2 or 3; using 2.")]
    [InlineData("{ \"ControlMode\": ", ControlMode.Touch, "Settings asset 'Settings/GameSettings' is missing or unreadable; using the defaults (ControlMode 2).")]
    public void The_control_mode_comes_from_the_game_settings_once(string? json, ControlMode expected, string? error)
    {
        using var runner = GameFixture.Runner(mode: null);
        if (json is not null) runner.Files.Add("Settings/GameSettings.json", json);
        Assert.Equal(expected, runner.Run(InputUtils.GetControlMode));
        // Replaces the file after the first read. The mode must not change to 1, because the
        // settings are loaded once and then kept.
        runner.Files.Add("Settings/GameSettings.json", "{ \"ControlMode\": 1 }");
        Assert.Equal(expected, runner.Run(InputUtils.GetControlMode));
        if (error is null) runner.Log.AssertNoErrors();
        else Assert.Equal(error, runner.Log.OfLevel(LogLevel.Error).Last().Message);
        // Counts by prefix, so the two GetControlMode calls together report a settings problem
        // once, not once per call.
        Assert.Equal(error is null ? 0 : 1, runner.Log.OfLevel(LogLevel.Error).Count(e => e.Message.StartsWith("Settings asset", StringComparison.Ordinal)));
        Assert.Null(runner.Run(() => SettingsManager.GameSettings.GetVehicleIcon(App.Vehicles.VehicleType.Car)));
    }

    [Fact]
    public void A_missing_game_config_reads_as_no_title_with_one_error()
    {
        using var runner = GameFixture.Runner();
        App.GameConfig.ConfigContainer? config = null;
        runner.Start(b => config = b.Object("Config").AddComponent<App.GameConfig.ConfigContainer>());
        Assert.Equal(App.GameConfig.GameTitle.Unspecified, config!.GetGameConfig().title);
        Assert.Equal(0, config.GetGameConfig().maxKillMoney);
        // GetGameConfig was called twice above, and only the first call logs the missing config.
        Assert.Single(runner.Log.OfLevel(LogLevel.Error));
    }
}
