/*
 * Drives each car model on a CarTrack by setting its pedals and stepping the simulation, then
 * checks speed, distance, heading and tilt against loose limits. Each test creates its own track
 * and disposes it, so no motion carries over from one run to the next. Tests that start at speed
 * call Roll and then run three steps before measuring or touching the pedals. Times are counted in
 * steps, 60 to the second, and the figures written to the output are for reading only.
 */
using System.Numerics;
using App.Vehicles.Car;
using Content.Vehicles;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.Vehicles;

/// <summary>How each shipped car drives on flat ground: outcomes a player and the traffic rely on, not exact figures.</summary>
public class CarHandlingTests(ITestOutputHelper output)
{
    public static TheoryData<string> Models() => new(CarModels.All.Select(m => m.Name));

    private static CarProfile Profile(string name) => CarModels.All.Single(m => m.Name == name);

    /// <summary>
    /// The height of the car's unit up vector, which is the cosine of its tilt: 1 when level, 0.9
    /// at about 26°, 0.8 at about 37° and negative when overturned.
    /// </summary>
    private static float Upright(CarTrack t) => t.Car.Transform.Up.Y;

    [Theory]
    [MemberData(nameof(Models))]
    public void It_pulls_away_reaches_its_top_speed_and_holds_it(string model)
    {
        var profile = Profile(model);
        // From the ground's south edge: 15 s at the top speed cover some 500 m.
        using var t = CarTrack.Create(profile, start: new Vector3(0f, 0f, -480f));
        t.Pedals.accel = 1f;
        // TopSpeed is in miles per hour while the body's velocity is in metres per second; 75 mph
        // would give a cap of about 33.5 m/s.
        float cap = profile.TopSpeed / CarController.MphPerMetrePerSecond;
        // Step indices of the first time each speed is reached. They stay at -1 if it never is,
        // which the range checks after the loop reject.
        int to15 = -1, toCap = -1;
        for (int i = 0; i < 15 * 60; i++)
        {
            t.Step();
            if (to15 < 0 && t.ForwardSpeed >= 15f) to15 = i;
            if (toCap < 0 && t.Body.Velocity.Length() >= cap * 0.98f) toCap = i;
            // The cap acts before the step's own acceleration, so the speed may pass it by one step's worth.
            Assert.True(t.Body.Velocity.Length() <= cap + 0.2f, $"{t.Body.Velocity.Length()} m/s against a cap of {cap} at {i / 60f:0.00} s");
            Assert.True(Upright(t) > 0.9f, $"tilted at {i / 60f:0.00} s");
        }
        output.WriteLine($"{model}: 0-15 m/s {to15 / 60f:0.0} s, top speed at {toCap / 60f:0.0} s");
        Assert.InRange(to15, 0, 6 * 60);
        Assert.InRange(toCap, 0, 15 * 60);
        // Checked again after the last step, so a car that touched its top speed and then fell
        // away from it fails.
        Assert.True(t.Body.Velocity.Length() >= cap * 0.98f);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_full_brake_from_20_m_s_stops_within_35_m_keeping_its_heading(string model)
    {
        using var t = CarTrack.Create(Profile(model), ai: true);
        t.Roll(20f);
        t.Step(3);
        var from = t.Flat;
        // Heading and position are taken after the settling steps, so only what happens under
        // braking is measured.
        float heading = t.Heading;
        t.Pedals.footbrake = -1f;
        Assert.True(RunUntilStopped(t, 600));
        float distance = Vector2.Distance(from, t.Flat);
        output.WriteLine($"{model}: {distance:0.0} m, heading {Mathx.DeltaAngle(heading, t.Heading):0.0}°");
        Assert.True(distance < 35f, $"{distance} m");
        // DeltaAngle gives the shortest way round, so a drift from 359° to 1° counts as 2° and not
        // 358°.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(heading, t.Heading)) < 15f);
    }

    /// <summary>
    /// Steps until the speed drops below 0.1 m/s and returns true, or false once the given number
    /// of steps is used up; 600 steps are 10 s. It also fails the test at any step where the car
    /// tilts too far.
    /// </summary>
    private static bool RunUntilStopped(CarTrack t, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            Assert.True(Upright(t) > 0.9f);
            if (t.Body.Velocity.Length() < 0.1f) return true;
        }
        return false;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void From_16_m_s_the_traffic_s_brakes_stop_it_within_15_m_and_slow_it_steadily(string model)
    {
        using (var t = CarTrack.Create(Profile(model), ai: true))
        {
            t.Roll(16f);
            t.Step(3);
            var from = t.Flat;
            t.Pedals.footbrake = -1f;
            Assert.True(RunUntilStopped(t, 600));
            float distance = Vector2.Distance(from, t.Flat);
            output.WriteLine($"{model}: full brake from 16 m/s stops in {distance:0.0} m");
            Assert.True(distance < 15f, $"{distance} m");
        }
        using (var t = CarTrack.Create(Profile(model), ai: true))
        {
            // Starts half a metre per second above the measured range, so the brake is already
            // applied when the car passes 16 m/s.
            t.Roll(16.5f);
            t.Step(3);
            t.Pedals.footbrake = -0.4f;
            float start = -1f;
            int frames = 0;
            while (t.ForwardSpeed > 6f && frames++ < 600)
            {
                t.Step();
                // Records the step on which the speed first falls to 16 m/s or below; timing
                // starts there, not at the press of the pedal.
                if (start < 0f && t.ForwardSpeed <= 16f) start = frames;
            }
            float seconds = (frames - start) / 60f;
            // The speed drops by 10 m/s over the timed span: from step 10 to step 160 is 2.5 s,
            // which gives 4 m/s². A car still above 6 m/s when the steps run out gets about 1 m/s²
            // and fails the limit of 3.
            float deceleration = 10f / seconds;
            output.WriteLine($"{model}: foot brake 0.4 from 16 to 6 m/s averages {deceleration:0.0} m/s²");
            Assert.True(deceleration >= 3f, $"{deceleration} m/s²");
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void At_full_lock_from_10_m_s_it_turns_a_quarter_circle_within_3_s(string model)
    {
        using var t = CarTrack.Create(Profile(model));
        t.Roll(10f);
        t.Step(3);
        float heading = t.Heading;
        t.Pedals.steering = 1f;
        int frames = 0;
        float turned = 0f;
        while (turned < 90f && frames++ < 3 * 60)
        {
            t.Step();
            // Measured every step, so the loop ends as the angle passes 90°, well before it could
            // reach 180° and start to shrink again.
            turned = MathF.Abs(Mathx.DeltaAngle(heading, t.Heading));
            Assert.True(Upright(t) > 0.9f);
        }
        output.WriteLine($"{model}: 90° in {frames / 60f:0.00} s");
        Assert.True(turned >= 90f);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Ten_seconds_of_straight_full_throttle_keep_the_heading_and_every_wheel_down(string model)
    {
        using var t = CarTrack.Create(Profile(model));
        float heading = t.Heading;
        t.Pedals.accel = 1f;
        for (int i = 0; i < 10 * 60; i++)
        {
            t.Step();
            Assert.True(t.AllGrounded, $"a wheel left the ground at {i / 60f:0.00} s");
        }
        Assert.True(MathF.Abs(Mathx.DeltaAngle(heading, t.Heading)) < 2f);
    }

    /// <summary>The largest angle between the car's forward and its horizontal velocity over a second, and the speed after it.</summary>
    private static (float Slip, float Speed, bool Locked) Turn(CarProfile profile, bool handbrake)
    {
        using var t = CarTrack.Create(profile);
        t.Roll(10f);
        t.Step(3);
        t.Pedals.steering = 1f;
        t.Pedals.handbrake = handbrake ? 1f : 0f;
        float slip = 0f;
        // Overwritten on the second step, once the hand brake has had a full step to act. Both
        // wheels at indices 2 and 3 must then stand at exactly zero.
        bool locked = true;
        for (int i = 0; i < 60; i++)
        {
            t.Step();
            if (i == 1) locked = t.Controller.WheelColliders[2]!.Rpm == 0f && t.Controller.WheelColliders[3]!.Rpm == 0f;
            var v = t.Body.Velocity with { Y = 0f };
            var f = t.Car.Transform.Forward with { Y = 0f };
            // Below 1 m/s the direction of travel means little, so those steps are left out of the
            // largest angle.
            if (v.Length() > 1f) slip = MathF.Max(slip, Vec3.Angle(f, v));
            Assert.True(Upright(t) > 0.9f);
        }
        return (slip, t.Body.Velocity.Length(), locked);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void The_hand_brake_in_a_turn_locks_the_rear_wheels_lets_the_tail_out_and_scrubs_speed(string model)
    {
        var profile = Profile(model);
        // Both runs use the same speed and steering and differ only in the hand brake, so the
        // comparisons need no fixed figures for slip or speed.
        var plain = Turn(profile, false);
        var braked = Turn(profile, true);
        output.WriteLine($"{model}: sideslip {plain.Slip:0.0}° → {braked.Slip:0.0}°, speed {plain.Speed:0.0} → {braked.Speed:0.0} m/s");
        Assert.True(braked.Locked);
        Assert.True(braked.Slip > plain.Slip);
        Assert.True(braked.Speed < plain.Speed);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_kerb_taken_at_5_m_s_and_30_degrees_neither_flips_nor_stops_it(string model)
    {
        using var t = CarTrack.Create(Profile(model), scene: b =>
        {
            var kerb = b.CreateObject("Kerb");
            kerb.IsStatic = true;
            kerb.Layer = App.Layers.Ground;
            // The box is 0.12 m high and centred at 0.06 m, so it rises 12 cm from ground level.
            // Turned by 30°, its 6 m depth covers about z = 8.5 to 15.5 along the line x = 0.
            kerb.Transform.SetPositionAndRotation(new Vector3(0f, 0.06f, 12f), Mathx.Euler(0f, 30f, 0f));
            kerb.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 0.12f, 6f));
        });
        t.Roll(5f);
        t.Pedals.accel = 0.3f;
        for (int i = 0; i < 5 * 60; i++)
        {
            t.Step();
            Assert.True(Upright(t) > 0.8f);
        }
        // Past z = 16 the car's origin is beyond the kerb's far edge on that line, so it has
        // climbed up, crossed and come off again.
        Assert.True(t.Car.Transform.Position.Z > 16f, $"stuck at {t.Car.Transform.Position}");
    }
}
