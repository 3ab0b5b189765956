using System.Numerics;
using App;
using App.GameConfig;
using App.GUI;
using App.GUI.Panels;
using App.Levels;
using App.SaveSystem;
using Content.Ui;
using Engine;

namespace Content.Foundation;

/// <summary>What the foundation adds to the loading scene and to the menu, on top of their camera and stage.</summary>
public static class FoundationScenes
{
    public const string CityScene = "SmallCity (Simple)";

    /// <summary>The loading scene: the bar and its label, the click text, the loader and the run-wide settings.</summary>
    public static void BuildLoading(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        // First in the scene, so the text tables are loaded before any label of the scene resolves its text.
        var loader = b.CreateObject("Loading");
        var canvas = UiParts.Canvas(b, "LoadingCanvas");
        Backdrop(b, canvas.Transform);
        var centre = new Vector2(0.5f, 0.5f);
        var slider = UiParts.Slider(b, "loadingSlider", canvas.Transform, centre, Vector2.Zero, new Vector2(640f, 28f), UiParts.Accent);
        // Full at the moment the click text replaces it.
        slider.MaxValue = Loading.ReadyProgress;
        // The label hangs from the bar, so both go when the loader hides the bar and the click text alone remains.
        UiParts.Text(b, "LoadingLabel", slider.Transform, centre, new Vector2(0f, 60f), new Vector2(600f, 50f), 101, 34f);
        var title = b.CreateObject("Title", canvas.Transform);
        title.AddComponent<UiRect>().Place(centre, Vector2.Zero, new Vector2(600f, 50f));
        title.AddComponent<Label>(l =>
        {
            l.FontSize = 30f;
            l.Alignment = TextAlignment.MiddleCenter;
        });
        title.AddComponent<LocalizedText>(t => t.m_TextID = 102);
        title.SetActive(false);

        loader.AddComponent<Loading>(l =>
        {
            l.Level = 1;
            l.loadingSlider = slider;
            l.Title = title;
        });
        RunSettings(b);
        FoundationAudio.AddMusicPlayer(b);
        // The advertising start time is asked once, at the first scene, and kept across loads.
        b.CreateObject("OpenChest").AddComponent<OpenChest>();
    }

    /// <summary>The menu: the camera settings, the save, the first-run defaults and the main panel with the Play button.</summary>
    public static void BuildMenu(SceneBuilder b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var camera = AddPlayerCamera(b);
        Services(b);
        SceneSearch.ByName(b.Scene, "FoundationServices")?.AddComponent<AddADManager>();

        var gui = GuiRoot(b);
        var canvas = UiParts.Canvas(b, "gui", gui);
        var shared = gui.AddComponent<SharedGui>();
        var panels = UiParts.Fill(b, "Panels", canvas.Transform);
        var main = UiParts.Fill(b, "MainMenuPanel", panels.Transform);
        main.SetActive(false);
        main.AddComponent<BasicPanel>(p => p.panelType = PanelType.MainMenu);

        // Play loads the city through the scene loader, whose bar (with its label above it) takes the button's place.
        var anchor = new Vector2(0.5f, 0.25f);
        var button = UiParts.Button(b, "PlayButton", main.Transform, anchor, Vector2.Zero, new Vector2(320f, 80f), 110);
        var slider = UiParts.Slider(b, "ProgressBar", main.Transform, anchor, Vector2.Zero, new Vector2(640f, 24f), UiParts.Accent);
        UiParts.Text(b, "ProgressLabel", slider.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(600f, 40f), 111);
        foreach (var rect in new[] { button.GetComponent<UiRect>()!, slider.GetComponent<UiRect>()! }) rect.Pivot = new Vector2(0.5f, 0.5f);
        slider.GameObject.SetActive(false);
        var services = SceneSearch.ByName(b.Scene, "FoundationServices");
        if (services is null) b.World.Log.Error("The menu has no FoundationServices object; Play has no scene loader.");
        else services.AddComponent<SceneLoadManager>(l => l.loadingBar = slider);
        var play = button.GameObject.AddComponent<PlayGameButton>();
        var click = MenuPanels.ClickSound(b, gui.Transform);
        MenuPanels.Clicks(button.GameObject, click);

        var characters = CharacterSelection.Build(b, panels.Transform, main.Transform);
        MenuPanels.Clicks(characters, click);
        var menuButtons = MenuPanels.Build(b, panels.Transform, main, shared, camera, click);
        play.hideOnPlay = [characters, .. menuButtons];

        gui.AddComponent<PanelsManager>(m =>
        {
            m.roots = new GameObject?[] { panels };
            m.defaultPanelType = PanelType.MainMenu;
        });
        Consent(b, canvas.Transform);
    }

