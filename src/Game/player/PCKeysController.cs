using App.Camera;
using App.GUI;
using App.GUI.Panels;
using App.Shop.GunSlider;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Player;

/// <summary>
/// The keyboard-and-mouse layer of desktop builds: it hides the touch-only controls, owns Escape, P and Tab
/// (pause and big map), zooms the map and switches guns with the wheel, and is the one writer of the mouse
/// cursor. It reads raw keys, so its keys still work while the game is paused. On other platforms it is idle.
/// </summary>
[ExecutionOrder(LateOrder)]
public sealed class PCKeysController : Behaviour
{
    /// <summary>After the other components, so the cursor decision of a frame sees every screen change of that frame.</summary>
    public const int LateOrder = 30000;

    /// <summary>The zoom rate of the wheel on the big map, in size per second of game time.</summary>
    public const float MapWheelZoomRate = 50f * 5000f * 25f;

    private const string WheelAxis = "Mouse ScrollWheel";

    public List<GameObject?> objectForHide = new();

    public KeyCode frontCode = KeyCode.W;
    public KeyCode backCode = KeyCode.S;
    public KeyCode leftCode = KeyCode.A;
    public KeyCode rightCode = KeyCode.D;
    public KeyCode jumpCode = KeyCode.Space;
    public KeyCode flyCode = KeyCode.V;
    public KeyCode flyUpCode = KeyCode.Space;
    public KeyCode flyDownCode = KeyCode.LeftControl;
    public KeyCode crouchCode = KeyCode.C;
    public KeyCode sprintCode = KeyCode.LeftControl;
    public KeyCode equipCode = KeyCode.Alpha1;
    public KeyCode ropeCode = KeyCode.R;

    public AttackControl attackCode = Mouse(MouseButtonType.Left, "AttackButton");
    public AttackControl laserCode = Mouse(MouseButtonType.Right, "oci");
    public AttackControl magicShield = new() { controlType = ControlType.Keys, keyCode = KeyCode.Alpha3, alternativeButtonName = "btnMagicShield" };

    public KeyCode vehicleFrontCode = KeyCode.W;
    public KeyCode vehicleBackCode = KeyCode.S;
    public KeyCode vehicleLeftCode = KeyCode.A;
    public KeyCode vehicleRightCode = KeyCode.D;
    public KeyCode vehicleAlternativeFrontCode = KeyCode.UpArrow;
    public KeyCode vehicleAlternativeBackCode = KeyCode.DownArrow;
    public KeyCode vehicleAlternativeLeftCode = KeyCode.LeftArrow;
    public KeyCode vehicleAlternativeRightCode = KeyCode.RightArrow;
    public KeyCode garbageCargoCode = KeyCode.Home;
    public KeyCode garbagePitchforkCode = KeyCode.PageUp;

    public AttackControl fireCannonCode = Mouse(MouseButtonType.Left, "WaterShootButton");
    public AttackControl tankMiniGunCode = Mouse(MouseButtonType.Left, "TankMinigun");
    public AttackControl tankRocketsCode = Mouse(MouseButtonType.Right, "TankRockets");
    public AttackControl helicopterAttack001Code = Mouse(MouseButtonType.Left, "MiniGunButton");
    public AttackControl helicopterAttack002Code = Mouse(MouseButtonType.Right, "RocketsButton");

    public KeyCode mapCode = KeyCode.Tab;
    public KeyCode shopCode = KeyCode.B;
    public KeyCode garageCode = KeyCode.O;
    public KeyCode cameraSwitchCode = KeyCode.F5;
    public KeyCode pauseCode = KeyCode.P;
    public KeyCode leftArrow = KeyCode.LeftArrow;
    public KeyCode rightArrow = KeyCode.RightArrow;
    public KeyCode buyCode = KeyCode.Return;

    public WeaponInventory? weaponInvenoty;
    public PlayerController? playerController;
    public PanelsManager? panelsManager;
    public Pauser? pauser;
    public GunSliderControl? sliderControl;
    public CameraManager? cameraManager;
    public MapPanel? mapPanel;

    public bool mapShowed;
    public bool pauseShowed;
    public bool shoppingShowed;

    /// <summary>The layer made last; cleared when that one is destroyed.</summary>
    public static PCKeysController? instance
    {
        get => WorldState.InScene<StateSlot<PCKeysController, PCKeysController>>()?.Value;
        set => (WorldState.InScene<StateSlot<PCKeysController, PCKeysController>>() ?? throw new InvalidOperationException("PCKeysController.instance lives on a world's scene, and no world is current on this thread.")).Value = value;
    }

