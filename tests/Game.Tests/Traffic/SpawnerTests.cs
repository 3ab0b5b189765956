using System.Numerics;
using App.AI;
using App.Settings;
using App.Spawn;
using App.Util;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class SpawnerTests
{
    /// <summary>A two-way street with the spawner and the template sets as the cars' content fills them (or empty).</summary>
    private static (TrafficTestWorld World, VehicleSpawner Spawner) Setup(bool templates = true, Vector3? player = null)
    {
        var w = TrafficTestWorld.Create(f => RoadFixtures.TwoWayStreet(f), b =>
        {
            var container = b.World.Find("Foundation")?.AddComponent<TemplatesContainer>() ?? b.CreateObject("Templates").AddComponent<TemplatesContainer>();
            if (templates)
            {
                foreach (var asset in new[] { container.vehicleTemplates, container.vehicleTemplates2 })
                {
                    asset.templates = [Ref(b.World, CarModels.Sedan)];
                    asset.superSportTemplates = [Ref(b.World, CarModels.SportsCar), Ref(b.World, CarModels.Taxi), Ref(b.World, CarModels.PoliceCar)];
                }
            }
            // The pools without people: these cases need no driver.
            b.CreateObject("Pools").AddComponent<App.Spawn.Pooling.EnemyPooler>();
            b.CreateObject("VehicleSpawner").AddComponent<VehicleSpawner>();
        }, player: player ?? new Vector3(-20f, 0f, 150f));
        return (w, w.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!);
    }

    private static VehicleTemplateRef Ref(World world, CarProfile profile) => new() { template = world.Templates.Get(profile.Name), tid = profile.Tid };

    [Fact]
    public void Without_any_template_the_spawner_says_so_once_and_makes_no_attempt()
    {
        var (w, spawner) = Setup(templates: false);
        using var owned = w;
        w.Runner.StepSeconds(8);
        Assert.Single(w.LoadLog, e => e.Level == LogLevel.Warning && e.Message == "No traffic templates; the traffic spawner makes no attempts.");
        Assert.False(w.Manager.LookingForSpawnPosition());
        Assert.Equal(0, spawner.Spawned);
    }

    [Fact]
    public void The_empty_kinds_are_named_in_one_information_line()
    {
        var (w, _) = Setup();
        using var owned = w;
        Assert.Single(w.LoadLog, e => e.Level == LogLevel.Info && e.Message == "Traffic kinds without templates: police car, taxi, ambulance, fire truck, garbage truck, motorbike, police motorbike; they are not spawned.");
        Assert.DoesNotContain(w.LoadLog, e => e.Level == LogLevel.Warning && e.Message.StartsWith("No traffic", StringComparison.Ordinal));
    }

    [Fact]
    public void A_burning_car_stands_driverless_at_half_health_on_a_lane_without_counting_there()
    {
        var (w, spawner) = Setup();
        using var owned = w;
        var car = w.Runner.Run(() => spawner.SpawnCarInFire(new Vector3(-20f, 0f, 150f), 50f))!;
        w.Runner.Step();
        Assert.NotNull(car);
        var health = car.GetComponent<Health>() ?? car.GetComponent<App.Vehicles.VehicleComponents>()!.health!;
        Assert.Equal(health.maxHealth / 2f, health.currentHealth, 1);
        Assert.False(car.GetComponent<DistanceDespawner>()!.Enabled);
        Assert.Null(car.GetComponent<App.Vehicles.VehicleComponents>()!.driver);
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        Assert.NotNull(seeker.Route);
        Assert.Null(seeker.CountedRoute);
        Assert.Equal(0, seeker.Route!.VehicleCount);
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(-20f, 0f, 150f)) > 50f);
    }

    [Fact]
    public void A_vehicle_asked_for_far_from_every_lane_is_not_spawned_and_the_log_says_why()
    {
        var (w, spawner) = Setup();
        using var owned = w;
        var id = w.Runner.Run(() => spawner.SpawnAIVehicle(w.World.Templates.Get("Sedan")!, new Vector3(1000f, 0f, 1000f), Quaternion.Identity));
        Assert.Null(id);
        w.Runner.Log.AssertLogged(LogLevel.Warning, "No lane within 100 m of <1000, 0, 1000>; the AI vehicle is not spawned.");
    }

    [Fact]
    public void Super_sport_draws_give_each_template_once_before_any_again()
    {
        var (w, spawner) = Setup();
        using var owned = w;
        for (int run = 0; run < 4; run++)
        {
            var drawn = w.Runner.Run(() => Enumerable.Range(0, 3).Select(_ => spawner.GetRandomSportCarTemplate()!.tid).ToList());
            Assert.Equal(new[] { "policecar", "sportscar", "taxi" }, drawn.OrderBy(t => t));
        }
    }
}
