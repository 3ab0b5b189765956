using App.Player;
using App.Vehicles.Mech;
using Engine;

namespace App.GUI.Panels;

/// <summary>
/// The HUD while the hero drives a mech: the stick, the crosshair, the weapon buttons and the technology button,
/// which shows a wing for a jetpack and a wheel for a roller; the climb and sink buttons only while it flies.
/// </summary>
public sealed class MechPanel : AbstractPanel
{
    public TouchButton? buttonTechnology;
    public GameObject? buttonFlyUp;
    public GameObject? buttonFlyDown;
    public Sprite? ImageFly;
    public Sprite? ImageTransform;

    /// <summary>Kept for the panel's look; no state shows it.</summary>
    public Sprite? ImageMech;

    public MechController? mechController;

    /// <summary>The weapon group controls under the panel, inactive ones included, in hierarchy order.</summary>
    public WeaponSwitchControl[] weaponControls = Array.Empty<WeaponSwitchControl>();

    private static readonly SharedGuiType[] Shown =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.LeftJoystick,
        SharedGuiType.Crosshair, SharedGuiType.QuestInfo, SharedGuiType.HitIndicator,
    };

    public MechDriver? Driver { get; set; }

    public override PanelType GetPanelType() => PanelType.Mech;

    protected override void Awake()
    {
        base.Awake();
        sharedGuiTypes = (SharedGuiType[])Shown.Clone();
        Driver = ServiceLocator.GetSceneObject(Tags.Player)?.GetComponentSafe<MechDriver>();
        weaponControls = GameObject.GetComponentsInChildren<WeaponSwitchControl>(true);
    }

    protected override void OnEnable()
    {
        BindWeaponControls();
        if (sharedGui is not null)
            foreach (var type in Shown) sharedGui.GetGuiObject(type)?.SetActive(true);
        SetActive(buttonFlyUp, false);
        SetActive(buttonFlyDown, false);
        mechController = Driver?.Vehicle?.GetComponent<MechController>();
        var technology = mechController?.technology;
        if (technology is null || buttonTechnology is null) return;
        var sprite = technology.CanFly ? ImageFly : ImageTransform;
        buttonTechnology.NormalSprite = sprite;
        buttonTechnology.PressedSprite = sprite;
    }

    // Control i shows weapon group i of the driven mech; a control without a group is hidden.
    private void BindWeaponControls()
    {
        var vehicle = Driver?.Vehicle;
        if (!vehicle.Alive()) return;
        var controllers = vehicle!.GameObject.GetComponentsInChildren<WeaponController>();
        for (int i = 0; i < weaponControls.Length; i++)
        {
            if (!weaponControls[i].Alive()) continue;
            weaponControls[i].Controller = i < controllers.Length ? controllers[i] : null;
        }
    }

    protected override void Update()
    {
        if (mechController is null) return;
        bool flying = mechController.IsFlying;
        SetActive(buttonFlyUp, flying);
        SetActive(buttonFlyDown, flying);
    }

    private static void SetActive(GameObject? widget, bool active)
    {
        if (widget.Alive() && widget!.ActiveSelf != active) widget.SetActive(active);
    }
}
