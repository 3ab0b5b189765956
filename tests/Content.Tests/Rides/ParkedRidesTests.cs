/*
 * Compares the rides standing in the city with what ParkedRidesContributor.Plan says should stand
 * there, and checks the room around them and the template lists that hold them. The first three
 * tests read the shared city, which other tests may step, so positions there are matched loosely.
 * The last one starts its own runner and watches the rides topple and settle. Rides gathers the
 * hubs for the tests that look at standing rides, and callers filter them by type or by mode
 * helper.
 */
using System.Numerics;
using App.Settings;
using App.Vehicles;
using App.Vehicles.Bicycle;
using Content.City;
using Content.Rides;
using Content.Tests.City;
using Content.Tests.Vehicles;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Content.Tests.Rides;

/// <summary>The rides parked in the shipped city and the ride lists its template container holds.</summary>
[Collection(CityCollection.Name)]
public class ParkedRidesTests(CityFixture city, ITestOutputHelper output)
{
    /// <summary>
    /// Returns one entry per direct child of Rides, motorbikes included, in child order. The
    /// null-forgiving mark means a child without a hub would come back as null and make the
    /// callers' filters throw.
    /// </summary>
    private List<VehicleComponents> Rides(World world)
    {
        var group = world.Find("City")!.Transform.Find("Vehicles")!.Find("Rides")!;
        return Enumerable.Range(0, group.ChildCount).Select(i => group.GetChild(i).GetComponent<VehicleComponents>()!).ToList();
    }

    [Fact]
    public void Every_street_vehicle_spot_holds_its_ride_on_a_claimed_site()
    {
        var sites = city.Layout.Sites;
        // Motorbikes share the same parent but not the StreetVehicleSpot sites, so leaving them
        // out lets this count be compared with the plan below.
        var rides = Rides(city.World).Where(r => r.type is VehicleType.Bicycle or VehicleType.Gyroboard or VehicleType.Skateboard).ToList();
        // Planned entries whose template the world does not hold are left out, as nothing could be
        // instantiated for them.
        var plan = ParkedRidesContributor.Plan(city.Layout, _ => null).Where(p => p.Site.Kind == SiteKind.StreetVehicleSpot)
            .Where(p => city.World.Templates.Contains(p.Template)).ToList();
        Assert.Equal(plan.Count, rides.Count);
        foreach (var (site, template) in plan)
        {
            var at = site.MarkerPose.Position;
            // Other tests of the shared city step it, and a parked bicycle falls over where it stood.
            var ride = rides.OrderBy(r => Vector3.Distance(r.Transform.Position, at)).First();
            // The nearest ride may belong to another site, so the distance check comes before the
            // name check and fails with the site's id.
            Assert.True(Vector3.Distance(ride.Transform.Position, at) < 1.5f, $"no ride at site {site.Id}");
            Assert.Equal(template, ride.Name);
            Assert.False(ride.GetComponent<App.AI.DistanceDespawner>()!.Enabled);
        }
        // The start's rack holds a bicycle, the next nearest spot a gyroboard.
        var start = sites.PlayerInit.Pose.Position;
        var nearest = sites.StreetVehicleSpots.OrderBy(s => Vector2.Distance(new(s.Pose.Position.X, s.Pose.Position.Z), new(start.X, start.Z))).ToList();
        // Walks the spots outwards from the start and stops at the first one planned with
        // something other than a skateboard; that one must hold the bicycle. If the nearest spot
        // holds a skateboard, the second nearest is tried. Single then throws if two plan entries
        // share that site id.
        Assert.Equal(BicycleModel.TemplateName, plan.Single(p => p.Site.Id == nearest.First(n => plan.Exists(p => p.Site.Id == n.Id && p.Template != ParkedRidesContributor.SkateboardTemplate)).Id).Template);
        foreach (var (site, template) in ParkedRidesContributor.Plan(city.Layout, _ => null))
        {
            var d = site.MarkerPose.Position - start;
            output.WriteLine($"{template} at site {site.Id}: {d} from the start ({new Vector2(d.X, d.Z).Length():0} m)");
        }
        output.WriteLine($"the start faces yaw {sites.PlayerInit.Pose.Yaw}");
    }

