/*
 * Checks the heavy vehicles in the built city, first against the poses HeavyVehiclesContributor
 * gives for the layout and then for movement. The placement tests read the shared city: Placed()
 * lists what stands in it, Expected() what should, and Gap() measures the room between footprints.
 * The rest test starts a city of its own, because it has to step time forward and compare
 * positions.
 */
using System.Numerics;
using App.Vehicles;
using Content.City;
using Content.Tests.City;
using Content.Vehicles.Heavy;
using Engine;
using Xunit;
using Xunit.Abstractions;

namespace Content.Tests.Vehicles;

/// <summary>The heavy vehicles where the city puts them: at the airfield, from its site's poses.</summary>
[Collection(CityCollection.Name)]
public class HeavyVehiclesCityTests(CityFixture city, ITestOutputHelper output)
{
    /// <summary>
    /// Reads the direct children of City/Vehicles/Heavy. A missing group fails the calling test
    /// with a null reference.
    /// </summary>
    private List<Transform> Placed()
    {
        var group = city.World.Find("City")!.Transform.Find("Vehicles")!.Find("Heavy")!;
        return Enumerable.Range(0, group.ChildCount).Select(group.GetChild).ToList();
    }

    /// <summary>
    /// Poses whose template is not registered are left out, so a missing template lowers the
    /// expected count instead of failing here. The test below therefore asks for the tank by name,
    /// which also rules out an empty list.
    /// </summary>
    private IEnumerable<(string Template, Pose Pose)> Expected() =>
        HeavyVehiclesContributor.Poses(city.Layout).Where(p => city.World.Templates.Contains(p.Template));

    [Fact]
    public void Each_heavy_vehicle_stands_at_its_airfield_pose_clear_of_everything_but_the_ground()
    {
        var placed = Placed();
        var expected = Expected().ToList();
        Assert.Equal(expected.Count, placed.Count);
        Assert.Contains(expected, e => e.Template == "Tank");
        var physics = city.World.Physics();
        // A mask with only the ground layer's bit set; its complement, passed to the overlap
        // query, covers the other layers. Without it the ground under the wheels could count as a
        // hit.
        int ground = 1 << CityLayers.Ground;
        foreach (var (template, pose) in expected)
        {
            var vehicle = placed.Single(p => p.Name == template);
            // Only X and Z are compared, so the height at which a vehicle comes to stand is left
            // open.
            Assert.True(Vector2.Distance(new(vehicle.Position.X, vehicle.Position.Z), new(pose.Position.X, pose.Position.Z)) < 0.3f, $"{template} at {vehicle.Position}");
            Assert.True(Quat.Angle(pose.Rotation, vehicle.Rotation) < 1f, template);
            var body = vehicle.GetComponent<BoxCollider>()!;
            var hits = physics.OverlapBox(vehicle.TransformPoint(body.Center), body.Size / 2f, vehicle.Rotation, ~ground);
            // The query also finds the vehicle's own colliders, so a hit counts as an overlap only
            // when it lies outside the vehicle's hierarchy.
            Assert.All(hits, h => Assert.True(h.Transform.IsChildOf(vehicle), $"{template} overlaps {h.GameObject.GetFullPath()}"));
        }
    }

    [Fact]
    public void The_apron_vehicles_keep_clear_of_the_hangars_and_the_army_s_tank_point()
    {
        var site = city.Layout.Sites.Airfield;
        // The first pose is skipped and the rest are checked straight from the layout, whether or
        // not their templates are registered.
        foreach (var (template, pose) in HeavyVehiclesContributor.Poses(city.Layout).Skip(1))
        {
            // The tank's footprint is the largest: 4 m across the apron's line, 7 m along it, turned east.
            var footprint = new Rect2(pose.Position.X - 3.5f, pose.Position.Z - 2f, pose.Position.X + 3.5f, pose.Position.Z + 2f);
            Assert.True(footprint.MinX >= site.Apron.MinX && footprint.MaxX <= site.Apron.MaxX && footprint.MinZ >= site.Apron.MinZ && footprint.MaxZ <= site.Apron.MaxZ, $"{template} off the apron");
            foreach (var hangar in site.HangarIds.Select(id => city.Layout.Buildings.Single(b => b.Id == id).Footprint))
                Assert.True(Gap(footprint, hangar) >= 5f, $"{template} {Gap(footprint, hangar)} m from a hangar");
            // Taking off the 2 m half-width measures from the footprint's edge: a vehicle 20 m
            // from the apron's centre line keeps 18 m and passes, and 17 m is the least allowed.
            Assert.True(MathF.Abs(pose.Position.Z - site.Apron.CenterZ) - 2f >= 15f, $"{template} near the tank point");
        }
    }

    [Fact]
    public void The_start_lies_about_760_m_from_the_apron_and_950_m_from_the_airplane()
    {
        var start = city.Layout.Sites.PlayerInit.Pose.Position;
        var site = city.Layout.Sites.Airfield;
        float apron = Vector2.Distance(new(start.X, start.Z), new(site.Apron.CenterX, site.Apron.CenterZ));
        float airplane = Vector2.Distance(new(start.X, start.Z), new(site.Airplane.Position.X, site.Airplane.Position.Z));
        output.WriteLine($"start {start}, apron centre {apron:F0} m, airplane {airplane:F0} m");
        // The last argument is a tolerance in metres, so 762 to 764 passes. A layout change that
        // moves the start or the airfield needs new numbers here.
        Assert.Equal(763f, apron, 1f);
        Assert.Equal(951f, airplane, 1f);
    }

    /// <summary>
    /// Shortest distance between two rectangles. On an axis where they overlap the difference is
    /// negative and is clamped to 0, so 3 m apart on X and 4 m on Z gives 5, while overlapping or
    /// touching rectangles give 0.
    /// </summary>
    private static float Gap(Rect2 a, Rect2 b)
    {
        float dx = MathF.Max(0f, MathF.Max(a.MinX - b.MaxX, b.MinX - a.MaxX));
        float dz = MathF.Max(0f, MathF.Max(a.MinZ - b.MaxZ, b.MinZ - a.MaxZ));
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }
}

/// <summary>The heavy vehicles of a freshly built city settle where they stand.</summary>
public class HeavyVehiclesRestTests
{
    [Fact]
    public void The_airfield_vehicles_are_at_rest_two_seconds_after_the_city_is_built()
    {
        using var runner = CarTrack.NewRunner();
        runner.Start(CityScene.Name);
        var group = runner.World.Find("City")!.Transform.Find("Vehicles")!.Find("Heavy")!;
        var vehicles = Enumerable.Range(0, group.ChildCount).Select(group.GetChild).ToList();
        runner.StepSeconds(2);
        // Positions are noted after two seconds of settling and compared half a second later, so
        // an early drop onto the ground is allowed but creeping on is not.
        var at = vehicles.ToDictionary(v => v, v => v.Position);
        runner.StepSeconds(0.5);
        Assert.All(vehicles, v => Assert.True(Vector3.Distance(at[v], v.Position) < 0.01f, $"{v.Name} moves at {v.Position}"));
        Assert.All(vehicles, v => Assert.NotNull(v.GetComponent<VehicleComponents>()));
    }
}
