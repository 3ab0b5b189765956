/*
 * Checks how the traffic spawner puts a vehicle with a driver on a lane, when its own attempts
 * run, and how it counts what it made and lost. Setup builds a small world with the template sets
 * filled and hands it back with its spawner; the calling test owns that world and disposes it.
 * Tests change the world inside Runner.Run and let simulated time pass with Step, StepSeconds or
 * RunUntil. Some ask the spawner directly for a vehicle, often at a place from Spot, while others
 * leave it alone and watch its counters. In the pool tests people are taken out or reserved before
 * the spawn, because its result depends on the pools at that moment.
 */
using System.Numerics;
using App.AI;
using App.Settings;
using App.Spawn;
using App.Util;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using App.Spawn.Pooling;
using Content.People;
using Content.Traffic;
using Content.Vehicles;
using Engine;
using TestSupport;

namespace Game.Tests.Traffic;

public class SpawnerTests
{
    /// <summary>
    /// A two-way street (or the given roads) with the spawner and the template sets as the cars' content fills them
    /// (or empty, or as <paramref name="fill"/> fills them); the pools hold no people unless <paramref name="pools"/> says how many.
    /// </summary>
    private static (TrafficTestWorld World, VehicleSpawner Spawner) Setup(bool templates = true, Vector3? player = null, PoolSizes? pools = null,
        Action<World, VehicleTemplatesAsset>? fill = null, Action<RoadFixtures>? roads = null)
    {
        var w = TrafficTestWorld.Create(roads ?? (f => RoadFixtures.TwoWayStreet(f)), b =>
        {
            // The combat services of the people's world make the scene's container; a world without them gets one here.
            var container = b.Scene.RootObjects.Select(r => r.GetComponentInChildren<TemplatesContainer>(includeInactive: true)).FirstOrDefault(c => c is not null)
                ?? b.CreateObject("Templates").AddComponent<TemplatesContainer>();
            // Both sets get the same content, so a test does not depend on which of the two the
            // spawner reads.
            foreach (var asset in new[] { container.vehicleTemplates, container.vehicleTemplates2 })
            {
                // A fill callback wins over the templates flag, and it runs once per set, so twice
                // for one world. Whatever it registers has to tolerate the second call.
                if (fill is not null) fill(b.World, asset);
                else if (templates)
                {
                    asset.templates = [Ref(b.World, CarModels.Sedan)];
                    // The sport set holds a taxi and a police car model too, while the sets of
                    // those kinds stay empty. The kind comes from the set a template is in, not
                    // from its model.
                    asset.superSportTemplates = [Ref(b.World, CarModels.SportsCar), Ref(b.World, CarModels.Taxi), Ref(b.World, CarModels.PoliceCar)];
                }
            }
            // A world asked for without people still gets a pooler here, an empty one.
            if (pools is null) b.CreateObject("Pools").AddComponent<EnemyPooler>();
            // Added last, so that the filled sets and the pooler are already in the scene when the
            // spawner comes into it.
            b.CreateObject("VehicleSpawner").AddComponent<VehicleSpawner>();
        }, player: player ?? new Vector3(-20f, 0f, 150f), pools: pools);
        return (w, w.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!);
    }

