using App.GUI.Panels;
using App.Player;
using App.Settings;
using App.Util;
using Engine;

namespace App.GUI;

/// <summary>
/// The shared HUD widgets that panels keep visible or hide, and the first-run defaults of the stored
/// settings. Widgets are looked up by field name, never by position.
/// </summary>
public sealed class SharedGui : Behaviour
{
    private const string MenuScene = "Menu";

    public GameObject? vehicleButton;
    public GameObject? miniMap;
    public GameObject? pauseButton;
    public GameObject? weaponInfo;
    public GameObject? healthInfo;
    public GameObject? armorInfo;
    public GameObject? energyInfo;
    public GameObject? capacityInfo;
    public GameObject? leftJoystick;
    public GameObject? crosshair;
    public GameObject? missionText;
    public GameObject? flyButton;
    public GameObject? switchGrenadeButton;
    public GameObject? grenadeButton;
    public GameObject? laserButton;
    public GameObject? vehicleForwardButton;
    public GameObject? vehicleBackButton;
    public GameObject? steerLeftButton;
    public GameObject? steerRightButton;
    public GameObject? magicButton;
    public GameObject? magicShieldButton;
    public GameObject? interactButton;
    public GameObject? questInfo;
    public GameObject? hitIndicator;

    // Shown and hidden by their own owners; panel switches never touch them.
    public GameObject? aimButton;
    public GameObject? stickRocketButton;
    public GameObject? launchRocketsButton;

    // The settings side: volumes, the quality level and the menu's status line.
    public Slider? soundSlider;
    public Slider? musicSlider;
    public AudioSource? MusicPlayer;
    public bool menu;
    public Label? status;
    public PlayerModel? player;
    public PanelsManager? panelsManager;

    private const float MenuYaw = -144f;
    private const float ShopYaw = 153f;
    private const int LowMemoryText = 1001;
    private const int EnoughMemoryText = 1009;
    private const int LowMemoryMb = 1150;

    // Whether the player had a level stored before this scene started (the command line's --pref, a data
    // folder of an earlier build): the first-run step keeps it.
    private bool levelChosen;

    private readonly HashSet<string> reportedStats = new(StringComparer.Ordinal);

    public SharedGui() => AllTypes = Enum.GetValues<SharedGuiType>();

    /// <summary>The 24 widget types in ascending order.</summary>
    public SharedGuiType[] AllTypes { get; }

    protected override void Awake()
    {
        var prefs = World.Preferences;
        panelsManager = ServiceLocator.Get<PanelsManager>(false);
        player = ServiceLocator.GetPlayerModel();
        levelChosen = prefs.HasKey(QualityLevels.Key);
        if (GameObject.Scene.Name == MenuScene)
        {
            World.Screen.SleepTimeout = SleepTimeout.NeverSleep;
            menu = true;
            if (!prefs.HasKey("soundVolume"))
            {
                prefs.SetFloat("soundVolume", 1f);
                prefs.SetFloat("musicVolume", 0.35f);
                // A level already chosen is the player's; only a store without one gets the middle level.
                if (!prefs.HasKey(QualityLevels.Key)) prefs.SetInt(QualityLevels.Key, 1);
            }
            if (!prefs.HasKey("Sight")) prefs.SetFloat("Sight", 0.3f);
            QualityLevels.Apply(World.Quality, QualityLevels.Stored(prefs), setShadows: false);
        }
        ApplyVolumes(prefs);
        if (menu && status.Alive())
        {
            int ram = Math.Max(0, prefs.GetInt("ram", 0));
            status!.Text = Text(ram < LowMemoryMb ? LowMemoryText : EnoughMemoryText);
        }
    }

    protected override void Start()
    {
        // During the scene's load the lookup answers only what is already loaded; by now the whole scene is.
        if (!panelsManager.Alive()) panelsManager = ServiceLocator.Get<PanelsManager>(false);
        var prefs = World.Preferences;
        if (prefs.HasKey("Initialize2")) return;
        // Only what the player did not choose: a level stored before the first run (the command line's --pref) is kept.
        if (!levelChosen)
        {
            prefs.SetInt(QualityLevels.Key, 0);
            if (status.Alive()) status!.Text = QualityLevels.StatusText(0);
            World.Quality.LodBias = QualityLevels.LodBias(0);
            World.Quality.ShadowsEnabled = false;
        }
        prefs.SetInt("Initialize2", 1);
    }

    protected override void Update()
    {
        if (!menu) return;
        var hero = player?.SceneObject;
        if (!hero.Alive()) return;
        bool shop = panelsManager.Alive() && (panelsManager!.CompareActivePanel(PanelType.ClothesShop) || panelsManager.CompareActivePanel(PanelType.CharacterSelector));
        hero!.Transform.Rotation = Mathx.Euler(0f, shop ? ShopYaw : MenuYaw, 0f);
    }

    /// <summary>The sound slider's change: the listener volume follows and is stored.</summary>
    public void SoundVolume()
    {
        if (!Require(soundSlider, nameof(soundSlider))) return;
        AudioListener.Volume = soundSlider!.Value;
        World.Preferences.SetFloat("soundVolume", soundSlider.Value);
    }

