/*
 * Drives the component that keeps a car attached to its lane: it chooses the next lane at a split,
 * counts itself as a vehicle or a waiter on lanes, finds the vehicle ahead and gives threshold
 * speeds. Tests build a small network, create cars with Car, put them on a lane with Place, then
 * query or update the seeker inside the runner. The counters live on the shared lanes, so one
 * car's state decides what another may do. Which child a split yields is not fixed, so tests read
 * it from the seeker.
 */
using System.Numerics;
using App.Vehicles;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class RoadSeekerTests
{
    /// <summary>
    /// A vehicle stand-in: a root with the seeker on its child "AI", registered with the scene's registry. It stays
    /// inactive until <see cref="Place"/> connects it, as the spawner does.
    /// </summary>
    private static RoadSeeker Car(TrafficTestWorld w, string name, Vector3 position, bool enabled = true, Transform? parent = null)
    {
        return w.Runner.Run(() =>
        {
            var root = w.World.CreateObject(name, parent);
            // Switched off before the seeker is added, so that the seeker does not become active
            // without a lane.
            root.SetActive(false);
            root.Transform.Position = position;
            var ai = w.World.CreateObject("AI", root.Transform);
            var seeker = ai.AddComponent<RoadSeeker>(s =>
            {
                s.referencePoint = root.Transform;
                s.Enabled = enabled;
            });
            w.Vehicles.Register(seeker);
            return seeker;
        });
    }

    /// <summary>
    /// Puts a car on a lane, "along" metres from the lane's start in its travel direction. It may
    /// be called again for a car that is already active, to move it elsewhere.
    /// </summary>
    private static void Place(TrafficTestWorld w, RoadSeeker seeker, TrafficRoute lane, float along)
    {
        w.Runner.Run(() =>
        {
            var p = lane.GetPosition(out var segment, along);
            seeker.ComponentsRoot.Position = p;
            // Connecting comes before activation. The other way round, the seeker would be enabled
            // without a lane and log an error, which would fail the tests that expect a clean log.
            seeker.Connect(segment!, lane);
            seeker.ComponentsRoot.GameObject.SetActive(true);
        });
    }

    [Fact]
    public void Passing_a_split_moves_onto_the_child_drawn_last_and_releases_its_reservation_in_the_same_call()
    {
        SplitNetwork n = null!;
        using var w = TrafficTestWorld.Create(f => n = RoadFixtures.SplitIntoThree(f));
        var car = Car(w, "Car", Vector3.Zero);
        Place(w, car, n.Approach, 45f);
        w.Runner.Run(() =>
        {
            // 15 m before the split on the lane's last segment: the drawn child is reserved.
            Assert.NotNull(car.NextRoute);
            Assert.Same(car.NextRoute, car.WaiterRoute);
            // Kept in a local because passing the split changes NextRoute.
            var child = car.NextRoute!;
            Assert.Equal(1, child.WaiterCount);
            Assert.Equal(1, n.Approach.VehicleCount);
            // Half a metre past the split at z = 60. A single update must do the whole hand-over:
            // the approach loses its vehicle, the child gains one and its waiter is released, so
            // the car is never counted on the child in both roles afterwards.
            car.ComponentsRoot.Position = new Vector3(0f, 0f, 60.5f);
            car.UpdateStates();
            Assert.Same(child, car.Route);
            Assert.Equal(0, n.Approach.VehicleCount);
            Assert.Equal(1, child.VehicleCount);
            Assert.Equal(0, child.WaiterCount);
            // The movement is short: its exit is reserved straight away.
            Assert.Same(child.GetNextRoute(0), car.WaiterRoute);
            Assert.Equal(1, car.WaiterRoute!.WaiterCount);
        });
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>
    /// A lane's waiter count has to return to its earlier value however switching reservations and
    /// enabling the seeker interleave. A count left too high would block other cars for good; one
    /// released twice would go below zero.
    /// </summary>
    public static TheoryData<string> ReservationCases => new() { "toggle", "same twice", "disable with counting off", "taken while disabled" };

    [Theory]
    [MemberData(nameof(ReservationCases))]
    public void Reservations_are_counted_once_whatever_the_order(string @case)
    {
        SplitNetwork n = null!;
        using var w = TrafficTestWorld.Create(f => n = RoadFixtures.SplitIntoThree(f));
        var car = Car(w, "Car", Vector3.Zero);
        Place(w, car, n.Approach, 45f);
        w.Runner.Run(() =>
        {
            var reserved = car.WaiterRoute!;
            switch (@case)
            {
                case "toggle":
                    // Switching reservations off takes the count back from the lane, and switching
                    // them on again counts the same lane once more.
                    car.RouteReservationEnabled = false;
                    Assert.Equal(0, reserved.WaiterCount);
                    car.RouteReservationEnabled = true;
                    Assert.Equal(1, reserved.WaiterCount);
                    break;
                case "same twice":
                    // Reservations are already on, so neither the property nor the method may
                    // count a second time.
                    car.RouteReservationEnabled = true;
                    car.EnableRouteReservation(true);
                    Assert.Equal(1, reserved.WaiterCount);
                    break;
                case "disable with counting off":
                    car.RouteReservationEnabled = false;
                    // The count was already given back, so disabling must not subtract again: it
                    // stays 0 instead of becoming -1. The car also leaves the approach's vehicle
                    // count.
                    car.Enabled = false;
                    Assert.Null(car.WaiterRoute);
                    Assert.Equal(0, reserved.WaiterCount);
                    Assert.Equal(0, n.Approach.VehicleCount);
                    // With the seeker disabled there is no reserved lane left, so turning
                    // reservations on adds nothing.
                    car.RouteReservationEnabled = true;
                    Assert.Equal(0, reserved.WaiterCount);
                    break;
                case "taken while disabled":
                    car.Enabled = false;
                    Assert.Equal(0, reserved.WaiterCount);
                    // A disabled seeker still picks a lane when updated, but the lane's count
                    // waits until the seeker is enabled. The lane is read afresh here, as it need
                    // not be the one reserved before.
                    car.UpdateStates();
                    var taken = car.WaiterRoute!;
                    Assert.Equal(0, taken.WaiterCount);
                    car.Enabled = true;
                    Assert.Equal(1, taken.WaiterCount);
                    car.Enabled = false;
                    Assert.Equal(0, taken.WaiterCount);
                    break;
            }
        });
        w.Runner.Log.AssertNoErrors();
    }

    public static TheoryData<string, bool> NextCases => new()
    {
        { "ahead 20 m", true },
        { "behind", false },
        { "31 m in a straight line", false },
        { "next lane near the end", true },
        { "next lane far from the end", false },
        { "not driven by its AI", false },
    };

    [Theory]
    [MemberData(nameof(NextCases))]
    public void The_registry_finds_the_next_AI_vehicle_ahead(string @case, bool found)
    {
        // Placeholders, filled in by the network callback below; the lanes are usable once the
        // world has been created.
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        TrafficRoute following = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            street = RoadFixtures.TwoWayStreet(f);
            following = f.Lane(f.Straight(1, 100f, new Vector3(0f, 0f, 300f)), offset: 1.75f);
            // Joins the 300 m forward lane to a 100 m lane that goes straight on from z = 300, so
            // the search can cross from one to the other.
            f.Split(street.Forward, following);
        });
        var me = Car(w, "Me", Vector3.Zero);
        var other = Car(w, "Other", Vector3.Zero);
        // With the other car 10 m into the following lane, starting at 285 m leaves 15 + 10 = 25 m
        // between them, within the 30 m range; starting at 250 m leaves 50 + 10 = 60 m, which is
        // out of range.
        float mine = @case.StartsWith("next lane near", StringComparison.Ordinal) ? 285f : @case.StartsWith("next lane far", StringComparison.Ordinal) ? 250f : 100f;
        Place(w, me, street.Forward, mine);
        switch (@case)
        {
            case "ahead 20 m":
            case "not driven by its AI":
                Place(w, other, street.Forward, 120f);
                break;
            case "behind":
                Place(w, other, street.Forward, 90f);
                break;
            case "31 m in a straight line":
                Place(w, other, street.Forward, 125f);
                // The other car is 25 m ahead along the lane, within range, but moving it 25 m
                // sideways makes the straight line about 35.4 m. The car must be refused for that
                // distance.
                w.Runner.Run(() => other.ComponentsRoot.Position += new Vector3(25f, 0f, 0f));
                break;
            default:
                Place(w, other, following, 10f);
                break;
        }
        // Same place as the case that is found, so the probe's answer alone makes the difference.
        if (@case == "not driven by its AI") w.Runner.Run(() => other.SetAIModeProbe(() => false));
        var next = w.Runner.Run(() => w.Vehicles.GetNext(me, 30f));
        Assert.Equal(found ? other : null, next);
        // The seeker's own query must agree with the registry; it answers with the vehicle's root,
        // not with its seeker.
        if (found) Assert.Same(other.ComponentsRoot, w.Runner.Run(() => me.GetNextVehicle(out _)));
    }

    [Fact]
    public void The_forward_position_runs_onto_the_next_lane_or_stops_at_a_dead_end()
    {
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        TrafficRoute following = null!;
        using var w = TrafficTestWorld.Create(f =>
        {
            street = RoadFixtures.TwoWayStreet(f);
            following = f.Lane(f.Straight(1, 100f, new Vector3(0f, 0f, 300f)), offset: 1.75f);
            f.Split(street.Forward, following);
        });
        var car = Car(w, "Car", Vector3.Zero);
        var back = Car(w, "Back", Vector3.Zero);
        Place(w, car, street.Forward, 290f);
        Place(w, back, street.Back, 290f);
        w.Runner.Run(() =>
        {
            var p = car.GetForwardPosition(20f, out var route, out var segment);
            // From 290 m, 10 m are left on the street and the other 10 m run into the following
            // lane, which gives z = 310.
            Assert.Same(following, route);
            Assert.True(Vector3.Distance(new Vector3(1.75f, 0f, 310f), p) < 1e-3f, p.ToString());
            Assert.Same(following.road!.firstRoadSegment, segment);
            p = back.GetForwardPosition(20f, out route, out segment);
            // The opposite lane has no successor, so the position is held at the lane's end
            // instead of being extrapolated. That lane runs against the road and therefore ends on
            // the road's first segment.
            Assert.Same(street.Back, route);
            Assert.Same(street.Road.firstRoadSegment, segment);
            Assert.Equal(street.Back.GetEndPosition(), p);
        });
    }

    [Fact]
    public void A_seeker_enabled_without_a_lane_is_named_once_and_answers_as_at_a_dead_end()
    {
        using var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f));
        var car = Car(w, "Lost", Vector3.Zero);
        // Activated directly, skipping Place, so no lane was ever connected.
        w.Runner.Run(() => car.ComponentsRoot.GameObject.SetActive(true));
        w.Runner.Step(3);
        w.Runner.Run(() =>
        {
            // Enabling a second time must not repeat the message; the count of one below covers
            // this as well as the steps and queries.
            car.Enabled = false;
            car.Enabled = true;
            Assert.Equal(0f, car.GetNextTresholdSpeed(20f));
            Assert.Equal(0f, car.GetDistanceAngle(Vector3.UnitX));
            Assert.Equal(Vector3.Zero, car.UpdateStates());
        });
        Assert.Equal(1, w.Runner.Log.Count(LogLevel.Error, "RoadSeeker on 'Lost/AI' is enabled without a lane."));
    }

    [Fact]
    public void Threshold_speeds_slow_for_sharp_curves_and_stop_before_a_lane_that_may_not_be_entered()
    {
        SplitNetwork n = null!;
        using var w = TrafficTestWorld.Create(f => n = RoadFixtures.SplitIntoThree(f));
        var car = Car(w, "Car", Vector3.Zero);
        var blocker = Car(w, "Blocker", Vector3.Zero);
        Place(w, car, n.Approach, 10f);
        w.Runner.Run(() =>
        {
            Assert.Equal(14f, car.GetTresholdSpeed(20f));
            // The argument acts as an upper bound: 20 is brought down to the lane's 14, while 10
            // comes back unchanged.
            Assert.Equal(10f, car.GetTresholdSpeed(10f));
            Assert.Equal(14f, car.GetNextTresholdSpeed(20f));
        });
        Place(w, car, n.Approach, 45f);
        var next = car.NextRoute!;
        w.Runner.Run(() =>
        {
            // The drawn child may or may not be sharply curved, so the expected speed follows its
            // flag: 6 for a sharp curve, otherwise 14.
            Assert.Equal(next.sharpCurved ? 6f : 14f, car.GetNextTresholdSpeed(20f));
            // The rule alone does not stop the car; the exit must also be occupied. Placing the
            // blocker there raises its vehicle count, the next lane may no longer be entered and
            // the threshold drops to 0.
            next.mustBeEmptyRoutes = [n.Exits[0]];
        });
        Place(w, blocker, n.Exits[0], 50f);
        Assert.Equal(0f, w.Runner.Run(() => car.GetNextTresholdSpeed(20f)));
    }
}
