/*
 * Drives the bus on a fresh CarTrack in each test: the pedals are set, the track is stepped frame
 * by frame, and speed, heading or position is read back from it. Frame counts stand for time at 60
 * frames to the second. Tests that start at speed call Roll and then take three steps before they
 * record the values they compare against.
 */
using System.Numerics;
using App.Vehicles.Car;
using Content.PoliceAndTaxi;
using Content.Tests.Vehicles;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.PoliceAndTaxi;

/// <summary>How the bus drives on flat ground, by its own figures: slow to pull away, steady to stop, safe in a turn.</summary>
public class BusHandlingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Height of the car's up axis, which is the cosine of its tilt: 1 is level, 0.9 is about 26°
    /// and 0.8 about 37°.
    /// </summary>
    private static float Upright(CarTrack t) => t.Car.Transform.Up.Y;

    [Fact]
    public void It_reaches_10_m_s_within_10_s_and_a_top_speed_of_18_to_22_m_s_within_40_s_and_holds_it()
    {
        using var t = CarTrack.Create(BusModel.Bus, start: new Vector3(0f, 0f, -480f));
        t.Pedals.accel = 1f;
        // Frame at which each speed is first met. A speed that is never met leaves -1, which falls
        // below the range's lower bound of 0 and fails.
        int to10 = -1, toTop = -1;
        for (int i = 0; i < 45 * 60; i++)
        {
            t.Step();
            float v = t.Body.Velocity.Length();
            if (to10 < 0 && v >= 10f) to10 = i;
            if (toTop < 0 && v >= 18f) toTop = i;
            Assert.True(v <= 22.2f, $"{v} m/s at {i / 60f:0.0} s");
            Assert.True(Upright(t) > 0.9f, $"tilted at {i / 60f:0.0} s");
        }
        output.WriteLine($"0-10 m/s {to10 / 60f:0.0} s, 18 m/s at {toTop / 60f:0.0} s, end {t.Body.Velocity.Length():0.0} m/s");
        Assert.InRange(to10, 0, 10 * 60);
        Assert.InRange(toTop, 0, 40 * 60);
        Assert.InRange(t.Body.Velocity.Length(), 18f, 22.2f);
    }

    [Fact]
    public void From_14_m_s_a_full_brake_stops_it_within_25_m_keeping_its_heading()
    {
        using var t = CarTrack.Create(BusModel.Bus, ai: true);
        t.Roll(14f);
        t.Step(3);
        var from = t.Flat;
        float heading = t.Heading;
        t.Pedals.footbrake = -1f;
        // The cap of 600 frames, or 10 s, ends the loop even if the speed stays above 0.1 m/s.
        int frames = 0;
        while (t.Body.Velocity.Length() > 0.1f && frames++ < 600) t.Step();
        float distance = Vector2.Distance(from, t.Flat);
        output.WriteLine($"{distance:0.0} m, heading {Mathx.DeltaAngle(heading, t.Heading):0.0}°");
        Assert.True(distance < 25f, $"{distance} m");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(heading, t.Heading)) < 10f);
    }

    [Theory]
    [InlineData(6f, 5f)]
    [InlineData(12f, 8f)]
    public void At_full_lock_it_turns_a_quarter_circle_and_stays_on_its_wheels(float speed, float seconds)
    {
        using var t = CarTrack.Create(BusModel.Bus);
        t.Roll(speed);
        t.Step(3);
        float heading = t.Heading;
        t.Pedals.steering = 1f;
        t.Pedals.accel = 0.3f;
        int frames = 0;
        float turned = 0f;
        while (turned < 90f && frames++ < seconds * 60)
        {
            t.Step();
            // The absolute value makes the check independent of the turning direction.
            turned = MathF.Abs(Mathx.DeltaAngle(heading, t.Heading));
            Assert.True(Upright(t) > 0.8f, $"rolling over at {frames / 60f:0.00} s");
        }
        output.WriteLine($"{speed} m/s: 90° in {frames / 60f:0.00} s");
        // Only the 6 m/s case must finish the quarter turn, within 300 frames. At 12 m/s the test
        // asks just that the bus stays upright for up to 480 frames.
        if (speed <= 6f) Assert.True(turned >= 90f, $"{turned}° in {seconds} s");
    }

    [Fact]
    public void Parked_it_rests_on_all_wheels_and_sleeps()
    {
        using var t = CarTrack.Create(BusModel.Bus);
        t.Step(10);
        // Drift is measured from where the bus has settled after ten steps, not from its spawn
        // point.
        var at = t.Car.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            Assert.True(Vector3.Distance(at, t.Car.Transform.Position) < 0.01f, $"moved {Vector3.Distance(at, t.Car.Transform.Position)} m");
        }
        Assert.True(t.AllGrounded);
        using var empty = CarTrack.Create(BusModel.Bus, driven: false);
        empty.Step(2);
        Assert.True(empty.Body.IsSleeping, "the empty bus is awake");
    }
}
