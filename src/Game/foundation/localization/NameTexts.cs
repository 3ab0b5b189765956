using System.Text.Json;
using App.Settings;
using Engine;

namespace App;

public sealed class JsonLocalizationModel
{
    public LocalizationScenceDataModel?[] AllData = Array.Empty<LocalizationScenceDataModel?>();
}

public sealed class LocalizationScenceDataModel
{
    public string ScenceName = string.Empty;
    public LocalizationDataModel?[] Data = Array.Empty<LocalizationDataModel?>();
}

public sealed class LocalizationDataModel
{
    public string TextName = string.Empty;

    /// <summary>Index 0 the Chinese text, index 1 the second language.</summary>
    public string[] TextLanguage = Array.Empty<string>();
}

/// <summary>The name-keyed texts of "UILanguageTextConfig", one dictionary per scene entry.</summary>
public sealed class JsonDataManager : Singleton<JsonDataManager>
{
    public const string ResourcePath = "UILanguageTextConfig";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    private JsonDataManager()
    {
        LocalizationData = Read();
        var all = LocalizationData.AllData ?? Array.Empty<LocalizationScenceDataModel?>();
        for (int i = 0; i < all.Length; i++)
        {
            var byName = new Dictionary<string, string[]>(StringComparer.Ordinal);
            foreach (var entry in all[i]?.Data ?? Array.Empty<LocalizationDataModel?>())
                if (entry?.TextName is { } name) byName.TryAdd(name, entry.TextLanguage ?? Array.Empty<string>());
            LocalizationDic[i] = byName;
        }
    }

    public JsonLocalizationModel LocalizationData { get; }

    public Dictionary<int, Dictionary<string, string[]>> LocalizationDic { get; } = new();

    public string[]? FindLocalizationText(string textName, int scenceID) =>
        textName is not null && LocalizationDic.TryGetValue(scenceID, out var byName) && byName.TryGetValue(textName, out var texts) ? texts : null;

    private static JsonLocalizationModel Read()
    {
        var log = World.Current?.Log;
        if (AssetsManager.Instance.GetAsset(ResourcePath) is string json)
        {
            try
            {
                if (JsonSerializer.Deserialize<JsonLocalizationModel>(json, Options) is { } model) return model;
            }
            catch (JsonException e)
            {
                log?.Error("Name texts '{0}' cannot be read ({1}); labels keep their texts.", ResourcePath, e.Message);
                return new JsonLocalizationModel();
            }
        }
        log?.Error("Name texts '{0}' are missing; labels keep their texts.", ResourcePath);
        return new JsonLocalizationModel();
    }
}

/// <summary>
/// The flag of the built-in Chinese names, and the few built-in texts the game names. The flag follows the text
/// tables: set while they show the default Chinese table, cleared once the device language's own table is loaded.
/// </summary>
public sealed class CommonConst : Singleton<CommonConst>
{
    public bool isChinesization;

    // Before any table is loaded the default one is what a label would show; asking the manager here would load it.
    private CommonConst() => isChinesization = World.Current?.Globals.Get<LocalizationManager>()?.UsesDefaultLanguage ?? true;

    public string Notenoughfunds => isChinesization ? "没有足够的资金! " : "Not enough funds! ";

    public string Loading => isChinesization ? " 加载中..." : "Loading...";

    public string LOW => isChinesization ? "近" : "LOW";

    public string HIGH => isChinesization ? "远" : "HIGH";
}

/// <summary>Sets its label, on creation, from the name texts of scene entry 0, keyed by its object's name.</summary>
public sealed class LocalText : Behaviour
{
    public string textName = string.Empty;
    public bool isChinesization;

    protected override void Awake()
    {
        isChinesization = CommonConst.Instance.isChinesization;
        textName = Name;
        NameText.Apply(GetComponent<Label>(), textName, isChinesization);
    }
}

/// <summary>Sets its label, on its first frame, from the name texts of scene entry 0, keyed by the label's own text.</summary>
public sealed class LocalText2 : Behaviour
{
    public string textName = string.Empty;

    protected override void Start()
    {
        var label = GetComponent<Label>();
        if (!label.Alive()) return;
        textName = label!.Text;
        NameText.Apply(label, textName, CommonConst.Instance.isChinesization);
    }
}

internal static class NameText
{
    public static void Apply(Label? label, string textName, bool chinese)
    {
        if (!label.Alive()) return;
        var texts = JsonDataManager.Instance.FindLocalizationText(textName, 0);
        int index = chinese ? 0 : 1;
        if (texts is null || texts.Length <= index || texts[index] is null) return;
        label!.Text = texts[index];
    }
}
