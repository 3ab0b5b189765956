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
