/*
 * Drives single cars on small purpose-built roads and checks how lane following ends up: in the
 * lane's middle on a straight, and at rest where a lane leads nowhere. Each test builds its road
 * in the Create callback, puts a car on the lane at speed, then reads its RoadSeeker for the
 * position and its CurveVehicleController for the driving state.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class LaneFollowingTests
{
    [Theory]
    [InlineData("Sedan")]
    [InlineData("SportsCar")]
    [InlineData("PoliceCar")]
    [InlineData("Taxi")]
    public void A_car_keeps_the_middle_of_a_straight_lane_and_snaps_to_its_heading(string template)
    {
        var street = (Road: (Road)null!, Forward: (TrafficRoute)null!, Back: (TrafficRoute)null!);
        using var w = TrafficTestWorld.Create(f => street = RoadFixtures.TwoWayStreet(f), player: new Vector3(-20f, 0f, 100f));
        var car = w.Car(template, street.Forward, 20f, speed: 10f);
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        var follower = car.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!;
        w.Runner.StepSeconds(3);
        // The measuring loop needs a segment at every step, so a car that has lost its road fails
        // here with its state spelled out.
        Assert.True(seeker.RoadSegment is not null, $"seeker {seeker} enabled {seeker!.Enabled} live {seeker.IsLive} segment {seeker.RoadSegment} log {string.Join("; ", w.Runner.Log.Entries)} pos {car.Transform.Position}");
        float worst = 0f;
        for (int i = 0; i < 180; i++)
        {
            w.Runner.Step();
            var r = street.Forward.GetSegmentRemainDistance(seeker.RoadSegment!, seeker.referencePoint!.Position);
            // X is the sideways part of the distance; its absolute value makes straying to either
            // side count alike.
            worst = MathF.Max(worst, MathF.Abs(r.X));
        }
        Assert.True(worst < 0.35f, $"{template} strayed {worst:F2} m from its lane");
        Assert.True(follower.DrivingStraight);
        Assert.True(car.GetComponent<Rigidbody>()!.Velocity.Z > 8f, $"{template} at {car.GetComponent<Rigidbody>()!.Velocity}");
        Assert.Equal(1, seeker.Route!.VehicleCount);
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void A_car_stops_at_the_end_of_a_lane_that_leads_nowhere()
    {
        TrafficRoute lane = null!;
        using var w = TrafficTestWorld.Create(f => lane = f.Lane(f.Straight(5, 30f), offset: 1.75f), player: new Vector3(-20f, 0f, 100f));
        var car = w.Car("Sedan", lane, 40f, speed: 14f);
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        var follower = car.GetComponentInChildren<CurveVehicleController>(includeInactive: true)!;
        Assert.True(w.Runner.RunUntil(() => follower.IsSleeping, 60 * 30), $"the car never stopped; at {car.Transform.Position}");
        // Three more seconds show that the car stays asleep and does not creep over the end.
        w.Runner.StepSeconds(3);
        // Measured along z, so the sideways offset drops out: a front 1.2 m short of the end gives
        // -1.2 and passes, one 0.1 m past it gives 0.1 and fails.
        float beyond = Vector3.Dot(seeker.referencePoint!.Position - lane.GetEndPosition(), Vector3.UnitZ);
        Assert.InRange(beyond, -3f, 0f);
        Assert.True(follower.IsSleeping);
        w.Runner.Log.AssertNoErrors();
    }
}
