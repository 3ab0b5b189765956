/*
 * Drives each service vehicle on a flat test track and compares its acceleration, braking and
 * cornering with fixed limits. A test creates a CarTrack, sets a rolling speed or a pedal, steps
 * the simulation and samples speed, heading and tilt after each step. Loops count steps and divide
 * by 60 to get seconds. The full-brake tests share one helper, which makes its own checks for tilt
 * and stopping before it returns the figures.
 */
using System.Numerics;
using App.Vehicles.Car;
using Content.Vehicles;
using Content.Vehicles.Services;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.Vehicles.Services;

/// <summary>
/// How each service vehicle drives on flat ground: the cars' outcomes as they apply to trucks, and the traffic's two
/// braking figures. Each test prints its figures.
/// </summary>
public class ServiceHandlingTests(ITestOutputHelper output)
{
    public static TheoryData<string> Models() => new(ServiceModels.All.Select(m => m.Name));

    private static CarProfile Profile(string name) => ServiceModels.All.Single(m => m.Name == name);

    /// <summary>
    /// The Y of the unit up vector is the cosine of the tilt: 1 is level, and the limit of 0.9 used
    /// below is about 26 degrees.
    /// </summary>
    private static float Upright(CarTrack t) => t.Car.Transform.Up.Y;

    [Theory]
    [MemberData(nameof(Models))]
    public void It_pulls_away_to_15_m_s_within_10_s_and_reaches_and_holds_its_top_speed_within_15_s(string model)
    {
        var profile = Profile(model);
        using var t = CarTrack.Create(profile, start: new Vector3(0f, 0f, -480f));
        t.Pedals.accel = 1f;
        // The division turns TopSpeed into metres per second, the unit of the body's velocity.
        float cap = profile.TopSpeed / CarController.MphPerMetrePerSecond;
        // The value -1 means not reached yet. It also fails the InRange checks at the end, whose
        // lower bound is 0.
        int to15 = -1, toCap = -1;
        // The loop runs 18 s although the cap must be reached within 15, so a passing vehicle has
        // to hold its speed for at least 3 s.
        for (int i = 0; i < 18 * 60; i++)
        {
            t.Step();
            if (to15 < 0 && t.ForwardSpeed >= 15f) to15 = i;
            // Reached means 98 % of the cap, while holding asks for only 95 %, which leaves room
            // for a small sag. With a cap of 30 m/s that is 29.4 to count as reached and 28.5 to
            // hold.
            if (toCap < 0 && t.Body.Velocity.Length() >= cap * 0.98f) toCap = i;
            Assert.True(t.Body.Velocity.Length() <= cap + 0.2f, $"{t.Body.Velocity.Length()} m/s against a cap of {cap} at {i / 60f:0.00} s");
            Assert.True(Upright(t) > 0.9f, $"tilted at {i / 60f:0.00} s");
            // Held: once reached, the speed stays at the cap.
            if (toCap >= 0) Assert.True(t.Body.Velocity.Length() >= cap * 0.95f, $"fell to {t.Body.Velocity.Length()} m/s at {i / 60f:0.00} s");
        }
        output.WriteLine($"{model}: 0-15 m/s {to15 / 60f:0.0} s, top speed {cap:0.0} m/s at {toCap / 60f:0.0} s");
        Assert.InRange(to15, 0, 10 * 60);
        Assert.InRange(toCap, 0, 15 * 60);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void A_full_brake_from_20_m_s_stops_within_35_m_keeping_its_heading(string model)
    {
        using var t = CarTrack.Create(Profile(model), ai: true);
        var (distance, heading) = Brake(t, 20f, -1f);
        output.WriteLine($"{model}: full brake from 20 m/s {distance:0.0} m, heading {heading:0.0}°");
        Assert.True(distance < 35f, $"{distance} m");
        Assert.True(MathF.Abs(heading) < 15f, $"{heading}°");
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void From_16_m_s_the_traffic_s_brakes_stop_it_within_15_m_and_slow_it_steadily(string model)
    {
        using (var t = CarTrack.Create(Profile(model), ai: true))
        {
            var (distance, _) = Brake(t, 16f, -1f);
            output.WriteLine($"{model}: full brake from 16 m/s {distance:0.0} m");
            // Stopping from 16 m/s within 15 m takes an average of at least 16² / (2 · 15), about
            // 8.5 m/s².
            Assert.True(distance < 15f, $"{distance} m");
        }
        using (var t = CarTrack.Create(Profile(model), ai: true))
        {
            // Rolling starts half a metre per second above the measured span, so the pedal is
            // already down when the speed passes 16.
            t.Roll(16.5f);
            t.Step(3);
            t.Pedals.footbrake = -0.4f;
            float start = -1f;
            int frames = 0;
            while (t.ForwardSpeed > 6f && frames++ < 600)
            {
                t.Step();
                if (start < 0f && t.ForwardSpeed <= 16f) start = frames;
            }
            // The span from 16 to 6 m/s is 10 m/s. If start is 15 and the loop ends at 165, 150
            // steps or 2.5 s have passed and the result is 4 m/s². A vehicle that never slows to 6
            // leaves the loop at the step limit with about 1, which fails.
            float deceleration = 10f / ((frames - start) / 60f);
            output.WriteLine($"{model}: foot brake 0.4 from 16 to 6 m/s averages {deceleration:0.0} m/s²");
            Assert.True(deceleration >= 3f, $"{deceleration} m/s²");
        }
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void At_full_lock_it_turns_a_quarter_circle_from_10_m_s_within_4_s_and_never_rolls_over_up_to_20_m_s(string model)
    {
        foreach (float speed in new[] { 10f, 15f, 20f })
        {
            using var t = CarTrack.Create(Profile(model));
            t.Roll(speed);
            t.Step(3);
            float heading = t.Heading;
            t.Pedals.steering = 1f;
            float turned = 0f, lowest = 1f;
            int frames = 0, quarter = -1;
            while (frames++ < 4 * 60)
            {
                t.Step();
                // Keeps the largest heading change to either side, so the value only grows.
                turned = MathF.Max(turned, MathF.Abs(Mathx.DeltaAngle(heading, t.Heading)));
                if (quarter < 0 && turned >= 90f) quarter = frames;
                lowest = MathF.Min(lowest, Upright(t));
            }
            // Rounding can push the cosine slightly past 1, where Acos would return NaN, hence the
            // clamp.
            float tilt = MathF.Acos(Math.Clamp(lowest, -1f, 1f)) * 180f / MathF.PI;
            output.WriteLine($"{model}: full lock from {speed} m/s, 90° in {(quarter < 0 ? "-" : (quarter / 60f).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))} s, tilt at most {tilt:0.0}°");
            Assert.True(lowest > 0.9f, $"{model} tilted {tilt}° at full lock from {speed} m/s");
            // A lifted wheel is accepted only while the worst tilt stayed under about 18 degrees,
            // the angle whose cosine is 0.95.
            Assert.True(t.AllGrounded || lowest > 0.95f, $"{model} lifted its wheels from {speed} m/s");
            // The quarter turn is required only at 10 m/s; the faster runs just print it.
            if (speed == 10f) Assert.True(quarter > 0, $"{model} turned only {turned}° in 4 s");
        }
    }

    private static (float Distance, float Heading) Brake(CarTrack t, float speed, float pedal)
    {
        t.Roll(speed);
        t.Step(3);
        // Position and heading are taken after the three settling steps and just before the pedal,
        // so the distance holds braking alone.
        var from = t.Flat;
        float heading = t.Heading;
        t.Pedals.footbrake = pedal;
        for (int i = 0; i < 600 && t.Body.Velocity.Length() >= 0.1f; i++)
        {
            t.Step();
            Assert.True(Upright(t) > 0.9f);
        }
        Assert.True(t.Body.Velocity.Length() < 0.1f, "it never stopped");
        return (Vector2.Distance(from, t.Flat), Mathx.DeltaAngle(heading, t.Heading));
    }
}
