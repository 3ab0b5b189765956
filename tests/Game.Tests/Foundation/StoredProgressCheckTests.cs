/*
 * Checks how unusable values in a stored save are reported and replaced. Each row damages one
 * entry of an otherwise sound save, loads a PlayerSaveEntity from the preferences and runs
 * StoredProgressCheck on it against the small content list in Known. The loaded entity must then
 * hold the replacement, while the preferences stay as they were. A last test goes through
 * SaveEntities instead, to show that the service makes the same check by itself.
 */
using App;
using App.GameConfig;
using App.SaveSystem;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>Stored progress the game cannot use: said once at start, naming the key and what is used instead.</summary>
public class StoredProgressCheckTests
{
    private const string Player = "SaveRoot>playerSave";

    /// <summary>
    /// Three characters make 0 to 2 the valid hero indices. Colours is null, and the colour row
    /// accordingly expects a message with a lower bound only.
    /// </summary>
    private static readonly KnownContent Known = new(
        QuestIds: new HashSet<string>(StringComparer.Ordinal) { "q1", "q2" },
        VehicleTemplateIds: new HashSet<string>(StringComparer.Ordinal) { "car1" },
        ClothesItems: new HashSet<string>(StringComparer.Ordinal) { "jacket" },
        Characters: 3,
        Colours: null);

    /// <summary>
    /// One damaged entry: Store writes it, Read takes the resulting value from the loaded save and
    /// Used is what that must be. Both are objects so that rows can compare counts, numbers and
    /// joined strings by value.
    /// </summary>
    public sealed record Row(Action<Preferences> Store, string Key, string Warning, Func<PlayerSaveEntity, object> Read, object Used);

    /// <summary>
    /// Encodes through the game's own codec, so the rows hold lists in the form the loader decodes.
    /// </summary>
    private static string Set(params string[] items) => StringSetCodec.Encode(items, "k", out _)!;

