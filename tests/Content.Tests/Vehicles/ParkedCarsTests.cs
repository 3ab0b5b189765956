/*
 * Checks the cars parked in the city, the template lists that name them, and the cars' material
 * and tool scene. The first class mostly reads the shared city through Cars(), matching cars to
 * the layout's bays by position and querying the physics for overlaps. Its sleep test starts a
 * second city, because it has to step time, and compares the result with the shared one. The
 * second class needs no city and uses a new runner for each test.
 */
using System.Numerics;
using App.Settings;
using App.Vehicles;
using Content.City;
using Content.Tests.City;
using Content.Vehicles;
using Content.Vehicles.Tools;
using Engine;
using TestSupport;

namespace Content.Tests.Vehicles;

/// <summary>The parked cars of the shipped city and the car templates it lists.</summary>
[Collection(CityCollection.Name)]
public class ParkedCarsTests(CityFixture city)
{
    /// <summary>
    /// Takes the direct children of City/Vehicles/Parked. Each is expected to carry
    /// VehicleComponents on its root; one without it would come back as null.
    /// </summary>
    private List<VehicleComponents> Cars()
    {
        var parked = city.World.Find("City")!.Transform.Find("Vehicles")!.Find("Parked")!;
        return Enumerable.Range(0, parked.ChildCount).Select(i => parked.GetChild(i).GetComponent<VehicleComponents>()!).ToList();
    }

    [Fact]
    public void The_city_parks_24_cars_each_on_a_bay_it_claimed()
    {
        var cars = Cars();
        Assert.Equal(24, cars.Count);
        var counts = cars.GroupBy(c => c.Name).ToDictionary(g => g.Key, g => g.Count());
        // The four numbers add up to the 24 above. Cars are counted by object name, and a model
        // not listed here fails the comparison.
        Assert.Equal(new Dictionary<string, int> { ["Sedan"] = 14, ["SportsCar"] = 4, ["PoliceCar"] = 4, ["Taxi"] = 2 }, counts);
        // Parking bays and service bays are different types, so they are joined through their
        // common base, CitySite.
        var bays = city.Layout.Sites.ParkingBays.Concat<CitySite>(city.Layout.Sites.ServiceBays).ToList();
        foreach (var car in cars)
        {
            // Single demands exactly one bay within 5 cm on the ground plane, so a car off its bay
            // fails, and so do two bays on one spot. The height is checked separately below.
            var bay = bays.Single(b => Vector2.Distance(new(b.MarkerPose.Position.X, b.MarkerPose.Position.Z), new(car.Transform.Position.X, car.Transform.Position.Z)) < 0.05f);
            Assert.InRange(car.Transform.Position.Y, bay.MarkerPose.Position.Y - 0.01f, bay.MarkerPose.Position.Y + 0.01f);
            Assert.True(Quat.Angle(bay.MarkerPose.Rotation, car.Transform.Rotation) < 0.5f);
        }
        var police = city.Layout.Sites.ServiceBays.Where(b => b.Service == ServiceKind.Police).ToList();
        Assert.Equal(4, police.Count);
        // Goes from the bays to the cars, so a police bay that is empty or holds another model
        // fails.
        Assert.All(police, b => Assert.Contains(cars, c => c.Name == "PoliceCar" && Vector3.Distance(c.Transform.Position, b.Pose.Position) < 0.05f));
    }

    [Fact]
    public void Every_parked_car_sleeps_after_a_second_where_it_was_placed()
    {
        using var runner = CarTrack.NewRunner();
        runner.Start(CityScene.Name);
        // Cars that were still moving after these steps would be awake, which is how bad placement
        // shows up here.
        runner.Step(60);
        var parked = runner.World.Find("City")!.Transform.Find("Vehicles")!.Find("Parked")!;
        var cars = Enumerable.Range(0, parked.ChildCount).Select(i => parked.GetChild(i)).ToList();
        Assert.Equal(24, cars.Count);
        Assert.All(cars, c => Assert.True(c.GetComponent<Rigidbody>()!.IsSleeping, $"{c.Name} at {c.Position} is awake"));
        // Cars() reads the shared city, not the one started above, so each car is compared with
        // where the other build has it. ToDictionary throws if two cars share exactly the same
        // position.
        var positions = Cars().ToDictionary(c => c.Transform.Position);
        Assert.All(cars, c => Assert.Contains(positions.Keys, p => Vector3.Distance(p, c.Position) < 0.01f));
    }