    private bool mapLookedUp;
    private bool sliderLookedUp;

    /// <summary>Whether the platform is a desktop or a browser one; only then does the layer act.</summary>
    public bool IsPC { get; private set; }

    // ---- binding properties (no component reads them; they mirror the input map for completeness) ----------

    public float Horizontal => !IsControlled ? 0f : Held(rightCode) ? 1f : Held(leftCode) ? -1f : 0f;

    public float Vertical => !IsControlled ? 0f : Held(frontCode) ? 1f : Held(backCode) ? -1f : 0f;

    public bool Sprint => OnFoot && Held(sprintCode);

    public bool Crouche => OnFoot && Held(crouchCode);

    public bool Jump => OnFoot && Held(jumpCode);

    public bool Fly => OnFoot && Held(flyCode);

    public bool FlyUp => OnFoot && Held(flyUpCode);

    public bool FlyDown => OnFoot && Held(flyDownCode);

    public bool Rope => OnFoot && Pressed(ropeCode);

    public bool Equip => IsControlled && Pressed(equipCode);

    public bool Attack => OnFootNoScreen && Pressed(attackCode);

    public bool Attacking => OnFootNoScreen && Held(attackCode);

    public bool Laser => OnFootNoScreen && Held(laserCode);

    public bool MagicShield => OnFootNoScreen && Held(magicShield);

    public bool VehicleFront => IsControlled && (Held(vehicleFrontCode) || Held(vehicleAlternativeFrontCode));

    public bool VehicleBack => IsControlled && (Held(vehicleBackCode) || Held(vehicleAlternativeBackCode));

    public bool VehicleLeft => IsControlled && (Held(vehicleLeftCode) || Held(vehicleAlternativeLeftCode));

    public bool VehicleRight => IsControlled && (Held(vehicleRightCode) || Held(vehicleAlternativeRightCode));

    public bool CargoAction => IsControlled && InVehicle && Pressed(garbageCargoCode);

    public bool PitchforkAction => IsControlled && InVehicle && Pressed(garbagePitchforkCode);

    public bool WaterShoot => InVehicleNoScreen && Held(fireCannonCode);

    public bool TankMinigun => InVehicleNoScreen && Held(tankMiniGunCode);

    public bool TankRockets => InVehicleNoScreen && Held(tankRocketsCode);

    public bool HelicopterAttack1 => InVehicleNoScreen && Held(helicopterAttack001Code);

    public bool HelicopterAttack2 => InVehicleNoScreen && Held(helicopterAttack002Code);

    public bool ShowMap => Pressed(mapCode);

    public bool Pause => Pressed(pauseCode);

    public bool Left => Pressed(leftArrow);

    public bool Right => Pressed(rightArrow);

    public bool Buy => Pressed(buyCode);

    public bool GoToShop => IsControlled && Pressed(shopCode);

    public bool GoToGarage => IsControlled && Pressed(garageCode);

    public bool Escape => Pressed(KeyCode.Escape);

    public float MouseMultiplier => 10f;

    // ---- screens, read from the panels each time so that a screen closed by its own button is not left marked ----

    /// <summary>Whether the big map that this layer opened is up.</summary>
    public bool MapUp => mapShowed && ActivePanelIs(PanelType.Map);

    /// <summary>Whether the pause screen is up, whoever opened it.</summary>
    public bool PauseUp => ActivePanelIs(PanelType.Pause);

    /// <summary>Whether a shop is up: opened through this layer, or a shop panel is showing.</summary>
    public bool ShopUp => shoppingShowed || ActivePanelIs(PanelType.GunShop) || ActivePanelIs(PanelType.ClothesShop) || ActivePanelIs(PanelType.SkateShop);

    /// <summary>Whether one of this layer's screens (map, pause, shop) is up.</summary>
    public bool ScreenUp => MapUp || PauseUp || ShopUp;

    private bool IsControlled => playerController.Alive() && playerController!.Controlled;

    private bool InVehicle => playerController.Alive() && playerController!.UseVehicle;

    private bool OnFoot => IsControlled && !InVehicle;

    private bool OnFootNoScreen => !ScreenUp && OnFoot;

    private bool InVehicleNoScreen => !ScreenUp && IsControlled && InVehicle;

