using System.Numerics;
using App;
using App.GUI;
using App.GUI.Panels;
using App.Util;
using Content.Ui;
using Engine;

namespace Content.Foundation;

/// <summary>The menu's Options and Quit buttons, the options panel and the quit question.</summary>
internal static class MenuPanels
{
    private static readonly (string name, int text)[] QualityButtons =
    {
        ("low", 8152), ("medium", 8153), ("high", 8154), ("veryhigh", 8155),
    };

    /// <summary>Builds them; answers the main menu's new buttons and its status line, which go with Play while the city loads.</summary>
    public static GameObject[] Build(SceneBuilder b, Transform panels, GameObject main, SharedGui shared, PlayerCamera camera)
    {
        // Options and Quit stand either side of the Characters button, under Play.
        var column = new Vector2(0.5f, 0.25f);
        var options = Centred(UiParts.Button(b, "OptionsButton", main.Transform, column, new Vector2(-360f, -96f), new Vector2(320f, 72f), 8150));
        options.GameObject.AddComponent<ShowPanelButton>(s => s.panelType = PanelType.Options);
        var quit = Centred(UiParts.Button(b, "QuitButton", main.Transform, column, new Vector2(360f, -96f), new Vector2(320f, 72f), 8151));
        quit.OnClick.Add(quit.GameObject.AddComponent<quitButton>().quit);
        main.AddComponent<ExitGame>();
        main.AddComponent<MainMenu>();
        // At the bottom left, above the Options button and clear of the privacy-policy button.
        shared.status = UiParts.Text(b, "Status", main.Transform, Vector2.Zero, new Vector2(24f, 140f), new Vector2(640f, 30f), 0, 22f);
        shared.status.Alignment = TextAlignment.MiddleLeft;

        BuildOptions(b, panels, shared, camera);
        BuildExitQuestion(b, panels);
        return new[] { options.GameObject, quit.GameObject, shared.status.GameObject };
    }

    private static void BuildOptions(SceneBuilder b, Transform panels, SharedGui shared, PlayerCamera camera)
    {
        var options = UiParts.Fill(b, "OptionsPanel", panels);
        options.SetActive(false);
        options.AddComponent<BasicPanel>(p => p.panelType = PanelType.Options);
        var box = UiParts.Box(b, "Dialog", options.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 660f));
        UiParts.Image(box, UiParts.Panel);
        var top = new Vector2(0.5f, 1f);
        for (int i = 0; i < QualityButtons.Length; i++)
        {
            var (name, text) = QualityButtons[i];
            var button = UiParts.Button(b, name, box.Transform, top, new Vector2(-273f + (i * 182f), -30f), new Vector2(170f, 60f), text);
            var go = button.GameObject;
            button.OnClick.Add(() => shared.Options(go));
        }

        shared.soundSlider = Row(b, box.Transform, 0, 8130, percent: true);
        shared.musicSlider = Row(b, box.Transform, 1, 8131, percent: true);
        shared.soundSlider.OnValueChanged.Add(_ => shared.SoundVolume());
        shared.musicSlider.OnValueChanged.Add(_ => shared.MusicVolume());
        // The same camera settings the pause dialog changes in the city.
        camera.SensitivityAxisX = Row(b, box.Transform, 2, 203, percent: false);
        camera.SensitivityAxisY = Row(b, box.Transform, 3, 204, percent: false);
        camera.sightofviewSlider = Row(b, box.Transform, 4, 205, percent: false);

        UiParts.Button(b, "BackButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(300f, 64f), 7160)
            .GameObject.AddComponent<ShowPanelButton>(s => s.panelType = PanelType.MainMenu);
    }

    private static void BuildExitQuestion(SceneBuilder b, Transform panels)
    {
        var exit = UiParts.Fill(b, "ExitGamePanel", panels);
        exit.SetActive(false);
        exit.AddComponent<BasicPanel>(p => p.panelType = PanelType.ExitGame);
        var box = UiParts.Box(b, "Dialog", exit.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 260f));
        UiParts.Image(box, UiParts.Panel);
        UiParts.Text(b, "Question", box.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(500f, 60f), 8160, 34f);
        UiParts.Button(b, "YesButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(-135f, 30f), new Vector2(240f, 70f), 7115)
            .GameObject.AddComponent<ExitGameButton>();
        UiParts.Button(b, "NoButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(135f, 30f), new Vector2(240f, 70f), 7116)
            .GameObject.AddComponent<ShowPanelButton>(s => s.panelType = PanelType.MainMenu);
    }

    private static Slider Row(SceneBuilder b, Transform box, int row, int textId, bool percent)
    {
        var top = new Vector2(0.5f, 1f);
        float y = -120f - (row * 84f);
        UiParts.Text(b, "Label" + textId, box, top, new Vector2(-80f, y), new Vector2(520f, 30f), textId, 24f);
        var slider = UiParts.Slider(b, "Slider" + textId, box, top, new Vector2(0f, y - 34f), new Vector2(600f, 22f), UiParts.Accent, interactable: true);
        if (percent)
        {
            var label = UiParts.Text(b, "Percent" + textId, box, top, new Vector2(280f, y), new Vector2(120f, 30f), 0, 24f);
            var shown = slider.GameObject.AddComponent<ProcentaSlider>(p => p.textComponent = label);
            slider.OnValueChanged.Add(shown.SetSliderValue);
        }
        return slider;
    }

    private static Button Centred(Button button)
    {
        button.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        return button;
    }
}
