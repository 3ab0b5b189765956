/*
 * Checks the motorbike's drive step by giving the bike a known speed, calling Control or Move, and
 * reading wheel torques, steer angle, revs or roll. The table tests share Bike, which sets up a
 * lone, settled bike, and most set its speed with SetForwardSpeed just before the call. Torques
 * and angles are read without a frame in between, as the call sets them directly; airborne torque
 * and roll need physics, so those tests step frames. The ridden test goes the whole way instead,
 * with the hero mounted and keys held.
 */
using System.Numerics;
using App.Vehicles.Car;
using App.Vehicles.Motorbike;
using Content.Rides;
using Content.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles.Motorbike;

/// <summary>The motorbike's drive step on the shipped template standing on the plain: torques, brakes, steering, the airborne nose, revs and roll.</summary>
public class MotorbikeDriveTests
{
    /// <summary>
    /// Some expectations come from this design and others are written out in the tables: a full
    /// brake is 420 there and Design.BrakeTorque here, so a retuned design means new table numbers
    /// too.
    /// </summary>
    private static readonly MotorbikeDesign Design = MotorbikeModels.Motorbike;

    /// <summary>The bike alone on the plain, the hero far away; the driverless stopper is off so that only the test drives.</summary>
    private static MotorbikeFixture Bike(Vector3? at = null)
    {
        var f = MotorbikeFixture.Create(bikeAt: at ?? new Vector3(20f, 0f, 0f));
        // Left on, the stopper would brake a bike without a rider and overwrite the torques the
        // tests are about to read. The 30 frames afterwards let the bike settle on its wheels.
        f.Run(() => f.Bike.GetComponent<CarStopper>()!.Enabled = false);
        f.Step(30);
        return f;
    }

    private static void SetForwardSpeed(MotorbikeFixture f, float z) => f.Run(() =>
    {
        // A bike left standing may have fallen asleep, so it is woken first. The whole velocity is
        // replaced, sideways and vertical parts included, and no frame runs before the caller's
        // next step.
        f.Body.WakeUp();
        f.Body.Velocity = f.Bike.Transform.Forward * z;
    });

    /// <summary>
    /// The front wheel gets a quarter of the back's drive: 340 gives 85, and −120 in reverse gives
    /// −30. Braking is equal on both wheels and scales with the input, so 0.5 of 420 is 210.
    /// Without input at rest the full 420 holds the bike in place.
    /// </summary>
    [Theory]
    // name, forward speed, steering, throttle, brake; back and front drive torque, brake torque.
    [InlineData("no input at rest holds", 0f, 0f, 0f, 0f, 0f, 0f, 420f)]
    [InlineData("back at 1 m/s reverses", 1f, 0f, -1f, 0f, -120f, -30f, 0f)]
    [InlineData("full throttle drives the back wheel, a quarter on the front", 5f, 0f, 1f, 0f, 340f, 85f, 0f)]
    [InlineData("rolling back at 2.5 m/s with back held stops driving", -2.5f, 0f, -1f, 0f, 0f, 0f, 0f)]
    [InlineData("a brake cuts the drive", 8f, 0f, 1f, 0.5f, 0f, 0f, 210f)]
    public void Control_sets_the_wheels_torques(string name, float z, float h, float v, float brake, float back, float front, float brakeTorque)
    {
        using var f = Bike();
        SetForwardSpeed(f, z);
        f.Run(() => f.Control.Control(h, v, brake, 0f));
        var c = f.Control;
        Assert.True((back, front, brakeTorque, brakeTorque) == (c.backWheel!.MotorTorque, c.frontWheel!.MotorTorque, c.backWheel.BrakeTorque, c.frontWheel.BrakeTorque),
            $"{name}: drive {c.backWheel.MotorTorque}/{c.frontWheel.MotorTorque}, brake {c.backWheel.BrakeTorque}/{c.frontWheel.BrakeTorque}");
    }