    protected override void Awake()
    {
        instance = this;
        var hero = ServiceLocator.GetSceneObject(Tags.Player);
        if (hero is not null)
        {
            playerController = hero.GetComponentSafe<PlayerController>();
            weaponInvenoty = hero.GetComponentSafe<WeaponInventory>();
        }
        panelsManager = ServiceLocator.Get<PanelsManager>();
        pauser = ServiceLocator.Get<Pauser>();
        cameraManager = ServiceLocator.Get<CameraManager>();
    }

    protected override void Start()
    {
        var platform = World.Application.Platform;
        IsPC = World.Application.IsDesktop || platform == RuntimePlatform.Browser;
        if (!IsPC) return;
        foreach (var go in objectForHide)
            if (go.Alive() && go!.ActiveSelf) go.SetActive(false);
    }

    protected override void OnDisable()
    {
        // A scene without the layer (the menu after the city) must find the pointer free.
        if (IsPC) ActivateCursor();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (!IsPC) return;
        if (Pressed(mapCode)) OnClickMap();
        float wheel = Input.GetAxis(WheelAxis);
        if (MapUp)
        {
            if (wheel != 0f) ZoomMapByWheel(wheel);
        }
        else if (wheel != 0f && OnFoot && !InputUtils.GetIsGamePaused())
        {
            if (wheel > 0f) NextGun();
            else PrevGun();
        }
        if (Pressed(pauseCode)) OnClickPause();
        if (Pressed(KeyCode.Escape)) OnEscape();
    }

    protected override void LateUpdate()
    {
        if (!IsPC) return;
        if (!ActivePanelIs(PanelType.Map)) mapShowed = false;
        pauseShowed = PauseUp;
        if (CursorShouldBeFree()) ActivateCursor();
        else DeactivateCursor();
    }

    /// <summary>Whether a vehicle weapon button of the running layer is held, matched by the on-screen button's name.</summary>
    public static bool GetVehicleFireButton(VehicleType vehicleType, string buttonName)
    {
        var layer = instance;
        if (layer is null || !layer.IsAlive) return false;
        return vehicleType switch
        {
            VehicleType.Helicopter when buttonName == layer.helicopterAttack001Code.alternativeButtonName => layer.HelicopterAttack1,
            VehicleType.Helicopter when buttonName == layer.helicopterAttack002Code.alternativeButtonName => layer.HelicopterAttack2,
            VehicleType.Tank when buttonName == layer.tankMiniGunCode.alternativeButtonName => layer.TankMinigun,
            VehicleType.Tank when buttonName == layer.tankRocketsCode.alternativeButtonName => layer.TankRockets,
            _ => false,
        };
    }

    /// <summary>Whether <paramref name="obj"/> is one of the touch-only objects hidden on this platform.</summary>
    public bool InHideObjects(GameObject? obj) => IsPC && obj is not null && objectForHide.Contains(obj);

    /// <summary>The map key: closes the map this layer opened, or opens it over a running game with no screen up.</summary>
    public void OnClickMap()
    {
        if (MapUp) HideBigMap();
        else if (!InputUtils.GetIsGamePaused() && !ScreenUp) ShowBigMap();
    }

    public void ShowBigMap()
    {
        if (!panelsManager.Alive()) return;
        if (!panelsManager!.HasPanel(PanelType.Map))
        {
            Log.Warning(this, "PCKeysController '{0}': the scene has no Map panel; the big map stays closed.", GameObject.GetFullPath());
            return;
        }
        mapShowed = true;
        panelsManager.ShowPanel(PanelType.Map);
    }

    public void HideBigMap()
    {
        mapShowed = false;
        if (!panelsManager.Alive()) return;
        var previous = panelsManager!.PreviousPanel;
        panelsManager.ShowPanel(previous.Alive() && previous!.GetPanelType() != PanelType.Map ? previous.GetPanelType() : PanelType.Game);
    }

    /// <summary>The pause key: ends the pause, or pauses a running game with no screen up; otherwise nothing.</summary>
    public void OnClickPause()
    {
        if (PauseUp) HidePause();
        else if (!InputUtils.GetIsGamePaused() && !ScreenUp) ShowPause();
    }

    public void ShowPause()
    {
        pauseShowed = true;
        pauser?.Pause();
        InputUtils.UnlockCuros();
    }

    public void HidePause()
    {
        pauser?.Resume();
        pauseShowed = false;
        InputUtils.LockCursor();
    }

