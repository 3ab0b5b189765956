using App.Vehicles.Airplane;
using Engine;

namespace App.GUI.Panels;

/// <summary>The HUD while the hero flies the airplane: the map, the joystick, the crosshair, and the reset button while it is stuck.</summary>
public sealed class AirplanePanel : AbstractPanel
{
    public GameObject? buttonReset;
    public AirplaneController? controller;

    private static readonly SharedGuiType[] Shown =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.LeftJoystick,
        SharedGuiType.Crosshair, SharedGuiType.QuestInfo,
    };

    public override PanelType GetPanelType() => PanelType.Airplane;

    protected override void Awake()
    {
        base.Awake();
        sharedGuiTypes = (SharedGuiType[])Shown.Clone();
        // The scene's one airplane.
        controller = ServiceLocator.Get<AirplaneController>();
    }

    protected override void OnEnable()
    {
        if (sharedGui is not null)
            foreach (var type in Shown) sharedGui.GetGuiObject(type)?.SetActive(true);
        if (buttonReset.Alive()) buttonReset!.SetActive(false);
    }

    protected override void Update()
    {
        if (controller.Alive() && buttonReset.Alive() && buttonReset!.ActiveSelf != controller!.IsStucked)
            buttonReset.SetActive(controller.IsStucked);
    }
}