    /// <summary>
    /// Unknown ids stay in their sets or fields and are only reported, as with "gone q1". Counts go
    /// to the nearer limit: -3 grenades become 0 and 2000000000 become 9999. A hero index of 3
    /// becomes 0, not the nearest valid 2. The Laser record leaves the number of guns at 12. In the
    /// last row, 1 &lt;&lt; 20 is the 1048576 characters named in the warning.
    /// </summary>
    public static TheoryData<string, Row> Rows => new()
    {
        {
            "unknown finished quest", new(p => p.SetString($"{Player}|Param:finishedQuests", Set("q1", "gone")), $"{Player}|Param:finishedQuests",
                $"Stored finished quest 'gone' of '{Player}|Param:finishedQuests' is no quest of this game; kept and ignored.",
                s => string.Join(" ", s.finishedQuests.Order(StringComparer.Ordinal)), "gone q1")
        },
        {
            "a record of a gun the game lacks", new(p => p.SetInt($"{Player}>Gun@Laser|Param:ammo", 5), $"{Player}>Gun@Laser|Param:ammo",
                $"Stored '{Player}>Gun@Laser|Param:ammo' is a record of no gun of this game; it is ignored.",
                s => s.guns.Count, 12)
        },
        {
            "negative grenades", new(p => p.SetInt($"{Player}>Gun@Grenade|Param:ammo", -3), $"{Player}>Gun@Grenade|Param:ammo",
                $"Stored grenade count -3 of '{Player}>Gun@Grenade|Param:ammo' is outside 0 to 9999; 0 is used.",
                s => s.guns[GunType.Grenade].ammo, 0)
        },
        {
            "a huge count of molotovs", new(p => p.SetInt($"{Player}>Gun@Molotov|Param:ammo", 2_000_000_000), $"{Player}>Gun@Molotov|Param:ammo",
                $"Stored grenade count 2000000000 of '{Player}>Gun@Molotov|Param:ammo' is outside 0 to 9999; 9999 is used.",
                s => s.guns[GunType.Molotov].ammo, 9999)
        },
        {
            "a hero beyond the list", new(p => p.SetInt($"{Player}|Param:characterIndex", 3), $"{Player}|Param:characterIndex",
                $"Stored hero index 3 of '{Player}|Param:characterIndex' is outside 0 to 2; 0 is used.",
                s => s.characterIndex, 0)
        },
        {
            "a negative colour", new(p => p.SetInt($"{Player}|Param:colorIndex", -2), $"{Player}|Param:colorIndex",
                $"Stored colour index -2 of '{Player}|Param:colorIndex' is below 0; 0 is used.",
                s => s.colorIndex, 0)
        },
        {
            "an unknown garage vehicle", new(p => p.SetString($"{Player}>garage2|Param:prefabTid", "hovercraft"), $"{Player}>garage2|Param:prefabTid",
                $"Stored garage vehicle 'hovercraft' of '{Player}>garage2|Param:prefabTid' is no vehicle template of this game; the garage is taken as empty.",
                s => s.garages[2].prefabTid, "hovercraft")
        },
        {
            "unknown clothes", new(p => p.SetString($"{Player}|Param:buyedClothes", Set("jacket", "cape", "crown")), $"{Player}|Param:buyedClothes",
                $"Stored bought clothes items 'cape', 'crown' of '{Player}|Param:buyedClothes' are no clothes item of this game; kept and ignored.",
                s => s.buyedClothes.Count, 3)
        },
        {
            "a negative bank deposit", new(p => p.SetInt($"{Player}|Param:bankDeposit", -50), $"{Player}|Param:bankDeposit",
                $"Stored bank deposit -50 of '{Player}|Param:bankDeposit' is below 0; 0 is used.",
                s => s.bankDeposit, 0)
        },
        {
            "a megabyte after a list", new(p => p.SetString($"{Player}|Param:finishedQuests", Set("q2") + new string('x', 1 << 20)), $"{Player}|Param:finishedQuests",
                $"Stored string set '{Player}|Param:finishedQuests' holds 1048576 characters after its last entry; they are ignored.",
                s => string.Join(" ", s.finishedQuests), "q2")
        },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_value_the_game_cannot_use_is_said_once_and_nothing_else_changes(string name, Row row)
    {
        using var runner = GameFixture.Runner();
        var prefs = runner.World.Preferences;
        // A sound save around the one damaged value, which must come through as it is.
        prefs.SetInt("sfsf", 1);
        prefs.SetInt($"{Player}|Param:score", 120);
        prefs.SetString($"{Player}|Param:wearedClothes", Set("jacket"));
        prefs.SetInt($"{Player}>Gun@Pistol|Param:ammoReserve", 30);
        row.Store(prefs);
        runner.Start(b => b.Object("Config").AddComponent<ConfigContainer>(c => c.gameConfig = new GameConfigAsset { title = GameTitle.Brackwater }));
        // Reads each key as a number and as a string, with fallbacks for the type that does not
        // fit, so a changed value, a changed type and an added or removed key all show up in the
        // later comparison.
        var before = prefs.Keys.ToDictionary(k => k, k => (prefs.GetInt(k, -7), prefs.GetString(k, "-")), StringComparer.Ordinal);

        var player = runner.Run(() =>
        {
            var loaded = new PlayerSaveEntity("SaveRoot", "playerSave");
            loaded.Load();
            StoredProgressCheck.Run(loaded, prefs, Known);
            // The second run on the same data must add no warning; the single-entry comparison
            // below depends on it.
            StoredProgressCheck.Run(loaded, prefs, Known);
            return loaded;
        });

        var warnings = runner.Log.OfLevel(LogLevel.Warning).Select(e => e.Message).ToArray();
        // Exact equality also proves that the sound entries around the damaged one raise no
        // warning.
        Assert.Equal(new[] { row.Warning }, warnings);
        Assert.Empty(runner.Log.OfLevel(LogLevel.Error));
        Assert.Equal(row.Used, row.Read(player));
        Assert.Equal((120, "jacket", 30), (player.score, string.Join(" ", player.wearedClothes), player.guns[GunType.Pistol].ammoReserve));
        // The replacements live only in the loaded object; the check writes nothing back to the
        // preferences.
        Assert.Equal(before, prefs.Keys.ToDictionary(k => k, k => (prefs.GetInt(k, -7), prefs.GetString(k, "-")), StringComparer.Ordinal));
        // The damaged entry itself is still stored. The row's name serves as the failure message.
        Assert.True(prefs.HasKey(row.Key), name);
    }

    [Fact]
    public void The_save_service_checks_what_it_loaded_once_its_scene_has_started()
    {
        using var runner = GameFixture.Runner();
        runner.World.Preferences.SetInt($"{Player}|Param:bankDeposit", -1);
        runner.World.Preferences.SetInt($"{Player}|Param:characterIndex", 1);
        SaveEntities? saves = null;
        runner.Start(b =>
        {
            // This configuration yields a hero range of 0 to 0, so the stored index 1, valid
            // against Known, is out of range here.
            b.Object("Config").AddComponent<ConfigContainer>(c => c.gameConfig = new GameConfigAsset { title = GameTitle.Brackwater });
            saves = b.Object("Saves").AddComponent<SaveEntities>();
        });
        // The check runs after the scene has started, so a frame has to pass before its results
        // are read.
        runner.Step();

        Assert.Equal((0, 0), (saves!.PlayerSave.bankDeposit, saves.PlayerSave.characterIndex));
        // The order matters: the hero is reported before the deposit although the deposit was
        // stored first.
        Assert.Equal(
            new[]
            {
                $"Stored hero index 1 of '{Player}|Param:characterIndex' is outside 0 to 0; 0 is used.",
                $"Stored bank deposit -1 of '{Player}|Param:bankDeposit' is below 0; 0 is used.",
            },
            runner.Log.OfLevel(LogLevel.Warning).Select(e => e.Message));
    }
}
