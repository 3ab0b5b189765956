using Xunit.Abstractions;

namespace Game.Tests.Traffic;

public class TrafficSoakTests(ITestOutputHelper output)
{
    // Long enough for the one-minute standstill window and half a minute of population samples after the first
    // minute's filling; the half-hour soaks are bench/TrafficSoak's.
    [Fact]
    public void Ninety_simulated_seconds_of_city_traffic_keep_every_promise()
    {
        using var soak = new TrafficSoakHarness(1);
        soak.Run(1.5f);
        output.WriteLine($"spawns {soak.Spawned}, despawns {soak.Despawns}, OnStuck {soak.Stucks}, OnImobileObstacle {soak.ImobileObstacles}, OnCloseToRoute {soak.CloseToRoutes}, longest standstill {soak.LongestStandstill:F1} s, longest in Target {soak.LongestTarget:F1} s, average AI cars within 100 m {soak.AveragePopulation:F1}, standstills {soak.Standstills}, seconds with a wheel on a sidewalk {soak.SidewalkReports.Count}");
        foreach (var v in soak.Violations.Concat(soak.SidewalkReports).Take(30)) output.WriteLine(v);
        Assert.Empty(soak.Violations);
        Assert.True(soak.AveragePopulation >= 8f, $"average {soak.AveragePopulation:F1} AI cars within 100 m");
    }
}
