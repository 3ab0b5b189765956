/*
 * Tests the controllers of the bicycle and the gyroboard at two levels: static formulas with plain
 * numbers, and whole rides in a StreetRideFixture. A ride test mounts the hero, presses keys,
 * steps the world and reads torques or angles; the AI test switches the modes instead and needs no
 * rider. Angles are compared through DeltaAngle, because Euler readings jump at 360°. Keys stay
 * down until released, so torque is read while the key is still held.
 */
using System.Numerics;
using App.Vehicles.Bicycle;
using App.Vehicles.Gyroboard;
using Content.Rides;
using Engine;

namespace Game.Tests.Vehicles;

/// <summary>The hero's and the AI's controllers of the bicycle and the gyroboard, and the bicycle's animator.</summary>
public class StreetControllerTests
{
    /// <summary>
    /// The yaw change over dt is halved, clamped to 30° and then approached from the last steer. In
    /// the second row 20° in 0.1 s is 200°/s, halved to 100 and clamped to 30, but a swing of
    /// 100°/s allows just 10° in that time. From 359° to 1° is +2° in 0.5 s, or 4°/s, which gives
    /// 2.
    /// </summary>
    [Theory]
    // Half the turn rate, within 30° each way, swung by at most 100°/s.
    [InlineData(0f, 1f, 0f, 0.1f, 5f)]
    [InlineData(0f, 20f, 0f, 0.1f, 10f)]
    [InlineData(0f, 20f, 0f, 1f, 10f)]
    [InlineData(0f, 90f, 0f, 1f, 30f)]
    [InlineData(0f, -90f, 0f, 1f, -30f)]
    // Crossing north reads as the small turn it is, not as full lock the other way.
    [InlineData(359f, 1f, 0f, 0.5f, 2f)]
    [InlineData(1f, 359f, 0f, 0.5f, -2f)]
    public void The_AI_handlebar_follows_the_turn_rate(float lastYaw, float yaw, float lastSteer, float dt, float expected)
    {
        Assert.Equal(expected, AIBicycleController.NextSteer(lastYaw, yaw, lastSteer, dt), 3);
    }

    [Fact]
    public void The_wheels_roll_at_their_rate_and_the_pedals_at_half_of_it()
    {
        // Degrees per second: 5 m/s over a circumference of π × 0.5 = 1.571 m is 3.183 turns a
        // second, times 360 is 1145.9.
        Assert.Equal(1145.9f, BicycleAnimator.WheelRate(5f, 0.5f), 1);
        using var f = StreetRideFixture.Create(BicycleModel.Design);
        var animator = f.Ride.GetComponent<BicycleAnimator>()!;
        f.Hero.Run(() =>
        {
            // The diameter must be set before SetSpeed, which derives the rates from it. The
            // second argument turns the handles, here to a yaw of 12°.
            animator.wheelDiameter = 0.5f;
            animator.SetSpeed(5f, 12f);
        });
        Assert.Equal(1145.9f, animator.frontWheel!.rate, 1);
        Assert.Equal(1145.9f, animator.backWheel!.rate, 1);
        Assert.Equal(572.96f, animator.pedals!.rate, 1);
        Assert.True(Quat.Angle(animator.handles!.LocalRotation, Mathx.Euler(0f, 12f, 0f)) < 0.01f);
    }

