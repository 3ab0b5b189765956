using System.Globalization;

namespace Engine.Animation;

/// <summary>An animation event that fired in the last evaluation.</summary>
/// <param name="Event">The event.</param>
/// <param name="LayerIndex">The layer of the state that fired it.</param>
/// <param name="StateFullPathHash">The full-path hash of that state.</param>
public readonly record struct FiredEvent(AnimationEvent Event, int LayerIndex, int StateFullPathHash);

/// <summary>
/// The runtime state of one animator over a shared <see cref="AnimatorController"/>: parameter values, each
/// layer's states, times, transitions and weights, pending plays and cross-fades, the evaluated pose and the
/// root motion of the last evaluation. It needs no scene: the <see cref="Animator"/> component drives one per
/// object, and tests drive one directly with <see cref="Evaluate"/>.
/// </summary>
public sealed partial class AnimatorRuntime
{
    private AnimationWarnings warnings;
    private readonly float[] floats;
    private readonly int[] ints;
    private readonly float[] damping;
    private readonly LayerRun[] layers;
    private readonly int ownerKey;

    /// <summary>Creates a runtime in the controller's default states; warnings go to <paramref name="log"/>, once each.</summary>
    public AnimatorRuntime(AnimatorController? controller, Logger? log = null)
        : this(controller, new AnimationWarnings(log), null)
    {
    }

    internal AnimatorRuntime(AnimatorController? controller, AnimationWarnings warnings, Animator? owner)
    {
        Controller = controller;
        this.warnings = warnings;
        Owner = owner;
        ownerKey = controller?.Id ?? 0;
        int parameterCount = controller?.Parameters.Count ?? 0;
        floats = new float[parameterCount];
        ints = new int[parameterCount];
        damping = new float[parameterCount];
        curveSum = new float[parameterCount];
        curveWeight = new float[parameterCount];
        int layerCount = controller?.Layers.Count ?? 0;
        layers = new LayerRun[layerCount];
        int channels = controller?.Channels.Count ?? 0;
        Pose = new PoseBuffer(channels);
        scratch = new PoseBuffer(channels);
        for (int i = 0; i < layerCount; i++) layers[i] = new LayerRun(controller!.Layers[i], channels, controller.MaxLeaves);
        ResetValues();
        foreach (var layer in layers) EnterDefault(layer);
    }

    /// <summary>The controller played, or null (the runtime then stays idle and answers defaults).</summary>
    public AnimatorController? Controller { get; }

    /// <summary>The component driving the runtime, or null.</summary>
    public Animator? Owner { get; }

    internal void UseWarnings(AnimationWarnings table) => warnings = table;

    /// <summary>The events that fired in the last evaluation, in firing order.</summary>
    public IReadOnlyList<FiredEvent> FiredEvents => fired;

    /// <summary>Root displacement of the last evaluation in the character's frame (layer 0, unscaled, before mirroring by the owner).</summary>
    public System.Numerics.Vector3 RootDisplacement { get; private set; }

    /// <summary>Root turn of the last evaluation in degrees (positive turns right).</summary>
    public float RootYaw { get; private set; }

    internal PoseBuffer Pose { get; }

    private EngineObject? Context => Owner;

    private string ControllerName => Controller?.Name ?? "(none)";

    // ---- parameters ---------------------------------------------------------------------------

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => HasParameter(Hash.StringToHash(name));

    /// <summary>Whether the controller has a parameter with that name hash.</summary>
    public bool HasParameter(int hash) => Controller is not null && Controller.ParameterByHash.ContainsKey(hash);

    /// <summary>Writes a float parameter; non-finite values are refused.</summary>
    public void SetFloat(string name, float value) => SetFloat(Hash.StringToHash(name), value, name);

    /// <summary>Writes a float parameter by name hash; non-finite values are refused.</summary>
    public void SetFloat(int hash, float value) => SetFloat(hash, value, null);

    /// <summary>Moves a float parameter towards <paramref name="value"/> by the engine's SmoothDamp (velocity kept per parameter).</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(Hash.StringToHash(name), value, dampTime, deltaTime, name);

