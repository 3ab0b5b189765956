using System.Numerics;

namespace Engine;

/// <summary>A scene of the build list (or a tool scene): a name and a builder.</summary>
public class SceneDefinition
{
    /// <summary>A scene built in one go.</summary>
    public SceneDefinition(string name, Action<SceneBuilder> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        Build = b => Once(build, b);
    }

    // An iterator, so that the builder runs inside the load's first step, where new objects go to the staging scene.
    private static IEnumerable<float> Once(Action<SceneBuilder> build, SceneBuilder b)
    {
        build(b);
        yield break;
    }

    /// <summary>A scene built in chunks; the builder yields its own progress from 0 to 1 between them.</summary>
    public SceneDefinition(string name, Func<SceneBuilder, IEnumerable<float>> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>The builder.</summary>
    public Func<SceneBuilder, IEnumerable<float>> Build { get; }
}

/// <summary>A scene opened only by the desktop option --scene; game code never loads it.</summary>
public sealed class ToolSceneDefinition : SceneDefinition
{
    /// <summary>A tool scene built in one go.</summary>
    public ToolSceneDefinition(string name, Action<SceneBuilder> build) : base(name, build) { }

    /// <summary>A tool scene built in chunks.</summary>
    public ToolSceneDefinition(string name, Func<SceneBuilder, IEnumerable<float>> build) : base(name, build) { }
}

/// <summary>What a scene builder works with: the scene being built and the world.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(World world, Scene scene, bool overFrames = false)
    {
        World = world;
        Scene = scene;
        OverFrames = overFrames;
    }

    /// <summary>
    /// True when the build is spread over frames against a real-time budget (a background load in a running game):
    /// a builder may then hand pure computation that touches no world object to a worker thread and yield while it
    /// runs. False when the build runs in one go or a step per frame on a manual clock, where waiting on a thread
    /// would make the frame it ends in depend on the machine.
    /// </summary>
    public bool OverFrames { get; }

    /// <summary>The world.</summary>
    public World World { get; }

    /// <summary>The scene being built.</summary>
    public Scene Scene { get; }

    /// <summary>The scene's render settings.</summary>
    public RenderSettings RenderSettings => Scene.RenderSettings;

    /// <summary>Creates an object in the scene being built.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => World.CreateObject(name, parent);

    /// <summary>Instantiates a template into the scene being built.</summary>
    public GameObject? Instantiate(Template template) => World.Instantiate(template);

    /// <summary>Instantiates a template at a world pose.</summary>
    public GameObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);
}

