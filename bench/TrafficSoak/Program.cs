/*
 * Runs one seeded traffic simulation for the requested number of simulated minutes, prints a line
 * of counters followed by each violation and sidewalk report, and turns those two lists into the
 * exit code.
 */
using System.Globalization;
using Game.Tests.Traffic;

// The long traffic soak: bench/TrafficSoak [--minutes N] [--seed S] [--history SECONDS]; exits 1 on any violation or any second with a car's wheel on a sidewalk.
float minutes = 30f;
int seed = 1;
float history = 0f;
// Arguments are read as name and value pairs: an unknown name is skipped together with its value,
// and a last name without a value keeps its default, so "--seed 5 --minutes" runs 30 minutes with
// seed 5.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--minutes") minutes = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--history") history = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
using var soak = new TrafficSoakHarness(seed) { HistorySeconds = history };
soak.Run(minutes);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"seed {seed}, {minutes} simulated minutes: spawns {soak.Spawned}, despawns {soak.Despawns}, OnStuck {soak.Stucks}, OnImobileObstacle {soak.ImobileObstacles}, OnCloseToRoute {soak.CloseToRoutes}, standstills {soak.Standstills}, seconds with a wheel on a sidewalk {soak.SidewalkReports.Count}, longest standstill {soak.LongestStandstill:F1} s, longest in Target {soak.LongestTarget:F1} s, average AI cars within 100 m {soak.AveragePopulation:F1}, violations {soak.Violations.Count}"));
foreach (var v in soak.Violations.Concat(soak.SidewalkReports)) Console.WriteLine(v);
return soak.Violations.Count == 0 && soak.SidewalkReports.Count == 0 ? 0 : 1;
