using Xunit.Abstractions;

namespace Game.Tests.Traffic;

public class TrafficSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Five_simulated_minutes_of_city_traffic_keep_every_promise()
    {
        using var soak = new TrafficSoakHarness(1);
        soak.Run(float.Parse(Environment.GetEnvironmentVariable("TRAFFIC_SOAK_MINUTES") ?? "5", System.Globalization.CultureInfo.InvariantCulture));
        output.WriteLine($"spawned {soak.Spawned}, average AI cars within 100 m {soak.AveragePopulation:F1}, standstills {soak.Standstills}");
        foreach (var v in soak.Violations.Take(30)) output.WriteLine(v);
        Assert.Empty(soak.Violations);
        Assert.True(soak.AveragePopulation >= 8f, $"average {soak.AveragePopulation:F1} AI cars within 100 m");
    }
}
