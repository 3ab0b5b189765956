using App.Garage;
using App.Player;
using App.Player.GrenadeThrow;
using App.Settings;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.GUI.Panels;

/// <summary>
/// The panel shown while the hero is on foot: its listed widgets, and the buttons that appear while they can act
/// (enter a vehicle, interact, shop, open a garage, throw a grenade, aim), each with its key hint in keyboard mode.
/// </summary>
public sealed class GamePanel : AbstractPanel
{
    /// <summary>How often the vehicle button asks every driver whether it could start, in seconds of game time.</summary>
    public const float VehicleButtonRefreshInterval = 0.25f;

    /// <summary>The first text of the vehicle kinds' names; a kind's name is this plus its value.</summary>
    public const int VehicleKindTextId = 8110;

    public SharedGuiType[] visibleSharedGuiTypes = Array.Empty<SharedGuiType>();
    public GameObject? garageDoorsButton;
    public GameObject? garageDoorsHint;
    public GarageControlZone? garageControlZone;

    // Written by the shop zones the hero stands in; the touch shop button reads them.
    public App.Shop.ShoppingZone? shoppingZone;
    public App.Player.Clothes.ClothesShoppingZone? clothesShoppingZone;

    public GameObject? startShopingButton;

    /// <summary>The panel's own grenade button, not the shared one.</summary>
    public GameObject? grenadeButton;

    /// <summary>The keyboard mode's labels, each shown while its button's action is possible.</summary>
    public GameObject? vehicleHint;
    public GameObject? interactHint;
    public GameObject? shopHint;
    public GameObject? grenadeHint;
    public GameObject? aimHint;

    public PlayerModel? player;
    public AbstractVehicleDriver[] drivers = Array.Empty<AbstractVehicleDriver>();
    public CarDriver? carDriver;
    public VehicleSensor? playerCarSensor;
    public AimingController? aimingController;
    public GrenadeThrowController? playerGrenadeController;
    public PlayerMonitor? playerMonitor;
    public TouchButton? vehicleTouchButton;

    /// <summary>The pictures content gives the world's game settings when they hold none (the asset carries no pictures).</summary>
    public VehicleIcon?[] vehicleIcons = Array.Empty<VehicleIcon?>();

    /// <summary>Countdown to the next vehicle button refresh; it keeps running across panel switches.</summary>
    public float updateVehicleButtonTimer;

    private bool heroLookedUp;
    private bool vehicleAvailable;
    private VehicleType? hintedKind;

    public override PanelType GetPanelType() => PanelType.Game;

    protected override void Awake()
    {
        base.Awake();
        sharedGuiTypes = visibleSharedGuiTypes ?? Array.Empty<SharedGuiType>();
        // Most scenes have no garage or shop, so a miss here is no fault; the zones register themselves on the hero's entry.
        garageControlZone ??= ServiceLocator.Get<GarageControlZone>(false);
        shoppingZone ??= ServiceLocator.Get<App.Shop.ShoppingZone>(false);
        clothesShoppingZone ??= ServiceLocator.Get<App.Player.Clothes.ClothesShoppingZone>(false);
        vehicleTouchButton = sharedGui?.vehicleButton.Alive() == true ? sharedGui.vehicleButton!.GetComponent<TouchButton>() : null;
        LookUpHero();
    }

    // The HUD may be built before the hero: then he is looked up again when the panel is first shown.
    private void LookUpHero()
    {
        if (heroLookedUp) return;
        var hero = ServiceLocator.GetSceneObject(Tags.Player, false);
        if (hero is null) return;
        heroLookedUp = true;
        player = ServiceLocator.GetPlayerModel();
        drivers = hero.GetComponents<AbstractVehicleDriver>();
        carDriver = hero.GetComponentSafe<CarDriver>();
        playerCarSensor = hero.GetComponentInChildrenSafe<VehicleSensor>();
        aimingController = hero.GetComponentSafe<AimingController>();
        playerGrenadeController = hero.GetComponentInChildrenSafe<GrenadeThrowController>();
        playerMonitor = hero.GetComponent<PlayerMonitor>() ?? ServiceLocator.Get<PlayerMonitor>(false);
    }

    protected override void OnEnable()
    {
        LookUpHero();
        if (sharedGui is not null)
        {
            Show(SharedGuiType.MiniMap, required: true);
            Show(SharedGuiType.PauseButton, required: true);
            Show(SharedGuiType.WeaponInfo, required: true);
            Show(SharedGuiType.LeftJoystick, required: true);
            Show(SharedGuiType.Crosshair, required: true);
            Show(SharedGuiType.MissionText, required: true);
            sharedGui.ShowPlayerStats(true);
            Show(SharedGuiType.HitIndicator, required: false);
            Show(SharedGuiType.QuestInfo, required: false);
            Show(SharedGuiType.FlyButton, required: false);
            Show(SharedGuiType.SwitchGrenadeButton, required: false);
            Show(SharedGuiType.GrenadeButton, required: false);
            Show(SharedGuiType.LaserButton, required: false);
        }
        RefreshButtons();
    }

