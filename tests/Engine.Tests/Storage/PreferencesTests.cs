/*
 * Covers the ordinary life of a Preferences store: typed values, the file format, saving at the
 * end of a frame, in the background and on disposal, and recovery from damaged files and blocked
 * paths. Setters change memory and mark the store dirty; EndOfFrame, Flush and Dispose bring the
 * changes to the file. Tests therefore open a store, set values, save, and look at the result
 * through a second store or the raw file. A store holds its folder while open, so a test disposes
 * it before opening another with Open, or reads beside it with Reread.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Outlives the stores opened within a test, so a later store finds what an earlier one left.
    /// Each test case gets a new instance of the class and with it a new folder.
    /// </summary>
    private readonly StorageTempFolder folder = new();
    /// <summary>
    /// Gathers the messages of each store made with Open, so AssertClean at the end of a test
    /// speaks for the reopened store too.
    /// </summary>
    private readonly StorageTestLog log = new();

    public void Dispose() => folder.Dispose();

    private string PrefsPath => folder.Combine("prefs.json");

    /// <summary>
    /// With synchronous writes the file is up to date when EndOfFrame returns. Without them it is
    /// written in the background, and a test must call Flush or dispose the store before looking at
    /// it.
    /// </summary>
    private Preferences Open(bool synchronousWrites = true) => new(log.Logger, folder.Path, synchronousWrites);

    // A second store on a folder the first still holds reads the file and says that it saves nothing: to its own log.
    private Preferences Reread() => new(new Logger(), folder.Path, synchronousWrites: true);

    /// <summary>
    /// The boxed type matters as much as the value, because it selects the setter and the getter: 0
    /// is stored as an int and -0f as a float. NaN and the infinities are included because JSON has
    /// no number for them.
    /// </summary>
    public static TheoryData<string, object> RoundTripValues => new()
    {
        { "int zero", 0 },
        { "int", 5 },
        { "int min", int.MinValue },
        { "int max", int.MaxValue },
        { "float", 0.1f },
        { "float third", 1f / 3f },
        { "float max", float.MaxValue },
        { "float lowest", float.MinValue },
        { "float epsilon", float.Epsilon },
        { "float NaN", float.NaN },
        { "float +inf", float.PositiveInfinity },
        { "float -inf", float.NegativeInfinity },
        { "float -0", -0f },
        { "empty string", "" },
        { "ascii", "Hello, \"world\"\n\t\\ </script>" },
        { "czech", "Příliš žluťoučký kůň" },
        { "chinese", "中文字符串" },
        { "emoji", "😀🎮 ok" },
    };

    [Theory]
    [MemberData(nameof(RoundTripValues))]
    public void Values_round_trip_through_the_file(string label, object value)
    {
        _ = label;
        using (var prefs = Open())
        {
            Set(prefs, "key", value);
            prefs.EndOfFrame();
        }

        // Opened after the first store is disposed, so the values can have come from nowhere but
        // the file.
        using var reopened = Open();
        switch (value)
        {
            case int i:
                Assert.Equal(i, reopened.GetInt("key", 12345));
                break;
            case float f:
                // Compares bits, since -0 and 0 count as equal floats while their bits differ. The
                // defaults passed in this switch match none of the stored values, so a lost key
                // cannot pass for a good one.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reopened.GetFloat("key", 12345f)));
                break;
            case string s:
                Assert.Equal(s, reopened.GetString("key", "default"));
                break;
        }
        log.AssertClean();
    }

    /// <summary>
    /// The value's runtime type picks the setter. Anything that is neither int nor float is cast to
    /// string, so a row of another type throws.
    /// </summary>
    private static void Set(Preferences prefs, string key, object value)
    {
        switch (value)
        {
            case int i: prefs.SetInt(key, i); break;
            case float f: prefs.SetFloat(key, f); break;
            default: prefs.SetString(key, (string)value); break;
        }
    }

    [Fact]
    public void File_is_one_versioned_object_of_typed_entries()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("i", 5);
            prefs.SetFloat("f", 2.5f);
            prefs.SetString("s", "text");
            prefs.EndOfFrame();
        }

        // Parses the raw file instead of opening a second store. A format change made to writer
        // and reader alike would pass a round trip but fails here, where it would break files
        // already saved.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var entries = root.GetProperty("entries");
        Assert.Equal(3, entries.EnumerateObject().Count());
        Assert.Equal("i", entries.GetProperty("i").GetProperty("t").GetString());
        Assert.Equal(5, entries.GetProperty("i").GetProperty("v").GetInt32());
        Assert.Equal("f", entries.GetProperty("f").GetProperty("t").GetString());
        Assert.Equal(2.5f, entries.GetProperty("f").GetProperty("v").GetSingle());
        Assert.Equal("s", entries.GetProperty("s").GetProperty("t").GetString());
        Assert.Equal("text", entries.GetProperty("s").GetProperty("v").GetString());
    }

    [Fact]
    public void Types_are_kept_apart_and_missing_keys_give_defaults()
    {
        using var prefs = Open();
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(0f, prefs.GetFloat("missing"));
        Assert.Equal("", prefs.GetString("missing"));

        prefs.SetInt("k", 5);
        Assert.Equal(5, prefs.GetInt("k"));
        // The key exists but holds an int, so the float getter returns its default and does not
        // convert 5 to 5f. A type mismatch looks the same as a missing key and logs nothing.
        Assert.Equal(0f, prefs.GetFloat("k"));
        Assert.Equal(2.5f, prefs.GetFloat("k", 2.5f));
        Assert.Equal("d", prefs.GetString("k", "d"));

        // The string takes the int's place under the key, so GetInt falls back to its default from
        // here on.
        prefs.SetString("k", "x");
        Assert.Equal(7, prefs.GetInt("k", 7));
        Assert.Equal("x", prefs.GetString("k"));

        // Null is stored as an empty string and is not a deletion: the key exists afterwards, and
        // GetString returns "" and not the default "d".
        prefs.SetString("n", null!);
        Assert.True(prefs.HasKey("n"));
        Assert.Equal("", prefs.GetString("n", "d"));
        log.AssertClean();
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_persist()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("a", 1);
            prefs.SetFloat("b", 2f);
            prefs.SetString("c", "3");
            prefs.DeleteKey("a");
            // Deleting an absent key does nothing and says nothing; a message would fail
            // AssertClean at the end.
            prefs.DeleteKey("never there");
            Assert.False(prefs.HasKey("a"));
            Assert.True(prefs.HasKey("b"));
            prefs.EndOfFrame();
        }

        // The second store sees the single deletion made by the first and then clears the rest,
        // and the third sees the cleared state. Deletions must therefore count as changes to be
        // saved.
        using (var prefs = Open())
        {
            Assert.False(prefs.HasKey("a"));
            Assert.True(prefs.HasKey("b"));
            Assert.True(prefs.HasKey("c"));
            prefs.DeleteAll();
            Assert.False(prefs.HasKey("b"));
            prefs.EndOfFrame();
        }

        using (var prefs = Open())
        {
            Assert.False(prefs.HasKey("b"));
            Assert.False(prefs.HasKey("c"));
        }
        log.AssertClean();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_null_or_empty_key_logs_once_per_operation_and_is_ignored(string? key)
    {
        using var prefs = Open();
        // Six calls follow but five messages are expected. SetInt is called twice with the same
        // bad key, and the second call must stay silent, while each other operation logs once for
        // itself.
        prefs.SetInt(key!, 1);
        prefs.SetInt(key!, 2);
        prefs.SetString(key!, "x");
        Assert.Equal(7, prefs.GetInt(key!, 7));
        Assert.False(prefs.HasKey(key!));
        prefs.DeleteKey(key!);
        // A refused call must not mark the store as changed, or the end of the frame would write
        // the file for nothing.
        Assert.False(prefs.IsDirty);

        Assert.Equal(
            new[]
            {
                "Stored preference key is null or empty in SetInt; the call was ignored.",
                "Stored preference key is null or empty in SetString; the call was ignored.",
                "Stored preference key is null or empty in GetInt; the call was ignored.",
                "Stored preference key is null or empty in HasKey; the call was ignored.",
                "Stored preference key is null or empty in DeleteKey; the call was ignored.",
            },
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void End_of_frame_writes_changes_synchronously()
    {
        using var prefs = Open();
        Assert.Equal(PrefsPath, prefs.FilePath);
        prefs.SetInt("a", 1);
        Assert.True(prefs.IsDirty);
        // Setting a value reaches memory alone; the file first appears at the end of the frame.
        Assert.False(File.Exists(PrefsPath));

        prefs.EndOfFrame();
        Assert.False(prefs.IsDirty);
        using (var other = Reread()) Assert.Equal(1, other.GetInt("a"));

        // Storing the value already held is no change.
        prefs.SetInt("a", 1);
        Assert.False(prefs.IsDirty);
        // -0 and 0 compare equal as numbers but are different stored values.
        prefs.SetFloat("z", 0f);
        prefs.EndOfFrame();
        prefs.SetFloat("z", -0f);
        Assert.True(prefs.IsDirty);
    }

    [Fact]
    public void Background_writes_land_by_Flush_with_the_newest_values()
    {
        using (var prefs = Open(synchronousWrites: false))
        {
            // Saves are requested in quick succession and the test asks nothing about the states
            // in between. After Flush the file must hold 49 and "frame 49", both from the last
            // frame.
            for (int frame = 0; frame < 50; frame++)
            {
                prefs.SetInt("frame", frame);
                prefs.SetString("text", "frame " + frame);
                prefs.EndOfFrame();
            }
            prefs.Flush();
            Assert.False(prefs.IsDirty);
            using var other = Reread();
            Assert.Equal(49, other.GetInt("frame"));
            Assert.Equal("frame 49", other.GetString("text"));
        }
        log.AssertClean();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dispose_writes_changes_made_after_the_last_frame(bool synchronousWrites)
    {
        using (var prefs = Open(synchronousWrites))
        {
            prefs.SetInt("a", 1);
            prefs.EndOfFrame();
            // Set after the last end of frame, so nothing has asked for it to be saved. Disposal
            // has to write the 2, whether writes are synchronous or not.
            prefs.SetInt("a", 2);
        }

        using var other = Open();
        Assert.Equal(2, other.GetInt("a"));
        // Writing goes through a temporary file next to prefs.json, and none may remain once the
        // store is disposed.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void Memory_only_store_has_no_file()
    {
        // A null folder selects memory alone. Changes still mark the store dirty, and saving still
        // clears the mark, so callers need no special case.
        using var prefs = new Preferences(log.Logger, null, synchronousWrites: true);
        Assert.Null(prefs.FilePath);
        prefs.SetInt("a", 3);
        Assert.True(prefs.IsDirty);
        prefs.EndOfFrame();
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.Equal(3, prefs.GetInt("a"));
        log.AssertClean();
    }

    /// <summary>
    /// The third item is the reason quoted in the error. The truncated text is 43 characters long
    /// with two braces still open, so the fault is placed at 44, counted from 1 and one past the
    /// end. Garbage and plain text fail on their first byte, at position 1.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("""{"version":1,"entries":{"a":{"t":"i","v":5}"""), "not valid JSON at line 1, position 44" },
        { "garbage", [0xFF, 0x00, 0x13, 0x37, 0x80, 0xC3], "not valid JSON at line 1, position 1" },
        { "text", Encoding.UTF8.GetBytes("volume=5\nname=x\n"), "not valid JSON at line 1, position 1" },
        { "empty", [], "the file is empty or is not a regular file" },
        { "array", Encoding.UTF8.GetBytes("""[{"version":1}]"""), "the top level is not a JSON object" },
        { "no version", Encoding.UTF8.GetBytes("""{"entries":{}}"""), "it has no version" },
        { "text version", Encoding.UTF8.GetBytes("""{"version":"1","entries":{}}"""), "its version is not a whole number" },
        { "newer version", Encoding.UTF8.GetBytes("""{"version":2,"entries":{}}"""), "unknown version 2" },
        { "entries array", Encoding.UTF8.GetBytes("""{"version":1,"entries":[]}"""), "it has no entries object" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_from_defaults(string label, byte[] content, string reason)
    {
        _ = label;
        File.WriteAllBytes(PrefsPath, content);

        using var prefs = Open();

        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        // Eight digits of date and six of time, with nothing after them: the folder is new, so the
        // name is free and needs no counter.
        Assert.Matches(new Regex(@"prefs\.json\.damaged-\d{8}-\d{6}$"), kept);
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(
            new[] { $"Stored preferences file '{PrefsPath}' is damaged ({reason}); kept as '{kept}', starting from defaults." },
            log.Messages(LogLevel.Error));
        // The truncated case holds a readable "a" with the value 5. A file damaged as a whole
        // gives up none of its entries, not even those before the fault.
        Assert.False(prefs.HasKey("a"));

        // The next write starts a clean file and leaves the damaged one alone.
        prefs.SetInt("a", 9);
        prefs.EndOfFrame();
        // This second store logs to the same log while the first is still open. The check at the
        // end counts errors alone.
        using (var other = Open()) Assert.Equal(9, other.GetInt("a"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_partly_damaged_file_keeps_its_good_entries_and_a_copy()
    {
        // Mixes three sound entries with four bad ones: a text where an int belongs, 1e40, which
        // exceeds the largest float of about 3.4e38, an unknown type and a bare number. "NaN" as
        // text is a valid float entry.
        const string content = """
            {
              "version": 1,
              "entries": {
                "good": {"t": "i", "v": 5},
                "words": {"t": "s", "v": "hi"},
                "text int": {"t": "i", "v": "5"},
                "huge float": {"t": "f", "v": 1e40},
                "odd type": {"t": "b", "v": true},
                "bare": 7,
                "fine float": {"t": "f", "v": "NaN"}
              }
            }
            """;
        File.WriteAllText(PrefsPath, content);

        using var prefs = Open();

        Assert.Equal(5, prefs.GetInt("good"));
        Assert.Equal("hi", prefs.GetString("words"));
        Assert.True(float.IsNaN(prefs.GetFloat("fine float")));
        Assert.False(prefs.HasKey("text int"));
        Assert.False(prefs.HasKey("huge float"));
        Assert.False(prefs.HasKey("odd type"));
        Assert.False(prefs.HasKey("bare"));

        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        // Opening leaves the file where it is and unchanged, so the copy is a second file. This
        // differs from a file damaged as a whole, which is moved away.
        Assert.Equal(content, File.ReadAllText(PrefsPath));
        Assert.Empty(log.Messages(LogLevel.Error));
        // The dropped entries are reported in the order they have in the file, and the notice
        // about the copy comes last.
        Assert.Equal(
            new[]
            {
                "Stored preference 'text int' is damaged (its value is not an int) and was dropped.",
                "Stored preference 'huge float' is damaged (its value is not a float) and was dropped.",
                "Stored preference 'odd type' is damaged (its type is unknown) and was dropped.",
                "Stored preference 'bare' is damaged (it is not an object) and was dropped.",
                $"Stored preferences file '{PrefsPath}' had damaged entries; the others were kept, and a copy of the file is kept as '{kept}'.",
            },
            log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_taken_damaged_name_gets_a_counter()
    {
        // A fixed time makes the name predictable; in the other tests the time in the name comes
        // from the store.
        var now = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        string stem = PrefsPath + ".damaged-20240102-030405";
        Assert.Equal(stem, PreferencesFile.DamagedPath(PrefsPath, now));
        File.WriteAllText(stem, "x");
        File.WriteAllText(stem + "-2", "x");
        // The plain name counts as the first, so counters begin at 2. With the plain name and "-2"
        // taken, the next free one is "-3".
        Assert.Equal(stem + "-3", PreferencesFile.DamagedPath(PrefsPath, now));
    }

    [Fact]
    public void Leftover_temporary_files_are_ignored_and_removed()
    {
        using (var prefs = Open())
        {
            prefs.SetInt("a", 4);
            prefs.EndOfFrame();
        }
        // The fixed name of earlier versions, and the name of a write that was killed half-way.
        File.WriteAllText(PrefsPath + ".tmp", """{"version":1,"entries":{"a":{"t":"i","v":""");
        // Carries 5 where the saved file has 4, so the value read below tells which file was used.
        // Being cut off, it would also be reported as damaged if it were read as a store.
        File.WriteAllText(PrefsPath + ".0f1e2d3c4b5a69788796a5b4c3d2e1f0.tmp", """{"version":1,"entries":{"a":{"t":"i","v":5""");

        using var reopened = Open();

        Assert.Equal(4, reopened.GetInt("a"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        log.AssertClean();
    }

    [Fact]
    public void Write_failures_are_logged_once_each_keep_values_and_are_retried()
    {
        string data = folder.Combine("data");
        // Opened before anything is in the way, so the store settles on prefs.json under data. An
        // obstacle already there at opening would send it to a fallback folder or to memory alone,
        // and no write would fail.
        using var prefs = new Preferences(log.Logger, data, synchronousWrites: true);
        string file = Path.Combine(data, Preferences.FileName);
        // Running as root ignores permissions, so the failures come from things standing where files must go:
        // first a file in place of the data folder, then a folder in place of prefs.json.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "a file where the data folder was");
        // Takes the system's own wording for this failure, so the expected message holds on any
        // platform.
        string folderBlocked = FailureOf(() => Directory.CreateDirectory(data));

        // Two ends of frame and a Flush fail for the same cause, and one error is expected for the
        // three. The newest value stays in memory and the store stays dirty, so a later attempt
        // can still save it.
        prefs.SetInt("a", 1);
        prefs.EndOfFrame();
        prefs.SetInt("a", 2);
        prefs.EndOfFrame();
        prefs.Flush();

        Assert.Equal(new[] { $"Stored preferences could not be written to '{file}': {folderBlocked}" }, log.Messages(LogLevel.Error));
        Assert.Equal(2, prefs.GetInt("a"));
        Assert.True(prefs.IsDirty);

        // A different trouble is a new failure.
        File.Delete(data);
        // The data folder is back, but prefs.json is now a folder. The cause differs from the last
        // one logged, so it earns a second error.
        Directory.CreateDirectory(Path.Combine(file, "inside"));
        prefs.SetInt("a", 3);
        prefs.EndOfFrame();
        string[] errors = log.Messages(LogLevel.Error);
        Assert.Equal(2, errors.Length);
        Assert.StartsWith($"Stored preferences could not be written to '{file}': ", errors[1], StringComparison.Ordinal);
        Assert.NotEqual(errors[0], errors[1]);
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));

        // Once the way is clear, Flush retries without any new change.
        Directory.Delete(file, recursive: true);
        // No value has changed since the failed write; being dirty is enough for Flush to try
        // again. It writes the 3 left from that attempt.
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        using (var other = new Preferences(new Logger(), data, synchronousWrites: true)) Assert.Equal(3, other.GetInt("a"));
        Assert.Equal(2, log.Messages(LogLevel.Error).Length);
    }

    [Fact]
    public void A_trouble_that_names_the_temporary_file_is_said_once_for_every_write_it_spoils()
    {
        if (OperatingSystem.IsWindows()) return;
        // A folder so deep that prefs.json can be named but no temporary file beside it (the system's path limit is
        // 4096 bytes): the refusal names the temporary file, whose name is new at each write.
        string data = folder.Path;
        while (data.Length < 4096 - 30) data = Path.Combine(data, new string('d', Math.Min(200, 4096 - 30 - data.Length)));
        // The loop above leaves data 4066 or 4067 characters long. The separator and "prefs.json"
        // add 11, at most 4078, which fits. A temporary name with a 32-digit part and ".tmp" adds
        // 37 more and passes 4096. Longer or shorter file names would shift this margin.
        using var prefs = new Preferences(log.Logger, data, synchronousWrites: true);
        Assert.NotNull(prefs.FilePath);

        for (int frame = 0; frame < 3; frame++)
        {
            prefs.SetInt("a", frame);
            prefs.EndOfFrame();
        }

        string error = Assert.Single(log.Messages(LogLevel.Error));
        // Cuts the message after the quote, colon and space that end its fixed part. What follows
        // is the system's wording and is not compared.
        Assert.Equal($"Stored preferences could not be written to '{prefs.FilePath}': ", error[..(error.IndexOf("': ", StringComparison.Ordinal) + 3)]);
        // A name that is new at each write would make each message different and defeat logging
        // the trouble once, so it must not appear.
        Assert.DoesNotContain(".tmp", error, StringComparison.Ordinal);
        Assert.True(prefs.IsDirty);
    }

    [Fact]
    public void Background_write_failures_are_logged_on_the_game_thread()
    {
        using var prefs = Open(synchronousWrites: false);
        // Made after the store is open, because a folder found at opening would leave the store in
        // memory alone with no write to fail.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));

        prefs.SetInt("a", 1);
        prefs.EndOfFrame();
        // Flush waits for the background write and puts its failure into the log before returning,
        // so the error can be checked straight away.
        prefs.Flush();

        string error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith($"Stored preferences could not be written to '{PrefsPath}': ", error, StringComparison.Ordinal);
        Assert.Equal(1, prefs.GetInt("a"));
        Assert.True(prefs.IsDirty);

        // With the obstacle gone, the same store saves again; a failed background write must not
        // stop the later ones.
        Directory.Delete(PrefsPath, recursive: true);
        prefs.SetInt("a", 2);
        prefs.EndOfFrame();
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        using (var other = Reread()) Assert.Equal(2, other.GetInt("a"));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_falls_back_to_a_private_temporary_folder()
    {
        // A file cannot contain a folder, so creating anything beneath it fails, even for a user
        // whom permissions do not stop.
        File.WriteAllText(folder.Combine("blocker"), "a file where a folder should go");
        string leaf = "prefs-fallback-test-" + Guid.NewGuid().ToString("N");
        string wanted = Path.Combine(folder.Combine("blocker"), leaf);
        // The fallback is found from the last part of the wanted path. The random part keeps this
        // run apart from others that share the temporary folder.
        string fallback = PrivateTempFolder.PathFor(leaf);
        try
        {
            using (var prefs = new Preferences(log.Logger, wanted, synchronousWrites: true))
            {
                Assert.Equal(Path.Combine(fallback, "prefs.json"), prefs.FilePath);
                prefs.SetInt("a", 1);
                prefs.EndOfFrame();
            }

            string warning = Assert.Single(log.Messages(LogLevel.Warning));
            // Checks the two ends of the warning and leaves out the reason between the brackets,
            // which is the system's own text.
            Assert.StartsWith($"Stored preferences folder '{wanted}' could not be created (", warning, StringComparison.Ordinal);
            Assert.EndsWith($"); using '{fallback}' instead.", warning, StringComparison.Ordinal);
            Assert.Empty(log.Messages(LogLevel.Error));
            Assert.True(File.Exists(Path.Combine(fallback, "prefs.json")));
            // Only the owner may read, write or enter the folder, since a temporary folder can be
            // shared between users. Unix modes do not exist on Windows, where GetUnixFileMode
            // throws.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fallback));
        }
        finally
        {
            // The fallback lies outside the test's own folder, so disposing that would leave it
            // behind. It may not exist if the test failed early.
            if (Directory.Exists(fallback)) Directory.Delete(fallback, recursive: true);
        }
    }

    /// <summary>
    /// Runs an action that is meant to fail and returns the message of its I/O or access error. Any
    /// other exception passes through, and success throws, so a setup that no longer blocks the
    /// path is noticed at once.
    /// </summary>
    private static string FailureOf(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        throw new InvalidOperationException("expected the action to fail");
    }
}
