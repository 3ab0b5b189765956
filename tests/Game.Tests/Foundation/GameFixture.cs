using App;
using App.GUI;
using App.Settings;
using App.Util;
using App.Player;
using Engine;
using Engine.Animation;

namespace Game.Tests;

/// <summary>A headless world as the game's content sets it up: tags, layers, the shipped input map.</summary>
internal static class GameFixture
{
    /// <summary>A fresh world; <paramref name="mode"/> is its control mode, or null to read it from the game settings.</summary>
    public static HeadlessRunner Runner(ControlMode? mode = ControlMode.Keyboard, Action<WorldOptions>? configure = null)
    {
        var runner = new HeadlessRunner(configure);
        foreach (var tag in global::Content.ContentRegistry.GameTags) runner.World.Tags.Define(tag);
        runner.World.Layers.SetName(App.Layers.Player, "Player");
        runner.World.Layers.SetName(App.Layers.Ground, "Ground");
        runner.Files.Add("Settings/InputMap.json", RepoText("src/Content/Data/Settings/InputMap.json"));
        _ = InputSystem.Of(runner.World).Map;
        if (mode is { } chosen) InputUtils.UseControlMode(chosen);
        return runner;
    }

    /// <summary>A file of the repository, found by walking up from the test binaries to the solution.</summary>
    public static string RepoText(string relativePath)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        return File.ReadAllText(Path.Combine(dir.FullName, relativePath));
    }

    /// <summary>A hero as the city's placeholder: tagged "Player", a monitor, health and an animator whose rig has hips.</summary>
    public static GameObject Hero(this SceneBuilder b, string name = "Hero", bool tagged = true, bool withHealth = true)
    {
        var hero = b.CreateObject(name);
        if (tagged) hero.Tag = "Player";
        var hips = b.CreateObject("Hips", hero.Transform);
        hips.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0.95f, 0f);
        var bones = new Transform?[HumanBones.Count];
        bones[(int)HumanBone.Hips] = hips.Transform;
        hero.AddComponent<Animator>(a => a.Rig = new HumanRig(hero.Transform, bones, 1.8f));
        hero.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        hero.AddComponent<PlayerMonitor>();
        if (withHealth) hero.AddComponent<App.Util.Health>();
        return hero;
    }

    public static GameObject Object(this SceneBuilder b, string name, string? tag = null, Transform? parent = null)
    {
        var go = b.CreateObject(name, parent);
        if (tag is not null) go.Tag = tag;
        return go;
    }
}
