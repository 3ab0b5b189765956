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
/// The hero controller's share of a frame: one frame's decisions plus one physics step's capsule move, with W
/// held and the mouse moving, on the hero standing in a city of 1,000 static boxes (target under 0.1 ms, nothing
/// allocated). The engine's animator evaluation and physics step are not in it; their own benchmarks cover them.
/// </summary>
[MemoryDiagnoser]
public class PlayerControllerBenchmark
{
    private HeadlessRunner runner = null!;
    private Action update = null!;
    private Action fixedUpdate = null!;
    private Action frameAndStep = null!;

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        var world = runner.World;
        ContentRegistry.Register(world);
        runner.Files.Add("Settings/InputMap.json", RepoText("src/Content/Data/Settings/InputMap.json"));
        if (world.Templates.Get(HeroTemplate.Name) is null) world.Templates.Register(HeroTemplate.Name, HeroTemplate.Build);
        // The desktop's keyboard control, before anything reads the control mode and keeps it.
        runner.Run(() => SettingsManager.GameSettings.ControlMode = ControlMode.Keyboard);

        GameObject? hero = null;
        runner.Start(b =>
        {
            var ground = b.CreateObject("Ground");
            ground.Layer = App.Layers.Ground;
            ground.IsStatic = true;
            ground.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(400f, 1f, 400f);
                c.Center = new Vector3(0f, -0.5f, 0f);
            });
            // A grid of boxes around the hero, leaving him a free street along +Z.
            var rng = new Random(7);
            for (int i = 0; i < 1000; i++)
            {
                var box = b.CreateObject("Box" + i);
                box.Layer = App.Layers.Climbable;
                box.IsStatic = true;
                float x = ((i % 40) - 20) * 9f + 4.5f;
                float z = ((i / 40) - 12) * 9f;
                box.Transform.Position = new Vector3(x, 2f, z);
                box.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f + (float)rng.NextDouble(), 4f, 4f));
            }
            hero = world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity);
            var camera = MainCameraTemplate.CreateCamera(world);
            MainCameraTemplate.Apply(camera, Vector3.Zero, Quaternion.Identity);
        });
        runner.Input.Press(KeyCode.W);
        for (int i = 0; i < 60; i++)
        {
            runner.Input.MoveMouseBy(new Vector2(3f, 0f));
            runner.Step();
        }
        runner.Input.MoveMouseBy(new Vector2(3f, 0f));
        runner.Step();
        if (runner.Run(InputUtils.GetVerticalJoystick) < 0.99f) throw new InvalidOperationException("W does not reach the controller.");
        var controller = hero!.GetComponent<PlayerController>()!;
        if (controller.Rules is null) throw new InvalidOperationException("The hero's controller was not created.");
        // The engine calls these from its frame loop; the benchmark calls the same handlers directly.
        update = Handler(controller, "Update");
        fixedUpdate = Handler(controller, "FixedUpdate");
        frameAndStep = FrameAndStep;
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public void UpdateAndFixedUpdate() => runner.Run(frameAndStep);

    private void FrameAndStep()
    {
        update();
        fixedUpdate();
    }

    private static Action Handler(PlayerController controller, string name) =>
        typeof(PlayerController).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(controller);

    private static string RepoText(string relativePath)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        return File.ReadAllText(Path.Combine(dir.FullName, relativePath));
    }
}
