/*
 * Damages valid files at random and checks that the preference parser, the preference store and
 * the input map parser cope with the result. Each fuzz test takes real bytes, written by the store
 * itself or read from the fixture, and runs them through Mutate with a Random of its own. The
 * preference cases then go through a parse, write and parse again, or through opening, writing and
 * reopening a store. The parsing tests also count their outcomes, so a run whose mutations stopped
 * reaching one kind of answer fails instead of passing quietly.
 */
using System.Text;

namespace Engine.Tests;

/// <summary>
/// Seeded mutations of a real stored-preferences file and of the shipped input map: whatever the bytes,
/// the readers answer only their documented results. The case counts are kept small enough for every
/// test run; a longer search belongs in a tool, not here.
/// </summary>
public sealed class StoredFilesFuzzTests : IDisposable
{
    /// <summary>
    /// The tests use Seed, Seed + 1 and Seed + 2, so each has its own sequence that repeats on each
    /// run. Adding, removing or reordering a call on the Random changes the cases that follow it.
    /// </summary>
    private const int Seed = 20261218;
    private const int ParsedCases = 10_000;
    /// <summary>
    /// Far fewer than the parsed cases, because each of these writes a file and opens a store on it
    /// twice.
    /// </summary>
    private const int OpenedCases = 300;
    private const int InputMapCases = 10_000;

