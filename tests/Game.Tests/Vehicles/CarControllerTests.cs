/*
 * Checks the car's physics controller, its pedal mapping and its stopper in a CarLot, which holds
 * cars without the hero. Most tests build a sedan, feed it inputs and compare wheel torques, gear,
 * speed or sleep state afterwards. Inputs come either from a TestDriver, which calls Move in every
 * physics step while active, or from one direct Move inside lot.Run on a car without such a
 * driver, so that nothing else overwrites the state under test. Two theories call static functions
 * and need no scene. The lot owns the running world, so a test that builds one must dispose it.
 */
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation;
using Content.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Vehicles;

/// <summary>The car's physics controller on the real sedan, its player control and its stopper.</summary>
public class CarControllerTests
{
    /// <summary>
    /// The car is assigned inside the scene callback, which CarLot.Create runs before it returns,
    /// so the null placeholder never reaches the caller. One frame has already run by then. With
    /// driven false there is neither a TestDriver nor a seated driver.
    /// </summary>
    private static (CarLot Lot, GameObject Car) Sedan(bool driven = true)
    {
        GameObject car = null!;
        var lot = CarLot.Create((l, b) => car = driven ? l.PlaceDriven(b).Car : l.Place(b));
        return (lot, car);
    }

    private static CarController C(GameObject car) => car.GetComponent<CarController>()!;

    [Fact]
    public void At_rest_without_input_the_parking_brake_locks_the_rear_wheels_only()
    {
        // The TestDriver's fields stay at zero, so it passes a hand brake of 0 in every step. The
        // value of 1 expected below must therefore come from the car's own code, not from the
        // input.
        var (lot, car) = Sedan();
        using var _ = lot;
        lot.StepSeconds(0.5);
        var w = C(car).WheelColliders;
        // Wheels 0 and 1 are the front pair, 2 and 3 the rear pair. A brake torque of
        // float.MaxValue stands for a locked wheel.
        Assert.Equal((0f, 0f, float.MaxValue, float.MaxValue), (w[0]!.BrakeTorque, w[1]!.BrakeTorque, w[2]!.BrakeTorque, w[3]!.BrakeTorque));
        Assert.Equal(1f, C(car).HandbreakInput);
    }

    [Fact]
    public void Reverse_drives_the_driven_wheels_backwards_and_a_positive_foot_brake_is_ignored()
    {
        var (lot, car) = Sedan();
        using var _ = lot;
        var driver = car.GetComponent<TestDriver>()!;
        driver.accel = -1f;
        // Move expects the foot brake as a value from -1 to 0, as the Pedals cases below show. A
        // positive 1 has the wrong sign and must come out as a BrakeInput of 0, otherwise the car
        // would brake against its own reverse torque.
        driver.footbrake = 1f;
        lot.Step(3);
        var c = C(car);
        var w = c.WheelColliders;
        Assert.Equal((-CarModels.Sedan.ReverseTorque, -CarModels.Sedan.ReverseTorque, 0f, 0f), (w[0]!.MotorTorque, w[1]!.MotorTorque, w[2]!.MotorTorque, w[3]!.MotorTorque));
        Assert.Equal(0f, c.BrakeInput);
        Assert.Equal(-1f, c.AccelInput);
    }

