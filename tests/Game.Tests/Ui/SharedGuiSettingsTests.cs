/*
 * Checks the settings that SharedGui applies at start and changes through its buttons and sliders:
 * quality level, volumes, status line, and the way the menu hero faces. Start builds the sliders,
 * the label and an optional music player, then runs one step; stored preferences have to be
 * written before it, because SharedGui reads them while starting. The other classes build their
 * own small scenes for the percentage label, the timed message that lifts a pause, and the three
 * difficulty toggles.
 */
using App;
using App.GUI;
using App.GUI.Panels;
using Engine;

namespace Game.Tests;

/// <summary>The settings side of the shared widgets: the first-start defaults, the quality levels, the volumes, the status line.</summary>
public class SharedGuiSettingsTests
{
    private sealed class Menu
    {
        public SharedGui Gui = null!;
        public Slider Sound = null!;
        public Slider Music = null!;
        public Label Status = null!;
        /// <summary>
        /// Stays null when Start is called with music: false.
        /// </summary>
        public AudioSource? Source;
    }

    private static Menu Start(HeadlessRunner runner, string scene = "Menu", bool music = true)
    {
        // The text table has to be among the runner's files before the start, since the status
        // line is filled from it.
        runner.Files.Add("Texts/cn.txt", GameFixture.RepoText("src/Content/Data/Texts/cn.txt"));
        var menu = new Menu();
        runner.Start(b =>
        {
            if (music)
            {
                var player = b.CreateObject("MusicPlayer");
                // SharedGui is given no reference to the player; the tag is what marks this object
                // as the music source.
                player.Tag = App.Tags.MusicPlayer;
                menu.Source = player.AddComponent<AudioSource>();
            }
            var canvas = b.CreateObject("Canvas");
            menu.Sound = b.CreateObject("Sound", canvas.Transform).AddComponent<Slider>();
            menu.Music = b.CreateObject("Music", canvas.Transform).AddComponent<Slider>();
            menu.Status = b.CreateObject("Status", canvas.Transform).AddComponent<Label>();
            // The widgets are set in the initializer so that they are in place when SharedGui
            // starts and fills them.
            menu.Gui = b.CreateObject("gui").AddComponent<SharedGui>(g =>
            {
                g.soundSlider = menu.Sound;
                g.musicSlider = menu.Music;
                g.status = menu.Status;
            });
        }, scene);
        runner.Step();
        return menu;
    }

    /// <summary>
    /// Use it only after Start, which supplies the text table behind the lookup.
    /// </summary>
    private static string Text(int id) => LocalizationManager.Instance.GetText(id)!;

    [Fact]
    public void A_fresh_installation_ends_its_first_menu_start_at_the_lowest_level_with_the_default_volumes()
    {
        using var runner = GameFixture.Runner();
        var menu = Start(runner);
        var prefs = runner.World.Preferences;
        Assert.Equal(1f, prefs.GetFloat("soundVolume"));
        Assert.Equal(0.35f, prefs.GetFloat("musicVolume"));
        Assert.Equal(0.3f, prefs.GetFloat("Sight"));
        Assert.Equal(0, prefs.GetInt("Quality", -1));
        Assert.Equal(1, prefs.GetInt("Initialize2"));
        Assert.Equal(1f, runner.World.Quality.LodBias);
        Assert.False(runner.World.Quality.ShadowsEnabled);
        // On a first run the status names the quality level. Once Initialize2 is stored, a menu
        // start shows the memory text instead.
        Assert.Equal("减少车辆/人员和变形车辆关闭(低)", menu.Status.Text);
        Assert.Equal(0.35f, menu.Music.Value);
        Assert.Equal(0.35f, menu.Source!.Volume);
        // Music must not follow the listener's volume, because the sound slider drives that one;
        // otherwise the sound slider would also change the music.
        Assert.True(menu.Source.IgnoreListenerVolume);
        Assert.Equal(SleepTimeout.NeverSleep, runner.World.Screen.SleepTimeout);
    }

