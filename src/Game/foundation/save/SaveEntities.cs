using App.GameConfig;
using App.Settings;
using Engine;

namespace App.SaveSystem;

/// <summary>The roots of the save tree.</summary>
public static class SaveKeys
{
    public const string RootKeyPrefix = "SaveRoot";

    /// <summary>"SaveRoot" plus the title word of the four titles that keep their own player saves.</summary>
    public static string PlayerRoot(GameTitle title) => RootKeyPrefix + title switch
    {
        GameTitle.Tumbleweft => "Tumbleweft",
        GameTitle.Dunmoth => "Dunmoth",
        GameTitle.Pellwyn => "Pellwyn",
        GameTitle.Roskarel => "Roskarel",
        _ => string.Empty,
    };
}

/// <summary>The scene service that builds the save tree from stored preferences.</summary>
public sealed class SaveEntities : Behaviour
{
    public const string RootKeyPrefix = SaveKeys.RootKeyPrefix;

    public PlayerSaveEntity? playerSave;
    public SettingsSaveEntity? settingsSave;
    public bool initialized;

    public PlayerSaveEntity PlayerSave
    {
        get
        {
            if (!initialized) Init();
            return playerSave!;
        }
    }

    public SettingsSaveEntity SettingsSave
    {
        get
        {
            if (!initialized) Init();
            return settingsSave!;
        }
    }

    protected override void Awake()
    {
        if (!initialized) Init();
    }

    protected override void Start()
    {
        if (!initialized) Init();
        // After every Awake, so that the scene's quests and templates are there to check against.
        StoredProgressCheck.Run(playerSave!, World.Preferences, Known());
    }

    /// <summary>What this scene can tell of the things a save names: the quest list and the templates only where the scene has them.</summary>
    private static KnownContent Known()
    {
        HashSet<string>? quests = null;
        if (ServiceLocator.Get<App.Quests.QuestManager>(showError: false) is not null)
            quests = SettingsManager.QuestSettings.Quests.Where(q => q is not null).Select(q => q!.id).ToHashSet(StringComparer.Ordinal);
        HashSet<string>? vehicles = null;
        if (ServiceLocator.Get<TemplatesContainer>(showError: false) is { } templates)
            vehicles = Tids(templates.vehicleTemplates).Concat(Tids(templates.vehicleTemplates2)).ToHashSet(StringComparer.Ordinal);
        // Every hero carries the same wardrobe; a scene without a hero cannot tell. The colours are the heroes' own to check.
        HashSet<string>? clothes = null;
        if (ServiceLocator.GetSceneObject(Tags.Player, showError: false) is { } hero)
            clothes = hero.GetComponentsInChildren<App.Player.Clothes.ClothesItem>(includeInactive: true).Select(c => c.tid).ToHashSet(StringComparer.Ordinal);
        // The heroes there are to choose: the city's creator and the menu's switch know them; elsewhere only the first.
        int heroes = ServiceLocator.Get<App.Player.CharacterSelector.PlayerCreator>(showError: false)?.playerTemplates.Length
            ?? ServiceLocator.Get<App.Player.CharacterSelector.PlayerSwitch>(showError: false)?.players.Length ?? 1;
        return new KnownContent(quests, vehicles, clothes, Characters: Math.Max(1, heroes), Colours: null);
    }

    private static IEnumerable<string> Tids(VehicleTemplatesAsset asset) =>
        new[] { asset.templates, asset.bikeTemplates, asset.superSportTemplates, asset.policeTemplates, asset.taxiTemplates, asset.ambulanceTemplates, asset.firetruckTemplates, asset.garbageTruckTemplates, asset.skateboardTemplates }
            .SelectMany(list => list ?? Array.Empty<VehicleTemplateRef?>())
            .Where(r => r is not null && r.tid.Length > 0)
            .Select(r => r!.tid);

    public void Dump()
    {
        PlayerSave.Dump();
        SettingsSave.Dump();
    }

    private void Init()
    {
        initialized = true;
        var config = ServiceLocator.Get<ConfigContainer>();
        var title = config is null ? GameTitle.Unspecified : config.GetGameConfig().title;
        playerSave = new PlayerSaveEntity(SaveKeys.PlayerRoot(title), "playerSave");
        playerSave.Load();
        settingsSave = new SettingsSaveEntity(RootKeyPrefix, "settingsSave");
        settingsSave.Load();
    }
}
