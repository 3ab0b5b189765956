using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.Traffic;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

/// <summary>The ways two vehicles in a junction came to stand for ever, each waiting for the other.</summary>
public class JunctionStandstillTests
{
    private static T Part<T>(GameObject car) where T : Component => car.GetComponentInChildren<T>(includeInactive: true)!;

    /// <summary>
    /// Two movements that may not be used together, meeting nose to nose: A runs north from z = 0, B south from z = 60;
    /// each may be entered only while the other is empty, and each leads on to an exit of its own.
    /// </summary>
    private static TrafficTestWorld Movements(out TrafficRoute a, out TrafficRoute b)
    {
        TrafficRoute ma = null!, mb = null!;
        var w = TrafficTestWorld.Create(f =>
        {
            ma = f.Lane(f.Road(Vector3.Zero, new Vector3(0f, 0f, 60f)));
            mb = f.Lane(f.Road(new Vector3(0f, 0f, 60f), Vector3.Zero));
            f.Merge(f.Lane(f.Road(new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 200f))), ma);
            f.Merge(f.Lane(f.Road(Vector3.Zero, new Vector3(0f, 0f, -140f))), mb);
            ma.mustBeEmptyRoutes = [mb];
            mb.mustBeEmptyRoutes = [ma];
        }, player: new Vector3(-40f, 0f, 30f));
        (a, b) = (ma, mb);
        return w;
    }

    /// <summary>
    /// A sleeps on its movement behind a driven car that stands in its box, and has that analysed: nothing immobile.
    /// Then the car leaves and B, on the movement A excludes, comes nose to nose with it in the same step: each holds
    /// the other in its box, and B's analysis finds A's result without B. A asks its box again 5 s after its first
    /// analysis, and of the two one drives round the other.
    /// </summary>
    [Fact]
    public void Two_cars_nose_to_nose_on_movements_that_exclude_each_other_do_not_stand_for_ever_whoever_analysed_first()
    {
        using var w = Movements(out var ma, out var mb);
        float length = TrafficTestWorld.CarLength("Sedan");
        const float FrontA = 30f, Gap = 1.2f;
        var a = w.Car("Sedan", ma, FrontA);
        // The car in front of A has a driver and stands: it will move by itself.
        var ahead = w.Runner.Run(() =>
        {
            var car = w.World.Instantiate(w.World.Templates.Get("Sedan")!, new Vector3(0f, 0f, FrontA + Gap + (length / 2f)), Quaternion.Identity)!;
            car.GetComponent<VehicleComponents>()!.driver = w.World.CreateObject("Driver ahead").Transform;
            car.GetComponent<App.AI.DistanceDespawner>()!.Enabled = false;
            return car;
        });
        var followerA = Part<CurveVehicleController>(a);
        var analysesA = new List<BoxAnalysisResult>();
        Part<AICarBoxSensor>(a).OnAnalysisDone += r => analysesA.Add(r);
        var raised = new List<string>();
        Part<VehicleStuckManager>(a).OnImobileObstacle += () => raised.Add("A");
        Assert.True(w.Runner.RunUntil(() => analysesA.Count == 1, 60 * 8), $"A asleep {followerA.IsSleeping}, never analysed");
        Assert.True(analysesA[0].HitVehicle(ahead.Transform));
        Assert.Empty(raised);

        w.Runner.Run(() => ahead.Transform.Position = new Vector3(-20f, 0f, 10f));
        var b = w.Car("Sedan", mb, 60f - (FrontA + Gap));
        Part<VehicleStuckManager>(b).OnImobileObstacle += () => raised.Add("B");
        var analysesB = new List<BoxAnalysisResult>();
        Part<AICarBoxSensor>(b).OnAnalysisDone += r => analysesB.Add(r);
        Assert.True(w.Runner.RunUntil(() => raised.Count > 0, 60 * 16),
            $"A analysed {analysesA.Count} times, B {analysesB.Count}; A asleep {followerA.IsSleeping}, B asleep {Part<CurveVehicleController>(b).IsSleeping}");
        Assert.True(analysesB.Count > 0 && analysesB[0].HitVehicle(a.Transform), "B's box did not hold A");
        Assert.Equal(AIVehicleMode.Target, Part<AIVehicleModesHandler>(raised[0] == "A" ? a : b).Mode);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A vehicle drives along +z through a straight movement from z = 60 to 80 into its exit: the movement stays
    /// counted from the moment the front enters it until the rear has left it (within one seeker update), the exit from
    /// the moment the front reaches it; leaving lane following with the rear still on the movement counts off both.
    /// </summary>
    [Theory]
    [InlineData("Sedan")]
    [InlineData("FireTruck")]
    [InlineData("GarbageTruck")]
    public void A_vehicle_counts_on_a_movement_until_its_rear_has_left_it(string template)
    {
        SplitNetwork n = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            n = new SplitNetwork { Approach = f.Lane(f.Straight(2, 30f, maxSpeed: 8f)) };
            n.Children = [f.Lane(f.Road(8f, new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 80f)))];
            n.Exits = [f.Lane(f.Road(8f, new Vector3(0f, 0f, 80f), new Vector3(0f, 0f, 200f)))];
            f.Split(n.Approach, n.Children);
            f.Merge(n.Exits[0], n.Children[0]);
        }, extra: b => Content.Vehicles.Services.ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]),
            player: new Vector3(-40f, 0f, 70f), pools: new Content.People.PoolSizes(2, 0, 0, 0));
        var movement = n.Children[0];
        var exit = n.Exits[0];
        var car = w.Car(template, n.Approach, 40f, speed: 8f);
        var seeker = Part<RoadSeeker>(car);
        var rear = Part<CarNavigationRaycasts>(car).backMiddle.transform!;
        var front = seeker.referencePoint!;
        // One seeker update every 6 steps, at up to 8 m/s.
        const float Lag = 6f * 8f / 60f;
        bool sawBoth = false;
        for (int i = 0; i < 60 * 20 && rear.Position.Z < 80f + Lag + 0.5f; i++)
        {
            w.Runner.Step();
            float f = front.Position.Z, r = rear.Position.Z;
            string at = $"{template} front {f:F2}, rear {r:F2}: movement counts {movement.VehicleCount}, exit {exit.VehicleCount}";
            if (f > 60.5f && r < 79.5f) Assert.True(movement.VehicleCount == 1, at);
            if (r > 80f + Lag) Assert.True(movement.VehicleCount == 0, at);
            if (f > 80.5f) Assert.True(exit.VehicleCount == 1, at);
            sawBoth |= movement.VehicleCount == 1 && exit.VehicleCount == 1;
        }
        Assert.True(rear.Position.Z >= 80f + Lag, $"the rear got to {rear.Position.Z:F2}");
        Assert.True(sawBoth, "the movement was never counted with the exit");
        Assert.Equal(0, n.Approach.VehicleCount);

        // Once more, leaving lane following while the rear still stands on the movement.
        var again = w.Car(template, n.Approach, 40f, speed: 8f);
        var againSeeker = Part<RoadSeeker>(again);
        var againRear = Part<CarNavigationRaycasts>(again).backMiddle.transform!;
        Assert.True(w.Runner.RunUntil(() => ReferenceEquals(againSeeker.Route, exit), 60 * 20));
        Assert.True(againRear.Position.Z < 80f, $"{template}'s rear at {againRear.Position.Z:F2} had left the movement with its front");
        Assert.Same(movement, againSeeker.CountedTail);
        w.Runner.Run(() => Part<AIVehicleModesHandler>(again).SetMode(AIVehicleMode.Target));
        Assert.Equal(0, movement.VehicleCount);
        Assert.Null(againSeeker.CountedTail);
        Assert.Null(againSeeker.CountedRoute);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// T stands on a lane of its own; V waits at its stop line for a lane that gives way to W's reservation, and W waits
    /// at its own stop line for a lane that must see T's lane empty (or, in the other case, a lane T has nothing to do
    /// with). With V in T's box, T is blocked by a car that waits for it through W, and only then.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_in_the_box_that_waits_for_this_car_through_another_waiting_car_is_immobile(bool wWaitsForT)
    {
        TrafficRoute tLane = null!, elsewhere = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            var vApproach = f.Lane(f.Straight(10, 30f), offset: 1.75f);
            var vNext = f.Lane(f.Straight(4, 25f, new Vector3(0f, 0f, 300f)), offset: 1.75f);
            f.Split(vApproach, vNext);
            var wApproach = f.Lane(f.Straight(10, 30f, new Vector3(30f, 0f, 0f)), offset: 1.75f);
            var wNext = f.Lane(f.Straight(4, 25f, new Vector3(30f, 0f, 300f)), offset: 1.75f);
            f.Split(wApproach, wNext);
            tLane = f.Lane(f.Straight(1, 30f, new Vector3(60f, 0f, 240f)));
            elsewhere = f.Lane(f.Straight(1, 30f, new Vector3(100f, 0f, 240f)));
            vNext.noWaiterRoutes = [wNext];
            wNext.mustBeEmptyRoutes = [wWaitsForT ? tLane : elsewhere];
        }, player: new Vector3(-20f, 0f, 250f));
        if (!wWaitsForT) w.Runner.Run(() => elsewhere.VehicleCount = 1);
        var t = w.Car("Sedan", tLane, 25f);
        var lanes = w.Roads.roads.SelectMany(r => r.routes).ToList();
        var v = w.Car("Sedan", lanes[0], 250f, speed: 10f);
        var wCar = w.Car("Sedan", lanes[2], 250f, speed: 10f);
        Assert.True(w.Runner.RunUntil(() => Part<CurveVehicleController>(v).IsSleeping && Part<CurveVehicleController>(wCar).IsSleeping, 60 * 30), "V and W never waited at their stop lines");
        Assert.Same(lanes[0], Part<RoadSeeker>(v).Route);
        var inTheBox = new BoxAnalysisResult();
        inTheBox.AddVehicle(v.Transform);
        Assert.Equal(wWaitsForT, w.Runner.Run(() => inTheBox.HitImobileObstacle(t.Transform)));
    }

    /// <summary>
    /// A vehicle 2 m into a junction, 0.3 m right of the straight movement's line and heading along it, comes back to
    /// its lanes: it is put on the nearest movement it may enter (the right turn 1.2 m off, the left 1.6 m), past the
    /// lane it came by, and with every movement closed on the nearest open lane within 90° of its heading, the right turn's exit 12.6 m off
    /// (the straight one's begins 18 m ahead).
    /// </summary>
    [Theory]
    [InlineData("", "straight")]
    [InlineData("straight", "right")]
    [InlineData("straight right", "left")]
    [InlineData("straight right left", "right exit")]
    public void A_vehicle_coming_back_to_its_lanes_in_a_junction_is_put_on_a_movement_it_may_enter(string closed, string expected)
    {
        SplitNetwork n = null!;
        TrafficRoute blocker = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            n = RoadFixtures.SplitIntoThree(f);
            blocker = f.Lane(f.Straight(1, 30f, new Vector3(200f, 0f, 0f)));
        }, player: new Vector3(-40f, 0f, 60f));
        var names = new[] { "right", "straight", "left" };
        var lanes = names.Select((name, i) => (name, n.Children[i])).Append(("right exit", n.Exits[0])).ToDictionary(x => x.Item1, x => x.Item2);
        w.Runner.Run(() =>
        {
            blocker.VehicleCount = 1;
            foreach (var name in closed.Split(' ', StringSplitOptions.RemoveEmptyEntries)) lanes[name].mustBeEmptyRoutes = [blocker];
        });
        var buffer = new Collider[64];
        var at = new Vector3(0.3f, 0f, 62f);
        var (found, nearest) = w.Runner.Run(() =>
        {
            var physics = w.World.Physics();
            Assert.True(LaneFinder.FindRejoin(physics, at, 20f, Vector3.UnitZ, buffer, out _, out var rejoin, out _));
            Assert.True(LaneFinder.FindNearest(physics, at, 20f, Vector3.UnitZ, buffer, out _, out var plain, out _));
            return (rejoin, plain);
        });
        Assert.Same(lanes[expected], found);
        Assert.Same(lanes["straight"], nearest);
        Assert.All(buffer, c => Assert.Null(c));
    }

    /// <summary>
    /// A vehicle whose front stands just over its stop line while the movement ahead may not be entered (a truck that
    /// crept over it braking from walking pace) stays on its approach, counts nowhere in the junction and waits; once
    /// the movement is free it drives on. A front 1.5 m over the line is in the junction, and counts there.
    /// </summary>
    [Theory]
    [InlineData("GarbageTruck", 0.5f, true)]
    [InlineData("Sedan", 0.9f, true)]
    [InlineData("Sedan", 1.5f, false)]
    public void A_vehicle_just_over_its_stop_line_of_a_movement_it_may_not_enter_waits_on_its_approach(string template, float over, bool held)
    {
        const float LineReach = RoadSeeker.LineOvershoot;
        TrafficRoute approach = null!, movement = null!, blocker = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            approach = f.Lane(f.Straight(3, 30f), offset: 1.75f);
            movement = f.Lane(f.Road(8f, new Vector3(1.75f, 0f, 90f), new Vector3(1.75f, 0f, 110f)));
            f.Split(approach, movement);
            f.Merge(f.Lane(f.Road(new Vector3(1.75f, 0f, 110f), new Vector3(1.75f, 0f, 200f))), movement);
            blocker = f.Lane(f.Straight(1, 30f, new Vector3(40f, 0f, 60f)));
            movement.mustBeEmptyRoutes = [blocker];
        }, extra: b => Content.Vehicles.Services.ServiceVehiclesContent.Register(b.World, [TrafficAiRig.AddToCar]),
            player: new Vector3(-30f, 0f, 90f), pools: new Content.People.PoolSizes(2, 0, 0, 0));
        w.Runner.Run(() => blocker.VehicleCount = 1);
        var car = w.Car(template, approach, 90f + over);
        var seeker = Part<RoadSeeker>(car);
        w.Runner.StepSeconds(3);
        Assert.Same(held ? approach : movement, seeker.Route);
        Assert.Equal(held ? 0 : 1, movement.VehicleCount);
        if (!held) return;
        Assert.True(Part<CurveVehicleController>(car).IsSleeping, "it did not wait");
        Assert.True(seeker.referencePoint!.Position.Z < 90f + LineReach, $"its front crept on to {seeker.referencePoint.Position.Z:F2}");
        w.Runner.Run(() => blocker.VehicleCount = 0);
        Assert.True(w.Runner.RunUntil(() => ReferenceEquals(seeker.Route, movement), 60 * 5), $"still on {seeker.Route?.Name} at {car.Transform.Position}");
        Assert.Equal(1, movement.VehicleCount);
        w.Runner.Log.AssertNoErrors();
    }
}
