/*
 * Measures, in the built city, how often a single spawn search started from a random sidewalk
 * point ends with a vehicle spot at a proper distance. The test turns the scene's own spawners
 * off, then for 200 points moves the hero there, asks the TrafficManager for a position and runs
 * the world until the search and its tester are both idle. The manager reports a spot through its
 * event, which writes the captured variable that the loop clears before each search and reads
 * after it.
 */
using System.Numerics;
using App.Spawn;
using App.Vehicles.Car.Navigation;
using Content.City;
using Engine;
using Xunit.Abstractions;

namespace Content.Tests.Traffic;

public class SpawnSearchCityTests(ITestOutputHelper output)
{
    [Fact]
    public void Searches_from_the_city_s_sidewalks_nearly_always_find_a_spot_in_the_spawn_ring()
    {
        using var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        runner.Run(() =>
        {
            // With both spawners off, the searches counted below are the ones this test asks for
            // itself.
            runner.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!.Enabled = false;
            runner.World.Find("HumanSpawner")!.GetComponent<HumanSpawner>()!.Enabled = false;
        });
        runner.Step(2);
        var layout = runner.World.Find("City")!.GetComponent<CityDescriptor>()!.Layout;
        var manager = runner.World.Find("TrafficManager")!.GetComponent<TrafficManager>()!;
        var hero = runner.World.FindWithTag("Player")!.Transform;
        runner.Run(() => hero.GetComponent<App.Player.PlayerController>()!.controlled = false);
        // The fixed seed draws the same points on each run, so a failure can be repeated.
        var random = new RandomSource(11);
        var sidewalks = layout.Surfaces.Where(s => s.Kind == SurfaceKind.Sidewalk && layout.CityRect.Contains(s.Rect.CenterX, s.Rect.CenterZ)).ToList();
        Vector3? found = null;
        manager.OnPositionFound += (p, _, _, _) => found = p;
        int prepared = 0, succeeded = 0, searches = 200;
        var misplaced = new List<string>();
        for (int i = 0; i < searches; i++)
        {
            var s = sidewalks[random.Range(0, sidewalks.Count)];
            var point = new Vector3(random.Range(s.Rect.MinX, s.Rect.MaxX), s.Height, random.Range(s.Rect.MinZ, s.Rect.MaxZ));
            // Cleared before the call, because a spot may be reported at any time from here on; a
            // search that reports none then counts as a miss instead of repeating the previous
            // spot.
            found = null;
            bool started = runner.Run(() =>
            {
                hero.Position = point;
                return manager.FindSpawnPosition(0, true);
            });
            if (started && (manager.LookingForSpawnPosition() || manager.Tester!.Testing)) prepared++;
            runner.RunUntil(() => !manager.LookingForSpawnPosition() && !manager.Tester!.Testing, 120);
            if (found is not { } spot) continue;
            succeeded++;
            float d = Vector3.Distance(spot, point);
            // Measured from the drawn point, not from the hero's position, which may have changed
            // while the world ran.
            if (d < manager.Scheme.minDistance || d > manager.Scheme.maxDistance + 6.5f) misplaced.Add($"{d:F1} m from {point}");
        }
        output.WriteLine($"first calls that prepared a test: {prepared}/{searches}; searches that found a spot: {succeeded}/{searches}");
        // 98% of 200 is 196, so up to four searches may fail in each count, while a single
        // misplaced spot fails the test.
        Assert.True(prepared >= 0.98 * searches, $"{prepared} of {searches} first calls prepared a test");
        Assert.True(succeeded >= 0.98 * searches, $"{succeeded} of {searches} searches found a spot");
        Assert.Empty(misplaced);
    }
}
