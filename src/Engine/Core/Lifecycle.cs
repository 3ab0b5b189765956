/*
 * Turns changes of activity into handler calls in two steps: Refresh first rewrites the activity
 * flags of whole hierarchies, and only then do RunLeaving and RunEntering call component code, so
 * handlers see the final flags. Activate and Reconcile settle each behaviour, and Enable enters it
 * in the dispatch lists and the pending starts that Dispatch, DispatchOverlay and FlushStarts work
 * through. Destruction is also split: RequestDestroy marks and halts the target at once, while
 * ProcessDestroys later runs OnDisable and OnDestroy and clears IsAlive. Handlers may call back
 * into this class at nearly any point, so state flags are set before a handler runs and re-read
 * after it.
 */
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
    /// <summary>
    /// StartPending keeps a behaviour from being queued twice. Disabling does not take it out
    /// again; FlushStarts skips it when its turn comes.
    /// </summary>
    private readonly List<Behaviour> pendingStarts = new();
    /// <summary>
    /// The round FlushStarts is walking, kept apart so that a Start handler can add to
    /// pendingStarts meanwhile.
    /// </summary>
    private readonly List<Behaviour> startBatch = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(EngineObject Target, double Due)> delayedDestroys = new();
    private readonly List<EngineObject> dueDestroys = new();
    private readonly Dictionary<(int, string), int> exceptionCounts = new();
    /// <summary>
    /// Handed out at a behaviour's first enabling and kept through later ones, so it gives a fixed
    /// tie-break for the order of Start.
    /// </summary>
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

    // Activation re-enters itself (an OnEnable that activates another object), so its lists come from a
    // small free stack instead of one field each; after warm-up a pooled object's pop and push allocate nothing.
    private readonly Stack<List<GameObject>> freeObjectLists = new();
    private readonly Stack<List<(Behaviour Behaviour, int Index)>> freeBatches = new();

    /// <summary>Recomputes activity below <paramref name="root"/> and runs the handlers of what entered or left.</summary>
    public void Refresh(GameObject root)
    {
        // Both lists stay null until some object really changes, so a refresh without effect rents
        // nothing.
        List<GameObject>? entering = null, leaving = null;
        RecomputeRoot(root, ref entering, ref leaving);
        Run(entering, leaving);
    }

    /// <summary>
    /// The flags below all the roots are settled before the first handler runs, so a handler under
    /// one root never sees stale activity under another.
    /// </summary>
    public void Refresh(IReadOnlyList<GameObject> roots)
    {
        List<GameObject>? entering = null, leaving = null;
        for (int i = 0; i < roots.Count; i++) RecomputeRoot(roots[i], ref entering, ref leaving);
        Run(entering, leaving);
    }

    private void RecomputeRoot(GameObject root, ref List<GameObject>? entering, ref List<GameObject>? leaving)
    {
        if (!root.IsAlive) return;
        var parent = root.Transform.Parent;
        // Takes the parent's stored flag as correct and does not climb further. An object without
        // a parent is active only while its scene is loaded.
        bool parentActive = parent is null ? root.SceneRef.IsLoaded : parent.GameObject.ActiveInHierarchyFlag;
        Recompute(root, parentActive, ref entering, ref leaving);
    }

    private void Run(List<GameObject>? entering, List<GameObject>? leaving)
    {
        try
        {
            // OnDisable goes out before OnEnable, so what leaves has let go before what enters
            // starts up.
            if (leaving is not null) RunLeaving(leaving);
            if (entering is not null) RunEntering(entering);
        }
        finally
        {
            Release(leaving);
            Release(entering);
        }
    }

    private List<GameObject> RentObjects() => freeObjectLists.TryPop(out var list) ? list : new List<GameObject>();

    private void Release(List<GameObject>? list)
    {
        if (list is null) return;
        // Emptied before it is pooled, so that a waiting list does not keep objects reachable.
        list.Clear();
        freeObjectLists.Push(list);
    }

    /// <summary>
    /// Visits parents before children, which gives both lists hierarchy order. It descends even
    /// where an object's own flag did not change, because a flag further down may still be out of
    /// date. Under an inactive parent the value passed down is false, whatever the children's own
    /// flags say.
    /// </summary>
    private void Recompute(GameObject go, bool parentActive, ref List<GameObject>? entering, ref List<GameObject>? leaving)
    {
        bool now = parentActive && go.ActiveSelfFlag && !go.PendingBuild && go.IsAlive;
        // An object is listed only when its flag flips, so a second visit through an overlapping
        // root finds the flag already right and adds nothing.
        if (now != go.ActiveInHierarchyFlag)
        {
            go.ActiveInHierarchyFlag = now;
            (now ? entering ??= RentObjects() : leaving ??= RentObjects()).Add(go);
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
            // Handlers may change the component list, so it is walked by index and its count is
            // read again at each step.
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                // Routines end with the object's activity, even on a behaviour that is itself
                // switched off, and they end before OnDisable runs.
                if (b.RoutineCount > 0) world.Routines.StopAll(b);
                // Reconcile reads the flags afresh: if an earlier handler has switched this object
                // on again, no OnDisable is sent.
                Reconcile(b);
            }
        }
    }

    /// <summary>
    /// Gathers the behaviours of all entering objects before it calls any, so execution order holds
    /// across objects. A component that a handler adds meanwhile is not in the batch;
    /// ComponentAdded serves it.
    /// </summary>
    private void RunEntering(List<GameObject> entering)
    {
        var batch = freeBatches.TryPop(out var free) ? free : new List<(Behaviour Behaviour, int Index)>();
        try
        {
            bool mixedOrders = false;
            foreach (var go in entering)
            {
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not Behaviour b) continue;
                    // Comparing with the first entry is enough to tell whether all orders are
                    // equal. Orders 0, 0, 0 need no sort; 0, -5, 0 do, and come out as -5 and then
                    // the two zeros in hierarchy order.
                    if (batch.Count > 0 && b.Info.Order != batch[0].Behaviour.Info.Order) mixedOrders = true;
                    // List.Sort is not stable, so the position is stored to break ties.
                    batch.Add((b, batch.Count));
                }
            }
            // Stable by hierarchy order within one execution order.
            if (mixedOrders)
                batch.Sort(static (x, y) => x.Behaviour.Info.Order != y.Behaviour.Info.Order
                    ? x.Behaviour.Info.Order.CompareTo(y.Behaviour.Info.Order)
                    : x.Index.CompareTo(y.Index));
            // Awake and OnEnable of one behaviour run back to back, before the next one's Awake.
            // An Awake can therefore meet behaviours later in the batch that have not been woken
            // yet.
            foreach (var (b, _) in batch) Activate(b);
        }
        finally
        {
            batch.Clear();
            freeBatches.Push(batch);
        }
    }

    private void Activate(Behaviour b)
    {
        // An earlier handler of the same batch may have killed or deactivated this one. It then
        // stays unawoken until its object is activated again.
        if (!b.IsAlive || !b.GameObject.ActiveInHierarchyFlag) return;
        if (!b.Awoken)
        {
            // Set before the call, so that an Awake which switches its own object off and on does
            // not run twice. An Awake that throws is not repeated either.
            b.Awoken = true;
            if (b.Info.Has(Handlers.Awake)) Call(b, Handlers.Awake);
        }
        // Awake runs even when Enabled is false; only OnEnable depends on it. The state is read
        // after Awake, which may have changed it.
        Reconcile(b);
    }

    /// <summary>A component added to a live active object gets its creation handlers inside the call.</summary>
    public void ComponentAdded(Behaviour b)
    {
        // On an inactive object nothing happens yet; RunEntering finds the component when the
        // object becomes active.
        if (b.GameObject.ActiveInHierarchyFlag) Activate(b);
    }

    /// <summary>Delivers OnEnable or OnDisable when the behaviour's wanted state differs from what it was told last.</summary>
    public void Reconcile(Behaviour b)
    {
        // Requiring Awoken keeps OnEnable from coming before Awake. For example, an enabled,
        // awoken behaviour whose object has just been deactivated gives false, and if
        // EnableDelivered is still true it gets OnDisable.
        bool wanted = b.Enabled && b.Awoken && b.IsAlive && b.GameObject.ActiveInHierarchyFlag;
        // Makes repeated calls harmless and keeps OnEnable and OnDisable strictly alternating.
        if (wanted == b.EnableDelivered) return;
        if (!wanted) Disable(b);
        // Something already marked for destruction is not switched on again; its OnDisable comes at the end of the frame.
        else if (!b.IsDestroying && !b.GameObject.IsDestroying) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.EnableDelivered = true;
        // Counts on a negative value meaning "not enabled before". The first behaviour gets 0, the
        // next 1, and enabling again changes nothing.
        if (b.EnableSequence < 0) b.EnableSequence = nextEnableSequence++;
        var h = b.Info.Overrides;
        if ((h & Handlers.FixedUpdate) != 0) FixedUpdates.Add(b);
        if ((h & Handlers.Update) != 0) Updates.Add(b);
        if ((h & Handlers.LateUpdate) != 0) LateUpdates.Add(b);
        if ((h & Handlers.OnOverlay) != 0) Overlays.Add(b);
        // Start is due once in a lifetime, so a behaviour that has started or is already waiting
        // is not queued again.
        if (!b.Started && !b.StartPending && (h & Handlers.Start) != 0)
        {
            b.StartPending = true;
            pendingStarts.Add(b);
        }
        // Has to come last. If OnEnable switches the behaviour off, the nested Disable must find
        // the list entries in order to remove them; entries added after the call would leave a
        // disabled behaviour listed.
        if ((h & Handlers.OnEnable) != 0) Call(b, Handlers.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        // Flag and lists are settled before OnDisable, so a handler that enables the behaviour
        // again goes through a full Enable whose entries are not removed afterwards. Remove is
        // called whatever the behaviour overrides, so it must accept one that is not listed.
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
        // A Start that enables further behaviours refills pendingStarts, and those start in
        // another round of the same call. Execution order therefore holds within a round, not
        // across rounds.
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            // Sequence numbers are unique, so the unstable sort still gives one fixed result.
            // Order and sequence pairs (0, 7), (-1, 9), (0, 3) become (-1, 9), (0, 3), (0, 7).
            startBatch.Sort(static (a, b) =>
            {
                int c = a.Info.Order.CompareTo(b.Info.Order);
                return c != 0 ? c : a.EnableSequence.CompareTo(b.EnableSequence);
            });
            foreach (var b in startBatch)
            {
                // Cleared before the test below, so that a behaviour skipped because it is
                // disabled can queue again at its next Enable.
                b.StartPending = false;
                if (b.Started || !b.EnableDelivered || b.IsDestroying || b.GameObject.IsDestroying || !b.IsAlive) continue;
                // Set before the call, so a Start that throws is not tried again.
                b.Started = true;
                Call(b, Handlers.Start);
            }
        }
        startBatch.Clear();
    }

    /// <summary>Whether a per-frame or per-step call may reach <paramref name="b"/>.</summary>
    public static bool Reachable(Behaviour b) => b.EnableDelivered && !b.Halted;

    /// <summary>
    /// Serves the three timed stages only: anything other than FixedUpdate and Update is run as
    /// LateUpdate. The overlay needs an argument and has its own method.
    /// </summary>
    public void Dispatch(DispatchList list, Handlers handler)
    {
        var items = list.BeginWalk();
        var profile = world.Profile;
        // Read once, so the switch in the loop and the restoring one at the end agree even if a
        // handler starts or stops recording.
        bool timed = profile.IsRecording;
        int stage = profile.Current;
        int slot = handler == Handlers.FixedUpdate ? 0 : handler == Handlers.Update ? 1 : 2;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                // Checked just before each call, because a handler earlier in the walk may have
                // disabled this behaviour or marked it for destruction.
                if (!list.IsListed(b) || b.Halted) continue;
                if (timed) profile.SwitchToBehaviour(b, slot);
                // The catch sits inside the loop, so one failing behaviour does not cost the
                // others their turn.
                try
                {
                    if (handler == Handlers.Update) b.InvokeUpdate();
                    else if (handler == Handlers.FixedUpdate) b.InvokeFixedUpdate();
                    else b.InvokeLateUpdate();
                }
                catch (Exception e)
                {
                    Report(b, handler.ToString(), e);
                }
            }
        }
        finally
        {
            // Matches BeginWalk on every way out.
            list.EndWalk();
            if (timed) profile.SwitchTo(stage);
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

    /// <summary>
    /// Handler exceptions end here in Report, so callers go on with their loops and with the state
    /// changes that follow the call.
    /// </summary>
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
        // Reflection wraps what the called method threw; unwrapping it makes the log name the real
        // error.
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        // Counted per instance and method, so a noisy object does not silence the first reports of
        // another.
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
            // With these constants the 303rd exception logs "repeated 300 times" and the 603rd
            // "repeated 600 times".
            world.Log.Write(LogLevel.Error, c, null, "Exception in {0}.{1} on '{2}' repeated {3} times.", type, method, path, n - FullReports);
        }
    }

    // ---- destruction ------------------------------------------------------------------------

    public void RequestDestroy(EngineObject? target, float delay)
    {
        // Also settles repeated requests: the first one marks the target and later ones stop here.
        if (target is null || !target.IsAlive || target.IsDestroying) return;
        if (target is Transform t)
        {
            world.Log.Error(t, "A transform cannot be destroyed; destroy its object '{0}' instead.", t.GameObject.GetFullPath());
            return;
        }
        if (delay > 0f)
        {
            // The target is not marked yet and keeps running until it is due. It may be entered
            // several times; the earliest entry takes effect and the others are then ignored.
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
                // Frame calls stop at once, while OnDisable and OnDestroy wait for
                // ProcessDestroys.
                if (c is Behaviour halted) halted.Halted = true;
                world.Observers.ComponentDestroyRequested(c);
                break;
            default:
                return;
        }
        destroyQueue.Add(target);
    }

    /// <summary>
    /// Marks the whole subtree, though only its top is queued. A later request for a child is then
    /// ignored, since the child goes with the top.
    /// </summary>
    private static void MarkDestroying(GameObject go)
    {
        go.IsDestroying = true;
        foreach (var c in go.Components)
            if (c is Behaviour b) b.Halted = true;
        go.World.Observers.DestroyRequested(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroying(t.GetChild(i).GameObject);
    }

    public void RunDueDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = world.Time.FrameTime;
        // No lambda here: a closure would be allocated on every call, even when nothing is due.
        int kept = 0;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            var d = delayedDestroys[i];
            // Entries not yet due are moved forward in place, keeping their order. At time 3, due
            // times 5, 2, 8 leave 5, 8 and hand over 2; an entry due exactly now is handed over
            // too.
            if (d.Due > now) delayedDestroys[kept++] = d;
            else dueDestroys.Add(d.Target);
        }
        delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
        foreach (var target in dueDestroys) RequestDestroy(target, 0f);
        dueDestroys.Clear();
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
            // Works on a copy and empties the queue, so whatever handlers request during this pass
            // forms the next one.
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            var objectsOfPass = new List<GameObject>();
            foreach (var target in batch)
            {
                if (!target.IsAlive) continue;
                // Objects are only gathered here, so single components are destroyed before any
                // object of the pass, whatever the order of requests.
                if (target is GameObject go) objectsOfPass.Add(go);
                else if (target is Component c) DestroyComponentNow(c);
            }
            // Each object's subtree gets its handlers in turn; the pass then kills them all at once.
            if (objectsOfPass.Count > 0) DestroyAll(objectsOfPass, runHandlers: true, handlersPerTop: true);
        }
    }

    /// <summary>Runs the destruction handlers of a subtree and then marks it dead.</summary>
    public void DestroyObjectNow(GameObject go, bool runHandlers = true)
    {
        // Without handlers, OnDisable and OnDestroy are left out, but detaching, clean-up and
        // observer calls still take place.
        if (go.IsAlive) DestroyAll(new[] { go }, runHandlers, handlersPerTop: true);
    }

    /// <summary>Tears down several hierarchies together: every OnDisable, then every OnDestroy, then all die.</summary>
    public void Teardown(IReadOnlyList<GameObject> roots) => DestroyAll(roots, runHandlers: true, handlersPerTop: false);

    private void DestroyAll(IReadOnlyList<GameObject> requested, bool runHandlers, bool handlersPerTop)
    {
        // A top that lies below another top goes with it.
        var tops = new List<GameObject>(requested.Count);
        var requestedSet = requested.Count > 1 ? new HashSet<GameObject>(requested, ReferenceEqualityComparer.Instance) : null;
        foreach (var top in requested)
            if (top.IsAlive && !HasAncestorIn(top, requestedSet)) tops.Add(top);
        var subtree = new List<GameObject>();
        var starts = new List<int>(tops.Count + 1);
        foreach (var top in tops)
        {
            starts.Add(subtree.Count);
            Collect(top, subtree);
        }
        // The closing entry gives the last top an end. Two tops with 3 and 2 objects give 0, 3, 5,
        // so the second covers indices 3 and 4.
        starts.Add(subtree.Count);
        // Everything is halted and marked before the first handler runs, so no handler can get a
        // doomed behaviour enabled again through Reconcile.
        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
                if (c is Behaviour b) b.Halted = true;
            if (o.IsDestroying) continue;
            o.IsDestroying = true;
            world.Observers.DestroyRequested(o);
        }
        if (runHandlers)
        {
            // For tops A and B this runs A's OnDisable and OnDestroy before B's. The other branch
            // disables both A and B before either gets OnDestroy.
            if (handlersPerTop)
                for (int t = 0; t < tops.Count; t++) RunDestroyHandlers(subtree, starts[t], starts[t + 1]);
            else RunDestroyHandlers(subtree, 0, subtree.Count);
        }
        // Comes after the handlers, which can therefore still reach their parents and siblings.
        Detach(tops);
        foreach (var o in subtree)
        {
            foreach (var c in o.Components)
            {
                // Needed even after Disable: it cancels pending invokes, and it does the whole
                // clean-up when handlers were left out.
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

    private void RunDestroyHandlers(List<GameObject> subtree, int from, int to)
    {
        // Two full passes, so every OnDisable in the range comes before the first OnDestroy. Each
        // component list is copied because handlers may change it.
        for (int i = from; i < to; i++)
            foreach (var c in subtree[i].Components.ToArray())
                if (c is Behaviour b && b.EnableDelivered) Disable(b);
        for (int i = from; i < to; i++)
            foreach (var c in subtree[i].Components.ToArray())
                if (c is Behaviour b && b.Awoken && !b.DestroyDelivered)
                {
                    // Set first, so a handler that destroys the same object again does not bring a
                    // second OnDestroy. A behaviour that was never awoken gets none.
                    b.DestroyDelivered = true;
                    if (b.Info.Has(Handlers.OnDestroy)) Call(b, Handlers.OnDestroy);
                }
    }

    private static bool HasAncestorIn(GameObject go, HashSet<GameObject>? set)
    {
        if (set is null) return false;
        // Starts at the parent, because the object itself is in the set.
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
            if (set.Contains(t.GameObject)) return true;
        return false;
    }

    // One pass over each affected sibling list, instead of one search per destroyed object.
    private static void Detach(List<GameObject> tops)
    {
        if (tops.Count == 1)
        {
            tops[0].Transform.DetachForDestroy();
            return;
        }
        var gone = new HashSet<GameObject>(tops, ReferenceEqualityComparer.Instance);
        var scenes = new HashSet<Scene>(ReferenceEqualityComparer.Instance);
        var parents = new HashSet<Transform>(ReferenceEqualityComparer.Instance);
        foreach (var top in tops)
        {
            var parent = top.Transform.Parent;
            if (parent is null) scenes.Add(top.SceneRef);
            else parents.Add(parent);
        }
        foreach (var scene in scenes) scene.RemoveRoots(gone);
        foreach (var parent in parents) parent.RemoveChildren(gone);
        foreach (var top in tops) top.Transform.ClearParentForDestroy();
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
        // Set before the handlers, so that Reconcile will not enable the component again while it
        // is being removed.
        c.IsDestroying = true;
        DestroyComponentNow(c);
    }

    /// <summary>
    /// Calls no component code and may be repeated, so it can follow Disable or stand in for it.
    /// </summary>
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

    /// <summary>
    /// Adds a parent before its children and keeps each subtree in one unbroken run, which the
    /// index ranges in DestroyAll depend on.
    /// </summary>
    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, into);
    }
}
