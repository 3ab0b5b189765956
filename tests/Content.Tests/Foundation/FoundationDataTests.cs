/*
 * Holds the shipped settings, text tables, tags, layers and input map to the values and rules the
 * game relies on. Most tests load an asset through the resources of a runner from Shipped, without
 * registering content or starting a scene; the tag and layer test reads static lists alone.
 * Expected values are written out here, so a deliberate change to the data usually needs the
 * matching change in these tests.
 */
using App;
using App.GameConfig;
using App.Settings;
using App.Util;
using Engine;
using TestSupport;

namespace Content.Tests;

/// <summary>The foundation's shipped data: settings assets, text tables, name texts, tags, layers and the input map's use.</summary>
public class FoundationDataTests
{
    private static HeadlessRunner Shipped() =>
        new(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));

    [Fact]
    public void The_settings_assets_parse_within_their_ranges()
    {
        using var runner = Shipped();
        var resources = runner.World.Resources;
        var settings = resources.Load<GameSettings>(GameSettings.ResourcePath)!;
        Assert.Equal(ControlMode.Keyboard, settings.ControlMode);
        Assert.Empty(settings.VehicleIcons);
        var quests = resources.Load<QuestSettings>(QuestSettings.ResourcePath)!.Quests;
        // Sequences are compared in order, and the checks below use the same positions, so moving
        // a quest in the asset breaks more than this line.
        Assert.Equal(
            new[] { "u_morning_papers", "u_stakeout", "u_test_drive", "u_the_lift", "u_clean_up", "u_the_tail", "r_ring_run", "r_car_delivery", "r_make_noise", "r_pickups" },
            quests.Select(q => q!.id));
        // Amounts pair with the ids above by position: u_morning_papers pays 300, r_pickups 250.
        Assert.Equal(new[] { 300, 500, 600, 700, 1000, 900, 300, 400, 500, 250 }, quests.Select(q => q!.FinishReward!.Amount));
        Assert.All(quests.Select((q, i) => (q!, i)), e =>
        {
            // Each quest owns a block of ten text ids: quest 0 has 7300 for its name and 7301 for
            // its description, quest 9 has 7390 and 7391.
            Assert.Equal(7300 + (10 * e.i), e.Item1.NameID);
            Assert.Equal(e.Item1.NameID + 1, e.Item1.DescriptionID);
            // Indexes 0 to 5 are the quests with a u_ id, the last four those with an r_ id.
            Assert.Equal(e.i < 6 ? QuestType.Unrepeatable : QuestType.Repeatable, e.Item1.Type);
            Assert.False(e.Item1.isDisabled, e.Item1.id);
            Assert.Equal(0, e.Item1.StartReward!.Amount);
            Assert.Empty(e.Item1.UnsupportedGames);
        });

        var config = resources.Load<GameConfigAsset>(GameConfigAsset.ResourcePath)!;
        Assert.Equal(GameTitle.Brackwater, config.title);
        Assert.InRange((int)config.title, 0, 6);
        Assert.InRange(config.killMoneyPercentage, 0, 100);
        // Equal bounds are allowed and give a fixed amount.
        Assert.True(config.minKillMoney <= config.maxKillMoney);

        var schemes = resources.Load<QualitySchemes>(QualitySchemes.ResourcePath)!.schemes;
        Assert.Equal(4, schemes.Length);
        Assert.All(schemes, s =>
        {
            var v = s!.vehicleSpawn;
            // Strict order keeps the destroy distance outside the band between the minimum and
            // maximum.
            Assert.True(v.minDistance < v.maxDistance && v.maxDistance < v.destroyDistance);
            // The counts may be equal but must not grow from 1 to 3.
            Assert.True(v.maxVehicleCount3 <= v.maxVehicleCount2 && v.maxVehicleCount2 <= v.maxVehicleCount1);
        });
        runner.Log.AssertNoErrors();
    }

    /// <summary>The text ids the foundation's content shows.</summary>
    public static readonly int[] ContentTextIds = { 101, 102, 110, 111, 120, 201, 202, 203, 204, 205, 301, 302, 303 };

    [Theory]
    [InlineData("cn")]
    [InlineData("en")]
    public void Every_text_id_of_the_content_is_in_both_tables(string code)
    {
        using var runner = Shipped();
        var text = runner.World.Resources.LoadText("Texts/" + code);
        Assert.NotNull(text);
        var table = new Dictionary<int, string>();
        var warnings = new List<string>();
        // Parse reports problems through the callback, so a table that holds every id still fails
        // if one of its lines drew a warning.
        TextTable.Parse(text!, code, table, warnings.Add);
        Assert.Empty(warnings);
        Assert.All(ContentTextIds, id => Assert.False(string.IsNullOrEmpty(table.GetValueOrDefault(id)), $"id {id} in {code}"));
    }

    [Fact]
    public void The_name_texts_hold_a_valid_table()
    {
        using var runner = Shipped();
        var text = runner.World.Resources.LoadText(JsonDataManager.ResourcePath)!;
        // System.Text.Json skips public fields by default; without IncludeFields a model made of
        // fields would come back unfilled.
        var model = System.Text.Json.JsonSerializer.Deserialize<JsonLocalizationModel>(text, new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;
        Assert.Equal("Menu", Assert.Single(model.AllData)!.ScenceName);
    }

    [Fact]
    public void Every_tag_and_layer_the_game_names_is_registered()
    {
        // The check runs one way: the registry may hold tags beyond those the game names, but not
        // fewer.
        Assert.All(App.Tags.All, t => Assert.Contains(t, ContentRegistry.GameTags));
        foreach (var (index, name) in new[] { (App.Layers.TrafficNode, "TrafficNode"), (App.Layers.Impact, "Impact"), (App.Layers.Player, "Player"), (App.Layers.Enemy, "Enemy"), (App.Layers.Climbable, "Climbable"), (App.Layers.Ground, "Ground") })
            Assert.Contains((index, name), ContentRegistry.GameLayers);
        Assert.Equal(new[] { 0, 2, 5 }, new[] { App.Layers.Default, App.Layers.IgnoreRaycast, App.Layers.UI });
    }

    [Fact]
    public void The_input_map_binds_every_buttons_input_name_and_the_five_axes()
    {
        using var runner = Shipped();
        var map = InputSystem.Of(runner.World).Map;
        Assert.All(InputUtils.All, b => Assert.True(map.Contains(b.InputName), b.InputName));
        foreach (var axis in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel" }) Assert.True(map.Contains(axis), axis);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void No_key_serves_two_input_names_except_where_the_meanings_live_in_different_modes()
    {
        using var runner = Shipped();
        var map = InputSystem.Of(runner.World).Map;
        // The keys allowed to serve several inputs. Names stand in ordinal order because the
        // arrays are compared as sequences with sorted ones.
        var shared = new Dictionary<string, string[]>
        {
            ["space"] = new[] { "FlyUp", "HandBrake", "Jump", "MechFlyUp" },
            ["left ctrl"] = new[] { "FlyDown", "MechFlyDown", "RunFast" },
            ["v"] = new[] { "Fly", "MechFly" },
            ["page up"] = new[] { "Camera Zoom", "PitchforkUp" },
            ["page down"] = new[] { "Camera Zoom", "PitchforkDown" },
        };
        // Turns each key entry into up to four pairs of key and input name, drops unset keys, and
        // keeps the keys with at least two different names. Space gives four names and stays; a
        // key used twice by the same input counts once and goes.
        var byKey = map.Entries
            .Where(e => e.Kind == InputAxisKind.Keys)
            .SelectMany(e => new[] { e.Positive, e.Negative, e.AltPositive, e.AltNegative }.Where(k => k != KeyCode.None).Select(k => (Key: KeyNames.NameOf(k)!, e.Name)))
            .GroupBy(x => x.Key)
            .Where(g => g.Select(x => x.Name).Distinct().Count() > 1)
            .ToDictionary(g => g.Key, g => g.Select(x => x.Name).Distinct().Order(StringComparer.Ordinal).ToArray());
        // Fails both for a newly shared key and for a listed one that is no longer shared.
        Assert.Equal(shared.Keys.Order(), byKey.Keys.Order());
        foreach (var (key, names) in shared) Assert.Equal(names, byKey[key]);
        // C is the keyboard layer's crouch entry, which no named input reads.
        var named = map.Entries.Where(e => !App.Player.KeyboardLayerKeys.All.Contains(e.Name)).ToList();
        // With the keyboard layer's entries taken out, none of these keys may be bound in any of
        // an entry's four slots.
        foreach (var key in new[] { KeyCode.C, KeyCode.LeftShift, KeyCode.X, KeyCode.M, KeyCode.G, KeyCode.Escape, KeyCode.F12 })
            Assert.DoesNotContain(named, e => e.Positive == key || e.Negative == key || e.AltPositive == key || e.AltNegative == key);
    }
}
