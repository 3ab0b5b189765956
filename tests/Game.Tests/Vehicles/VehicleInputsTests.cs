/*
 * Checks VehicleInputsHelper by driving a headless runner with simulated touches and keys. Scene
 * builds five on-screen buttons and returns where their centres lie; Hold puts fingers on those
 * points, and a step must follow before the new input is read. Steering is the one value fed back
 * from step to step, so its tests carry it through Steer, while pedals and hand brake are read
 * directly. Each test disposes the runner that Scene started.
 */
using System.Numerics;
using App.Vehicles;
using Engine;

namespace Game.Tests.Vehicles;

/// <summary>The hero's steering, pedals and hand brake from the on-screen buttons and the keys.</summary>
public class VehicleInputsTests
{
    private static readonly string[] Buttons = { "SteerLeftButton", "SteerRightButton", "VehicleForwardButton", "VehicleBackButton", "HandBrakeButton" };

    /// <summary>
    /// The returned runner is already started and stepped once, and the caller must dispose it.
    /// Button centres are taken from the screen rectangles after that step, so touches aim at the
    /// laid-out positions.
    /// </summary>
    private static (HeadlessRunner Runner, Dictionary<string, Vector2> At) Scene(App.Util.ControlMode mode = App.Util.ControlMode.Touch)
    {
        var runner = GameFixture.Runner(mode);
        var at = new Dictionary<string, Vector2>();
        var made = new Dictionary<string, TouchButton>();
        runner.Start(b =>
        {
            var canvas = b.CreateObject("Canvas").AddComponent<Canvas>();
            for (int i = 0; i < Buttons.Length; i++)
            {
                var go = b.CreateObject(Buttons[i], canvas.Transform);
                // Buttons are 100 wide and 150 apart (x = 60, 210, 360 and so on), so the 50 gap
                // keeps a touch on one from landing on its neighbour.
                go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(60f + (i * 150f), 60f), new Vector2(100f, 100f));
                made[Buttons[i]] = go.AddComponent<TouchButton>();
            }
        });
        runner.Step();
        foreach (var (name, button) in made) at[name] = button.Rect.ScreenRect.Center;
        return (runner, at);
    }

    /// <summary>
    /// Finger ids count from 1 in the order of the names. Passing no names sets an empty touch
    /// list, which lifts every finger; a name outside Buttons throws on the lookup.
    /// </summary>
    private static void Hold(HeadlessRunner runner, Dictionary<string, Vector2> at, params string[] names) =>
        runner.Input.SetTouches(names.Select((n, i) => (i + 1, at[n])).ToArray());

    /// <summary>One physics step's steering from <paramref name="previous"/>, read inside the step.</summary>
    private static float Steer(HeadlessRunner runner, float previous)
    {
        runner.Step();
        return runner.Run(() => VehicleInputsHelper.GetHorizonatalInput(previous));
    }

    [Theory]
    [InlineData(new[] { "SteerRightButton" }, 1f)]
    [InlineData(new[] { "SteerLeftButton" }, -1f)]
    [InlineData(new[] { "SteerLeftButton", "SteerRightButton" }, -1f)]
    public void The_steering_swings_to_its_target_in_a_fifth_of_a_second_and_back(string[] held, float target)
    {
        var (runner, at) = Scene();
        using var _ = runner;
        Hold(runner, at, held);
        float value = 0f;
        var values = new List<float>();
        // Each result is the next call's starting point, so the value climbs by 1/12 a step: 1/12,
        // 2/12, up to 12/12.
        for (int i = 0; i < 12; i++) values.Add(value = Steer(runner, value));
        Assert.Equal(target / 12f, values[0], 4);
        // After eleven steps the value is still 11/12 of the target, which proves the swing does
        // not finish early.
        Assert.NotEqual(target, values[10]);
        Assert.Equal(target, values[11], 4);
        Hold(runner, at);
        value = Steer(runner, value);
        Assert.Equal(target * 11f / 12f, value, 4);
    }

    [Fact]
    public void The_steering_keys_steer_too()
    {
        var (runner, _) = Scene(App.Util.ControlMode.Keyboard);
        using var __ = runner;
        runner.Input.Press(KeyCode.D);
        float value = 0f;
        for (int i = 0; i < 12; i++) value = Steer(runner, value);
        Assert.Equal(1f, value, 4);
        runner.Input.Release(KeyCode.D);
        runner.Input.Press(KeyCode.LeftArrow);
        // From 1 to -1 is a distance of 2, so at 1/12 a step it takes 24 steps, twice the swing
        // from rest.
        for (int i = 0; i < 24; i++) value = Steer(runner, value);
        Assert.Equal(-1f, value, 4);
    }

    [Theory]
    [InlineData(new[] { "VehicleForwardButton" }, 1f)]
    [InlineData(new[] { "VehicleBackButton" }, -1f)]
    [InlineData(new[] { "VehicleForwardButton", "VehicleBackButton" }, 1f)]
    [InlineData(new string[0], 0f)]
    public void The_pedals_answer_at_once_and_forward_wins(string[] held, float expected)
    {
        var (runner, at) = Scene();
        using var _ = runner;
        Hold(runner, at, held);
        runner.Step();
        Assert.Equal(expected, runner.Run(VehicleInputsHelper.GetVerticalInput));
    }

    [Fact]
    public void Releasing_W_cuts_the_throttle_in_the_next_step()
    {
        var (runner, _) = Scene(App.Util.ControlMode.Keyboard);
        using var __ = runner;
        runner.Input.Press(KeyCode.W);
        runner.Step(30);
        Assert.Equal(1f, runner.Run(VehicleInputsHelper.GetVerticalInput));
        // A throttle that eased off like the steering would still read 11/12 after one step, so
        // the exact 0 rules out smoothing.
        runner.Input.Release(KeyCode.W);
        runner.Step();
        Assert.Equal(0f, runner.Run(VehicleInputsHelper.GetVerticalInput));
    }

    [Fact]
    public void The_hand_brake_reads_Space_and_the_on_screen_button()
    {
        var (runner, at) = Scene();
        using var _ = runner;
        Assert.Equal(0f, runner.Run(VehicleInputsHelper.GetHandbrakeInput));
        // The scene is in touch mode here, so Space has to work without switching to keyboard
        // control.
        runner.Input.Press(KeyCode.Space);
        runner.Step();
        Assert.Equal(1f, runner.Run(VehicleInputsHelper.GetHandbrakeInput));
        runner.Input.Release(KeyCode.Space);
        runner.Step();
        Assert.Equal(0f, runner.Run(VehicleInputsHelper.GetHandbrakeInput));
        Hold(runner, at, "HandBrakeButton");
        runner.Step();
        Assert.Equal(1f, runner.Run(VehicleInputsHelper.GetHandbrakeInput));
    }
}
