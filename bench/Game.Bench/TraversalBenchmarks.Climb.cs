using System.Numerics;
using System.Reflection;
using App.Player;
using App.Settings;
using App.Util;
using BenchmarkDotNet.Attributes;
using Content;
using Content.Player;
using Engine;

namespace Game.Bench;

/// <summary>
/// The hero's ways of getting about: the climb's share is one physics step of the hero controller while he climbs a
/// building face of the bench street with W held (the four rays cast anew, the resizer and the turn to the wall;
/// target under 30 µs, nothing allocated). The engine's physics step and animator are not in it.
/// </summary>
[MemoryDiagnoser]
public partial class TraversalBenchmarks
{
    private HeadlessRunner climbRunner = null!;
    private Action climbStep = null!;

    [GlobalSetup(Target = nameof(ClimbStep))]
    public void SetupClimb()
    {
        climbRunner = new HeadlessRunner();
        var world = climbRunner.World;
        ContentRegistry.Register(world);
        climbRunner.Files.Add("Settings/InputMap.json", RepoText("src/Content/Data/Settings/InputMap.json"));

        static string RepoText(string relativePath)
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
            return File.ReadAllText(Path.Combine(dir.FullName, relativePath));
        }

        climbRunner.Run(() => SettingsManager.GameSettings.ControlMode = ControlMode.Keyboard);

        GameObject? hero = null;
        GameObject? rig = null;
        // Facing +X from the street at x = 0: the building at x 1 to 7, z −3 to 3 is 1 m ahead.
        var facing = Mathx.Euler(0f, 90f, 0f);
        climbRunner.Start(b =>
        {
            BenchStreet.Build(b);
            hero = world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, new Vector3(0f, 0f, 0f), facing);
            var camera = MainCameraTemplate.CreateCamera(world);
            rig = MainCameraTemplate.Apply(camera, new Vector3(0f, 0f, 0f), facing);
        });
        climbRunner.Step();
        climbRunner.Run(() => rig!.Transform.Rotation = facing);
        climbRunner.Input.Press(KeyCode.W);
        climbRunner.Step(90);
        var climb = hero!.GetComponent<ClimbController>()!;
        if (!climbRunner.Run(climb.Running)) throw new InvalidOperationException($"The hero does not climb: at {hero.Transform.Position}.");
        // The clock stands still between calls, so without this the rays would answer from their cache.
        foreach (var ray in climb.Raycasts!.All()) ray.delay = -1f;
        var controller = hero.GetComponent<PlayerController>()!;
        climbStep = typeof(PlayerController).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(controller);
    }

    [GlobalCleanup(Target = nameof(ClimbStep))]
    public void CleanupClimb() => climbRunner.Dispose();

    [Benchmark]
    public void ClimbStep() => climbRunner.Run(climbStep);
}
