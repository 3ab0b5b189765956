using System.Numerics;

namespace Engine.Animation;

/// <summary>When an animator may skip its pose work.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Always compute and write the pose.</summary>
    AlwaysAnimate = 0,
    /// <summary>
    /// Skip the pose, the bone writes and inverse kinematics while the character lay outside the main camera's
    /// view in the previous render; the state machine, events, curves and root motion still run.
    /// </summary>
    CullUpdateTransforms = 1,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: game code sets named parameters and asks for plays
/// and cross-fades; once per frame, in the animation phase (after Update, the routines, the delayed calls and
/// the navigation agents, before LateUpdate), the animator advances its state machine, poses the bones of its
/// rig (or the transforms its generic clips name), moves the object by root motion, runs the inverse-kinematics
/// pass and fires animation events on the components of its object. Disabling it keeps everything as it is.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController? controller;
    private AnimatorRuntime runtime;
    private HumanRig? rig;
    private float speed = 1f;

    /// <summary>Creates an animator without a controller (idle until one is given).</summary>
    public Animator() => runtime = new AnimatorRuntime(null, new AnimationWarnings(null), this);

    /// <summary>The stable hash of a parameter name, state path, short name or tag (<see cref="Engine.Hash.StringToHash"/>).</summary>
    public static int Hash(string name) => Engine.Hash.StringToHash(name);

    /// <summary>The controller played. Setting it (even to the same one) resets the runtime to the defaults.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            runtime = MakeRuntime();
            BindingDirty = true;
        }
    }

    /// <summary>The humanoid rig posed, or null for generic animators.</summary>
    public HumanRig? Rig
    {
        get => rig;
        set
        {
            rig = value;
            BindingDirty = true;
        }
    }

    /// <summary>The playback speed factor (default 1); a negative or non-finite value is refused and the old one kept.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsFinite(value) && value >= 0f)
            {
                speed = value;
                return;
            }
            if (TryWorld() is { } world)
                AnimatorSystem.For(world).Warnings.Warn(InstanceId, WarningCode.Speed, 0, this, "Animator on '{0}' refuses speed {1}; it keeps {2}.",
                    GameObject.GetFullPath(), value, speed);
        }
    }

    /// <summary>Whether the pose work may be skipped out of view.</summary>
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>Whether root motion moves the object (or reaches the <see cref="Behaviour.OnAnimatorMove"/> handlers).</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>The root displacement of the last evaluation in world space (zero without root motion).</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>The root turn of the last evaluation in world space (identity without root motion).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary><see cref="DeltaPosition"/> over the game time of the last evaluation's frame; zero when that step was 0.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Whether the last evaluation skipped the pose because the character was out of view.</summary>
    public bool WasCulled { get; private set; }

    internal AnimatorRuntime Runtime => runtime;

    internal bool BindingDirty { get; set; } = true;

    private AnimationWarnings Warnings => AnimatorSystem.For(World).Warnings;

    private AnimatorRuntime MakeRuntime()
    {
        var world = TryWorld();
        var table = world is null ? new AnimationWarnings(null) : AnimatorSystem.For(world).Warnings;
        return new AnimatorRuntime(controller, table, this) { BehaviourFailed = ReportBehaviour };
    }

    private World? TryWorld()
    {
        try
        {
            return GameObject.World;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private void ReportBehaviour(StateMachineBehaviour b, string method, Exception e) =>
        World.Lifecycle.Report(this, b.GetType().Name + "." + method, e);

    /// <inheritdoc />
    protected override void Awake()
    {
        // A runtime made before the component was attached had no log; it takes the world's from here on.
        runtime.UseWarnings(Warnings);
    }

    /// <inheritdoc />
    protected override void OnEnable() => AnimatorSystem.For(World).Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => AnimatorSystem.For(World).Remove(this);

    // ---- parameters ---------------------------------------------------------------------------

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => runtime.HasParameter(name);

    /// <summary>Whether the controller has a parameter with that hash.</summary>
    public bool HasParameter(int hash) => runtime.HasParameter(hash);

    /// <summary>Writes a float parameter; a non-finite value is refused with one warning.</summary>
    public void SetFloat(string name, float value) => runtime.SetFloat(name, value);

    /// <summary>Writes a float parameter by hash.</summary>
    public void SetFloat(int hash, float value) => runtime.SetFloat(hash, value);

    /// <summary>Moves a float parameter towards <paramref name="value"/> by SmoothDamp over <paramref name="dampTime"/>, stepping <paramref name="deltaTime"/>.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => runtime.SetFloat(name, value, dampTime, deltaTime);

    /// <summary>Moves a float parameter (by hash) towards <paramref name="value"/> by SmoothDamp.</summary>
    public void SetFloat(int hash, float value, float dampTime, float deltaTime) => runtime.SetFloat(hash, value, dampTime, deltaTime);

    /// <summary>Reads a float parameter.</summary>
    public float GetFloat(string name) => runtime.GetFloat(name);

    /// <summary>Reads a float parameter by hash.</summary>
    public float GetFloat(int hash) => runtime.GetFloat(hash);

    /// <summary>Writes an int parameter.</summary>
    public void SetInteger(string name, int value) => runtime.SetInteger(name, value);

    /// <summary>Writes an int parameter by hash.</summary>
    public void SetInteger(int hash, int value) => runtime.SetInteger(hash, value);

    /// <summary>Reads an int parameter.</summary>
    public int GetInteger(string name) => runtime.GetInteger(name);

    /// <summary>Reads an int parameter by hash.</summary>
    public int GetInteger(int hash) => runtime.GetInteger(hash);

    /// <summary>Writes a bool parameter.</summary>
    public void SetBool(string name, bool value) => runtime.SetBool(name, value);

    /// <summary>Writes a bool parameter by hash.</summary>
    public void SetBool(int hash, bool value) => runtime.SetBool(hash, value);

    /// <summary>Reads a bool parameter (or whether a trigger is set).</summary>
    public bool GetBool(string name) => runtime.GetBool(name);

    /// <summary>Reads a bool parameter by hash.</summary>
    public bool GetBool(int hash) => runtime.GetBool(hash);

    /// <summary>Sets a trigger: it stays set until a transition that tests it starts.</summary>
    public void SetTrigger(string name) => runtime.SetTrigger(name);

    /// <summary>Sets a trigger by hash.</summary>
    public void SetTrigger(int hash) => runtime.SetTrigger(hash);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => runtime.ResetTrigger(name);

    /// <summary>Clears a trigger by hash.</summary>
    public void ResetTrigger(int hash) => runtime.ResetTrigger(hash);

    // ---- layers and states --------------------------------------------------------------------

    /// <summary>How many layers the controller has (0 without one).</summary>
    public int LayerCount => runtime.LayerCount;

    /// <summary>A layer's name, or null.</summary>
    public string? GetLayerName(int layer) => runtime.GetLayerName(layer);

    /// <summary>The index of a layer by name, or −1.</summary>
    public int GetLayerIndex(string name) => runtime.GetLayerIndex(name);

    /// <summary>A layer's weight (layer 0: always 1).</summary>
    public float GetLayerWeight(int layer) => runtime.GetLayerWeight(layer);

    /// <summary>Sets a layer's weight, clamped to [0, 1]; layer 0 ignores writes (with one warning).</summary>
    public void SetLayerWeight(int layer, float weight) => runtime.SetLayerWeight(layer, weight);

    /// <summary>The current state of a layer.</summary>
    public StateInfo GetCurrentState(int layer) => runtime.GetCurrentState(layer);

    /// <summary>The state a layer is transitioning to; all zero outside a transition.</summary>
    public StateInfo GetNextState(int layer) => runtime.GetNextState(layer);

    /// <summary>Whether a layer is in a transition.</summary>
    public bool IsInTransition(int layer) => runtime.IsInTransition(layer);

    /// <summary>Jumps to a state at the next evaluation (full-path or short-name hash; layer −1: the first that has it).</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => runtime.Play(stateHash, layer, normalizedTime);

    /// <summary>Jumps to a state by full path or short name at the next evaluation.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => runtime.Play(Hash(stateName), layer, normalizedTime);

    /// <summary>Cross-fades at the next evaluation over a fraction of the destination state's length.</summary>
    public void CrossFade(int stateHash, float normalizedDuration, int layer = -1, float normalizedOffset = 0f) =>
        runtime.CrossFade(stateHash, normalizedDuration, layer, normalizedOffset);

    /// <summary>Cross-fades by name over a fraction of the destination state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f) =>
        runtime.CrossFade(Hash(stateName), normalizedDuration, layer, normalizedOffset);

    /// <summary>Cross-fades at the next evaluation over <paramref name="seconds"/>.</summary>
    public void CrossFadeSeconds(int stateHash, float seconds, int layer = -1, float normalizedOffset = 0f) =>
        runtime.CrossFadeSeconds(stateHash, seconds, layer, normalizedOffset);

    /// <summary>Cross-fades by name over <paramref name="seconds"/>.</summary>
    public void CrossFadeSeconds(string stateName, float seconds, int layer = -1, float normalizedOffset = 0f) =>
        runtime.CrossFadeSeconds(Hash(stateName), seconds, layer, normalizedOffset);

    /// <summary>
    /// Parameters to their defaults, triggers and damping cleared, every layer in its default state at time 0
    /// without a transition, layer weights to their defaults, pending requests and goals dropped.
    /// </summary>
    public void Reset()
    {
        runtime.Reset();
        ClearGoals();
    }

    /// <summary>The transform of a humanoid bone, or null without a rig or when the rig lacks it.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => rig?.GetBone(bone);
}
