/*
 * Exercises the Resources loader: factory registrations, typed JSON loads, text lookup, caching,
 * path checks and the messages logged on failure. Most tests load through one Resources over an
 * in-memory file source that counts reads, then compare the answer, the log and the read counts,
 * so a lost cache or an extra lookup fails as surely as a wrong value. xUnit creates a new
 * instance for each test case, so log, files and cached results start empty every time. Failures
 * are expected to come back as null with a logged message, not as exceptions.
 */
using Xunit;

namespace Engine.Tests;

public sealed class ResourcesTests
{
    private readonly StorageTestLog log = new();
    private readonly CountingFiles files = new();
    private readonly Resources resources;

    public ResourcesTests() => resources = new Resources(log.Logger, files);

    public sealed class SampleConfig
    {
        /// <summary>
        /// Count and Values are fields while Name is a property. System.Text.Json skips fields by
        /// default, so the JSON tests also prove that the loader asks for them. The type's full
        /// name appears in an expected error text below, so renaming or moving it breaks that case.
        /// </summary>
        public int Count;
        public float[] Values = [];

        public string Name { get; set; } = "";
    }

    /// <summary>
    /// Unrelated to SampleConfig, so a request for it on a path that holds a SampleConfig has to
    /// end in a type mismatch.
    /// </summary>
    public sealed class OtherAsset
    {
    }

    /// <summary>Files in memory, counting every read so that caching shows.</summary>
    private sealed class CountingFiles : IResourceFiles
    {
        private readonly MemoryResourceFiles inner = new();

        /// <summary>
        /// Keyed by the exact path asked for, extension included. Indexing a path that was never
        /// read throws, so an expected count of 1 also fails when no read happened.
        /// </summary>
        public Dictionary<string, int> Reads { get; } = new();

        public int TotalReads => Reads.Values.Sum();

        public void Add(string path, string text) => inner.Add(path, text);

        public string? ReadText(string relativePath)
        {
            // Counted before the lookup, so reads of absent files count too; the tests for missing
            // resources depend on that.
            Reads[relativePath] = Reads.GetValueOrDefault(relativePath) + 1;
            return inner.ReadText(relativePath);
        }
    }

    [Fact]
    public void A_registered_asset_is_built_on_first_load_and_shared()
    {
        int built = 0;
        resources.Register("Assets/Sample", () =>
        {
            built++;
            return new SampleConfig { Count = 3 };
        });
        // Registering alone must not run the factory; only the first load may.
        Assert.Equal(0, built);

        var first = resources.Load<SampleConfig>("Assets/Sample");
        var again = resources.Load<SampleConfig>("Assets/Sample");
        // Asking for a base type finds the same cached instance, so the factory still runs once
        // for all three loads.
        var asObject = resources.Load<object>("Assets/Sample");

        Assert.NotNull(first);
        Assert.Equal(3, first.Count);
        Assert.Same(first, again);
        Assert.Same(first, asObject);
        Assert.Equal(1, built);
        Assert.Equal(0, files.TotalReads);
        log.AssertClean();
    }

    [Fact]
    public void A_json_file_loads_fields_and_properties_once()
    {
        // Holds a comment and trailing commas, which System.Text.Json rejects by default, so this
        // passes only while the loader's options allow both.
        files.Add("Data/Config.json", """
            {
              // hand-written content may carry comments
              "Count": 4,
              "Name": "Walker",
              "Values": [1.5, -2,],
            }
            """);

        var config = resources.Load<SampleConfig>("Data/Config");
        var again = resources.Load<SampleConfig>("Data/Config");

        Assert.NotNull(config);
        Assert.Equal(4, config.Count);
        Assert.Equal("Walker", config.Name);
        Assert.Equal(new[] { 1.5f, -2f }, config.Values);
        Assert.Same(config, again);
        Assert.Equal(1, files.Reads["Data/Config.json"]);
        log.AssertClean();
    }

    [Fact]
    public void Member_names_match_exactly()
    {
        // The keys differ from Count and Name only in case. They are ignored rather than matched
        // or reported, which leaves the defaults 0 and "".
        files.Add("Lower.json", """{"count": 9, "name": "x"}""");

        var config = resources.Load<SampleConfig>("Lower");

        Assert.NotNull(config);
        Assert.Equal(0, config.Count);
        Assert.Equal("", config.Name);
    }

