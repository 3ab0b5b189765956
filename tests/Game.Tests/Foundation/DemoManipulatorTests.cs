/*
 * Runs demo-scene components in a headless world and checks what they do to transforms, effects,
 * lights, the log and screenshot requests. Each test builds its scene in the Start callback, feeds
 * in touches, keys or direct method calls, steps frames and then asserts. Gestures depend on how
 * touches change between frames, so one step sets the starting touch and a later one produces the
 * movement. Fingers and Touch create that input for the finger-count test. ShotFolder and Press
 * serve the screenshot tests, where Press also plays the host that answers capture requests.
 */
using System.Numerics;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

/// <summary>The model viewer's and the effect gallery's manipulators, driven by scripted touches and keys.</summary>
public class DemoManipulatorTests
{
    /// <summary>
    /// Finger i lands at x = 100 + spread * i + shift, y = 300. For example, two fingers with
    /// spread 130 and shift 5 stand at x 105 and 235. The second vector is filler that Touch
    /// ignores.
    /// </summary>
    private static (Vector2, Vector2)[] Fingers(int count, float spread, float shift) =>
        Enumerable.Range(0, count).Select(i => (new Vector2(100f + (spread * i) + shift, 300f), Vector2.Zero)).ToArray();

    /// <summary>
    /// The id is the index plus one, so a finger keeps its id from one call to the next and a new
    /// position reads as a move, not as a new touch.
    /// </summary>
    private static void Touch(HeadlessRunner runner, (Vector2 At, Vector2 _)[] fingers) =>
        runner.Input.SetTouches(fingers.Select((f, i) => (i + 1, f.At)).ToArray());

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "TouchRotate")]
    [InlineData(2, "PinchMove2")]
    [InlineData(3, "PinchMove3,PinchVerticalTranslation")]
    [InlineData(4, "")]
    public void Each_gesture_moves_only_with_its_own_number_of_fingers(int count, string moved)
    {
        using var runner = GameFixture.Runner();
        var objects = new Dictionary<string, GameObject>();
        runner.Start(b =>
        {
            objects["TouchRotate"] = b.CreateObject("TouchRotate");
            objects["TouchRotate"].AddComponent<TouchRotate>(t => { t.sensitivityY = 1f; });
            objects["PinchMove2"] = b.CreateObject("PinchMove2");
            objects["PinchMove2"].AddComponent<PinchMove2>(t => t.sensitivityZ = 0.01f);
            objects["PinchMove3"] = b.CreateObject("PinchMove3");
            objects["PinchMove3"].AddComponent<PinchMove3>(t => t.sensitivityZ = 0.01f);
            objects["PinchVerticalTranslation"] = b.CreateObject("PinchVerticalTranslation");
            objects["PinchVerticalTranslation"].AddComponent<PinchVerticalTranslation>();
        });
        Touch(runner, Fingers(count, 100f, 0f));
        runner.Step();
        // The poses are stored after the first touch has been processed, so only the move that
        // follows can count as a change.
        var before = objects.ToDictionary(o => o.Key, o => (o.Value.Transform.Position, o.Value.Transform.Rotation));
        // The shift moves a lone finger from x 100 to 105, which spread alone would not do; with
        // several fingers the gap also grows from 100 to 130.
        Touch(runner, Fingers(count, 130f, 5f));
        runner.Step();
        // Ordinal sorting makes the joined names independent of dictionary order and culture, so
        // an expected string must list them in that order: PinchMove3 before
        // PinchVerticalTranslation.
        var changed = objects.Where(o => before[o.Key] != (o.Value.Transform.Position, o.Value.Transform.Rotation)).Select(o => o.Key).OrderBy(k => k, StringComparer.Ordinal);
        Assert.Equal(moved, string.Join(",", changed));
    }

    /// <summary>
    /// Separates gestures that need movement from the one that works while fingers are merely held:
    /// a still finger must not rotate, but three still fingers keep lifting.
    /// </summary>
    [Fact]
    public void A_still_finger_turns_nothing_three_still_fingers_lift_and_spreading_moves_back()
    {
        using var runner = GameFixture.Runner();
        GameObject turned = null!, lifted = null!, pinched = null!;
        runner.Start(b =>
        {
            (turned = b.CreateObject("Turned")).AddComponent<TouchRotate>(t => t.sensitivityY = 1f);
            (lifted = b.CreateObject("Lifted")).AddComponent<PinchVerticalTranslation>();
            (pinched = b.CreateObject("Pinched")).AddComponent<PinchMove2>(t => t.sensitivityZ = 0.01f);
        });
        // One finger held in the middle of the screen.
        runner.Input.SetTouches((1, new Vector2(640f, 360f)));
        runner.Step(10);
        Assert.Equal(Quaternion.Identity, turned.Transform.Rotation);
        runner.Input.SetTouches((1, new Vector2(640f, 360f)), (2, new Vector2(700f, 360f)), (3, new Vector2(760f, 360f)));
        runner.Step();
        // The height is read after the first frame with three fingers, so that frame's own effect
        // stays out of the sum. Five more frames raise the object by 6, which is 1.2 per frame.
        float start = lifted.Transform.Position.Y;
        runner.Step(5);
        Assert.Equal(start + 6f, lifted.Transform.Position.Y, 3);
        runner.Input.SetTouches((1, new Vector2(600f, 360f)), (2, new Vector2(700f, 360f)));
        runner.Step();
        runner.Input.SetTouches((1, new Vector2(550f, 360f)), (2, new Vector2(750f, 360f)));
        runner.Step();
        // The gap grows from 100 to 200 pixels; 100 times the sensitivity of 0.01 gives 1, and
        // spreading moves the object towards negative Z.
        Assert.Equal(-1f, pinched.Transform.LocalPosition.Z, 4);
    }

    /// <summary>
    /// The limit components act during a step, so the test first pushes values out of range and
    /// then steps before it reads them back.
    /// </summary>
    [Fact]
    public void Limits_keep_a_pushed_object_in_its_box_and_angles_and_buttons_and_reset_move_it()
    {
        using var runner = GameFixture.Runner();
        GameObject model = null!, tilted = null!;
        moveButton move = null!;
        rotateButton turn = null!;
        resetPosition reset = null!;
        runner.Start(b =>
        {
            model = b.CreateObject("Model");
            // Both limits keep their default ranges on the model; only the tilted object gets a
            // narrower range, on X.
            model.AddComponent<moveLimit>();
            model.AddComponent<rotateLimit>();
            reset = model.AddComponent<resetPosition>(r => r.position = new Vector3(0f, 1f, 0f));
            tilted = b.CreateObject("Tilted");
            tilted.AddComponent<rotateLimit>(r => r.MaxRange = new Vector3(45f, 360f, 360f));
            move = b.CreateObject("Up").AddComponent<moveButton>(m => { m.objectTransform = model.Transform; m.translate = new Vector3(0f, 0f, 4f); });
            turn = b.CreateObject("Turn").AddComponent<rotateButton>(m => { m.objectTransform = tilted.Transform; m.rotation = new Vector3(30f, 0f, 0f); });
        });
        runner.Step();
        runner.Run(() => model.Transform.LocalPosition = new Vector3(10f, -10f, 3f));
        // The button adds its translate to the position set just before, so Z goes from 3 to 7.
        // The step then clamps (10, -10, 7) to (6, -6, 6).
        runner.Run(move.onButton);
        runner.Step();
        Assert.Equal(new Vector3(6f, -6f, 6f), model.Transform.LocalPosition);
        runner.Run(() => model.Transform.LocalEulerAngles = new Vector3(10f, 200f, 30f));
        runner.Step();
        // 200 degrees lies inside the default range and must come through the limit unchanged, not
        // turned into a negative angle.
        Assert.Equal(200f, model.Transform.LocalEulerAngles.Y, 2);
        runner.Run(turn.onButton);
        // Two presses of 30 degrees ask for 60, and the limit cuts that to 45 in the next step.
        runner.Run(turn.onButton);
        runner.Step();
        Assert.Equal(45f, tilted.Transform.LocalEulerAngles.X, 2);
        // The pose is compared without a step in between, so resetPos has to write it during the
        // call.
        runner.Run(reset.resetPos);
        Assert.Equal(new Vector3(0f, 1f, 0f), model.Transform.Position);
    }

    /// <summary>
    /// Covers the normal loop of a patrol and, in the same world, components whose references were
    /// left unset: these must log an error with their object's name and disable themselves.
    /// </summary>
    [Fact]
    public void A_drone_loops_between_two_posts_and_missing_pieces_switch_components_off()
    {
        using var runner = GameFixture.Runner();
        autoTarget drone = null!, lost = null!;
        View blind = null!;
        moveButton loose = null!;
        runner.Start(b =>
        {
            var a = b.CreateObject("A");
            var c = b.CreateObject("B");
            c.Transform.Position = new Vector3(6f, 0f, 0f);
            drone = b.CreateObject("Drone").AddComponent<autoTarget>(t => { t.speed = 3f; t.targets = new[] { a.Transform, c.Transform }; });
            lost = b.CreateObject("Lost").AddComponent<autoTarget>();
            blind = b.CreateObject("Blind").AddComponent<View>();
            loose = b.CreateObject("Loose").AddComponent<moveButton>();
        });
        int arrivals = 0, last = 0;
        // Post A and the drone both start at the origin, and a leg of 6 units at speed 3 takes
        // about 2 s. Twenty arrivals therefore need roughly 38 s, within the 45 s this bound
        // allows at 60 frames a second. The bound also ends the loop if the drone gets stuck.
        for (int frame = 0; frame < 60 * 45 && arrivals < 20; frame++)
        {
            runner.Step();
            if (drone.count == last) continue;
            // With two targets the index can only flip between 0 and 1, so 1 - last is the one
            // valid successor.
            Assert.Equal(1 - last, drone.count);
            last = drone.count;
            arrivals++;
        }
        Assert.Equal(20, arrivals);
        Assert.False(lost.Enabled);
        Assert.False(blind.Enabled);
        Assert.False(loose.Enabled);
        runner.Log.AssertLogged(LogLevel.Error, "autoTarget on 'Lost' has no targets.");
        runner.Log.AssertLogged(LogLevel.Error, "View on 'Blind' has no Target.");
        runner.Log.AssertLogged(LogLevel.Error, "moveButton on 'Loose' has no objectTransform.");
    }

    [Fact]
    public void A_buzzing_ball_changes_direction_every_few_frames_and_stops_when_switched_off()
    {
        using var runner = GameFixture.Runner();
        moveRandom fly = null!;
        Rigidbody body = null!;
        runner.Start(b =>
        {
            var ball = b.CreateObject("Ball");
            ball.AddComponent<SphereCollider>();
            // Without gravity nothing pulls the ball down, so the velocities seen below are those
            // the component sets and the bound of 1 per axis can hold.
            body = ball.AddComponent<Rigidbody>(r => r.UseGravity = false);
            fly = ball.AddComponent<moveRandom>();
        });
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            runner.Step();
            // The set keeps distinct velocities only, so its size tells how often the direction
            // changed: 8 in 30 frames means a new one at least about every four frames.
            seen.Add(body.Velocity);
        }
        Assert.True(seen.Count >= 8, $"{seen.Count} directions in 30 frames");
        Assert.All(seen, v => Assert.True(MathF.Abs(v.X) <= 1f && MathF.Abs(v.Y) <= 1f && MathF.Abs(v.Z) <= 1f));
        runner.Run(() => fly.Enabled = false);
        // No step follows the switch-off, so the ball has to be stopped by the disabling itself
        // and not by a later update.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    /// <summary>
    /// Holds the scene's references so that the start callback can fill them and the local Expect
    /// function can read them.
    /// </summary>
    private sealed class Gallery
    {
        public toggleControlSingle Control = null!;
        public GameObject[] Effects = null!;
        public Label Name = null!;
        public Toggle Toggle = null!;
    }

    [Fact]
    public void The_gallery_pages_round_both_ends_with_the_name_and_only_the_current_effect_shown()
    {
        using var runner = GameFixture.Runner();
        var g = new Gallery();
        runner.Start(b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            g.Name = b.CreateObject("Name", canvas.Transform).AddComponent<Label>();
            g.Toggle = b.CreateObject("OnOff", canvas.Transform).AddComponent<Toggle>();
            g.Effects = new[] { "Fire", "Smoke", "Sparks" }.Select((n, i) =>
            {
                var e = b.CreateObject(n);
                e.AddComponent<ParticleSystem>();
                // Only the first effect starts active, matching the index 0 that the gallery is
                // expected to show first.
                if (i > 0) e.SetActive(false);
                return e;
            }).ToArray();
            g.Control = b.CreateObject("Gallery").AddComponent<toggleControlSingle>(t =>
            {
                t.effects = g.Effects;
                t.toggleText = g.Name;
                t.toggleButton = g.Toggle;
            });
            // The toggle is set without notifying, and before the listener is added, so onOff is
            // not called while the scene is still being built.
            g.Toggle.SetIsOnWithoutNotify(true);
            g.Toggle.OnValueChanged.Add(_ => g.Control.onOff());
        });
        runner.Step();
        // Checks the whole visible state for one page: the label shows the effect's name, that
        // effect alone is active and playing, and the toggle is on.
        void Expect(int index)
        {
            Assert.Equal(g.Effects[index].Name, g.Name.Text);
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == index), g.Effects.Select(e => e.ActiveSelf));
            Assert.True(g.Toggle.IsOn);
            Assert.True(g.Effects[index].GetComponent<ParticleSystem>()!.IsPlaying);
        }
        Expect(0);
        // Starting at 0, three calls to next visit 1 and 2 and wrap to 0; the prev after the loop
        // wraps the other way, from 0 to 2.
        foreach (int expected in new[] { 1, 2, 0 })
        {
            runner.Run(g.Control.next);
            Expect(expected);
        }
        runner.Run(g.Control.prev);
        Expect(2);
        // Setting IsOn does notify, so this runs onOff through the listener and hides the current
        // effect.
        runner.Run(() => g.Toggle.IsOn = false);
        Assert.False(g.Effects[2].ActiveSelf);

        runner.Start(b => b.CreateObject("Empty").AddComponent<toggleControlSingle>());
        runner.Step();
        runner.Log.AssertLogged(LogLevel.Error, "toggleControlSingle on 'Empty' has no effects.");
    }

    /// <summary>
    /// Compares two kinds of key-driven effect: one that the key switches on until further notice,
    /// and one that plays a single burst and refuses to restart while it is alive.
    /// </summary>
    [Fact]
    public void Keys_switch_a_looping_effect_through_its_toggle_and_fire_a_burst_only_when_the_last_is_over()
    {
        using var runner = GameFixture.Runner();
        EffectButtonLoop loop = null!;
        ParticleSystem loopPs = null!, burst = null!;
        Toggle toggle = null!;
        EffectButtonLoop unknown = null!;
        runner.Start(b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            toggle = b.CreateObject("Loop1", canvas.Transform).AddComponent<Toggle>();
            var l = b.CreateObject("Loop");
            loopPs = l.AddComponent<ParticleSystem>();
            loop = l.AddComponent<EffectButtonLoop>(e => { e.button = "1"; e.myToggle = toggle; e.ps = loopPs; });
            // The key does not touch the emission directly: it flips the toggle, the toggle's
            // listener calls offOnButton, and that switches the emission. Without this listener
            // the key would change only the toggle.
            toggle.OnValueChanged.Add(_ => loop.offOnButton());
            var m = b.CreateObject("Magic");
            // Emission lasts 0.5 s and a particle lives 0.5 s, so the burst is completely over
            // about 1 s after it starts.
            burst = m.AddComponent<ParticleSystem>(p =>
            {
                p.Looping = false;
                p.Duration = 0.5f;
                p.StartLifetime = 0.5f;
                p.Emission.RateOverTime = 40f;
            });
            m.AddComponent<magicEffectButton>(e => e.button = "4");
            var u = b.CreateObject("Odd");
            unknown = u.AddComponent<EffectButtonLoop>(e => { e.button = "no such key"; e.myToggle = b.CreateObject("T2", canvas.Transform).AddComponent<Toggle>(); });
        });
        runner.Step();
        // After the first step neither effect may be running: the loop has its emission off and
        // the burst waits for its key.
        Assert.False(loopPs.Emission.Enabled);
        Assert.False(burst.IsPlaying);
        runner.Input.Press(KeyCode.Alpha1);
        runner.Step();
        runner.Input.Release(KeyCode.Alpha1);
        runner.Step();
        Assert.True(toggle.IsOn);
        Assert.True(loopPs.Emission.Enabled);

        runner.Input.Press(KeyCode.Alpha4);
        runner.Step();
        runner.Input.Release(KeyCode.Alpha4);
        Assert.True(burst.IsPlaying);
        runner.StepSeconds(0.3);
        // A restart would empty the system, so a count that has not dropped after the second press
        // shows that the press was ignored.
        int midway = burst.ParticleCount;
        // A press during the burst does nothing.
        runner.Input.Press(KeyCode.Alpha4);
        runner.Step();
        runner.Input.Release(KeyCode.Alpha4);
        Assert.True(burst.ParticleCount >= midway);
        // Together with the 0.3 s above this passes the burst's full second, so the next press
        // must be accepted again.
        runner.StepSeconds(1.5);
        Assert.False(burst.IsAlive(true));
        runner.Input.Press(KeyCode.Alpha4);
        runner.Step();
        runner.Input.Release(KeyCode.Alpha4);
        Assert.True(burst.IsPlaying);
        runner.Step(3);
        Assert.True(unknown.Enabled);
        // The component polls its key during many frames, yet the bad name may be logged only once
        // and must not disable the component.
        Assert.Equal(1, runner.Log.Entries.Count(e => e.Message == "Key name 'no such key' is not a key."));
    }

    /// <summary>
    /// The rows fit a pitch of 360 * value - 90: a value of 0.75 gives 270 - 90 = 180. Intensity
    /// peaks at 1 in the middle and falls to 0.001 at both ends, not to zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.001f, -90f)]
    [InlineData(0.25f, 0.5f, 0f)]
    [InlineData(0.5f, 1f, 90f)]
    [InlineData(0.75f, 0.5f, 180f)]
    [InlineData(1f, 0.001f, 270f)]
    public void The_sun_follows_its_slider(float value, float intensity, float pitch)
    {
        using var runner = GameFixture.Runner();
        sunSlider sun = null!;
        Light light = null!;
        sunSlider dark = null!;
        runner.Start(b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            var slider = b.CreateObject("Slider", canvas.Transform).AddComponent<Slider>();
            var s = b.CreateObject("Sun");
            light = s.AddComponent<Light>();
            sun = s.AddComponent<sunSlider>(x => x.mainSlider = slider);
            dark = b.CreateObject("Dark").AddComponent<sunSlider>(x => x.mainSlider = slider);
            slider.Value = value;
        });
        runner.Run(sun.sun);
        Assert.Equal(intensity, light.Intensity, 4);
        var expected = Mathx.Euler(new Vector3(pitch, -29f, 0f));
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared; near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, sun.Transform.Rotation)) > 0.9999f);
        runner.Run(dark.sun);
        // The second call without a light must stay quiet, because a slider can call this many
        // times during one drag.
        runner.Run(dark.sun);
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "sunSlider on 'Dark' has no light."));
    }

    /// <summary>
    /// Stands in for the platform's opener: it keeps the addresses in call order, starts no browser
    /// and reports success.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool OpenUrl(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Fact]
    public void A_link_is_handed_once_per_press_and_an_empty_one_warns()
    {
        using var runner = GameFixture.Runner();
        var opener = new RecordingOpener();
        runner.World.Application.UrlOpener = opener;
        assetUrl link = null!, empty = null!;
        runner.Start(b =>
        {
            link = b.CreateObject("Store").AddComponent<assetUrl>(a => a.link = "https://example.com/game");
            empty = b.CreateObject("Blank").AddComponent<assetUrl>();
        });
        runner.Run(link.url);
        runner.Run(empty.url);
        // The list holds exactly one entry, which shows both that one press opens the link once
        // and that the empty link did not reach the opener.
        Assert.Equal(new[] { "https://example.com/game" }, opener.Opened);
        runner.Log.AssertLogged(LogLevel.Warning, "assetUrl on 'Blank' has no link.");
    }

    /// <summary>
    /// The random name gives each run its own folder, so files from another run cannot change the
    /// numbering. The caller has to delete it.
    /// </summary>
    private static string ShotFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Presses G the given number of times and returns the file names asked for, in order. The step
    /// after the release lets the key go up, so the next round counts as a new press.
    /// </summary>
    private static List<string> Press(HeadlessRunner runner, int times)
    {
        var asked = new List<string>();
        var requests = new List<ScreenCaptureRequest>();
        for (int i = 0; i < times; i++)
        {
            runner.Input.Press(KeyCode.G);
            runner.Step();
            runner.Input.Release(KeyCode.G);
            runner.Step();
            // The list is reused, so it is emptied before each round to keep an earlier request
            // from being counted twice.
            requests.Clear();
            runner.World.Screen.TakeCaptureRequests(requests);
            foreach (var r in requests)
            {
                asked.Add(Path.GetFileName(r.Path));
                // Reports the request as finished, as a capturing host would, although no picture
                // is written; the component's success message is checked by the caller.
                r.Completed(r.Path);
            }
        }
        return asked;
    }

    /// <summary>
    /// The counter starts at 7, so three presses use 7, 8 and 9 and store 10. If picture 7 already
    /// exists, the numbers move on to 8, 9 and 10 and 11 is stored. Characters such as the slash
    /// and colon become underscores in the file name.
    /// </summary>
    [Theory]
    [InlineData("Small City", 1280, 720, false, "Small City_ScreenShot-1280X720-7.png,Small City_ScreenShot-1280X720-8.png,Small City_ScreenShot-1280X720-9.png", 10)]
    [InlineData("Small City", 1280, 720, true, "Small City_ScreenShot-1280X720-8.png,Small City_ScreenShot-1280X720-9.png,Small City_ScreenShot-1280X720-10.png", 11)]
    [InlineData("a/b:c", 1280, 720, false, "a_b_c_ScreenShot-1280X720-7.png,a_b_c_ScreenShot-1280X720-8.png,a_b_c_ScreenShot-1280X720-9.png", 10)]
    [InlineData("Small City", 1920, 1080, false, "Small City_ScreenShot-1920X1080-7.png,Small City_ScreenShot-1920X1080-8.png,Small City_ScreenShot-1920X1080-9.png", 10)]
    public void Three_presses_of_G_ask_for_three_numbered_pictures_that_overwrite_none(string product, int width, int height, bool seventhExists, string expected, int stored)
    {
        var folder = ShotFolder();
        try
        {
            using var runner = GameFixture.Runner();
            runner.World.Application.ProductName = product;
            runner.World.Screen.Width = width;
            runner.World.Screen.Height = height;
            runner.World.Screen.ScreenshotFolder = folder;
            runner.World.Screen.CanCapture = true;
            // The counter is stored before the component is created, so it finds 7 whether it
            // reads the preference at start or at the first press.
            runner.World.Preferences.SetInt(takeScreenShot.CounterKey, 7);
            // An empty file is enough, since only its existence matters. The name is fixed, so a
            // row that sets this flag must use the same product and size.
            if (seventhExists) File.WriteAllText(Path.Combine(folder, "Small City_ScreenShot-1280X720-7.png"), "");
            runner.Start(b => b.CreateObject("Camera").AddComponent<takeScreenShot>());
            runner.Step();
            Assert.Equal(expected, string.Join(",", Press(runner, 3)));
            Assert.Equal(stored, runner.World.Preferences.GetInt(takeScreenShot.CounterKey));
            Assert.Contains(runner.Log.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith("Screenshot written: ") && e.Message.EndsWith(expected.Split(',')[2]));
        }
        finally
        {
            // Runs even when an assertion fails; the runner is declared inside the try block and
            // is therefore disposed before its folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Without_a_capturing_host_a_press_logs_the_screen_s_warning_and_the_game_goes_on()
    {
        using var runner = GameFixture.Runner();
        runner.World.Application.ProductName = "Small City";
        runner.Start(b => b.CreateObject("Camera").AddComponent<takeScreenShot>());
        runner.Step();
        // No request reaches the queue without a capturing host, but the counter still advances
        // from 0 to 1, as the last checks show.
        Assert.Empty(Press(runner, 1));
        runner.Log.AssertLogged(LogLevel.Warning, "Screen capture is not available here; 'Small City_ScreenShot-1280X720-0.png' was not written.");
        Assert.Equal(1, runner.World.Preferences.GetInt(takeScreenShot.CounterKey));
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_pointer_lock_hides_the_cursor_itself_only_without_the_keyboard_layer_and_the_tester_logs_each_step()
    {
        using var runner = GameFixture.Runner();
        GameObject box = null!;
        runner.Start(b =>
        {
            b.CreateObject("Lock").AddComponent<MouseLock2>();
            var zone = b.CreateObject("Tester");
            // The trigger reaches from -1 to 1 on each axis and the crate's centre is at x 0.5, so
            // they overlap from the start. The kinematic crate does not fall out, which gives one
            // Enter followed by repeated Stay messages.
            zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f); c.IsTrigger = true; });
            zone.AddComponent<ColliderTester>();
            box = b.CreateObject("Crate");
            box.Transform.Position = new Vector3(0.5f, 0f, 0f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        });
        runner.Step(3);
        // This scene contains no keyboard layer, so the lock has to hide the cursor itself.
        Assert.False(runner.Run(() => Engine.Cursor.Visible));
        Assert.Equal(1, runner.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "Enter Crate"));
        Assert.True(runner.Log.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "Stay Crate") >= 2);
    }
}
