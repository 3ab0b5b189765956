using System.Numerics;
using App.AI;
using App.Spawn;
using App.Spawn.Pooling;
using App.Vehicles;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using App.Vehicles.Car.Navigation.Roads;
using Content.City;
using Engine;
using TestSupport;
using Xunit.Abstractions;

namespace Content.Tests.Traffic;

public class TrafficCityTests(ITestOutputHelper output)
{
    /// <summary>The footprint of a vehicle's solid hull pieces on the ground: centre, half extents and the two axes of each.</summary>
    private static List<(Vector2 Centre, Vector2 Half, Vector2 Right, Vector2 Forward)> Footprint(GameObject vehicle)
    {
        var boxes = new List<(Vector2, Vector2, Vector2, Vector2)>();
        foreach (var box in vehicle.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger || box.GameObject.Layer != App.Layers.Impact) continue;
            var t = box.Transform;
            var c = t.TransformPoint(box.Center);
            var half = box.Size * t.LossyScale * 0.5f;
            boxes.Add((new Vector2(c.X, c.Z), new Vector2(MathF.Abs(half.X), MathF.Abs(half.Z)), Vector2.Normalize(new Vector2(t.Right.X, t.Right.Z)), Vector2.Normalize(new Vector2(t.Forward.X, t.Forward.Z))));
        }
        return boxes;
    }

    /// <summary>Whether two ground rectangles overlap: no axis of either separates them.</summary>
    private static bool Overlap((Vector2 Centre, Vector2 Half, Vector2 Right, Vector2 Forward) a, (Vector2 Centre, Vector2 Half, Vector2 Right, Vector2 Forward) b)
    {
        var d = b.Centre - a.Centre;
        foreach (var axis in new[] { a.Right, a.Forward, b.Right, b.Forward })
        {
            float ra = (a.Half.X * MathF.Abs(Vector2.Dot(a.Right, axis))) + (a.Half.Y * MathF.Abs(Vector2.Dot(a.Forward, axis)));
            float rb = (b.Half.X * MathF.Abs(Vector2.Dot(b.Right, axis))) + (b.Half.Y * MathF.Abs(Vector2.Dot(b.Forward, axis)));
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    [Fact]
    public void Traffic_fills_the_streets_around_the_hero_within_a_minute_and_empties_them_when_he_leaves_but_the_parked_cars_stay()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        var spawner = runner.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var manager = runner.World.Find("TrafficManager")!.GetComponent<TrafficManager>()!;
        var scheme = manager.Scheme;
        var hero = runner.World.FindWithTag("Player")!.Transform;
        var seen = new HashSet<GameObject>();
        var spawns = new List<string>();
        var faults = new List<string>();

        // Each new car is looked at the moment it is placed: the spawner answers the found spot first, this after it.
        void Inspect()
        {
            foreach (var car in runner.World.FindAllWithTag(App.Tags.Vehicle))
            {
                var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true);
                if (seeker is null || car.GetComponent<DistanceDespawner>() is not { Enabled: true } || !seen.Add(car)) continue;
                float distance = Vector3.Distance(car.Transform.Position, hero.Position);
                var lane = seeker.Route;
                float off = lane is not null && seeker.RoadSegment is { } segment ? MathF.Abs(lane.GetSegmentRemainDistance(segment, car.Transform.Position).X) : float.NaN;
                float angle = MathF.Abs(seeker.GetDistanceAngle(car.Transform.Forward));
                var mine = Footprint(car);
                var touched = runner.World.FindAllWithTag(App.Tags.Vehicle).Where(o => !ReferenceEquals(o, car))
                    .Where(o => Footprint(o).Any(b => mine.Any(m => Overlap(m, b)))).Select(o => o.Name).ToList();
                string what = $"{car.Name} at {runner.World.Time.Time:F1} s: {distance:F1} m from the hero, {off:F2} m off {lane?.Name}, {angle:F1}°";
                spawns.Add($"{distance:F0}m/{off:F2}/{angle:F1}°");
                // A spawned car drives its lane in AI mode, counted once there, with its driver seated and off foot.
                var seated = car.GetComponent<VehicleComponents>()!.driver;
                if (distance < scheme.minDistance || distance > scheme.maxDistance + 6.5f || !(off <= 0.3f) || angle > 2f || touched.Count > 0
                    || !car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.IsLive || !ReferenceEquals(lane, seeker.CountedRoute)
                    || seated is null || !seated.IsAlive || seated.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true) is { Enabled: true })
                    faults.Add(what + (touched.Count > 0 ? ", touching " + string.Join(", ", touched) : "") + $", AI {car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!.IsLive}, driver {seated?.Name}");
            }
        }
        runner.Run(() => manager.OnPositionFound += (_, _, _, _) => Inspect());

        // Nothing in the first 5 s of the scene.
        runner.StepSeconds(4.9);
        Assert.Equal(0, spawner.Spawned);
        runner.StepSeconds(55.1);
        var running = runner.World.FindAllWithTag(App.Tags.Vehicle).Where(c => c.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true) is { IsLive: true }).ToList();
        output.WriteLine($"{spawner.Spawned} spawned, {running.Count} running; spawns (distance/off the lane/heading): " + string.Join(" ", spawns));
        foreach (var e in runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Take(20)) output.WriteLine(e.ToString());
        Assert.Equal(spawner.Spawned, seen.Count);
        Assert.Empty(faults);
        Assert.True(running.Count >= scheme.maxVehicleCount3, $"{running.Count} AI cars after 60 s");
        runner.Log.AssertNoErrors();

        // The hero goes 400 m away, to the point of that ring farthest from every parked car. The old traffic goes
        // within a second, each driver back in his pool as his car goes; the parked cars, whose culling is off, all
        // stay, though he stands beyond the destroy distance of each.
        var parked = runner.World.Find("Parked")!.Transform;
        var parkedCars = Enumerable.Range(0, parked.ChildCount).Select(i => parked.GetChild(i).Position).ToList();
        Assert.Equal(24, parkedCars.Count);
        var start = hero.Position;
        var away = Enumerable.Range(0, 72).Select(i => start + (new Vector3(MathF.Cos(i * MathF.Tau / 72f), 0f, MathF.Sin(i * MathF.Tau / 72f)) * 400f))
            .MaxBy(p => parkedCars.Min(c => Vector3.Distance(c, p)));
        float nearestParked = parkedCars.Min(c => Vector3.Distance(c, away));
        Assert.True(nearestParked > scheme.destroyDistance + 10f, $"the nearest parked car stands {nearestParked:F0} m from {away}");
        var pooler = runner.World.Find("Services")!.GetComponentInChildren<EnemyPooler>()!;
        var returned = new List<string>();
        foreach (var car in running)
        {
            var driver = car.GetComponent<VehicleComponents>()!.driver!.GetComponent<Resetor>()!;
            car.GetComponent<DistanceDespawner>()!.VehicleDespawned += _ =>
            {
                // An ambulance's paramedic goes back to the rescuers' pool.
                if (pooler.civilPooler!.pooledItems.Contains(driver) || pooler.policePooler!.pooledItems.Contains(driver)
                    || pooler.rescuerPooler!.pooledItems.Contains(driver)) returned.Add(driver.Name);
            };
        }
        int spawnedBefore = spawner.Spawned;
        int Pooled() => pooler.civilPooler!.Count() + pooler.policePooler!.Count();
        int pooledBefore = Pooled();
        runner.Run(() =>
        {
            hero.GetComponent<App.Player.PlayerController>()!.controlled = false;
            hero.Position = away;
        });
        runner.StepSeconds(1);
        Assert.All(running, c => Assert.False(c.IsAlive && !c.IsDestroying, $"{c.Name} is still there"));
        Assert.Equal(running.Count, returned.Count);
        runner.StepSeconds(2);
        Assert.True(parkedCars.All(c => Vector3.Distance(c, hero.Position) > scheme.destroyDistance), $"the hero stands at {hero.Position}");
        Assert.Equal(24, parked.ChildCount);
        // The pools' totals are no measure of the drivers: the people's own spawner takes from the same pools round
        // the hero's new place and gives back the people culled at the old one.
        output.WriteLine($"hero {away}, {nearestParked:F0} m from the nearest parked car; {spawner.Spawned - spawnedBefore} cars spawned around him in 3 s; "
            + $"{running.Count} drivers returned, pooled {pooledBefore} before and {Pooled()} after");
        runner.Log.AssertNoErrors();
    }
}
