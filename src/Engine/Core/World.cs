using System.Numerics;

namespace Engine;

/// <summary>How a world is set up.</summary>
public sealed class WorldOptions
{
    /// <summary>Seed of <see cref="World.Random"/>.</summary>
    public ulong Seed { get; set; } = 1;

    /// <summary>Folder of the stored-preferences file; null keeps them in memory.</summary>
    public string? PreferencesFolder { get; set; }

    /// <summary>
    /// The caller's claim on <see cref="PreferencesFolder"/>, held since before the world was made; null
    /// lets the store claim the folder itself. The caller disposes it after the world.
    /// </summary>
    public DataFolderLock? PreferencesFolderLock { get; set; }

    /// <summary>Whether preferences are written on the game thread (the headless runner) or by a background writer.</summary>
    public bool SynchronousPreferenceWrites { get; set; } = true;

    /// <summary>Where resource files come from; null gives an empty in-memory set.</summary>
    public IResourceFiles? ResourceFiles { get; set; }

    /// <summary>Sinks that receive the log from the first entry on.</summary>
    public IList<ILogSink> LogSinks { get; } = new List<ILogSink>();

    /// <summary>The real time a frame may spend advancing a background scene build.</summary>
    public double SceneBuildBudgetSeconds { get; set; } = 0.008;
}

