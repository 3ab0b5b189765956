/*
 * Exercises Preferences against damaged, oversized or non-regular things standing at prefs.json,
 * and against values it must refuse or report. A typical test puts the content in place, opens a
 * store over it, and checks the values still readable, the exact log messages and what lies under
 * prefs.json.damaged-*. Damage to single entries leaves the good ones usable and copies the file,
 * while damage to the whole file moves it aside. FifoFactAttribute decides, when it is
 * constructed, whether the FIFO test can run on this machine.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Tests;

/// <summary>Stored files damaged in ways a JSON reader alone does not catch, and files that are not files at all.</summary>
public sealed class PreferencesDamageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder and the log start
    /// empty and message lists can be compared whole.
    /// </summary>
    private readonly StorageTempFolder folder = new();
    private readonly StorageTestLog log = new();

    public void Dispose() => folder.Dispose();

    private string PrefsPath => folder.Combine("prefs.json");

    /// <summary>
    /// Writes are synchronous, so the test can look at the file as soon as EndOfFrame returns.
    /// Stores opened in turn share one log, so a count of messages covers them together.
    /// </summary>
    private Preferences Open() => new(log.Logger, folder.Path, synchronousWrites: true);

    // A second store on a folder the first still holds reads the file and says that it saves nothing: to its own log.
    private Preferences Reread() => new(new Logger(), folder.Path, synchronousWrites: true);

    /// <summary>JSON text in which "&lt;FF&gt;" and "&lt;AC&gt;" stand for those raw bytes, which no .NET string holds.</summary>
    private static byte[] Bytes(string text)
    {
        // "a<FF>b" splits into "a" and "FF>b" and becomes the bytes 61 FF 62.
        var parts = text.Split('<');
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(parts[0]));
        foreach (var part in parts.Skip(1))
        {
            // Exactly two hex digits must follow each "<", and part[3..] steps over the ">". A "<"
            // used for anything else in the text would be misread or throw.
            bytes.Add(Convert.ToByte(part[..2], 16));
            bytes.AddRange(Encoding.UTF8.GetBytes(part[3..]));
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Two sound entries without the braces around them, so that they can be spliced into an
    /// entries object next to a bad one.
    /// </summary>
    private const string Good = "\"good\":{\"t\":\"i\",\"v\":5},\"words\":{\"t\":\"s\",\"v\":\"hi\"}";

    /// <summary>
    /// The third string is the exact warning. A raw bad byte in a key appears there as U+FFFD,
    /// while an escaped lone surrogate appears as its escape. The last row has two faults, an empty
    /// key and a bad type tag, and fixes which one is reported.
    /// </summary>
    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        { "invalid UTF-8 in a key", "\"a<FF>b\":{\"t\":\"i\",\"v\":1}", "Stored preference 'a\uFFFDb' is damaged (its key is not valid text) and was dropped." },
        { "invalid UTF-8 in a type tag", "\"k\":{\"t\":\"<AC>\",\"v\":8}", "Stored preference 'k' is damaged (its type is unknown) and was dropped." },
        { "invalid UTF-8 in a string value", "\"k\":{\"t\":\"s\",\"v\":\"x<FF>\"}", "Stored preference 'k' is damaged (its value is not a valid string) and was dropped." },
        { "escaped lone surrogate as a key", "\"\\uD972\":{}", "Stored preference '\\uD972' is damaged (its key is not valid text) and was dropped." },
        { "escaped lone surrogate in a type tag", "\"k\":{\"t\":\"\\ud800\",\"v\":1}", "Stored preference 'k' is damaged (it holds text that is not valid) and was dropped." },
        { "escaped lone surrogate in a float's text", "\"k\":{\"t\":\"f\",\"v\":\"\\udc00\"}", "Stored preference 'k' is damaged (it holds text that is not valid) and was dropped." },
        { "escaped lone surrogate in a field name", "\"k\":{\"t\":\"i\",\"v\":1,\"\\ud800\":0}", "Stored preference 'k' is damaged (it holds text that is not valid) and was dropped." },
        { "empty key with an invalid type tag", "\"\":{\"t\":\"<AC>\",\"v\":8}", "Stored preference '' is damaged (the key is empty) and was dropped." },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void An_entry_with_unreadable_text_is_dropped_and_the_rest_kept_with_a_copy(string label, string entry, string warning)
    {
        // The label only names the case in the test results.
        _ = label;
        byte[] content = Bytes("{\"version\":1,\"entries\":{" + Good + "," + entry + "}}");
        File.WriteAllBytes(PrefsPath, content);

        using var prefs = Open();

        Assert.Equal(5, prefs.GetInt("good"));
        Assert.Equal("hi", prefs.GetString("words"));
        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        // The entry's own warning comes first, then the one for the file, which names the copy.
        // Losing one entry is a warning and not an error, as the check below confirms.
        Assert.Equal(
            new[] { warning, $"Stored preferences file '{PrefsPath}' had damaged entries; the others were kept, and a copy of the file is kept as '{kept}'." },
            log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));

        // The next write leaves out what could not be read, and the file reads clean from then on.
        prefs.SetInt("more", 1);
        prefs.EndOfFrame();
        // The first store still holds the folder. The reader's messages go to its own logger, so
        // the count of two below is what prefs itself has said.
        using var reopened = Reread();
        Assert.Equal(5, reopened.GetInt("good"));
        Assert.Equal(2, log.Messages(LogLevel.Warning).Length);
    }

    /// <summary>
    /// A null reason means that the file must load as usual. Unreadable text spoils the file where
    /// it takes the place of something needed, as when it is the version's value. Next to a sound
    /// version and entries it is just an unknown member.
    /// </summary>
    public static TheoryData<string, string, string?> DamagedTopLevels => new()
    {
        { "escaped lone surrogate as the only member", "{\"\\ud800on\":1}", "it has no version" },
        { "invalid UTF-8 as the only member", "{\"versi<FF>n\":1}", "it has no version" },
        { "escaped lone surrogate as the version", "{\"version\":\"\\ud800\",\"entries\":{}}", "its version is not a whole number" },
        { "escaped lone surrogate beside good members", "{\"\\ud800\":1,\"version\":1,\"entries\":{" + Good + "}}", null },
        { "invalid UTF-8 beside good members", "{\"version\":1,\"x<FF>\":[\"<AC>\"],\"entries\":{" + Good + "}}", null },
    };

    [Theory]
    [MemberData(nameof(DamagedTopLevels))]
    public void Unreadable_text_at_the_top_level_spoils_the_file_only_where_its_shape_is_decided(string label, string text, string? reason)
    {
        _ = label;
        byte[] content = Bytes(text);
        File.WriteAllBytes(PrefsPath, content);

        using var prefs = Open();

        if (reason is null)
        {
            // Members the store does not know have always been ignored; they hide nothing.
            Assert.Equal(5, prefs.GetInt("good"));
            log.AssertClean();
            return;
        }
        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        // The file was moved and not copied: nothing is left under its old name, so the next write
        // starts afresh.
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(
            new[] { $"Stored preferences file '{PrefsPath}' is damaged ({reason}); kept as '{kept}', starting from defaults." },
            log.Messages(LogLevel.Error));
    }

    // Built here: attribute strings reach the test as UTF-8, which has already turned lone surrogates into U+FFFD.
    [Theory]
    [InlineData("high surrogate in the key")]
    [InlineData("low surrogate leading the value")]
    [InlineData("high surrogate ending the value")]
    public void A_lone_surrogate_in_a_key_or_value_is_refused_at_Set(string label)
    {
        // The third item is the word the error uses for where the surrogate was found. The last
        // arm takes whatever label remains, so a new InlineData label needs an arm of its own or
        // it repeats that case.
        var (key, value, part) = label switch
        {
            "high surrogate in the key" => ("key \ud895", "x", "key"),
            "low surrogate leading the value" => ("key", "\udc00 tail", "value"),
            _ => ("key", "end \ud83d", "value"),
        };
        using (var prefs = Open())
        {
            prefs.SetString(key, value);
            // Repeated on purpose: the expected list has a single SetString error, so the second
            // refusal must be silent.
            prefs.SetString(key, value);
            // Tried only with the bad key. In the value cases the key is sound, so the int would
            // be stored and HasKey below would return true.
            if (part == "key") prefs.SetInt(key, 1);
            prefs.SetString("kept", "😀 paired surrogates are fine");
            Assert.False(prefs.HasKey(key));
            prefs.EndOfFrame();
        }

        using var reopened = Open();
        Assert.False(reopened.HasKey(key));
        // Encoding a lone surrogate as UTF-8 gives U+FFFD, so this looks under the name the key
        // would have had if it had been written after all. In the value cases the replacement
        // changes nothing.
        Assert.False(reopened.HasKey(key.Replace('\ud895', '\uFFFD')));
        Assert.Equal("😀 paired surrogates are fine", reopened.GetString("kept"));
        string shown = key.Replace("\ud895", "\\uD895", StringComparison.Ordinal);
        var expected = new List<string> { $"Stored preference '{shown}' was not stored (SetString): its {part} holds a lone surrogate, which the file cannot keep." };
        if (part == "key") expected.Add($"Stored preference '{shown}' was not stored (SetInt): its key holds a lone surrogate, which the file cannot keep.");
        Assert.Equal(expected, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_reported_once_and_the_run_goes_on_in_memory()
    {
        // Making the inner folder turns prefs.json itself into a folder with something in it,
        // whose survival is checked at the end.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));

        using (var prefs = Open())
        {
            // A null path shows that the store has settled for memory alone. Saving then goes
            // through without a file, so the error from opening stays the only one.
            Assert.Null(prefs.FilePath);
            prefs.SetInt("a", 1);
            prefs.EndOfFrame();
            prefs.SetInt("a", 2);
            prefs.Flush();
            Assert.Equal(2, prefs.GetInt("a"));
        }

        Assert.Equal(
            new[] { $"Stored preferences file '{PrefsPath}' is a folder, not a file; it is left alone and values are kept for this run only." },
            log.Messages(LogLevel.Error));
        Assert.True(Directory.Exists(Path.Combine(PrefsPath, "inside")));
    }

    [Fact]
    public void An_over_large_file_is_set_aside_without_being_read_whole()
    {
        using (var stream = File.Create(PrefsPath))
        {
            stream.Write("{\"version\":1,\"entries\":{}}"u8);
            // Pads the valid, empty store above to one byte past the limit. The expected reason
            // names the size, so a complaint about the padding as bad JSON would fail the test.
            stream.SetLength(PreferencesFile.MaxBytes + 1);
        }

        using var prefs = Open();

        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        Assert.Equal(PreferencesFile.MaxBytes + 1, new FileInfo(kept).Length);
        Assert.Equal(
            new[] { $"Stored preferences file '{PrefsPath}' is damaged (the file is far too large); kept as '{kept}', starting from defaults." },
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_bounded_read_stops_one_byte_past_the_limit()
    {
        // A link to an endless device reports no size; only the read's own bound stops it.
        if (!File.Exists("/dev/zero")) return;
        // The extra byte lets a caller tell content of exactly MaxBytes from longer content
        // without reading any further.
        Assert.Equal(PreferencesFile.MaxBytes + 1, PreferencesFile.ReadLimited("/dev/zero").Length);
    }

    [FifoFact]
    public void A_FIFO_in_place_of_the_file_is_set_aside_without_waiting_for_a_writer()
    {
        Assert.Equal(0, FifoFactAttribute.MakeFifo(PrefsPath));

        // Opening a FIFO for reading normally blocks until something opens it for writing, and
        // nothing here does. Opening the store on another thread with a time limit makes a blocked
        // open fail the test and not hang the run.
        var open = Task.Run(Open);
        Assert.True(open.Wait(TimeSpan.FromSeconds(20)), "opening the store waited on the FIFO");
        using var prefs = open.Result;

        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        Assert.Equal(
            new[] { $"Stored preferences file '{PrefsPath}' is damaged (the file is empty or is not a regular file); kept as '{kept}', starting from defaults." },
            log.Messages(LogLevel.Error));
        // With the FIFO out of the way, the next write creates an ordinary file under the old
        // name, which a second store can read.
        prefs.SetInt("a", 1);
        prefs.EndOfFrame();
        using var reopened = Reread();
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void A_link_to_a_device_is_set_aside_and_the_device_left_alone()
    {
        // Without /dev/zero the test passes with nothing checked; it is not shown as skipped.
        if (!File.Exists("/dev/zero")) return;
        File.CreateSymbolicLink(PrefsPath, "/dev/zero");

        using var prefs = Open();

        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        // The link itself must have been renamed. A copy of what it points to would have no link
        // target, and copying an endless device would not finish.
        Assert.Equal("/dev/zero", new FileInfo(kept).LinkTarget);
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.True(File.Exists("/dev/zero"));
    }

    [Fact]
    public void A_value_the_game_found_damaged_is_logged_once_and_the_file_copied_before_it_is_overwritten()
    {
        using (var prefs = Open())
        {
            prefs.SetString("score", "1234");
            prefs.EndOfFrame();
        }
        // Read before the second store opens, because the score is overwritten in that run and the
        // copy must hold the earlier text.
        string original = File.ReadAllText(PrefsPath);

        using (var prefs = Open())
        {
            prefs.ReportDamagedValue("score", LogLevel.Warning, "score is not an int");
            // The same key reported again stays silent. The report for "other" is logged at its
            // own level but brings no second copy or notice, so one copy serves the whole run.
            prefs.ReportDamagedValue("score", LogLevel.Warning, "score is not an int");
            prefs.ReportDamagedValue("other", LogLevel.Error, "other is odd");
            prefs.SetInt("score", 0);
            prefs.EndOfFrame();
        }

        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        Assert.Equal(original, File.ReadAllText(kept));
        Assert.Equal(
            new[] { "score is not an int", $"Stored preferences file '{PrefsPath}' holds a damaged value; a copy of the file is kept as '{kept}'." },
            log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "other is odd" }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_damage_no_save_repairs_is_copied_once_however_many_starts_meet_it()
    {
        using (var prefs = Open())
        {
            prefs.SetString("score", "-5");
            prefs.EndOfFrame();
        }
        // Reporting changes no value, so each start meets the same bytes. The log spans the three
        // stores, and three equal notices naming one path show that later starts found the
        // existing copy.
        for (int start = 0; start < 3; start++)
        {
            using var prefs = Open();
            prefs.ReportDamagedValue("score", LogLevel.Warning, "score is damaged");
            prefs.EndOfFrame();
        }
        string kept = Assert.Single(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
        Assert.Equal(3, log.Messages(LogLevel.Warning).Count(m => m == $"Stored preferences file '{PrefsPath}' holds a damaged value; a copy of the file is kept as '{kept}'."));

        // Other damaged content earns its own copy.
        using (var prefs = Open())
        {
            prefs.SetString("score", "-6");
            prefs.EndOfFrame();
        }
        // The file now holds -6 in place of -5, so it gets a copy of its own. The pattern also
        // matches a name with a counter, in case both copies fall in the same second.
        using (var prefs = Open()) prefs.ReportDamagedValue("score", LogLevel.Warning, "score is damaged");
        Assert.Equal(2, Directory.GetFiles(folder.Path, "prefs.json.damaged-*").Length);
    }

    [Fact]
    public void A_value_only_unusable_as_it_stands_is_reported_once_and_no_copy_is_kept()
    {
        using (var prefs = Open())
        {
            prefs.SetFloat("Sight", -3f);
            prefs.EndOfFrame();
        }
        using (var prefs = Open())
        {
            // The stored -3 reads back properly, so there is nothing to preserve. The repeat is
            // silent here as well, but unlike ReportDamagedValue no copy is made.
            prefs.ReportUnusableValue("Sight", LogLevel.Warning, "Sight is clamped");
            prefs.ReportUnusableValue("Sight", LogLevel.Warning, "Sight is clamped");
        }
        Assert.Equal(new[] { "Sight is clamped" }, log.Messages(LogLevel.Warning));
        Assert.Empty(Directory.GetFiles(folder.Path, "prefs.json.damaged-*"));
    }
}

/// <summary>A test that needs a FIFO; it says why it is skipped where none can be made.</summary>
public sealed class FifoFactAttribute : FactAttribute
{
    /// <summary>
    /// Runs when the test framework reads the attribute, ahead of the test. Setting Skip at that
    /// point gives the test a reason to be skipped. Making a real FIFO under a random name also
    /// catches a temporary folder that refuses one, which a check of the system alone would miss.
    /// </summary>
    public FifoFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Needs Linux or macOS: Windows has no FIFOs.";
            return;
        }
        string probe = Path.Combine(Path.GetTempPath(), "fifo-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            // mkfifo signals failure by its return value and leaves the cause in errno, which
            // SetLastError keeps for GetLastPInvokeError.
            if (MakeFifo(probe) != 0) Skip = $"A FIFO cannot be created in '{Path.GetTempPath()}' (error {Marshal.GetLastPInvokeError()}).";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing library or function shows up when mkfifo is first called, so the catch
            // belongs around the call.
            Skip = "A FIFO cannot be created: " + e.Message;
        }
        finally
        {
            // Also runs when no FIFO was made; File.Delete does nothing if no file has that name.
            File.Delete(probe);
        }
    }

    /// <summary>0 when the FIFO was made.</summary>
    public static int MakeFifo(string path) => mkfifo(path, Convert.ToUInt32("600", 8));

    /// <summary>
    /// Returns 0, or -1 with errno set. C# has no octal literals, so MakeFifo parses "600" in base
    /// 8, giving 384: read and write for the owner alone.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