    /// <summary>
    /// Follows one pedal through two stages: Pedals splits it into throttle and brake by the
    /// present speed, and Control turns these into torque. Back at 3 m/s becomes a brake of 1 and
    /// 420 of brake torque; back at 1 m/s stays a throttle of −1 and drives with −120.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f, 0f, 420f)]
    [InlineData(1f, -3f, 1f, 0f, 420f)]
    [InlineData(1f, 1f, 0f, 340f, 0f)]
    [InlineData(-1f, 1f, 0f, -120f, 0f)]
    public void The_hero_s_pedal_against_the_motion_brakes_above_2_m_s(float pedal, float z, float expectedBrakeInput, float backTorque, float brakeTorque)
    {
        // Back at 3 m/s forward brakes; forward at −3 m/s brakes; else the pedal drives.
        float speed = z == 0f ? 3f : z;
        var (accel, brake) = PlayerMotorbikeController.Pedals(pedal, speed);
        Assert.Equal(expectedBrakeInput, brake);
        using var f = Bike();
        SetForwardSpeed(f, speed);
        f.Run(() => f.Control.Control(0f, accel, brake, 0f));
        Assert.Equal((backTorque, brakeTorque), (f.Control.backWheel!.MotorTorque, f.Control.backWheel.BrakeTorque));
    }

    /// <summary>
    /// Between the two speeds the limit falls linearly: at 33 km/h it is 30 − 24 × (33 − 15) / 75 =
    /// 24.24°. The last row shows that the limit cuts the angle off and does not scale it: an input
    /// of −0.1 asks for 0.1 × 30 = 3°, which is inside the 6° allowed at 100 km/h.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 30f)]
    [InlineData(0f, -1f, -30f)]
    [InlineData(10f, 1f, 30f)]
    [InlineData(33f, 1f, 24.24f)]
    [InlineData(52.5f, -1f, -18f)]
    [InlineData(72f, 1f, 11.76f)]
    [InlineData(100f, 1f, 6f)]
    [InlineData(100f, -0.1f, -3f)]
    public void The_steering_range_narrows_from_30_to_6_degrees_between_15_and_90_km_h(float kph, float h, float expected)
    {
        using var f = Bike();
        SetForwardSpeed(f, kph / 3.6f);
        f.Run(() => f.Control.Control(h, 0f, 0f, 0f));
        Assert.Equal(expected, f.Control.frontWheel!.SteerAngle, 3);
    }

    [Theory]
    // pitch (positive nose down), optimised for AI, torque expected
    [InlineData(70f, false, false)]
    [InlineData(30f, false, true)]
    [InlineData(-20f, false, true)]
    [InlineData(30f, true, false)]
    public void Airborne_the_nose_is_pulled_down_unless_it_already_points_down_steeply(float pitch, bool ai, bool torque)
    {
        using var f = Bike();
        f.Run(() =>
        {
            f.Body.WakeUp();
            f.Body.Position = new Vector3(20f, 30f, 0f);
            f.Body.Rotation = Mathx.Euler(pitch, 0f, 0f);
            f.Body.Velocity = Vector3.Zero;
            f.Body.AngularVelocity = Vector3.Zero;
        });
        f.Step();
        // Confirms that both wheels are off the ground; otherwise the airborne rule would not be
        // what is tested.
        Assert.False(f.Control.backWheel!.IsGrounded || f.Control.frontWheel!.IsGrounded);
        var spinBefore = f.Body.AngularVelocity;
        f.Run(() =>
        {
            f.Control.SetOptimizedForAI(ai);
            f.Control.Control(1f, 0f, 0f, 0f);
        });
        // The steer angle shows which way Control went: where it pulls the nose down the front
        // wheel stands straight despite the full steering input, and elsewhere it takes the full
        // 30°.
        Assert.Equal(torque ? 0f : 30f, f.Control.frontWheel!.SteerAngle);
        f.Step();
        // Subtracting the earlier spin leaves what this one step added. Along the bike's right
        // axis a positive rate turns the nose down, the same sign as the pitch in the table.
        float pitchRate = Vector3.Dot(f.Body.AngularVelocity - spinBefore, f.Bike.Transform.Right);
        if (torque) Assert.True(pitchRate > 0.01f, $"pitch rate {pitchRate}");
        else Assert.True(MathF.Abs(pitchRate) < 1e-3f, $"pitch rate {pitchRate}");
    }

