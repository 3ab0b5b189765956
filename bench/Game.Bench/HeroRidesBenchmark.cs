using System.Numerics;
using App.Player;
using App.Settings;
using App.Util;
using App.Vehicles;
using BenchmarkDotNet.Attributes;
using Content;
using Engine;

namespace Game.Bench;

/// <summary>
/// The hero riding each kind of ride with W and A held (or walking, for the comparison) in a clearing among 1,000
/// static boxes, built headless with the null audio backend: one operation is one runner frame of 1/60 s with one
/// physics step, animator phase included, so the ride's drive, its driver's machine and IK, its animator, its
/// sound and the camera's probe are all in it. 120 warm-up frames, 600 measured (10 iterations of 60). Target:
/// each ride under 1 ms and within 0.3 ms of walking, nothing allocated.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class HeroRidesBenchmark
{
    public const string OnFoot = "OnFoot";

    /// <summary>The ride's template name, or <see cref="OnFoot"/>.</summary>
    [Params(OnFoot, "Motorbike", "Bicycle", "Gyroboard", "Skateboard")]
    public string Ride { get; set; } = OnFoot;

    private HeadlessRunner runner = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        var world = runner.World;
        ContentRegistry.Register(world);
        runner.Files.Add("Settings/InputMap.json", RepoText("src/Content/Data/Settings/InputMap.json"));
        runner.Run(() => SettingsManager.GameSettings.ControlMode = ControlMode.Keyboard);

        GameObject? hero = null;
        GameObject? ride = null;
        runner.Start(b =>
        {
            ToolYard.Ground(b, 400f, new Color(0.45f, 0.45f, 0.47f));
            ToolYard.Services(b);
            // 1,000 boxes on a 9 m grid round a clearing of 70 m radius, where the ride circles.
            int placed = 0;
            for (int i = 0; placed < 1000; i++)
            {
                float x = ((i % 44) - 22) * 9f + 4.5f;
                float z = ((i / 44) - 22) * 9f + 4.5f;
                if ((x * x) + (z * z) < 70f * 70f) continue;
                var box = b.CreateObject("Box" + placed);
                box.Layer = App.Layers.Climbable;
                box.IsStatic = true;
                box.Transform.Position = new Vector3(x, 2f, z);
                box.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 4f));
                placed++;
            }
            hero = ToolYard.Hero(b);
            if (Ride != OnFoot) ride = world.Instantiate(world.Templates.Get(Ride) ?? throw new InvalidOperationException($"No template '{Ride}'."), new Vector3(0f, 0f, 3f), Quaternion.Identity);
        });
        runner.Step(10);
        if (ride is not null)
        {
            if (ride.GetComponent<App.AI.DistanceDespawner>() is { } despawner) runner.Run(() => despawner.Enabled = false);
            var handle = ride.GetComponent<VehicleComponents>()!.handleTrigger!;
            runner.Run(() =>
            {
                hero!.Transform.SetPositionAndRotation(handle.Position - (handle.Forward * 0.3f), handle.Rotation);
                hero.GetComponent<Rigidbody>()!.Position = hero.Transform.Position;
            });
            runner.Step(10);
            runner.Input.Tap(KeyCode.F);
            var modes = hero!.GetComponent<CharacterModesHandler>()!;
            if (!runner.RunUntil(() => ride.GetComponent<VehicleComponents>()!.driver == hero.Transform && IsSeated(hero), 8 * 60))
                throw new InvalidOperationException($"The hero never sat on the {Ride}; mode {runner.Run(modes.GetRunningMode)}.");
        }
        runner.Input.Press(KeyCode.W);
        runner.Input.Press(KeyCode.A);
        runner.Step(60);
    }

    private static bool IsSeated(GameObject hero) =>
        hero.GetComponents<AbstractVehicleDriver>().Any(d => d.SittingInVehicle);

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void RideWithWAndA() => runner.Step();

    private static string RepoText(string relativePath)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        return File.ReadAllText(Path.Combine(dir.FullName, relativePath));
    }
}