    // Pieces that reach the readers' weak spots: bytes that are not UTF-8, escapes of lone surrogates and of
    // control characters, and the JSON punctuation that changes a document's shape.
    private static readonly byte[][] Pieces =
    [
        [0xFF], [0xAC], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82],
        .. new[] { "\\ud800", "\\udc00", "\\ud83d\\ude00", "\\u0000", "\\", "\"", "{", "}", "[", "]", ",", ":", "1e40", "-0", "NaN", "null", "\"t\":\"x\"", "" }
            .Select(Encoding.UTF8.GetBytes),
    ];

    private readonly StorageTempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Mutated_preference_files_give_only_documented_results()
    {
        byte[] real = RealPreferencesFile();
        var random = new Random(Seed);
        int damaged = 0, partly = 0, clean = 0;
        for (int i = 0; i < ParsedCases; i++)
        {
            byte[] bytes = Mutate(real, random);
            var content = PreferencesFile.Parse(bytes);
            // A damage reason means the file as a whole was refused, so nothing may be handed out
            // beside it. Without one, the entries must be usable and Dropped holds what was left
            // out.
            if (content.DamageReason is not null)
            {
                Assert.Empty(content.Entries);
                Assert.Empty(content.Dropped);
                damaged++;
                continue;
            }
            foreach (var (key, value) in content.Entries)
            {
                Assert.NotEmpty(key);
                Assert.True(StoredText.IsWellFormed(key), "a key read from a file cannot be written back");
                if (value.Text is { } text) Assert.True(StoredText.IsWellFormed(text), "a value read from a file cannot be written back");
            }
            foreach (var dropped in content.Dropped) Assert.True(StoredText.IsWellFormed(dropped.Key), "a dropped key would spoil the log");
            if (content.Dropped.Count > 0) partly++;
            else clean++;

            // What was read is written and read back the same.
            var read = LastWins(content.Entries);
            // The duplicates are collapsed first, since a mutation can copy a stretch of the file
            // and repeat a key. Output built from accepted entries must then parse with no damage
            // and nothing dropped.
            var again = PreferencesFile.Parse(PreferencesFile.Serialize(read.ToArray()));
            Assert.Null(again.DamageReason);
            Assert.Empty(again.Dropped);
            AssertSame(read, LastWins(again.Entries));
        }
        // The mutations reach every kind of answer, or the test proves little.
        Assert.True(damaged > 100 && partly > 100 && clean > 100, $"damaged {damaged}, partly damaged {partly}, clean {clean}");
    }

    [Fact]
    public void Mutated_preference_files_never_stop_the_store_and_it_keeps_working()
    {
        byte[] real = RealPreferencesFile();
        var random = new Random(Seed + 1);
        var log = new StorageTestLog();
        string path = folder.Combine(Preferences.FileName);
        for (int i = 0; i < OpenedCases; i++)
        {
            // Clears the files the previous case left, so a store can't recover its values from
            // them. Subfolders are not touched, which is why RealPreferencesFile deletes its own.
            foreach (var file in Directory.GetFiles(folder.Path)) File.Delete(file);
            File.WriteAllBytes(path, Mutate(real, random));

            // The block disposes of this store before the second one opens the same file, so the
            // value below has to come from disk.
            using (var prefs = new Preferences(log.Logger, folder.Path, synchronousWrites: true))
            {
                Assert.Equal(path, prefs.FilePath);
                prefs.SetInt("fuzz", i);
                prefs.EndOfFrame();
            }
            using var reopened = new Preferences(log.Logger, folder.Path, synchronousWrites: true);
            // The fallback of -1 is no possible i, so a lost value can't pass for a stored one.
            Assert.Equal(i, reopened.GetInt("fuzz", -1));
        }
    }

    [Fact]
    public void A_valid_file_round_trips_unchanged()
    {
        byte[] real = RealPreferencesFile();
        var content = PreferencesFile.Parse(real);
        Assert.Null(content.DamageReason);
        Assert.Empty(content.Dropped);
        // Compares bytes, not values, so the order of entries and the formatting must survive as
        // well.
        Assert.Equal(real, PreferencesFile.Serialize(content.Entries.ToArray()));
    }

    [Fact]
    public void Mutated_input_maps_give_only_documented_results()
    {
        string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "InputMap.json"));
        byte[] real = Encoding.UTF8.GetBytes(shipped);
        var log = new StorageTestLog();
        // The undamaged map has to parse with entries and without warnings or errors, or the
        // mutated cases would start from a bad file.
        Assert.NotEmpty(InputMap.Parse(shipped, log.Logger).Entries);
        log.AssertClean();

        var random = new Random(Seed + 2);
        int empty = 0, some = 0;
        for (int i = 0; i < InputMapCases; i++)
        {
            // The resource reader decodes the file as UTF-8, so bad bytes arrive as U+FFFD; a lone
            // surrogate can still reach the text from code.
            string text = Encoding.UTF8.GetString(Mutate(real, random));
            if (random.Next(8) == 0) text = text.Insert(random.Next(text.Length + 1), random.Next(2) == 0 ? "\ud800" : "\udfff");
            // A new Logger for each case keeps the complaints about damaged text out of log.
            var map = InputMap.Parse(text, new Logger());
            Assert.All(map.Entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Name)));
            if (map.Entries.Count == 0) empty++;
            else some++;
        }
        // The seed is fixed, so these counts repeat from run to run, but a change to Mutate,
        // Pieces or the fixture can push one under the limit.
        Assert.True(empty > 100 && some > 100, $"empty {empty}, with entries {some}");
    }

    /// <summary>A file as the store writes it, with every kind of value and the keys the game uses.</summary>
    private byte[] RealPreferencesFile()
    {
        var log = new StorageTestLog();
        string at = folder.Combine("real");
        using (var prefs = new Preferences(log.Logger, at, synchronousWrites: true))
        {
            prefs.SetInt("SaveRoot>playerSave|Param:score", 2_147_483_600);
            prefs.SetInt("SaveRoot>playerSave>Gun@Pistol|Param:ammo", 12);
            prefs.SetFloat("SaveRoot>playerSave|Param:armor", 0.75f);
            prefs.SetFloat("Sight", 0.3f);
            prefs.SetFloat("nan", float.NaN);
            prefs.SetFloat("inf", float.NegativeInfinity);
            prefs.SetString("SaveRoot>playerSave|Param:buyedClothes", "AwEC|abc");
            prefs.SetString("text", "Příliš žluťoučký kůň 中文 😀 \"quoted\" \\ \n\t");
            prefs.SetString("empty", "");
            prefs.SetInt("Quality", 2);
            // Ends the frame so that the values are written, as the game loop would, before the
            // file is read below.
            prefs.EndOfFrame();
        }
        log.AssertClean();
        byte[] bytes = File.ReadAllBytes(Path.Combine(at, Preferences.FileName));
        // Leaves the shared folder as it was, so the caller can use it for its own files.
        Directory.Delete(at, recursive: true);
        return bytes;
    }

    /// <summary>
    /// Applies one to three mutations to a copy and leaves source alone. The result can equal the
    /// source, for instance when a mutation inserts the empty piece or picks the truncating kind
    /// without truncating.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var bytes = new List<byte>(source);
        int count = 1 + random.Next(3);
        for (int m = 0; m < count; m++)
        {
            // Runs from 0 to Count inclusive, so pieces can also be appended. Cases that read or
            // remove bytes at this position therefore have to allow for nothing being there.
            int at = random.Next(bytes.Count + 1);
            switch (random.Next(6))
            {
                case 0:
                    if (at < bytes.Count) bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    bytes.InsertRange(at, Pieces[random.Next(Pieces.Length)]);
                    break;
                case 2:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 24)));
                    break;
                case 3:
                    int length = Math.Min(bytes.Count - at, random.Next(1, 64));
                    // Copies up to 63 bytes to another place, which can repeat a key or nest part
                    // of the document in itself. GetRange makes its own list before the insertion
                    // shifts anything.
                    bytes.InsertRange(random.Next(bytes.Count + 1), bytes.GetRange(at, length));
                    break;
                case 4:
                    // Into a string, where the readers turn bytes into text.
                    int quote = bytes.IndexOf((byte)'"', Math.Min(at, bytes.Count));
                    if (quote >= 0) bytes.InsertRange(quote + 1, Pieces[random.Next(Pieces.Length)]);
                    break;
                default:
                    // Cutting off the rest happens in only one of 20 draws of this kind, so that
                    // short files don't crowd out the subtler damage.
                    if (random.Next(20) == 0) bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// Keeps the last value of a repeated key, comparing keys by ordinal as the file's text does
    /// not depend on culture.
    /// </summary>
    private static Dictionary<string, PreferenceValue> LastWins(IEnumerable<KeyValuePair<string, PreferenceValue>> entries)
    {
        var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (var (key, value) in entries) result[key] = value;
        return result;
    }

    private static void AssertSame(Dictionary<string, PreferenceValue> expected, Dictionary<string, PreferenceValue> actual)
    {
        // Sorted, because a dictionary promises no order. Once the keys agree, the lookup below
        // can't miss.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        // SameAs has to accept the NaN in the real file, which is unequal to itself under the ==
        // operator.
        foreach (var (key, value) in expected) Assert.True(value.SameAs(actual[key]), $"'{key}' changed on the way");
    }
}
