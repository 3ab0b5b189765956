/*
 * Drives whole traffic situations through the physics: stop lines, queues, following, parked cars,
 * bollards and a mutual block at a crossing. Each test lays out roads in TrafficTestWorld.Create,
 * places cars by their distance along a lane, then steps until a state is reached or a time limit
 * runs out. Changes to the scene go through Runner.Run, and results are read from the follower,
 * seeker and mode components and from a ContactCounter on the body that must not be hit. Road
 * builders and world set-up come from RoadFixtures, with Junction and KerbedRoad adding the
 * layouts shared here. One test needs no driving and checks only how PassingLane picks a lane.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class DrivingScenarioTests
{
    /// <summary>
    /// The lanes of a junction where Following may be entered only while Blocker is empty. Junction
    /// fills in all three, so the null placeholders are not seen by a test.
    /// </summary>
    private sealed class StopLine
    {
        public TrafficRoute Approach = null!;
        public TrafficRoute Following = null!;
        public TrafficRoute Blocker = null!;
    }

    /// <summary>
    /// Lays a 300 m approach ending at z = 300, where Following begins. The number of segments
    /// changes only their length, 30 m each by default and 100 m with three, which lets a whole
    /// queue stand on one segment.
    /// </summary>
    private static StopLine Junction(RoadFixtures f, float speed, int segments = 10)
    {
        var s = new StopLine();
        s.Approach = f.Lane(f.Straight(segments, 300f / segments, maxSpeed: speed), offset: 1.75f);
        s.Following = f.Lane(f.Straight(4, 25f, new Vector3(0f, 0f, 300f), maxSpeed: speed), offset: 1.75f);
        f.Split(s.Approach, s.Following);
        // The blocking lane lies 30 m to the side and touches neither of the others, so it affects
        // the approaching car only through the must-be-empty rule.
        s.Blocker = f.Lane(f.Straight(1, 30f, new Vector3(30f, 0f, 240f)));
        s.Following.mustBeEmptyRoutes = [s.Blocker];
        return s;
    }

    [Theory]
    [InlineData("Sedan", 14f)]
    [InlineData("Sedan", 16f)]
    [InlineData("SportsCar", 16f)]
    [InlineData("PoliceCar", 16f)]
    [InlineData("Taxi", 14f)]
    public void A_car_stops_at_the_stop_line_of_a_lane_it_may_not_enter_and_goes_once_it_is_free(string template, float speed)
    {
        StopLine s = null!;
        using var w = TrafficTestWorld.Create(f => s = Junction(f, speed), player: new Vector3(-20f, 0f, 250f));
        // The count is written by hand, so the lane reads as occupied with no car on it, and can
        // be freed at an exact moment below.
        w.Runner.Run(() => s.Blocker.VehicleCount = 1);
        // The car starts at speed 150 m before the line, which leaves room to brake from either 14
        // or 16 m/s.
        var car = w.Car(template, s.Approach, 150f, speed: speed);
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        var follower = car.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!;
        Assert.True(w.Runner.RunUntil(() => follower.IsSleeping, 60 * 40), $"{template} never fell asleep; at {car.Transform.Position}");
        Assert.Same(s.Approach, seeker.Route);
        var r = seeker.GetSegmentRemainDistance();
        // Both limits matter: a negative distance would mean the car ran over the line, more than
        // 3 m that it stopped too early.
        Assert.True(r.Z >= 0f && r.Z <= 3f, $"{template} from {speed} m/s stopped {r.Z:F2} m before the line");
        w.Runner.Run(() => s.Blocker.VehicleCount = 0);
        int steps = 0;
        // The condition counts its own evaluations. 78 of them are 1.3 s at 60 steps a second, and
        // the slightly larger limit of 80 lets a late wake-up be reported with its count.
        Assert.True(w.Runner.RunUntil(() => { steps++; return !follower.IsSleeping; }, 80), "it did not wake");
        Assert.True(steps <= 78, $"woke after {steps} frames");
        Assert.True(w.Runner.RunUntil(() => ReferenceEquals(seeker.Route, s.Following), 60 * 15));
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void Of_a_queue_asleep_on_one_segment_only_the_front_car_counts_its_reservation()
    {
        StopLine s = null!;
        using var w = TrafficTestWorld.Create(f => s = Junction(f, 14f, segments: 3), player: new Vector3(-20f, 0f, 250f));
        w.Runner.Run(() => s.Blocker.VehicleCount = 1);
        // The cars are placed front to back, 15 m apart, and the later checks rely on that order.
        // The last segment begins at 200 m, so the car at 195 starts just before it and has to
        // roll up to join the others.
        var cars = new[] { 240f, 225f, 210f, 195f }.Select(z => w.Car("Sedan", s.Approach, z, speed: 8f)).ToList();
        var followers = cars.Select(c => c.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!).ToList();
        var seekers = cars.Select(c => c.GetComponentInChildren<RoadSeeker>(includeInactive: true)!).ToList();
        Assert.True(w.Runner.RunUntil(() => followers.All(f => f.IsSleeping), 60 * 40), "the queue did not settle");
        w.Runner.StepSeconds(3);
        // Four cars want the same next lane, yet it has one waiter: the car at the front, whose
        // reservation is the only one enabled. Cars behind it must not count, since they cannot
        // enter before it does.
        Assert.Equal(1, s.Following.WaiterCount);
        Assert.True(seekers[0].RouteReservationEnabled);
        Assert.All(seekers.Skip(1), x => Assert.False(x.RouteReservationEnabled));
        // Nobody touched: the queue stands apart.
        for (int i = 1; i < cars.Count; i++)
            Assert.True(cars[i - 1].Transform.Position.Z - cars[i].Transform.Position.Z > 4.6f + 1f, $"cars {i - 1} and {i} stand too close");
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_car_closing_on_a_slower_one_keeps_its_distance()
    {
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), player: new Vector3(-20f, 0f, 100f));
        var leader = w.Car("Sedan", street.Forward, 60f, speed: 8f);
        // Holds the leader at 8 m/s although the road allows more, so the follower has to adapt
        // instead of the leader pulling away.
        w.Runner.Run(() => leader.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!.expectedSpeed = 8f);
        var car = w.Car("Sedan", street.Forward, 20f, speed: 14f);
        // The counter sits on the leader and counts only the follower, so contact with the road
        // does not register.
        var contacts = w.Runner.Run(() => leader.AddComponent<ContactCounter>(c => c.Other = car.Transform));
        float closest = float.PositiveInfinity;
        float length = TrafficTestWorld.CarLength("Sedan");
        // The cars start 40 m apart and close at 6 m/s, so without braking they would meet in
        // under 7 s; 18 s also covers the stretch where the follower has settled behind the
        // leader.
        for (int i = 0; i < 60 * 18; i++)
        {
            w.Runner.Step();
            // The difference in position less one car length is the free gap, which holds because
            // both cars are the same model on a straight road along +z.
            closest = MathF.Min(closest, leader.Transform.Position.Z - car.Transform.Position.Z - length);
        }
        Assert.Equal(0, contacts.Hits);
        Assert.True(closest >= 2f, $"the gap closed to {closest:F2} m");
        // The leader drives at 8 m/s, so this leaves 1.5 m/s for small swings in speed.
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Z < 9.5f, "the follower did not slow to the leader's speed");
    }

    [Fact]
    public void A_car_that_holds_the_lane_another_waits_for_sees_that_waiting_car_as_immobile()
    {
        StopLine s = null!;
        using var w = TrafficTestWorld.Create(f => s = Junction(f, 14f), player: new Vector3(-20f, 0f, 250f));
        // T stands on the lane that V's next lane must see empty (a dead end keeps it there).
        var t = w.Car("Sedan", s.Blocker, 25f);
        var v = w.Car("Sedan", s.Approach, 250f, speed: 10f);
        var waiting = v.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!;
        Assert.True(w.Runner.RunUntil(() => waiting.IsSleeping, 60 * 30), "V never waited at its stop line");
        // The box result is filled by hand, so the rule is tested on its own: the same waiting car
        // is judged once for the car that blocks it and once for a car that does not.
        var inTheBox = new BoxAnalysisResult();
        inTheBox.AddVehicle(v.Transform);
        Assert.True(w.Runner.Run(() => inTheBox.HitImobileObstacle(t.Transform)));
        // A car that holds nothing V waits for sees a driven car that will move on.
        var other = w.Car("Sedan", s.Following, 60f);
        w.Runner.Step();
        Assert.False(w.Runner.Run(() => inTheBox.HitImobileObstacle(other.Transform)));
    }

    /// <summary>
    /// Follows one car through the full sequence: stop behind the obstacle, report it as immobile,
    /// pass in another mode and return to lane following.
    /// </summary>
    [Fact]
    public void A_car_stops_behind_a_parked_car_in_its_lane_and_drives_round_it()
    {
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), player: new Vector3(-20f, 0f, 120f));
        var parked = w.Car("Sedan", street.Forward, 130f, driver: false);
        w.Runner.Run(() => parked.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Empty));
        // The parked car settles for a second first, so that its position recorded below is its
        // resting one.
        w.Runner.StepSeconds(1);
        var car = w.Car("Sedan", street.Forward, 70f, speed: 14f);
        var ai = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        var stuck = car.GetComponentInChildren<VehicleStuckManager>(includeInactive: true)!;
        int obstacles = 0;
        stuck.OnImobileObstacle += () => obstacles++;
        var contacts = w.Runner.Run(() => parked.AddComponent<ContactCounter>(c => c.Other = car.Transform));
        bool touched = false;
        string touchInfo = "";
        float parkedZ = parked.Transform.Position.Z;
        var carBody = car.GetComponent<Rigidbody>()!;
        float stoppedAt = -1f;
        float raisedAt = -1f;
        bool back = false;
        // Ends after a minute at the latest; the checks after the loop then tell which stage was
        // not reached.
        for (int i = 0; i < 60 * 60 && !back; i++)
        {
            w.Runner.Step();
            float gap = parked.Transform.Position.Z - car.Transform.Position.Z;
            // Only the first contact is described, because later ones would show where the cars
            // ended up and not how they met.
            if (!touched && contacts.Hits > 0)
            {
                touched = true;
                touchInfo = $"car {car.Transform.Position} parked {parked.Transform.Position} mode {ai.Mode} t {w.World.Time.Time}";
            }
            // Counts a stop only while the car is still behind the parked one, and only the first,
            // so a pause during the manoeuvre does not shift the time.
            if (stoppedAt < 0f && carBody.Velocity.Length() < 0.05f && gap > 0f) stoppedAt = w.World.Time.Time;
            if (raisedAt < 0f && obstacles > 0) raisedAt = w.World.Time.Time;
            // Both conditions are needed: the car is in Common mode from the start as well, and
            // being past the obstacle alone could still be in the middle of the detour.
            if (car.Transform.Position.Z > parkedZ + 5f && ai.Mode == AIVehicleMode.Common) back = true;
        }
        Assert.False(touched, "the car ran into the parked one: " + touchInfo + $" stopped {stoppedAt} raised {raisedAt}");
        Assert.True(stoppedAt > 0f, "the car never stopped");
        Assert.True(raisedAt > 0f && raisedAt - stoppedAt <= 7f, $"stopped at {stoppedAt}, immobile obstacle at {raisedAt}");
        Assert.True(back, $"the car is at {car.Transform.Position} in mode {ai.Mode}");
        Assert.True(car.Transform.Position.Z < parkedZ + 40f, $"back in lane following {car.Transform.Position.Z - parkedZ:F1} m past the parked car");
        // The contact count tells only whether the cars touched; this also shows that the parked
        // car did not move along the road.
        Assert.Equal(parkedZ, parked.Transform.Position.Z, 1);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A body as heavy as a car, standing in the lane where a garbage truck's lane follower's rays and box do not see it (on a layer
    /// they pass through, as they pass beside a car standing across a turn's sweep): the follower runs into it at a crawl
    /// and stops there, the touch telling it of the body, and is sent round it once it has stood as long as a stuck car;
    /// driving on, a fire truck shoved a car along the kerb and up onto it.
    /// </summary>
    [Fact]
    public void A_lane_follower_that_runs_into_a_body_its_sensors_miss_stops_at_it_and_does_not_push_it_on()
    {
        const string template = "GarbageTruck";
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        GameObject unseen = null!;
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), b =>
        {
            // The service vehicles are registered with the traffic rig as an extra, so the garbage
            // truck gets its AI parts.
            Content.Vehicles.Services.ServiceVehiclesContent.Register(b.World, [Content.Traffic.TrafficAiRig.AddToCar]);
            unseen = b.CreateObject("Unseen");
            unseen.Layer = App.Layers.IgnoreRaycast;
            // x = 1.75 is the line of the forward lane, and a height of 0.75 rests the 1.5 m tall
            // box on the ground.
            unseen.Transform.Position = new Vector3(1.75f, 0.75f, 130f);
            unseen.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.5f, 4f));
            unseen.AddComponent<Rigidbody>(r => r.Mass = 1300f);
        }, player: new Vector3(-20f, 0f, 120f));
        w.Runner.StepSeconds(1);
        // The body is 4 m long and centred at 130, so its near face is at 128 and the truck starts
        // 4 m short of it, at a crawl.
        var car = w.Car(template, street.Forward, 128f - 4f, speed: 2f);
        var contacts = w.Runner.Run(() => unseen.AddComponent<ContactCounter>(c => c.Other = car.Transform));
        // Taken after the body has settled and before the truck reaches it, so the difference
        // below is what the truck pushed.
        float stood = unseen.Transform.Position.Z;
        Assert.True(w.Runner.RunUntil(() => contacts.Hits > 0, 60 * 10), $"the {template} never reached the body; it is at {car.Transform.Position}");
        var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        // The 15 s run from the first touch. A switch to Target mode means the truck has given up
        // on the lane and been sent round.
        Assert.True(w.Runner.RunUntil(() => modes.Mode == AIVehicleMode.Target, 60 * 15), $"the {template} was never sent round the body; it is at {car.Transform.Position}");
        Assert.True(unseen.Transform.Position.Z - stood < 0.5f, $"the {template} pushed the body {unseen.Transform.Position.Z - stood:F2} m on");
    }

    /// <summary>
    /// A straight two-way road of 300 m along +z with its lanes at <paramref name="offsets"/> (forward lanes positive,
    /// kerb lane first) between kerbs at ±<paramref name="halfWidth"/>, each edged by a sidewalk 0.12 m high and 4 m wide.
    /// </summary>
    private static TrafficTestWorld KerbedRoad(float halfWidth, float[] offsets, out TrafficRoute[] lanes)
    {
        TrafficRoute[] made = [];
        var w = TrafficTestWorld.Create(f =>
        {
            var road = f.Straight(10, 30f);
            // The sign of the offset also gives the direction of travel: positive offsets run
            // along +z, negative ones against it.
            made = offsets.Select(o => f.Lane(road, o > 0f ? TrafficRoutePolarity.Positive : TrafficRoutePolarity.Opposite, o)).ToArray();
        }, b =>
        {
            // The sidewalk's centre lies half its width beyond the kerb, so its inner edge falls
            // exactly at halfWidth; centred at 0.06, its top is at 0.12 m.
            foreach (float side in new[] { -1f, 1f })
                RoadFixtures.Pavement(b, new Vector3(side * (halfWidth + 2f), 0.06f, 150f), new Vector3(4f, 0.12f, 300f), "Sidewalk");
        }, player: new Vector3(-40f, 0f, 120f));
        // A lambda cannot assign an out parameter, so the lanes pass through a local that is
        // filled while the world is created.
        lanes = made;
        return w;
    }

    // A street has one lane each way with a parking lane between each and its kerb; an avenue two lanes each way
    // either side of a flat median. The drift (+1 to the right) is how far the queued car stands off its lane's line.
    public static TheoryData<string, float, float[], float> KerbLanes => new()
    {
        { "street", 6f, [1.75f, -1.75f], 1f },
        { "street", 6f, [1.75f, -1.75f], -1f },
        { "avenue", 8f, [6.25f, 2.75f, -2.75f, -6.25f], 1f },
        { "avenue", 8f, [6.25f, 2.75f, -2.75f, -6.25f], -1f },
    };

    [Theory]
    [MemberData(nameof(KerbLanes))]
    public void A_car_drives_round_a_car_left_in_the_kerb_lane_on_the_road_side_and_stays_on_the_carriageway(string road, float halfWidth, float[] offsets, float drift)
    {
        using var w = KerbedRoad(halfWidth, offsets, out var lanes);
        var kerbLane = lanes[0];
        var size = Content.Vehicles.CarModels.Sedan;
        var parked = w.Car("Sedan", kerbLane, 130f, driver: false);
        w.Runner.Run(() => parked.GetComponent<VehicleModesHandler>()!.SetMode(VehicleMode.Empty));
        w.Runner.StepSeconds(1);
        // Queued 2.2 m behind it, as a car stops there, a little off its line: with the way round aimed at its own
        // lane the smallest drift picks the side, and a drift to the kerb side took the car over the kerb.
        var car = w.Car("Sedan", kerbLane, 130f - size.Length - 2.2f);
        // The nudge is 5 cm to the side and half a degree of turn in the same direction, and it is
        // applied before the first step so that the driver starts from it.
        w.Runner.Run(() => car.Transform.SetPositionAndRotation(
            car.Transform.Position + new Vector3(drift * 0.05f, 0f, 0f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, drift * 0.5f * MathF.PI / 180f) * car.Transform.Rotation));
        var ai = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        var contacts = w.Runner.Run(() => parked.AddComponent<ContactCounter>(c => c.Other = car.Transform));
        float parkedX = parked.Transform.Position.X, parkedZ = parked.Transform.Position.Z;
        float widest = 0f, levelX = float.NaN;
        bool droveRound = false, back = false;
        for (int i = 0; i < 60 * 60 && !back; i++)
        {
            w.Runner.Step();
            var t = car.Transform;
            // Checks all four corners, because a car at an angle can put a corner over the kerb
            // while its centre is well inside. The widest reach is kept over the whole run.
            foreach (var (x, z) in new[] { (-1f, -1f), (-1f, 1f), (1f, -1f), (1f, 1f) })
            {
                var corner = t.Position + (t.Right * (x * size.Width / 2f)) + (t.Forward * (z * size.Length / 2f));
                widest = MathF.Max(widest, MathF.Abs(corner.X));
            }
            // Records the sideways position once, when the car first comes within 1 m of being
            // level with the parked one. NaN marks that this has not happened, and it also fails
            // the comparison below.
            if (float.IsNaN(levelX) && MathF.Abs(t.Position.Z - parkedZ) < 1f) levelX = t.Position.X;
            droveRound |= ai.Mode == AIVehicleMode.Target;
            back = t.Position.Z > parkedZ + 5f && ai.Mode == AIVehicleMode.Common;
        }
        Assert.True(droveRound, $"on the {road} the car never left its lane");
        Assert.True(back, $"on the {road} the car is at {car.Transform.Position} in mode {ai.Mode}");
        Assert.Equal(0, contacts.Hits);
        // Being at least one car width further left puts the pass on the road side: on the street,
        // left of 1.75 less the width.
        Assert.True(levelX < parkedX - size.Width, $"on the {road} the car passed the parked one (x {parkedX:F2}) at x {levelX:F2}");
        // The kerbs are at ±halfWidth, so a single check on the absolute value covers both sides
        // of the road.
        Assert.True(widest <= halfWidth, $"on the {road} a corner of the car reached x {widest:F2}, past the kerb at {halfWidth}");
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// Step is measured along the road's own right and Side as seen from the driver, so they differ
    /// for oncoming lanes. The lane at -2.75 steps by -3.5 to -6.25, which is to its driver's
    /// right, hence +1.
    /// </summary>
    [Fact]
    public void The_passing_lane_is_the_next_lane_of_the_same_direction_else_the_nearest_oncoming_one()
    {
        TrafficRoute[] avenue = [], street = [], three = [];
        TrafficRoute single = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            TrafficRoute[] Lanes(Road road, params float[] offsets) =>
                offsets.Select(o => f.Lane(road, o > 0f ? TrafficRoutePolarity.Positive : TrafficRoutePolarity.Opposite, o)).ToArray();
            avenue = Lanes(f.Straight(2, 30f), 6.25f, 2.75f, -2.75f, -6.25f);
            street = Lanes(f.Straight(2, 30f, new Vector3(100f, 0f, 0f)), 1.75f, -1.75f);
            // The lane at 5.25 has neighbours of its own direction at 8.75 and 1.75, both 3.5 m
            // away. The case expects the left one, so this road pins how a tie is settled.
            three = Lanes(f.Straight(2, 30f, new Vector3(200f, 0f, 0f)), 8.75f, 5.25f, 1.75f, -1.75f);
            // With no other lane on the road there is nowhere to pass, and both step and side are
            // 0.
            single = f.Lane(f.Straight(1, 30f, new Vector3(300f, 0f, 0f)), offset: 1.75f);
        });
        // lane → step along the segments' right, side of the travel direction (−1 left)
        var cases = new (string Name, TrafficRoute Lane, float Step, float Side)[]
        {
            ("avenue kerb lane", avenue[0], -3.5f, -1f), ("avenue inner lane", avenue[1], 3.5f, 1f),
            ("oncoming inner lane", avenue[2], -3.5f, 1f), ("oncoming kerb lane", avenue[3], 3.5f, -1f),
            ("street lane", street[0], -3.5f, -1f), ("oncoming street lane", street[1], 3.5f, -1f),
            ("middle of three, equally near two", three[1], -3.5f, -1f),
            ("only lane", single, 0f, 0f),
        };
        Assert.All(cases, c => Assert.True(
            MathF.Abs(PassingLane.Step(c.Lane) - c.Step) < 0.001f && PassingLane.Side(c.Lane) == c.Side,
            $"{c.Name}: step {PassingLane.Step(c.Lane)}, side {PassingLane.Side(c.Lane)}"));
    }

    [Fact]
    public void A_car_blocked_by_bollards_the_box_does_not_see_raises_OnStuck_once_and_gets_round()
    {
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), b =>
        {
            // Bollards across the forward lane only, on the default layer, which the box ignores and the rays see.
            for (float x = 0.3f; x < 3.5f; x += 0.7f)
            {
                // The posts stand at x = 0.3, 1.0, 1.7, 2.4 and 3.1, each 0.2 m wide, which leaves
                // gaps of 0.5 m that a car cannot fit through.
                var bollard = b.CreateObject("Bollard");
                bollard.IsStatic = true;
                bollard.Transform.Position = new Vector3(x, 0.5f, 110f);
                bollard.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 1f, 0.2f));
            }
        }, player: new Vector3(-20f, 0f, 110f));
        var car = w.Car("Sedan", street.Forward, 95f);
        var follower = car.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!;
        var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
        var body = car.GetComponent<Rigidbody>()!;
        var controller = car.GetComponent<App.Vehicles.Car.CarController>()!;
        var stuckTimes = new List<float>();
        float pushingSince = -1f;
        // Stores how long the car had been pushing when the event came, not the moment itself, so
        // the check below does not depend on how long the approach took.
        follower.OnStuck += () => stuckTimes.Add(w.World.Time.Time - pushingSince);
        bool past = false;
        for (int i = 0; i < 60 * 60 && !past; i++)
        {
            w.Runner.Step();
            // The clock runs while the car asks for throttle and moves on slower than 0.2 m/s; a car rocking against
            // the bollards, or resting a moment with its foot off, starts it again.
            bool pushing = controller.AccelInput != 0f && MathF.Abs(Vector3.Dot(body.Velocity, car.Transform.Forward)) < 0.2f;
            // Keeps the start time while the pushing lasts and sets it to -1 as soon as it breaks
            // off. After the first event the clock is left alone, as only that one is timed.
            if (stuckTimes.Count == 0) pushingSince = pushing ? (pushingSince < 0f ? w.World.Time.Time : pushingSince) : -1f;
            past = car.Transform.Position.Z > 113f && modes.Mode == AIVehicleMode.Common;
        }
        // One event in the whole run shows that it is not raised again while the car finds its way
        // round.
        Assert.Single(stuckTimes);
        Assert.InRange(stuckTimes[0], 5.9f, 6.2f);
        Assert.True(past, $"the car is at {car.Transform.Position} in mode {modes.Mode}");
    }

    /// <summary>
    /// Each car blocks the other: V may not enter its next lane while T is on the crossing, and T
    /// cannot go on while V stands in its way. Only T driving round V resolves this.
    /// </summary>
    [Fact]
    public void A_car_whose_box_holds_the_car_waiting_for_its_own_lane_drives_round_it_and_both_get_through()
    {
        TrafficRoute approach = null!, movement = null!, exit = null!, crossing = null!, crossingExit = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            // V's approach ends at a stop line at z = 100; its movement may be entered only while the crossing lane is empty.
            approach = f.Lane(f.Straight(3, 30f, new Vector3(0f, 0f, 10f)), offset: 1.75f);
            movement = f.Lane(f.Road(new Vector3(1.75f, 0f, 100f), new Vector3(1.75f, 0f, 120f)));
            exit = f.Lane(f.Road(new Vector3(1.75f, 0f, 120f), new Vector3(1.75f, 0f, 200f)));
            f.Split(approach, movement);
            f.Merge(exit, movement);
            // The crossing lane runs west 2 m short of the stop line, through where V stands.
            crossing = f.Lane(f.Road(8f, new Vector3(20f, 0f, 98f), new Vector3(-20f, 0f, 98f)));
            crossingExit = f.Lane(f.Road(new Vector3(-20f, 0f, 98f), new Vector3(-100f, 0f, 98f)));
            f.Merge(crossingExit, crossing);
            movement.mustBeEmptyRoutes = [crossing];
        }, player: new Vector3(-20f, 0f, 80f));
        // T on the crossing lane, its front 1.5 m from V's side: V lies in T's box, T outside V's.
        float halfWidth = Content.Vehicles.CarModels.Sedan.Width / 2f;
        // The crossing lane starts at x = 20 and runs west, so the distance is 20 less the wanted
        // x: the centre of V's lane, half a car's width and 1.5 m of clearance.
        var t = w.Car("Sedan", crossing, 20f - (1.75f + halfWidth + 1.5f));
        // The approach starts at z = 10, so 89.5 m along it is z = 99.5, half a metre short of the
        // stop line.
        var v = w.Car("Sedan", approach, 89.5f);
        var tFollower = t.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!;
        var vSeeker = v.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        var tSeeker = t.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        float raisedAt = -1f;
        // Keeps only the first time the event is raised, since a repeat would make the measured
        // delay longer.
        t.GetComponentInChildren<VehicleStuckManager>(includeInactive: true)!.OnImobileObstacle += () => raisedAt = raisedAt < 0f ? w.World.Time.Time : raisedAt;
        var contacts = w.Runner.Run(() => t.AddComponent<ContactCounter>(c => c.Other = v.Transform));
        Assert.True(w.Runner.RunUntil(() => tFollower.IsSleeping, 30), "T did not stop with V in its box");
        float asleepAt = w.World.Time.Time;
        // Waits for both seekers at once, so one car getting through while the other stays behind
        // does not pass.
        Assert.True(w.Runner.RunUntil(() => ReferenceEquals(tSeeker.Route, crossingExit) && ReferenceEquals(vSeeker.Route, exit), 60 * 30),
            $"T on {tSeeker.Route?.Name} at {t.Transform.Position}, V on {vSeeker.Route?.Name} at {v.Transform.Position}");
        // The lower limit of 0 rules out an obstacle reported before T fell asleep. The upper one
        // adds a frame and a millisecond, because times are read at whole steps and as floats.
        Assert.InRange(raisedAt - asleepAt, 0f, 5f + 1.3f + (1f / 60f) + 0.001f);
        Assert.Equal(0, contacts.Hits);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>Counts collisions with one other body.</summary>
    private sealed class ContactCounter : Behaviour
    {
        public Transform? Other;
        public int Hits;

        /// <summary>
        /// Counts the start of a contact, so a lasting touch adds one. Comparing transforms by
        /// reference ignores the road and other bodies.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision)
        {
            if (ReferenceEquals(collision.Transform, Other)) Hits++;
        }
    }
}
