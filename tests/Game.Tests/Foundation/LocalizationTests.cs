/*
 * Checks how translated texts reach labels, by number from the text tables and by name from a JSON
 * file. The tests go from the bare parser, through the manager that picks a language table and
 * falls back to the default, up to the components that write into a Label. Files are added to the
 * runner in memory before the code that reads them runs, and so is the device language. Missing or
 * broken data must end in a log entry and a usable label, so the log is checked along with the
 * texts.
 */
using App;
using Engine;
using TestSupport;

namespace Game.Tests;

public class LocalizationTests
{
    /// <summary>
    /// Columns are the input, the expected ids in ascending order, their texts in the same order,
    /// and the number of warnings. An id must start its line and be followed by a blank; what comes
    /// after that one blank is kept as it is, even when empty, so "12 " gives "" while "12" gives
    /// no entry. Lines that don't fit are skipped without a warning, as is 99999999999, which is
    /// too large for an int. "\r\n", "\r" and "\n" all end a line, and a leading byte order mark is
    /// ignored.
    /// </summary>
    public static TheoryData<string, int[], string[], int> Tables => new()
    {
        { " 5 starts with a blank", Array.Empty<int>(), Array.Empty<string>(), 0 },
        { "12 a  b", new[] { 12 }, new[] { "a  b" }, 0 },
        { "12", Array.Empty<int>(), Array.Empty<string>(), 0 },
        { "12 ", new[] { 12 }, new[] { "" }, 0 },
        { "x text", Array.Empty<int>(), Array.Empty<string>(), 0 },
        { "1 one\r\n2 two\r3 three\n\n4 four", new[] { 1, 2, 3, 4 }, new[] { "one", "two", "three", "four" }, 0 },
        { "\uFEFF1 first", new[] { 1 }, new[] { "first" }, 0 },
        { "1 first\n2 b\n1 again\n3 c", new[] { 1, 2, 3 }, new[] { "first", "b", "c" }, 1 },
        { "99999999999 t\n-4 minus", new[] { -4 }, new[] { "minus" }, 0 },
        { "7 {1} and }", new[] { 7 }, new[] { "{1} and }" }, 0 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_table_parser(string text, int[] ids, string[] texts, int warnings)
    {
        var table = new Dictionary<int, string>();
        var warned = new List<string>();
        TextTable.Parse(text, "cn", table, warned.Add);
        // The keys are sorted first, so the order inside the dictionary doesn't matter.
        Assert.Equal(ids, table.Keys.Order());
        Assert.Equal(texts, ids.Select(i => table[i]));
        Assert.Equal(warnings, warned.Count);
        // Fits the one row that warns: "1 again" is the third line of its input. A new row with
        // warnings would need its own message here.
        if (warnings > 0) Assert.Equal("Text table 'cn': id 1 on line 3 repeats an earlier id; the first text is kept.", warned[0]);
    }

    private static HeadlessRunner Runner(string language, bool withCn = true, bool withEn = true)
    {
        var runner = GameFixture.Runner();
        runner.World.Application.SystemLanguage = language;
        // In the file, entry 500 holds a backslash and an "n", not a real line break. Entry 502
        // has no {0} and an unmatched brace, which string.Format would reject with an exception.
        if (withCn) runner.Files.Add("Texts/cn.txt", "101 加载中...\n102 点击继续\n201 暂停\n500 行一\\n行二\n501 得分 {0}\n502 括号 {1} }\n");
        // Entry 102 is present but empty, so that an empty translation can be seen to fall back to
        // the default table.
        if (withEn) runner.Files.Add("Texts/en.txt", "101 Loading...\n102 \n201 Paused\n");
        return runner;
    }

    /// <summary>
    /// English finds its own table but takes 102 from cn, because its own text is empty. French
    /// leads to the code 'fr', which has no file, so cn is used and an info entry is written. The
    /// other languages must not log that entry.
    /// </summary>
    [Theory]
    [InlineData("English", "en", "Loading...", "点击继续")]
    [InlineData("Dutch", "cn", "加载中...", "点击继续")]
    [InlineData("French", "cn", "加载中...", "点击继续")]
    [InlineData("Chinese (Simplified)", "cn", "加载中...", "点击继续")]
    public void The_device_table_wins_and_falls_back_to_the_default(string language, string current, string t101, string t102)
    {
        using var runner = Runner(language);
        var texts = runner.Run(() =>
        {
            var m = LocalizationManager.Instance;
            m.LoadSystemLanguage();
            // Id 0 gives an empty string and the unknown id 999 gives null, so a caller can tell
            // "no text wanted" from "text missing".
            return (m.CurrentLanguage, m.GetText(101), m.GetText(102), m.GetText(0), m.GetText(999), m.Database.Count);
        });
        Assert.Equal(current, texts.CurrentLanguage);
        Assert.Equal(t101, texts.Item2);
        Assert.Equal(t102, texts.Item3);
        Assert.Equal("", texts.Item4);
        Assert.Null(texts.Item5);
        // Database holds the device table only: three entries for en, counting the empty one, and
        // none when the default is in use, although cn has six.
        Assert.Equal(language == "English" ? 3 : 0, texts.Count);
        Assert.Equal(language == "French" ? 1 : 0, runner.Log.Count(LogLevel.Info, "No text table for 'fr'; using 'cn'"));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_missing_default_table_and_a_bad_code_are_errors()
    {
        using var runner = Runner("English", withCn: false, withEn: false);
        runner.Run(() =>
        {
            Assert.Null(LocalizationManager.Instance.GetText(101));
            // The code contains path characters and is refused with an error of its own, not
            // reported as a missing table.
            LocalizationManager.Instance.Load("../x");
        });
        runner.Log.AssertLogged(LogLevel.Error, "Text table 'Texts/cn' is missing; every label shows nothing.");
        runner.Log.AssertLogged(LogLevel.Error, "Language code '../x' is not valid; no text table was loaded.");
    }

    /// <summary>
    /// The label starts out as "as built", so a test can see whether the localized component wrote
    /// to it. The text is in place when Start returns; no further step is needed.
    /// </summary>
    private static (Label Label, LocalizedLabel Localized) Label(HeadlessRunner runner, int id)
    {
        Label? label = null;
        LocalizedLabel? localized = null;
        runner.Start(b =>
        {
            var go = b.CreateObject("Text");
            label = go.AddComponent<Label>(l => l.Text = "as built");
            localized = go.AddComponent<LocalizedLabel>(l => l.m_TextID = id);
        });
        return (label!, localized!);
    }

    [Fact]
    public void Labels_break_lines_fill_the_value_and_recover_from_a_missing_id()
    {
        using var runner = Runner("Dutch");
        var (label, localized) = Label(runner, 500);
        // The two characters in the table become a line feed followed by a carriage return, in
        // that order, which is the reverse of the Windows line ending.
        Assert.Equal("行一\n\r行二", label.Text);
        runner.Run(() => localized.GetDisplayText(501, 42));
        Assert.Equal("得分 42", label.Text);
        // The text has no {0} for the 7 and isn't a valid format string, so it must come through
        // unchanged and without an exception.
        runner.Run(() => localized.GetDisplayText(502, 7));
        Assert.Equal("括号 {1} }", label.Text);
        runner.Run(() => localized.GetDisplayText(404, -1));
        Assert.Equal("", label.Text);
        // Asks for the same missing id again; the count at the end shows that the warning is
        // written once, not once per call.
        runner.Run(() => localized.GetDisplayText(404, -1));
        runner.Run(() => localized.GetDisplayText(201, -1));
        Assert.Equal("暂停", label.Text);
        Assert.Equal(1, runner.Log.OfLevel(LogLevel.Warning).Count(e => e.Message.StartsWith("Text id 404", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_id_zero_label_keeps_its_own_text_and_a_screen_text_takes_its_value()
    {
        // Id 0 leaves the label alone, though GetText(0) gives an empty string; writing that
        // string would wipe the built text.
        using var runner = Runner("Dutch");
        var (label, _) = Label(runner, 0);
        Assert.Equal("as built", label.Text);
        Label? score = null;
        runner.Start(b =>
        {
            var go = b.CreateObject("Score");
            score = go.AddComponent<Label>();
            go.AddComponent<LocalizedText>(t =>
            {
                t.m_TextID = 501;
                t.m_DisplayTextValue = "1.5";
            });
        }, "Second");
        Assert.Equal("得分 1.5", score!.Text);
    }

    [Fact]
    public void A_broken_name_table_is_one_error_and_labels_keep_their_texts()
    {
        using var runner = GameFixture.Runner();
        // The JSON breaks off in the middle. Two components ask for it, yet a single error is
        // expected, so the failure must not be reported per component.
        runner.Files.Add("UILanguageTextConfig.json", "{ \"AllData\": [ { \"ScenceName\": ");
        Label? label = null;
        runner.Start(b =>
        {
            var go = b.CreateObject("PlayButton");
            label = go.AddComponent<Label>(l => l.Text = "as built");
            go.AddComponent<LocalText>();
            b.CreateObject("Other").AddComponent<LocalText>();
        });
        Assert.Equal("as built", label!.Text);
        Assert.Single(runner.Log.OfLevel(LogLevel.Error), e => e.Message.StartsWith("Name texts 'UILanguageTextConfig' cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without the file the label texts stay as built, which is why byText then starts as "开始" and
    /// both rows can expect the same value.
    /// </summary>
    [Theory]
    [InlineData(true, "开始游戏", "开始")]
    [InlineData(false, "PlayButton", "开始")]
    public void Name_texts_set_labels_by_object_name_or_by_their_own_text(bool present, string expectedByName, string expectedByText)
    {
        using var runner = GameFixture.Runner();
        if (present)
            runner.Files.Add("UILanguageTextConfig.json", """
                { "AllData": [ { "ScenceName": "Menu", "Data": [
                    { "TextName": "PlayButton", "TextLanguage": ["开始游戏", "Play"] },
                    { "TextName": "PlayButton", "TextLanguage": ["重复", "Again"] },
                    { "TextName": "Start", "TextLanguage": ["开始", "Start"] } ] } ] }
                """);
        Label? byName = null, byText = null;
        runner.Start(b =>
        {
            var play = b.CreateObject("PlayButton");
            byName = play.AddComponent<Label>(l => l.Text = "PlayButton");
            play.AddComponent<LocalText>();
            var other = b.CreateObject("Other");
            byText = other.AddComponent<Label>(l => l.Text = present ? "Start" : "开始");
            // This component looks up the label's own text, "Start", where LocalText above uses
            // the name of its object.
            other.AddComponent<LocalText2>();
        });
        runner.Step();
        Assert.Equal(expectedByName, byName!.Text);
        Assert.Equal(expectedByText, byText!.Text);
        Assert.Equal(present ? 0 : 1, runner.Log.Count(LogLevel.Error, "Name texts 'UILanguageTextConfig' are missing; labels keep their texts."));
        // These constants don't come from the JSON file, so they are the same in both rows.
        Assert.Equal(" 加载中...", CommonConst.Instance.Loading);
        Assert.Equal("近", CommonConst.Instance.LOW);
    }
}
