using System.Reflection;

namespace Engine;

/// <summary>
/// Runs the lifecycle of every behaviour of a world: creation on first activation, enabling and
/// disabling as activity changes, pending starts, the per-frame dispatch lists, deferred destruction,
/// and the catch around every call into component code.
/// </summary>
internal sealed class Lifecycle
{
    private const int FullReports = 3;
    private const int RepeatEvery = 300;
    private const int MaxDestroyPasses = 8;

    private readonly World world;
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly Dictionary<(int, string), int> exceptionCounts = new();
    private long nextEnableSequence;

    public Lifecycle(World world)
    {
        this.world = world;
        FixedUpdates = new DispatchList(Handlers.FixedUpdate);
        Updates = new DispatchList(Handlers.Update);
        LateUpdates = new DispatchList(Handlers.LateUpdate);
        Overlays = new DispatchList(Handlers.OnOverlay);
    }

    public DispatchList FixedUpdates { get; }
    public DispatchList Updates { get; }
    public DispatchList LateUpdates { get; }
    public DispatchList Overlays { get; }

    public bool HasPendingDestroys => destroyQueue.Count > 0;

    // ---- activation -------------------------------------------------------------------------

    /// <summary>Recomputes activity below <paramref name="root"/> and runs the handlers of what entered or left.</summary>
    public void Refresh(GameObject root) => Refresh(new[] { root });

    public void Refresh(IReadOnlyList<GameObject> roots)
    {
        List<GameObject>? entering = null, leaving = null;
        foreach (var root in roots)
        {
            if (!root.IsAlive) continue;
            var parent = root.Transform.Parent;
            bool parentActive = parent is null ? root.SceneRef.IsLoaded : parent.GameObject.ActiveInHierarchyFlag;
            Recompute(root, parentActive, ref entering, ref leaving);
        }
        if (leaving is not null) RunLeaving(leaving);
        if (entering is not null) RunEntering(entering);
    }

