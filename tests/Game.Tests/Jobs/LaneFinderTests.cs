/*
 * Tests LaneFinder.FindNearest on the fixture's street, with a heading for each direction and with
 * none. Find runs the search inside the fixture's world, asserts that a lane was found and hands
 * back segment, lane and point. All searches share one collider buffer, which is inspected
 * afterwards.
 */
using System.Numerics;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Roads;
using Engine;
using Engine.Physics;
using Game.Tests.Progress;

namespace Game.Tests.Jobs;

/// <summary>The nearest lane to a point, with and without a heading it must agree with.</summary>
public class LaneFinderTests
{
    [Fact]
    public void A_heading_picks_the_lane_going_its_way_and_without_one_the_nearest_lane_wins()
    {
        using var f = DispatchFixture.Create(withSpots: false, withCrimes: false);
        var buffer = new Collider[64];
        var physics = f.Run(() => f.World.Physics());
        var onStreet = new Vector3(ProgressFixture.StreetX, 0f, 40f);
        foreach (var heading in new[] { Vector3.UnitZ, -Vector3.UnitZ })
        {
            var (segment, lane, _) = Find(f, physics, onStreet, heading, buffer);
            // A positive lane runs along its segment's Forward and the others against it. A dot
            // product above 0.9 allows about 25 degrees between lane and heading.
            var direction = lane.IsPositive ? segment.Forward : -segment.Forward;
            Assert.True(Vector3.Dot(direction, heading) > 0.9f, $"the lane found for {heading} runs {direction}");
        }
        // Without a heading: the nearer lane, whichever way it runs; beside each lane's middle, that lane.
        var (_, l1, p1) = Find(f, physics, onStreet, Vector3.UnitZ, buffer);
        // Asks 0.2 m beside the point found on the first lane, so that lane is the nearest and
        // distance alone must choose it.
        var (_, nearest, _) = Find(f, physics, p1 + new Vector3(0.2f, 0f, 0f), null, buffer);
        Assert.Same(l1, nearest);
        // The finder has to empty the caller's buffer after use, so no collider stays referenced
        // from it.
        Assert.All(buffer, c => Assert.Null(c));
        Assert.False(f.Run(() => LaneFinder.FindNearest(physics, new Vector3(-150f, 0f, 150f), 20f, null, buffer, out _, out _, out _)));
    }

    private static (RoadSegment Segment, TrafficRoute Lane, Vector3 Point) Find(DispatchFixture f, PhysicsWorld physics, Vector3 at, Vector3? heading, Collider[] buffer) => f.Run(() =>
    {
        Assert.True(LaneFinder.FindNearest(physics, at, 20f, heading, buffer, out var segment, out var lane, out var point));
        return (segment, lane, point);
    });
}
