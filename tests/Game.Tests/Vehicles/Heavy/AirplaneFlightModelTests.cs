/*
 * Checks how the airplane's controller turns stick, throttle and speed into angles, engine power,
 * lift and drag. A test puts a plane in the air through AirplaneRig and adds a mover whose inputs
 * reach the controller as the world steps; the air brake test uses the player's keys instead. The
 * results are compared with a formula worked out from the controller's own values, with a
 * direction, or with a twin plane that has no lift. The controller's angles are in radians, and a
 * negative pitch is nose up.
 */
using System.Numerics;
using App.Vehicles.Airplane;
using Engine;
using TestSupport;
using Xunit;

namespace Game.Tests.Vehicles.Heavy;

/// <summary>The flight model stepped by a test component in the air, away from the ground.</summary>
public sealed class AirplaneFlightModelTests
{
    private const float Step = 1f / 60f;
    /// <summary>
    /// Turns degrees into radians, the unit of RollAngle and PitchAngle.
    /// </summary>
    private const float Deg = MathF.PI / 180f;

    [Fact]
    public void With_the_stick_at_rest_a_bank_levels_out_and_the_nose_rises_a_little_in_it()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.InFlight(f, speed: 80f, bank: 20f);
        var c = rig.Controller;
        rig.Mover(throttle: 1f);
        f.Step();
        Assert.Equal(20f * Deg, c.RollAngle, 0.01f);
        // The resting stick steers against the bank: 20° is 0.349 rad, which gives an input of
        // about -0.07.
        Assert.Equal(-0.2f * c.RollAngle, c.RollInput, 1e-4f);
        float banked = MathF.Sin(c.RollAngle);
        // The second term is the nose-up share of the bank. At 20° the sine squared is 0.117, so
        // with a level nose the input is about -0.058.
        Assert.Equal((-c.PitchAngle * 0.2f) - (banked * banked * 0.5f), c.PitchInput, 1e-4f);
        Assert.True(c.PitchInput < 0f, "in a bank the resting stick asks for nose up");