    private static void Recompute(GameObject go, bool parentActive, ref List<GameObject>? entering, ref List<GameObject>? leaving)
    {
        bool now = parentActive && go.ActiveSelfFlag && !go.PendingBuild && go.IsAlive;
        if (now != go.ActiveInHierarchyFlag)
        {
            go.ActiveInHierarchyFlag = now;
            (now ? entering ??= new() : leaving ??= new()).Add(go);
            go.World.Observers.ActiveChanged(go);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Recompute(t.GetChild(i).GameObject, now, ref entering, ref leaving);
    }

    private void RunLeaving(List<GameObject> leaving)
    {
        foreach (var go in leaving)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                if (b.RoutineCount > 0) world.Routines.StopAll(b);
                Reconcile(b);
            }
        }
    }

    private void RunEntering(List<GameObject> entering)
    {
        var batch = new List<Behaviour>();
        foreach (var go in entering)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour b) batch.Add(b);
        }
        if (batch.Count == 0) return;
        // Stable by hierarchy order within one execution order.
        var ordered = batch.Select((b, i) => (b, i)).OrderBy(p => p.b.Info.Order).ThenBy(p => p.i).Select(p => p.b).ToList();
        foreach (var b in ordered) Activate(b);
    }

    private void Activate(Behaviour b)
    {
        if (!b.IsAlive || !b.GameObject.ActiveInHierarchyFlag) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            if (b.Info.Has(Handlers.Awake)) Call(b, Handlers.Awake);
        }
        Reconcile(b);
    }

    /// <summary>A component added to a live active object gets its creation handlers inside the call.</summary>
    public void ComponentAdded(Behaviour b)
    {
        if (b.GameObject.ActiveInHierarchyFlag) Activate(b);
    }

    /// <summary>Delivers OnEnable or OnDisable when the behaviour's wanted state differs from what it was told last.</summary>
    public void Reconcile(Behaviour b)
    {
        bool wanted = b.Enabled && b.Awoken && b.IsAlive && b.GameObject.ActiveInHierarchyFlag;
        if (wanted == b.EnableDelivered) return;
        if (!wanted) Disable(b);
        // Something already marked for destruction is not switched on again; its OnDisable comes at the end of the frame.
        else if (!b.IsDestroying && !b.GameObject.IsDestroying) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.EnableDelivered = true;
        if (b.EnableSequence < 0) b.EnableSequence = nextEnableSequence++;
        var h = b.Info.Overrides;
        if ((h & Handlers.FixedUpdate) != 0) FixedUpdates.Add(b);
        if ((h & Handlers.Update) != 0) Updates.Add(b);
        if ((h & Handlers.LateUpdate) != 0) LateUpdates.Add(b);
        if ((h & Handlers.OnOverlay) != 0) Overlays.Add(b);
        if (!b.Started && !b.StartPending && (h & Handlers.Start) != 0)
        {
            b.StartPending = true;
            pendingStarts.Add(b);
        }
        if ((h & Handlers.OnEnable) != 0) Call(b, Handlers.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        b.EnableDelivered = false;
        FixedUpdates.Remove(b);
        Updates.Remove(b);
        LateUpdates.Remove(b);
        Overlays.Remove(b);
        if (b.Info.Has(Handlers.OnDisable)) Call(b, Handlers.OnDisable);
    }

    /// <summary>Runs every pending Start, in execution order, until none is left.</summary>
    public void FlushStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            startBatch.Sort(static (a, b) =>
            {
                int c = a.Info.Order.CompareTo(b.Info.Order);
                return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
            });
            foreach (var b in startBatch)
            {
                b.StartPending = false;
                if (b.Started || !b.EnableDelivered || b.IsDestroying || b.GameObject.IsDestroying || !b.IsAlive) continue;
                b.Started = true;
                Call(b, Handlers.Start);
            }
        }
        startBatch.Clear();
    }

    /// <summary>Whether a per-frame or per-step call may reach <paramref name="b"/>.</summary>
    public static bool Reachable(Behaviour b) => b.EnableDelivered && !b.IsDestroying && !b.GameObject.IsDestroying;

    public void Dispatch(DispatchList list, Handlers handler)
    {
        var items = list.BeginWalk();
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (!list.IsListed(b) || !Reachable(b)) continue;
                try
                {
                    b.Run(handler);
                }
                catch (Exception e)
                {
                    Report(b, handler.ToString(), e);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    public void DispatchOverlay(IOverlay overlay)
    {
        var items = Overlays.BeginWalk();
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (!Overlays.IsListed(b) || !Reachable(b)) continue;
                try { b.RunOverlay(overlay); }
                catch (Exception e) { Report(b, "OnOverlay", e); }
            }
        }
        finally
        {
            Overlays.EndWalk();
        }
    }

    private void Call(Behaviour b, Handlers handler)
    {
        try
        {
            b.Run(handler);
        }
        catch (Exception e)
        {
            Report(b, handler.ToString(), e);
        }
    }

    /// <summary>Logs an exception thrown by component code: three in full per method, then one line per 300.</summary>
    public void Report(Component c, string method, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        var key = (c.InstanceId, method);
        exceptionCounts.TryGetValue(key, out int n);
        exceptionCounts[key] = ++n;
        string type = c.GetType().Name;
        string path = c.GameObject.GetFullPath();
        if (n <= FullReports)
        {
            world.Log.Write(LogLevel.Error, c, e, "Exception in {0}.{1} on '{2}': {3}: {4}", type, method, path, e.GetType().Name, e.Message);
        }
        else if ((n - FullReports) % RepeatEvery == 0)
        {
            world.Log.Write(LogLevel.Error, c, null, "Exception in {0}.{1} on '{2}' repeated {3} times.", type, method, path, n - FullReports);
        }
    }

    // ---- destruction ------------------------------------------------------------------------

    public void RequestDestroy(EngineObject? target, float delay)
    {
        if (target is null || !target.IsAlive || target.IsDestroying) return;
        if (target is Transform t)
        {
            world.Log.Error(t, "A transform cannot be destroyed; destroy its object '{0}' instead.", t.GameObject.GetFullPath());
            return;
        }
        if (delay > 0f)
        {
            delayedDestroys.Add((target, world.Time.FrameTime + delay));
            return;
        }
        switch (target)
        {
            case GameObject go:
                MarkDestroying(go);
                break;
            case Component c:
                c.IsDestroying = true;
                break;
            default:
                return;
        }
        destroyQueue.Add(target);
    }

    private static void MarkDestroying(GameObject go)
    {
        go.IsDestroying = true;
        go.World.Observers.DestroyRequested(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroying(t.GetChild(i).GameObject);
    }

    public void RunDueDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = world.Time.FrameTime;
        var due = new List<EngineObject>();
        delayedDestroys.RemoveAll(d =>
        {
            if (d.Due > now) return false;
            due.Add(d.Target);
            return true;
        });
        foreach (var target in due) RequestDestroy(target, 0f);
    }

    /// <summary>Destroys what was marked, repeating while handlers mark more, at most eight passes a frame.</summary>
    public void ProcessDestroys()
    {
        int passes = 0;
        while (destroyQueue.Count > 0)
        {
            if (passes == MaxDestroyPasses)
            {
                world.Log.Error("Destruction went on for more than {0} passes in one frame; {1} objects are left for the next frame.", MaxDestroyPasses, destroyQueue.Count);
                return;
            }
            passes++;
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in batch)
            {
                if (!target.IsAlive) continue;
                if (target is GameObject go) DestroyObjectNow(go);
                else if (target is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>Runs the destruction handlers of a subtree and then marks it dead.</summary>
    public void DestroyObjectNow(GameObject go, bool runHandlers = true)
    {
        if (go.IsAlive) DestroyAll(new[] { go }, runHandlers);
    }

    /// <summary>Tears down several hierarchies together: every OnDisable, then every OnDestroy, then all die.</summary>
    public void Teardown(IReadOnlyList<GameObject> roots) => DestroyAll(roots, runHandlers: true);

    private void DestroyAll(IReadOnlyList<GameObject> tops, bool runHandlers)
    {
        var subtree = new List<GameObject>();
        foreach (var top in tops)
            if (top.IsAlive) Collect(top, subtree);
        foreach (var o in subtree)
        {
            if (o.IsDestroying) continue;
            o.IsDestroying = true;
            world.Observers.DestroyRequested(o);
        }
        if (runHandlers)
        {
            foreach (var o in subtree)
                foreach (var c in o.Components.ToArray())
                    if (c is Behaviour b && b.EnableDelivered) Disable(b);
            foreach (var o in subtree)
                foreach (var c in o.Components.ToArray())
                    if (c is Behaviour b && b.Awoken && !b.DestroyDelivered)
                    {
                        b.DestroyDelivered = true;
                        if (b.Info.Has(Handlers.OnDestroy)) Call(b, Handlers.OnDestroy);
                    }
        }
        foreach (var top in tops)
            if (top.IsAlive) top.Transform.DetachForDestroy();
        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
            {
                if (c is Behaviour b) Forget(b);
                c.IsAlive = false;
                world.Observers.ComponentRemoved(c);
            }
            o.IsAlive = false;
            o.ActiveInHierarchyFlag = false;
            world.ObjectDied(o);
            world.Observers.ObjectDestroyed(o);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c is Behaviour b)
        {
            if (b.EnableDelivered) Disable(b);
            if (b.Awoken && b.Info.Has(Handlers.OnDestroy) && !b.DestroyDelivered)
            {
                b.DestroyDelivered = true;
                Call(b, Handlers.OnDestroy);
            }
            Forget(b);
        }
        c.IsAlive = false;
        c.GameObject.RemoveComponent(c);
        world.Observers.ComponentRemoved(c);
    }

    /// <summary>Runs a component's destruction handlers and removes it at once.</summary>
    public void DestroyImmediate(Component c)
    {
        if (c is Transform t)
        {
            world.Log.Error(t, "A transform cannot be destroyed; destroy its object '{0}' instead.", t.GameObject.GetFullPath());
            return;
        }
        c.IsDestroying = true;
        DestroyComponentNow(c);
    }

    private void Forget(Behaviour b)
    {
        b.EnableDelivered = false;
        FixedUpdates.Remove(b);
        Updates.Remove(b);
        LateUpdates.Remove(b);
        Overlays.Remove(b);
        if (b.RoutineCount > 0) world.Routines.StopAll(b);
        if (b.InvokeCount > 0) world.Invokes.Cancel(b, null);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }
}