/// <summary>A scene load in the background; activation may be held.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(SceneDefinition? definition, int buildIndex)
    {
        Definition = definition;
        BuildIndex = buildIndex;
    }

    internal SceneDefinition? Definition { get; }
    internal int BuildIndex { get; }
    internal IEnumerator<float>? Steps;
    internal Scene? Staging;
    internal bool BuilderFinished;
    internal bool Synchronous;

    /// <summary>0.9 × the builder's progress while building; 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active, or the load failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the load failed (unknown scene, or a builder that threw).</summary>
    public bool Failed { get; internal set; }

    /// <summary>While false, a finished load waits at 0.9 without activating.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once when the operation completes, successfully or not.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete(bool failed)
    {
        if (IsDone) return;
        Failed = failed;
        if (!failed) Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>The build list, the tool scenes, the active and persistent scenes, and scene loading.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly List<SceneDefinition> buildList = new();
    private readonly Dictionary<string, SceneDefinition> tools = new(StringComparer.Ordinal);
    private SceneLoadOperation? pending;

    internal SceneManager(World world)
    {
        this.world = world;
        PersistentScene = new Scene(world, "DontDestroyOnLoad", -1, persistent: true) { IsLoaded = true };
        ActiveScene = new Scene(world, "Untitled", -1, persistent: false) { IsLoaded = true };
    }

    /// <summary>The scene objects are created in by default.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene that scene loads never unload.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The build list in order.</summary>
    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>Raised after a scene has loaded and activated.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>True while a load is pending.</summary>
    public bool IsLoading => pending is not null;

    /// <summary>Adds a scene to the end of the build list, or a tool scene beside it.</summary>
    public void Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (definition is ToolSceneDefinition)
        {
            if (!tools.TryAdd(definition.Name, definition)) world.Log.Error("Scene '{0}' is registered twice; the first is kept.", definition.Name);
            return;
        }
        if (buildList.Any(d => d.Name == definition.Name))
        {
            world.Log.Error("Scene '{0}' is registered twice; the first is kept.", definition.Name);
            return;
        }
        buildList.Add(definition);
    }

    /// <summary>Removes a scene from the build list (it may stay as a tool scene).</summary>
    public void Unregister(string name) => buildList.RemoveAll(d => d.Name == name);

    /// <summary>The build index of a scene, or −1 (unknown names and tool scenes).</summary>
    public int GetBuildIndex(string name) => buildList.FindIndex(d => d.Name == name);

    /// <summary>A build-list scene or a tool scene by name, for the host's --scene option.</summary>
    public SceneDefinition? FindAny(string name) =>
        buildList.FirstOrDefault(d => d.Name == name) ?? tools.GetValueOrDefault(name);

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name) => Request(Resolve(name), name, synchronous: true);

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(int buildIndex) => Request(Resolve(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), synchronous: true);

    /// <summary>Builds the scene over the next frames and activates it once allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => Request(Resolve(name), name, synchronous: false);

    /// <summary>Builds the scene over the next frames and activates it once allowed.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex) => Request(Resolve(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), synchronous: false);

    private (SceneDefinition, int)? Resolve(string name)
    {
        int i = GetBuildIndex(name);
        return i < 0 ? null : (buildList[i], i);
    }

    private (SceneDefinition, int)? Resolve(int index) =>
        index >= 0 && index < buildList.Count ? (buildList[index], index) : null;

    private SceneLoadOperation Request((SceneDefinition Def, int Index)? target, string asked, bool synchronous)
    {
        if (target is null)
        {
            world.Log.Error("Scene '{0}' is not in the build list.", asked);
            var failed = new SceneLoadOperation(null, -1);
            failed.Complete(failed: true);
            return failed;
        }
        if (pending is not null)
        {
            world.Log.Warning("Scene '{0}' was asked for while '{1}' is still loading; the first load goes on.", asked, pending.Definition!.Name);
            return pending;
        }
        pending = new SceneLoadOperation(target.Value.Def, target.Value.Index) { Synchronous = synchronous };
        return pending;
    }

    /// <summary>Builds and activates a scene at once (the headless runner and the host's start).</summary>
    public Scene StartNow(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var op = new SceneLoadOperation(definition, GetBuildIndex(definition.Name)) { Synchronous = true };
        pending = op;
        while (!op.IsDone) Advance(op, double.PositiveInfinity);
        pending = null;
        if (op.Failed) throw new InvalidOperationException($"Scene '{definition.Name}' failed to build.");
        return ActiveScene;
    }

    /// <summary>The end-of-frame scene work: advances the pending build and activates it once allowed.</summary>
    internal void EndOfFrame(double budgetSeconds)
    {
        if (pending is null) return;
        var op = pending;
        Advance(op, op.Synchronous ? double.PositiveInfinity : budgetSeconds);
        if (op.IsDone) pending = null;
    }

    private void Advance(SceneLoadOperation op, double budgetSeconds)
    {
        var def = op.Definition!;
        op.Staging ??= new Scene(world, def.Name, op.BuildIndex, persistent: false);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!op.BuilderFinished)
        {
            bool more;
            var previous = world.CreationScene;
            world.CreationScene = op.Staging;
            try
            {
                // A builder may run eagerly when called, so the call itself sits inside the catch too.
                op.Steps ??= def.Build(new SceneBuilder(world, op.Staging, overFrames: budgetSeconds > 0 && double.IsFinite(budgetSeconds))).GetEnumerator();
                more = op.Steps.MoveNext();
            }
            catch (Exception e)
            {
                world.CreationScene = previous;
                world.Log.Write(LogLevel.Error, null, e, "Scene '{0}' failed to build: {1}: {2}", def.Name, e.GetType().Name, e.Message);
                Discard(op.Staging);
                op.Complete(failed: true);
                return;
            }
            world.CreationScene = previous;
            if (!more)
            {
                op.BuilderFinished = true;
                op.Steps!.Dispose();
                op.Progress = 0.9f;
                break;
            }
            op.Progress = 0.9f * Math.Clamp(op.Steps!.Current, 0f, 1f);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds >= budgetSeconds) return;
        }
        if (!op.AllowSceneActivation) return;
        Activate(op);
    }

    private void Discard(Scene staging)
    {
        foreach (var root in staging.RootObjects.ToArray()) world.Lifecycle.DestroyObjectNow(root, runHandlers: false);
    }

    private void Activate(SceneLoadOperation op)
    {
        var outgoing = ActiveScene;
        outgoing.IsUnloading = true;
        TearDown(outgoing);
        outgoing.IsLoaded = false;
        outgoing.Services.Clear();

        var scene = op.Staging!;
        ActiveScene = scene;
        scene.IsLoaded = true;
        world.Lifecycle.Refresh(scene.RootObjects.ToArray());
        op.Complete(failed: false);
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
    }

    /// <summary>Runs the handlers of every object of a scene and then kills them all.</summary>
    internal void TearDown(Scene scene)
    {
        bool first = true;
        while (scene.RootObjects.Count > 0)
        {
            if (!first) world.Log.Warning("Objects were created while '{0}' was being unloaded; they are destroyed with it.", scene.Name);
            first = false;
            var roots = scene.RootObjects.ToArray();
            world.Lifecycle.Teardown(roots);
        }
    }
}
