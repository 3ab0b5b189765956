using System.Numerics;
using App;
using App.GameConfig;
using App.GUI;
using App.GUI.Panels;
using App.Player;
using App.SaveSystem;
using App.Util;
using Content;
using Content.Player;
using Content.Ui;
using Engine;
using Engine.Navigation;
using Layers = App.Layers;

namespace Game.Tests;

/// <summary>
/// The hero on a 100 × 100 m plain (or a larger one), as a player meets him: the hero template at the origin facing +Z, the main
/// camera template behind him, the HUD (Game, Pause with its resume button, Map, the quest and respawn panels, the shop
/// panels) with the shipped text tables and the services its widgets read (the army's spawners, the cash terminals' list, the
/// wanted level with its AI spawners), the pauser, the save over the in-memory store under the title Brackwater,
/// keyboard control, the keyboard layer and a desktop platform. Frames are 1/60 s on the manual clock with one
/// physics step each; input goes through the engine's raw input.
/// </summary>
internal sealed class HeroFixture : IDisposable
{
    public const float GroundSize = 100f;

    private readonly float groundSize;

    private HeroFixture(HeadlessRunner runner, float groundSize)
    {
        Runner = runner;
        this.groundSize = groundSize;
    }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public GameObject Hero { get; private set; } = null!;

    public GameObject Ground { get; private set; } = null!;

    /// <summary>The main camera object (tagged "MainCamera") under the rig object.</summary>
    public GameObject Camera { get; private set; } = null!;

    public GameObject RigObject { get; private set; } = null!;

    public CameraRig Rig { get; private set; } = null!;

    public GameHud Hud { get; private set; } = null!;

    public PanelsManager Panels => Hud.Manager;

    public Pauser Pauser { get; private set; } = null!;

    public SaveEntities Saves { get; private set; } = null!;

    /// <summary>The wanted level, with the stand-ins of the mech's and the tank's AI spawners.</summary>
    public CrimeManager Crime { get; private set; } = null!;

    /// <summary>The active panel's type, or null.</summary>
    public PanelType? ActivePanel => Panels.ActivePanel?.GetPanelType();

    public T HeroComponent<T>() where T : Component => Hero.GetComponent<T>() ?? throw new InvalidOperationException($"The hero has no {typeof(T).Name}.");

    /// <summary>
    /// Builds the scene and runs its first frame. <paramref name="scene"/> adds to the scene while it is built (a
    /// car, a wall); <paramref name="configure"/> adjusts the world's options (a preferences folder for a restart).
    /// </summary>
    public static HeroFixture Create(Action<SceneBuilder>? scene = null, Action<WorldOptions>? configure = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer,
        float groundSize = GroundSize, bool withPowers = true, ControlMode controlMode = ControlMode.Keyboard)
    {
        var runner = GameFixture.Runner(controlMode, configure);
        var fixture = new HeroFixture(runner, groundSize) { withPowers = withPowers };
        try
        {
            fixture.Build(scene, platform);
        }
        catch
        {
            runner.Dispose();
            throw;
        }
        return fixture;
    }

    private bool withPowers = true;