    [Fact]
    public void A_missing_resource_answers_null_and_warns_once()
    {
        Assert.Null(resources.Load<SampleConfig>("Texts/xx"));
        Assert.Null(resources.Load<SampleConfig>("Texts/xx"));
        Assert.Null(resources.Load<OtherAsset>("Texts/xx"));
        Assert.Null(resources.LoadText("Texts/xx"));
        Assert.Null(resources.LoadText("Texts/xx"));

        // Five failed calls over three requested types share one warning, since it is issued per
        // path and not per type or call.
        Assert.Equal(new[] { "Resource 'Texts/xx' was not found." }, log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
        // Absence is cached per asked type: one JSON read for each of the two types, one round of text reads.
        Assert.Equal(3, files.Reads["Texts/xx.json"]);
        Assert.Equal(1, files.Reads["Texts/xx.txt"]);
        Assert.Equal(1, files.Reads["Texts/xx"]);
    }

    /// <summary>
    /// The mismatch is logged once for each wrong type: the repeated OtherAsset load adds nothing,
    /// and LoadText counts as a request for String. The entry itself stays usable, as the later
    /// SampleConfig load shows, and a registered path is not looked up in the files even when its
    /// type is wrong.
    /// </summary>
    [Fact]
    public void A_resource_of_another_type_answers_null_with_an_error()
    {
        resources.Register("Cfg", () => new SampleConfig());

        Assert.Null(resources.Load<OtherAsset>("Cfg"));
        Assert.Null(resources.Load<OtherAsset>("Cfg"));
        Assert.Null(resources.LoadText("Cfg"));
        Assert.NotNull(resources.Load<SampleConfig>("Cfg"));

        Assert.Equal(
            new[] { "Resource 'Cfg' is a SampleConfig, not a OtherAsset.", "Resource 'Cfg' is a SampleConfig, not a String." },
            log.Messages(LogLevel.Error));
        Assert.Equal(0, files.TotalReads);
    }

    /// <summary>
    /// Lines and positions in the messages count from 1, while JsonException counts both from 0. In
    /// the first case the x follows two spaces, the six characters of "Name" with its quotes, a
    /// colon and a space, so it sits at position 11. For a value of the wrong type the position is
    /// just past the token: "three" fills positions 11 to 17, hence 18. A literal null parses
    /// without an exception, so it has no position to report.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"Count\": 3,\n  \"Name\": x\n}", "line 3, position 11: 'x' is an invalid start of a value. Path: $.Name")]
    [InlineData("{\"Count\": \"three\"}", "line 1, position 18: The JSON value could not be converted to System.Int32. Path: $.Count")]
    [InlineData("{\"Count\": 1,\n\"Values\": [1, 2", "line 2, position 16: '2' is an invalid end of a number. Expected a delimiter. Path: $.Values[1]")]
    [InlineData("[1, 2]", "line 1, position 2: The JSON value could not be converted to Engine.Tests.ResourcesTests+SampleConfig. Path: $")]
    [InlineData("null", "the file holds null")]
    public void Bad_json_answers_null_with_the_line_and_position(string json, string detail)
    {
        files.Add("Bad.json", json);

        Assert.Null(resources.Load<SampleConfig>("Bad"));
        Assert.Null(resources.Load<SampleConfig>("Bad"));

        Assert.Equal(new[] { $"Resource 'Bad' could not be read: {detail}" }, log.Messages(LogLevel.Error));
        // The failed parse is remembered, so the second load neither reads the file again nor
        // repeats the error.
        Assert.Equal(1, files.Reads["Bad.json"]);
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("a//b")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("C:x")]
    [InlineData("a/./b")]
    [InlineData(".")]
    [InlineData("a/")]
    [InlineData("")]
    [InlineData("a*b")]
    [InlineData("a\0b")]
    [InlineData("~/x")]
    public void An_unsafe_path_answers_null_with_an_error_and_reads_nothing(string path)
    {
        // Files are planted under the bad path itself, so a loader that skipped the check would
        // find something and the read count would show it.
        files.Add(path + ".json", "{}");
        files.Add(path + ".txt", "text");

        Assert.Null(resources.Load<SampleConfig>(path));
        Assert.Null(resources.Load<OtherAsset>(path));
        Assert.Null(resources.LoadText(path));
        resources.Register(path, () => new SampleConfig());

        // Three loads and a registration yield a single message, because a bad path is reported
        // once whichever method meets it.
        Assert.Equal(new[] { $"Resource path '{path}' is not valid." }, log.Messages(LogLevel.Error));
        Assert.Equal(0, files.TotalReads);
    }

    /// <summary>
    /// Spaces, parentheses, dots inside a name and non-ASCII letters are allowed. The last case has
    /// a segment that merely begins with two dots; only a segment that is exactly ".." climbs.
    /// </summary>
    [Theory]
    [InlineData("Texts/en")]
    [InlineData("Texts/čeština")]
    [InlineData("UI (old)/menu-1_final.v2")]
    [InlineData("a b/..c")]
    public void Ordinary_paths_are_valid(string path) => Assert.True(Resources.IsValidPath(path));

    [Fact]
    public void A_null_path_is_not_valid()
    {
        Assert.Null(resources.Load<SampleConfig>(null!));
        Assert.Null(resources.LoadText(null!));
        Assert.Equal(new[] { "Resource path '' is not valid." }, log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Each row removes the candidate that won the row before, which fixes the order txt, json,
    /// bare. The second LoadText must come from the cache, so the .txt path is tried once even when
    /// it is absent, and passing over an absent candidate logs nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "txt")]
    [InlineData(false, true, true, "json")]
    [InlineData(false, false, true, "bare")]
    public void Text_comes_from_txt_then_json_then_the_bare_path(bool txt, bool json, bool bare, string expected)
    {
        if (txt) files.Add("Texts/en.txt", "txt");
        if (json) files.Add("Texts/en.json", "json");
        if (bare) files.Add("Texts/en", "bare");

        Assert.Equal(expected, resources.LoadText("Texts/en"));
        Assert.Equal(expected, resources.LoadText("Texts/en"));
        Assert.Equal(1, files.Reads["Texts/en.txt"]);
        log.AssertClean();
    }

    [Fact]
    public void A_registered_string_is_text()
    {
        resources.Register("Texts/cs", () => "Ahoj");
        Assert.Equal("Ahoj", resources.LoadText("Texts/cs"));
        Assert.Equal(0, files.TotalReads);
    }

    [Fact]
    public void A_throwing_factory_answers_null_once_built()
    {
        int calls = 0;
        // The type argument is written out because a lambda that only throws gives the compiler no
        // return type to infer.
        resources.Register<SampleConfig>("Boom", () =>
        {
            calls++;
            throw new InvalidOperationException("no sample today");
        });

        Assert.Null(resources.Load<SampleConfig>("Boom"));
        Assert.Null(resources.Load<SampleConfig>("Boom"));
        Assert.Null(resources.Load<object>("Boom"));

        // A failed build is cached like a result: the factory is not retried, not even for another
        // requested type, and the error is logged once with the exception attached.
        Assert.Equal(1, calls);
        var error = Assert.Single(log.Sink.OfLevel(LogLevel.Error));
        Assert.Equal("Resource 'Boom' could not be built: InvalidOperationException: no sample today", error.Message);
        Assert.IsType<InvalidOperationException>(error.Exception);
    }

    [Fact]
    public void A_second_registration_keeps_the_first()
    {
        var first = new SampleConfig();
        resources.Register("Dup", () => first);
        resources.Register("Dup", () => new SampleConfig());

        Assert.Same(first, resources.Load<SampleConfig>("Dup"));
        Assert.Equal(new[] { "Resource 'Dup' is already registered; the first registration is kept." }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_failing_file_read_answers_null_with_an_error()
    {
        var resourcesOverBrokenFiles = new Resources(log.Logger, new ThrowingFiles());

        Assert.Null(resourcesOverBrokenFiles.Load<SampleConfig>("X"));
        Assert.Null(resourcesOverBrokenFiles.LoadText("X"));

        // Load and LoadText each report the failed read, so the same text appears twice, unlike
        // the single warning for a missing resource.
        Assert.Equal(new[] { "Resource 'X' could not be read: disk on fire", "Resource 'X' could not be read: disk on fire" }, log.Messages(LogLevel.Error));
    }

    private sealed class ThrowingFiles : IResourceFiles
    {
        public string? ReadText(string relativePath) => throw new IOException("disk on fire");
    }

    [Fact]
    public void Directory_files_never_reach_outside_the_root()
    {
        using var folder = new StorageTempFolder();
        string root = folder.Combine("content");
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", "Config.json"), """{"Count": 2}""");
        // This file really exists beside the root, so a null answer for it below means the path
        // was refused, not that nothing was there.
        File.WriteAllText(folder.Combine("secret.txt"), "secret");
        var directory = new DirectoryResourceFiles(root);

        Assert.Equal("""{"Count": 2}""", directory.ReadText("Data/Config.json"));
        Assert.Null(directory.ReadText("Data/Missing.json"));
        // A directory is not a readable resource and answers null instead of throwing.
        Assert.Null(directory.ReadText("Data"));
        Assert.Null(directory.ReadText("../secret.txt"));
        // Goes down into Data and then up two levels, ending beside the root, so the path has to
        // be judged after it is resolved and not by how it starts.
        Assert.Null(directory.ReadText("Data/../../secret.txt"));
        // An absolute path needs its own case because Path.Combine drops the root when its second
        // argument is rooted.
        Assert.Null(directory.ReadText(folder.Combine("secret.txt")));
        Assert.Null(directory.ReadText("../content2/x"));
        Assert.Null(directory.ReadText(""));

        var loaded = new Resources(log.Logger, directory).Load<SampleConfig>("Data/Config");
        Assert.NotNull(loaded);
        Assert.Equal(2, loaded.Count);
        log.AssertClean();
    }
}
