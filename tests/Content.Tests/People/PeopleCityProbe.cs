/*
 * Prints how people spread around the hero in the city at quality 3, once per simulated second for
 * 20 seconds, and then up to 40 log entries of warning level or above. It asserts nothing, so the
 * output is there to be read.
 */
using System.Numerics;
using App;
using Content.City;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.People;

public class PeopleCityProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        for (int s = 0; s < 20; s++)
        {
            runner.StepSeconds(1);
            var hero = runner.World.FindWithTag("Player")!.Transform.Position;
            // Pooled people and riders have a parent, so this keeps those on foot.
            var people = runner.World.FindAllWithTag("Enemy").Where(g => g.Transform.Parent is null).ToList();
            output.WriteLine($"{s}: {people.Count} out: " + string.Join(" ", people.Select(p => Vector3.Distance(p.Transform.Position, hero).ToString("F0"))));
        }
        foreach (var e in runner.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Take(40)) output.WriteLine(e.ToString());
    }
}
