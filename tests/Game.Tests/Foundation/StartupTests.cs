/*
 * Runs the loading, options and timing components in a headless game world and checks them through
 * scene state, stored preferences and the log. Tests make their own runner from GameFixture, start
 * a scene on it and then advance time by hand with Step or StepSeconds, so nothing moves between
 * two steps. Boot prepares the loading scene and its follow-up, and OptionsScene prepares the
 * options screen. Values that a component should read at its start have to be in the preferences
 * or the world before the scene starts.
 */
using App;
using App.GameConfig;
using App.SaveSystem;
using Engine;
using TestSupport;

namespace Game.Tests;

public class StartupTests
{
    /// <summary>
    /// As an iterator it runs only when enumerated, so NextRoot is created once loading begins, not
    /// at registration. The three fractions split the load into stages, which gives the slider
    /// intermediate values to show.
    /// </summary>
    private static IEnumerable<float> Staged(SceneBuilder b)
    {
        b.CreateObject("NextRoot");
        yield return 0.25f;
        yield return 0.5f;
        yield return 0.75f;
    }

    /// <summary>
    /// The scene lambda runs while Start builds the scene, so the three captured variables are null
    /// until then and the null-forgiving return relies on Start having succeeded. The runner is
    /// returned undisposed and the caller owns it.
    /// </summary>
    private static (HeadlessRunner Runner, Loading Loading, Slider Slider, GameObject Title) Boot()
    {
        var runner = GameFixture.Runner();
        runner.World.Application.SystemLanguage = "English";
        runner.Files.Add("Texts/cn.txt", "101 加载中...\n");
        runner.Files.Add("Texts/en.txt", "101 Loading...\n");
        Loading? loading = null;
        Slider? slider = null;
        GameObject? title = null;
        runner.World.Scenes.Register(new SceneDefinition("Boot", b =>
        {
            slider = b.CreateObject("LoadingSlider").AddComponent<Slider>();
            title = b.CreateObject("Title");
            // Hidden here so that finding it active later proves the loading code showed it.
            title.SetActive(false);
            // The callback copies the slider and title references, so both objects must be created
            // earlier in this lambda.
            loading = b.CreateObject("Loading").AddComponent<Loading>(l =>
            {
                l.loadingSlider = slider;
                l.Title = title;
            });
        }));
        runner.World.Scenes.Register(new SceneDefinition("Next", Staged));
        runner.Start("Boot");
        return (runner, loading!, slider!, title!);
    }

    /// <summary>
    /// A tap needs a frame in which it can be seen, so each click also advances the world by one
    /// step.
    /// </summary>
    private static void Click(HeadlessRunner runner)
    {
        runner.Input.Tap(KeyCode.Mouse0);
        runner.Step();
    }

