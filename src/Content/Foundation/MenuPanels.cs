/*
 * Builds the menu's Options and Quit buttons with their status line, then the options panel and
 * the quit question, both of which start inactive. Build is the entry point, and the objects it
 * returns are for the caller to hide on Play. Buttons move between panels through ShowPanelButton
 * and a panel type. The sliders are handed to the SharedGui and PlayerCamera passed in, so both
 * must exist before Build runs. One AudioSource from ClickSound serves the buttons passed to
 * Clicks.
 */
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
    /// <summary>
    /// Each name becomes the name of a button object, and that object is what SharedGui.Options
    /// receives on a click, so keep the names in step with that method.
    /// </summary>
    private static readonly (string name, int text)[] QualityButtons =
    {
        ("low", 8152), ("medium", 8153), ("high", 8154), ("veryhigh", 8155),
    };

    /// <summary>
    /// The order matters: BuildDifficulty pairs index 0, 1 and 2 with easy, medium and hard, and
    /// switches index 1 on at the start.
    /// </summary>
    private static readonly (string name, int text)[] DifficultyButtons =
    {
        ("easy", 8157), ("normal", 8158), ("hard", 8159),
    };

    /// <summary>
    /// The menu's one click sound, on an object that stays up while the panels change, so a button that hides its own
    /// panel is still heard.
    /// </summary>
    public static AudioSource ClickSound(SceneBuilder b, Transform gui)
    {
        var go = b.CreateObject("ButtonClicks", gui);
        return go.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 0f;
            s.Clip = Sounds.SoundLibrary.Get("button_click");
        });
    }

    /// <summary>Makes a menu button click audibly.</summary>
    public static void Clicks(GameObject button, AudioSource sound) => button.AddComponent<AudioButton>(a => a.Audio = sound);

    /// <summary>Builds them; answers the main menu's new buttons and its status line, which go with Play while the city loads.</summary>
    public static GameObject[] Build(SceneBuilder b, Transform panels, GameObject main, SharedGui shared, PlayerCamera camera, AudioSource click)
    {
        // Options and Quit stand either side of the Characters button, under Play.
        var column = new Vector2(0.5f, 0.25f);
        // The offsets are measured to the button's centre, which is why both go through Centred.
        // At -360 and 360 with a width of 320, the inner edges lie at -200 and 200, leaving 400
        // free between them.
        var options = Centred(UiParts.Button(b, "OptionsButton", main.Transform, column, new Vector2(-360f, -96f), new Vector2(320f, 72f), 8150));
        options.GameObject.AddComponent<ShowPanelButton>(s => s.panelType = PanelType.Options);
        Clicks(options.GameObject, click);
        var quit = Centred(UiParts.Button(b, "QuitButton", main.Transform, column, new Vector2(360f, -96f), new Vector2(320f, 72f), 8151));
        // The component is added first, and its quit method then becomes the click handler.
        quit.OnClick.Add(quit.GameObject.AddComponent<quitButton>().quit);
        Clicks(quit.GameObject, click);
        main.AddComponent<ExitGame>();
        main.AddComponent<MainMenu>();
        // At the bottom left, above the Options button and clear of the privacy-policy button.
        shared.status = UiParts.Text(b, "Status", main.Transform, Vector2.Zero, new Vector2(24f, 140f), new Vector2(640f, 30f), 0, 22f);
        shared.status.Alignment = TextAlignment.MiddleLeft;

        BuildOptions(b, panels, shared, camera, click);
        BuildExitQuestion(b, panels, click);
        return new[] { options.GameObject, quit.GameObject, shared.status.GameObject };
    }

    private static void BuildOptions(SceneBuilder b, Transform panels, SharedGui shared, PlayerCamera camera, AudioSource click)
    {
        var options = UiParts.Fill(b, "OptionsPanel", panels);
        options.SetActive(false);
        options.AddComponent<BasicPanel>(p => p.panelType = PanelType.Options);
        var box = UiParts.Box(b, "Dialog", options.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 660f));
        UiParts.Image(box, UiParts.Panel);
        var top = new Vector2(0.5f, 1f);
        // Steps of 182 put the four buttons at -273, -91, 91 and 273, symmetric about the middle.
        // Each is 170 wide, which leaves gaps of 12. A fifth entry would break the symmetry and
        // land at 455, beyond the box's half width of 380.
        for (int i = 0; i < QualityButtons.Length; i++)
        {
            var (name, text) = QualityButtons[i];
            var button = UiParts.Button(b, name, box.Transform, top, new Vector2(-273f + (i * 182f), -30f), new Vector2(170f, 60f), text);
            // Declared inside the loop, so each click handler captures its own button object.
            var go = button.GameObject;
            button.OnClick.Add(() => shared.Options(go));
            Clicks(go, click);
        }

        // SharedGui holds the sliders themselves, and the handlers drop the value passed to them.
        // The row numbers 0 to 4 set the height and must stay distinct, or rows overlap.
        shared.soundSlider = Row(b, box.Transform, 0, 8130, percent: true);
        shared.musicSlider = Row(b, box.Transform, 1, 8131, percent: true);
        shared.soundSlider.OnValueChanged.Add(_ => shared.SoundVolume());
        shared.musicSlider.OnValueChanged.Add(_ => shared.MusicVolume());
        // The same camera settings the pause dialog changes in the city.
        camera.SensitivityAxisX = Row(b, box.Transform, 2, 203, percent: false);
        camera.SensitivityAxisY = Row(b, box.Transform, 3, 204, percent: false);
        camera.sightofviewSlider = Row(b, box.Transform, 4, 205, percent: false);

        // Under the sliders, above Back: the screen mode on the left, the difficulty on the right.
        const float toggleRow = -522f;
        var screenMode = Toggle(b, "FullScreenToggle", box.Transform, new Vector2(-250f, toggleRow), 220f, 8156);
        screenMode.GameObject.AddComponent<ScreenModeToggle>(t => t.toggle = screenMode);
        BuildDifficulty(b, box.Transform, toggleRow);

        var back = UiParts.Button(b, "BackButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(300f, 64f), 7160).GameObject;
        back.AddComponent<ShowPanelButton>(s => s.panelType = PanelType.MainMenu);
        Clicks(back, click);
    }

    // Three exclusive toggles; the choice is not stored, so every menu starts at Normal.
    private static void BuildDifficulty(SceneBuilder b, Transform box, float y)
    {
        // This object carries only the SelectDifficulty component; the toggles are children of the
        // box itself, beside it.
        var row = b.CreateObject("Difficulty", box);
        var toggles = new Toggle[DifficultyButtons.Length];
        for (int i = 0; i < toggles.Length; i++)
        {
            var (name, text) = DifficultyButtons[i];
            // The toggles land at -10, 135 and 280. Each is 135 wide in steps of 145, so 10 stays
            // free between them.
            toggles[i] = Toggle(b, name, box, new Vector2(-10f + (i * 145f), y), 135f, text);
        }
        // Sets the starting choice without running any change handler.
        toggles[1].SetIsOnWithoutNotify(true);
        var select = row.AddComponent<SelectDifficulty>(d =>
        {
            d.easy = toggles[0].GameObject;
            d.med = toggles[1].GameObject;
            d.hard = toggles[2].GameObject;
        });
        // Must keep the same order as the toggles, since the loop below pairs them by index.
        Action[] choose = { select.SelectEasy, select.SelectMed, select.SelectHard };
        for (int i = 0; i < toggles.Length; i++)
        {
            // Copies for the handler to capture: the loop variable itself would be 3 by the time a
            // click arrives.
            var toggle = toggles[i];
            var chosen = choose[i];
            // Switching one on runs its select method. Switching one off looks for another that is
            // on: if Easy is on, Normal stays off, but if none is on, Normal is set back silently,
            // so its select method does not run again.
            toggle.OnValueChanged.Add(on =>
            {
                if (on) chosen();
                // A click on the chosen one keeps it chosen: one difficulty is always on.
                else if (!Array.Exists(toggles, t => t.IsOn)) toggle.SetIsOnWithoutNotify(true);
            });
        }
    }

    // A box with its check at the left and its caption beside it; a click anywhere on it flips it.
    private static Toggle Toggle(SceneBuilder b, string name, Transform parent, Vector2 position, float width, int textId)
    {
        var go = UiParts.Box(b, name, parent, new Vector2(0.5f, 1f), position, new Vector2(width, 40f));
        UiParts.Image(go, UiParts.BarBacking);
        var check = UiParts.Box(b, "Check", go.Transform, new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(24f, 24f));
        // With the pivot at the left middle, the offset of 10 is the distance from the toggle's
        // left edge to the check box.
        check.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        UiParts.Image(check, UiParts.BarEmpty);
        var mark = UiParts.Image(UiParts.Fill(b, "Mark", check.Transform), UiParts.Accent);
        // The caption starts at 44, which is the 10 of inset, the 24 of the check and 10 of gap.
        // Its width of the toggle less 50 leaves 6 at the right, so a toggle 135 wide has 85 for
        // its text.
        var caption = UiParts.Text(b, "Caption", go.Transform, new Vector2(0f, 0.5f), new Vector2(44f, 0f), new Vector2(width - 50f, 36f), textId, 22f);
        caption.Alignment = TextAlignment.MiddleLeft;
        caption.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        return go.AddComponent<Toggle>(t =>
        {
            t.Checkmark = mark;
            // The backing image added above, so that call has to come before this one.
            t.TargetGraphic = go.GetComponent<Image>();
        });
    }

    /// <summary>
    /// Yes gets its action from the ExitGameButton component, while No only shows the main menu
    /// panel again.
    /// </summary>
    private static void BuildExitQuestion(SceneBuilder b, Transform panels, AudioSource click)
    {
        var exit = UiParts.Fill(b, "ExitGamePanel", panels);
        exit.SetActive(false);
        exit.AddComponent<BasicPanel>(p => p.panelType = PanelType.ExitGame);
        var box = UiParts.Box(b, "Dialog", exit.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 260f));
        UiParts.Image(box, UiParts.Panel);
        UiParts.Text(b, "Question", box.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(500f, 60f), 8160, 34f);
        UiParts.Button(b, "YesButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(-135f, 30f), new Vector2(240f, 70f), 7115)
            .GameObject.AddComponent<ExitGameButton>();
        var no = UiParts.Button(b, "NoButton", box.Transform, new Vector2(0.5f, 0f), new Vector2(135f, 30f), new Vector2(240f, 70f), 7116).GameObject;
        no.AddComponent<ShowPanelButton>(s => s.panelType = PanelType.MainMenu);
        Clicks(no, click);
    }

    /// <summary>
    /// Adds one labelled slider and returns it for the caller to wire up. Rows are 84 apart with
    /// the slider 34 below its label: row 0 has them at -120 and -154, row 4 at -456 and -490, just
    /// above the toggles at -522. A sixth row would run into those.
    /// </summary>
    private static Slider Row(SceneBuilder b, Transform box, int row, int textId, bool percent)
    {
        var top = new Vector2(0.5f, 1f);
        float y = -120f - (row * 84f);
        UiParts.Text(b, "Label" + textId, box, top, new Vector2(-80f, y), new Vector2(520f, 30f), textId, 24f);
        var slider = UiParts.Slider(b, "Slider" + textId, box, top, new Vector2(0f, y - 34f), new Vector2(600f, 22f), UiParts.Accent, interactable: true);
        // The percent label starts with text id 0 and is handed to ProcentaSlider, whose
        // SetSliderValue receives each change of the slider's value.
        if (percent)
        {
            var label = UiParts.Text(b, "Percent" + textId, box, top, new Vector2(280f, y), new Vector2(120f, 30f), 0, 24f);
            var shown = slider.GameObject.AddComponent<ProcentaSlider>(p => p.textComponent = label);
            slider.OnValueChanged.Add(shown.SetSliderValue);
        }
        return slider;
    }

    /// <summary>
    /// Moves the pivot to the middle, so the button's position means its centre, and returns the
    /// same button to allow wrapping the call that creates it.
    /// </summary>
    private static Button Centred(Button button)
    {
        button.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        return button;
    }
}
