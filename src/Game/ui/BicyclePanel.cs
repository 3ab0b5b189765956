using App.Player;
using Engine;

namespace App.GUI.Panels;

/// <summary>
/// The HUD while the hero rides a bicycle, gyroboard or skateboard: the drive buttons, the map and the stats, and the
/// jump button on the skateboard only.
/// </summary>
public sealed class BicyclePanel : AbstractPanel
{
    /// <summary>The skateboard's jump button.</summary>
    public GameObject? jumpButton;

    private BicycleDriver? bicycleDriver;
    private GyroboardDriver? gyroboardDriver;
    private SkateboardDriver? skateboardDriver;
    private bool driversLookedUp;

    private static readonly SharedGuiType[] Shown =
    {
        SharedGuiType.MiniMap, SharedGuiType.PauseButton,
        SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton, SharedGuiType.SteerRightButton,
    };

    public override PanelType GetPanelType() => PanelType.Bicycle;

    protected override void Awake()
    {
        base.Awake();
        sharedGuiTypes = new[]
        {
            SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton,
            SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton, SharedGuiType.SteerRightButton,
            SharedGuiType.QuestInfo, SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo, SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
        };
    }

    protected override void OnEnable()
    {
        LookUpDrivers();
        if (jumpButton.Alive()) jumpButton!.SetActive(skateboardDriver is not null && skateboardDriver.Running());
        if (sharedGui is null) return;
        foreach (var type in Shown) sharedGui.GetGuiObject(type)?.SetActive(true);
        sharedGui.ShowPlayerStats(true);
        sharedGui.GetGuiObject(SharedGuiType.QuestInfo)?.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (jumpButton.Alive()) jumpButton!.SetActive(false);
    }

    protected override void Update()
    {
        if (sharedGui is null) return;
        bool riding = (bicycleDriver?.Running() ?? false) || (gyroboardDriver?.Running() ?? false) || (skateboardDriver?.Running() ?? false);
        sharedGui.GetGuiObject(SharedGuiType.VehicleButton)?.SetActive(riding);
    }

    // The hero is a scene object: a HUD built before him, or in a scene without him, finds him only when shown.
    private void LookUpDrivers()
    {
        if (driversLookedUp) return;
        driversLookedUp = true;
        var hero = ServiceLocator.GetSceneObject(Tags.Player);
        if (hero is null) return;
        bicycleDriver = hero.GetComponentSafe<BicycleDriver>();
        gyroboardDriver = hero.GetComponentSafe<GyroboardDriver>();
        skateboardDriver = hero.GetComponentSafe<SkateboardDriver>();
    }
}
