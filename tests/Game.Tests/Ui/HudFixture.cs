using App.GUI;
using App.GUI.Panels;
using App.Util;
using Engine;

namespace Game.Tests;

/// <summary>A HUD as the city sets it up: all 24 shared widgets, basic panels with the game's lists, the manager on "gui".</summary>
internal sealed class HudFixture
{
    public static readonly SharedGuiType[] GameList =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.WeaponInfo,
        SharedGuiType.LeftJoystick, SharedGuiType.Crosshair, SharedGuiType.MissionText, SharedGuiType.FlyButton,
        SharedGuiType.SwitchGrenadeButton, SharedGuiType.GrenadeButton, SharedGuiType.LaserButton,
        SharedGuiType.MagicAttackButton, SharedGuiType.MagicShieldButton, SharedGuiType.QuestInfo,
        SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo, SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
        SharedGuiType.HitIndicator,
    };

    public static readonly SharedGuiType[] VehicleList =
    {
        SharedGuiType.VehicleButton, SharedGuiType.MiniMap, SharedGuiType.PauseButton, SharedGuiType.MissionText,
        SharedGuiType.VehicleForwardButton, SharedGuiType.VehicleBackButton, SharedGuiType.SteerLeftButton,
        SharedGuiType.SteerRightButton, SharedGuiType.QuestInfo, SharedGuiType.HealthInfo, SharedGuiType.ArmorInfo,
        SharedGuiType.EnergyInfo, SharedGuiType.CapacityInfo,
    };

    public SharedGui Gui = null!;
    public PanelsManager Manager = null!;
    public Pauser Pauser = null!;
    public Dictionary<PanelType, BasicPanel> Panels = new();
    public Dictionary<PanelType, int> Enables = new();
    public GameObject? SharedPanel;

    /// <summary>Builds the HUD into the scene being built; <paramref name="configure"/> may adjust it before creation.</summary>
    public static HudFixture Build(SceneBuilder b, Action<HudFixture>? configure = null, bool withSharedPanel = true, PanelType[]? panels = null)
    {
        var hud = new HudFixture();
        var gui = b.CreateObject("gui");
        gui.Tag = "gui";
        hud.Gui = gui.AddComponent<SharedGui>();
        foreach (var field in typeof(SharedGui).GetFields().Where(f => f.FieldType == typeof(GameObject)))
            field.SetValue(hud.Gui, b.CreateObject(field.Name, gui.Transform));
        var root = b.CreateObject("Panels", gui.Transform);
        foreach (var type in panels ?? new[] { PanelType.Game, PanelType.Vehicle, PanelType.Pause, PanelType.QuestOffer, PanelType.QuestCompleted })
        {
            var go = b.CreateObject(type + "Panel", root.Transform);
            go.SetActive(false);
            var panel = go.AddComponent<BasicPanel>(p =>
            {
                p.panelType = type;
                p.visibleSharedGuiTypes = type switch
                {
                    PanelType.Game => GameList,
                    PanelType.Vehicle => VehicleList,
                    _ => Array.Empty<SharedGuiType>(),
                };
            });
            go.AddComponent<EnableCounter>(c => c.OnEnabled = () => hud.Enables[type] = hud.Enables.GetValueOrDefault(type) + 1);
            hud.Panels[type] = panel;
        }
        if (withSharedPanel) hud.SharedPanel = b.CreateObject("SharedPanel", gui.Transform);
        hud.Manager = gui.AddComponent<PanelsManager>(m => m.roots = new GameObject?[] { root });
        hud.Pauser = b.CreateObject("Pauser").AddComponent<Pauser>(p => p.SharedPanel = hud.SharedPanel);
        configure?.Invoke(hud);
        return hud;
    }

    public IEnumerable<SharedGuiType> VisibleWidgets() => Gui.AllTypes.Where(t => Gui.GetGuiObject(t)!.ActiveSelf);

    public PanelType? Active => Manager.ActivePanel?.GetPanelType();

    private sealed class EnableCounter : Behaviour
    {
        public Action? OnEnabled;

        protected override void OnEnable() => OnEnabled?.Invoke();
    }
}
