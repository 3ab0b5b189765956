/*
 * Covers the input map from its JSON text to the values that Input returns for axes and buttons.
 * The runner gets either the fixture's default map or one written in the test; device input is
 * then fed, Step advances the smoothing and the edges, and Input or InputSystem is read. The later
 * tests cover wrong names and broken maps, where the rule is to log an error and carry on with
 * neutral values.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class InputMapTests
{
    // Each step is "keys:seconds"; keys are any of d and a, or "-" for none.
    [Theory]
    [InlineData("d:0.1", 0.3f)]
    [InlineData("d:0.1,d:0.1,d:0.1,d:0.1", 1f)]
    [InlineData("d:0.5,-:0.1", 0.7f)]
    [InlineData("d:0.5,-:0.2,-:0.2,-:0.2", 0f)]
    [InlineData("d:0.5,da:0.1", 0.7f)]
    [InlineData("d:0.5,a:0.1", -0.3f)]
    [InlineData("a:0.2,d:0.1", 0.3f)]
    [InlineData("d:0.0002", 0f)]
    public void Key_axes_move_toward_their_target_fall_back_by_gravity_and_snap_on_reversal(string script, float expected)
    {
        // The expected values follow from a rate of 3 per second both ways. Holding d for 0.1 s
        // gives 0.3, and 0.4 s would give 1.2 but stops at 1. Releasing for 0.1 s falls from 1 to
        // 0.7, and holding both keys falls the same way. Reversing starts again from 0, so 0.1 s
        // of a gives -0.3 and not 0.7. After 0.0002 s the value would be 0.0006, which still has
        // to read 0.
        using var runner = UiFixture.Runner();
        foreach (var step in script.Split(','))
        {
            var parts = step.Split(':');
            // Both keys are set in each step, so a key the step leaves out is let go; "-" contains
            // neither letter and releases both.
            Hold(runner, KeyCode.D, parts[0].Contains('d'));
            Hold(runner, KeyCode.A, parts[0].Contains('a'));
            // The invariant culture keeps "0.1" readable on machines that use a decimal comma.
            runner.Step(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Smoothing_runs_on_unscaled_time_so_a_paused_game_keeps_its_stick()
    {
        using var runner = UiFixture.Runner();
        // On scaled time the axis would have moved by only 0.00003. The expected 0.3 is 3 per
        // second over the real 0.1 s.
        runner.World.Time.TimeScale = 0.0001f;
        runner.Input.Press(KeyCode.RightArrow);
        runner.Step(0.1);
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Raw_key_axes_cancel_when_both_sides_are_held()
    {
        using var runner = UiFixture.Runner();
        // Keys from two different pairs, letters and arrows, still count as opposite sides of one
        // axis: 1 - 1 = 0.
        runner.Input.Press(KeyCode.D);
        runner.Input.Press(KeyCode.LeftArrow);
        runner.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Entries_of_one_name_combine_and_keys_may_serve_several_names()
    {
        using var runner = UiFixture.Runner();
        runner.Input.Press(KeyCode.LeftControl);
        runner.Step();
        Assert.True(Input.GetButton("Fire1"));
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.False(Input.GetButton("Jump"));

        // Release and press fall in the same frame, so one name's up edge and the others' down
        // edges show together. Space serves both Jump and FlyUp.
        runner.Input.Release(KeyCode.LeftControl);
        runner.Input.Press(KeyCode.Space);
        runner.Step();
        Assert.True(Input.GetButtonUp("Fire1"));
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButtonDown("FlyUp"));
    }

    [Fact]
    public void A_combined_axis_answers_the_entry_of_largest_magnitude()
    {
        const string map = """
            { "entries": [
              { "name": "Look", "kind": "keys", "positive": "l" },
              { "name": "Look", "kind": "mouseX", "sensitivity": 0.5, "invert": true }
            ] }
            """;
        using var runner = UiFixture.Runner(map);
        runner.Input.Press(KeyCode.L);
        runner.Input.MoveMouseBy(new Vector2(4f, 0f));
        runner.Step();
        // The mouse entry gives 4 × 0.5, inverted to -2, which beats the key's 1 by magnitude
        // although it is the smaller number.
        Assert.Equal(-2f, Input.GetAxisRaw("Look"));
        // Without new movement the mouse entry reads 0, so the held key's 1 wins.
        runner.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Look"));

        // A pointer movement that is not the mouse's (a finger) reads through the mouse entry alone, keys held or not.
        runner.Input.Press(KeyCode.L);
        runner.Step();
        // 6 × 0.5, inverted, is -3. The 40 is vertical movement and does not count for a mouseX
        // entry, nor does the held key.
        Assert.Equal(-3f, InputSystem.Of(runner.World).PointerAxis("Look", new Vector2(6f, 40f)));
        Assert.Equal(0f, InputSystem.Of(runner.World).PointerAxis("Nothing", new Vector2(6f, 40f)));
    }

    [Fact]
    public void Mouse_and_wheel_axes_scale_this_frames_movement_with_y_and_wheel_up_positive()
    {
        using var runner = UiFixture.Runner();
        // With a sensitivity of 0.1 these become 1, -2 and 0.1. Downward movement is negative.
        runner.Input.MoveMouseBy(new Vector2(10f, -20f));
        runner.Input.Wheel(1f);
        runner.Step();
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 5);
        Assert.Equal(0.1f, Input.GetAxis("Mouse ScrollWheel"), 5);
        // Movement belongs to the frame it arrived in, so it has to be gone one step later.
        runner.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Unknown_input_and_key_names_log_once_and_read_false_or_zero()
    {
        using var runner = UiFixture.Runner();
        runner.Step();
        // Nine reads of the wrong input name and three of the wrong key name must leave one log
        // line for each name.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(Input.GetButton("Jmup"));
            Assert.False(Input.GetButtonDown("Jmup"));
            Assert.Equal(0f, Input.GetAxis("Jmup"));
            Assert.False(Input.GetKeyDown("spcae"));
        }
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "Input name 'Jmup' is not in the input map."));
        Assert.Equal(1, runner.Log.Count(LogLevel.Error, "Key name 'spcae' is not a key."));
    }

    [Fact]
    public void A_map_with_bad_entries_keeps_the_good_ones_and_names_each_bad_one()
    {
        // Indexes in the messages count from 0 and include skipped entries. Silent has no keys but
        // is valid: it stays in the map and reads false. The comma after the last entry must be
        // tolerated too.
        const string map = """
            { "entries": [
              { "name": "Good", "kind": "keys", "positive": "g" },
              { "name": "Typo", "kind": "keys", "positive": "spcae" },
              { "name": "Stick", "kind": "stick" },
              { "kind": "keys", "positive": "h" },
              { "name": "Slow", "kind": "keys", "positive": "j", "gravity": "fast" },
              { "name": "Silent", "kind": "keys" },
            ] }
            """;
        using var runner = UiFixture.Runner(map);
        runner.Input.Press(KeyCode.G);
        runner.Step();
        Assert.True(Input.GetButton("Good"));
        Assert.False(Input.GetButton("Silent"));
        runner.Log.AssertLogged(LogLevel.Error, "Input map 'Settings/InputMap', entry 1: 'Typo' has the unknown key name 'spcae' in \"positive\"; the entry is skipped.");
        runner.Log.AssertLogged(LogLevel.Error, "Input map 'Settings/InputMap', entry 2: 'Stick' has the unknown kind 'stick'; the entry is skipped.");
        runner.Log.AssertLogged(LogLevel.Error, "Input map 'Settings/InputMap', entry 3: it has no name; the entry is skipped.");
        runner.Log.AssertLogged(LogLevel.Error, "Input map 'Settings/InputMap', entry 4: 'Slow' has the bad value 'fast' in \"gravity\" (a number of 0 or more); the entry is skipped.");
        // Exactly four errors, so neither Silent nor the trailing comma is reported.
        Assert.Equal(4, runner.Log.OfLevel(LogLevel.Error).Count());
        Assert.Equal(new[] { "Good", "Silent" }, InputSystem.Of(runner.World).Map.Entries.Select(e => e.Name));
    }

    /// <summary>
    /// A null text leaves the file out altogether. A null message means that the parser's own
    /// wording follows, so just the start of the line is checked.
    /// </summary>
    [Theory]
    [InlineData(null, "Input map 'Settings/InputMap' is missing; no input names are defined.")]
    [InlineData("{ \"entries\": [ { \"name\": ", null)]
    [InlineData("[]", "Input map 'Settings/InputMap' has no \"entries\" list; no input names are defined.")]
    public void A_missing_or_broken_map_logs_an_error_and_runs_without_entries(string? text, string? message)
    {
        // Built directly instead of through the fixture, so the test alone decides whether a map
        // file exists.
        using var runner = new HeadlessRunner();
        if (text is not null) runner.Files.Add("Settings/InputMap.json", text);
        runner.Step();
        Assert.False(Input.GetButton("Jump"));
        Assert.Empty(InputSystem.Of(runner.World).Map.Entries);
        if (message is not null) runner.Log.AssertLogged(LogLevel.Error, message);
        else Assert.Contains(runner.Log.OfLevel(LogLevel.Error), e => e.Message.StartsWith("Input map 'Settings/InputMap' could not be parsed:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Also releases keys that are not down: in "d:0.1" the A key is released without having been
    /// pressed.
    /// </summary>
    private static void Hold(HeadlessRunner runner, KeyCode key, bool held)
    {
        if (held) runner.Input.Press(key);
        else runner.Input.Release(key);
    }
}