    /// <summary>
    /// A stored 7 stays 7 in the preferences but is applied as level 3, so its row expects the same
    /// bias of 2.5 and the same 2 samples as the row for 3.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 2.5f, 2, null)]
    [InlineData(1, 1, 1.5f, 0, null)]
    [InlineData(7, 7, 2.5f, 2, "Stored Quality 7 is outside 0 to 3; 3 is used.")]
    public void A_level_stored_by_an_earlier_build_survives_the_first_menu_start_of_this_one(int stored, int kept, float bias, int samples, string? warning)
    {
        using var runner = GameFixture.Runner();
        var prefs = runner.World.Preferences;
        prefs.SetInt("Quality", stored);
        prefs.SetInt("Initialize2", 1);
        Start(runner);
        Assert.Equal(kept, prefs.GetInt("Quality"));
        Assert.Equal(bias, runner.World.Quality.LodBias);
        Assert.Equal(samples, runner.World.Quality.AntiAliasing);
        // The test stored no volume, so the default is supplied even when Initialize2 already says
        // the first run is done.
        Assert.Equal(1f, prefs.GetFloat("soundVolume"));
        var warnings = runner.Log.OfLevel(LogLevel.Warning).Select(e => e.Message).Where(m => m.StartsWith("Stored Quality", StringComparison.Ordinal));
        Assert.Equal(warning is null ? Array.Empty<string>() : new[] { warning }, warnings);
    }

    /// <summary>
    /// The limit lies between 1149 and 1150, which selects text 1009. A missing or negative amount
    /// counts as the low side and gives 1001.
    /// </summary>
    [Theory]
    [InlineData(1149, 1001)]
    [InlineData(1150, 1009)]
    [InlineData(null, 1001)]
    [InlineData(-20, 1001)]
    public void The_menu_status_names_the_memory_once_the_first_run_is_done(int? ram, int text)
    {
        using var runner = GameFixture.Runner();
        // Without this mark the start would count as the first run and put the quality text on the
        // status line.
        runner.World.Preferences.SetInt("Initialize2", 1);
        // Null leaves the key out altogether, which is a different case from storing a zero.
        if (ram is { } mb) runner.World.Preferences.SetInt("ram", mb);
        var menu = Start(runner);
        Assert.Equal(Text(text), menu.Status.Text);
        // Two empty texts would also be equal, so this makes sure that a real one was found.
        Assert.False(string.IsNullOrEmpty(menu.Status.Text));
    }

    [Fact]
    public void Quality_buttons_store_and_apply_their_level_and_keep_the_samples_of_the_top_one()
    {
        using var runner = GameFixture.Runner();
        runner.World.Preferences.SetInt("Initialize2", 1);
        var menu = Start(runner);
        var quality = runner.World.Quality;
        (string name, int level, float bias, bool shadows, string status)[] steps =
        {
            ("veryhigh", 3, 2.5f, true, "最多汽车/人类和阴影(非常高)"),
            ("high", 2, 2f, false, "许多汽车/人类和变形车辆(高)"),
            ("medium", 1, 1.5f, false, "中型车/人及变形车关闭(中型)"),
            ("other", 0, 1f, false, "减少车辆/人员和变形车辆关闭(低)"),
        };
        foreach (var (name, level, bias, shadows, status) in steps)
        {
            // The object is bare, so its name is all that tells Options which level is meant.
            menu.Gui.Options(runner.World.CreateObject(name));
            Assert.Equal(level, runner.World.Preferences.GetInt("Quality"));
            Assert.Equal(bias, quality.LodBias);
            Assert.Equal(shadows, quality.ShadowsEnabled);
            // The first step, veryhigh, sets two samples and the lower levels leave them alone, so
            // the order of the steps matters. A start at level 1 has 0 samples.
            Assert.Equal(2, quality.AntiAliasing);
            Assert.Equal(status, menu.Status.Text);
        }
    }

