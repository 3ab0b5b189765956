/*
 * Checks the police and passenger-job content at two levels. The template tests each start their
 * own HeadlessRunner with the content registered, instantiate a vehicle and compare the references
 * between its components; one of them plays the police demo scene instead. The city tests take the
 * city from the fixture of their collection and compare its objects with the sites in its layout,
 * which serves as the expected data. They only read that city, so they leave nothing behind for
 * other tests that use it.
 */
using System.Numerics;
using App.AI.Scanner;
using App.Vehicles;
using App.Vehicles.Car;
using App.Vehicles.Car.PoliceCar;
using App.Vehicles.Sirene;
using Content.City;
using Content.PoliceAndTaxi;
using Content.Tests.City;
using Content.Vehicles;
using Engine;
using TestSupport;

namespace Content.Tests.PoliceAndTaxi;

/// <summary>The police part and the jobs on the templates, the texts and the key they use.</summary>
public class PoliceAndTaxiTemplateTests
{
    /// <summary>
    /// Registers the content before Start, then starts an empty scene, so the only vehicles are
    /// those a test makes. The caller owns the runner and disposes it.
    /// </summary>
    private static HeadlessRunner Registered()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(_ => { });
        return runner;
    }

    private static GameObject Make(HeadlessRunner runner, string template) => runner.Run(() => runner.World.Instantiate(runner.World.Templates.Get(template)!)!);

    [Fact]
    public void The_police_car_carries_its_AI_with_its_own_siren_and_scanner_and_the_police_jobs()
    {
        using var runner = Registered();
        var car = Make(runner, CarModels.PoliceCar.Name);
        var ai = car.GetComponent<PoliceCarAI>()!;
        Assert.NotNull(ai);
        // Inactive children are searched too, so a siren on a switched-off object is still found.
        var sirene = car.GetComponentInChildren<SireneController>(includeInactive: true)!;
        Assert.Equal(("Sirene", "LightBar"), (sirene.Name, sirene.Transform.Parent!.Name));
        // Compares the instance, not just the type: the AI must point at the siren found below
        // this very car.
        Assert.Same(sirene, ai.sirene);
        var scanner = car.Transform.Find(PoliceVehicleRig.ScannerName)!.GameObject.GetComponent<AIScanner>();
        Assert.Same(scanner, ai.scanner);
        Assert.NotNull(scanner!.zones);
        Assert.Null(scanner.raycastOrigin);
        Assert.Same(ai, car.GetComponent<VehicleComponents>()!.policeCarAI);
        Assert.NotNull(car.GetComponent<PoliceCarDispatching>());
    }

    [Theory]
    [InlineData("Taxi", TaxiType.Taxi)]
    [InlineData(BusModel.Name, TaxiType.Bus)]
    public void The_taxi_and_the_bus_offer_their_passenger_jobs(string template, TaxiType type)
    {
        using var runner = Registered();
        var vehicle = Make(runner, template);
        Assert.Equal(type, vehicle.GetComponent<TaxiDispatching>()!.type);
        Assert.Null(vehicle.GetComponent<PoliceCarAI>());
    }

    [Fact]
    public void Every_motorbike_carries_the_police_part_without_a_siren_on_its_own_layer()
    {
        using var runner = Registered();
        // Names added to this array go through the same checks as the first.
        var bikes = new[] { Content.Rides.ParkedRidesContributor.MotorbikeTemplate };
        foreach (var name in bikes)
        {
            var bike = Make(runner, name);
            var ai = bike.GetComponent<PoliceCarAI>()!;
            Assert.NotNull(ai);
            Assert.Null(ai.sirene);
            var scanner = bike.Transform.Find(PoliceVehicleRig.ScannerName)!;
            // The scanner has to follow the layer of the bike it hangs on, whatever that is, so no
            // fixed layer number is used.
            Assert.Equal(bike.Layer, scanner.GameObject.Layer);
            Assert.Same(scanner.GameObject.GetComponent<AIScanner>(), ai.scanner);
        }
    }

    [Fact]
    public void The_texts_of_the_jobs_are_in_both_tables_and_J_is_the_job_key_alone()
    {
        foreach (var table in new[] { "cn", "en" })
        {
            // A line counts when it starts with the id and a space, so "50101 x" does not pass for
            // 5010. Four digits and the space make 5 characters, so a length above 5 means that
            // something follows them. Single also rejects an id listed twice.
            var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "Texts", table + ".txt"));
            foreach (int id in new[] { 5010, 5011, 5012, 5013, 5018, 7600, 7601 })
                Assert.Single(lines, l => l.StartsWith(id + " ", StringComparison.Ordinal) && l.Length > 5);
        }
        var map = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Settings", "InputMap.json"));
        // One match in the whole file shows that no second entry has j as its positive key; the
        // next check ties that match to Job. Both compare raw text, so even a change of spacing in
        // the JSON breaks them.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(map, "\"positive\": \"j\""));
        Assert.Contains("{\"name\": \"Job\", \"kind\": \"keys\", \"positive\": \"j\"}", map);
    }

    [Fact]
    public void The_police_demo_runs_and_its_first_car_attends_its_body()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.Start(PoliceDemo.SceneName);
        runner.Step(60);
        var director = runner.World.Find(PoliceDemo.DirectorName)!.GetComponent<PoliceDemoDirector>()!;
        Assert.NotNull(director.carA);
        Assert.NotNull(director.body);
        var ai = director.carA!.GetComponent<PoliceCarAI>()!;
        // Polls the brain's flag up to a limit of 60 * 15 = 900. The message gives the positions
        // of car and body, to tell a car that never arrived from one that arrived and did nothing.
        Assert.True(runner.RunUntil(() => ai.Brain!.driverIsGettingOut, 60 * 15), $"car A never sent its officer out; at {director.carA.Transform.Position}, body at {director.body!.Transform.Position}");
        runner.Log.AssertNoErrors();
    }
}