/// <summary>
/// Everything of one running game: scenes and objects, the clock and the frame, the log, random
/// numbers, preferences, resources, templates, tags and layers, the screen and the application.
/// A world is single-threaded: only the thread that created it may run its frames.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly List<GameObject> objects = new();
    private readonly List<GameObject> buildCreated = new();
    private int deadObjects;
    private int nextId = 1;
    private int buildDepth;
    private readonly double sceneBudget;
    private bool shutDown;

    /// <summary>Creates a world.</summary>
    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = new Logger(() => Time!.FrameCount);
        foreach (var sink in options.LogSinks) Log.AddSink(sink);
        Time = new GameClock(Log);
        Random = new RandomSource(options.Seed);
        Preferences = new Preferences(Log, options.PreferencesFolder, options.SynchronousPreferenceWrites, options.PreferencesFolderLock);
        Resources = new Resources(Log, options.ResourceFiles ?? new MemoryResourceFiles());
        Templates = new TemplateRegistry(this);
        Tags = new Tags(Log);
        Layers = new Layers(Log);
        Screen = new Screen(Log);
        Application = new Application();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Messages = new MessageRouter(this);
        Scenes = new SceneManager(this);
        Observers.Add(Renderers);
        sceneBudget = options.SceneBuildBudgetSeconds;
    }

    /// <summary>The world whose frame, build, handler or test step runs on this thread, or null.</summary>
    public static World? Current => current;

    /// <summary>The clock.</summary>
    public GameClock Time { get; }

    /// <summary>Scenes and scene loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The log.</summary>
    public Logger Log { get; }

    /// <summary>The world's seeded random numbers.</summary>
    public RandomSource Random { get; }

    /// <summary>Stored preferences.</summary>
    public Preferences Preferences { get; }

    /// <summary>Resources by path.</summary>
    public Resources Resources { get; }

    /// <summary>Templates by name.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>Defined tags.</summary>
    public Tags Tags { get; }

    /// <summary>Named layers.</summary>
    public Layers Layers { get; }

    /// <summary>The screen.</summary>
    public Screen Screen { get; }

    /// <summary>Application services.</summary>
    public Application Application { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; }

    /// <summary>
    /// Rises whenever a transform whose world pose was up to date is moved, turned or scaled (itself
    /// or through an ancestor). Systems that poll <see cref="Transform.WorldPoseVersion"/> of many
    /// transforms skip the poll while this stays the same.
    /// </summary>
    public long PoseChangeCount { get; internal set; }

    private readonly List<Transform> movedWatched = new();

    /// <summary>
    /// Starts reporting the moves of <paramref name="transform"/> through <see cref="TakeMovedTransforms"/>,
    /// so that a system that mirrors many transforms (physics) visits only those that moved instead of
    /// polling them all. Calls nest: each needs its <see cref="UnwatchMoves"/>. The transform is reported
    /// once at once, so that a move made before the watch began is not missed.
    /// </summary>
    public void WatchMoves(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.MoveWatchers++;
        QueueMoved(transform);
    }

    /// <summary>Ends one <see cref="WatchMoves"/> of <paramref name="transform"/>.</summary>
    public void UnwatchMoves(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.MoveWatchers > 0) transform.MoveWatchers--;
    }

    /// <summary>
    /// Appends every watched transform that moved (itself or through an ancestor) since the last call,
    /// each once, in the order they first moved, and starts a new report. Reading a reported transform's
    /// pose arms it for its next move.
    /// </summary>
    public void TakeMovedTransforms(List<Transform> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var t in movedWatched)
        {
            t.MoveQueued = false;
            into.Add(t);
        }
        movedWatched.Clear();
    }

    internal void QueueMoved(Transform transform)
    {
        if (transform.MoveQueued) return;
        transform.MoveQueued = true;
        movedWatched.Add(transform);
    }

    /// <summary>Run-wide singletons.</summary>
    public SlotStore Globals { get; } = new();

    /// <summary>Systems in the phases of the frame.</summary>
    public SystemRegistry Systems { get; } = new();

    /// <summary>Where the frame's time goes, stage by stage, while enabled.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>Renderer quality hints.</summary>
    public QualitySettings Quality { get; } = new();

    /// <summary>The enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> AllCameras => CameraList;

    internal readonly List<Camera> CameraList = new();

    /// <summary>Where the overlay pass draws; null skips it.</summary>
    public IOverlay? Overlay { get; set; }

    /// <summary>True once the run has ended after <see cref="Application.Quit"/>.</summary>
    public bool HasShutDown => shutDown;

    internal Lifecycle Lifecycle { get; }
    internal RendererIndex Renderers { get; } = new();
    internal ObserverList Observers { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    internal MessageRouter Messages { get; }
    internal Scene? CreationScene { get; set; }

    internal int NextId() => nextId++;

    // ---- objects ----------------------------------------------------------------------------

    /// <summary>
    /// Creates an object. Without a parent it belongs to the active scene (or the scene being built).
    /// It is active; under an inactive parent, or inside a builder, it waits for activation.
    /// </summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.GameObject.SceneRef ?? CreationScene ?? Scenes.ActiveScene;
        var go = new GameObject(this, name, scene) { InstanceId = NextId() };
        go.Transform.InstanceId = NextId();
        objects.Add(go);
        if (buildDepth > 0)
        {
            go.PendingBuild = true;
            buildCreated.Add(go);
        }
        if (parent is null) scene.AddRoot(go);
        else go.Transform.AttachNew(parent);
        Lifecycle.Refresh(go);
        return go;
    }

    internal void ObjectDied(GameObject go)
    {
        Tags.Remove(go, go.Tag);
        deadObjects++;
        if (deadObjects > 64 && deadObjects > objects.Count / 2)
        {
            objects.RemoveAll(o => !o.IsAlive);
            deadObjects = 0;
        }
    }

    /// <summary>Every live object in creation order (staging and pending objects included), for engine systems.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].IsAlive) yield return objects[i];
    }

    private bool Searchable(GameObject go, bool includeInactive) =>
        go.IsAlive && !go.IsDestroying && go.SceneRef.IsLoaded && (includeInactive ? !go.PendingBuild : go.ActiveInHierarchyFlag);

    /// <summary>The first <typeparamref name="T"/> of every loaded scene, objects in creation order; active objects only unless asked.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!Searchable(go, includeInactive)) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every <typeparamref name="T"/> of every loaded scene to <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (Searchable(go, includeInactive)) go.GetComponents(results);
        }
    }

    /// <summary>The first active object named exactly <paramref name="name"/>, in creation order.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (Searchable(go, false) && string.Equals(go.Name, name, StringComparison.Ordinal)) return go;
        }
        return null;
    }

    /// <summary>The oldest active object with the tag; an undefined tag throws <see cref="UndefinedTagException"/>.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (tag == Tags.Untagged) return ScanUntagged(null);
        var list = Tags.Objects(tag);
        if (list is null) return null;
        foreach (var go in list)
            if (Searchable(go, false)) return go;
        return null;
    }

    /// <summary>Every active object with the tag, oldest first, in a new array.</summary>
    public GameObject[] FindAllWithTag(string tag)
    {
        var results = new List<GameObject>();
        FindAllWithTag(tag, results);
        return results.ToArray();
    }

    /// <summary>Appends every active object with the tag, oldest first.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (tag == Tags.Untagged)
        {
            ScanUntagged(results);
            return;
        }
        var list = Tags.Objects(tag);
        if (list is null) return;
        foreach (var go in list)
            if (Searchable(go, false)) results.Add(go);
    }

    private GameObject? ScanUntagged(List<GameObject>? results)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.Tag != Tags.Untagged || !Searchable(go, false)) continue;
            if (results is null) return go;
            results.Add(go);
        }
        return null;
    }

    /// <summary>Marks an object or component for destruction at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(EngineObject? target, float delay = 0f) => Lifecycle.RequestDestroy(target, delay);

    /// <summary>Runs a component's destruction handlers and removes it at once.</summary>
    public void DestroyImmediate(Component component)
    {
        if (component.Alive()) Lifecycle.DestroyImmediate(component);
    }

    /// <summary>Moves a root object into the persistent scene, which scene loads never unload.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.Transform.Parent is not null)
        {
            Log.Error(go, "DontDestroyOnLoad works only on root objects; '{0}' has a parent.", go.GetFullPath());
            return;
        }
        if (go.SceneRef.IsPersistent) return;
        go.SceneRef.RemoveRoot(go);
        go.Transform.MoveToScene(Scenes.PersistentScene);
        Scenes.PersistentScene.AddRoot(go);
        Lifecycle.Refresh(go);
    }

    // ---- templates --------------------------------------------------------------------------

    /// <summary>Instantiates a template at the pose its builder gave, as a root.</summary>
    public GameObject? Instantiate(Template template, bool active = true) => Build(template, null, null, null, active);

    /// <summary>Instantiates a template by name.</summary>
    public GameObject? Instantiate(string templateName, bool active = true)
    {
        var t = Templates.Get(templateName);
        return t is null ? null : Build(t, null, null, null, active);
    }

    /// <summary>Instantiates a template at a world pose, optionally under a parent.</summary>
    public GameObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null, bool active = true) =>
        Build(template, position, rotation, parent, active);

    /// <summary>Instantiates a template under a parent; the builder's pose is local to it.</summary>
    public GameObject? Instantiate(Template template, Transform parent, bool active = true) =>
        Build(template, null, null, parent, active);

    private GameObject? Build(Template template, Vector3? position, Quaternion? rotation, Transform? parent, bool active)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (buildDepth >= 32)
        {
            Log.Error("Template '{0}' nests deeper than 32 levels.", template.Name);
            return null;
        }
        var previous = current;
        current = this;
        buildDepth++;
        int firstCreated = buildCreated.Count;
        GameObject? root = null;
        bool ok = false;
        try
        {
            root = CreateObject(template.Name, parent);
            template.Build(root);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            if (!active) root.ActiveSelfFlag = false;
            ok = true;
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, null, e, "Template '{0}' failed to build: {1}: {2}", template.Name, e.GetType().Name, e.Message);
        }
        finally
        {
            buildDepth--;
        }

        if (!ok)
        {
            for (int i = buildCreated.Count - 1; i >= firstCreated; i--)
            {
                var o = buildCreated[i];
                if (o.IsAlive && o.Transform.Parent is null) Lifecycle.DestroyObjectNow(o, runHandlers: false);
            }
            if (root is not null && root.IsAlive) Lifecycle.DestroyObjectNow(root, runHandlers: false);
            buildCreated.RemoveRange(firstCreated, buildCreated.Count - firstCreated);
            current = previous;
            return null;
        }

        if (buildDepth == 0) ReleaseBuild();
        current = previous;
        return root;
    }

    private void ReleaseBuild()
    {
        if (buildCreated.Count == 0) return;
        var created = buildCreated.ToArray();
        buildCreated.Clear();
        foreach (var o in created) o.PendingBuild = false;
        var tops = new List<GameObject>();
        foreach (var o in created)
        {
            if (!o.IsAlive) continue;
            var parent = o.Transform.Parent;
            if (parent is null || !parent.GameObject.IsAlive || Array.IndexOf(created, parent.GameObject) < 0) tops.Add(o);
        }
        Lifecycle.Refresh(tops);
    }

    // ---- the frame --------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(double realDeltaSeconds)
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("A world runs its frames only on the thread that created it.");
        ObjectDisposedException.ThrowIf(disposed, this);
        if (shutDown) return;
        var previous = current;
        current = this;
        try
        {
            RunFrame(realDeltaSeconds);
        }
        finally
        {
            current = previous;
        }
    }

    private void RunFrame(double realDeltaSeconds)
    {
        var clock = Time;
        double realDelta = Math.Max(0.0, double.IsFinite(realDeltaSeconds) ? realDeltaSeconds : 0.0);
        clock.Realtime += realDelta;
        double real = Math.Min(realDelta, clock.MaximumDeltaTime);
        clock.Unscaled += real;
        clock.UnscaledDelta = real;
        clock.FrameDelta = real * clock.TimeScale;
        clock.FrameTime += clock.FrameDelta;
        clock.FrameCount++;

        var profile = Profile;
        profile.BeginFrame();
        profile.Begin(profile.Input);
        Input.Sample();
        Systems.Run(FramePhase.FrameStart, this);
        profile.End();

        double step = clock.FixedDeltaAsDouble;
        profile.Begin(profile.FixedSteps);
        while (clock.FixedTimeValue + step <= clock.FrameTime + 1e-9)
        {
            clock.FixedTimeValue += step;
            clock.InFixedStep = true;
            try
            {
                profile.Begin(profile.FixedBehaviours);
                Lifecycle.FlushStarts();
                Lifecycle.Dispatch(Lifecycle.FixedUpdates, Handlers.FixedUpdate);
                profile.End();
                var sim = Systems.Simulation;
                if (sim is not null)
                {
                    profile.Begin(profile.Physics);
                    sim.Step((float)step);
                    profile.Begin(profile.Contacts);
                    sim.RaiseTriggerEvents();
                    sim.RaiseCollisionEvents();
                    profile.End();
                    profile.End();
                }
            }
            finally
            {
                clock.InFixedStep = false;
            }
        }
        profile.End();

        profile.Begin(profile.Update);
        Lifecycle.FlushStarts();
        Lifecycle.Dispatch(Lifecycle.Updates, Handlers.Update);
        profile.End();

        profile.Begin(profile.Coroutines);
        Routines.RunDue();
        Invokes.RunDue();
        Lifecycle.RunDueDelayedDestroys();
        profile.End();

        profile.Begin(profile.AfterUpdate);
        Systems.Run(FramePhase.AfterUpdate, this);
        profile.End();
        profile.Begin(profile.Animation);
        Systems.Run(FramePhase.Animation, this);
        profile.End();

        profile.Begin(profile.LateUpdate);
        Lifecycle.FlushStarts();
        Lifecycle.Dispatch(Lifecycle.LateUpdates, Handlers.LateUpdate);
        profile.End();

        profile.Begin(profile.BeforeRender);
        Systems.Run(FramePhase.BeforeRender, this);
        profile.End();
        profile.Begin(profile.Render);
        Systems.Run(FramePhase.Render, this);
        profile.End();
        profile.Begin(profile.Overlay);
        if (Overlay is not null) Lifecycle.DispatchOverlay(Overlay);
        profile.End();
        profile.Begin(profile.AfterRender);
        Systems.Run(FramePhase.AfterRender, this);
        profile.End();

        profile.Begin(profile.DestroyQueue);
        Lifecycle.ProcessDestroys();
        profile.End();
        profile.Begin(profile.SceneWork);
        Scenes.EndOfFrame(sceneBudget);
        profile.End();
        profile.Begin(profile.DestroyQueue);
        Lifecycle.ProcessDestroys();
        profile.End();
        profile.Begin(profile.EndOfFrame);
        Systems.Run(FramePhase.EndOfFrame, this);
        Preferences.EndOfFrame();
        profile.End();
        profile.EndFrame(clock.Realtime);

        if (Application.IsQuitting) Shutdown();
    }

    /// <summary>Tears down every scene, the persistent one included, with the usual handlers, then writes preferences.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        var previous = current;
        current = this;
        try
        {
            Lifecycle.ProcessDestroys();
            Scenes.TearDown(Scenes.ActiveScene);
            Scenes.TearDown(Scenes.PersistentScene);
            Preferences.Flush();
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Adds an observer of structural changes (components, activity, parents, layers, destruction).</summary>
    public void AddObserver(WorldObserver observer) => Observers.Add(observer ?? throw new ArgumentNullException(nameof(observer)));

    /// <summary>Removes an observer.</summary>
    public void RemoveObserver(WorldObserver observer) => Observers.Remove(observer);

    /// <summary>Makes <paramref name="world"/> this thread's current world until changed again; answers the previous one.</summary>
    internal static World? SetCurrent(World? world)
    {
        var previous = current;
        current = world;
        return previous;
    }

    /// <summary>Runs <paramref name="action"/> with this world as <see cref="Current"/>.</summary>
    public void RunAsCurrent(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var previous = current;
        current = this;
        try { action(); }
        finally { current = previous; }
    }

    /// <summary>Calls a physics trigger handler on every enabled behaviour of <paramref name="target"/> that overrides it.</summary>
    public void DispatchTrigger(GameObject target, ContactPhase phase, Collider other)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive || target.IsDestroying || !target.ActiveInHierarchy) return;
        var h = phase switch { ContactPhase.Enter => Handlers.OnTriggerEnter, ContactPhase.Stay => Handlers.OnTriggerStay, _ => Handlers.OnTriggerExit };
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Info.Has(h) || !Lifecycle.Reachable(b)) continue;
            try
            {
                b.RunTrigger(phase, other);
            }
            catch (Exception e) { Lifecycle.Report(b, h.ToString(), e); }
        }
    }

    /// <summary>Calls a physics collision handler on every enabled behaviour of <paramref name="target"/> that overrides it.</summary>
    public void DispatchCollision(GameObject target, ContactPhase phase, Collision collision)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive || target.IsDestroying || !target.ActiveInHierarchy) return;
        var h = phase switch { ContactPhase.Enter => Handlers.OnCollisionEnter, ContactPhase.Stay => Handlers.OnCollisionStay, _ => Handlers.OnCollisionExit };
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.Info.Has(h) || !Lifecycle.Reachable(b)) continue;
            try
            {
                b.RunCollision(phase, collision);
            }
            catch (Exception e) { Lifecycle.Report(b, h.ToString(), e); }
        }
    }

    /// <summary>Calls a handler of component code through the engine's catch: an exception is logged with the component and method.</summary>
    public void SafeCall(Component owner, string method, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        try { action(); }
        catch (Exception e) { Lifecycle.Report(owner, method, e); }
    }

    /// <summary>
    /// Calls a method marked callable by name on one component (animation events, platform answers). A
    /// component or object pending destruction gets no call; a null, empty or unknown name is logged.
    /// </summary>
    public bool CallByName(Component target, string methodName, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive || target.IsDestroying || target.GameObject.IsDestroying) return false;
        var m = string.IsNullOrEmpty(methodName) ? null : TypeInfo.Of(target.GetType()).FindCallable(methodName);
        if (m is null)
        {
            Engine.CallByName.ReportNotCallable(this, target, methodName ?? "null");
            return false;
        }
        Engine.CallByName.Call(this, target, m, argument);
        return true;
    }

    /// <summary>Whether a component type has a method of that name marked callable by name; false for a null or empty name.</summary>
    public static bool IsCallableByName(Type type, string methodName) =>
        !string.IsNullOrEmpty(methodName) && TypeInfo.Of(type).FindCallable(methodName) is not null;

    private bool disposed;

    /// <summary>Whether <see cref="Dispose"/> ran; a disposed world runs no more frames.</summary>
    public bool IsDisposed => disposed;

    /// <summary>
    /// Disposes every system of the world that holds resources (its registered frame systems and the
    /// disposable values in <see cref="Globals"/>, each once), then the preferences.
    /// A system that fails to dispose is logged and the rest are still disposed.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var owned = new List<IDisposable>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var system in Systems.All)
            if (system is IDisposable d && seen.Add(d)) owned.Add(d);
        foreach (var value in Globals.Values)
            if (value is IDisposable d && seen.Add(d)) owned.Add(d);
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            try
            {
                owned[i].Dispose();
            }
            catch (Exception e)
            {
                Log.Write(LogLevel.Error, null, e, "World: disposing {0} failed: {1}: {2}", owned[i].GetType().Name, e.GetType().Name, e.Message);
            }
        }
        Preferences.Dispose();
    }
}