    [Fact]
    public void The_sliders_move_the_volumes_and_store_them_and_music_is_stored_without_a_player()
    {
        using var runner = GameFixture.Runner();
        var menu = Start(runner);
        // The handlers take no argument and read the slider, so the value is set first and the
        // handler called after it.
        menu.Sound.Value = 0.4f;
        menu.Gui.SoundVolume();
        menu.Music.Value = 0.6f;
        menu.Gui.MusicVolume();
        // AudioListener.Volume is static and so shared by both runners; it is checked before the
        // second one starts.
        Assert.Equal(0.4f, AudioListener.Volume);
        Assert.Equal(0.6f, menu.Source!.Volume);
        Assert.Equal(0.4f, runner.World.Preferences.GetFloat("soundVolume"));
        Assert.Equal(0.6f, runner.World.Preferences.GetFloat("musicVolume"));

        using var silent = GameFixture.Runner();
        // With no music player in the scene, the handler must still store the value.
        var bare = Start(silent, music: false);
        bare.Music.Value = 0.2f;
        bare.Gui.MusicVolume();
        Assert.Equal(0.2f, silent.World.Preferences.GetFloat("musicVolume"));
    }

    [Fact]
    public void Stored_volumes_out_of_range_are_shown_clamped_and_an_unset_slider_leaves_the_volumes()
    {
        using var runner = GameFixture.Runner();
        // One value above and one below the range of 0 to 1: 4 is shown as 1 and -1 as 0.
        runner.World.Preferences.SetFloat("soundVolume", 4f);
        runner.World.Preferences.SetFloat("musicVolume", -1f);
        var menu = Start(runner);
        Assert.Equal(1f, menu.Sound.Value);
        Assert.Equal(0f, menu.Music.Value);

        using var broken = GameFixture.Runner();
        broken.Files.Add("Texts/cn.txt", GameFixture.RepoText("src/Content/Data/Texts/cn.txt"));
        AudioSource? source = null;
        broken.Start(b =>
        {
            var player = b.CreateObject("MusicPlayer");
            player.Tag = App.Tags.MusicPlayer;
            // 0.8 is neither the default music volume of 0.35 nor full volume, so finding it again
            // shows that nothing was written to the source.
            source = player.AddComponent<AudioSource>(s => s.Volume = 0.8f);
            b.CreateObject("gui").AddComponent<SharedGui>();
        }, "SmallCity (Simple)");
        broken.Step();
        Assert.Equal(0.8f, source!.Volume);
        // Other unset fields may be reported as well, so the test looks for these two messages and
        // does not count the errors.
        var errors = broken.Log.OfLevel(LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Contains(errors, m => m.Contains("soundSlider is not set", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.Contains("musicSlider is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_hero_faces_the_shop_camera_only_while_a_shop_panel_is_up()
    {
        using var runner = GameFixture.Runner();
        runner.World.Preferences.SetInt("Initialize2", 1);
        runner.Files.Add("Texts/cn.txt", GameFixture.RepoText("src/Content/Data/Texts/cn.txt"));
        GameObject? hero = null;
        PanelsManager? panels = null;
        runner.Start(b =>
        {
            hero = b.Object("Hero", "Player");
            var root = b.CreateObject("Panels");
            panels = root.AddComponent<PanelsManager>(m => { m.roots = new GameObject?[] { root }; m.defaultPanelType = PanelType.MainMenu; });
            foreach (var type in new[] { PanelType.MainMenu, PanelType.ClothesShop, PanelType.CharacterSelector })
                b.CreateObject(type.ToString(), root.Transform).AddComponent<BasicPanel>(p => p.panelType = type);
            // The gui is handed neither the hero nor the panels, so it depends on finding them in
            // the scene.
            b.CreateObject("gui").AddComponent<SharedGui>();
        }, "Menu");
        runner.Step();
        // The main menu comes between the two shop panels, so the hero has to turn to 153 degrees,
        // back to -144 and to 153 again.
        foreach (var (type, yaw) in new[] { (PanelType.ClothesShop, 153f), (PanelType.MainMenu, -144f), (PanelType.CharacterSelector, 153f) })
        {
            runner.Run(() => panels!.ShowPanel(type));
            runner.Step();
            var expected = Mathx.Euler(0f, yaw, 0f);
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // dot product is the cosine of half the angle between them, so 0.9999 allows about 1.6
            // degrees.
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, hero!.Transform.Rotation)) > 0.9999f, $"{type}: {hero.Transform.Rotation}");
        }
    }
}

public class ProcentaSliderTests
{
    /// <summary>
    /// 0.125 gives 12.5 and goes down to 12, while 0.375 gives 37.5 and goes up to 38. Both are
    /// exact in binary, so they are true halves and not blurred by float error.
    /// </summary>
    [Theory]
    [InlineData(0.42f, "42 %")]
    [InlineData(0.125f, "12 %")]
    [InlineData(0.375f, "38 %")]
    [InlineData(0f, "0 %")]
    [InlineData(1f, "100 %")]
    public void The_label_shows_the_whole_percentage_with_halves_to_the_even_neighbour(float value, string text)
    {
        using var runner = GameFixture.Runner();
        ProcentaSlider? percent = null;
        runner.Start(b =>
        {
            var label = b.CreateObject("Percent").AddComponent<Label>();
            percent = label.GameObject.AddComponent<ProcentaSlider>(p => p.textComponent = label);
        });
        // There is no slider in the scene; the value is passed in directly and the label changes
        // without a step.
        percent!.SetSliderValue(value);
        Assert.Equal(text, percent.textComponent!.Text);
    }
}

public class TimeHideTests
{
    private static (HeadlessRunner runner, GameObject message) Start()
    {
        var runner = GameFixture.Runner();
        GameObject? message = null;
        runner.Start(b =>
        {
            message = b.CreateObject("Message");
            // Switched off before TimeHide is added, so its time begins when a test shows the
            // message and not during the build.
            message.SetActive(false);
            message.AddComponent<TimeHide>();
        });
        runner.Step();
        return (runner, message!);
    }

    [Fact]
    public void Over_a_pause_it_shows_for_its_time_at_full_speed_then_pauses_again()
    {
        var (runner, message) = Start();
        using var _ = runner;
        // The pause must be in force before the message appears, because showing it lifts the
        // scale to 1 at once and its end brings the pause back.
        runner.World.Time.TimeScale = App.Util.Pauser.PAUSE_TIME_SCALE;
        runner.Run(() => message.SetActive(true));
        Assert.Equal(1f, runner.World.Time.TimeScale);
        // Still shown after 2.9 seconds and gone after 3.1, which brackets the display time
        // without depending on the exact frame.
        runner.StepSeconds(2.9f);
        Assert.True(message.ActiveSelf);
        runner.StepSeconds(0.2f);
        Assert.False(message.ActiveSelf);
        Assert.Equal(App.Util.Pauser.PAUSE_TIME_SCALE, runner.World.Time.TimeScale);
    }

    [Fact]
    public void Hidden_early_it_leaves_the_game_running()
    {
        var (runner, message) = Start();
        using var _ = runner;
        runner.World.Time.TimeScale = App.Util.Pauser.PAUSE_TIME_SCALE;
        runner.Run(() => message.SetActive(true));
        runner.StepSeconds(1f);
        runner.Run(() => message.SetActive(false));
        // Four seconds in all, well past the point where the pause would have come back. The scale
        // staying at 1 shows that hiding the message early cancels that return.
        runner.StepSeconds(3f);
        Assert.Equal(1f, runner.World.Time.TimeScale);
    }
}

public class SelectDifficultyTests
{
    [Fact]
    public void Choosing_one_difficulty_turns_the_other_two_off()
    {
        using var runner = GameFixture.Runner();
        SelectDifficulty? select = null;
        var toggles = new Toggle[3];
        runner.Start(b =>
        {
            var options = new GameObject[3];
            for (int i = 0; i < 3; i++)
            {
                options[i] = b.CreateObject("Option" + i);
                toggles[i] = options[i].AddComponent<Toggle>();
            }
            // The options are passed as plain objects, so SelectDifficulty has to get the Toggle
            // from each of them itself.
            select = b.CreateObject("Difficulty").AddComponent<SelectDifficulty>(s => (s.easy, s.med, s.hard) = (options[0], options[1], options[2]));
        });
        foreach (var (choose, on) in new (Action, int)[] { (select!.SelectHard, 2), (select.SelectEasy, 0), (select.SelectMed, 1) })
        {
            choose();
            // Compares all three toggles at once: after SelectEasy the pattern must be on, off,
            // off. This also catches an earlier choice that was left on.
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == on), toggles.Select(t => t.IsOn));
        }
    }
}
