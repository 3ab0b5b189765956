/*
 * Shows the shared driving widgets on each enable and re-evaluates the service-vehicle buttons
 * every frame. OnEnable covers the shared part and does nothing without the shared GUI. Update
 * asks the player monitor, fetched in Awake, which actions are possible now and copies each answer
 * into a button's visibility, so the buttons follow the vehicle's state without the panel being
 * reopened.
 */
using App.Player;
using Engine;

namespace App.GUI.Panels;

/// <summary>The HUD while the hero drives a car: the drive buttons, the map, the stats and the service-vehicle buttons.</summary>
public sealed class VehiclePanel : AbstractPanel
{
    /// <summary>The fire truck's water cannon button.</summary>
    public GameObject? attackButton;

    /// <summary>The garbage truck's buttons; <see cref="liftButton"/> may be unset, the others must be set when it is.</summary>
    public GameObject? liftButton;
    public GameObject? pitchforkUpButton;
    public GameObject? pitchforkDownButton;
    public GameObject? dumpStartButton;
    public GameObject? dumpEndButton;
    public PlayerMonitor? playerMonitor;

    private static readonly SharedGuiType[] Shown =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.MissionText,
        SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton, SharedGuiType.SteerRightButton,
    };

    public override PanelType GetPanelType() => PanelType.Vehicle;

    protected override void Awake()
    {
        base.Awake();
        sharedGuiTypes = new[]
        {
            SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.MissionText,
            SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton, SharedGuiType.SteerRightButton,
            SharedGuiType.QuestInfo, SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo, SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
        };
        playerMonitor = ServiceLocator.Get<PlayerMonitor>();
    }

    protected override void OnEnable()
    {
        if (sharedGui is null) return;
        foreach (var type in Shown) sharedGui.GetGuiObject(type)?.SetActive(true);
        sharedGui.ShowPlayerStats(true);
        sharedGui.GetGuiObject(SharedGuiType.QuestInfo)?.SetActive(true);
    }

    protected override void Update()
    {
        // Without a monitor the condition is false and the button is hidden, whereas the garbage
        // truck buttons below then keep their last state.
        if (attackButton.Alive()) attackButton!.SetActive(playerMonitor is not null && playerMonitor.UsingFiretruck());
        // The lift button stands for the whole garbage truck group: when it is missing, the other
        // four are not updated either.
        if (!liftButton.Alive() || playerMonitor is null) return;
        liftButton!.SetActive(playerMonitor.canCollectContainer());
        SetActive(pitchforkUpButton, playerMonitor.canPitchforkUp());
        SetActive(pitchforkDownButton, playerMonitor.canPitchforkDown());
        SetActive(dumpStartButton, playerMonitor.canStartDump());
        SetActive(dumpEndButton, playerMonitor.canEndDump());
    }

    private static void SetActive(GameObject? widget, bool active)
    {
        // A widget that is not alive is skipped, so one missing button does not stop the rest of
        // its group from updating.
        if (widget.Alive()) widget!.SetActive(active);
    }
}