    /// <summary>Takes every person of the kind out of its pool and stands them in the street near the player, still.</summary>
    private static List<Resetor> EmptyPool(TrafficTestWorld w, EnemyType kind) => w.Runner.Run(() =>
    {
        var taken = new List<Resetor>();
        // Pop returns null once the pool of this kind has run out, which ends the loop.
        while (w.Pools!.Pop(kind) is { } person)
        {
            // One metre apart along x: the first stands at x = −25, the second at −24. With
            // Setup's default player at x = −20 the first is 5 m away.
            person.Transform.Position = new Vector3(-25f + taken.Count, 0f, 150f);
            if (person.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true) is { } walk) walk.Enabled = false;
            taken.Add(person);
        }
        return taken;
    });

    /// <summary>
    /// A place on the first road's first lane, the given number of metres along it. The rotation
    /// follows the segment's forward, which is the travel direction on a forward lane such as this
    /// one. The first road must be the street, so this does not suit a world that builds other
    /// roads before it.
    /// </summary>
    private static (RoadSegment Segment, TrafficRoute Lane, Vector3 Position, Quaternion Rotation) Spot(TrafficTestWorld w, float along = 120f)
    {
        var lane = w.Roads.roads[0].routes[0];
        var p = lane.GetPosition(out var segment, along);
        return (segment!, lane, p, Mathx.LookRotation(segment!.Forward, Vector3.UnitY));
    }

    /// <summary>
    /// The flag tells whether a car is expected. The test picks the civilian's state by words in
    /// the case name (taxi, dead, quest, a leading "a police car"), so rewording a name can
    /// silently change what is tested.
    /// </summary>
    public static TheoryData<string, bool> EmptiedPoolCases => new()
    {
        { "a civilian standing in the street", true },
        { "a civilian hailing a taxi", false },
        { "a dead civilian", false },
        { "a civilian a quest holds", false },
        { "a police car while a civilian stands in the street", false },
    };

    [Theory]
    [MemberData(nameof(EmptiedPoolCases))]
    public void When_the_pool_emptied_before_the_spot_was_found_only_a_free_civilian_from_the_street_may_drive(string @case, bool spawned)
    {
        // The first size is the number of civilians and the third that of policemen: one of each
        // here.
        var (w, spawner) = Setup(pools: new PoolSizes(1, 0, 1, 0));
        using var owned = w;
        bool police = @case.StartsWith("a police car", StringComparison.Ordinal);
        var kind = police ? EnemyType.Police : EnemyType.Civil;
        // Single also checks that the pool held exactly one civilian, so no second one is left to
        // drive.
        var civilian = EmptyPool(w, EnemyType.Civil).Single();
        // The civilian stays in the street in the police case, so the test would notice if he were
        // taken in place of a policeman.
        if (police) EmptyPool(w, EnemyType.Police);
        w.Runner.Step();
        // Messages from loading and from emptying the pools go, so the check for warnings at the
        // end covers the reservation and the spawn alone.
        w.Runner.Log.Clear();
        // The attempt reserved a driver of the kind; by the time the spot is found, the pool is empty.
        w.Runner.Run(() => w.Pools!.ReserveItem(kind));
        var spot = Spot(w);
        var template = police ? Ref(w.World, CarModels.PoliceCar) : Ref(w.World, CarModels.Sedan);
        var car = w.Runner.Run(() =>
        {
            // The civilian's state at the moment of the spawn (a taxi customer's module is kept on by its mission).
            if (@case.Contains("taxi", StringComparison.Ordinal)) civilian.GetComponentInChildren<TaxiStopperAIModule>(includeInactive: true)!.Enabled = true;
            if (@case.Contains("dead", StringComparison.Ordinal)) civilian.GetComponent<Health>()!.ApplyDamage(10000f, 0, null);
            // A switched-off DistanceDespawner is the sign that something else holds this person.
            if (@case.Contains("quest", StringComparison.Ordinal)) civilian.GetComponent<DistanceDespawner>()!.Enabled = false;
            return spawner.SpawnVehicle_Internal(template, spot.Position, spot.Rotation, spot.Segment, spot.Lane, kind, police, police ? VehicleSpawnType.Police : VehicleSpawnType.Default);
        });
        // The reservation must be released whether or not a car came of it.
        Assert.False(w.Pools!.reserved);
        if (spawned)
        {
            Assert.NotNull(car);
            // The driver is the very person from the street, not a new one made for the car.
            Assert.Same(civilian.Transform, car!.GetComponent<App.Vehicles.VehicleComponents>()!.driver);
        }
        else
        {
            Assert.Null(car);
            // A refused spawn leaves nothing behind: no half-made vehicle in the world, no
            // civilian attached to one, no count and no warning.
            Assert.Empty(w.World.FindAllWithTag(App.Tags.Vehicle));
            Assert.Null(civilian.Transform.Parent);
            Assert.Equal(0, spawner.VehicleCount);
            Assert.DoesNotContain(w.Runner.Log.Entries, e => e.Level >= LogLevel.Warning);
        }
    }

    [Fact]
    public void A_vehicle_asked_for_near_a_street_joins_its_nearest_lane_past_60_earlier_traffic_colliders_and_drives_it_with_a_seated_driver()
    {
        var position = new Vector3(2f, 0f, 150f);
        var (w, spawner) = Setup(pools: new PoolSizes(2, 0, 0, 0), roads: f =>
        {
            // Sixty short roads on a ring 60 to 70 m round the point, built first so their colliders come first.
            for (int i = 0; i < 60; i++)
            {
                // Steps of 6°. For i = 15 the angle is 90°, so that road runs from (2, 0, 210) to
                // (2, 0, 220).
                float a = i * MathF.Tau / 60f;
                var from = position + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 60f);
                var to = position + (new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 70f);
                f.Lane(f.Road(from, to));
            }
            RoadFixtures.TwoWayStreet(f);
        });
        using var owned = w;
        // The street is built after the sixty short roads, so it is the last in the list.
        var street = w.Roads.roads[^1];
        var id = w.Runner.Run(() => spawner.SpawnAIVehicle(w.World.Templates.Get(CarModels.Sedan.Name)!, position, Quaternion.Identity));
        Assert.NotNull(id);
        w.Runner.Step();
        var car = id!.GameObject;
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        // The forward lane runs 1.75 m from the street's axis on the point's side.
        Assert.Same(street.routes[0], seeker.Route);
        // Joining a lane also enters the car in that lane's vehicle count, and exactly once.
        Assert.Same(seeker.Route, seeker.CountedRoute);
        Assert.Equal(1, seeker.Route!.VehicleCount);
        var modes = car.GetComponentInChildren<App.Vehicles.Car.Navigation.AIVehicleModesHandler>(includeInactive: true)!;
        Assert.True(modes.IsLive);
        Assert.Equal(App.Vehicles.Car.Navigation.AIVehicleMode.Common, modes.Mode);
        var driver = car.GetComponent<App.Vehicles.VehicleComponents>()!.driver!;
        // With his walking and his navigation agent off, the seated driver cannot move on his own.
        Assert.False(driver.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true)!.Enabled);
        Assert.False(driver.GetComponent<Engine.Navigation.NavAgent>()!.Enabled);
        Assert.Equal(1, spawner.VehicleCount);
        w.Runner.Log.AssertNoErrors();
    }

    /// <summary>The shipped motorbike with the traffic's AI part, which brings the police AI and its scanner.</summary>
    private const string Motorbike = "Police-ready motorbike";

    private static void RegisterMotorbike(World world)
    {
        // Setup calls the fill callback for both template sets, so the second call finds the
        // motorbike already registered.
        if (world.Templates.Contains(Motorbike)) return;
        world.Templates.Register(Motorbike, root => new Content.Rides.MotorbikeTemplateBuilder
        {
            TrafficRig = TrafficAiRig.AddTo,
        }.Build(root, Content.Rides.MotorbikeModels.Motorbike));
    }

    [Fact]
    public void A_police_motorbike_keeps_its_police_AI_and_scanner_an_ordinary_one_has_both_off_and_each_counts_as_a_motorbike()
    {
        var (w, spawner) = Setup(pools: new PoolSizes(1, 0, 1, 0), fill: (world, asset) =>
        {
            RegisterMotorbike(world);
            asset.bikeTemplates = [new VehicleTemplateRef { template = world.Templates.Get(Motorbike), tid = "motorbike" }];
        });
        using var owned = w;
        var bike = spawner.VehicleTemplates.bikeTemplates[0]!;
        // The two places are 60 m apart on the same lane, so the second bike does not appear on
        // top of the first.
        var cases = new (string Name, float Along, EnemyType Driver, bool Police)[] { ("police motorbike", 60f, EnemyType.Police, true), ("ordinary motorbike", 120f, EnemyType.Civil, false) };
        var made = new List<GameObject>();
        foreach (var c in cases)
        {
            var spot = Spot(w, c.Along);
            var vehicle = w.Runner.Run(() => spawner.SpawnVehicle_Internal(bike, spot.Position, spot.Rotation, spot.Segment, spot.Lane, c.Driver, c.Police,
                c.Police ? VehicleSpawnType.Police : VehicleSpawnType.Default));
            Assert.NotNull(vehicle);
            made.Add(vehicle!);
            w.Runner.Step();
            // The bike's own parts, not the first of their kind in its hierarchy: a seated rider's scanner is there too.
            var policeAi = vehicle!.GetComponent<App.Vehicles.Car.PoliceCar.PoliceCarAI>()!;
            var scanner = vehicle.Transform.Find(Content.PoliceAndTaxi.PoliceVehicleRig.ScannerName)!.GameObject.GetComponent<App.AI.Scanner.AIScanner>()!;
            Assert.True((c.Police, c.Police) == (policeAi.Enabled, scanner.Enabled),
                $"the {c.Name}'s police AI and scanner are on: {policeAi.Enabled}, {scanner.Enabled}");
            // The rider is of the band's pool and sits on it as a motorbike's rider, not as a car's driver.
            var components = vehicle.GetComponent<App.Vehicles.VehicleComponents>()!;
            var driver = components.driver!;
            Assert.True(w.Pools!.GetPooler(c.Driver)!.OwningItem(driver.GetComponent<Resetor>()!), $"the {c.Name}'s rider is not of the {c.Driver} pool");
            Assert.Same(components, driver.GetComponent<App.Player.BikeDriver>()!.Vehicle);
            Assert.Null(driver.GetComponent<App.Player.CarDriver>()!.Vehicle);
            Assert.False(driver.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true)!.Enabled);
            // The count rises with each spawn: 1 after the police motorbike, 2 after the ordinary
            // one.
            Assert.Equal(made.Count, spawner.BikeCount);
        }
        // The recount finds both by their motorbike drive, and neither once the hero has left them behind, when their
        // riders are back in their pools.
        w.Runner.StepSeconds(VehicleSpawner.VehicleCountInterval + 0.2);
        Assert.Equal((2, 2), (spawner.VehicleCount, spawner.BikeCount));
        // The riders are noted while still seated, because the vehicles that lead to them are
        // about to be removed.
        var riders = made.Select(v => v.GetComponent<App.Vehicles.VehicleComponents>()!.driver!.GetComponent<Resetor>()!).ToList();
        w.Runner.Run(() => w.Player.Transform.Position = new Vector3(-20f, 0f, 1000f));
        w.Runner.StepSeconds(VehicleSpawner.VehicleCountInterval + 0.2);
        Assert.All(made, v => Assert.False(v.IsAlive));
        Assert.Equal((0, 0), (spawner.VehicleCount, spawner.BikeCount));
        Assert.All(riders, r => Assert.Contains(r, w.Pools!.civilPooler!.pooledItems.Concat(w.Pools.policePooler!.pooledItems)));
        w.Runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_recount_counts_the_traffic_near_the_hero_and_nothing_parked_or_far()
    {
        // Without templates the spawner makes no attempts, so the vehicles in this world are the
        // ones placed below.
        var (w, spawner) = Setup(templates: false);
        using var owned = w;
        var hero = w.Player.Transform.Position;
        w.Runner.Run(() =>
        {
            var sedan = w.World.Templates.Get(CarModels.Sedan.Name)!;
            GameObject Place(Vector3 at) => w.World.Instantiate(sedan, at, Quaternion.Identity)!;
            // Traffic far away, kept from its own culling so that it is still there at the recount.
            for (int i = 0; i < 20; i++) Place(hero + new Vector3(400f, 0f, i * 6f)).GetComponent<DistanceDespawner>()!.clearDistance = 10000f;
            // The three that count: ordinary traffic up to 125 m from the hero.
            foreach (float d in new[] { 40f, 90f, 125f }) Place(hero + new Vector3(0f, 0f, d));
            // These stand for parked cars: 10 to 28 m to the side of the hero and 10 m back, but
            // with their culling off. Nearness alone must not get them counted.
            for (int i = 0; i < 4; i++) Place(hero + new Vector3(10f + (i * 6f), 0f, -10f)).GetComponent<DistanceDespawner>()!.Enabled = false;
        });
        w.Runner.StepSeconds(VehicleSpawner.VehicleCountInterval + 0.2);
        // 20 far, 3 near and 4 parked are all still there, so the lower count below comes from the
        // recount's choice and not from culling.
        Assert.Equal(27, w.World.FindAllWithTag(App.Tags.Vehicle).Count());
        Assert.Equal(3, spawner.VehicleCount);
        Assert.Equal(0, spawner.BikeCount);
    }

    [Theory]
    [InlineData("police car", false)]
    [InlineData("normal car", true)]
    public void An_attempt_searches_only_when_the_rolled_kind_s_pool_can_give_a_driver(string kind, bool searches)
    {
        // One civilian, already reserved by an earlier attempt of the spawner itself; no policeman.
        var (w, spawner) = Setup(pools: new PoolSizes(1, 0, 0, 0), fill: (world, asset) =>
        {
            if (kind == "police car") asset.policeTemplates = [Ref(world, CarModels.PoliceCar)];
            else asset.templates = [Ref(world, CarModels.Sedan)];
        });
        using var owned = w;
        // The reservation must not shut out the spawner: the normal car may use the reserved
        // civilian, while the police car has no policeman at all.
        w.Runner.Run(() => w.Pools!.ReserveItem(EnemyType.Civil));
        bool looked = false;
        // The condition never holds, so this runs the full 420 steps, 7 s, which goes past the 5 s
        // in which nothing spawns.
        w.Runner.RunUntil(() =>
        {
            // The flag stays set once a search is seen. A spawned car counts as well, in case a
            // search began and ended between two looks.
            looked |= w.Manager.LookingForSpawnPosition() || spawner.Spawned > 0;
            return false;
        }, 60 * 7);
        Assert.Equal(searches, looked);
        // The single civilian allows one car and no more.
        Assert.Equal(searches ? 1 : 0, spawner.Spawned);
    }

    [Theory]
    [InlineData("normal car", 5f)]
    [InlineData("fire truck", 10f)]
    public void Nothing_spawns_in_the_first_5_s_and_no_fire_truck_in_the_first_10_s(string kind, float earliest)
    {
        // The fire truck's band holds a sedan: there is no fire-truck model yet, and the band's timing is the spawner's.
        var (w, spawner) = Setup(pools: new PoolSizes(2, 0, 0, 0), fill: (world, asset) =>
        {
            if (kind == "fire truck") asset.firetruckTemplates = [Ref(world, CarModels.Sedan)];
            else asset.templates = [Ref(world, CarModels.Sedan)];
        });
        using var owned = w;
        // A tenth of a second before the limit, at 4.9 s or 9.9 s, there must be no vehicle yet.
        w.Runner.StepSeconds(earliest - 0.1);
        Assert.Equal(0, spawner.Spawned);
        // 180 steps give the spawner 3 s from there: up to 7.9 s for the normal car, up to 12.9 s
        // for the fire truck.
        Assert.True(w.Runner.RunUntil(() => spawner.Spawned > 0, 60 * 3), $"no {kind} within 3 s of {earliest} s");
    }


    /// <summary>
    /// Pairs the template registered under the profile's name with the profile's tid, the id by
    /// which the draw test tells templates apart.
    /// </summary>
    private static VehicleTemplateRef Ref(World world, CarProfile profile) => new() { template = world.Templates.Get(profile.Name), tid = profile.Tid };

    [Fact]
    public void The_spawner_counts_its_cars_that_the_culling_removes_and_the_overlay_shows_that_count()
    {
        var (w, spawner) = Setup(templates: false, pools: new PoolSizes(2, 0, 0, 0));
        using var owned = w;
        var template = Ref(w.World, CarModels.Sedan);
        // ToList makes both cars inside this Run. Left lazy, the query would spawn later, and
        // again whenever it was enumerated.
        var cars = w.Runner.Run(() => new[] { 100f, 130f }.Select(along =>
        {
            var spot = Spot(w, along);
            return spawner.SpawnVehicle_Internal(template, spot.Position, spot.Rotation, spot.Segment, spot.Lane, EnemyType.Civil, police: false)!;
        }).ToList());
        // A car the spawner did not make is culled too, but is none of its count.
        w.Runner.Run(() => w.World.Instantiate(w.World.Templates.Get(CarModels.Sedan.Name)!, new Vector3(-10f, 0f, 200f), Quaternion.Identity));
        w.Runner.StepSeconds(1);
        // The hero is still near, so nothing has been culled. This shows that the later 2 comes
        // from his leaving.
        Assert.Equal(0, spawner.Despawned);
        // 400 m to the side puts the three cars beyond their clear distance.
        w.Runner.Run(() => w.Player.Transform.Position += new Vector3(400f, 0f, 0f));
        w.Runner.StepSeconds(1);
        Assert.All(cars, c => Assert.False(c.IsAlive));
        Assert.Equal(2, spawner.Despawned);
        // The count is reached through the debug interface, as the overlay's source, and written
        // into the value passed by reference.
        var counts = new App.Vehicles.Car.Navigation.TrafficDebugCounts();
        ((App.Vehicles.Car.Navigation.ITrafficDebugSource)spawner).Count(ref counts);
        Assert.Equal((2, 2), (counts.Spawned, counts.Despawned));
    }

    [Fact]
    public void Without_any_template_the_spawner_says_so_once_and_makes_no_attempt()
    {
        var (w, spawner) = Setup(templates: false);
        using var owned = w;
        // 8 s is well past the 5 s start delay, so an attempt would have shown by now.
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
        // The default sets fill just the normal and the sport cars, so the other seven kinds are
        // named. The whole text is compared, so the order of the kinds counts too.
        Assert.Single(w.LoadLog, e => e.Level == LogLevel.Info && e.Message == "Traffic kinds without templates: police car, taxi, ambulance, fire truck, garbage truck, motorbike, police motorbike; they are not spawned.");
        Assert.DoesNotContain(w.LoadLog, e => e.Level == LogLevel.Warning && e.Message.StartsWith("No traffic", StringComparison.Ordinal));
    }

    [Fact]
    public void A_burning_car_stands_driverless_at_half_health_on_a_lane_without_counting_there()
    {
        var (w, spawner) = Setup();
        using var owned = w;
        // The second argument is the least distance from the given point, as the last check shows.
        var car = w.Runner.Run(() => spawner.SpawnCarInFire(new Vector3(-20f, 0f, 150f), 50f))!;
        w.Runner.Step();
        Assert.NotNull(car);
        // Health sits either on the car's root or on the part its VehicleComponents points to.
        var health = car.GetComponent<Health>() ?? car.GetComponent<App.Vehicles.VehicleComponents>()!.health!;
        Assert.Equal(health.maxHealth / 2f, health.currentHealth, 1);
        // With its culling off the car stays when the hero leaves, and the recount treats it like
        // a parked one.
        Assert.False(car.GetComponent<DistanceDespawner>()!.Enabled);
        Assert.Null(car.GetComponent<App.Vehicles.VehicleComponents>()!.driver);
        var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true)!;
        Assert.NotNull(seeker.Route);
        // The car knows its lane but is not entered in the lane's count, so a wreck that never
        // drives does not make the lane look busier.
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
        // The text is matched in full, including the 100 m limit and the way the position is
        // printed.
        w.Runner.Log.AssertLogged(LogLevel.Warning, "No lane within 100 m of <1000, 0, 1000>; the AI vehicle is not spawned.");
    }

    [Fact]
    public void Super_sport_draws_give_each_template_once_before_any_again()
    {
        var (w, spawner) = Setup();
        using var owned = w;
        for (int run = 0; run < 4; run++)
        {
            // Three draws for three templates, so one round must use up the set exactly.
            var drawn = w.Runner.Run(() => Enumerable.Range(0, 3).Select(_ => spawner.GetRandomSportCarTemplate()!.tid).ToList());
            // The order within a round is free, hence the sorting. A repeat such as taxi, taxi,
            // sportscar would fail, and four rounds show that the set starts afresh after each
            // third draw.
            Assert.Equal(new[] { "policecar", "sportscar", "taxi" }, drawn.OrderBy(t => t));
        }
    }
}
