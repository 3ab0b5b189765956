/*
 * Drives UI widgets with simulated mouse input and with direct property changes, and checks which
 * callbacks run and what is drawn. A test builds a canvas in a headless runner, queues input and
 * steps the runner, since the widgets react to the mouse during a step. Setting a value from code
 * notifies at once, so the tests of change handlers need no steps. Coordinates are canvas units
 * with y pointing up, and the expected numbers follow from the rectangles given when the widgets
 * are added.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class EventTests
{
    /// <summary>
    /// The click counters are fields, so that the handlers added in Build and the test reading them
    /// share one object.
    /// </summary>
    private sealed class Scene
    {
        public Canvas Canvas = null!;
        public Button A = null!;
        public Button B = null!;
        public Image Panel = null!;
        public int ClicksA, ClicksB;
    }

    /// <summary>
    /// A covers x 100 to 200 and B x 300 to 400, both at y 100 to 150, and Panel covers x 600 to
    /// 900 from y 0 to 300. The points used by the tests rely on these numbers. One frame passes
    /// before any input is sent.
    /// </summary>
    private static Scene Build(HeadlessRunner runner)
    {
        var s = new Scene { Canvas = UiFixture.Canvas(runner.World) };
        s.Panel = UiFixture.Add<Image>(s.Canvas, "Panel", 600f, 0f, 300f, 300f);
        s.A = UiFixture.Add<Button>(s.Canvas, "A", 100f, 100f, 100f, 50f);
        s.B = UiFixture.Add<Button>(s.Canvas, "B", 300f, 100f, 100f, 50f);
        s.A.OnClick.Add(() => s.ClicksA++);
        s.B.OnClick.Add(() => s.ClicksB++);
        runner.Step();
        return s;
    }

    /// <summary>
    /// Press, move and release each get a step of their own, so the widgets see the button held at
    /// the new position before it comes up. The release happens at the target, as the mouse isn't
    /// moved again.
    /// </summary>
    private static void Drag(HeadlessRunner runner, Vector2 from, Vector2 to)
    {
        runner.Input.SetMousePosition(from);
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        runner.Input.MoveMouse(to);
        runner.Step();
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
    }

    /// <summary>
    /// Only the first case clicks: it moves within A between press and release. The others press A
    /// and release over B, press B and release over A, press outside and release over A, or press A
    /// and release above it at y 400.
    /// </summary>
    [Theory]
    [InlineData(150f, 120f, 160f, 130f, 1, 0)]
    [InlineData(150f, 120f, 350f, 120f, 0, 0)]
    [InlineData(350f, 120f, 150f, 120f, 0, 0)]
    [InlineData(50f, 50f, 150f, 120f, 0, 0)]
    [InlineData(150f, 120f, 150f, 400f, 0, 0)]
    public void A_click_is_a_release_over_the_button_that_got_the_press(float x0, float y0, float x1, float y1, int clicksA, int clicksB)
    {
        using var runner = UiFixture.Runner();
        var s = Build(runner);
        Drag(runner, new Vector2(x0, y0), new Vector2(x1, y1));
        Assert.Equal(clicksA, s.ClicksA);
        Assert.Equal(clicksB, s.ClicksB);
    }

    [Fact]
    public void A_button_that_is_not_interactable_raises_nothing_but_still_takes_the_press()
    {
        using var runner = UiFixture.Runner();
        var s = Build(runner);
        // The probe sits on the same object as the button and records the pointer events that
        // reach it.
        var probe = s.A.GameObject.AddComponent<PointerProbe>();
        s.A.Interactable = false;
        UiFixture.Click(runner, new Vector2(150f, 120f));
        Assert.Equal(0, s.ClicksA);
        Assert.Empty(probe.Events);
        Assert.Null(UiSelection.Current);
        // The press was taken by the UI, so the game must not see it as a Fire1 release, even
        // though the button is disabled.
        Assert.False(Input.GetButtonUp("Fire1"));

        s.A.Interactable = true;
        UiFixture.Click(runner, new Vector2(150f, 120f));
        Assert.Equal(1, s.ClicksA);
        // The list starts here, as the disabled click added nothing. The order matters too: the
        // click comes after the release.
        Assert.Equal(new[] { "Down", "Up", "Click" }, probe.Events);
    }

    [Fact]
    public void Handlers_added_removed_and_cleared_run_in_order_and_a_failing_one_is_logged()
    {
        using var runner = UiFixture.Runner();
        var s = Build(runner);
        var calls = new List<string>();
        // A named local function, because Remove needs a delegate equal to the one added, and two
        // delegates made from the same function and closure are equal.
        void First() => calls.Add("first");
        s.A.OnClick.RemoveAll();
        s.A.OnClick.Add(First);
        s.A.OnClick.Add(() => throw new InvalidOperationException("boom"));
        s.A.OnClick.Add(() => calls.Add("last"));
        UiFixture.Click(runner, new Vector2(150f, 120f));
        // The throwing handler stands in the middle, so "last" shows that the exception didn't end
        // the run, and the single logged error shows that it wasn't lost.
        Assert.Equal(new[] { "first", "last" }, calls);
        Assert.Single(runner.Log.OfLevel(LogLevel.Error));

        s.A.OnClick.Remove(First);
        UiFixture.Click(runner, new Vector2(150f, 120f));
        // Only "last" is new: First is gone and the throwing handler, still attached, adds nothing
        // to the list.
        Assert.Equal(new[] { "first", "last", "last" }, calls);
        s.A.OnClick.RemoveAll();
        UiFixture.Click(runner, new Vector2(150f, 120f));
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void The_selection_follows_presses_on_selectables_and_clears_elsewhere()
    {
        using var runner = UiFixture.Runner();
        var s = Build(runner);
        var seenInUpdate = new List<GameObject?>();
        // Records the selection as a behaviour sees it during its update, not after the step has
        // ended.
        runner.World.CreateObject("Watcher").AddComponent<RecordingBehaviour>(r => r.OnUpdate = _ => seenInUpdate.Add(UiSelection.CurrentObject));

        runner.Input.SetMousePosition(new Vector2(150f, 120f));
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        // The newest record comes from the step that handled the press, so the selection was
        // already set when updates ran in that frame.
        Assert.Same(s.A.GameObject, seenInUpdate[^1]);
        Assert.True(s.A.IsSelected);
        runner.Input.Release(KeyCode.Mouse0);
        runner.Step();
        Assert.Same(s.A, UiSelection.Current);

        // This point lies on Panel, an image that can't be selected. The click at (1000, 600)
        // further down hits no widget at all, and both clear the selection.
        UiFixture.Click(runner, new Vector2(700f, 100f));
        Assert.Null(UiSelection.Current);
        UiFixture.Click(runner, new Vector2(350f, 120f));
        Assert.Same(s.B, UiSelection.Current);
        UiFixture.Click(runner, new Vector2(1000f, 600f));
        Assert.Null(UiSelection.Current);

        s.B.Select();
        Assert.True(s.B.IsSelected);
        // Deselecting a button that doesn't hold the selection must not take it away from the one
        // that does.
        s.A.Deselect();
        Assert.True(s.B.IsSelected);
        s.B.Deselect();
        Assert.Null(UiSelection.Current);
    }

    [Fact]
    public void A_button_tints_its_image_by_state()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var image = UiFixture.Add<Image>(canvas, "Button", 100f, 100f, 100f, 50f);
        // Read with the checks below, the colours stand for idle, pointer over, pressed, selected
        // and not interactable, in that order.
        var button = image.GameObject.AddComponent<Button>(b => b.Colors = new ColorBlock(Color.White, Color.Yellow, Color.Red, Color.Green, Color.Gray));
        runner.Step();
        // Reads the first command afresh on each call. The button's image is the only widget that
        // draws here, so index 0 is its quad.
        Color Drawn() => canvas.DrawList.Commands[0].Color;
        Assert.Equal(Color.White, Drawn());
        runner.Input.SetMousePosition(new Vector2(150f, 120f));
        runner.Step(2);
        Assert.Equal(Color.Yellow, Drawn());
        runner.Input.Press(KeyCode.Mouse0);
        runner.Step();
        Assert.Equal(Color.Red, Drawn());
        runner.Input.Release(KeyCode.Mouse0);
        runner.Input.SetMousePosition(new Vector2(900f, 500f));
        runner.Step(2);
        // The pointer has left and the mouse button is up, but the press made the button the
        // selection, so it doesn't fall back to white.
        Assert.Equal(Color.Green, Drawn());
        button.Interactable = false;
        runner.Step();
        Assert.Equal(Color.Gray, Drawn());
    }

    [Fact]
    public void Sliders_and_toggles_notify_on_every_change_from_code_and_only_on_change()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var slider = UiFixture.Add<Slider>(canvas, "S", 0f, 0f, 200f, 20f, s => s.MaxValue = 10f);
        var toggle = UiFixture.Add<Toggle>(canvas, "T", 0f, 50f, 20f, 20f);
        var values = new List<float>();
        var states = new List<bool>();
        slider.OnValueChanged.Add(values.Add);
        toggle.OnValueChanged.Add(states.Add);

        slider.Value = 4f;
        slider.Value = 4f;
        slider.Value = 25f;
        // Resets to 2 without adding to values, and 2 is already whole when WholeNumbers is
        // switched on.
        slider.SetValueWithoutNotify(2f);
        slider.WholeNumbers = true;
        slider.Value = 2.4f;
        slider.Value = 2.6f;
        // The second 4 is no change, 25 is clamped to 10, 2.4 rounds to the current 2 and stays
        // silent, and 2.6 rounds to 3.
        Assert.Equal(new[] { 4f, 10f, 3f }, values);

        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = true;
        // Two entries from four assignments: the repeated true is no change, and the silent reset
        // to false lets the last true count as one.
        Assert.Equal(new[] { true, true }, states);
    }

    [Fact]
    public void A_handler_that_clamps_by_setting_again_saves_once_with_the_clamped_value()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var slider = UiFixture.Add<Slider>(canvas, "Sensitivity", 0f, 0f, 200f, 20f, s => s.MaxValue = 10f);
        var saved = new List<float>();
        // Setting 0.5 calls the handler, which sets 2 and so calls itself again from inside. The
        // inner call saves 2 and the outer one returns without saving, so 0.5 is never recorded.
        slider.OnValueChanged.Add(v =>
        {
            if (v < 2f)
            {
                slider.Value = 2f;
                return;
            }
            saved.Add(v);
        });
        slider.Value = 0.5f;
        Assert.Equal(new[] { 2f }, saved);
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void Nine_nested_sets_log_an_error_and_the_innermost_value_is_applied_silently()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        // The maximum of 100 is well above the values reached, so it is the nesting limit that
        // ends the chain and not clamping.
        var slider = UiFixture.Add<Slider>(canvas, "Fighter", 0f, 0f, 200f, 20f, s => s.MaxValue = 100f);
        int calls = 0;
        slider.OnValueChanged.Add(v =>
        {
            calls++;
            slider.Value = v + 1f;
        });
        slider.Value = 1f;
        // The handler runs for the values 1 to 8. The eighth call sets 9, which is the ninth
        // nested change: it is stored but calls nobody.
        Assert.Equal(8, calls);
        Assert.Equal(9f, slider.Value);
        runner.Log.AssertLogged(LogLevel.Error, "Slider 'Canvas/Fighter': value changes nested deeper than 8 levels; 9 is applied without notifying.");
    }

    [Fact]
    public void Dragging_an_interactable_slider_sets_its_value_and_a_display_bar_ignores_presses()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var slider = UiFixture.Add<Slider>(canvas, "S", 100f, 100f, 200f, 20f, s => s.MaxValue = 10f);
        var bar = UiFixture.Add<Slider>(canvas, "Health", 100f, 200f, 200f, 20f, s =>
        {
            s.MaxValue = 500f;
            s.Interactable = false;
        });
        var fill = UiFixture.Add<Image>(bar, "Fill", 0f, 0f, 200f, 20f);
        bar.Fill = fill;
        bar.Value = 250f;
        runner.Step();
        // Ends at y 300, far above the slider, so the drag must go on after the pointer leaves it.
        // Position 250 is 150 units into a width of 200, and 150 / 200 × 10 = 7.5.
        Drag(runner, new Vector2(150f, 110f), new Vector2(250f, 300f));
        Assert.Equal(7.5f, slider.Value, 4);
        // On an interactable slider this drag would end at 190 / 200 × 500 = 475, so an unchanged
        // 250 shows that the bar ignored it.
        Drag(runner, new Vector2(150f, 210f), new Vector2(290f, 210f));
        Assert.Equal(250f, bar.Value);
        // 250 of 500 fills half. The test sets neither the amount nor the type on the image, so
        // both come from the slider.
        Assert.Equal(0.5f, fill.FillAmount);
        Assert.Equal(ImageType.Filled, fill.Type);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark_only_while_on()
    {
        using var runner = UiFixture.Runner();
        var canvas = UiFixture.Canvas(runner.World);
        var toggle = UiFixture.Add<Toggle>(canvas, "Music", 100f, 100f, 40f, 40f);
        toggle.Checkmark = UiFixture.Add<Image>(toggle, "Check", 0f, 0f, 40f, 40f);
        runner.Step();
        // The toggle draws nothing itself, so the draw list counts just the check mark.
        Assert.Equal(0, canvas.DrawList.Count);
        UiFixture.Click(runner, new Vector2(120f, 120f));
        Assert.True(toggle.IsOn);
        Assert.Equal(1, canvas.DrawList.Count);
    }

    [Fact]
    public void Floating_texts_rise_fade_and_end_on_unscaled_time()
    {
        using var runner = UiFixture.Runner();
        // Scaled time almost stands still, so texts that used it would hardly move during this
        // test.
        runner.World.Time.TimeScale = 0.0001f;
        var canvas = UiFixture.Canvas(runner.World);
        var list = UiFixture.Add<FloatingTextList>(canvas, "Texts", 500f, 100f, 300f, 200f);
        list.Add("+50", Color.Yellow, 1.5f);
        runner.StepSeconds(0.5);
        // A third of the 1.5 second life has passed, and with it a third of the 40 unit rise.
        Assert.Equal(40f / 3f, list.RiseAt(0), 1);
        Assert.Equal(1f, list.AlphaAt(0));
        list.Add("Armor", Color.Green, 1.5f);
        runner.StepSeconds(0.7);
        // "+50" is now 1.2 seconds old. Fading takes the last 0.45 seconds of the life, from 1.05
        // on, so 0.15 of those 0.45 seconds are gone.
        Assert.Equal(1f - (0.15f / 0.45f), list.AlphaAt(0), 2);
        var runs = canvas.DrawList.Commands.ToArray();
        Assert.Equal(2, runs.Length);
        // The newer text is drawn first, so the older one is the second run. It has risen for
        // longer and stands higher.
        var older = canvas.DrawList.GlyphsOf(runs[1]).ToArray();
        var newer = canvas.DrawList.GlyphsOf(runs[0]).ToArray();
        Assert.Equal("+50", string.Concat(older.Select(g => (char)g.Codepoint)));
        Assert.True(older[0].Position.Y > newer[0].Position.Y);
        // Brings "+50" to 1.6 seconds, past its life, while "Armor" is at 1.1. The next half
        // second ends that one too.
        runner.StepSeconds(0.4);
        Assert.Equal(1, list.Count);
        Assert.Equal("Armor", list.TextAt(0));
        runner.StepSeconds(0.5);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void World_point_texts_and_labels_hide_while_the_point_is_behind_the_camera()
    {
        using var runner = UiFixture.Runner();
        var cam = runner.World.CreateObject("Camera").AddComponent<Camera>();
        cam.GameObject.Tag = Tags.MainCamera;
        var canvas = UiFixture.Canvas(runner.World);
        var list = UiFixture.Add<FloatingTextList>(canvas, "Texts", 0f, 0f, 300f, 100f);
        var label = UiFixture.Add<WorldLabel>(canvas, "Name", 0f, 0f, 100f, 30f, l =>
        {
            l.Text = "Bob";
            l.Rect.Pivot = new Vector2(0.5f, 0.5f);
            l.WorldPosition = new Vector3(0f, 0f, 10f);
        });
        list.Add("+5", Color.White, 1.5f, new Vector3(0f, 0f, 5f));
        runner.Step();
        var runs = canvas.DrawList.Commands.ToArray();
        Assert.Equal(2, runs.Length);
        var bob = canvas.DrawList.GlyphsOf(runs[1]).ToArray();
        // A point straight ahead of the camera lands at x 640, the middle of the 1280 wide canvas.
        // The label is 100 wide with a centred pivot, so its first glyph starts 50 further left.
        Assert.Equal(640f - 50f, bob[0].Position.X, 2);
        Assert.True(label.IsOnScreen);

        label.WorldPosition = new Vector3(0f, 0f, -10f);
        // The first text still has life left and its point is in front of the camera, so without
        // this it would go on drawing and spoil the count of 0.
        list.Clear();
        list.Add("+5", Color.White, 1.5f, new Vector3(0f, 0f, -5f));
        runner.Step();
        Assert.Equal(0, canvas.DrawList.Count);
        Assert.False(label.IsOnScreen);
    }
}