    private void Show(SharedGuiType type, bool required)
    {
        var widget = sharedGui!.GetGuiObject(type);
        if (widget.Alive()) widget!.SetActive(true);
        else if (required) Log.Error("GamePanel: the shared widget {0} is not set.", type);
    }

    protected override void OnDisable()
    {
        if (sharedGui.Alive() && sharedGui!.aimButton.Alive()) sharedGui.aimButton!.SetActive(false);
    }

    protected override void Update()
    {
        RefreshVehicleButton(Time.DeltaTime);
        RefreshButtons();
    }

    private void RefreshButtons()
    {
        bool keyboard = InputUtils.ControlMode == ControlMode.Keyboard;
        SetActive(vehicleHint, vehicleAvailable && keyboard);

        bool canInteract = playerMonitor.Alive() && playerMonitor!.InteractiveObjectSensor.InteractiveObject is not null;
        if (sharedGui is not null) SetActive(sharedGui.interactButton, canInteract);
        SetActive(interactHint, canInteract && keyboard);

        bool inShop = (shoppingZone.Alive() && shoppingZone!.IsPlayerIn())
            || (clothesShoppingZone.Alive() && clothesShoppingZone!.IsPlayerIn());
        SetActive(startShopingButton, inShop);
        SetActive(shopHint, inShop && keyboard);

        bool atGarage = garageControlZone.Alive() && garageControlZone!.IsPlayerIn;
        SetActive(garageDoorsButton, atGarage && !keyboard);
        SetActive(garageDoorsHint, atGarage && keyboard);

        bool grenade = playerGrenadeController.Alive() && playerGrenadeController!.grenadeType != GunType.Unknown;
        SetActive(grenadeButton, grenade);
        SetActive(grenadeHint, grenade && keyboard);

        bool canAim = aimingController.Alive() && aimingController!.CanAim;
        if (sharedGui is not null) SetActive(sharedGui.aimButton, canAim);
        SetActive(aimHint, canAim && keyboard);
    }

    /// <summary>
    /// Every quarter second, shows the vehicle button with the icon of the first vehicle kind the hero could enter,
    /// or hides it; in between it keeps what it showed (also what a vehicle panel left it at).
    /// </summary>
    public void RefreshVehicleButton(float dt)
    {
        updateVehicleButtonTimer -= dt;
        if (updateVehicleButtonTimer > 0f) return;
        updateVehicleButtonTimer = VehicleButtonRefreshInterval;
        // Only settings the world has already read (the input reads them first): a scene without the asset has no
        // icons, and is no fault here.
        var settings = SettingsManager.GameSettingsIfRead;
        if (settings is not null && settings.VehicleIcons.Length == 0 && vehicleIcons.Length > 0) settings.VehicleIcons = vehicleIcons;

        var candidate = Candidate();
        vehicleAvailable = candidate is not null;
        if (candidate is not null) SetVehicleHintText(candidate.DriverType);
        if (!vehicleTouchButton.Alive()) return;
        if (candidate is null)
        {
            SetActive(vehicleTouchButton!.GameObject, false);
            return;
        }
        var icon = settings?.GetVehicleIcon(candidate.DriverType);
        var button = vehicleTouchButton!;
        if (!ReferenceEquals(button.NormalSprite, icon) || !ReferenceEquals(button.PressedSprite, icon))
        {
            var controls = TouchControls.For(GameObject.Scene);
            controls.SetButtonSprites(button.ControlName, icon, icon);
            // A button the scene's registry does not know yet still gets its picture.
            button.NormalSprite = icon;
            button.PressedSprite = icon;
        }
        SetActive(button.GameObject, true);
    }

    private AbstractVehicleDriver? Candidate()
    {
        foreach (var driver in drivers)
            if (driver.Alive() && (driver.Runnable(false) || driver.Running())) return driver;
        if (playerCarSensor.Alive() && playerCarSensor!.Triggered && carDriver.Alive() && !carDriver!.Running()) return carDriver;
        return null;
    }

    private void SetVehicleHintText(VehicleType kind)
    {
        if (hintedKind == kind || !vehicleHint.Alive()) return;
        var label = vehicleHint!.GetComponent<Label>();
        if (label is null) return;
        hintedKind = kind;
        string name = LocalizationManager.Instance.GetText(VehicleKindTextId + (int)kind) ?? kind.ToString();
        label.Text = KeyHint.Caption(World, name, InputUtils.Vehicle.InputName, true);
    }

    private static void SetActive(GameObject? target, bool active)
    {
        if (target.Alive() && target!.ActiveSelf != active) target.SetActive(active);
    }
}
