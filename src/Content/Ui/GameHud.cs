using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Util;
using Engine;
using ArmorBar = App.GUI.Player.PlayerArmorBar;
using Tags = App.Tags;

namespace Content.Ui;

/// <summary>
/// The HUD of a scene with the hero, on the "gui" object: the shared widgets (health with its "{0}/{1}" label,
/// energy and armour bars top left, the money label top right, the crosshair at the centre, the touch-only
/// pause button, joystick and camera pad), the panels (Game, Pause with its resume button, the big Map with its
/// camera, the Vehicle panel with its on-screen hand brake, and any basic panels asked for), the manager and the keyboard layer that hides the touch controls.
/// The city and the test scenes build it the same way.
/// </summary>
public sealed partial class GameHud
{
    /// <summary>The shared widgets the game panel keeps visible.</summary>
    public static readonly SharedGuiType[] GameWidgets =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.WeaponInfo,
        SharedGuiType.LeftJoystick, SharedGuiType.Crosshair, SharedGuiType.MissionText, SharedGuiType.FlyButton,
        SharedGuiType.SwitchGrenadeButton, SharedGuiType.GrenadeButton, SharedGuiType.LaserButton,
        SharedGuiType.MagicAttackButton, SharedGuiType.MagicShieldButton, SharedGuiType.QuestInfo,
        SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo, SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
        SharedGuiType.HitIndicator,
    };

    // The fills stand well apart in brightness from the bars' dark backing and grey empty part, and from each other
    // in hue: an amber energy bar is not lost against a blue sky.
    public static readonly Color HealthColor = new(0.93f, 0.27f, 0.24f);
    public static readonly Color EnergyColor = new(0.98f, 0.82f, 0.22f);
    public static readonly Color ArmorColor = new(0.55f, 0.75f, 1f);
    public static readonly Color CapacityColor = new(0.8f, 0.62f, 0.32f);

    /// <summary>The load gauge's caption, "Load".</summary>
    public const int CapacityCaptionText = 5150;

    /// <summary>The garbage truck's load bar and its caption, under "CapacityInfo".</summary>
    public Slider CapacityBar { get; private set; } = null!;

    public Label CapacityCaption { get; private set; } = null!;

    /// <summary>
    /// Makes the bar and caption the scene's load gauge, hidden until a garbage truck is driven. Scenes with garbage
    /// trucks add it (the city); without it the driver warns once that the gauge is missing.
    /// </summary>
    public GarbageCapacity AddGarbageGauge() => CapacityBar.Transform.Parent!.GameObject.AddComponent<GarbageCapacity>(g =>
    {
        g.slider = CapacityBar.GameObject;
        g.text = CapacityCaption.GameObject;
    });
    public static readonly Color MoneyColor = new(0.55f, 0.9f, 0.45f);

    /// <summary>How high above the map plane the big-map camera looks down from.</summary>
    public const float MapCameraHeight = 200f;

    private GameHud(GameObject gui, Canvas canvas, SharedGui shared)
    {
        Gui = gui;
        Canvas = canvas;
        Shared = shared;
    }

    public GameObject Gui { get; }
    public Canvas Canvas { get; }
    public SharedGui Shared { get; }
    public Slider HealthBar { get; private set; } = null!;
    public Label HealthLabel { get; private set; } = null!;
    public Slider EnergyBar { get; private set; } = null!;
    public Slider ArmorBar { get; private set; } = null!;
    public Label MoneyLabel { get; private set; } = null!;
    public GameObject CrossHair { get; private set; } = null!;
    public Label GunLabel { get; private set; } = null!;
    public FloatingTextList FloatingTexts { get; private set; } = null!;
    public GameObject PanelsRoot { get; private set; } = null!;
    public GamePanel GamePanel { get; private set; } = null!;
    public BasicPanel PausePanel { get; private set; } = null!;
    public Button ResumeButton { get; private set; } = null!;
    public Slider[] PauseSliders { get; private set; } = Array.Empty<Slider>();

    /// <summary>The pause dialog's volume sliders, the shared widgets' sound and music sliders.</summary>
    public Slider SoundSlider { get; private set; } = null!;

    public Slider MusicSlider { get; private set; } = null!;
    public MapPanel MapPanel { get; private set; } = null!;
    public VehiclePanel VehiclePanel { get; private set; } = null!;

    /// <summary>The on-screen hand brake, shown with the vehicle panel.</summary>
    public GameObject HandBrakeButton { get; private set; } = null!;

    /// <summary>The job key's hint at the bottom centre, shown with the vehicle panel.</summary>
    public JobHint JobHint { get; private set; } = null!;
    public Camera MapCamera { get; private set; } = null!;
    public PanelsManager Manager { get; private set; } = null!;
    public PCKeysController KeysController { get; private set; } = null!;
    public MiniMap MiniMap { get; internal set; } = null!;
    public QuestOfferPanel QuestOfferPanel { get; internal set; } = null!;

    /// <summary>The touch-only controls (pause button, joystick, camera pad, the vehicle and drive buttons) the keyboard layer hides on a desktop.</summary>
    public GameObject[] TouchControls { get; private set; } = Array.Empty<GameObject>();

    /// <summary>The gun shop's panel and its widgets.</summary>
    public ShopPanelParts GunShop { get; internal set; } = null!;

    /// <summary>The skateboard shop's panel and its widgets.</summary>
    public ShopPanelParts SkateShop { get; internal set; } = null!;

    /// <summary>The clothes shop's panel and its exit button.</summary>
    public App.Player.Clothes.GUI.ClothesPanel ClothesPanel { get; internal set; } = null!;

    public App.Shop.ExitClothesShoppingButton ClothesExitButton { get; internal set; } = null!;

    /// <summary>The one no-money notice of the shops, with its OK button.</summary>
    public GameObject NoMoneyNotice { get; internal set; } = null!;

    /// <summary>The keyboard mode's "Shop [B]" in the game panel.</summary>
    public GameObject ShopHint { get; internal set; } = null!;

    /// <summary>The extra basic panels by type.</summary>
    public Dictionary<PanelType, BasicPanel> ExtraPanels { get; } = new();

    /// <summary>
    /// Builds the HUD into the scene being built. <paramref name="mapCentre"/> is the point of the map plane the big
    /// map opens over; <paramref name="extraPanels"/> are further basic panels (their types' screens to come).
    /// </summary>
    public static GameHud Build(SceneBuilder b, Vector3 mapCentre, params PanelType[] extraPanels)
    {
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(extraPanels);
        var gui = Foundation.FoundationScenes.GuiRoot(b);
        var canvas = UiParts.Canvas(b, "gui", gui);
        var hud = new GameHud(gui, canvas, gui.AddComponent<SharedGui>());
        QuestHud.RegisterTemplates(b.World);
        AtmHud.RegisterTemplates(b.World);
        hud.Widgets(b, mapCentre);
        hud.Panels(b, mapCentre, extraPanels);
        hud.FlightControls(b);
        hud.MoneyTexts(b);
        hud.RopeAndSwingWidgets(b);
        hud.RideControls(b);
        hud.StickyRocketWidgets(b);
        hud.TankControls(b);
        hud.MechControls(b);
        hud.AirplaneControls(b);
        hud.HelicopterControls(b);
        hud.GarageWidgets(b);
        ShopHud.Build(b, hud);
        hud.HitIndicatorWidgets(b);
        hud.WeaponListWidgets(b);
        hud.MechWeaponWidgets(b);
        hud.GamePanelWidgets(b);
        hud.Manager = gui.AddComponent<PanelsManager>(m => m.roots = new GameObject?[] { hud.PanelsRoot });
        hud.KeysController = gui.AddComponent<PCKeysController>(k => k.objectForHide = hud.TouchControls.Select(t => (GameObject?)t).ToList());
        return hud;
    }

    private void Widgets(SceneBuilder b, Vector3 mapCentre)
    {
        var topLeft = new Vector2(0f, 1f);
        var root = Canvas.Transform;
        HealthBar = UiParts.Slider(b, "HealthInfo", root, topLeft, new Vector2(24f, -24f), new Vector2(320f, 26f), HealthColor);
        HealthLabel = UiParts.Box(b, "Value", HealthBar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 26f))
            .AddComponent<Label>(l =>
            {
                l.FontSize = 20f;
                l.Alignment = TextAlignment.MiddleCenter;
            });
        HealthBar.GameObject.AddComponent<PlayerHealthBar>(h => h.label = HealthLabel);
        EnergyBar = UiParts.Slider(b, "EnergyInfo", root, topLeft, new Vector2(24f, -56f), new Vector2(320f, 18f), EnergyColor);
        EnergyBar.GameObject.AddComponent<PlayerEnergyBar>();
        ArmorBar = UiParts.Slider(b, "ArmorInfo", root, topLeft, new Vector2(24f, -80f), new Vector2(320f, 18f), ArmorColor);
        ArmorBar.GameObject.AddComponent<ArmorBar>(a => a.slider = ArmorBar);
        // The garbage truck's load: a container the shared widgets show in every gameplay panel, holding the bar and
        // its caption, both hidden until the scene's load gauge (AddGarbageGauge) shows them for the hero in a garbage truck.
        var capacity = UiParts.Box(b, "CapacityInfo", root, topLeft, new Vector2(24f, -104f), new Vector2(420f, 16f));
        CapacityBar = UiParts.Slider(b, "CapacityBar", capacity.Transform, new Vector2(0f, 1f), Vector2.Zero, new Vector2(320f, 12f), CapacityColor);
        CapacityCaption = UiParts.Text(b, "CapacityCaption", capacity.Transform, new Vector2(0f, 1f), new Vector2(328f, 2f), new Vector2(92f, 16f), CapacityCaptionText, 18f);
        // Hidden from the start: a scene without a load gauge (the tool scenes) would otherwise show an empty "Load" bar.
        CapacityBar.GameObject.SetActive(false);
        CapacityCaption.GameObject.SetActive(false);

        // The money stands under the minimap and its stars, so all three read together in every gameplay panel.
        MoneyLabel = QuestHud.MiniMapColumn(b, this, mapCentre);
        QuestHud.MissionText(b, this);
        QuestHud.QuestInfo(b, this);

        CrossHair = CrossHairWidget(b, root);
        WeaponWidgets(b, root);

        var pause = UiParts.Button(b, "PauseButton", root, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(72f, 72f), 0);
        pause.GameObject.AddComponent<PauseButton>();
        var joystick = UiParts.Box(b, "JoystickLeft", root, Vector2.Zero, new Vector2(60f, 60f), new Vector2(220f, 220f));
        joystick.AddComponent<VirtualJoystick>(j =>
        {
            j.HorizontalAxis = "HorizontalJoystick";
            j.VerticalAxis = "VerticalJoystick";
        });
        var pad = UiParts.Box(b, "CameraPad", root, new Vector2(1f, 0f), Vector2.Zero, new Vector2(640f, 520f));
        pad.AddComponent<TouchPad>();
        var vehicle = TouchKey(b, "VehicleButton", root, new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(110f, 110f));
        var steerLeft = TouchKey(b, "SteerLeftButton", root, Vector2.Zero, new Vector2(40f, 40f), new Vector2(150f, 150f));
        var steerRight = TouchKey(b, "SteerRightButton", root, Vector2.Zero, new Vector2(210f, 40f), new Vector2(150f, 150f));
        var back = TouchKey(b, "VehicleBackButton", root, new Vector2(1f, 0f), new Vector2(-210f, 40f), new Vector2(150f, 150f));
        var forward = TouchKey(b, "VehicleForwardButton", root, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(150f, 190f));
        HandBrakeButton = TouchKey(b, "HandBrakeButton", root, new Vector2(1f, 0f), new Vector2(-380f, 40f), new Vector2(130f, 110f));
        TouchControls = new[] { joystick, pad, pause.GameObject, vehicle, steerLeft, steerRight, back, forward, HandBrakeButton };
        Shared.vehicleButton = vehicle;
        Shared.steerLeftButton = steerLeft;
        Shared.steerRightButton = steerRight;
        Shared.vehicleBackButton = back;
        Shared.vehicleForwardButton = forward;

        Shared.healthInfo = HealthBar.GameObject;
        Shared.energyInfo = EnergyBar.GameObject;
        Shared.armorInfo = ArmorBar.GameObject;
        Shared.capacityInfo = capacity;
        Shared.crosshair = CrossHair;
        Shared.pauseButton = pause.GameObject;
        Shared.leftJoystick = joystick;
    }

    /// <summary>A touch-kit button whose control name is its object's name.</summary>
    internal static GameObject TouchKey(SceneBuilder b, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = UiParts.Box(b, name, parent, anchor, position, size);
        UiParts.Image(go, new Color(1f, 1f, 1f, 0.25f));
        go.AddComponent<TouchButton>();
        return go;
    }

    /// <summary>The gun label at the bottom right, with the grenade buttons above it.</summary>
    private void WeaponWidgets(SceneBuilder b, Transform root)
    {
        // Bottom right: the top right holds the minimap with the stars and the money under it.
        var info = UiParts.Box(b, "WeaponInfo", root, new Vector2(1f, 0f), new Vector2(-24f, 24f), new Vector2(360f, 36f));
        GunLabel = info.AddComponent<Label>(l =>
        {
            l.FontSize = 28f;
            l.Wrap = false;
            l.Alignment = TextAlignment.MiddleRight;
        });
        info.AddComponent<App.GUI.Player.PlayerGunBar>(g => g.label = GunLabel);
        Shared.weaponInfo = info;
        QuestHud.GrenadeButtons(b, this);
    }

    /// <summary>
    /// The money and pickup texts, rising under the money label. They hang from the canvas itself, made after the
    /// panels, so that a panel hiding the minimap column neither hides them nor draws over them.
    /// </summary>
    private void MoneyTexts(SceneBuilder b)
    {
        var texts = UiParts.Box(b, "FloatingTexts", Canvas.Transform, new Vector2(1f, 1f), QuestHud.UnderMoney, new Vector2(280f, 120f));
        texts.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 1f);
        FloatingTexts = texts.AddComponent<FloatingTextList>(t => t.FontSize = 24f);
        texts.AddComponent<CommonHud>();
    }

    /// <summary>A small white cross with a dark outline, readable over sky and street alike.</summary>
    internal static GameObject CrossHairWidget(SceneBuilder b, Transform parent)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var go = UiParts.Box(b, "CrossHair", parent, centre, Vector2.Zero, new Vector2(28f, 28f));
        go.Tag = Tags.CrossHair;
        foreach (var (name, size, color) in new[]
        {
            ("OutlineH", new Vector2(26f, 6f), new Color(0f, 0f, 0f, 0.6f)), ("OutlineV", new Vector2(6f, 26f), new Color(0f, 0f, 0f, 0.6f)),
            ("LineH", new Vector2(22f, 2f), Color.White), ("LineV", new Vector2(2f, 22f), Color.White),
        })
        {
            UiParts.Image(UiParts.Box(b, name, go.Transform, centre, Vector2.Zero, size), color);
        }
        return go;
    }

    private void Panels(SceneBuilder b, Vector3 mapCentre, PanelType[] extraPanels)
    {
        PanelsRoot = UiParts.Fill(b, "Panels", Canvas.Transform);
        var game = UiParts.Fill(b, "GamePanel", PanelsRoot.Transform);
        game.SetActive(false);
        GamePanel = game.AddComponent<GamePanel>(p => p.visibleSharedGuiTypes = GameWidgets);
        BuildPausePanel(b);
        BuildMapPanel(b, mapCentre);
        var vehicle = UiParts.Fill(b, "VehiclePanel", PanelsRoot.Transform);
        vehicle.SetActive(false);
        HandBrakeButton.SetActive(false);
        // Its text comes from the hint itself (the action and the key), never from a text id of its own.
        var jobHint = UiParts.Box(b, "JobHint", Canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(480f, 28f)).AddComponent<Label>(l =>
        {
            l.FontSize = 24f;
            l.Alignment = TextAlignment.MiddleCenter;
            l.Color = Color.White;
            l.Enabled = false;
        });
        JobHint = jobHint.GameObject.AddComponent<JobHint>(h => h.label = jobHint);
        jobHint.GameObject.SetActive(false);
        VehiclePanel = vehicle.AddComponent<VehiclePanel>(p => p.extraPanels = new GameObject?[] { HandBrakeButton, jobHint.GameObject });
        ServiceVehicleControls(b, vehicle.Transform, VehiclePanel);
        foreach (var type in extraPanels)
        {
            var go = UiParts.Fill(b, type + "Panel", PanelsRoot.Transform);
            go.SetActive(false);
            ExtraPanels[type] = go.AddComponent<BasicPanel>(p => p.panelType = type);
        }
        QuestHud.Panels(b, this);
        AtmHud.Panels(b, this);
        RewardHud.Panels(b, this);
    }

    private void BuildPausePanel(SceneBuilder b)
    {
        var pause = UiParts.Fill(b, "PausePanel", PanelsRoot.Transform);
        pause.SetActive(false);
        PausePanel = pause.AddComponent<BasicPanel>(p => p.panelType = PanelType.Pause);
        var centre = new Vector2(0.5f, 0.5f);
        var box = UiParts.Box(b, "Dialog", pause.Transform, centre, Vector2.Zero, new Vector2(560f, 700f));
        UiParts.Image(box, UiParts.Panel);
        var top = new Vector2(0.5f, 1f);
        UiParts.Text(b, "Title", box.Transform, top, new Vector2(0f, -20f), new Vector2(500f, 56f), 201, 40f);

        PauseSliders = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            float y = -110f - (i * 80f);
            UiParts.Text(b, "SliderLabel" + i, box.Transform, top, new Vector2(0f, y), new Vector2(500f, 30f), 203 + i, 24f);
            PauseSliders[i] = UiParts.Slider(b, "Slider" + i, box.Transform, top, new Vector2(0f, y - 34f), new Vector2(440f, 22f), UiParts.Accent, interactable: true);
        }
        SoundSlider = VolumeRow(b, box.Transform, 3, 8130, Shared.SoundVolume);
        MusicSlider = VolumeRow(b, box.Transform, 4, 8131, Shared.MusicVolume);
        Shared.soundSlider = SoundSlider;
        Shared.musicSlider = MusicSlider;
        ResumeButton = UiParts.Button(b, "ResumeButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(-135f, 24f), new Vector2(250f, 70f), 202);
        ResumeButton.GameObject.AddComponent<ResumeButton>();
        var mainMenu = UiParts.Button(b, "MainMenuButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(135f, 24f), new Vector2(250f, 70f), 8132);
        mainMenu.GameObject.AddComponent<MenuSceneButton>();
        AtmHud.PauseButtons(b, box.Transform, 110f);
    }

    // A volume row of the pause dialog: its label, the slider and the percentage it reads.
    private static Slider VolumeRow(SceneBuilder b, Transform box, int row, int textId, Action changed)
    {
        var top = new Vector2(0.5f, 1f);
        float y = -110f - (row * 80f);
        UiParts.Text(b, "SliderLabel" + row, box, top, new Vector2(-60f, y), new Vector2(380f, 30f), textId, 24f);
        var percent = UiParts.Text(b, "SliderPercent" + row, box, top, new Vector2(190f, y), new Vector2(120f, 30f), 0, 24f);
        var slider = UiParts.Slider(b, "Slider" + row, box, top, new Vector2(0f, y - 34f), new Vector2(440f, 22f), UiParts.Accent, interactable: true);
        var label = slider.GameObject.AddComponent<ProcentaSlider>(p => p.textComponent = percent);
        slider.OnValueChanged.Add(label.SetSliderValue);
        slider.OnValueChanged.Add(_ => changed());
        return slider;
    }

    // The map camera stands on its own in the world, off until the panel shows it.
    private void BuildMapPanel(SceneBuilder b, Vector3 mapCentre)
    {
        var map = UiParts.Fill(b, "MapPanel", PanelsRoot.Transform);
        map.SetActive(false);
        var view = b.CreateObject("BigMapCamera");
        MapCamera = view.AddComponent<Camera>(c =>
        {
            c.NearClipPlane = 1f;
            c.FarClipPlane = MapCameraHeight * 2f;
            c.Depth = 10f;
            c.BackgroundColor = new Color(0.12f, 0.14f, 0.18f);
        });
        App.GUI.Panels.MapPanel.SetUpBigMapView(MapCamera, mapCentre + new Vector3(0f, MapCameraHeight, 0f));
        MapPanel = map.AddComponent<MapPanel>(p => p.bigMapView = MapCamera);
        QuestHud.MapAdditions(b, this, mapCentre);
    }
}