    private void Build(Action<SceneBuilder>? scene, RuntimePlatform platform)
    {
        var world = World;
        foreach (var (index, name) in ContentRegistry.GameLayers) world.Layers.SetName(index, name);
        Content.City.PhysicsLayerSetup.Apply(world);
        world.Application.Platform = platform;
        world.Templates.Register(HeroTemplate.Name, HeroTemplate.Build);
        PickupTemplates.Register(world);
        Content.Combat.CombatTemplates.Register(world);
        // The hero carries every power; a test of a hero without the powers' weapons leaves their templates out.
        if (withPowers) global::Content.Powers.PowersTemplates.Register(world);
        new Content.Vehicles.CarTemplateBuilder().Register(world);
        // The pause screen's labels read the shipped text tables the first time it shows.
        foreach (var table in new[] { "cn", "en" })
            Runner.Files.Add($"Texts/{table}.txt", GameFixture.RepoText($"src/Content/Data/Texts/{table}.txt"));

        Runner.Start(b =>
        {
            Ground = GroundPlain(b, groundSize);
            var services = b.CreateObject("Services");
            services.AddComponent<ConfigContainer>(c => c.gameConfig = new GameConfigAsset { title = GameTitle.Brackwater });
            Saves = services.AddComponent<SaveEntities>();
            services.AddComponent<WhoIsInitializer>();
            Pauser = services.AddComponent<Pauser>();
            global::Content.Progression.MapServices.Build(b, services.Transform);
            Crime = global::Content.People.PeopleServices.BuildWantedLevel<CrimeManager>(b);
            Content.Combat.CombatServices.Build(b);
            Content.Powers.PowersPortals.Build(b);

            Hero = world.Instantiate(world.Templates.Get(HeroTemplate.Name)!, Vector3.Zero, Quaternion.Identity)!;
            HeroSwings.Build(b, Hero);
            Camera = MainCameraTemplate.CreateCamera(world);
            RigObject = MainCameraTemplate.Apply(Camera, Vector3.Zero, Quaternion.Identity);
            Rig = RigObject.GetComponent<CameraRig>()!;
            Hud = GameHud.Build(b, new Vector3(0f, -1000f, 0f));
            scene?.Invoke(b);
        }, "HeroPlain");
        Runner.Step();
    }

    /// <summary>The plain: a static box on layer Ground whose top is at y 0, drawn grey, with its navigation mesh.</summary>
    private static GameObject GroundPlain(SceneBuilder b, float size) => Content.ToolYard.Ground(b, size, new Color(0.45f, 0.45f, 0.47f));

    // ---- frames ---------------------------------------------------------------------------------

    public void Step(int frames = 1) => Runner.Step(frames);

    public void StepSeconds(double seconds) => Runner.StepSeconds(seconds);

    public bool RunUntil(Func<bool> predicate, int maxFrames = 600) => Runner.RunUntil(predicate, maxFrames);

    public T Run<T>(Func<T> action) => Runner.Run(action);

    public void Run(Action action) => Runner.Run(action);

    // ---- input ----------------------------------------------------------------------------------

    /// <summary>Holds a key or mouse button from the next frame on.</summary>
    public void Press(KeyCode key) => Runner.Input.Press(key);

    public void Release(KeyCode key) => Runner.Input.Release(key);

    public void ReleaseAll() => Runner.Input.ReleaseAll();

    /// <summary>Presses and releases a key within the next frame, then runs that frame.</summary>
    public void Tap(KeyCode key)
    {
        Runner.Input.Tap(key);
        Step();
    }

    /// <summary>Holds keys for <paramref name="seconds"/> of frames, then lets them go (they go up in the next frame).</summary>
    public void Hold(double seconds, params KeyCode[] keys)
    {
        foreach (var k in keys) Press(k);
        StepSeconds(seconds);
        foreach (var k in keys) Release(k);
    }

    /// <summary>Moves the mouse by <paramref name="pixels"/> in the next frame (y up: away from the user).</summary>
    public void MoveMouse(Vector2 pixels) => Runner.Input.MoveMouseBy(pixels);

    /// <summary>Turns the wheel by <paramref name="notches"/> in the next frame (up positive).</summary>
    public void Wheel(float notches) => Runner.Input.Wheel(notches);

    /// <summary>Clicks a UI button at its centre: pressed in one frame, released in the next.</summary>
    public void Click(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Runner.Input.SetMousePosition(button.GameObject.GetComponent<UiRect>()!.ScreenRect.Center);
        Press(KeyCode.Mouse0);
        Step();
        Release(KeyCode.Mouse0);
        Step();
    }

    // ---- what a player sees ---------------------------------------------------------------------

    /// <summary>The hero's position on the ground plane.</summary>
    public Vector2 HeroFlat => new(Hero.Transform.Position.X, Hero.Transform.Position.Z);

    /// <summary>The camera's forward flattened onto the ground, normalised (zero when looking straight down).</summary>
    public Vector3 CameraFlatForward
    {
        get
        {
            var f = Camera.Transform.Forward;
            f.Y = 0f;
            return f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Zero;
        }
    }

    public bool CursorLocked => Runner.Input.CursorLocked;

    public float TimeScale => World.Time.TimeScale;

    public void Dispose() => Runner.Dispose();
}