    /// <summary>
    /// The welcome over the whole menu until the player accepts (its backdrop takes every press, so Play cannot be
    /// clicked under it), and the privacy-policy button at the bottom left.
    /// </summary>
    private static void Consent(SceneBuilder b, Transform canvas)
    {
        var policy = UiParts.Fill(b, "PolicyPanel", canvas);
        UiParts.Image(policy, new Color(0.02f, 0.03f, 0.05f, 0.9f));
        var welcome = UiParts.Box(b, "Welcome", policy.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 360f));
        UiParts.Image(welcome, UiParts.Panel);
        var text = UiParts.Text(b, "WelcomeText", welcome.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(680f, 190f), 7930, 30f);
        text.Wrap = true;
        var accept = UiParts.Button(b, "AcceptButton", welcome.Transform, new Vector2(0.5f, 0f), new Vector2(-150f, 30f), new Vector2(260f, 70f), 7931);
        var decline = UiParts.Button(b, "DeclineButton", welcome.Transform, new Vector2(0.5f, 0f), new Vector2(150f, 30f), new Vector2(260f, 70f), 7932);
        var panel = policy.AddComponent<PolicyPanel>(p => p.Welcome = welcome);
        accept.OnClick.Add(panel.Yes);
        decline.OnClick.Add(panel.No);

        var button = UiParts.Button(b, "PolicyButton", canvas, Vector2.Zero, new Vector2(24f, 24f), new Vector2(240f, 56f), 7933);
        button.GameObject.AddComponent<PolicyManager>();
    }

    /// <summary>A dusk gradient of horizontal bands behind the loading screen.</summary>
    private static void Backdrop(SceneBuilder b, Transform parent)
    {
        const int bands = 24;
        var backdrop = UiParts.Fill(b, "Background", parent);
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            var band = b.CreateObject("Band" + i, backdrop.Transform);
            var rect = band.AddComponent<UiRect>();
            rect.AnchorMin = new Vector2(0f, i / (float)bands);
            rect.AnchorMax = new Vector2(1f, (i + 1) / (float)bands);
            rect.SizeDelta = Vector2.Zero;
            UiParts.Image(band, new Color(0.05f + (0.10f * t), 0.06f + (0.12f * t), 0.10f + (0.22f * t), 1f));
        }
    }

    internal static GameObject GuiRoot(SceneBuilder b)
    {
        var gui = SceneSearch.ByTag(b.Scene, App.Tags.GUI) ?? b.CreateObject("gui");
        gui.Tag = App.Tags.GUI;
        return gui;
    }

    /// <summary>The frame-rate target and the physics step, in every scene of the start-up path.</summary>
    internal static void RunSettings(SceneBuilder b)
    {
        var settings = b.CreateObject("RunSettings");
        settings.AddComponent<limitFramerate>();
        settings.AddComponent<PhysicsUpdateRate>(p => p.updatesPerSecond = 60);
    }

    internal static void Services(SceneBuilder b, GameObject? under = null)
    {
        var host = b.CreateObject("FoundationServices", under?.Transform);
        host.AddComponent<ConfigContainer>(c => c.gameConfig = b.World.Resources.Load<GameConfigAsset>(GameConfigAsset.ResourcePath));
        host.AddComponent<SaveEntities>();
    }

    /// <summary>The camera settings service on the scene's main camera (its own object when the scene has none).</summary>
    internal static PlayerCamera AddPlayerCamera(SceneBuilder b)
    {
        var camera = SceneSearch.ByTag(b.Scene, App.Tags.MainCamera);
        if (camera is null)
        {
            b.World.Log.Warning("Scene '{0}' has no object tagged MainCamera; the camera settings sit on their own object.", b.Scene.Name);
            camera = b.CreateObject("CameraSettings");
        }
        return camera.GetComponent<PlayerCamera>() ?? camera.AddComponent<PlayerCamera>();
    }
}