    /// <summary>Moves a float parameter (by hash) towards <paramref name="value"/> by the engine's SmoothDamp.</summary>
    public void SetFloat(int hash, float value, float dampTime, float deltaTime) => SetFloat(hash, value, dampTime, deltaTime, null);

    /// <summary>Reads a float parameter (its default when missing or of another kind).</summary>
    public float GetFloat(string name) => GetFloat(Hash.StringToHash(name), name);

    /// <summary>Reads a float parameter by hash.</summary>
    public float GetFloat(int hash) => GetFloat(hash, null);

    /// <summary>Writes an int parameter.</summary>
    public void SetInteger(string name, int value) => SetInteger(Hash.StringToHash(name), value, name);

    /// <summary>Writes an int parameter by hash.</summary>
    public void SetInteger(int hash, int value) => SetInteger(hash, value, null);

    /// <summary>Reads an int parameter.</summary>
    public int GetInteger(string name) => GetInteger(Hash.StringToHash(name), name);

    /// <summary>Reads an int parameter by hash.</summary>
    public int GetInteger(int hash) => GetInteger(hash, null);

    /// <summary>Writes a bool parameter.</summary>
    public void SetBool(string name, bool value) => SetBool(Hash.StringToHash(name), value, name);

    /// <summary>Writes a bool parameter by hash.</summary>
    public void SetBool(int hash, bool value) => SetBool(hash, value, null);

    /// <summary>Reads a bool parameter (or whether a trigger is set).</summary>
    public bool GetBool(string name) => GetBool(Hash.StringToHash(name), name);

    /// <summary>Reads a bool parameter by hash.</summary>
    public bool GetBool(int hash) => GetBool(hash, null);

    /// <summary>Sets a trigger; it stays set until a transition that tests it starts.</summary>
    public void SetTrigger(string name) => SetTriggerValue(Hash.StringToHash(name), 1, name);

    /// <summary>Sets a trigger by hash.</summary>
    public void SetTrigger(int hash) => SetTriggerValue(hash, 1, null);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => SetTriggerValue(Hash.StringToHash(name), 0, name);

    /// <summary>Clears a trigger by hash.</summary>
    public void ResetTrigger(int hash) => SetTriggerValue(hash, 0, null);

    private void SetFloat(int hash, float value, string? name)
    {
        int i = Find(hash, AnimatorParameterKind.Float, name);
        if (i < 0) return;
        if (!float.IsFinite(value))
        {
            RefuseNonFinite(i);
            return;
        }
        floats[i] = value;
        damping[i] = 0f;
    }

    private void SetFloat(int hash, float value, float dampTime, float deltaTime, string? name)
    {
        int i = Find(hash, AnimatorParameterKind.Float, name);
        if (i < 0) return;
        if (!float.IsFinite(value) || !float.IsFinite(dampTime) || !float.IsFinite(deltaTime))
        {
            RefuseNonFinite(i);
            return;
        }
        floats[i] = Mathx.SmoothDamp(floats[i], value, ref damping[i], dampTime, deltaTime);
    }