    public void OnClickShop()
    {
        if (ShopUp) HideShop();
        else shoppingShowed = true;
    }

    public void ShowShop() => shoppingShowed = true;

    public void HideShop()
    {
        shoppingShowed = false;
        if (!sliderLookedUp)
        {
            // A city without shops has no carousel, and that is no fault.
            sliderControl ??= ServiceLocator.Get<GunSliderControl>(showError: false);
            sliderLookedUp = true;
        }
        if (sliderControl.Alive()) sliderControl!.Stop();
        if (cameraManager.Alive()) cameraManager!.SetPlayerCamera();
        if (panelsManager.Alive()) panelsManager!.ShowPanel(PanelType.Game);
    }

    public void NextGun() => weaponInvenoty?.SwitchGun();

    public void PrevGun() => weaponInvenoty?.SwitchGunBack();

    /// <summary>Frees and shows the pointer; written only when it is not so already.</summary>
    public void ActivateCursor()
    {
        if (Cursor.LockState != CursorLockMode.None) Cursor.LockState = CursorLockMode.None;
        if (!Cursor.Visible) Cursor.Visible = true;
    }

    /// <summary>Locks and hides the pointer; written only when it is not so already.</summary>
    public void DeactivateCursor()
    {
        if (Cursor.LockState != CursorLockMode.Locked) Cursor.LockState = CursorLockMode.Locked;
        if (Cursor.Visible) Cursor.Visible = false;
    }

    /// <summary>Whether panels of this kind take clicks, so the pointer must be free while one is up.</summary>
    public static bool TakesClicks(PanelType type) => type is PanelType.ClothesShop or PanelType.GunShop or PanelType.Pause
        or PanelType.Dead or PanelType.Busted or PanelType.Map or PanelType.MainMenu or PanelType.Options
        or PanelType.CharacterSelector or PanelType.RewardSelection or PanelType.Respawn
        or (>= PanelType.QuestOffer and <= PanelType.HackingResult) or PanelType.SkateShop or PanelType.ExitGame;

    // Escape, first match: the map, the pause, a shop; a game paused by anything else (a dialog, the end) is left alone.
    private void OnEscape()
    {
        if (MapUp) HideBigMap();
        else if (PauseUp) HidePause();
        else if (ShopUp) HideShop();
        else if (!InputUtils.GetIsGamePaused()) ShowPause();
    }

    private void ZoomMapByWheel(float wheel)
    {
        if (!mapLookedUp)
        {
            mapPanel ??= FindMapPanel();
            mapLookedUp = true;
        }
        if (!mapPanel.Alive() || !mapPanel!.bigMapView.Alive()) return;
        float size = mapPanel.bigMapView!.OrthographicSize;
        float step = Time.DeltaTime * MapWheelZoomRate;
        if (wheel > 0f && size < MapPanel.MaxSize) mapPanel.ZoomMap(step);
        else if (wheel < 0f && size > MapPanel.MinSize) mapPanel.ZoomMap(-step);
    }

    // The map panel's object is inactive while the map is closed, so it is taken from the panel manager's list.
    private MapPanel? FindMapPanel()
    {
        if (panelsManager.Alive())
            foreach (var panel in panelsManager!.panels)
                if (panel is MapPanel map && map.IsAlive) return map;
        Log.Error(this, "Service '{0}' was not found.", typeof(MapPanel).FullName);
        return null;
    }

    private bool CursorShouldBeFree()
    {
        if (InputUtils.GetIsGamePaused()) return true;
        var active = panelsManager.Alive() ? panelsManager!.ActivePanel : null;
        return active.Alive() && TakesClicks(active!.GetPanelType());
    }

    private bool ActivePanelIs(PanelType type) => panelsManager.Alive() && panelsManager!.CompareActivePanel(type);

    private static bool Held(KeyCode key) => Input.GetKey(key);

    private static bool Pressed(KeyCode key) => Input.GetKeyDown(key);

    private static bool Held(AttackControl binding) => binding is not null && Input.GetKey(binding.BoundKey);

    private static bool Pressed(AttackControl binding) => binding is not null && Input.GetKeyDown(binding.BoundKey);

    private static AttackControl Mouse(MouseButtonType button, string alternativeName) =>
        new() { controlType = ControlType.Mouse, mouseButtonType = button, alternativeButtonName = alternativeName };
}