    [Fact]
    public void No_parked_car_overlaps_another_car_or_a_prop()
    {
        var physics = city.World.Physics();
        int ground = 1 << CityLayers.Ground;
        foreach (var car in Cars())
        {
            var body = car.GetComponent<BoxCollider>()!;
            var centre = car.Transform.TransformPoint(body.Center);
            // The box is centred on the body collider in world space and turned with the car, so
            // its extents are halves of the collider's size. Leaving out the ground layer keeps
            // the road from counting as a hit.
            var hits = physics.OverlapBox(centre, body.Size / 2f, car.Transform.Rotation, ~ground);
            // The car's own colliders lie inside the box too, so hits within its hierarchy are
            // accepted.
            Assert.All(hits, h => Assert.True(h.Transform.IsChildOf(car.Transform), $"{car.GameObject.GetFullPath()} overlaps {h.GameObject.GetFullPath()}"));
        }
    }

    [Fact]
    public void The_first_car_stands_near_the_start_at_the_kerb()
    {
        var start = city.Layout.Sites.PlayerInit.Pose.Position;
        // Sorts by straight-line distance, height included, and takes the nearest car; the model
        // check below applies to that car alone.
        var nearest = Cars().OrderBy(c => Vector3.Distance(c.Transform.Position, start)).First();
        float distance = Vector3.Distance(nearest.Transform.Position, start);
        Assert.True(distance < 60f, $"{distance} m");
        Assert.Equal("Sedan", nearest.Name);
    }

    [Fact]
    public void The_car_templates_are_listed_in_the_city_s_template_container()
    {
        var container = city.World.FindFirst<TemplatesContainer>()!;
        foreach (var profile in CarModels.All)
        {
            // Both lists must know each model, so a profile added to CarModels.All has to be
            // entered in the two of them under its Tid.
            foreach (var asset in new[] { container.vehicleTemplates, container.vehicleTemplates2 })
            {
                var entry = asset.Find(profile.Tid);
                Assert.NotNull(entry);
                Assert.Equal(profile.Name, entry!.template!.Name);
            }
        }
    }
}

/// <summary>The cars' resources and their tool scene.</summary>
public class CarResourcesTests
{
    [Fact]
    public void The_burned_material_is_a_charred_lit_material()
    {
        using var runner = CarTrack.NewRunner();
        var material = runner.Run(() => runner.World.Resources.Load<Material>(CarsContent.BurnedMaterialPath));
        Assert.NotNull(material);
        Assert.Equal(Material.LitShader, material!.Shader);
        Assert.Equal(new Color(0.08f, 0.07f, 0.06f), material.Color);
        Assert.Equal(Color.Black, material.EmissionColor);
    }

    [Fact]
    public void The_car_lab_runs_its_skidding_cars_without_errors()
    {
        using var runner = CarTrack.NewRunner();
        runner.Start(CarLab.SceneName);
        runner.Step(60);
        runner.Log.AssertNoErrors();
        // The lab's cars are recognised by their LabCarDriver, so the count does not depend on
        // names or on where they stand in the hierarchy.
        var cars = runner.World.AllObjects().Where(o => o.GetComponent<LabCarDriver>() is not null).ToList();
        Assert.Equal(CarLab.Cars, cars.Count);
        Assert.All(cars, c => Assert.Equal(App.Vehicles.Car.Navigation.VehicleMode.AI, c.GetComponent<App.Vehicles.Car.Navigation.VehicleModesHandler>()!.mode));
        // Only the police cars are asked for a siren; the lookup would fail on a police car
        // without one.
        Assert.All(cars.Where(c => c.Name == "PoliceCar"), c => Assert.True(c.GetComponentInChildren<App.Vehicles.Sirene.SireneController>()!.Running()));
    }
}
