using System.Numerics;
using App.AI;
using App.Spawn;
using App.Vehicles.Car.Navigation;
using App.Vehicles.Car.Navigation.Modes.Curve;
using Content.City;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.Traffic;

public class TrafficCityTests(ITestOutputHelper output)
{
    [Fact]
    public void Traffic_fills_the_streets_around_the_hero_within_a_minute_and_empties_them_when_he_leaves_but_the_parked_cars_stay()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        var spawner = runner.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        var hero = runner.World.FindWithTag("Player")!.Transform;
        var seen = new HashSet<GameObject>();
        var spawns = new List<(Vector3 Position, float Distance, float Offset, float Angle)>();
        // Nothing in the first 5 s of the scene.
        runner.StepSeconds(4.9);
        Assert.Equal(0, spawner.Spawned);
        for (int s = 5; s < 60; s++)
        {
            runner.StepSeconds(1);
            foreach (var car in runner.World.FindAllWithTag("Vehicle"))
            {
                var seeker = car.GetComponentInChildren<RoadSeeker>(includeInactive: true);
                var despawner = car.GetComponent<DistanceDespawner>();
                if (seeker is null || despawner is null || !despawner.Enabled || !seen.Add(car)) continue;
                // A spawned car drives its lane in AI mode, counted once there, with its driver seated.
                var modes = car.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true)!;
                Assert.True(modes.IsLive, $"{car.Name} is not driven by its AI");
                Assert.Same(seeker.Route, seeker.CountedRoute);
                var seated = car.GetComponent<App.Vehicles.VehicleComponents>()!.driver;
                Assert.True(seated is not null && seated.IsAlive, $"{car.Name} has no driver");
                Assert.Null(seated!.GetComponentInChildren<FreeWalkAIModule>(includeInactive: true) is { Enabled: true } ? seated : null);
                float offset = seeker.Route is { } lane && seeker.RoadSegment is { } seg ? MathF.Abs(lane.GetSegmentRemainDistance(seg, seeker.referencePoint!.Position).X) : 99f;
                spawns.Add((car.Transform.Position, Vector3.Distance(car.Transform.Position, hero.Position), offset, MathF.Abs(seeker.GetDistanceAngle(car.Transform.Forward))));
            }
            if (s % 10 == 9) output.WriteLine($"{s + 1} s: {spawner.VehicleCount} counted, {spawner.Spawned} spawned");
        }
        var running = runner.World.FindAllWithTag("Vehicle").Where(c => c.GetComponentInChildren<AIVehicleModesHandler>(includeInactive: true) is { IsLive: true }).ToList();
        output.WriteLine($"running {running.Count}; spawns: " + string.Join(" ", spawns.Select(x => $"{x.Distance:F0}m/{x.Offset:F2}")));
        foreach (var e in runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Take(20)) output.WriteLine(e.ToString());
        Assert.True(running.Count >= 6, $"{running.Count} AI cars after 60 s");
        Assert.All(spawns, x => Assert.InRange(x.Distance, 50f, 106.5f + 20f));
        Assert.DoesNotContain(runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("RoadSeeker", StringComparison.Ordinal));

        // The hero goes 400 m away: the old traffic goes within a second, its drivers back in their pool; the
        // parked cars, whose culling is off, all stay.
        var parked = runner.World.Find("Parked")!.Transform;
        int parkedCount = parked.ChildCount;
        Assert.Equal(24, parkedCount);
        var pooler = runner.World.Find("Services")!.GetComponentInChildren<App.Spawn.Pooling.EnemyPooler>()!;
        int pooledBefore = pooler.civilPooler!.Count() + pooler.policePooler!.Count();
        int drivers = running.Count;
        runner.Run(() =>
        {
            hero.GetComponent<App.Player.PlayerController>()!.controlled = false;
            hero.Position += new Vector3(400f, 0f, 0f);
        });
        runner.StepSeconds(1);
        Assert.All(running, c => Assert.False(c.IsAlive && !c.IsDestroying, $"{c.Name} is still there"));
        runner.StepSeconds(2);
        Assert.Equal(parkedCount, parked.ChildCount);
        Assert.True(pooler.civilPooler.Count() + pooler.policePooler.Count() >= pooledBefore + drivers - 2, $"pooled {pooledBefore} before, {pooler.civilPooler.Count() + pooler.policePooler.Count()} after, {drivers} drivers");
    }
}
