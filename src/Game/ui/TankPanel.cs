/*
 * Decides which shared HUD widgets and weapon buttons are visible in the tank. Awake fills the
 * inherited list of shared types and looks the tank driver up once, on the object tagged as the
 * player. Each OnEnable then switches the shared widgets on and sets the two weapon buttons from
 * that driver.
 */
using App.Player;
using Engine;

namespace App.GUI.Panels;

/// <summary>The HUD while the hero drives a tank: the drive buttons, the crosshair, the stats and the tank's weapon buttons.</summary>
public sealed class TankPanel : AbstractPanel
{
    public GameObject? minigunButton;
    public GameObject? rocketsButton;
    public TankDriver? tankDriver;

    private static readonly SharedGuiType[] Shown =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.Crosshair,
        SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton, SharedGuiType.SteerRightButton,
    };

    public override PanelType GetPanelType() => PanelType.Tank;

    protected override void Awake()
    {
        base.Awake();
        // Names QuestInfo and the stat widgets on top of the entries in Shown; OnEnable turns
        // those on through separate calls.
        sharedGuiTypes = new[]
        {
            SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.Crosshair,
            SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton, SharedGuiType.SteerRightButton,
            SharedGuiType.QuestInfo, SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo, SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
        };
        tankDriver = ServiceLocator.GetSceneObject(Tags.Player)?.GetComponentSafe<TankDriver>();
    }

    protected override void OnEnable()
    {
        if (sharedGui is not null)
        {
            foreach (var type in Shown) sharedGui.GetGuiObject(type)?.SetActive(true);
            sharedGui.ShowPlayerStats(true);
            sharedGui.GetGuiObject(SharedGuiType.QuestInfo)?.SetActive(true);
        }
        // Evaluated here only on enable, so the buttons keep this state while the panel stays up.
        // Without a driver both are hidden.
        if (minigunButton.Alive()) minigunButton!.SetActive(tankDriver is not null && tankDriver.HasMinigun);
        if (rocketsButton.Alive()) rocketsButton!.SetActive(tankDriver is not null && tankDriver.HasRockets);
    }
}