    [Fact]
    public void Rolling_backwards_the_engine_idles_and_a_non_finite_input_counts_as_zero_with_one_warning()
    {
        using var f = Bike();
        SetForwardSpeed(f, -1.5f);
        f.Run(() => f.Control.Control(0f, -1f, 0f, 0f));
        Assert.True(f.Control.reverse);
        Assert.Equal(0f, f.Control.GetRevs());

        SetForwardSpeed(f, 5f);
        f.Run(() =>
        {
            f.Control.Move(float.NaN, 1f, 0f, 0f);
            f.Control.Move(0f, float.PositiveInfinity, 0f, 0f);
        });
        Assert.Equal(0f, f.Control.frontWheel!.SteerAngle);
        Assert.Equal(0f, f.Control.backWheel!.MotorTorque);
        var warnings = f.Hero.Runner.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite", StringComparison.Ordinal)).ToList();
        // Two bad calls, one with NaN and one with infinity, may leave a single entry, so a
        // lasting bad input cannot flood the log.
        Assert.Single(warnings);
        Assert.Equal($"MotorbikeControl on '{f.Bike.GetFullPath()}' got a non-finite input; it counts as 0.", warnings[0].Message);
        // The AI's full brake is a brake of 1.
        f.Run(() => f.Control.Move(0f, 0f, -1f, 0f));
        // Move takes the brake as a negative number, unlike Control, whose brake input is
        // positive.
        Assert.Equal(Design.BrakeTorque, f.Control.backWheel.BrakeTorque);
    }

    [Fact]
    public void The_motorbike_and_the_sedan_rev_alike_through_one_sequence_of_speed_ratios()
    {
        using var f = MotorbikeFixture.Create(bikeAt: new Vector3(20f, 0f, 0f), scene: b =>
            b.World.Instantiate(b.World.Templates.Get(CarModels.Sedan.Name)!, new Vector3(-20f, 0f, 0f), Quaternion.Identity));
        var sedan = f.World.Find(CarModels.Sedan.Name) ?? f.World.FindFirst<CarController>()!.GameObject;
        var car = sedan.GetComponent<CarController>()!;
        f.Run(() =>
        {
            f.Bike.GetComponent<CarStopper>()!.Enabled = false;
            sedan.GetComponent<CarStopper>()!.Enabled = false;
        });
        var carBody = sedan.GetComponent<Rigidbody>()!;
        // The ratios climb and then fall back, so gears change in both directions. Five rounds at
        // each ratio also compare the values on the way to a new state, not just the first answer.
        foreach (float ratio in new[] { 0.05f, 0.15f, 0.3f, 0.45f, 0.62f, 0.8f, 0.95f, 0.7f, 0.2f })
        {
            for (int i = 0; i < 5; i++)
            {
                f.Run(() =>
                {
                    // Each vehicle runs at the same share of its own top speed. The units differ:
                    // the bike's is in km/h, hence 3.6, and the car's is converted with its own
                    // mph factor.
                    f.Body.Velocity = Vector3.UnitZ * (ratio * Design.TopSpeed / 3.6f);
                    carBody.Velocity = Vector3.UnitZ * (ratio * car.MaxSpeed / CarController.MphPerMetrePerSecond);
                    f.Control.Control(0f, 1f, 0f, 0f);
                    car.Move(0f, 1f, 0f, 0f);
                });
                Assert.Equal(car.Revs, f.Control.Revs, 3);
                Assert.Equal(car.Gear, f.Control.m_GearNum);
            }
        }
        // Makes sure the bike did shift; two vehicles stuck in gear 0 would agree as well.
        Assert.True(f.Control.m_GearNum > 0);
    }

