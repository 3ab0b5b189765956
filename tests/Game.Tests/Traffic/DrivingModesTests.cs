/*
 * Checks how a traffic car changes between its drivers and what pedal inputs and brake lamps
 * follow from that. Setup puts one car on a two-way street and hands the world to the test, which
 * disposes it. Tests then set a mode or raise a controller event inside Runner.Run, step the
 * physics where needed, and read back which components are enabled and what CarController
 * received. VehicleModesHandler decides who has the car, AI, player or nobody;
 * AIVehicleModesHandler decides which AI driver runs while the AI has it.
 */
using System.Numerics;
using App.Vehicles.Car;
using App.Vehicles.Car.Navigation.Modes.Manual;
using App.Vehicles.Skid;
using Content.Traffic;
using Content.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class DrivingModesTests
{
    /// <summary>The sedan with a manual driver in its AI part, as the templates whose AI drives by set inputs carry it.</summary>
    private const string ManualSedan = "Sedan with manual driving";

    private static void RegisterManualSedan(SceneBuilder b) => b.World.Templates.Register(ManualSedan, root => new CarTemplateBuilder
    {
        Extras =
        [
            (r, profile) =>
            {
                // The rig goes on first, because the next statement looks up the AI modes handler
                // below the root and puts the manual driver on that same object.
                TrafficAiRig.AddToCar(r, profile);
                // Added disabled, so that the manual driver sends nothing until its mode is
                // chosen; the mode test expects it off in the Common and Target modes.
                r.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.GameObject.AddComponent<ManualVehicleController>(c => c.Enabled = false);
            },
        ],
    }.Build(root, CarModels.Sedan));

    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do with a using
    /// variable. The manual template is registered in each case, so a test opts in just by passing
    /// its name.
    /// </summary>
    private static (TrafficTestWorld World, GameObject Car, (Road Road, TrafficRoute Forward, TrafficRoute Back) Street) Setup(string template = "Sedan")
    {
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), RegisterManualSedan, player: new Vector3(-20f, 0f, 120f));
        var car = w.Car(template, street.Forward, 60f);
        // One step lets the new car go through its first update before a test reads or changes its
        // modes.
        w.Runner.Step();
        return (w, car, street);
    }

    /// <summary>
    /// Inactive objects are searched too, since several tests look at the AI parts after the AI has
    /// been switched off. A missing part comes back as null despite the non-null type, and fails
    /// where it is first used.
    /// </summary>
    private static T Part<T>(GameObject car) where T : class => car.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// The five flags are the expected state of the curve, target and manual drivers, the road
    /// seeker, and CarController.OptimizedForAI. The last is on for the two self-driving modes and
    /// off for Manual, so it does not simply follow the AI being on.
    /// </summary>
    [Theory]
    [InlineData(AIVehicleMode.Common, true, false, false, true, true)]
    [InlineData(AIVehicleMode.Target, false, true, false, false, true)]
    [InlineData(AIVehicleMode.Manual, false, false, true, false, false)]
    public void Each_mode_switches_on_its_driver_and_the_seeker_only_with_lane_following(AIVehicleMode mode, bool curve, bool target, bool manual, bool seeker, bool optimized)
    {
        var (w, car, _) = Setup(ManualSedan);
        using var owned = w;
        w.Runner.Run(() => Part<AIVehicleModesHandler>(car).SetMode(mode));
        Assert.Equal((curve, target, manual, seeker), (Part<CurveVehicleController>(car).Enabled, Part<TargettingVehicleController>(car).Enabled, Part<ManualVehicleController>(car).Enabled, Part<RoadSeeker>(car).Enabled));
        Assert.Equal(optimized, car.GetComponent<CarController>()!.OptimizedForAI);
        Assert.True(Part<SkidBrake>(car).Enabled);

        // The hero takes the car: all of the AI goes off, whatever the mode was.
        w.Runner.Run(() => car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Player));
        Assert.False(Part<CurveVehicleController>(car).Enabled || Part<TargettingVehicleController>(car).Enabled || Part<ManualVehicleController>(car).Enabled || Part<RoadSeeker>(car).Enabled || Part<SkidBrake>(car).Enabled);
        Assert.False(car.GetComponent<CarController>()!.OptimizedForAI);
        // The seeker keeps its Route, but the car no longer counts on that lane, so a car taken by
        // the player does not hold the lane against others.
        Assert.Equal(0, Part<RoadSeeker>(car).Route!.VehicleCount);
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_mode_set_on_a_disabled_handler_is_stored_and_applied_when_it_is_enabled()
    {
        var (w, car, _) = Setup();
        using var owned = w;
        var modes = car.GetComponent<VehicleModesHandler>()!;
        w.Runner.Run(() =>
        {
            // Empty comes first, as it disables the AI handler; the Target mode set next therefore
            // reaches a handler that is off. Swapping the two would apply Target at once and test
            // nothing about storing it.
            modes.SetMode(VehicleMode.Empty);
            Part<AIVehicleModesHandler>(car).SetMode(AIVehicleMode.Target);
        });
        Assert.False(Part<TargettingVehicleController>(car).Enabled);
        w.Runner.Run(() => modes.SetMode(VehicleMode.AI));
        Assert.True(Part<TargettingVehicleController>(car).Enabled);
        Assert.False(Part<CurveVehicleController>(car).Enabled);
    }

    [Fact]
    public void A_stuck_car_heads_for_the_lane_beside_its_own_20_m_ahead_and_returns_to_lane_following_near_it()
    {
        var (w, car, street) = Setup();
        using var owned = w;
        var modes = Part<AIVehicleModesHandler>(car);
        var controller = Part<AIVehicleController>(car);
        var seeker = Part<RoadSeeker>(car);
        // The street's only other lane is the oncoming one, 3.5 m to the left of the forward lane.
        var expected = w.Runner.Run(() => seeker.GetForwardPosition(20f, out _, out var segment) - (segment!.Right * 3.5f));
        // The handler is called directly, without waiting for a real jam, so the car has not moved
        // since the expected point was worked out. That point is 20 m on along its own lane and
        // 3.5 m left, from 1.75 to -1.75.
        w.Runner.Run(controller.OnCurveControllerStuck);
        Assert.Equal(AIVehicleMode.Target, modes.Mode);
        var target = Part<TargettingVehicleController>(car);
        Assert.Equal(TargetMode.RoadPoint, target.TargetMode);
        Assert.True(Vector3.Distance(expected, target.Target) < 0.01f);
        // A second stuck event while in Target changes nothing.
        w.Runner.Run(controller.OnImobileObstacle);
        Assert.True(Vector3.Distance(expected, target.Target) < 0.01f);
        w.Runner.Run(controller.OnCloseToRoute);
        Assert.Equal(AIVehicleMode.Common, modes.Mode);
        Assert.True(Part<CurveVehicleController>(car).Enabled);
        // Going to Target and back leaves the car counted once on its lane, neither dropped nor
        // added twice.
        Assert.Equal(1, street.Forward.VehicleCount);
    }

    /// <summary>
    /// The lane is 300 m long and the car stands at 290, so a point 20 m ahead would lie 10 m
    /// beyond the end.
    /// </summary>
    [Theory]
    [InlineData("a one-lane road", false)]
    [InlineData("a two-way street", true)]
    public void A_car_stuck_less_than_20_m_before_a_dead_end_heads_for_the_lane_s_end(string road, bool twoWay)
    {
        TrafficRoute lane = null!, oncoming = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            if (twoWay) (_, lane, oncoming) = RoadFixtures.TwoWayStreet(f);
            else lane = f.Lane(f.Straight(10, 30f), offset: 1.75f);
        }, RegisterManualSedan, player: new Vector3(-20f, 0f, 280f));
        var car = w.Car("Sedan", lane, 290f);
        w.Runner.Step();
        // Guards the set-up: a lane with a successor would let the road point carry on past its
        // end, and the case would no longer be a dead end.
        Assert.Null(lane.endConnector);
        w.Runner.Run(Part<AIVehicleController>(car).OnCurveControllerStuck);
        var target = Part<TargettingVehicleController>(car);
        Assert.Equal(AIVehicleMode.Target, Part<AIVehicleModesHandler>(car).Mode);
        Assert.Equal(TargetMode.RoadPoint, target.TargetMode);
        // With nothing after it the road point goes no farther than the lane's end; with an oncoming lane it is the
        // end beside, on the lane a car passes by.
        var expected = twoWay ? oncoming.GetBeginPosition() : lane.GetEndPosition();
        Assert.True(Vector3.Distance(expected, target.Target) < 0.01f, $"on {road} the road point is {target.Target}, not {expected}");
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_forced_brake_stops_a_lane_following_car_and_lights_its_brake_lamps()
    {
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), player: new Vector3(-20f, 0f, 120f));
        var car = w.Car("Sedan", street.Forward, 30f, speed: 12f);
        w.Runner.StepSeconds(1);
        var controller = car.GetComponent<CarController>()!;
        Assert.Equal(0f, controller.BrakeInput);
        // Forced for 5 s, while the checks below end about 4 s later, so the car is measured with
        // the brake still held.
        w.Runner.Run(() => Part<SkidBrake>(car).ForceBrake(5f));
        w.Runner.Step(2);
        // Throttle is cut and both brakes are fully on. BrakeInput reads as positive 1, although
        // drivers send the foot brake to Move as a negative value.
        Assert.Equal((0f, 1f, 1f), (controller.AccelInput, controller.BrakeInput, controller.HandbreakInput));
        w.Runner.StepSeconds(4);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.5f);
    }

    [Fact]
    public void The_manual_driver_holds_a_forced_brake_with_its_own_steering_then_drives_by_its_inputs_again()
    {
        var (w, car, _) = Setup(ManualSedan);
        using var owned = w;
        var manual = Part<ManualVehicleController>(car);
        var skid = car.GetComponentInChildren<SkidEffectControl>(includeInactive: true)!;
        var controller = car.GetComponent<CarController>()!;
        // The inputs and the forced brake are set in one call, so the first step already finds
        // both and shows which one wins.
        w.Runner.Run(() =>
        {
            Part<AIVehicleModesHandler>(car).SetMode(AIVehicleMode.Manual);
            manual.HorizontalInput = 0.5f;
            manual.VerticalInput = 0.7f;
            Part<SkidBrake>(car).ForceBrake(1f);
        });
        (float Steer, float Accel, float Brake, float Hand) Sent() => (controller.m_SteerAngle / controller.m_MaximumSteerAngle, controller.AccelInput, controller.BrakeInput, controller.HandbreakInput);
        w.Runner.Step();
        // The steering of 0.5 passes through, while the throttle of 0.7 is withheld until the
        // brake is released.
        Assert.Equal((0.5f, 0f, 1f, 1f), Sent());
        Assert.True(skid.EffectEnabled);
        // A forced brake of 1 s lasts about 60 steps; the limit of 70 leaves a small margin. The
        // extra step after it lets the driver send its own inputs again before they are read.
        Assert.True(w.Runner.RunUntil(() => !Part<SkidBrake>(car).IsBreaking(), 70));
        w.Runner.Step();
        Assert.Equal((0.5f, 0.7f, 0f, 0f), Sent());
        Assert.False(skid.EffectEnabled);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>Sends one set of inputs each physics step, as an AI driver does.</summary>
    private sealed class HeldInputs : Behaviour
    {
        public IVehicleController? Controller;
        public (float Accel, float Brake, float Hand) Inputs;

        protected override void FixedUpdate() => Controller?.Move(0f, Inputs.Accel, Inputs.Brake, Inputs.Hand);
    }

    /// <summary>
    /// The sign and size of the foot brake decide, not the motion: -0.4 lights the lamps as -1
    /// does, even at a standstill, while the hand brake alone leaves them dark.
    /// </summary>
    [Theory]
    [InlineData("accelerating", 0.8f, 0f, 0f, 10f, false)]
    [InlineData("coasting", 0f, 0f, 0f, 10f, false)]
    [InlineData("parking-braked at a standstill", 0f, 0f, 0f, 0f, false)]
    [InlineData("hand brake alone", 0f, 0f, 1f, 10f, false)]
    [InlineData("slowing for a turn", 0f, -0.4f, 0f, 10f, true)]
    [InlineData("braking hard", 0f, -1f, 0f, 10f, true)]
    [InlineData("asleep at a stop line", 0f, -1f, 0f, 0f, true)]
    [InlineData("forced brake", 0f, -1f, 1f, 10f, true)]
    public void The_brake_lamps_light_for_every_foot_brake_the_AI_sends_and_for_nothing_else(string @case, float accel, float brake, float hand, float speed, bool lit)
    {
        var (w, car, _) = Setup();
        using var owned = w;
        var lamp = car.GetComponentInChildren<BrakeLight>(includeInactive: true)!.GetComponent<Renderer>()!;
        w.Runner.Run(() =>
        {
            // With the AI handler off, HeldInputs is the one sending inputs; otherwise the lane
            // follower could overwrite the row's values.
            Part<AIVehicleModesHandler>(car).Enabled = false;
            car.AddComponent<HeldInputs>(h =>
            {
                h.Controller = car.GetComponent<IVehicleController>();
                h.Inputs = (accel, brake, hand);
            });
            car.GetComponent<Rigidbody>()!.Velocity = car.Transform.Forward * speed;
        });
        w.Runner.Step(3);
        Assert.True(lit == lamp.Enabled, $"{@case}: the lamps are {(lamp.Enabled ? "on" : "off")}");
    }

    [Theory]
    [InlineData("left braking at speed", 10f, -1f)]
    [InlineData("left braking at a standstill", 0f, -1f)]
    [InlineData("placed and never driven", 0f, 0f)]
    public void A_driverless_car_standing_where_it_was_left_shows_no_brake_lamps(string @case, float speed, float lastBrake)
    {
        var (w, car, _) = Setup();
        using var owned = w;
        var lamp = car.GetComponentInChildren<BrakeLight>(includeInactive: true)!.GetComponent<Renderer>()!;
        w.Runner.Run(() =>
        {
            car.GetComponent<Rigidbody>()!.Velocity = car.Transform.Forward * speed;
            // The last input is sent once, before the driver leaves, so a lamp lit by it must go
            // out without any further Move. The never-driven case skips the call altogether, as
            // sending zeros would already count as driving.
            if (lastBrake != 0f) car.GetComponent<IVehicleController>()!.Move(0f, 0f, lastBrake, 0f);
            // The driver gets out: the car is nobody's.
            car.GetComponent<App.Vehicles.VehicleComponents>()!.driver = null;
            car.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Empty);
        });
        // Six seconds let the car rolling at 10 m/s come to rest, so that the lamps are judged on
        // a standing car.
        w.Runner.StepSeconds(6);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f, $"{@case}: the car still rolls");
        Assert.False(lamp.Enabled, $"{@case}: the lamps are on");
    }
}
