using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.Util;
using Content.City;
using Content.Foundation;
using Engine;

namespace Content.Ui;

/// <summary>
/// The city's HUD on the "gui" object: the shared widgets (health and energy bars, the placeholder stat bars,
/// the pause button and the touch joystick), the camera pad, the game and pause panels, the loading overlay,
/// and the keyboard glue that hides the touch controls in keyboard mode.
/// </summary>
internal sealed class CityHud : ICityContributor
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

    public string Name => "Hud";

    public CityPhase Phase => CityPhase.Content;

    public void Build(CityBuildContext context)
    {
        var b = context.Builder;
        var gui = FoundationScenes.GuiRoot(b);
        var canvas = UiParts.Canvas(b, "gui", gui);
        var shared = gui.AddComponent<SharedGui>();
        var topLeft = new Vector2(0f, 1f);

        var health = UiParts.Slider(b, "HealthInfo", canvas.Transform, topLeft, new Vector2(24f, -24f), new Vector2(320f, 26f), new Color(0.85f, 0.2f, 0.2f));
        var healthText = UiParts.Box(b, "Value", health.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 26f))
            .AddComponent<Label>(l =>
            {
                l.FontSize = 20f;
                l.Alignment = TextAlignment.MiddleCenter;
            });
        health.GameObject.AddComponent<PlayerHealthBar>(h => h.label = healthText);
        var energy = UiParts.Slider(b, "EnergyInfo", canvas.Transform, topLeft, new Vector2(24f, -58f), new Vector2(320f, 16f), new Color(0.25f, 0.6f, 0.95f));
        energy.GameObject.AddComponent<PlayerEnergyBar>();
        var armor = UiParts.Slider(b, "ArmorInfo", canvas.Transform, topLeft, new Vector2(24f, -82f), new Vector2(320f, 10f), new Color(0.6f, 0.6f, 0.65f));
        var capacity = UiParts.Slider(b, "CapacityInfo", canvas.Transform, topLeft, new Vector2(24f, -100f), new Vector2(320f, 10f), new Color(0.55f, 0.45f, 0.25f));

        var pause = UiParts.Button(b, "PauseButton", canvas.Transform, new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(72f, 72f), 0);
        pause.GameObject.AddComponent<PauseButton>();
        var joystick = UiParts.Box(b, "JoystickLeft", canvas.Transform, Vector2.Zero, new Vector2(60f, 60f), new Vector2(220f, 220f));
        joystick.AddComponent<VirtualJoystick>(j =>
        {
            j.HorizontalAxis = "HorizontalJoystick";
            j.VerticalAxis = "VerticalJoystick";
        });
        var pad = UiParts.Box(b, "CameraPad", canvas.Transform, new Vector2(1f, 0f), Vector2.Zero, new Vector2(640f, 520f));
        pad.AddComponent<TouchPad>();

        shared.healthInfo = health.GameObject;
        shared.energyInfo = energy.GameObject;
        shared.armorInfo = armor.GameObject;
        shared.capacityInfo = capacity.GameObject;
        shared.pauseButton = pause.GameObject;
        shared.leftJoystick = joystick;

        var panels = UiParts.Fill(b, "Panels", canvas.Transform);
        var game = UiParts.Fill(b, "GamePanel", panels.Transform);
        game.SetActive(false);
        game.AddComponent<BasicPanel>(p =>
        {
            p.panelType = PanelType.Game;
            p.visibleSharedGuiTypes = GameWidgets;
        });
        PausePanel(context, panels);

        var overlay = UiParts.Fill(b, "loadingPanel", canvas.Transform);
        UiParts.Image(overlay, new Color(0.08f, 0.09f, 0.12f, 1f));
        UiParts.Text(b, "LoadingLabel", overlay.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 60f), 120, 34f);
        overlay.AddComponent<LoadingSceneWait>();
        overlay.SetActive(false);

        gui.AddComponent<PanelsManager>(m =>
        {
            m.roots = new GameObject?[] { panels };
            m.loadingPanel = overlay;
        });

        var services = SceneSearch.Root(b, "Services");
        b.CreateObject("Hud", services.Transform).AddComponent<GameControl>(g => g.touchControlsToHide = new GameObject?[] { joystick, pad, pause.GameObject });
    }

    private static void PausePanel(CityBuildContext context, GameObject panels)
    {
        var b = context.Builder;
        var pause = UiParts.Fill(b, "PausePanel", panels.Transform);
        pause.SetActive(false);
        pause.AddComponent<BasicPanel>(p => p.panelType = PanelType.Pause);
        var centre = new Vector2(0.5f, 0.5f);
        var box = UiParts.Box(b, "Dialog", pause.Transform, centre, Vector2.Zero, new Vector2(560f, 460f));
        UiParts.Image(box, UiParts.Panel);
        var top = new Vector2(0.5f, 1f);
        UiParts.Text(b, "Title", box.Transform, top, new Vector2(0f, -20f), new Vector2(500f, 56f), 201, 40f);

        var sliders = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            float y = -110f - (i * 80f);
            UiParts.Text(b, "SliderLabel" + i, box.Transform, top, new Vector2(0f, y), new Vector2(500f, 30f), 203 + i, 24f);
            sliders[i] = UiParts.Slider(b, "Slider" + i, box.Transform, top, new Vector2(0f, y - 34f), new Vector2(440f, 22f), UiParts.Accent, interactable: true);
        }
        var resume = UiParts.Button(b, "ResumeButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(300f, 70f), 202);
        resume.GameObject.AddComponent<ResumeButton>();

        var camera = SceneSearch.Component<PlayerCamera>(context.Scene);
        if (camera is null)
        {
            context.Log.Warning("The city has no PlayerCamera; the pause panel's sliders change nothing.");
            return;
        }
        camera.SensitivityAxisX = sliders[0];
        camera.SensitivityAxisY = sliders[1];
        camera.sightofviewSlider = sliders[2];
    }
}
