using App.Camera;
using App.GUI;
using App.GUI.Panels;
using App.Shop;
using App.Shop.GunSlider;
using App.Util;
using App.Vehicles;
using Engine;

namespace App.Player;

/// <summary>
/// The keyboard-and-mouse layer of desktop builds: it hides the touch-only controls, owns Escape, P and Tab
/// (pause and big map), zooms the map and switches guns with the wheel, and is the one writer of the mouse
/// cursor. It reads raw keys, so its keys still work while the game is paused. On other platforms it is idle.
/// Its key fields are taken from the world's input map when it is created, so there is one keyboard map; its
/// decisions are <see cref="KeyboardLayerRules"/>.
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

    public KeyCode frontCode;
    public KeyCode backCode;
    public KeyCode leftCode;
    public KeyCode rightCode;
    public KeyCode jumpCode;
    public KeyCode flyCode;
    public KeyCode flyUpCode;
    public KeyCode flyDownCode;
    public KeyCode crouchCode;
    public KeyCode sprintCode;
    public KeyCode equipCode;
    public KeyCode ropeCode;

    public AttackControl attackCode = Named("AttackButton");
    public AttackControl laserCode = Named("oci");
    public AttackControl magicShield = Named("btnMagicShield");

    public KeyCode vehicleFrontCode;
    public KeyCode vehicleBackCode;
    public KeyCode vehicleLeftCode;
    public KeyCode vehicleRightCode;
    public KeyCode vehicleAlternativeFrontCode;
    public KeyCode vehicleAlternativeBackCode;
    public KeyCode vehicleAlternativeLeftCode;
    public KeyCode vehicleAlternativeRightCode;
    public KeyCode garbageCargoCode;
    public KeyCode garbagePitchforkCode;

    public AttackControl fireCannonCode = Named("WaterShootButton");
    public AttackControl tankMiniGunCode = Named("TankMinigun");
    public AttackControl tankRocketsCode = Named("TankRockets");
    public AttackControl helicopterAttack001Code = Named("MiniGunButton");
    public AttackControl helicopterAttack002Code = Named("RocketsButton");

    public KeyCode mapCode;
    public KeyCode shopCode;
    public KeyCode garageCode;
    public KeyCode cameraSwitchCode;
    public KeyCode pauseCode;
    public KeyCode leftArrow;
    public KeyCode rightArrow;
    public KeyCode buyCode;
    public KeyCode weaponListCode;
    public KeyCode mechWeaponPrevCode;
    public KeyCode mechWeaponNextCode;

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

    // ---- screens, read from the panels each time so that a screen closed by its own button is not left marked ----

    /// <summary>Whether the big map that this layer opened is up.</summary>
    public bool MapUp => mapShowed && ActivePanelIs(PanelType.Map);

    /// <summary>Whether the pause screen is up, whoever opened it.</summary>
    public bool PauseUp => ActivePanelIs(PanelType.Pause);

    /// <summary>Whether a shop is up: opened through this layer, or a shop panel is showing.</summary>
    public bool ShopUp => shoppingShowed || ActivePanelIs(PanelType.GunShop) || ActivePanelIs(PanelType.ClothesShop) || ActivePanelIs(PanelType.SkateShop);

    /// <summary>Whether one of this layer's screens (map, pause, shop) is up.</summary>
    public bool ScreenUp => MapUp || PauseUp || ShopUp;

    /// <summary>What the layer sees now; read afresh before each decision, since each may change a screen.</summary>
    private KeyboardLayerView View => new(
        InputUtils.GetIsGamePaused(), MapUp, PauseUp, ShopUp,
        playerController.Alive() && playerController!.Controlled,
        playerController.Alive() && playerController!.UseVehicle,
        panelsManager.Alive() && panelsManager!.ActivePanel.Alive() ? panelsManager.ActivePanel!.GetPanelType() : null)
    {
        WeaponListUp = WeaponSwitch.Instance is { IsAlive: true } list && list.Shown,
    };

    protected override void Awake()
    {
        instance = this;
        BindKeys(InputSystem.Of(World).Map);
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
        IsPC = KeyboardLayerRules.ActsOn(World.Application.Platform, World.Application.IsDesktop);
        if (IsPC) HideTouchControls();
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
        if (Pressed(weaponListCode)) OnClickWeaponList();
        if (Pressed(mechWeaponPrevCode) || Pressed(mechWeaponNextCode)) SwitchMechWeapon(Pressed(mechWeaponNextCode));
        if (Pressed(mapCode)) OnClickMap();
        float wheel = Input.GetAxis(WheelAxis);
        if (wheel != 0f) Apply(KeyboardLayerRules.Wheel(View, wheel, View.MapUp ? MapSize() : null), wheel);
        if (Pressed(pauseCode)) OnClickPause();
        if (Pressed(KeyCode.Escape)) Apply(KeyboardLayerRules.EscapeKey(View), 0f);
        if (ShopUp) ReadShopKeys();
        if (Pressed(KeyCode.Return) || Pressed(KeyCode.KeypadEnter) || Pressed(KeyCode.Space))
        {
            var focused = FocusedButton();
            if (KeyboardLayerRules.ConfirmKey(View, focused is not null) == KeyboardLayerAction.PressFocused) focused!.OnClick.Invoke();
        }
    }

    // Raw like Escape; the shop itself (its zone) does the stepping, buying and leaving.
    private void ReadShopKeys()
    {
        var visit = ShopVisit.Current;
        bool opened = visit is { IsOpen: true } && visit.OpenedFrame == World.Time.FrameCount;
        bool clothes = ActivePanelIs(PanelType.ClothesShop);
        if (Pressed(shopCode)) ApplyShop(KeyboardLayerRules.ShopKey(View, ShopKeyInput.Shop, clothes, opened));
        if (Pressed(leftArrow) || Pressed(leftCode)) ApplyShop(KeyboardLayerRules.ShopKey(View, ShopKeyInput.Left, clothes, opened));
        if (Pressed(rightArrow) || Pressed(rightCode)) ApplyShop(KeyboardLayerRules.ShopKey(View, ShopKeyInput.Right, clothes, opened));
        if (Pressed(KeyCode.UpArrow) || Pressed(frontCode)) ApplyShop(KeyboardLayerRules.ShopKey(View, ShopKeyInput.Up, clothes, opened));
        if (Pressed(KeyCode.DownArrow) || Pressed(backCode)) ApplyShop(KeyboardLayerRules.ShopKey(View, ShopKeyInput.Down, clothes, opened));
        if (Pressed(buyCode)) ApplyShop(KeyboardLayerRules.ShopKey(View, ShopKeyInput.Buy, clothes, opened));
    }

    private void ApplyShop(KeyboardLayerAction action)
    {
        var zone = ShopVisit.Current?.Zone;
        switch (action)
        {
            case KeyboardLayerAction.HideShop: HideShop(); break;
            case KeyboardLayerAction.ShopLeft: zone?.MoveLeft(); break;
            case KeyboardLayerAction.ShopRight: zone?.MoveRight(); break;
            case KeyboardLayerAction.ShopPreviousKind: zone?.PreviousKind(); break;
            case KeyboardLayerAction.ShopNextKind: zone?.NextKind(); break;
            case KeyboardLayerAction.ShopBuy: zone?.Buy(); break;
        }
    }

    private Button? FocusedButton() =>
        panelsManager.Alive() && panelsManager!.ActivePanel is { IsAlive: true } panel ? panel.FocusedButton : null;

    // The touch-only controls stay hidden: a panel that is shown brings its listed widgets back.
    protected override void LateUpdate()
    {
        if (!IsPC) return;
        if (!ActivePanelIs(PanelType.Map)) mapShowed = false;
        pauseShowed = PauseUp;
        HideTouchControls();
        if (KeyboardLayerRules.CursorFree(View)) ActivateCursor();
        else DeactivateCursor();
    }

    /// <summary>Whether a vehicle weapon button of the running layer is held, matched by the on-screen button's name.</summary>
    public static bool GetVehicleFireButton(VehicleType vehicleType, string buttonName)
    {
        var layer = instance;
        if (layer is null || !layer.IsAlive) return false;
        var binding = KeyboardLayerRules.VehicleWeapon(vehicleType, buttonName, layer.helicopterAttack001Code, layer.helicopterAttack002Code, layer.tankMiniGunCode, layer.tankRocketsCode);
        return binding is not null && KeyboardLayerRules.VehicleWeaponsLive(layer.View) && Held(binding);
    }

    /// <summary>Whether <paramref name="obj"/> is one of the touch-only objects hidden on this platform.</summary>
    public bool InHideObjects(GameObject? obj) => IsPC && obj is not null && objectForHide.Contains(obj);

    /// <summary>The map key: closes the map this layer opened, or opens it over a running game with no screen up.</summary>
    public void OnClickMap() => Apply(KeyboardLayerRules.MapKey(View), 0f);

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
    public void OnClickPause() => Apply(KeyboardLayerRules.PauseKey(View), 0f);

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
        // An open shop is left through its own exit button, which knows what leaving it puts back.
        if (ShopVisit.Current is { IsOpen: true, ExitButton: { } exit })
        {
            exit.OnClick();
            return;
        }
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

    /// <summary>The weapon list key: opens the list over a running game, closes it when it is up.</summary>
    public void OnClickWeaponList()
    {
        var list = WeaponSwitch.Instance;
        if (!list.Alive()) return;
        if (list!.Shown) list.Hide();
        else if (!InputUtils.GetIsGamePaused() && ActivePanelIs(PanelType.Game)) list.Show();
    }

    // The mech panel is inactive while the hero is on foot, so it is taken from the panel manager's list; Left Shift
    // picks the second weapon group.
    private void SwitchMechWeapon(bool next)
    {
        if (!ActivePanelIs(PanelType.Mech) || InputUtils.GetIsGamePaused()) return;
        MechPanel? mech = null;
        foreach (var panel in panelsManager!.panels)
            if (panel is MechPanel m && m.IsAlive) mech = m;
        if (mech is null) return;
        int group = Input.GetKey(KeyCode.LeftShift) ? 1 : 0;
        if (group >= mech.weaponControls.Length) return;
        var control = mech.weaponControls[group];
        if (!control.Alive() || control.Controller is null) return;
        if (next) control.Next();
        else control.Prev();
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
    public static bool TakesClicks(PanelType type) => KeyboardLayerRules.TakesClicks(type);

    private void Apply(KeyboardLayerAction action, float wheel)
    {
        switch (action)
        {
            case KeyboardLayerAction.ShowMap: ShowBigMap(); break;
            case KeyboardLayerAction.HideMap: HideBigMap(); break;
            case KeyboardLayerAction.ShowPause: ShowPause(); break;
            case KeyboardLayerAction.HidePause: HidePause(); break;
            case KeyboardLayerAction.HideShop: HideShop(); break;
            case KeyboardLayerAction.HideWeaponList: WeaponSwitch.Instance?.Hide(); break;
            case KeyboardLayerAction.NextGun: NextGun(); break;
            case KeyboardLayerAction.PreviousGun: PrevGun(); break;
            case KeyboardLayerAction.ZoomMapIn:
            case KeyboardLayerAction.ZoomMapOut:
                mapPanel!.ZoomMap(Math.Sign(wheel) * Time.DeltaTime * MapWheelZoomRate);
                break;
        }
    }

    private void HideTouchControls()
    {
        foreach (var go in objectForHide)
            if (go.Alive() && go!.ActiveSelf) go.SetActive(false);
    }

    // The big map's camera size, the map panel looked up once; null without one.
    private float? MapSize()
    {
        if (!mapLookedUp)
        {
            mapPanel ??= FindMapPanel();
            mapLookedUp = true;
        }
        return mapPanel.Alive() && mapPanel!.bigMapView.Alive() ? mapPanel.bigMapView!.OrthographicSize : null;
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

    private bool ActivePanelIs(PanelType type) => panelsManager.Alive() && panelsManager!.CompareActivePanel(type);


    private static bool Pressed(KeyCode key) => Input.GetKeyDown(key);

    private static bool Held(AttackControl binding) => binding is not null && Input.GetKey(binding.BoundKey);


    private static AttackControl Named(string alternativeName) => new() { alternativeButtonName = alternativeName };

    // ---- the keys, from the input map ------------------------------------------------------------------------

    private void BindKeys(InputMap map)
    {
        frontCode = vehicleFrontCode = Key(map, "Vertical", positive: true);
        backCode = vehicleBackCode = Key(map, "Vertical", positive: false);
        leftCode = vehicleLeftCode = Key(map, "Horizontal", positive: false);
        rightCode = vehicleRightCode = Key(map, "Horizontal", positive: true);
        vehicleAlternativeFrontCode = Key(map, "Vertical", positive: true, alternative: true);
        vehicleAlternativeBackCode = Key(map, "Vertical", positive: false, alternative: true);
        leftArrow = vehicleAlternativeLeftCode = Key(map, "Horizontal", positive: false, alternative: true);
        rightArrow = vehicleAlternativeRightCode = Key(map, "Horizontal", positive: true, alternative: true);
        jumpCode = Key(map, "Jump");
        flyCode = Key(map, "Fly");
        flyUpCode = Key(map, "FlyUp");
        flyDownCode = Key(map, "FlyDown");
        sprintCode = Key(map, "RunFast");
        equipCode = Key(map, "SwitchWeapon");
        ropeCode = Key(map, "Rope");
        garbageCargoCode = Key(map, "LiftContainer");
        garbagePitchforkCode = Key(map, "PitchforkUp");
        shopCode = Key(map, "StartShoping");
        garageCode = Key(map, "GarageDoors");
        cameraSwitchCode = Key(map, "SwitchCamera");
        // The layer's own entries: named apart from the "Map" and "Pause" inputs, which stay keyless so
        // that only this layer answers Tab and P.
        crouchCode = Key(map, KeyboardLayerKeys.Crouch);
        mapCode = Key(map, KeyboardLayerKeys.Map);
        pauseCode = Key(map, KeyboardLayerKeys.Pause);
        buyCode = Key(map, KeyboardLayerKeys.Buy);
        weaponListCode = Key(map, KeyboardLayerKeys.WeaponList);
        mechWeaponPrevCode = Key(map, KeyboardLayerKeys.MechWeaponPrev);
        mechWeaponNextCode = Key(map, KeyboardLayerKeys.MechWeaponNext);
        Bind(attackCode, Key(map, "Fire1"));
        Bind(laserCode, Key(map, "Fire2"));
        Bind(magicShield, Key(map, "MagicShield"));
        Bind(fireCannonCode, Key(map, "Fire1"));
        Bind(tankMiniGunCode, Key(map, "Fire1"));
        Bind(tankRocketsCode, Key(map, "Fire2"));
        Bind(helicopterAttack001Code, Key(map, "Fire1"));
        Bind(helicopterAttack002Code, Key(map, "Fire2"));
    }

    private KeyCode Key(InputMap map, string name, bool positive = true, bool alternative = false)
    {
        foreach (var entry in map.Entries)
        {
            if (entry.Name != name) continue;
            var key = (positive, alternative) switch
            {
                (true, false) => entry.Positive,
                (false, false) => entry.Negative,
                (true, true) => entry.AltPositive,
                _ => entry.AltNegative,
            };
            if (key != KeyCode.None) return key;
        }
        Log.Warning(this, "PCKeysController '{0}': the input map has no {1}key for '{2}'; that binding stays unbound.",
            GameObject.GetFullPath(), alternative ? "alternative " : string.Empty, name);
        return KeyCode.None;
    }

    // A mouse button of the map becomes a mouse binding, any other key a key binding.
    private static void Bind(AttackControl binding, KeyCode key)
    {
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2)
        {
            binding.controlType = ControlType.Mouse;
            binding.mouseButtonType = (MouseButtonType)(key - KeyCode.Mouse0);
            binding.keyCode = KeyCode.None;
        }
        else
        {
            binding.controlType = ControlType.Keys;
            binding.keyCode = key;
        }
    }
}
