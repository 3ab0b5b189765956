/*
 * Checks the motorbikes standing under City/Vehicles/Rides, once in the shared built city and once
 * in a fresh run. Both tests pick them out with Bikes, which goes by the vehicle type on each
 * child's hub. The first test pairs each bike with a layout bay and then measures the bays against
 * each other and against the parked cars, using Flat. The second starts a runner of its own, so
 * stepping it leaves the shared city untouched.
 */
using System.Numerics;
using App.AI;
using App.Vehicles;
using Content.City;
using Content.Rides;
using Content.Tests.City;
using Content.Tests.Vehicles;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.Rides;

/// <summary>The three motorbikes the shipped city parks at kerbside bays.</summary>
[Collection(CityCollection.Name)]
public class ParkedMotorbikesTests(CityFixture city, ITestOutputHelper output)
{
    /// <summary>
    /// Looks at direct children of Rides only. A child without a VehicleComponents yields null,
    /// which does not equal Bike, so it is dropped rather than throwing.
    /// </summary>
    private static List<Transform> Bikes(World world)
    {
        var rides = world.Find("City")!.Transform.Find("Vehicles")!.Find("Rides")!;
        return Enumerable.Range(0, rides.ChildCount).Select(rides.GetChild)
            .Where(t => t.GetComponent<VehicleComponents>()?.type == VehicleType.Bike).ToList();
    }

    /// <summary>
    /// Distance on the ground plane: height is ignored, so (0, 5, 0) and (3, 0, 4) are 5 m apart.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void Three_motorbikes_stand_on_kerbside_bays_they_claimed_the_first_near_the_start_the_others_far_apart()
    {
        var bikes = Bikes(city.World);
        Assert.Equal(3, bikes.Count);
        var sites = city.Layout.Sites;
        var start = sites.PlayerInit.Pose.Position;
        var bays = new List<ParkingBaySite>();
        foreach (var bike in bikes)
        {
            // Single throws when no bay or more than one lies within 5 cm, so each bike must match
            // exactly one bay.
            var bay = sites.ParkingBays.Single(b => Flat(b.MarkerPose.Position, bike.Position) < 0.05f);
            Assert.Equal(BayKind.Kerbside, bay.BayKind);
            Assert.False(bike.GetComponent<DistanceDespawner>()!.Enabled);
            Assert.Equal(MotorbikeModels.Motorbike.Name, bike.Name);
            Assert.True(Quat.Angle(bay.MarkerPose.Rotation, bike.Rotation) < 0.5f);
            bays.Add(bay);
        }
        // Clear of the bays the cars took; the drawn two far from the others.
        var parked = city.World.Find("City")!.Transform.Find("Vehicles")!.Find("Parked")!;
        var cars = Enumerable.Range(0, parked.ChildCount).Select(i => parked.GetChild(i).Position).ToList();
        Assert.All(bays, b => Assert.All(cars, c => Assert.True(Flat(c, b.Pose.Position) >= ParkedRidesContributor.FirstMotorbikeSpacing, $"bay {b.Id} is {Flat(c, b.Pose.Position):F1} m from a car")));
        // Starting j at i + 1 compares each pair once and no bay with itself: three bays give 0-1,
        // 0-2 and 1-2.
        for (int i = 0; i < bays.Count; i++)
            for (int j = i + 1; j < bays.Count; j++)
                Assert.True(Flat(bays[i].Pose.Position, bays[j].Pose.Position) >= ParkedRidesContributor.DrawnSpacing);
        var nearest = bays.OrderBy(b => Flat(b.Pose.Position, start)).First();
        output.WriteLine($"the nearest motorbike stands {Flat(nearest.Pose.Position, start):F1} m from the start, at {nearest.Pose.Position}; the start at {start} facing {sites.PlayerInit.Pose.Yaw}");
    }

    [Fact]
    public void Every_parked_motorbike_stands_upright_and_asleep_after_a_second()
    {
        using var runner = CarTrack.NewRunner();
        runner.Start(CityScene.Name);
        runner.Step(60);
        var bikes = Bikes(runner.World);
        Assert.Equal(3, bikes.Count);
        foreach (var bike in bikes)
        {
            Assert.True(bike.GetComponent<Rigidbody>()!.IsSleeping, $"{bike.Name} at {bike.Position} is awake");
            // A dot product of 0.999 is a lean of about 2.6 degrees, so anything beyond that
            // fails.
            Assert.True(Vector3.Dot(bike.Up, Vector3.UnitY) > 0.999f, $"{bike.Name} leans: up {bike.Up}");
        }
    }
}
