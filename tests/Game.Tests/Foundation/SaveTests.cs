/*
 * Checks how the player and settings saves are written to preferences, read back and repaired when
 * stored values are damaged. City starts a scene holding the game config and a SaveEntities
 * component, whose entities the tests then load, change and save inside runner.Run. Most tests
 * look at the runner's in-memory view of the preferences. Those about the file itself point a
 * runner at a temporary folder, dispose it, and then read the JSON directly or open the folder
 * with a second runner. Keys have the form root>entity>child|Param:field, and many assertions
 * depend on that text exactly.
 */
using System.Text.Json;
using App;
using App.GameConfig;
using App.SaveSystem;
using Engine;
using TestSupport;

namespace Game.Tests;

public class SaveTests
{
    /// <summary>
    /// Starts the scene and returns its save component. The title goes into the config because it
    /// decides the root of the player's keys. The variable is filled by the build callback, so it
    /// is set only once Start has run.
    /// </summary>
    private static SaveEntities City(HeadlessRunner runner, GameTitle title = GameTitle.Brackwater)
    {
        SaveEntities? saves = null;
        runner.Start(b =>
        {
            b.Object("Config").AddComponent<ConfigContainer>(c => c.gameConfig = new GameConfigAsset { title = title });
            saves = b.Object("Saves").AddComponent<SaveEntities>();
        });
        return saves!;
    }

