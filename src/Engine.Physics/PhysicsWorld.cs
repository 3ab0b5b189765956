using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The rigid-body simulation of one engine <see cref="World"/>, on Jitter2: it mirrors the scene's
/// bodies and colliders, steps once per fixed step after every FixedUpdate, then delivers the trigger
/// and the collision callbacks. All queries live here. Reach it through <c>this.Physics()</c>.
/// </summary>
public sealed partial class PhysicsWorld : ISimulation, IDisposable
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but 2 ("Ignore Raycast"): the default mask of rays and casts.</summary>
    public const int DefaultRaycastMask = ~(1 << 2);

    private const float SleepThreshold = 0.05f;
    private const float TeleportDistance = 5f;
    private const float TeleportAngleDegrees = 90f;

    private readonly World world;
    internal readonly Jitter2.World J;
    internal readonly Reporter Report;
    private readonly uint[] layerCollides = new uint[32];

    private readonly List<ColliderState> colliders = new();
    private readonly List<BodyState> bodies = new();
    private readonly List<WheelState> wheels = new();
    private readonly List<JointState> joints = new();
    private readonly List<BodyState> writeOrder = new();
    private bool writeOrderDirty = true;
    private int removedColliders;

    private readonly Dictionary<ulong, IOwnedShape> shapesById = new();
    private readonly ContactReports reports;
    private readonly Action<Arbiter> onBeginCollide;
    private readonly Action<Arbiter> onEndCollide;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        Report = new Reporter(world);
        J = new Jitter2.World
        {
            SolveMode = SolveMode.Regular,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        J.BroadPhaseFilter = new ContactFilter(this);
        for (int i = 0; i < layerCollides.Length; i++) layerCollides[i] = ~0u;
        reports = new ContactReports(this);
        onBeginCollide = OnBeginCollide;
        onEndCollide = OnEndCollide;
        triggerTree = new DynamicTree(static (_, _) => false);
        InitQueries();
        observer = new Observer(this);
        world.AddObserver(observer);
        world.Systems.Add(FramePhase.Simulation, this);
    }

    private readonly Observer observer;

    /// <summary>Frees Jitter2's native memory, later, for a world dropped without <see cref="Dispose"/>.</summary>
    ~PhysicsWorld() => J.Dispose();

    /// <summary>Whether <see cref="Dispose"/> ran; the simulation then steps and answers nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Frees the Jitter2 world's native memory and lets go of every component: bodies, colliders and
    /// joints keep their settings but no longer take part, and queries and steps throw
    /// <see cref="ObjectDisposedException"/>. Disposing the engine world disposes its simulation.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Components outlive the simulation (a test may still read them): cut their links first, so no
        // later read reaches freed memory.
        foreach (var s in colliders)
        {
            s.Collider.Sim = null;
            s.Collider.State = null;
        }
        foreach (var w in wheels)
        {
            w.Wheel.Sim = null;
            w.Wheel.Wheel = null;
        }
        foreach (var b in bodies)
        {
            b.Rb.Sim = null;
            b.Rb.State = null;
        }
        foreach (var js in joints)
        {
            js.Joint.Sim = null;
            js.Joint.State = null;
        }
        world.RemoveObserver(observer);
        world.Systems.Remove(FramePhase.Simulation, this);
        J.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The engine world this simulation belongs to.</summary>
    public World World => world;

    /// <summary>The gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => J.Gravity.ToNumerics();
        set
        {
            if (!value.IsFinite())
            {
                world.Log.Warning("PhysicsWorld: Gravity {0} was rejected; it stays {1}.", PhysicsText.V(value), PhysicsText.V(Gravity));
                return;
            }
            J.Gravity = value.ToJitter();
        }
    }

    // ---- layers, the collision matrix and ignored pairs ------------------------------------------

    /// <summary>Sets whether two layers collide (the matrix is symmetric; every pair collides by default).</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (!ValidLayer(layer1) || !ValidLayer(layer2))
        {
            world.Log.Error("PhysicsWorld: IgnoreLayerCollision({0}, {1}) names a layer outside 0 to 31; the matrix is unchanged.", layer1, layer2);
            return;
        }
        uint before = layerCollides[layer1];
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
        if (before == layerCollides[layer1]) return;
        filtersChanged = true;
        if (!ignore) MarkLayersForTest(layer1, layer2);
    }

    /// <summary>Whether two layers are kept apart by the matrix.</summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        ValidLayer(layer1) && ValidLayer(layer2) && (layerCollides[layer1] & (1u << layer2)) == 0;

    /// <summary>
    /// Suppresses (or allows again) contacts and trigger events between two colliders. It lasts
    /// until either collider is destroyed.
    /// </summary>
    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 is not PhysicsCollider { State: { } a } || collider2 is not PhysicsCollider { State: { } b } || ReferenceEquals(a, b))
            return;
        if (ignore)
        {
            if (a.IsIgnoredWith(b)) return;
            (a.Ignored ??= new List<ColliderState>()).Add(b);
            (b.Ignored ??= new List<ColliderState>()).Add(a);
            filtersChanged = true;
        }
        else
        {
            if (!a.IsIgnoredWith(b)) return;
            a.Ignored!.Remove(b);
            b.Ignored!.Remove(a);
            MarkForTriggerTest(a);
            MarkForTriggerTest(b);
        }
    }

    /// <summary>Whether contacts between the two colliders are suppressed.</summary>
    public bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1 is PhysicsCollider { State: { } a } && collider2 is PhysicsCollider { State: { } b } && a.IsIgnoredWith(b);

    internal bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    internal int CollisionMaskOf(int layer) => (int)layerCollides[layer];

    private static bool ValidLayer(int layer) => layer is >= 0 and <= 31;

    // ---- the fixed step ---------------------------------------------------------------------------

    void IFrameSystem.Run(World w)
    {
        var sim = (ISimulation)this;
        sim.Step(w.Time.FixedDeltaTime);
        sim.RaiseTriggerEvents();
        sim.RaiseCollisionEvents();
    }

    void ISimulation.Step(float dt)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        // Jitter2's World.Step must not exceed 1/60 s: longer steps run as equal substeps.
        int substeps = Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-3f));
        float sub = dt / substeps;
        var profile = world.Profile;
        if (!profile.IsRecording)
        {
            PreStep(dt, sub);
            for (int i = 0; i < substeps; i++) J.Step(sub, false);
            PostStep(dt);
            RaiseAfterStep();
            return;
        }
        if (profileStages is null || profileStages[0] != profile.Current) profileStages = DefineStages(profile);
        profile.Begin(profileStages[1]);
        PreStep(dt, sub, profile);
        profile.End();
        profile.Begin(profileStages[2]);
        for (int i = 0; i < substeps; i++) J.Step(sub, false);
        profile.End();
        profile.Begin(profileStages[3]);
        PostStep(dt, profile);
        profile.End();
        profile.Begin(profileStages[4]);
        RaiseAfterStep();
        profile.End();
    }

    // The step's own stages under the stage that runs it (its first entry).
    private int[]? profileStages;

    private static int[] DefineStages(FrameProfile profile)
    {
        int parent = profile.Current;
        var stages = new int[5 + StepParts.Length];
        stages[0] = parent;
        stages[1] = profile.Define("sync and pre-step", parent);
        stages[2] = profile.Define("solver", parent);
        stages[3] = profile.Define("write-back and triggers", parent);
        stages[4] = profile.Define("after-step handlers", parent);
        for (int k = 0; k < StepParts.Length; k++) stages[5 + k] = profile.Define(StepParts[k], stages[k < 6 ? 1 : 3]);
        return stages;
    }

    private readonly List<Action> afterStep = new();
    private Action[] afterStepSnapshot = [];

    /// <summary>
    /// Raised in each fixed step after the bodies' new poses are written back to their objects and before the
    /// trigger callbacks: portal travellers are carried here. A failing handler is logged; the others still run.
    /// </summary>
    public event Action AfterStep
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            afterStep.Add(value);
        }
        remove => afterStep.Remove(value);
    }

    private void RaiseAfterStep()
    {
        int n = afterStep.Count;
        if (n == 0) return;
        // A handler may subscribe or leave while the others run.
        if (afterStepSnapshot.Length < n) afterStepSnapshot = new Action[Math.Max(n, afterStepSnapshot.Length * 2)];
        afterStep.CopyTo(afterStepSnapshot);
        for (int i = 0; i < n; i++)
        {
            var h = afterStepSnapshot[i];
            afterStepSnapshot[i] = null!;
            try
            {
                h();
            }
            catch (Exception e)
            {
                world.Log.Write(LogLevel.Error, null, e, "PhysicsWorld: an AfterStep handler failed: {0}: {1}", e.GetType().Name, e.Message);
            }
        }
    }

    void ISimulation.RaiseTriggerEvents() => reports.DeliverTriggerEvents();

    void ISimulation.RaiseCollisionEvents() => reports.DeliverCollisionEvents();

    // ---- registration through the world's observer --------------------------------------------

    private sealed class Observer(PhysicsWorld sim) : WorldObserver
    {
        public override void ComponentAdded(Component component) => sim.OnComponentAdded(component);

        public override void ComponentRemoved(Component component) => sim.OnComponentRemoved(component);

        public override void ActiveChanged(GameObject gameObject) => sim.OnActiveChanged(gameObject);

        public override void ParentChanged(GameObject gameObject) => sim.OnParentChanged(gameObject);

        public override void LayerChanged(GameObject gameObject) => sim.OnLayerChanged(gameObject);

        public override void DestroyRequested(GameObject gameObject) => sim.OnDestroyRequested(gameObject);

        public override void ComponentDestroyRequested(Component component) => sim.destroyingComponents.Add(component);
    }

    private void OnComponentAdded(Component c)
    {
        if (c is Behaviour) reports.ComponentsChanged();
        switch (c)
        {
            case WheelCollider w when w.Sim == this:
                var ws = new WheelState(w);
                w.Wheel = ws;
                wheels.Add(ws);
                break;
            case PhysicsCollider pc when pc.Sim == this:
                var s = new ColliderState(pc) { Layer = pc.GameObject.Layer, IsTrigger = pc.IsTrigger };
                pc.State = s;
                colliders.Add(s);
                if (pc is MeshCollider) meshColliders.Add(s);
                world.WatchMoves(pc.Transform);
                MarkDirty(s);
                break;
            case Rigidbody rb when rb.Sim == this:
                var b = new BodyState(rb);
                rb.State = b;
                bodies.Add(b);
                world.WatchMoves(rb.Transform);
                MarkDirty(b);
                writeOrderDirty = true;
                MarkSubtreeForAttach(rb.GameObject);
                break;
            case PhysicsJoint j when j.Sim == this:
                var js = new JointState(j);
                j.State = js;
                joints.Add(js);
                MarkDirty(js);
                break;
        }
    }

    private void OnComponentRemoved(Component c)
    {
        if (c is Behaviour) reports.ComponentsChanged();
        switch (c)
        {
            case WheelCollider { Wheel: { } ws } w:
                ws.Removed = true;
                ws.Body?.Wheels.Remove(ws);
                wheels.Remove(ws);
                w.Wheel = null;
                break;
            case PhysicsCollider { State: { } s } pc:
                Leave(s, bodyLeaving: false);
                DropParkedBody(s);
                s.Body?.Colliders.Remove(s);
                if (s.Body is { } owner) MarkMass(owner);
                s.Body = null;
                if (s.Ignored is { } ignored)
                {
                    foreach (var other in ignored) other.Ignored?.Remove(s);
                    s.Ignored = null;
                }
                s.Removed = true;
                removedColliders++;
                if (pc is MeshCollider) meshColliders.Remove(s);
                world.UnwatchMoves(pc.Transform);
                pc.State = null;
                break;
            case Rigidbody { State: { } b } rb:
                LeaveBody(b);
                if (b.Parked is { } parked)
                {
                    J.Remove(parked);
                    b.Parked = null;
                }
                b.Removed = true;
                bodies.Remove(b);
                world.UnwatchMoves(rb.Transform);
                writeOrderDirty = true;
                foreach (var s in b.Colliders) MarkAttach(s);
                b.Colliders.Clear();
                foreach (var w in b.Wheels) w.AttachDirty = true;
                b.Wheels.Clear();
                foreach (var js in joints)
                    if (ReferenceEquals(js.A, b) || ReferenceEquals(js.B, b)) MarkDirty(js);
                rb.State = null;
                break;
            case PhysicsJoint { State: { } js } j:
                FreeJoint(js);
                js.Removed = true;
                joints.Remove(js);
                j.State = null;
                break;
        }
    }

    private void OnActiveChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case PhysicsCollider { State: { } s }:
                    if (!go.ActiveInHierarchy) Leave(s, bodyLeaving: false);
                    MarkDirty(s);
                    break;
                case Rigidbody { State: { } b }:
                    if (!go.ActiveInHierarchy) LeaveBody(b);
                    MarkDirty(b);
                    break;
                case PhysicsJoint { State: { } js }:
                    MarkDirty(js);
                    break;
            }
        }
    }

    // Only the depths of the bodies in the moved subtree change; a subtree without one (a pooled shot, a
    // prop) leaves the write order alone instead of re-sorting every body of the world.
    private void OnParentChanged(GameObject go)
    {
        if (MarkSubtreeForAttach(go)) writeOrderDirty = true;
    }

    private void OnLayerChanged(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not PhysicsCollider { State: { } s }) continue;
            s.Layer = go.Layer;
            filtersChanged = true;
            MarkForTriggerTest(s);
        }
    }

    private void OnDestroyRequested(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case PhysicsCollider { State: { } s }:
                    Leave(s, bodyLeaving: false);
                    MarkDirty(s);
                    break;
                case Rigidbody { State: { } b }:
                    LeaveBody(b);
                    MarkDirty(b);
                    break;
                case PhysicsJoint { State: { } js }:
                    FreeJoint(js);
                    MarkDirty(js);
                    break;
            }
        }
    }

    // Answers whether the subtree holds a rigid body.
    private bool MarkSubtreeForAttach(GameObject root)
    {
        bool body = false;
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case WheelCollider { Wheel: { } w }:
                    w.AttachDirty = true;
                    break;
                case PhysicsCollider { State: { } s }:
                    // Only the owning body is in question: a change of body rebuilds the shapes (ReAttach), and
                    // a changed pose or scale reaches them through the transform scan; a pooled object that
                    // keeps its body reuses its kept shapes and allocates nothing.
                    s.AttachDirty = true;
                    MarkDirty(s);
                    break;
                case Rigidbody { State: { } b }:
                    MarkDirty(b);
                    body = true;
                    break;
            }
        }
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) body |= MarkSubtreeForAttach(t.GetChild(i).GameObject);
        return body;
    }

    // ---- notifications from the components ----------------------------------------------------

    internal void ColliderSwitched(PhysicsCollider c)
    {
        if (c is WheelCollider) return;
        if (c.State is not { } s) return;
        if (!c.Enabled) Leave(s, bodyLeaving: false);
        MarkDirty(s);
    }

    internal void ColliderTriggerFlipped(PhysicsCollider c)
    {
        if (c.State is not { } s) return;
        Leave(s, bodyLeaving: false);
        s.ShapeDirty = true;
        if (s.Body is { } b) MarkMass(b);
        MarkDirty(s);
    }

    internal void ColliderShapeChanged(PhysicsCollider c)
    {
        if (c.State is not { } s) return;
        s.ShapeDirty = true;
        s.Inert = false;
        MarkDirty(s);
    }

    internal void JointChanged(PhysicsJoint j)
    {
        if (j.State is { } js) MarkDirty(js);
    }
}