/// <summary>The jobs' parts of the built city: the taxi spots and the bus.</summary>
[Collection(CityCollection.Name)]
public class PoliceAndTaxiCityTests(CityFixture city)
{
    [Fact]
    public void The_city_has_one_spot_per_taxi_site_all_hidden_with_the_hospital_spot_named()
    {
        // Single fails both when no object carries TaxiSpots and when more than one does.
        var spots = city.Objects.Select(o => o.GetComponent<TaxiSpots>()).Single(s => s is not null)!;
        var group = spots.GameObject;
        Assert.Equal(("TaxiSpots", "City"), (group.Name, group.Transform.Parent!.Name));
        var sites = city.Layout.Sites.TaxiSpots;
        // Equal counts together with the lookup by site id below rule out a missing spot as well
        // as a surplus one.
        Assert.Equal(sites.Count, spots.spots.Length);
        foreach (var site in sites)
        {
            var spot = group.Transform.Find("TaxiSpot_" + site.Id)!.GameObject.GetComponent<TaxiSpot>()!;
            // Hidden means two things here: the spot component is disabled and the object it shows
            // is inactive.
            Assert.False(spot.Enabled);
            Assert.False(spot.spotObject!.ActiveSelf);
            // The marker may lie up to half a metre from the site's point, while the waiter's
            // place must match within a centimetre.
            Assert.True(Vector3.Distance(spot.spotObject.Transform.Position, site.SpotMarker) < 0.5f);
            Assert.True(Vector3.Distance(spot.waiterSpawnPosition!.Position, site.Waiter.Position) < 0.01f);
            if (site.IsHospital) Assert.Same(spot, spots.hospitalSpot);
        }
        // The comparison in the loop runs only for a hospital site, so this check still demands a
        // named spot if the layout marks none.
        Assert.NotNull(spots.hospitalSpot);
    }

    [Fact]
    public void The_bus_stands_on_the_terminus_bay_with_its_despawner_off()
    {
        var bay = city.Layout.Sites.ServiceBays.Single(b => b.Service == ServiceKind.Bus);
        // The pattern is false for an object without TaxiDispatching, so Single demands exactly
        // one bus in the city.
        var bus = city.Objects.Single(o => o.GetComponent<TaxiDispatching>() is { type: TaxiType.Bus });
        Assert.Equal("City/Vehicles/Bus/" + bus.Name, bus.GetFullPath());
        // Only X and Z are compared, so the height at which the bus rests on its wheels does not
        // count.
        Assert.True(Vector2.Distance(new(bus.Transform.Position.X, bus.Transform.Position.Z), new(bay.Pose.Position.X, bay.Pose.Position.Z)) < 0.5f);
        Assert.False(bus.GetComponent<App.AI.DistanceDespawner>()!.Enabled);
        Assert.Equal(TaxiType.Bus, bus.GetComponent<TaxiDispatching>()!.type);
    }
}