    [Fact]
    public void Four_wheel_drive_splits_the_torque_over_every_real_wheel()
    {
        CarController c = null!;
        using var lot = CarLot.Create((l, b) =>
        {
            // The sedan drives two wheels, so a bare car with six is built by hand. Even indices
            // go left and odd ones right, in rows 2 m apart: wheel 3 lands at x 0.9 and z 2 - 1 *
            // 2 = 0.
            var car = b.CreateObject("SixWheeler");
            car.AddComponent<Rigidbody>(r => r.Mass = 3000f);
            car.AddComponent<BoxCollider>(x =>
            {
                x.Size = new Vector3(2f, 1f, 6f);
                x.Center = new Vector3(0f, 1f, 0f);
            });
            var wheels = new WheelCollider?[6];
            for (int i = 0; i < 6; i++)
            {
                var w = b.CreateObject("Wheel" + i, car.Transform);
                w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.5f, 2f - (i / 2 * 2f));
                wheels[i] = w.AddComponent<WheelCollider>(x => x.Radius = 0.4f);
            }
            c = car.AddComponent<CarController>(x =>
            {
                x.m_CarDriveType = CarDriveType.FourWheelDrive;
                x.m_WheelColliders = wheels;
                x.m_WheelMeshes = Array.Empty<GameObject?>();
                x.m_FullTorqueOverAllWheels = 3000f;
            });
        });
        lot.Run(() => c.Move(0f, 1f, 0f, 0f));
        Assert.All(c.WheelColliders, w => Assert.Equal(c.CurrentTorque / 6f, w!.MotorTorque, 2));
        // Without this check a torque of zero would pass the split above, as 0 / 6 equals the 0 on
        // each wheel.
        Assert.True(c.CurrentTorque > 0f);
    }

    /// <summary>
    /// The cases put the border between gears 0 and 1 somewhere from 0.15 to 0.25 of top speed:
    /// 0.25 shifts up, 0.15 shifts down, and 0.30 still belongs to gear 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0.25f, 1)]
    [InlineData(1, 0.15f, 0)]
    [InlineData(1, 0.30f, 1)]
    public void The_gear_follows_the_speed_band(int gear, float fraction, int expected)
    {
        var (lot, car) = Sedan(driven: false);
        using var _ = lot;
        var c = C(car);
        c.SetOptimizedForAI(true);
        lot.Run(() =>
        {
            c.m_GearNum = gear;
            // MaxSpeed is divided by the mph in one m/s because the body's velocity is in m/s.
            // Gear, velocity and Move share one callback, so no physics step can alter the speed
            // before the gear is chosen.
            car.GetComponent<Rigidbody>()!.Velocity = car.Transform.Forward * (fraction * c.MaxSpeed / CarController.MphPerMetrePerSecond);
            c.Move(0f, 1f, 0f, 0f);
        });
        Assert.Equal(expected, c.Gear);
    }

    /// <summary>
    /// A top speed of 200 is 200 / 3.6 = 55.56 m/s in km/h and 200 / 2.237 = 89.41 m/s in mph. The
    /// body starts at 100 m/s, above both, so an unchanged 100 in the last case proves that the cap
    /// is off.
    /// </summary>
    [Theory]
    [InlineData(SpeedType.KPH, false, 55.56f)]
    [InlineData(SpeedType.MPH, false, 89.41f)]
    [InlineData(SpeedType.MPH, true, 100f)]
    public void The_speed_cap_is_the_top_speed_in_its_unit_and_off_when_the_AI_drives(SpeedType unit, bool ai, float expected)
    {
        var (lot, car) = Sedan(driven: false);
        using var _ = lot;
        var c = C(car);
        c.m_SpeedType = unit;
        c.m_Topspeed = 200f;
        c.SetOptimizedForAI(ai);
        var body = car.GetComponent<Rigidbody>()!;
        lot.Run(() =>
        {
            body.Velocity = car.Transform.Forward * 100f;
            c.Move(0f, 1f, 0f, 0f);
        });
        Assert.Equal(expected, body.Velocity.Length(), 1);
    }

    [Fact]
    public void The_steering_helper_waits_while_a_wheel_is_in_the_air()
    {
        GameObject car = null!;
        // At 3 m up the car is still falling after the single frame that Create runs, so its
        // wheels touch nothing.
        using var lot = CarLot.Create((l, b) => car = l.Place(b, at: new Vector3(0f, 3f, 0f)));
        var c = C(car);
        var body = car.GetComponent<Rigidbody>()!;
        lot.Run(() =>
        {
            // The car is placed with a yaw of 0, so 5 is a marker that a helper storing the
            // current yaw would overwrite.
            c.m_OldRotation = 5f;
            var before = body.Velocity;
            c.SteerHelper();
            Assert.Equal(before, body.Velocity);
            Assert.Equal(5f, c.m_OldRotation);
        });
    }

    [Fact]
    public void Traction_control_keeps_the_drive_torque_between_none_and_full_on_low_grip()
    {
        var (lot, car) = Sedan();
        using var _ = lot;
        var c = C(car);
        foreach (var w in c.WheelColliders) w!.ForwardFriction = CarProfile.ForwardFriction with { Stiffness = 0.3f };
        car.GetComponent<TestDriver>()!.accel = 1f;
        // Latches once the torque falls below half. The range check in the loop would also pass
        // with a torque that stays at full, so this flag proves that the control acted during the
        // 240 frames.
        bool cut = false;
        for (int i = 0; i < 240; i++)
        {
            lot.Step();
            Assert.InRange(c.CurrentTorque, 0f, c.m_FullTorqueOverAllWheels);
            if (c.CurrentTorque < c.m_FullTorqueOverAllWheels * 0.5f) cut = true;
            Assert.True(c.AccelInput > 0f && c.WheelColliders[0]!.MotorTorque >= 0f);
        }
        Assert.True(cut, "the wheels never spun enough for the traction control to act");
    }

    /// <summary>
    /// The expected values fit a start of 1 - (1 - gear / 5)² and a straight rise to 1. Gear 1
    /// starts at 1 - 0.64 = 0.36; gear 2 starts at 0.64, and half of the remaining 0.36 gives 0.82.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f)]
    [InlineData(0, 0.5f, 0.5f)]
    [InlineData(1, 0f, 0.36f)]
    [InlineData(2, 0.5f, 0.82f)]
    [InlineData(4, 1f, 1f)]
    public void The_revs_rise_through_each_gear_from_a_higher_start(int gear, float factor, float revs) =>
        Assert.Equal(revs, CarController.RevsOf(gear, factor, 5, 1f), 3);

    [Fact]
    public void A_non_finite_steering_counts_as_none_and_is_reported_once_a_second()
    {
        var (lot, car) = Sedan();
        using var _ = lot;
        var c = C(car);
        var driver = car.GetComponent<TestDriver>()!;
        lot.Step(5);
        driver.steering = float.NaN;
        // Thirty frames of 1/60 s last half a second, so a report limited to one a second may
        // appear once although the bad value arrives in every step.
        lot.Step(30);
        Assert.Equal(0f, c.CurrentSteerAngle);
        Assert.All(c.WheelColliders, w => Assert.True(float.IsFinite(w!.SteerAngle)));
        Assert.Single(lot.Runner.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("non-finite", StringComparison.Ordinal));
    }

    /// <summary>
    /// The result is (accel, footbrake), with braking as a negative foot brake. Reverse pedal at 3
    /// m/s forwards gives (0, -1), and at 1 m/s it gives (-1, 0). The mirrored cases show that the
    /// sign of the speed counts, not just its size.
    /// </summary>
    [Theory]
    [InlineData(-1f, 3f, 0f, -1f)]
    [InlineData(-1f, 1f, -1f, 0f)]
    [InlineData(1f, -3f, 0f, -1f)]
    [InlineData(1f, -1f, 1f, 0f)]
    [InlineData(0f, 5f, 0f, 0f)]
    public void A_pedal_against_the_motion_brakes_above_2_m_s_and_drives_below(float pedal, float speed, float accel, float footbrake) =>
        Assert.Equal((accel, footbrake), PlayerCarControl.Pedals(pedal, speed));

    [Fact]
    public void A_driverless_car_is_hand_braked_to_a_stop_and_put_to_sleep_once()
    {
        var (lot, car) = Sedan();
        using var _ = lot;
        var body = car.GetComponent<Rigidbody>()!;
        var stopper = car.GetComponent<CarStopper>()!;
        var c = C(car);
        // Silences the TestDriver, whose Move calls would otherwise compete with the stopper's
        // hand brake.
        car.GetComponent<TestDriver>()!.active = false;
        lot.Step();
        // The driver gets out of a car rolling at 5 m/s.
        lot.Run(() =>
        {
            body.Velocity = car.Transform.Forward * 5f;
            car.GetComponent<VehicleComponents>()!.driver = null;
        });
        lot.Step();
        Assert.True(stopper.Stopping);
        bool handbraked = true;
        int steps = 0;
        while (!stopper.stoped && steps++ < 600)
        {
            lot.Step();
            // The step in which the stopper reports the stop is left out, so the hand brake is
            // required just while the car is still rolling.
            if (!stopper.stoped) handbraked &= c.HandbreakInput == 1f;
        }
        Assert.True(stopper.stoped);
        Assert.True(handbraked);
        // A stop within a few steps would mean that the speed was simply zeroed instead of braked
        // away.
        Assert.True(steps > 5, $"stopped after {steps} steps");
        Assert.True(body.IsSleeping);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // Half a second more shows that nothing wakes the body after it was put to sleep.
        lot.Step(30);
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void After_a_paralysis_the_car_rolls_freely_for_4_s()
    {
        var (lot, car) = Sedan(driven: false);
        using var _ = lot;
        var body = car.GetComponent<Rigidbody>()!;
        var stopper = car.GetComponent<CarStopper>()!;
        lot.Run(() =>
        {
            stopper.Paralyze();
            body.Velocity = car.Transform.Forward * 5f;
        });
        // Ends 0.1 s before the 4 s run out, when the car must still keep more than 1 of its 5
        // m/s. The wait below then gives the stopper up to 10 s to finish, which shows that the
        // paralysis wears off.
        lot.StepSeconds(3.9);
        Assert.True(Vector3.Dot(body.Velocity, car.Transform.Forward) > 1f, "the stopper braked a paralysed car");
        Assert.True(lot.RunUntil(() => stopper.stoped, 600));
    }
}
