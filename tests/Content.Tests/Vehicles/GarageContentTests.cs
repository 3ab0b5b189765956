/*
 * Compares the garages of the shared built city with the sites its layout lists, and checks the
 * animator controller the garage doors use. Garages() gathers the managers from the city's
 * objects, and the tests pair each manager with its site by matching garageNum to Slot. The
 * geometry test moves world positions into the garage's own frame, or the interior's, so that
 * widths, heights and depths can be compared whichever way a garage faces.
 */
using System.Numerics;
using App.Garage;
using Content.Animation;
using Content.City;
using Content.Tests.City;
using Content.Vehicles;
using Content.Vehicles.Garages;
using Engine;

namespace Content.Tests.Vehicles;

/// <summary>The city's garages as built at their sites, and the door's controller.</summary>
[Collection(CityCollection.Name)]
public class GarageContentTests(CityFixture city)
{
    /// <summary>
    /// An object without a manager yields null and OfType drops it, so the list holds one entry per
    /// object that carries the component itself; children are reached only if Objects lists them
    /// too.
    /// </summary>
    private List<GarageManager> Garages() => city.Objects.Select(o => o.GetComponent<GarageManager>()).OfType<GarageManager>().ToList();

    [Fact]
    public void The_door_controller_has_its_parameters_and_states()
    {
        var c = GarageDoorAnimatorController.Shared;
        Assert.Equal(GarageDoorAnimatorController.Name, c.Name);
        Assert.NotNull(c.FindParameter("Open"));
        Assert.NotNull(c.FindParameter("PlayingAnim"));
        foreach (var state in new[] { "Shut", "Unlock", "Raised" }) Assert.NotNull(c.FindState("Base Layer." + state));
    }

    [Fact]
    public void Every_garage_site_holds_one_garage_with_its_slot_and_every_reference_set()
    {
        var sites = city.Layout.Sites.Garages;
        var garages = Garages();
        Assert.Equal(4, sites.Count);
        // Both lists are sorted, so the build order is free, but a slot used twice or left empty
        // still makes them differ.
        Assert.Equal(sites.Select(s => s.Slot).OrderBy(s => s), garages.Select(g => g.garageNum).OrderBy(s => s));
        foreach (var site in sites)
        {
            var garage = garages.Single(g => g.garageNum == site.Slot);
            // The garage's origin belongs on the floor in the middle of the doorway, so half the
            // height is taken off the centre: a 3 m doorway centred at 1.5 m puts the garage at 0.
            Assert.True(Vector3.Distance(site.DoorwayCenter - new Vector3(0f, site.DoorwaySize.Y * 0.5f, 0f), garage.Transform.Position) < 0.01f);
            Assert.NotNull(garage.doors);
            Assert.NotNull(garage.interior);
            Assert.NotNull(garage.vehicleSpawnPosition);
            Assert.NotNull(garage.doors!.openedPostionTransform);
            Assert.NotNull(garage.doors.a);
            Assert.NotNull(garage.doors.audio);
            Assert.Same(garage.doors, garage.GetComponentInChildren<GarageControlZone>()!.doors);
            Assert.NotNull(garage.GetComponentInChildren<GarageDoorway>());
        }
    }

    [Fact]
    public void The_door_fills_the_doorway_rises_into_its_housing_and_the_sedan_fits_inside()
    {
        var sedan = city.World.Templates.Prototype(CarModels.Sedan.Name)!.GetComponent<BoxCollider>()!.Size;
        foreach (var garage in Garages())
        {
            var site = city.Layout.Sites.Garages.Single(s => s.Slot == garage.garageNum);
            var frame = garage.Transform;
            // Takes off the garage's position first and its rotation second; in the result X runs
            // across the doorway and Y is the height above the garage's origin. Scale is not
            // undone.
            Vector3 Local(Vector3 world) => Vector3.Transform(world - frame.Position, Quaternion.Inverse(frame.Rotation));
            var doors = garage.doors!;
            var leaf = doors.GetComponent<BoxCollider>()!.Size;
            var closed = Local(doors.closedPosition);
            // Closed: no gap wider than 5 cm on any side of the doorway.
            Assert.InRange(site.DoorwaySize.X - leaf.X, -0.2f, 0.05f);
            // The door's position is taken as the leaf's centre, so half its height gives the
            // edges: a 3 m leaf centred at 1.52 m has its lower edge at 0.02 m, which passes.
            Assert.InRange(closed.Y - (leaf.Y * 0.5f), -0.01f, 0.05f);
            Assert.InRange(closed.Y + (leaf.Y * 0.5f), site.DoorwaySize.Y - 0.05f, site.DoorwaySize.Y + 0.2f);
            Assert.InRange(MathF.Abs(closed.X), 0f, 0.01f);
            // Raised: the bottom 2 m above the floor, the top inside the housing.
            var open = Local(doors.openedPosition);
            Assert.Equal(2f, open.Y - (leaf.Y * 0.5f), 2);
            var housing = garage.Transform.Find("Housing")!;
            var housingSize = housing.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Size;
            float housingTop = Local(housing.Position).Y + (housingSize.Y * 0.5f);
            Assert.True(open.Y + (leaf.Y * 0.5f) <= housingTop, $"garage {garage.garageNum}: the raised door's top stands above its housing");

            var interior = garage.interior!.GetComponent<BoxCollider>()!;
            Assert.True(interior.IsTrigger);
            Assert.True(interior.Bounds.Min.Y > site.Interior.Bottom + 0.01f, $"garage {garage.garageNum}: the interior trigger touches the floor");

            // The spawn pose inside, with a sedan's footprint 0.5 m clear of the walls.
            var spawn = garage.vehicleSpawnPosition!;
            var inInterior = Vector3.Transform(spawn.Position - site.Interior.Center, Quaternion.Inverse(new Pose(Vector3.Zero, site.Interior.Yaw).Rotation));
            // Turns the sedan's width and length into the interior's axes. At a quarter turn they
            // swap, so 2 by 4.5 m becomes 4.5 by 2 m; a component may turn negative, hence the Abs
            // below.
            var footprint = Vector3.Transform(new Vector3(sedan.X, 0f, sedan.Z), Quaternion.Inverse(new Pose(Vector3.Zero, site.Interior.Yaw).Rotation) * spawn.Rotation);
            float halfX = MathF.Abs(footprint.X) * 0.5f, halfZ = MathF.Abs(footprint.Z) * 0.5f;
            // In an interior 6 m wide, a centred sedan 2 m across needs 0 + 1 <= 3 - 0.5; it could
            // stand up to 1.5 m off centre.
            Assert.True(MathF.Abs(inInterior.X) + halfX <= (site.Interior.Size.X * 0.5f) - 0.5f, $"garage {garage.garageNum}: the sedan comes near a side wall");
            Assert.True(MathF.Abs(inInterior.Z) + halfZ <= (site.Interior.Size.Z * 0.5f) - 0.5f, $"garage {garage.garageNum}: the sedan comes near the back wall or the door");
        }
    }
}