    [Fact]
    public void The_heros_bicycle_pedals_holds_still_and_rides_straight_and_upright()
    {
        using var f = StreetRideFixture.Create(BicycleModel.Design);
        Assert.True(f.Mount());
        var c = f.Ride.GetComponent<PlayerBicycleController>()!;
        f.Step(30);
        // At rest with no key: the stop hold.
        Assert.Equal((c.breakTorque, c.breakTorque), (c.frontWheel!.BrakeTorque, c.backWheel!.BrakeTorque));
        Assert.Equal(0f, c.backWheel.MotorTorque);

        float heading = f.Ride.Transform.Rotation.EulerAngles().Y;
        f.Hero.Press(KeyCode.W);
        // Kept through both the straight ride and the turn, so the single roll check further down
        // covers the two.
        float worstRoll = 0f;
        for (int i = 0; i < 4 * 60; i++)
        {
            f.Step();
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Mathx.DeltaAngle(0f, f.Ride.Transform.Rotation.EulerAngles().Z)));
        }
        Assert.Equal((c.motorPower, c.motorPower), (c.frontWheel.MotorTorque, c.backWheel.MotorTorque));
        Assert.Equal(0f, c.backWheel.BrakeTorque);
        f.Hero.Release(KeyCode.W);
        Assert.True(MathF.Abs(Mathx.DeltaAngle(heading, f.Ride.Transform.Rotation.EulerAngles().Y)) < 2f, $"it drifted to {f.Ride.Transform.Rotation.EulerAngles()} from {heading}");

        // Full lock: it turns, never rolls.
        f.Hero.Press(KeyCode.W);
        f.Hero.Press(KeyCode.A);
        for (int i = 0; i < 3 * 60; i++)
        {
            f.Step();
            worstRoll = MathF.Max(worstRoll, MathF.Abs(Mathx.DeltaAngle(0f, f.Ride.Transform.Rotation.EulerAngles().Z)));
        }
        f.Hero.ReleaseAll();
        Assert.True(worstRoll < 0.5f, $"rolled {worstRoll}°");
        // The turn is measured from the heading before the straight ride and folded to 180° at
        // most, so a net turn close to a full circle would read as almost none; this limits how
        // long the key may be held.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(heading, f.Ride.Transform.Rotation.EulerAngles().Y)) > 45f, "full lock did not turn it");

        // Backwards: pedalled until it rolls back at 2 m/s, then no more drive.
        f.Hero.Run(() => f.Body.Velocity = -f.Ride.Transform.Forward * 2.5f);
        f.Hero.Press(KeyCode.S);
        f.Step();
        Assert.Equal(0f, c.backWheel.MotorTorque);
        f.Hero.ReleaseAll();
    }

    [Fact]
    public void The_gyroboard_turns_on_the_spot_at_its_rate_and_never_tilts()
    {
        using var f = StreetRideFixture.Create(GyroboardModel.Design);
        Assert.True(f.Mount());
        var c = f.Ride.GetComponent<PlayerGyroboardController>()!;
        f.Step(10);
        f.Hero.Press(KeyCode.D);
        // The steering eases in over 0.2 s; after that the board turns at its full rate.
        f.StepSeconds(0.5);
        float turned = 0f;
        float last = f.Ride.Transform.Rotation.EulerAngles().Y;
        int frames = 0;
        // Adds up the small change of each step, as one yaw reading cannot tell a full turn from
        // none. The cap of 600 frames stops the loop if the board hardly turns, and the time check
        // then judges the result.
        while (turned < 360f && frames < 600)
        {
            f.Step();
            frames++;
            var e = f.Ride.Transform.Rotation.EulerAngles();
            turned += Mathx.DeltaAngle(last, e.Y);
            last = e.Y;
            Assert.True(MathF.Abs(Mathx.DeltaAngle(0f, e.X)) < 0.01f && MathF.Abs(Mathx.DeltaAngle(0f, e.Z)) < 0.01f, $"tilted to {e}");
        }
        f.Hero.ReleaseAll();
        // Seconds for a full turn: at a rotationSpeed of 90, for example, 4 s or 240 frames, with
        // 2% allowed either way. A rate under about 36°/s would run into the frame cap.
        float expected = 360f / c.rotationSpeed;
        Assert.InRange(frames / 60f, expected * 0.98f, expected * 1.02f);
    }
}

