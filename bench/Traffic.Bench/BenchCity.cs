using System.Numerics;
using App.Spawn;
using App.Vehicles.Car.Navigation.Roads;
using Content;
using Content.City;
using Engine;

namespace Traffic.Bench;

/// <summary>The built city the traffic benchmarks measure on, and the lane spots they place their vehicles at.</summary>
internal static class BenchCity
{
    /// <summary>The city at quality 3 with neither the traffic's nor the people's spawner: each benchmark places its own.</summary>
    public static HeadlessRunner Open()
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        runner.Run(() =>
        {
            if (runner.World.Find("VehicleSpawner")?.GetComponent<VehicleSpawner>() is { } spawner) spawner.Enabled = false;
            if (runner.World.Find("HumanSpawner")?.GetComponent<HumanSpawner>() is { } people) people.Enabled = false;
        });
        runner.Step(2);
        return runner;
    }

    /// <summary>The middles of the street lanes nearest the hero's start, nearest first: the same spots in every run.</summary>
    public static List<(RoadSegment Segment, TrafficRoute Lane, float Along)> LaneSpots(HeadlessRunner runner, int count)
    {
        var roads = runner.World.Find("Roads")!.GetComponent<RoadsContainer>()!;
        var centre = runner.World.FindWithTag("Player")!.Transform.Position;
        return roads.roads.Where(r => !r.IsJunctionMovement)
            .SelectMany(r => r.routes)
            .OrderBy(l => Vector3.Distance(l.GetPosition(out _, l.road!.Length / 2f), centre))
            .Take(count)
            .Select(l => { l.GetPosition(out var s, l.road!.Length / 2f); return (s!, l, l.road!.Length / 2f); })
            .ToList();
    }
}
