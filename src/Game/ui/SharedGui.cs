using App.GUI.Panels;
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

    private readonly HashSet<string> reportedStats = new(StringComparer.Ordinal);

    public SharedGui() => AllTypes = Enum.GetValues<SharedGuiType>();

    /// <summary>The 24 widget types in ascending order.</summary>
    public SharedGuiType[] AllTypes { get; }

    protected override void Awake()
    {
        if (GameObject.Scene.Name == MenuScene && !World.Preferences.HasKey("Sight")) World.Preferences.SetFloat("Sight", 0.3f);
    }

    protected override void Start()
    {
        var prefs = World.Preferences;
        if (prefs.HasKey("Initialize2")) return;
        // Only what is missing: a level chosen before the first run (the command line's --pref) is the player's.
        if (!prefs.HasKey("Quality")) prefs.SetInt("Quality", 0);
        prefs.SetInt("Initialize2", 1);
    }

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
