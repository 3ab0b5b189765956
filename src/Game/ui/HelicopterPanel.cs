using App.Player;
using App.Util;
using Engine;

namespace App.GUI.Panels;

/// <summary>
/// The HUD while the hero flies a helicopter: the stick, the crosshair, the map and the stats, and the land button
/// (on a desktop the "Land" hint with its key) only while the ground is near enough to land.
/// </summary>
public sealed class HelicopterPanel : AbstractPanel
{
    public HelicopterDriver? helicopterDriver;

    /// <summary>The "Land" label with its key, shown in keyboard mode while the helicopter can land.</summary>
    public GameObject? landHint;

    private static readonly SharedGuiType[] Shown =
    {
        SharedGuiType.MiniMap, SharedGuiType.Crosshair, SharedGuiType.LeftJoystick, SharedGuiType.PauseButton,
    };

    public override PanelType GetPanelType() => PanelType.Helicopter;

    protected override void Awake()
    {
        base.Awake();
        sharedGuiTypes = new[]
        {
            SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.LeftJoystick,
            SharedGuiType.Crosshair, SharedGuiType.QuestInfo, SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo,
            SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
        };
        helicopterDriver = ServiceLocator.GetSceneObject(Tags.Player)?.GetComponentSafe<HelicopterDriver>();
    }

    protected override void OnEnable()
    {
        if (sharedGui is not null)
        {
            foreach (var type in Shown) sharedGui.GetGuiObject(type)?.SetActive(true);
            sharedGui.ShowPlayerStats(true);
            sharedGui.GetGuiObject(SharedGuiType.QuestInfo)?.SetActive(true);
        }
        Refresh();
    }

    protected override void OnDisable()
    {
        if (landHint.Alive()) landHint!.SetActive(false);
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool canLand = helicopterDriver is not null && helicopterDriver.CanLand;
        var button = sharedGui?.GetGuiObject(SharedGuiType.VehicleButton);
        if (button is not null && button.ActiveSelf != canLand) button.SetActive(canLand);
        bool hint = canLand && InputUtils.GetControlMode() == ControlMode.Keyboard;
        if (landHint.Alive() && landHint!.ActiveSelf != hint) landHint.SetActive(hint);
    }
}
