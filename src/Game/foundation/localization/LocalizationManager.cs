using Engine;

namespace App;

/// <summary>
/// Texts by integer id: the table of the device language, falling back to the default table "cn" for a
/// text that is missing or empty there. Loaded once per world and kept on it.
/// </summary>
public sealed class LocalizationManager
{
    public const string DEFAULT_LANGUAGE = "cn";
    private const string TablePath = "Texts/";

    private readonly Dictionary<int, string> m_Database = new(128);
    private readonly Dictionary<int, string> m_DefaultDatabase = new(128);
    private readonly HashSet<int> reportedMissing = new();
    private string? m_CurrentLanguage;
    private string? m_CurrentAsset;

    private LocalizationManager() => LoadTable(DEFAULT_LANGUAGE, m_DefaultDatabase);

    /// <summary>The current world's texts, loaded at the first use in that world.</summary>
    public static LocalizationManager Instance =>
        WorldState.RequireWorld("The text tables").Globals.GetOrAdd(static () => new LocalizationManager());

    public string? CurrentLanguage => m_CurrentLanguage;

    /// <summary>The device table (empty while the device language is the default one).</summary>
    public IReadOnlyDictionary<int, string> Database => m_Database;

    public IReadOnlyDictionary<int, string> DefaultDatabase => m_DefaultDatabase;

    /// <summary>
    /// Whether the texts on screen are the default table's Chinese ones: no other table has been loaded (the device
    /// language maps to "cn", its table is missing, or the device table was never asked for).
    /// </summary>
    public bool UsesDefaultLanguage => m_CurrentLanguage is null or DEFAULT_LANGUAGE;

    public void LoadSystemLanguage() => Load(MapLanguage(World.Current?.Application.SystemLanguage ?? "English"));

    public void Load(string code)
    {
        if (string.IsNullOrEmpty(code) || !code.All(char.IsAsciiLetter))
        {
            World.Current?.Log.Error("Language code '{0}' is not valid; no text table was loaded.", code);
            return;
        }
        LoadTable(code, m_Database);
        // The built-in names follow the tables, so a screen never mixes an English table with Chinese gun names.
        CommonConst.Instance.isChinesization = UsesDefaultLanguage;
    }

    public void ReloadLanguage()
    {
        m_CurrentLanguage = null;
        LoadSystemLanguage();
    }

    public string? GetText(int id)
    {
        if (id == 0) return string.Empty;
        if (m_Database.TryGetValue(id, out var text) && !string.IsNullOrEmpty(text)) return text;
        if (m_DefaultDatabase.TryGetValue(id, out var fallback)) return fallback;
        if (reportedMissing.Add(id)) World.Current?.Log.Warning("Text id {0} is in no text table; it shows as nothing.", id);
        return null;
    }

    /// <summary>The table code of a device language (the English name of the UI culture's language).</summary>
    public static string MapLanguage(string systemLanguage) => systemLanguage switch
    {
        "Czech" => "cs",
        "French" => "fr",
        "German" => "de",
        "Italian" => "it",
        "Japanese" => "jp",
        "Korean" => "kr",
        "Portuguese" => "pt",
        "Russian" => "ru",
        "Spanish" => "esp",
        // The project ships an English table for players without Chinese.
        "English" => "en",
        _ => DEFAULT_LANGUAGE,
    };

    private void LoadTable(string code, Dictionary<int, string> target)
    {
        if (code == m_CurrentLanguage) return;
        var world = World.Current;
        var text = world?.Resources.LoadText(TablePath + code);
        if (text is null)
        {
            if (code == DEFAULT_LANGUAGE) world?.Log.Error("Text table '{0}{1}' is missing; every label shows nothing.", TablePath, code);
            else world?.Log.Info("No text table for '{0}'; using '{1}'", code, DEFAULT_LANGUAGE);
            return;
        }
        m_CurrentAsset = text;
        target.Clear();
        TextTable.Parse(text, code, target, message => world!.Log.Warning("{0}", message));
        m_CurrentLanguage = code;
    }

    internal string? CurrentAsset => m_CurrentAsset;
}
