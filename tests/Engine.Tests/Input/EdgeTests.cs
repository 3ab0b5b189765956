/*
 * Pins down in which frames, and in which frame methods, key and mouse edges can be seen. Tests
 * feed the fake device between steps, and Step turns what was fed into the state Input shows for
 * that one frame. EdgeProbe records this state from inside the frame methods, while the other
 * tests read Input after the step. Focus changes, screen data and tilt go through the same device
 * and also show after the next step.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class EdgeTests
{
    /// <summary>
    /// Logs what Input answers in the fixed, normal and late updates, in the order in which they
    /// ran.
    /// </summary>
    private sealed class EdgeProbe : Behaviour
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// The three values are button down, key down and button held, so "Fixed:False/False/True"
        /// is a fixed step in which Space is held but was not just pressed.
        /// </summary>
        private void Note(string phase) =>
            Seen.Add($"{phase}:{Input.GetButtonDown("Jump")}/{Input.GetKeyDown(KeyCode.Space)}/{Input.GetButton("Jump")}");

        protected override void FixedUpdate() => Note("Fixed");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("Late");
    }

    // Steps of 1/64 s keep the fixed-step count exact.
    private const double Step = 1.0 / 64.0;

    /// <summary>
    /// Starts a world with one probe and lets it run before clearing its log, so the test sees
    /// entries of its own frames alone.
    /// </summary>
    private static EdgeProbe Probe(HeadlessRunner runner)
    {
        EdgeProbe? probe = null;
        // The cast loses nothing, as 1/64 is a power of two and exact in both float and double.
        runner.World.Time.FixedDeltaTime = (float)Step;
        runner.Start(b => probe = b.CreateObject("Probe").AddComponent<EdgeProbe>());
        runner.Step(2 * Step);
        probe!.Seen.Clear();
        return probe;
    }

    [Fact]
    public void A_down_edge_shows_in_every_fixed_step_and_frame_method_of_its_frame_and_not_after()
    {
        using var runner = UiFixture.Runner();
        var probe = Probe(runner);
        runner.Input.Press(KeyCode.Space);
        // One frame three fixed steps long: the edge repeats in the three fixed updates instead of
        // being used up by the first.
        runner.Step(3 * Step);
        Assert.Equal(new[] { "Fixed:True/True/True", "Fixed:True/True/True", "Fixed:True/True/True", "Update:True/True/True", "Late:True/True/True" }, probe.Seen);
        probe.Seen.Clear();
        runner.Step(Step);
        Assert.Equal(new[] { "Fixed:False/False/True", "Update:False/False/True", "Late:False/False/True" }, probe.Seen);
    }

    [Fact]
    public void A_frame_without_a_fixed_step_shows_the_edge_in_its_frame_methods()
    {
        using var runner = UiFixture.Runner();
        var probe = Probe(runner);
        runner.Input.Press(KeyCode.Space);
        // A quarter of a fixed step is too short for a fixed update to fall due, so no "Fixed"
        // entry appears.
        runner.Step(Step / 4);
        Assert.Equal(new[] { "Update:True/True/True", "Late:True/True/True" }, probe.Seen);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_gives_both_edges_and_no_hold()
    {
        using var runner = UiFixture.Runner();
        // Press and release both arrive before the frame. Both edges show together, while the hold
        // reads the state at the end, which is up.
        runner.Input.Tap(KeyCode.Space);
        runner.Step();
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButtonUp("Jump"));
        Assert.False(Input.GetButton("Jump"));
        Assert.True(Input.GetKeyDown("space"));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        runner.Step();
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.False(Input.GetButtonUp("Jump"));
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_buttons_and_nothing_sticks_after_it()
    {
        using var runner = UiFixture.Runner();
        runner.Input.Press(KeyCode.Space);
        runner.Input.Press(KeyCode.Mouse1);
        runner.Step();
        Assert.True(Input.GetButton("Jump"));

        // No release comes from the device here; the focus loss alone makes the up edges.
        runner.Input.SetFocus(false);
        runner.Step();
        Assert.True(Input.GetButtonUp("Jump"));
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetMouseButton(1));

        // The key stays down on the device through the focus change: it reads released until let go.
        runner.Input.SetFocus(true);
        runner.Step();
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        runner.Input.Release(KeyCode.Space);
        runner.Step();
        // The up edge was already given when the focus went, so the real release must not give a
        // second one.
        Assert.False(Input.GetKeyUp(KeyCode.Space));
        runner.Input.Press(KeyCode.Space);
        runner.Step();
        Assert.True(Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void Mouse_buttons_have_the_same_per_frame_edges_as_keys()
    {
        using var runner = UiFixture.Runner();
        runner.Input.SetMousePosition(new Vector2(100f, 50f));
        runner.Input.Press(KeyCode.Mouse2);
        runner.Step();
        Assert.True(Input.GetMouseButtonDown(2));
        Assert.True(Input.GetMouseButton(2));
        Assert.Equal(new Vector2(100f, 50f), Input.MousePosition);
        runner.Step();
        Assert.False(Input.GetMouseButtonDown(2));
        runner.Input.Release(KeyCode.Mouse2);
        runner.Step();
        Assert.True(Input.GetMouseButtonUp(2));
        // A button number with no button behind it reads false instead of throwing.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void Screen_density_and_tilt_come_from_the_source_and_no_density_reads_96()
    {
        using var runner = UiFixture.Runner();
        // A density of 0 means the source knows none, and Dpi then falls back to 96. The 160 given
        // further down passes through unchanged.
        runner.Input.SetScreen(1920, 1080, 0f);
        runner.Input.SetAcceleration(new Vector3(0f, -1f, 0.2f));
        runner.Step();
        Assert.Equal(1920, runner.World.Screen.Width);
        Assert.Equal(1080, runner.World.Screen.Height);
        Assert.Equal(96f, runner.World.Screen.Dpi);
        Assert.Equal(new Vector3(0f, -1f, 0.2f), Input.Acceleration);
        runner.Input.SetScreen(800, 600, 160f);
        runner.Step();
        Assert.Equal(160f, runner.World.Screen.Dpi);
    }
}