    [Fact]
    public void Ridden_hard_into_a_full_lock_turn_and_near_top_speed_with_a_turn_held_the_bike_never_rolls()
    {
        // Hero and bike at the plain's south end, nothing ahead.
        using var f = MotorbikeFixture.Create(bikeAt: new Vector3(0f, 0f, -190f) - Design.HandlePosition, withWall: false, scene: b => { });
        // The handle trigger is at z −190, so the hero at −189.7 stands 0.3 m inside it, as in the
        // fixture's usual placing.
        f.Run(() => f.Hero.Hero.Transform.Position = new Vector3(0f, 0f, -189.7f));
        f.Hero.Step(5);
        f.Run(() => f.Hero.Hero.GetComponent<Rigidbody>()!.Position = f.Hero.Hero.Transform.Position);
        f.Mount();
        // Never reset between the two rides, so the last check covers the slow turn and the fast
        // one.
        float worst = 0f;
        f.Hero.Press(KeyCode.W);
        Assert.True(f.RunUntil(() => f.ForwardSpeed > 10f, 6 * 60));
        f.Hero.Release(KeyCode.W);
        f.Hero.Press(KeyCode.A);
        var headingBefore = f.Bike.Transform.Forward;
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            worst = MathF.Max(worst, MathF.Abs(f.Roll));
        }
        f.Hero.Release(KeyCode.A);
        Assert.True(worst < 0.5f, $"roll {worst}° in the turn");
        // A dot product below 0.1 means a heading change of more than about 84° over the 180
        // frames.
        Assert.True(Vector3.Dot(headingBefore, f.Bike.Transform.Forward) < 0.1f, "a full-lock turn at 10 m/s turns less than 90° in 3 s");

        // Back on the long straight, then A held above 25 m/s.
        f.Run(() =>
        {
            // The height is kept so that the wheels stay on the ground after the move.
            f.Body.Position = new Vector3(0f, f.Body.Position.Y, -190f);
            f.Body.Rotation = Quaternion.Identity;
            f.Body.Velocity = Vector3.UnitZ * 10f;
        });
        f.Hero.Press(KeyCode.W);
        Assert.True(f.RunUntil(() => f.ForwardSpeed > 25f, 15 * 60), $"only {f.ForwardSpeed} m/s");
        f.Hero.Press(KeyCode.A);
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            worst = MathF.Max(worst, MathF.Abs(f.Roll));
        }
        f.Hero.ReleaseAll();
        Assert.True(worst < 0.5f, $"roll {worst}° at speed");
        // The rider must still be seated: a crash would have thrown him, and the roll alone would
        // not show it.
        Assert.Same(f.Hero.Hero.Transform, f.Hub.driver);
        f.Hero.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_parked_motorbike_knocked_by_a_box_stays_upright()
    {
        GameObject box = null!;
        // The bike faces along Z and the box comes along X, so it strikes the side, where a narrow
        // vehicle tips most easily. The stopper is not switched off here.
        using var f = MotorbikeFixture.Create(bikeAt: new Vector3(20f, 0f, 0f), scene: b =>
        {
            box = b.CreateObject("Box");
            box.Transform.Position = new Vector3(17f, 0.7f, 0f);
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.6f, 0.6f));
            box.AddComponent<Rigidbody>(r => r.Mass = 40f);
        });
        f.Step(30);
        f.Run(() => box.GetComponent<Rigidbody>()!.Velocity = new Vector3(5f, 0f, 0f));
        float worst = 0f;
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            worst = MathF.Max(worst, MathF.Abs(f.Roll));
        }
        Assert.True(worst < 1f, $"roll {worst}°");
        Assert.True(f.Bike.Transform.Position.Y is > -0.05f and < 0.05f, $"at {f.Bike.Transform.Position}");
    }
}
