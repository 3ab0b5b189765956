namespace Engine;

/// <summary>
/// A world on a manual clock with in-memory services, for tests and benchmarks: nothing here
/// touches a window, a GPU or the real clock.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    /// <summary>The standard frame length, 1/60 s.</summary>
    public const double DefaultFrame = 1.0 / 60.0;

    /// <summary>Creates a runner; <paramref name="configure"/> may adjust the options first.</summary>
    public HeadlessRunner(Action<WorldOptions>? configure = null)
    {
        // One builder step per frame keeps scene loads deterministic in tests.
        var options = new WorldOptions { Seed = 12345, SynchronousPreferenceWrites = true, ResourceFiles = Files, SceneBuildBudgetSeconds = 0 };
        options.LogSinks.Add(Log);
        configure?.Invoke(options);
        World = new World(options);
        World.Screen.Width = 1280;
        World.Screen.Height = 720;
        World.Input.Source = Input;
        World.Overlay = Overlay;
        World.Systems.Add(FramePhase.Render, new OnRequest(this));
        previousCurrent = World.SetCurrent(World);
    }

    private readonly World? previousCurrent;
    private readonly DrawListCapture drawLists = new();

    /// <summary>
    /// Whether the Render phase builds <see cref="DrawLists"/>. Off by default: a headless world has no one to draw
    /// for, and building the lists walks every renderer of the scene each frame, which in the city costs more than
    /// the game's own logic.
    /// </summary>
    public bool CaptureDrawLists { get; set; }

    /// <summary>The world.</summary>
    public World World { get; }

    /// <summary>Every log entry of the world.</summary>
    public CapturingLogSink Log { get; } = new();

    /// <summary>The scripted input the world reads.</summary>
    public ScriptedInputSource Input { get; } = new();

    /// <summary>In-memory resource files.</summary>
    public MemoryResourceFiles Files { get; } = new();

    /// <summary>The overlay that records this frame's calls.</summary>
    public RecordingOverlay Overlay { get; } = new();

    /// <summary>
    /// The last frame's draw lists, one per enabled camera in drawing order (ascending depth), while
    /// <see cref="CaptureDrawLists"/> is on. The lists are refilled every frame: read them after a step, before the next one.
    /// </summary>
    public IReadOnlyList<CameraDrawList> DrawLists => drawLists.Lists;

    /// <summary>Builds and activates a scene at once.</summary>
    public Scene Start(SceneDefinition definition) => Run(() => World.Scenes.StartNow(definition));

    /// <summary>Builds and activates a registered scene (build list or tool scene) at once.</summary>
    public Scene Start(string name)
    {
        var def = World.Scenes.FindAny(name) ?? throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        return Start(def);
    }

    /// <summary>Builds a scene in code and activates it at once.</summary>
    public Scene Start(Action<SceneBuilder> build, string name = "Test") => Start(new SceneDefinition(name, build));

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (1/60 by default).</summary>
    public void Step(double dt = DefaultFrame)
    {
        Overlay.Clear();
        World.Frame(dt);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames, double dt = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds, double dt = DefaultFrame)
    {
        int frames = (int)Math.Ceiling(seconds / dt - 1e-9);
        Step(frames, dt);
    }

    /// <summary>Runs frames until <paramref name="predicate"/> holds; answers false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames = 600, double dt = DefaultFrame)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate()) return true;
            Step(dt);
        }
        return predicate();
    }

    /// <summary>Runs code with this runner's world as <see cref="World.Current"/>.</summary>
    public T Run<T>(Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        T result = default!;
        World.RunAsCurrent(() => result = action());
        return result;
    }

    /// <summary>Runs code with this runner's world as <see cref="World.Current"/>.</summary>
    public void Run(Action action) => World.RunAsCurrent(action);

    private sealed class OnRequest(HeadlessRunner runner) : IFrameSystem
    {
        public void Run(World world)
        {
            if (runner.CaptureDrawLists) runner.drawLists.Run(world);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        World.Dispose();
        if (ReferenceEquals(World.Current, World)) World.SetCurrent(previousCurrent);
    }
}