    [Fact]
    public void The_loading_scene_waits_a_second_climbs_and_lets_a_click_switch_once_ready()
    {
        var (runner, loading, slider, title) = Boot();
        using var _ = runner;
        // Stops just short of the one-second wait, so neither the scene load nor the component's
        // own flag may have started.
        runner.StepSeconds(0.95);
        Assert.False(runner.World.Scenes.IsLoading);
        Assert.False(loading.nacitani);

        var seen = new List<float>();
        // Ends when the slider hides, or after eight passes so that a stuck load fails the
        // assertions below instead of hanging. A pass that clicks takes two frames, and only the
        // first of them is sampled.
        for (int i = 0; i < 8 && slider.GameObject.ActiveSelf; i++)
        {
            runner.Step();
            if (loading.nacitani) seen.Add(slider.Value);
            // Clicks while the load is only partly done; the check that Boot is still active shows
            // that such an early click is not remembered.
            if (loading.async is { Progress: > 0f and < 0.85f }) Click(runner);
        }
        Assert.True(seen.Distinct().Count() >= 3, string.Join(", ", seen));
        // Comparing with a sorted copy proves the bar never falls; equal neighbours are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal("Boot", runner.World.Scenes.ActiveScene.Name);
        Assert.False(slider.GameObject.ActiveSelf);
        Assert.True(title.ActiveSelf);
        // A load that is ready but held back from activation rests at 0.9, not 1.
        Assert.Equal(0.9f, loading.async!.Progress, 4);

        // A frame without a click shows that being ready does not switch the scene by itself.
        runner.Step();
        Assert.Equal("Boot", runner.World.Scenes.ActiveScene.Name);
        Click(runner);
        Assert.Equal("Next", runner.World.Scenes.ActiveScene.Name);
        runner.Step(3);
        runner.Log.AssertNotLogged("Loading complete");
        Assert.Equal("en", LocalizationManager.Instance.CurrentLanguage);
        // The line "101 加载中..." becomes entry 101 of the default database, which stays Chinese
        // although the current language is English.
        Assert.Equal("加载中...", LocalizationManager.Instance.DefaultDatabase[101]);
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_loading_overlay_logs_and_hides_two_seconds_after_its_scene_loaded()
    {
        using var runner = GameFixture.Runner();
        GameObject? overlay = null;
        // An empty scene runs first, so City arrives through a real asynchronous load and the
        // overlay gets its scene-loaded call.
        runner.Start(b => { });
        runner.World.Scenes.Register(new SceneDefinition("City", b =>
        {
            overlay = b.CreateObject("Overlay");
            overlay.AddComponent<LoadingSceneWait>();
        }));
        runner.World.Scenes.LoadSceneAsync("City");
        runner.Step(2);
        Assert.True(overlay!.ActiveSelf);
        runner.Log.AssertLogged(LogLevel.Info, "LoadingSceneWait enabled");
        runner.Log.AssertLogged(LogLevel.Info, "OnSceneLoaded: City");
        runner.Log.AssertLogged(LogLevel.Info, "Load mode: Single");
        // The two waits bracket the two-second delay: still visible after 1.9 s, hidden after 2.1
        // s.
        runner.StepSeconds(1.9);
        Assert.True(overlay.ActiveSelf);
        runner.StepSeconds(0.2);
        Assert.False(overlay.ActiveSelf);
        runner.Log.AssertLogged(LogLevel.Info, "LoadingSceneWait disabled");
    }

    /// <summary>
    /// 50 updates give 1 / 50 = 0.02 s. Zero and negative rates have no usable step, so 1 / 60 s is
    /// expected together with a logged error.
    /// </summary>
    [Theory]
    [InlineData(50, 0.02f, false)]
    [InlineData(0, 1f / 60f, true)]
    [InlineData(-5, 1f / 60f, true)]
    public void The_physics_step_follows_the_updates_per_second(int updates, float step, bool error)
    {
        using var runner = GameFixture.Runner();
        runner.Start(b =>
        {
            b.CreateObject("Rate").AddComponent<PhysicsUpdateRate>(p => p.updatesPerSecond = updates);
            b.CreateObject("Frames").AddComponent<limitFramerate>();
        });
        runner.World.Time.TargetFrameRate = 0;
        runner.Step();
        Assert.Equal(step, runner.World.Time.FixedDeltaTime, 6);
        Assert.Equal(error, runner.Log.OfLevel(LogLevel.Error).Any());
    }

    [Fact]
    public void The_frame_rate_target_is_sixty()
    {
        using var runner = GameFixture.Runner();
        // Cleared before the start, so the 60 read below can only come from the component.
        runner.World.Time.TargetFrameRate = 0;
        runner.Start(b => b.CreateObject("Frames").AddComponent<limitFramerate>());
        Assert.Equal(60, runner.World.Time.TargetFrameRate);
    }

    /// <summary>
    /// Handles to the components of the options scene. They are null until the builder lambda in
    /// OptionsScene has run.
    /// </summary>
    private sealed class Options
    {
        public PlayerCamera Camera = null!;
        public Slider X = null!, Y = null!, Sight = null!;
        public Camera Main = null!;
        public SaveEntities Saves = null!;
    }

    /// <summary>
    /// Starts the options screen and runs one frame, so stored values are already loaded, clamped
    /// and shown when it returns. Preferences under test must be written before the call. It may be
    /// called again on the same runner to open a second screen.
    /// </summary>
    private static Options OptionsScene(HeadlessRunner runner)
    {
        var o = new Options();
        runner.Start(b =>
        {
            b.Object("Config").AddComponent<ConfigContainer>(c => c.gameConfig = new GameConfigAsset { title = GameTitle.Brackwater });
            o.Saves = b.Object("Saves").AddComponent<SaveEntities>();
            o.Main = b.Object("Main Camera", "MainCamera").AddComponent<Camera>();
            o.X = b.Object("X").AddComponent<Slider>();
            o.Y = b.Object("Y").AddComponent<Slider>();
            o.Sight = b.Object("Sight").AddComponent<Slider>();
            // The sliders exist by now, because this callback copies their references into the
            // camera component.
            o.Camera = b.Object("Options").AddComponent<PlayerCamera>(p =>
            {
                p.SensitivityAxisX = o.X;
                p.SensitivityAxisY = o.Y;
                p.sightofviewSlider = o.Sight;
            });
        });
        runner.Step();
        return o;
    }

    /// <summary>
    /// 0 is raised to the minimum of 0.1, giving a far plane of 0.1 * 500 = 50; 0.6 is in range and
    /// gives 300.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(0.6f, 0.6f)]
    public void The_view_slider_clamps_before_it_sets_the_far_plane_and_stores(float moved, float stored)
    {
        using var runner = GameFixture.Runner();
        var o = OptionsScene(runner);
        // Moving to 0.5 first makes the next assignment a change from a known value.
        o.Sight.Value = 0.5f;
        o.Sight.Value = moved;
        Assert.Equal(stored, runner.World.Preferences.GetFloat("Sight"), 5);
        Assert.Equal(stored * 500f, o.Main.FarClipPlane, 3);
        // The slider itself is moved back to the clamped value, so the screen agrees with what was
        // stored.
        Assert.Equal(stored, o.Sight.Value, 5);
    }

    /// <summary>
    /// Numbers outside the range go to the nearer limit, even infinity, while NaN and text have no
    /// nearer limit and fall back to 0.3. A null warning means that silence is expected.
    /// </summary>
    [Theory]
    [InlineData("-3", 0.1f, "Stored Sight -3 is outside 0.1 to 1; 0.1 is used.")]
    [InlineData("NaN", 0.3f, "Stored Sight is not a number; 0.3 is used.")]
    [InlineData("Infinity", 1f, "Stored Sight Infinity is outside 0.1 to 1; 1 is used.")]
    [InlineData("text far", 0.3f, "Stored Sight is not a number; 0.3 is used.")]
    [InlineData("0.8", 0.8f, null)]
    public void A_stored_sight_is_clamped_at_the_start_with_one_warning(string stored, float used, string? warning)
    {
        using var runner = GameFixture.Runner();
        // The "text " prefix only marks the row as a string: "text far" stores "far". Other rows
        // are parsed culture-free, which also accepts NaN and Infinity.
        if (stored.StartsWith("text ", StringComparison.Ordinal)) runner.World.Preferences.SetString("Sight", stored[5..]);
        else runner.World.Preferences.SetFloat("Sight", float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        var o = OptionsScene(runner);
        Assert.Equal(used * 500f, o.Main.FarClipPlane, 3);
        Assert.Equal(used, o.Sight.Value, 5);
        // A second options screen in the same run says nothing more.
        OptionsScene(runner);
        // Compares the whole filtered list, so a repeated warning fails as surely as a missing
        // one.
        Assert.Equal(warning is null ? [] : new[] { warning }, runner.Log.OfLevel(LogLevel.Warning).Select(e => e.Message).Where(m => m.Contains("Sight", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_stored_sight_out_of_range_keeps_no_copies_of_the_file_start_after_start()
    {
        string folder = Directory.CreateTempSubdirectory("foundation-sight-").FullName;
        try
        {
            // This runner is disposed before the next one opens the folder, so the later starts
            // must get the bad value from the file.
            using (var runner = GameFixture.Runner(configure: c => c.PreferencesFolder = folder))
            {
                runner.World.Preferences.SetFloat("Sight", -3f);
                runner.Step();
            }
            // Two starts, because copies piling up would show only when starting is repeated.
            for (int start = 0; start < 2; start++)
            {
                using var runner = GameFixture.Runner(configure: c => c.PreferencesFolder = folder);
                var o = OptionsScene(runner);
                Assert.Equal(0.1f, o.Sight.Value, 5);
                runner.Step();
            }
            // Clamping loses nothing, so there is nothing to keep a copy of.
            Assert.Empty(Directory.GetFiles(folder, "prefs.json.damaged-*"));
        }
        finally
        {
            // Runs even when an assertion fails; the runners using the folder are disposed by
            // then.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_stored_sensitivity_out_of_range_is_clamped_with_a_warning_naming_it()
    {
        using var runner = GameFixture.Runner();
        // The key must match the stored one letter for letter, spelling included.
        const string key = "SaveRoot>settingsSave|Param:screenSensitivyX";
        runner.World.Preferences.SetFloat(key, 5f);
        var o = OptionsScene(runner);
        Assert.Equal(1f, o.X.Value, 5);
        runner.Log.AssertLogged(LogLevel.Warning, $"Stored {key} 5 is outside 0.15 to 1; 1 is used.");
    }

    /// <summary>
    /// 0.01 rises to 0.15 and gives a speed of 0.15 * 400 = 60; 5 falls to 1 and gives 400.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 5f, 0.15f, 1f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    public void Sensitivities_are_clamped_set_and_saved_in_one_pass(float x, float y, float savedX, float savedY)
    {
        using var runner = GameFixture.Runner();
        var o = OptionsScene(runner);
        // Widened so that the sliders let out-of-range values through and the clamping under test
        // is the camera component's own.
        o.X.MinValue = -10f;
        o.X.MaxValue = 10f;
        o.Y.MinValue = -10f;
        o.Y.MaxValue = 10f;
        // Y changes silently, so only the X change below raises an event. A correct saved Y
        // therefore proves that one event handles both axes.
        o.Y.SetValueWithoutNotify(y);
        o.X.Value = x;
        var prefs = runner.World.Preferences;
        Assert.Equal(savedX, prefs.GetFloat("SaveRoot>settingsSave|Param:screenSensitivyX"), 5);
        Assert.Equal(savedY, prefs.GetFloat("SaveRoot>settingsSave|Param:screenSensitivyY"), 5);
        Assert.Equal(savedX * 400f, o.Camera.xSpeed, 3);
        Assert.Equal(savedY * 400f, o.Camera.ySpeed, 3);
        Assert.Equal(savedX, o.X.Value, 5);
    }

    [Fact]
    public void The_saved_sensitivities_show_on_the_sliders_and_a_visible_cursor_is_free()
    {
        using var runner = GameFixture.Runner();
        runner.World.Preferences.SetFloat("SaveRoot>settingsSave|Param:screenSensitivyX", 0.5f);
        // Locked beforehand, so a free cursor afterwards is the options screen's doing.
        App.Util.InputUtils.LockCursor();
        var o = OptionsScene(runner);
        Assert.Equal(0.5f, o.X.Value, 5);
        // Nothing was stored for Y, so its slider shows the default of 0.38.
        Assert.Equal(0.38f, o.Y.Value, 5);
        Assert.Equal(200f, o.Camera.xSpeed, 3);
        Assert.False(runner.Input.CursorLocked);
        Assert.True(runner.Input.CursorVisible);
    }

    [Fact]
    public void The_control_deactivator_takes_the_camera_away_from_the_player()
    {
        using var runner = GameFixture.Runner();
        PlayerCamera? camera = null;
        runner.Start(b =>
        {
            camera = b.Object("Options").AddComponent<PlayerCamera>();
            b.Object("Cutscene").AddComponent<App.Util.PlayerControlDeactivator>();
        });
        // No step is needed: control is already taken away when Start returns.
        Assert.False(camera!.controlled);
    }
}