        // The correction shrinks along with the bank, so the test waits for less than 5° and not
        // for zero.
        Assert.True(f.RunUntil(() => MathF.Abs(c.RollAngle) < 5f * Deg, 600), $"still banked {c.RollAngle / Deg:F1}° after 10 s");
        f.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_throttle_follows_its_input_at_thirty_percent_a_second_and_stays_between_idle_and_full()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.InFlight(f, speed: 80f);
        var mover = rig.Mover(throttle: 1f);
        f.Step(60);
        // 60 frames at 0.3 a second make 0.3; the tolerance is one frame's gain, 0.005.
        Assert.Equal(0.3f, rig.Controller.Throttle, 0.3f * Step + 1e-4f);
        Assert.Equal(rig.Controller.Throttle * 20f * 1200f, rig.Controller.EnginePower, 0.5f);
        // Another 240 frames would add 1.2 and reach 1.5, so an exact 1 shows the upper limit at
        // work.
        f.Step(240);
        Assert.Equal(1f, rig.Controller.Throttle);
        f.Run(() => mover.Throttle = 5f);
        f.Step();
        Assert.Equal(1f, rig.Controller.Throttle);
        Assert.Equal(1f, rig.Controller.ThrottleInput);
        f.Run(() => mover.Throttle = -1f);
        // 400 frames could take away 2.0, twice the full range, so the throttle has to stop at 0.
        f.Step(400);
        Assert.Equal(0f, rig.Controller.Throttle);
    }

    [Theory]
    // At a standstill in the air: full stick and throttle give no lift and no turn.
    [InlineData(0f, false)]
    // At the zero-lift speed and beyond the wing lifts nothing; below it, it does.
    [InlineData(320f, false)]
    [InlineData(360f, false)]
    [InlineData(200f, true)]
    public void No_lift_at_a_standstill_or_from_the_zero_lift_speed_on_and_no_torque_without_speed(float speed, bool lifts)
    {
        using var f = HeavyFixture.Create();
        // Beside it a twin without any lift: the same steps, so the difference in the fall is the lift alone.
        var rig = AirplaneRig.Spawn(f, new Vector3(0f, 1500f, 0f));
        var twin = AirplaneRig.Spawn(f, new Vector3(200f, 1500f, 0f));
        f.Run(() =>
        {
            twin.Controller.m_Lift = 0f;
            // Both planes get the same height and speed in one go, so their steps start equal
            // whatever moved while they were being spawned.
            rig.Body.Position = new Vector3(0f, 1500f, 0f);
            twin.Body.Position = new Vector3(200f, 1500f, 0f);
            rig.SetFlight(speed);
            twin.SetFlight(speed);
        });
        // Pitch and yaw go full only at a standstill, where they must turn nothing. At speed they
        // stay at zero, so the nose is not steered away and the forward speed stays near the row's
        // value.
        float full = speed == 0f ? 1f : 0f;
        rig.Mover(roll: 1f, pitch: full, yaw: full, throttle: 1f);
        twin.Mover(roll: 1f, pitch: full, yaw: full, throttle: 1f);
        f.Step();
        // Checked after a single frame, before thrust and fall have built up any real speed.
        if (speed == 0f) Assert.True(f.Run(() => rig.Body.AngularVelocity).Length() < 1e-4f, "no torque at zero forward speed");
        f.Step(9);
        float fall = f.Run(() => rig.Body.Velocity.Y), twinFall = f.Run(() => twin.Body.Velocity.Y);
        // Both fall, so the velocities are negative and the lifted plane has the greater one.
        // Without lift they must agree to 0.001 m/s after ten frames.
        if (lifts) Assert.True(fall > twinFall + 0.1f, $"lift {fall} against {twinFall}");
        else Assert.Equal(twinFall, fall, 1e-3f);
    }

    [Theory]
    [InlineData(false, 0.05f + 0.1f)]
    [InlineData(true, (0.05f + 0.1f) * 3f)]
    public void Drag_grows_with_speed_and_the_air_brakes_triple_it(bool airBrakes, float drag)
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.InFlight(f, speed: 100f, height: 1000f);
        // Read before the step, because the drag of a step is worked out from the speed it starts
        // with.
        float speedBefore = 0f;
        f.Run(() => speedBefore = rig.Body.Velocity.Length());
        rig.Mover(airBrakes: airBrakes);
        f.Step();
        // Ties the row's number to the speed really flown: with the brakes' factor divided out,
        // both rows must give 0.05 + 100 × 0.001 = 0.15. The next line then checks the full value,
        // 0.15 or 0.45, on the body.
        Assert.Equal(0.05f + (speedBefore * 0.001f) * 1f, drag / (airBrakes ? 3f : 1f), 0.002f);
        Assert.Equal(drag, f.Run(() => rig.Body.Drag), 0.002f);
        Assert.Equal(0.05f * rig.Controller.ForwardSpeed, f.Run(() => rig.Body.AngularDrag), 0.01f);
        Assert.Equal(airBrakes, rig.Controller.AirBrakes);
    }

    /// <summary>
    /// The numbers stand in the order of the test's parameters, roll, pitch, yaw, so the pitch row
    /// has its 1 in the middle.
    /// </summary>
    public static TheoryData<string, float, float, float> Signs => new()
    {
        // Stick forward puts the nose down (the pitch angle is negative nose up).
        { "pitch", 0f, 1f, 0f },
        { "roll", 1f, 0f, 0f },
        { "yaw", 0f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Signs))]
    public void Positive_inputs_put_the_nose_down_roll_right_and_turn_right(string axis, float roll, float pitch, float yaw)
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.InFlight(f, speed: 80f, height: 1000f);
        rig.Mover(roll, pitch, yaw, throttle: 1f);
        f.StepSeconds(0.5);
        var t = rig.Plane.Transform;
        switch (axis)
        {
            case "pitch":
                // Pitch and roll are checked on the transform and on the reported angle, so a
                // wrong sign in either one shows.
                Assert.True(t.Forward.Y < -0.05f, $"nose {t.Forward}");
                Assert.True(rig.Controller.PitchAngle > 0f);
                break;
            case "roll":
                Assert.True(t.Right.Y < -0.05f, $"right wing {t.Right}");
                Assert.True(rig.Controller.RollAngle > 0f);
                break;
            default:
                Assert.True(rig.Heading > 0.5f, $"heading {rig.Heading}");
                break;
        }
    }

    [Fact]
    public void The_stick_read_through_the_player_control_sets_the_air_brakes_only_below_minus_point_eight()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.InFlight(f, speed: 80f, height: 1000f);
        rig.Drive();
        // The keyboard's throttle axis eases in, so holding S walks it through the threshold.
        f.Press(KeyCode.S);
        var seen = new List<(float Input, bool Brakes)>();
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            seen.Add((rig.Controller.ThrottleInput, rig.Controller.AirBrakes));
        }
        // These two checks make sure the input was seen on both sides of the threshold; without
        // them the last one could pass on a run that never crossed it.
        Assert.Contains(seen, s => s.Input > -0.8f && s.Input < 0f);
        Assert.Contains(seen, s => s.Input < -0.8f);
        Assert.All(seen, s => Assert.Equal(s.Input < -0.8f, s.Brakes));
    }

    [Fact]
    public void A_non_finite_input_counts_as_zero_with_one_warning_a_second()
    {
        using var f = HeavyFixture.Create();
        var rig = AirplaneRig.InFlight(f, speed: 80f, height: 1000f);
        rig.Mover(roll: float.NaN, throttle: float.PositiveInfinity);
        f.StepSeconds(0.5);
        // Infinity is not clamped to full throttle but dropped to zero, so the throttle never
        // leaves 0.
        Assert.Equal(0f, rig.Controller.Throttle);
        Assert.True(float.IsFinite(f.Run(() => rig.Body.Velocity).Length()));
        // Half a second is 30 frames of bad input, yet one warning. A second later, at 1.5 s in
        // all, the next one has come, which makes two.
        Assert.Single(f.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite"));
        f.StepSeconds(1.0);
        Assert.Equal(2, f.Runner.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite")));
    }
}
