using System.Diagnostics;
using System.Numerics;
using App.AI;
using App.Spawn.Pooling;
using App.Spawn;
using App.Vehicles.Car.Navigation.Roads;
using BenchmarkDotNet.Attributes;
using Content;
using Content.City;
using Engine;

namespace Engine.Bench;

/// <summary>
/// The city's frame with 16 cars driving at quality 3, with and without inactive copies of the car templates kept
/// under an inactive root: what kept prototypes and pooled instances cost a frame that never draws nor steps them.
/// </summary>
[MemoryDiagnoser]
public class InactiveCopiesBenchmark
{
    private HeadlessRunner? runner;

    /// <summary>Inactive copies of the traffic's car templates, in turn, under one inactive root.</summary>
    [Params(0, 50)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup() => runner = Build(Copies);

    /// <summary>One frame with one physics step.</summary>
    [Benchmark]
    public void TrafficStep16() => runner!.Step();

    [GlobalCleanup]
    public void Cleanup() => runner?.Dispose();

    /// <summary>The city with 16 cars on the lanes nearest the plaza, settled, and <paramref name="copies"/> inactive car copies.</summary>
    public static HeadlessRunner Build(int copies)
    {
        var runner = new HeadlessRunner(o => o.ResourceFiles = new DirectoryResourceFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        ContentRegistry.Register(runner.World);
        runner.World.Preferences.SetInt("Quality", 3);
        runner.Start(CityScene.Name);
        var spawner = runner.World.Find("VehicleSpawner")!.GetComponent<VehicleSpawner>()!;
        runner.Run(() =>
        {
            // No spawning of its own: the benchmark places the traffic itself.
            spawner.Enabled = false;
            if (runner.World.Find("HumanSpawner")?.GetComponent<HumanSpawner>() is { } people) people.Enabled = false;
        });
        runner.Step(2);
        var refs = spawner.VehicleTemplates.templates.Where(t => t?.template is not null).Select(t => t!).ToArray();
        runner.Run(() =>
        {
            var holder = runner.World.CreateObject("InactiveCopies");
            holder.SetActive(false);
            for (int i = 0; i < copies; i++) runner.World.Instantiate(refs[i % refs.Length].template!, holder.Transform);
        });
        var roads = runner.World.Find("Roads")!.GetComponent<RoadsContainer>()!;
        var centre = runner.World.FindWithTag("Player")!.Transform.Position;
        var spots = roads.roads.Where(r => !r.IsJunctionMovement)
            .SelectMany(r => r.routes)
            .OrderBy(l => Vector3.Distance(l.GetPosition(out _, l.road!.Length / 2f), centre))
            .Take(16);
        foreach (var lane in spots)
        {
            float along = lane.road!.Length / 2f;
            var p = lane.GetPosition(out var segment, along);
            var forward = lane.IsPositive ? segment!.Forward : -segment!.Forward;
            runner.Run(() => spawner.SpawnVehicle_Internal(refs[0], p, Mathx.LookRotation(forward, Vector3.UnitY), segment, lane, EnemyType.Civil, false));
        }
        runner.StepSeconds(20);
        return runner;
    }

    /// <summary>
    /// A quick look without BenchmarkDotNet: the median frame with 0 and with 50 copies in five alternating rounds, and
    /// each camera's draw-list build in the world with the copies.
    /// </summary>
    public static void Probe(int frames)
    {
        var none = Build(0);
        var some = Build(50);
        var a = new List<double>();
        var b = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            a.Add(Median(none, frames));
            b.Add(Median(some, frames));
        }
        Console.WriteLine($"0 copies: {string.Join(" ", a.Select(x => x.ToString("F3")))} ms");
        Console.WriteLine($"50 copies: {string.Join(" ", b.Select(x => x.ToString("F3")))} ms");
        Console.WriteLine($"objects: {none.World.AllObjects().Count()} / {some.World.AllObjects().Count()}");
        foreach (var camera in RenderLists.CamerasInOrder(some.World))
        {
            var reuse = RenderLists.Build(camera);
            for (int i = 0; i < 200; i++) RenderLists.Build(camera, reuse);
            var each = new double[400];
            for (int i = 0; i < each.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                RenderLists.Build(camera, reuse);
                each[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            Array.Sort(each);
            Console.WriteLine($"draw list of '{camera.GameObject.Name}' (mask {camera.CullingMask:X8}, far {camera.FarClipPlane} m): median {each[200]:F1} us, 10th percentile {each[40]:F1} us, {reuse.Opaque.Count + reuse.Transparent.Count} items");
        }
        none.Dispose();
        some.Dispose();
    }

    private static double Median(HeadlessRunner runner, int frames)
    {
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runner.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[frames / 2];
    }
}
