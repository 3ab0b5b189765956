using System.Numerics;
using App.GameConfig;
using App.GUI;
using App.GUI.Panels;
using App.SaveSystem;
using App.Util;
using Content.Player;
using Content.Ui;
using Engine;

namespace Game.Tests;

/// <summary>
/// The game's HUD built by <see cref="GameHud"/> (its vehicle panel showing <see cref="VehicleList"/>), with what these
/// tests add around it: the QuestOffer and QuestCompleted basic panels, a plain stand-in for every shared
/// widget the HUD does not build yet (so a panel's list can be seen exactly), a pauser with its shared panel, and a
/// count of each panel's enablings. The HUD's keyboard layer is taken out: these tests drive the panels and the
/// pauser themselves, and a layer would answer keys and write the cursor on its own.
/// </summary>
internal sealed class HudFixture
{
    public static readonly SharedGuiType[] VehicleList =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.MissionText,
        SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton,
        SharedGuiType.SteerRightButton, SharedGuiType.QuestInfo, SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo,
        SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
    };

    public GameHud Hud = null!;
    public SharedGui Gui = null!;
    public PanelsManager Manager = null!;
    public Pauser Pauser = null!;
    public Dictionary<PanelType, AbstractPanel> Panels = new();
    public Dictionary<PanelType, int> Enables = new();
    public GameObject? SharedPanel;

    /// <summary>Builds the HUD into the scene being built; <paramref name="configure"/> may adjust it before creation.</summary>
    public static HudFixture Build(SceneBuilder b, Action<HudFixture>? configure = null, bool withSharedPanel = true)
    {
        var hud = new HudFixture();
        AddWhatTheWidgetsBindTo(b);
        hud.Hud = GameHud.Build(b, Vector3.Zero, PanelType.QuestOffer, PanelType.QuestCompleted);
        b.World.DestroyImmediate(hud.Hud.KeysController);
        hud.Gui = hud.Hud.Shared;
        hud.Manager = hud.Hud.Manager;
        foreach (var field in typeof(SharedGui).GetFields().Where(f => f.FieldType == typeof(GameObject) && f.GetValue(hud.Gui) is null))
            field.SetValue(hud.Gui, b.CreateObject(field.Name, hud.Hud.Gui.Transform));

        hud.Panels[PanelType.Game] = hud.Hud.GamePanel;
        hud.Panels[PanelType.Pause] = hud.Hud.PausePanel;
        hud.Panels[PanelType.Vehicle] = hud.Hud.VehiclePanel;
        foreach (var (type, panel) in hud.Hud.ExtraPanels) hud.Panels[type] = panel;
        foreach (var (type, panel) in hud.Panels)
            panel.GameObject.AddComponent<EnableCounter>(c => c.OnEnabled = () => hud.Enables[type] = hud.Enables.GetValueOrDefault(type) + 1);

        if (withSharedPanel) hud.SharedPanel = b.CreateObject("SharedPanel", hud.Hud.Gui.Transform);
        hud.Pauser = b.CreateObject("Pauser").AddComponent<Pauser>(p => p.SharedPanel = hud.SharedPanel);
        configure?.Invoke(hud);
        return hud;
    }

    // What the HUD's widgets bind to when they start: the hero, the save and the text tables.
    private static void AddWhatTheWidgetsBindTo(SceneBuilder b)
    {
        var world = b.World;
        foreach (var table in new[] { "cn", "en" })
            world.Resources.Register($"Texts/{table}", () => GameFixture.RepoText($"src/Content/Data/Texts/{table}.txt"));
        var services = b.CreateObject("Services");
        services.AddComponent<ConfigContainer>(c => c.gameConfig = new GameConfigAsset { title = GameTitle.Brackwater });
        services.AddComponent<SaveEntities>();
        // The hero's guns and the combat services they look up.
        Content.Combat.CombatTemplates.Register(world);
        Content.Combat.CombatServices.Build(b);
        global::Content.Progression.MapServices.Build(b, services.Transform);
        var hero = world.Templates.Contains(HeroTemplate.Name) ? world.Templates.Get(HeroTemplate.Name)! : world.Templates.Register(HeroTemplate.Name, HeroTemplate.Build);
        world.Instantiate(hero, Vector3.Zero, Quaternion.Identity);
        MainCameraTemplate.Apply(MainCameraTemplate.CreateCamera(world), Vector3.Zero, Quaternion.Identity);
    }

    public IEnumerable<SharedGuiType> VisibleWidgets() => Gui.AllTypes.Where(t => Gui.GetGuiObject(t)!.ActiveSelf);

    public PanelType? Active => Manager.ActivePanel?.GetPanelType();

    private sealed class EnableCounter : Behaviour
    {
        public Action? OnEnabled;

        protected override void OnEnable() => OnEnabled?.Invoke();
    }
}