    private float GetFloat(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterKind.Float, name);
        return i < 0 ? 0f : floats[i];
    }

    private void SetInteger(int hash, int value, string? name)
    {
        int i = Find(hash, AnimatorParameterKind.Int, name);
        if (i >= 0) ints[i] = value;
    }

    private int GetInteger(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterKind.Int, name);
        return i < 0 ? 0 : ints[i];
    }

    private void SetBool(int hash, bool value, string? name)
    {
        int i = Find(hash, AnimatorParameterKind.Bool, name);
        if (i >= 0) ints[i] = value ? 1 : 0;
    }

    private bool GetBool(int hash, string? name)
    {
        int i = Find(hash, AnimatorParameterKind.Bool, name, triggerToo: true);
        return i >= 0 && ints[i] != 0;
    }

    private void SetTriggerValue(int hash, int value, string? name)
    {
        int i = Find(hash, AnimatorParameterKind.Trigger, name);
        if (i >= 0) ints[i] = value;
    }

    private int Find(int hash, AnimatorParameterKind kind, string? name, bool triggerToo = false)
    {
        var c = Controller;
        if (c is null) return -1;
        if (!c.ParameterByHash.TryGetValue(hash, out int i))
        {
            if (warnings.First(ownerKey, WarningCode.UnknownParameter, hash))
                warnings.Log?.Warning(Context, "Animator controller '{0}' has no parameter {1}; the call is ignored.", ControllerName, Describe(hash, name));
            return -1;
        }
        var p = c.Parameters[i];
        if (p.Kind == kind || (triggerToo && p.Kind == AnimatorParameterKind.Trigger)) return i;
        if (warnings.First(ownerKey, WarningCode.WrongKind, hash * 31 + (int)kind))
            warnings.Log?.Warning(Context, "Parameter '{0}' of animator controller '{1}' is a {2}, not a {3}; the call is ignored.", p.Name, ControllerName, p.Kind, kind);
        return -1;
    }

    private void RefuseNonFinite(int i)
    {
        var p = Controller!.Parameters[i];
        warnings.Warn(ownerKey, WarningCode.NonFinite, p.Hash, Context,
            "Animator controller '{0}' refuses a non-finite value for parameter '{1}'; it keeps {2}.", ControllerName, p.Name, floats[i].ToString(CultureInfo.InvariantCulture));
    }

    private static string Describe(int hash, string? name) =>
        name is null ? "with hash " + hash.ToString(CultureInfo.InvariantCulture) : "'" + name + "'";

    // ---- layers -------------------------------------------------------------------------------

    /// <summary>How many layers the controller has.</summary>
    public int LayerCount => layers.Length;

    /// <summary>The name of a layer, or null for an index out of range.</summary>
    public string? GetLayerName(int layer) => CheckLayer(layer) ? layers[layer].Def.Name : null;

    /// <summary>The index of the layer of that name, or −1.</summary>
    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < layers.Length; i++)
            if (string.Equals(layers[i].Def.Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>A layer's weight (layer 0 always 1).</summary>
    public float GetLayerWeight(int layer) => CheckLayer(layer) ? layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight, clamped to [0, 1]; layer 0 ignores writes.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!CheckLayer(layer)) return;
        if (layer == 0)
        {
            warnings.Warn(ownerKey, WarningCode.BaseLayerWeight, 0, Context,
                "Animator controller '{0}': the weight of layer 0 is always 1; the write is ignored.", ControllerName);
            return;
        }
        if (!float.IsFinite(weight))
        {
            warnings.Warn(ownerKey, WarningCode.NonFinite, -layer, Context,
                "Animator controller '{0}' refuses a non-finite weight for layer {1}.", ControllerName, layer);
            return;
        }
        layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    private bool CheckLayer(int layer)
    {
        if ((uint)layer < (uint)layers.Length) return true;
        if (Controller is not null)
            warnings.Warn(ownerKey, WarningCode.LayerRange, layer, Context,
                "Animator controller '{0}' has no layer {1} (it has {2}); the call is ignored.", ControllerName, layer, layers.Length);
        return false;
    }

    // ---- state queries ------------------------------------------------------------------------

    /// <summary>The current state of a layer; all zero for a missing layer or controller.</summary>
    public StateInfo GetCurrentState(int layer) => CheckLayer(layer) ? Info(layers[layer].Current) : default;

    /// <summary>The state a layer is transitioning to; all zero outside a transition.</summary>
    public StateInfo GetNextState(int layer) => CheckLayer(layer) && layers[layer].InTransition ? Info(layers[layer].Next) : default;

    /// <summary>Whether a layer is in a transition.</summary>
    public bool IsInTransition(int layer) => CheckLayer(layer) && layers[layer].InTransition;

    private static StateInfo Info(Slot s)
    {
        var st = s.State;
        if (st is null) return default;
        return new StateInfo(st.FullPathHash, st.ShortNameHash, st.TagHash, s.Time, s.RunLength, st.Compiled.Loop);
    }

    // ---- playback requests --------------------------------------------------------------------

    /// <summary>Asks the layer to jump to a state at the next evaluation (full-path or short-name hash; layer −1: the first that has it).</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        if (!Resolve(stateHash, ref layer, out var state)) return;
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        layers[layer].Request = new Request(RequestKind.Play, state, Math.Max(0f, normalizedTime), 0f, false);
    }

    /// <summary>Asks for a cross-fade over a fraction of the destination's length at the next evaluation.</summary>
    public void CrossFade(int stateHash, float normalizedDuration, int layer = -1, float normalizedOffset = 0f) =>
        RequestCrossFade(stateHash, normalizedDuration, false, layer, normalizedOffset);

    /// <summary>Asks for a cross-fade over <paramref name="seconds"/> at the next evaluation.</summary>
    public void CrossFadeSeconds(int stateHash, float seconds, int layer = -1, float normalizedOffset = 0f) =>
        RequestCrossFade(stateHash, seconds, true, layer, normalizedOffset);

    private void RequestCrossFade(int stateHash, float duration, bool seconds, int layer, float offset)
    {
        if (!Resolve(stateHash, ref layer, out var state)) return;
        if (!float.IsFinite(duration) || duration < 0f) duration = 0f;
        if (!float.IsFinite(offset) || offset < 0f) offset = 0f;
        layers[layer].Request = new Request(RequestKind.CrossFade, state, offset, duration, seconds);
    }

    private bool Resolve(int hash, ref int layer, out AnimatorState state)
    {
        state = null!;
        var c = Controller;
        if (c is null) return false;
        if (layer >= 0)
        {
            if (!CheckLayer(layer)) return false;
            var s = c.FindState(hash, layer);
            if (s is null)
            {
                warnings.Warn(ownerKey, WarningCode.UnknownState, hash, Context,
                    "Animator controller '{0}' has no state with hash {1} on layer {2}; the play is ignored.", ControllerName, hash, layer);
                return false;
            }
            state = s;
        }
        else
        {
            var s = c.FindState(hash);
            if (s is null)
            {
                warnings.Warn(ownerKey, WarningCode.UnknownState, hash, Context,
                    "Animator controller '{0}' has no state with hash {1}; the play is ignored.", ControllerName, hash);
                return false;
            }
            state = s;
            layer = s.LayerIndex;
        }
        if (state.FullPathHash != hash && c.Layers[layer].AmbiguousShortNames.Contains(hash))
            warnings.Warn(ownerKey, WarningCode.AmbiguousState, hash, Context,
                "Animator controller '{0}': several states of layer '{1}' are named '{2}'; '{3}' is played. Pass the full path to choose.",
                ControllerName, c.Layers[layer].Name, state.Name, state.FullPath);
        return true;
    }

    // ---- reset --------------------------------------------------------------------------------

    /// <summary>
    /// Parameters to their defaults, triggers and damping cleared, every layer in its default state at time 0
    /// without a transition, layer weights to their defaults, pending requests dropped.
    /// </summary>
    public void Reset()
    {
        ResetValues();
        foreach (var layer in layers)
        {
            if (layer.Current.State is { } cur) QueueCall(cur, false, layer.Current, layer.Def.Index);
            if (layer.InTransition && layer.Next.State is { } next && next != layer.Current.State) QueueCall(next, false, layer.Next, layer.Def.Index);
            EnterDefault(layer);
        }
    }

    private void ResetValues()
    {
        var c = Controller;
        if (c is null) return;
        foreach (var p in c.Parameters)
        {
            floats[p.Index] = p.DefaultFloat;
            ints[p.Index] = p.Kind switch
            {
                AnimatorParameterKind.Int => p.DefaultInt,
                AnimatorParameterKind.Bool => p.DefaultBool ? 1 : 0,
                _ => 0,
            };
            damping[p.Index] = 0f;
        }
        foreach (var layer in layers) layer.Weight = layer.Def.DefaultWeight;
    }

    private void EnterDefault(LayerRun layer)
    {
        layer.Request = default;
        layer.InTransition = false;
        layer.FrozenSource = false;
        layer.Progress = 0f;
        layer.Next.Clear();
        layer.Current.Assign(layer.Def.DefaultState, 0f);
        ComputeWeights(layer.Current);
        QueueCall(layer.Def.DefaultState, true, layer.Current, layer.Def.Index);
    }
}
