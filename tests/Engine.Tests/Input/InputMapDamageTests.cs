/*
 * Feeds InputMap.Parse with text that is legal JSON syntax, or nearly so, but holds characters
 * that cannot become a .NET string. The tests separate three outcomes: damage inside an entry
 * costs that entry, damage beside the entries list costs nothing, and damage to the text as a
 * whole leaves an empty map. Most call the parser directly with a test log, and the last one goes
 * through a running engine with the map as a file.
 */
using System.Text;
using TestSupport;

namespace Engine.Tests;

/// <summary>Input maps holding text that .NET cannot turn into strings.</summary>
public sealed class InputMapDamageTests
{
    /// <summary>
    /// A valid entry placed around the damaged ones, to show that its neighbours survive.
    /// </summary>
    private const string Good = "{\"name\": \"Jump\", \"kind\": \"keys\", \"positive\": \"space\"}";

    /// <summary>
    /// Holds a label, the entry's JSON and the expected problem. The doubled backslash leaves the
    /// escape in the JSON itself, so the syntax is fine and the failure comes when the string is
    /// read.
    /// </summary>
    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        { "escaped lone surrogate as the name", "{\"name\": \"\\ud800\"}", "it holds text that is not valid" },
        { "escaped lone surrogate as the kind", "{\"name\": \"Fire\", \"kind\": \"\\udc00\"}", "it holds text that is not valid" },
        { "escaped lone surrogate as a key name", "{\"name\": \"Fire\", \"kind\": \"keys\", \"positive\": \"\\ud83d\"}", "it holds text that is not valid" },
        { "escaped lone surrogate as a field name", "{\"name\": \"Fire\", \"kind\": \"keys\", \"\\ud800\": 1}", "it holds text that is not valid" },
        { "escaped lone surrogate in a bad number", "{\"name\": \"Fire\", \"kind\": \"keys\", \"gravity\": \"\\ud800\"}", "it holds text that is not valid" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void An_entry_with_unreadable_text_is_skipped_with_an_error_and_the_rest_kept(string label, string entry, string problem)
    {
        // The label just tells the cases apart in the test results.
        _ = label;
        var log = new StorageTestLog();
        // The damaged entry sits at index 1 between two good ones, so the test covers entries both
        // before and after it.
        var map = InputMap.Parse("{\"entries\": [" + Good + ", " + entry + ", " + Good.Replace("Jump", "Jump2", StringComparison.Ordinal) + "]}", log.Logger);

        Assert.Equal(new[] { "Jump", "Jump2" }, map.Entries.Select(e => e.Name));
        Assert.Equal(new[] { $"Input map 'Settings/InputMap', entry 1: {problem}; the entry is skipped." }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Invalid_UTF8_reaches_the_map_as_replacement_characters_and_is_reported_as_such()
    {
        // The byte 0xFF cannot occur in UTF-8, so decoding puts U+FFFD in its place. The parser
        // then meets a readable but unknown key name, hence the different message.
        byte[] bytes = [.. Encoding.UTF8.GetBytes("{\"entries\": [" + Good + ", {\"name\": \"Fire\", \"kind\": \"keys\", \"positive\": \""), 0xFF, .. "\"}]}"u8];
        var log = new StorageTestLog();

        // As the resource reader decodes the file.
        var map = InputMap.Parse(Encoding.UTF8.GetString(bytes), log.Logger);

        Assert.Equal(new[] { "Jump" }, map.Entries.Select(e => e.Name));
        Assert.Equal(new[] { "Input map 'Settings/InputMap', entry 1: 'Fire' has the unknown key name '\uFFFD' in \"positive\"; the entry is skipped." }, log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The damaged names stand before the list in one case, and after it and nested in the other.
    /// The clean log shows that they are passed over without a report.
    /// </summary>
    [Theory]
    [InlineData("{\"\\ud800\": 1, \"entries\": [" + Good + "]}")]
    [InlineData("{\"entries\": [" + Good + "], \"\\udc00\": {\"\\ud800\": 1}}")]
    public void Unreadable_text_beside_the_entries_list_hides_nothing(string text)
    {
        var log = new StorageTestLog();
        var map = InputMap.Parse(text, log.Logger);
        Assert.Equal(new[] { "Jump" }, map.Entries.Select(e => e.Name));
        log.AssertClean();
    }

    [Fact]
    public void A_lone_surrogate_in_the_text_itself_gives_an_empty_map_and_one_error()
    {
        var log = new StorageTestLog();
        // With a single backslash, C# puts the surrogate itself into the text. That breaks the
        // whole document and not one entry, so nothing can be kept.
        var map = InputMap.Parse("{\"entries\": [{\"name\": \"\ud800\"}]}", log.Logger);
        Assert.Empty(map.Entries);
        // The part between the two checked ends gives the parser's reason and is left open.
        string error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("Input map 'Settings/InputMap' could not be parsed: ", error, StringComparison.Ordinal);
        Assert.EndsWith(" No input names are defined.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_map_with_a_damaged_entry_still_starts_the_input()
    {
        using var runner = new HeadlessRunner();
        // The damaged entry comes first, so Jump works only if reading goes on after it.
        runner.Files.Add("Settings/InputMap.json", "{\"entries\": [{\"name\": \"\\ud800\"}, " + Good + "]}");
        runner.Input.Press(KeyCode.Space);
        runner.Step();
        Assert.True(Input.GetButton("Jump"));
        runner.Log.AssertLogged(LogLevel.Error, "Input map 'Settings/InputMap', entry 0: it holds text that is not valid; the entry is skipped.");
    }
}