    [Fact]
    public void No_street_vehicle_spot_overlaps_a_prop_or_a_wall()
    {
        var physics = city.World.Physics();
        // A mask with only the ground layer's bit set; its complement in the query below selects
        // all the other layers.
        int ground = 1 << CityLayers.Ground;
        foreach (var (site, template) in ParkedRidesContributor.Plan(city.Layout, _ => null).Where(p => p.Site.Kind == SiteKind.StreetVehicleSpot))
        {
            var design = StreetVehicleModels.All.FirstOrDefault(s => s.Name == template);
            // Without a design there is no footprint to test, so such a template is passed over.
            if (design is null) continue;
            var pose = site.MarkerPose;
            // FootprintCentre is given in the ride's own axes, so it is turned by the marker's
            // rotation before being added to the position.
            var centre = pose.Position + Vector3.Transform(design.FootprintCentre, pose.Rotation);
            // The footprint a hair above the ground it stands on.
            var half = (design.FootprintSize / 2f) - new Vector3(0f, 0.02f, 0f);
            // Raising the centre by 0.02 while cutting the half height by 0.02 keeps the top where
            // it was and lifts the bottom by 0.04: a box from 0 to 1 m becomes 0.04 to 1 m. The
            // rides already parked in the city are filtered out by path, since each would
            // otherwise overlap its own spot.
            var hits = physics.OverlapBox(centre + new Vector3(0f, 0.02f, 0f), half, pose.Rotation, ~ground)
                .Where(h => !h.IsTrigger && !h.GameObject.GetFullPath().StartsWith("City/Vehicles/Rides/", StringComparison.Ordinal)).ToList();
            Assert.True(hits.Count == 0, $"{template} at site {site.Id} {pose.Position} overlaps {hits.FirstOrDefault()?.GameObject.GetFullPath()}");
        }
    }

    [Fact]
    public void Both_template_sets_list_the_rides()
    {
        var container = city.World.FindFirst<TemplatesContainer>()!;
        foreach (var set in new[] { container.vehicleTemplates, container.vehicleTemplates2 })
        {
            // Assert.Single returns the list's only element, so this checks both that the list has
            // one entry and that it is the very object registered as the template.
            Assert.Same(city.World.Templates.Get(BicycleModel.TemplateName), Assert.Single(set.bicycles));
            Assert.Same(city.World.Templates.Get(GyroboardModel.TemplateName), Assert.Single(set.gyroboards));
            if (city.World.Templates.Contains(ParkedRidesContributor.SkateboardTemplate))
                Assert.Equal(ParkedRidesContributor.SkateboardTid, Assert.Single(set.skateboardTemplates)!.tid);
            if (city.World.Templates.Contains(ParkedRidesContributor.MotorbikeTemplate))
                Assert.Equal(ParkedRidesContributor.MotorbikeTid, Assert.Single(set.bikeTemplates)!.tid);
        }
    }

    [Fact]
    public void The_parked_street_rides_fall_free_within_two_seconds_and_come_to_rest()
    {
        using var runner = CarTrack.NewRunner();
        runner.Start(CityScene.Name);
        runner.Step(120);
        // Only rides with a mode helper can report Free; the others under the same parent are left
        // out.
        var rides = Rides(runner.World).Where(r => r.streetVehicleModesHelper is not null).ToList();
        Assert.NotEmpty(rides);
        Assert.All(rides, r => Assert.Equal(StreetVehicleMode.Free, r.streetVehicleModesHelper!.Mode));
        // A bicycle takes a second or so to topple.
        runner.Step(90);
        foreach (var ride in rides)
        {
            // Reads as an implication: a bicycle must lean more than 45 degrees, while other types
            // pass at any angle.
            Assert.True(Vec3.Angle(ride.Transform.Up, Vector3.UnitY) > 45f || ride.type != VehicleType.Bicycle, $"{ride.Name} at {ride.Transform.Position} still stands");
            var body = ride.GetComponent<Rigidbody>()!;
            // A body may still be awake but practically still, so a speed under 5 cm/s counts as
            // rest too.
            Assert.True(body.IsSleeping || body.Velocity.Length() < 0.05f, $"{ride.Name} at {ride.Transform.Position} moves at {body.Velocity}");
        }
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