    /// <summary>
    /// Parses the file on disk instead of asking Preferences, so it proves what was really written.
    /// The ordinal sort makes the result independent of the order in the file.
    /// </summary>
    private static string[] StoredKeys(string folder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, Preferences.FileName)));
        return doc.RootElement.GetProperty("entries").EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
    }

    private static string TempFolder() => Directory.CreateTempSubdirectory("foundation-save-").FullName;

    [Fact]
    public void A_full_save_on_a_fresh_store_writes_the_golden_keys()
    {
        string folder = TempFolder();
        using (var runner = GameFixture.Runner(configure: o => o.PreferencesFolder = folder))
        {
            var saves = City(runner);
            runner.Run(() => saves.PlayerSave.Save(true));
            runner.Step();
        }
        var keys = StoredKeys(folder);
        // 53 is the sum of the groups below: the single mark "sfsf", 8 fields of the player, 4
        // garages with 2 fields each and 12 guns with 3 fields each.
        Assert.Equal(53, keys.Length);
        Assert.Contains("sfsf", keys);
        Assert.Contains("SaveRoot>playerSave|Param:score", keys);
        Assert.Contains("SaveRoot>playerSave>garage2|Param:prefabTid", keys);
        Assert.Contains("SaveRoot>playerSave>Gun@Pistol|Param:ammo", keys);
        Assert.Contains("SaveRoot>playerSave>Gun@StickyRocket|Param:buyed", keys);
        // The '|' right after playerSave limits the count to the player's own fields, since the
        // keys of children go on with '>' at that place.
        Assert.Equal(8, keys.Count(k => k.StartsWith("SaveRoot>playerSave|", StringComparison.Ordinal)));
        Assert.Equal(8, keys.Count(k => k.Contains(">garage", StringComparison.Ordinal)));
        Assert.Equal(36, keys.Count(k => k.Contains(">Gun@", StringComparison.Ordinal)));
    }

    [Fact]
    public void Another_title_keeps_its_own_player_save_and_shares_the_settings()
    {
        using var runner = GameFixture.Runner();
        var saves = City(runner, GameTitle.Roskarel);
        runner.Run(() =>
        {
            Assert.Equal("SaveRootRoskarel>playerSave", saves.PlayerSave.EntityKey);
            saves.PlayerSave.score = 9;
            saves.PlayerSave.Save(false);
            saves.SettingsSave.Save();
        });
        var prefs = runner.World.Preferences;
        Assert.Equal(9, prefs.GetInt("SaveRootRoskarel>playerSave|Param:score"));
        // The save must not leak into the root that the default title uses, or two titles would
        // overwrite each other's progress.
        Assert.False(prefs.HasKey("SaveRoot>playerSave|Param:score"));
        // The settings stay under the plain root although the title is Roskarel, and the value is
        // the default, as the test never set it.
        Assert.Equal(0.38f, prefs.GetFloat("SaveRoot>settingsSave|Param:screenSensitivyX"));
        Assert.True(prefs.HasKey("SaveRoot>settingsSave|Param:screenSensitivyY"));
        Assert.Equal("SaveRootTumbleweft", SaveKeys.PlayerRoot(GameTitle.Tumbleweft));
        // A title without a root of its own, and even a number outside the enum, falls back to the
        // plain root rather than failing.
        Assert.Equal("SaveRoot", SaveKeys.PlayerRoot(GameTitle.Loftrunner));
        Assert.Equal("SaveRoot", SaveKeys.PlayerRoot((GameTitle)42));
    }

    [Fact]
    public void A_fresh_store_loads_the_starting_values()
    {
        using var runner = GameFixture.Runner();
        var saves = City(runner);
        // No Load is called here: getting the entity is enough to find its fields filled.
        var player = runner.Run(() => saves.PlayerSave);
        Assert.Equal(0, player.score);
        Assert.Equal(1, player.colorIndex);
        Assert.Empty(player.buyedClothes);
        Assert.Empty(player.finishedQuests);
        // GunTypes leaves out the three throwables, which count as owned from the start and are
        // checked on the next line. They still begin with no ammo.
        Assert.All(PlayerSaveEntity.GunTypes, t => Assert.False(player.guns[t].buyed));
        Assert.All(new[] { GunType.Grenade, GunType.Molotov, GunType.StickyRocket }, t => Assert.True(player.guns[t].buyed));
        Assert.All(player.guns.Values, g => Assert.Equal(0, g.ammo));
        Assert.All(player.garages, g => Assert.False(g.vehicleInside));
        // The order of the keys is part of the check, because saving with children walks the guns
        // in this same order.
        Assert.Equal(new[] { GunType.Pistol, GunType.Revolver, GunType.Cq16, GunType.Qk47, GunType.Carbine, GunType.Shotgun, GunType.Minigun, GunType.Rpg, GunType.Flamethrower, GunType.Grenade, GunType.Molotov, GunType.StickyRocket }, player.guns.Keys);
        Assert.Equal(0.38f, runner.Run(() => saves.SettingsSave).screenSensitivyX);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_colour_migration_runs_once_and_again_when_its_mark_is_not_one()
    {
        using var runner = GameFixture.Runner();
        var saves = City(runner);
        var prefs = runner.World.Preferences;
        const string colour = "SaveRoot>playerSave|Param:colorIndex";
        prefs.SetInt(colour, 4);
        // The mark is already 1 when this load reads the colour, so the migration is skipped and
        // the stored 4 survives.
        runner.Run(() => saves.PlayerSave.Load());
        Assert.Equal(4, saves.PlayerSave.colorIndex);
        // Any mark other than 1 counts as not migrated. With 7 stored, the next load resets the
        // colour from 4 to 1 and writes the mark back as 1.
        prefs.SetInt("sfsf", 7);
        runner.Run(() => saves.PlayerSave.Load());
        Assert.Equal(1, saves.PlayerSave.colorIndex);
        Assert.Equal(1, prefs.GetInt("sfsf"));
    }

    [Fact]
    public void Saving_without_children_writes_only_the_player_and_with_children_raises_theirs_first()
    {
        using var runner = GameFixture.Runner();
        var saves = City(runner);
        var player = runner.Run(() => saves.PlayerSave);
        var order = new List<string>();
        player.OnSave += e => order.Add("player");
        // Keeps only the text after the last '>', so "SaveRoot>playerSave>garage0" is recorded as
        // "garage0".
        foreach (var g in player.garages) g.OnSave += e => order.Add(e.EntityKey[(e.EntityKey.LastIndexOf('>') + 1)..]);
        foreach (var g in player.guns.Values) g.OnSave += e => order.Add(e.EntityKey[(e.EntityKey.LastIndexOf('>') + 1)..]);
        // Empties the store first, so that the missing garage key below says something about this
        // save and not about earlier writes.
        runner.World.Preferences.DeleteAll();
        runner.Run(() => player.Save(false));
        Assert.Equal(new[] { "player" }, order);
        Assert.False(runner.World.Preferences.HasKey("SaveRoot>playerSave>garage0|Param:vehicleInside"));

        order.Clear();
        runner.Run(() => player.Save(true));
        // Garages come first by index, then guns in key order, and the player comes last. That
        // makes 4 + 12 + 1 = 17 events.
        Assert.Equal(new[] { "garage0", "garage1", "garage2", "garage3", "Gun@Pistol" }, order.Take(5));
        Assert.Equal(new[] { "Gun@StickyRocket", "player" }, order.TakeLast(2));
        Assert.Equal(17, order.Count);
    }

    /// <summary>
    /// Covers what could confuse the codec: no entries, entries holding the '|' separator,
    /// non-ASCII text, a character made of two UTF-16 units, the longest allowed string of 255
    /// characters, and duplicates.
    /// </summary>
    public static TheoryData<string[]> RoundTrips => new()
    {
        Array.Empty<string>(),
        new[] { "jacket" },
        new[] { "a|b", "|" },
        new[] { "红色夹克", "帽子" },
        new[] { "\U0001F600 smile" },
        new[] { new string('x', 255) },
        new[] { "same", "same", "other" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_string_set_comes_back_as_it_was_stored(string[] strings)
    {
        var stored = StringSetCodec.Encode(strings, "k", out var error)!;
        Assert.Null(error);
        var back = StringSetCodec.Decode(stored, "k", out error, out _);
        Assert.Null(error);
        // The codec stores a set, so duplicates collapse and order is not promised: "same",
        // "same", "other" comes back as two strings. Both sides are therefore made comparable by
        // sorting.
        Assert.Equal(strings.Distinct().Order(StringComparer.Ordinal), back.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_stored_form_of_small_sets()
    {
        // An empty set still stores a header and the separator, never an empty string.
        Assert.Equal("Aw==|", StringSetCodec.Encode(Array.Empty<string>(), "k", out _));
        // The texts follow the separator with nothing between them, so "a" and "bc" become "abc"
        // and only the header can tell where one entry ends.
        Assert.Equal("AwEC|abc", StringSetCodec.Encode(new[] { "a", "bc" }, "k", out _));
    }

    // A damaged header loses the set; a header that claims more text than follows keeps every whole entry; text after the last entry is ignored.
    [Theory]
    [InlineData("abc", "", LogLevel.Error, "Corrupt preference file for K")]
    [InlineData("AwE|a", "", LogLevel.Error, "Corrupt preference file for K")]
    [InlineData("A*==|x", "", LogLevel.Error, "Corrupt preference file for K")]
    [InlineData("|x", "", LogLevel.Error, "Corrupt preference file for K")]
    [InlineData("AgEC|abc", "", LogLevel.Error, "K is not a string array")]
    [InlineData("AwEF|abc", "a", LogLevel.Error, "Corrupt preference file for K: its header names 2 entries and only the first 1 are whole; those are kept and the other 1 dropped (the cut one began \"bc\").")]
    [InlineData("AwECAw==|abcdef", "a bc def", LogLevel.Info, null)]
    [InlineData("AwECAwM=|abcdefgh", "a bc def", LogLevel.Error, "Corrupt preference file for K: its header names 4 entries and only the first 3 are whole; those are kept and the other 1 dropped (the cut one began \"gh\").")]
    [InlineData("AwECAw==|abc", "a bc", LogLevel.Error, "Corrupt preference file for K: its header names 3 entries and only the first 2 are whole; those are kept and the other 1 dropped.")]
    [InlineData("AwEC|abcde", "a bc", LogLevel.Warning, "Stored string set 'K' holds 2 characters after its last entry; they are ignored.")]
    public void A_damaged_set_keeps_what_it_can_with_the_reason_and_the_other_fields_still_load(string stored, string kept, LogLevel level, string? message)
    {
        // The data rows pair up. "AwECAw==|abcdef" yields the whole entries a, bc and def, while
        // the same header over "abc" yields only a and bc plus an error. Nothing is left for the
        // third entry there, so its message quotes no cut text.
        using var runner = GameFixture.Runner();
        var saves = City(runner);
        string key = "SaveRoot>playerSave|Param:buyedClothes";
        var prefs = runner.World.Preferences;
        prefs.SetString(key, stored);
        // One neighbouring field of the player and one of a gun: both must still load, which shows
        // that a damaged set does not stop the rest.
        prefs.SetInt("SaveRoot>playerSave|Param:bankDeposit", 77);
        prefs.SetInt("SaveRoot>playerSave>Gun@Rpg|Param:ammo", 3);
        runner.Run(() => saves.PlayerSave.Load());
        var player = saves.PlayerSave;
        // The expected entries are given as one string split at spaces, and an empty string stands
        // for no entries.
        Assert.Equal(kept.Split(' ', StringSplitOptions.RemoveEmptyEntries), player.buyedClothes.Order(StringComparer.Ordinal));
        // Attribute arguments must be constants, so the rows write a capital K where the message
        // carries the key. New rows must not use that letter elsewhere in the message. Without a
        // message, no warning or error may mention the key at all.
        if (message is not null) runner.Log.AssertLogged(level, message.Replace("K", key, StringComparison.Ordinal));
        else Assert.DoesNotContain(runner.Log.OfLevel(LogLevel.Warning).Concat(runner.Log.OfLevel(LogLevel.Error)), e => e.Message.Contains(key, StringComparison.Ordinal));
        Assert.Equal(77, player.bankDeposit);
        Assert.Equal(3, player.guns[GunType.Rpg].ammo);
    }

    [Fact]
    public void A_set_that_cannot_be_stored_keeps_the_stored_value_and_the_other_fields_save()
    {
        using var runner = GameFixture.Runner();
        var saves = City(runner);
        var player = runner.Run(() => saves.PlayerSave);
        runner.Run(() =>
        {
            player.wearedClothes.Add("shirt");
            player.Save(false);
            // One character over the limit. The set is refused as a whole, so the valid "shirt"
            // beside it is not rewritten either.
            player.wearedClothes.Add(new string('y', 256));
            player.finishedQuests = new HashSet<string> { null! };
            player.score = 50;
            player.Save(false);
        });
        var prefs = runner.World.Preferences;
        // This is the value from the first save: a refused set leaves the stored text untouched
        // instead of clearing it.
        Assert.Equal("AwU=|shirt", prefs.GetString("SaveRoot>playerSave|Param:wearedClothes"));
        Assert.Equal(50, prefs.GetInt("SaveRoot>playerSave|Param:score"));
        runner.Log.AssertLogged(LogLevel.Error, "Strings cannot be longer than 255 characters when setting SaveRoot>playerSave|Param:wearedClothes");
        runner.Log.AssertLogged(LogLevel.Error, "Can't save null entries in the string array when setting SaveRoot>playerSave|Param:finishedQuests");
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void A_stored_armour_reads_as_a_fraction(float stored, float loaded)
    {
        using var runner = GameFixture.Runner();
        var saves = City(runner);
        runner.World.Preferences.SetFloat("SaveRoot>playerSave|Param:armor", stored);
        runner.Run(() => saves.PlayerSave.Load());
        Assert.Equal(loaded, saves.PlayerSave.armor);
        // A value changed on loading must be reported exactly once. NaN is not equal to 0, so it
        // too expects a warning, while 0.5 passes through silently.
        Assert.Equal(stored == loaded ? 0 : 1, runner.Log.OfLevel(LogLevel.Warning).Count(e => e.Message.StartsWith("Stored armor", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_value_of_another_type_reads_as_missing_with_a_warning_and_the_next_save_fixes_it()
    {
        using var runner = GameFixture.Runner();
        var saves = City(runner);
        var prefs = runner.World.Preferences;
        const string score = "SaveRoot>playerSave|Param:score";
        // Puts a string where an int is expected, and below it a float where a garage flag is
        // expected.
        prefs.SetString(score, "lots");
        prefs.SetFloat("SaveRoot>playerSave>garage1|Param:vehicleInside", 1f);
        runner.Run(() => saves.PlayerSave.Load());
        Assert.Equal(0, saves.PlayerSave.score);
        Assert.False(saves.PlayerSave.garages[1].vehicleInside);
        runner.Log.AssertLogged(LogLevel.Warning, "Stored value of 'SaveRoot>playerSave|Param:score' is not a int; the default is used.");
        runner.Run(() => saves.PlayerSave.Save(false));
        // The fallback of -1 matters: a result of 0 can only come from a stored int, so the save
        // has replaced the string.
        Assert.Equal(0, prefs.GetInt(score, -1));
    }

    [Fact]
    public void Damaged_values_are_logged_once_each_and_the_file_is_copied_before_the_save_replaces_them()
    {
        string folder = TempFolder();
        const string score = "SaveRoot>playerSave|Param:score";
        const string clothes = "SaveRoot>playerSave|Param:wearedClothes";
        // The first runner only prepares a file with two damaged values and one good one, then
        // closes it, so that the second meets them as data from disk.
        using (var runner = GameFixture.Runner(configure: o => o.PreferencesFolder = folder))
        {
            runner.World.Preferences.SetString(score, "1234");
            runner.World.Preferences.SetString(clothes, "AwX/|q1");
            runner.World.Preferences.SetInt("SaveRoot>playerSave|Param:bankDeposit", 77);
            runner.Step();
        }
        string path = Path.Combine(folder, Preferences.FileName);
        // Taken before the second runner starts, to compare with the copy it sets aside.
        string original = File.ReadAllText(path);

        using (var runner = GameFixture.Runner(configure: o => o.PreferencesFolder = folder))
        {
            var saves = City(runner);
            runner.Run(() =>
            {
                saves.PlayerSave.Load();
                saves.PlayerSave.Save(true);
            });
            runner.Step();

            Assert.Equal(77, saves.PlayerSave.bankDeposit);
            // Two values are damaged but only one copy of the file is expected, and it must equal
            // the text from before the save.
            string kept = Assert.Single(Directory.GetFiles(folder, "prefs.json.damaged-*"));
            Assert.Equal(original, File.ReadAllText(kept));
            var messages = runner.Log.Entries.Select(e => e.Message).ToArray();
            // Assert.Single with a predicate fails on a second match as well as on none, which is
            // what checks "once each".
            Assert.Single(messages, m => m == $"Stored value of '{score}' is not a int; the default is used.");
            Assert.Single(messages, m => m == $"Corrupt preference file for {clothes}: its header names 2 entries and none is whole; all are dropped (the cut one began \"q1\").");
            Assert.Single(messages, m => m == $"Stored preferences file '{path}' holds a damaged value; a copy of the file is kept as '{kept}'.");
        }
        // Reads the file after the runner is disposed. GetInt32 throws on a JSON string, so this
        // also proves that the type was repaired.
        Assert.Equal(0, StoredInt(path, score));
    }

    /// <summary>
    /// Each entry is an object whose value sits under "v". A missing key throws, so the test fails
    /// rather than reading a default.
    /// </summary>
    private static int StoredInt(string path, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("entries").GetProperty(key).GetProperty("v").GetInt32();
    }

    [Fact]
    public void Unsupported_guns_dumps_and_deletes()
    {
        using var runner = GameFixture.Runner();
        var saves = City(runner);
        var player = runner.Run(() => saves.PlayerSave);
        // A gun type without a save gives null and a logged error, not an exception, so callers
        // have to check for null.
        Assert.Null(runner.Run(() => player.GetGunSave(GunType.Beam)));
        runner.Log.AssertLogged(LogLevel.Error, "Gun type 'Beam' is unsupported.");

        runner.Run(() => player.garages[2].Dump());
        runner.Log.AssertLogged(LogLevel.Info, "SaveRoot>playerSave>garage2 vehicleInside: False, prefabTid: ");
        runner.Run(player.Dump);
        runner.Log.AssertLogged(LogLevel.Info, "SaveRoot>playerSave score: 0, characterIndex: 0, colorIndex: 1, armor: 0,buyedClothes(Count): 0, wearedClothes(Count): 0, finishedQuest(Count): 0, bankDeposit: 0");

        runner.Run(() =>
        {
            player.Save(true);
            saves.SettingsSave.Save();
            // Deleting one gun removes only its own keys; the Rpg keys checked below must remain.
            player.guns[GunType.Pistol].Delete();
        });
        var prefs = runner.World.Preferences;
        Assert.False(prefs.HasKey("SaveRoot>playerSave>Gun@Pistol|Param:ammo"));
        Assert.True(prefs.HasKey("SaveRoot>playerSave>Gun@Rpg|Param:ammo"));
        // Deleting the player also removes the keys of its garages and guns, but leaves the
        // settings and the migration mark in place.
        runner.Run(player.Delete);
        Assert.False(prefs.HasKey("SaveRoot>playerSave|Param:score"));
        Assert.False(prefs.HasKey("SaveRoot>playerSave>garage3|Param:prefabTid"));
        Assert.True(prefs.HasKey("SaveRoot>settingsSave|Param:screenSensitivyX"));
        Assert.True(prefs.HasKey("sfsf"));
    }

    [Fact]
    public void Plain_preference_defaults_are_stored()
    {
        using var runner = GameFixture.Runner();
        runner.Run(() =>
        {
            // Reading a missing key through PlayerPref also writes the given default, which the
            // checks at the end find in the store. A bool is stored as an int, so true appears
            // there as 1.
            Assert.True(PlayerPref.GetBool("UnlockMecha", true));
            Assert.Equal(5, PlayerPref.GetInt("n", 5));
            Assert.Equal("x", PlayerPref.GetString("s", "x"));
            Assert.Equal(0.5f, PlayerPref.GetFloat("f", 0.5f));
            PlayerPref.SetInt("two", 2);
            // A stored 2 reads as false: not every non-zero number counts as true.
            Assert.False(PlayerPref.GetBool("two"));
        });
        var prefs = runner.World.Preferences;
        Assert.Equal(1, prefs.GetInt("UnlockMecha"));
        Assert.Equal(5, prefs.GetInt("n"));
        Assert.Equal("x", prefs.GetString("s"));
        Assert.Equal(0.5f, prefs.GetFloat("f"));
    }

    [Fact]
    public void Values_survive_a_round_trip_through_the_preference_file()
    {
        string folder = TempFolder();
        using (var runner = GameFixture.Runner(configure: o => o.PreferencesFolder = folder))
        {
            var saves = City(runner);
            runner.Run(() =>
            {
                saves.PlayerSave.score = 1234;
                saves.PlayerSave.armor = 0.75f;
                // The text holds the codec's own separator along with non-ASCII characters, so
                // both must survive the JSON file as well.
                saves.PlayerSave.buyedClothes.Add("红色夹克|v2");
                saves.PlayerSave.garages[1].prefabTid = "taxi";
                saves.PlayerSave.Save(true);
            });
            runner.Step();
        }
        using (var runner = GameFixture.Runner(configure: o => o.PreferencesFolder = folder))
        {
            var saves = City(runner);
            var player = runner.Run(() => saves.PlayerSave);
            Assert.Equal(1234, player.score);
            Assert.Equal(0.75f, player.armor);
            Assert.Equal(new[] { "红色夹克|v2" }, player.buyedClothes);
            Assert.Equal("taxi", player.garages[1].prefabTid);
            runner.Log.AssertNoErrors();
        }
    }

    [Fact]
    public void A_truncated_preference_file_starts_from_defaults_is_kept_aside_and_the_first_save_writes_a_good_file()
    {
        string folder = TempFolder();
        // The JSON breaks off after the 5 with its braces still open, so the whole file is
        // unreadable, not just one value.
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), "{\"version\":1,\"entries\":{\"SaveRoot>playerSave|Param:score\":{\"t\":\"i\",\"v\":5");
        using (var runner = GameFixture.Runner(configure: o => o.PreferencesFolder = folder))
        {
            var saves = City(runner);
            Assert.Equal(0, runner.Run(() => saves.PlayerSave).score);
            Assert.Single(runner.Log.OfLevel(LogLevel.Error));
            // Apart from the preferences file and the folder lock, exactly one file may exist: the
            // unreadable one that was set aside.
            Assert.Single(Directory.GetFiles(folder), f => Path.GetFileName(f) is not (Preferences.FileName or DataFolderLock.FileName));
            runner.Run(() =>
            {
                saves.PlayerSave.score = 8;
                saves.PlayerSave.Save(true);
            });
            runner.Step();
        }
        // A second start on the same folder shows that the file written by the save parses again
        // without errors.
        using var again = GameFixture.Runner(configure: o => o.PreferencesFolder = folder);
        var reread = City(again);
        Assert.Equal(8, again.Run(() => reread.PlayerSave).score);
        again.Log.AssertNoErrors();
    }
}
