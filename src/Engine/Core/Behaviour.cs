using System.Collections;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle handlers that the world calls. The dispatcher
/// calls only the handlers a type overrides, so a component that overrides nothing costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal readonly TypeInfo Info;
    internal bool Awoken;
    internal bool EnableDelivered;
    internal bool Started;
    internal bool StartPending;
    internal long EnableSequence = -1;
    internal Handlers Listed;
    internal Handlers Present;
    internal bool Halted;
    internal int RoutineCount;
    internal int InvokeCount;
    internal bool DestroyDelivered;
    internal int ProfileGroup = -1;

    /// <summary>Creates the behaviour; the world attaches it to its object.</summary>
    protected Behaviour() => Info = TypeInfo.Of(GetType());

    /// <summary>
    /// Whether the behaviour takes part in the frame. Changing it runs <see cref="OnEnable"/> or
    /// <see cref="OnDisable"/> when the object is active and awake.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAlive) return;
            GameObject.World.Lifecycle.Reconcile(this);
            GameObject.World.Observers.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>The execution order of this behaviour's type.</summary>
    public int ExecutionOrder => Info.Order;

    /// <summary>Runs once, when the object first becomes active in the hierarchy.</summary>
    protected virtual void Awake() { }
    /// <summary>Runs each time the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Runs once, before the first per-frame or per-step call.</summary>
    protected virtual void Start() { }
    /// <summary>Runs in each fixed step, before the simulation.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Runs once per frame.</summary>
    protected virtual void Update() { }
    /// <summary>Runs once per frame after animation.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Runs each time the behaviour stops being enabled and active.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Runs once when the behaviour or its object is destroyed (only if it was awake).</summary>
    protected virtual void OnDestroy() { }
    /// <summary>A collider entered one of this object's triggers, or this object entered a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A collider stays inside a trigger during this step.</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    /// <summary>A collider left a trigger.</summary>
    protected virtual void OnTriggerExit(Collider other) { }
    /// <summary>A collision started.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A collision goes on.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }
    /// <summary>A collision ended.</summary>
    protected virtual void OnCollisionExit(Collision collision) { }
    /// <summary>The animator has moved; the handler applies root motion itself.</summary>
    protected virtual void OnAnimatorMove() { }
    /// <summary>The animator asks for inverse-kinematics goals of one layer.</summary>
    protected virtual void OnAnimatorIK(int layer) { }
    /// <summary>Draws immediate-mode 2D content after all cameras.</summary>
    protected virtual void OnOverlay(IOverlay overlay) { }
    /// <summary>A finger or the mouse went down on this object's widget or collider.</summary>
    protected virtual void OnPointerDown(PointerEvent pointer) { }
    /// <summary>The finger that went down on this object lifted (wherever it is now).</summary>
    protected virtual void OnPointerUp(PointerEvent pointer) { }
    /// <summary>The finger that went down on this object lifted over it again.</summary>
    protected virtual void OnPointerClick(PointerEvent pointer) { }
    /// <summary>The finger that went down on this object moved.</summary>
    protected virtual void OnDrag(PointerEvent pointer) { }

    // The dispatcher's way in: the handlers stay protected, so subclasses anywhere override them the same way.
    internal void Run(Handlers handler)
    {
        switch (handler)
        {
            case Handlers.Awake: Awake(); break;
            case Handlers.OnEnable: OnEnable(); break;
            case Handlers.Start: Start(); break;
            case Handlers.FixedUpdate: FixedUpdate(); break;
            case Handlers.Update: Update(); break;
            case Handlers.LateUpdate: LateUpdate(); break;
            case Handlers.OnDisable: OnDisable(); break;
            case Handlers.OnDestroy: OnDestroy(); break;
            case Handlers.OnAnimatorMove: OnAnimatorMove(); break;
        }
    }

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void RunTrigger(ContactPhase phase, Collider other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnTriggerEnter(other); break;
            case ContactPhase.Stay: OnTriggerStay(other); break;
            default: OnTriggerExit(other); break;
        }
    }

    internal void RunCollision(ContactPhase phase, Collision collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter: OnCollisionEnter(collision); break;
            case ContactPhase.Stay: OnCollisionStay(collision); break;
            default: OnCollisionExit(collision); break;
        }
    }

    internal void RunOverlay(IOverlay overlay) => OnOverlay(overlay);

    internal void RunPointer(Handlers handler, PointerEvent pointer)
    {
        switch (handler)
        {
            case Handlers.OnPointerDown: OnPointerDown(pointer); break;
            case Handlers.OnPointerUp: OnPointerUp(pointer); break;
            case Handlers.OnPointerClick: OnPointerClick(pointer); break;
            case Handlers.OnDrag: OnDrag(pointer); break;
        }
    }

    internal void RunAnimatorIK(int layer) => OnAnimatorIK(layer);

    /// <summary>Starts a timed routine; it runs at once up to its first yield.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => GameObject.World.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour.</summary>
    public void StopRoutine(RoutineHandle? handle) => GameObject.World.Routines.Stop(handle);

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines() => GameObject.World.Routines.StopAll(this);

    /// <summary>Calls the method marked callable by name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => GameObject.World.Invokes.Schedule(this, methodName, delay, 0f, false);

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) =>
        GameObject.World.Invokes.Schedule(this, methodName, delay, interval, true);

    /// <summary>Cancels every pending call of that name on this behaviour.</summary>
    public void CancelInvoke(string methodName) => GameObject.World.Invokes.Cancel(this, methodName);

    /// <summary>Cancels every pending call on this behaviour.</summary>
    public void CancelInvoke() => GameObject.World.Invokes.Cancel(this, null);

    /// <summary>Whether a call of that name is pending.</summary>
    public bool IsInvoking(string methodName) => GameObject.World.Invokes.IsPending(this, methodName);

    /// <summary>Whether any call is pending.</summary>
    public bool IsInvoking() => GameObject.World.Invokes.IsPending(this, null);

    /// <summary>Marks an object for destruction at the end of the frame (or after a delay of game time).</summary>
    public void Destroy(EngineObject? target, float delay = 0f) => GameObject.World.Destroy(target, delay);
}