    /// <summary>The music slider's change: the music follows when there is any; the value is stored in any case.</summary>
    public void MusicVolume()
    {
        if (!Require(musicSlider, nameof(musicSlider))) return;
        if (MusicPlayer.Alive()) MusicPlayer!.Volume = musicSlider!.Value;
        World.Preferences.SetFloat("musicVolume", musicSlider!.Value);
    }

    /// <summary>A quality button's click: the level its object's name selects is stored and put in force.</summary>
    public void Options(GameObject? clicked)
    {
        int level = QualityLevels.FromButtonName(clicked.Alive() ? clicked!.Name : null);
        World.Preferences.SetInt(QualityLevels.Key, level);
        if (status.Alive()) status!.Text = QualityLevels.StatusText(level);
        QualityLevels.Apply(World.Quality, level, setShadows: true);
    }

    private void ApplyVolumes(Preferences prefs)
    {
        var music = ServiceLocator.GetSceneObject(App.Tags.MusicPlayer, false);
        if (!music.Alive()) return;
        MusicPlayer = music!.GetComponent<AudioSource>();
        if (MusicPlayer.Alive()) MusicPlayer!.IgnoreListenerVolume = true;
        // Both sliders belong in every scene the music reaches; without one the volumes stay as they are.
        if (!Require(soundSlider, nameof(soundSlider)) | !Require(musicSlider, nameof(musicSlider))) return;
        soundSlider!.SetValueWithoutNotify(StoredSetting.ReadFloat(prefs, "soundVolume", 1f, 0f, 1f));
        musicSlider!.SetValueWithoutNotify(StoredSetting.ReadFloat(prefs, "musicVolume", 0.35f, 0f, 1f));
        AudioListener.Volume = soundSlider.Value;
        if (MusicPlayer.Alive()) MusicPlayer!.Volume = musicSlider.Value;
        // Set without notifying, so the percentage labels are told here.
        soundSlider.GetComponent<ProcentaSlider>()?.SetSliderValue(soundSlider.Value);
        musicSlider.GetComponent<ProcentaSlider>()?.SetSliderValue(musicSlider.Value);
    }

    private bool Require(Slider? slider, string field)
    {
        if (slider.Alive()) return true;
        if (reportedStats.Add(field)) Log.Error(this, "SharedGui '{0}': {1} is not set; the volumes are left as they are.", GameObject.GetFullPath(), field);
        return false;
    }

    private static string Text(int id) => LocalizationManager.Instance.GetText(id) ?? string.Empty;

    public GameObject? GetGuiObject(SharedGuiType type)
    {
        var widget = type switch
        {
            SharedGuiType.VehicleButton => vehicleButton,
            SharedGuiType.MiniMap => miniMap,
            SharedGuiType.PauseButton => pauseButton,
            SharedGuiType.WeaponInfo => weaponInfo,
            SharedGuiType.LeftJoystick => leftJoystick,
            SharedGuiType.Crosshair => crosshair,
            SharedGuiType.MissionText => missionText,
            SharedGuiType.FlyButton => flyButton,
            SharedGuiType.SwitchGrenadeButton => switchGrenadeButton,
            SharedGuiType.GrenadeButton => grenadeButton,
            SharedGuiType.LaserButton => laserButton,
            SharedGuiType.VehicleForwardButton => vehicleForwardButton,
            SharedGuiType.VehicleBackButton => vehicleBackButton,
            SharedGuiType.SteerLeftButton => steerLeftButton,
            SharedGuiType.SteerRightButton => steerRightButton,
            SharedGuiType.MagicAttackButton => magicButton,
            SharedGuiType.MagicShieldButton => magicShieldButton,
            SharedGuiType.InteractButton => interactButton,
            SharedGuiType.QuestInfo => questInfo,
            SharedGuiType.HealthInfo => healthInfo,
            SharedGuiType.ArmorInfo => armorInfo,
            SharedGuiType.EnergyInfo => energyInfo,
            SharedGuiType.CapacityInfo => capacityInfo,
            SharedGuiType.HitIndicator => hitIndicator,
            _ => null,
        };
        return widget.Alive() ? widget : null;
    }

    /// <summary>Hides every widget the panel does not list (all of them for no panel); never shows one.</summary>
    public void Fix(AbstractPanel? activePanel)
    {
        foreach (var type in AllTypes)
        {
            var widget = GetGuiObject(type);
            if (widget is null) continue;
            if (activePanel is null || Array.IndexOf(activePanel.sharedGuiTypes, type) < 0) widget.SetActive(false);
        }
    }

    public void ShowPlayerStats(bool show)
    {
        SetStat(healthInfo, nameof(healthInfo), show);
        SetStat(armorInfo, nameof(armorInfo), show);
        SetStat(energyInfo, nameof(energyInfo), show);
        SetStat(capacityInfo, nameof(capacityInfo), show);
    }

    private void SetStat(GameObject? widget, string field, bool show)
    {
        if (widget.Alive())
        {
            widget!.SetActive(show);
            return;
        }
        if (reportedStats.Add(field)) Log.Error(this, "SharedGui '{0}': {1} is not set; it is skipped.", GameObject.GetFullPath(), field);
    }
}