/// <summary>The hero's bicycle climbs a ramp the same whichever way it heads: its ridden state freezes no world axis.</summary>
public class StreetRampTests
{
    /// <summary>
    /// Rides up a ramp for 3 s and returns the steepest nose-up angle in degrees, or 0 if the nose
    /// did not rise. The yaw turns bicycle and ramp together, so two calls differ in world
    /// direction alone.
    /// </summary>
    private static float PitchOnRamp(float yaw)
    {
        var heading = Mathx.Euler(0f, yaw, 0f);
        using var f = StreetRideFixture.Create(BicycleModel.Design, yaw: yaw, scene: b =>
        {
            var ramp = b.CreateObject("Ramp");
            ramp.IsStatic = true;
            ramp.Layer = App.Layers.Ground;
            // 10° up, starting 5 m ahead of the bicycle.
            var along = Vector3.Transform(Vector3.UnitZ, heading);
            // Centred 8 m ahead and 6 m long, it begins near 5 m. At 10° its near end drops 3 ×
            // sin 10° = 0.52 m, so with half the thickness added the top edge lies about 2 cm
            // below zero and leaves no step to hit.
            ramp.Transform.Position = (along * 8f) + new Vector3(0f, 0.4f, 0f);
            ramp.Transform.Rotation = heading * Mathx.Euler(-10f, 0f, 0f);
            ramp.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 0.2f, 6f));
        });
        Assert.True(f.Mount());
        f.Hero.Press(KeyCode.W);
        float pitch = 0f;
        for (int i = 0; i < 3 * 60; i++)
        {
            f.Step();
            // Nose-up is a negative X angle here, hence the minus sign.
            pitch = MathF.Max(pitch, -Mathx.DeltaAngle(0f, f.Ride.Transform.Rotation.EulerAngles().X));
        }
        f.Hero.ReleaseAll();
        return pitch;
    }

    [Fact]
    public void Heading_north_or_east_it_pitches_up_the_ramp_alike()
    {
        float north = PitchOnRamp(0f);
        float east = PitchOnRamp(90f);
        // Without this check two rides that stayed flat would agree and pass; 7° of the ramp's 10°
        // shows that the bicycle really climbed.
        Assert.True(north > 7f, $"north pitched {north}°");
        Assert.True(MathF.Abs(north - east) < 1f, $"north {north}°, east {east}°");
    }
}

/// <summary>The AI riding without the scene's random position finder: it waits, and still follows the hero when told.</summary>
public class StreetAiWithoutFinderTests
{
    [Fact]
    public void Without_a_finder_it_stays_put_quietly_and_still_follows_the_hero()
    {
        using var f = StreetRideFixture.Create(GyroboardModel.Design, at: new Vector3(10f, 0f, 10f));
        var start = f.Ride.Transform.Position;
        f.Hero.Run(() => f.Modes.SetAIState());
        f.StepSeconds(2.0);
        Assert.True(Vector3.Distance(start, f.Ride.Transform.Position) < 0.01f, "it headed somewhere without a finder");
        var errors = f.Hero.Runner.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        // Two seconds of riding may log the missing finder once, not once per step.
        Assert.Single(errors);
        Assert.Contains("RandomPositionFinder", errors[0]);

        var controller = f.Ride.GetComponent<AIGyroboardController>()!;
        f.Hero.Run(() => controller.SetFollowingPlayer(true));
        f.StepSeconds(4.0);
        Assert.True(controller.FollowingPlayer);
        // Compares distances to the hero, so moving without coming at least 5 m nearer does not
        // pass.
        Assert.True(Vector3.Distance(f.Ride.Transform.Position, f.Hero.Hero.Transform.Position) < Vector3.Distance(start, f.Hero.Hero.Transform.Position) - 5f,
            $"it did not come towards the hero: {f.Ride.Transform.Position}");
        f.Hero.Run(() => controller.SetFollowingPlayer(false));
        f.Step();
        Assert.False(controller.FollowingPlayer);
        // Following the hero and then stopping must not report the missing finder a second time.
        Assert.Single(f.Hero.Runner.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
