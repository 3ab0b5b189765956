/*
 * Advances every layer of an animator by one time step and decides which states play, how far
 * transitions have got and which events fired. Each evaluation applies pending requests, steps the
 * layers, then writes curve parameters, pose and root motion from the slots the step left behind.
 * A layer owns two slots, Current and Next, which swap roles when a transition completes. Blend
 * weights must be computed before a slot advances or its run length is read, because both depend
 * on MotionLength. Enter and exit calls are only queued on the way and run last, once all results
 * are in place.
 */
using System.Numerics;

namespace Engine.Animation;

public sealed partial class AnimatorRuntime
{
    /// <summary>
    /// Progress is a sum of float steps that can stop just short of 1, so a transition counts as
    /// complete slightly early rather than lasting one more evaluation.
    /// </summary>
    private const float ProgressDone = 1f - 1e-5f;
    private const int MaxLoopsPerStep = 64;

    private readonly List<FiredEvent> fired = new();
    private readonly List<BehaviourCall> calls = new();
    /// <summary>
    /// DispatchBehaviours moves the queue here before calling out, so a behaviour that queues more
    /// calls does not change the list being enumerated.
    /// </summary>
    private readonly List<BehaviourCall> dispatching = new();
    /// <summary>
    /// Indexed by parameter, like floats; only the curve-driven entries are cleared and read in an
    /// evaluation.
    /// </summary>
    private readonly float[] curveSum;
    private readonly float[] curveWeight;
    /// <summary>
    /// Holds the incoming state's pose while it is blended into a layer's pose; each layer in
    /// transition overwrites it.
    /// </summary>
    private readonly PoseBuffer scratch;
    private Dictionary<AnimatorState, StateMachineBehaviour[]>? behaviours;
    private bool behavioursMade;

    internal enum RequestKind
    {
        None,
        Play,
        CrossFade,
    }

    /// <summary>
    /// Time is a start position in runs. Duration is in seconds when Seconds is set, otherwise in
    /// runs of the requested state. A layer holds one request, so a later one replaces an earlier
    /// one.
    /// </summary>
    internal readonly record struct Request(RequestKind Kind, AnimatorState? State, float Time, float Duration, bool Seconds);

    /// <summary>
    /// Info is captured when the call is queued, because the slot may be cleared or reassigned
    /// before the call is dispatched.
    /// </summary>
    internal readonly record struct BehaviourCall(AnimatorState State, bool Enter, StateInfo Info, int Layer);

    /// <summary>One state being played on a layer: its unwrapped time, last interval and blend weights.</summary>
    internal sealed class Slot
    {
        public Slot(int leaves) => Weights = new float[Math.Max(1, leaves)];

        public AnimatorState? State;
        /// <summary>
        /// Counted in runs, not seconds: 2.25 is a quarter of the way through the third run of a
        /// looping state.
        /// </summary>
        public float Time;
        /// <summary>
        /// Start of the last interval. Events, exit times and root motion all work on the span from
        /// Prev to Time.
        /// </summary>
        public float Prev;
        /// <summary>
        /// True from Assign until the first advance. It closes the interval at its start, so an
        /// event exactly at the starting time still fires.
        /// </summary>
        public bool Fresh;
        public bool Mirrored;
        public float MotionLength;
        public readonly float[] Weights;

        // Seconds of one run at the state's speed; a state without a motion counts one second per run.
        public float RunLength
        {
            get
            {
                float len = MotionLength > 0f ? MotionLength : 1f;
                float speed = State?.Speed ?? 1f;
                // A speed of zero or less never finishes a run, hence infinity; BeginTransition
                // completes at once when a duration derived from it is not finite.
                return speed > 0f ? len / speed : float.PositiveInfinity;
            }
        }

        public void Assign(AnimatorState? state, float time)
        {
            State = state;
            Time = time;
            Prev = time;
            Fresh = true;
        }

        public void Clear()
        {
            State = null;
            Time = Prev = 0f;
            Fresh = false;
        }
    }

    internal sealed class LayerRun
    {
        public LayerRun(AnimatorLayer def, int channels, int leaves)
        {
            Def = def;
            Current = new Slot(leaves);
            Next = new Slot(leaves);
            Pose = new PoseBuffer(channels);
            Frozen = new PoseBuffer(channels);
        }

        public AnimatorLayer Def { get; }
        public float Weight;
        public Slot Current;
        public Slot Next;
        public bool InTransition;
        public bool FrozenSource;
        public float Progress;
        public float Duration;
        public Request Request;
        /// <summary>
        /// Kept between evaluations, since an interrupting cross-fade freezes the last pose
        /// computed here.
        /// </summary>
        public readonly PoseBuffer Pose;
        public readonly PoseBuffer Frozen;

        public float EffectiveWeight => Def.Index == 0 ? 1f : Weight;

        /// <summary>
        /// Exchanges the references only, so times and weights travel with their slot and nothing
        /// is copied.
        /// </summary>
        public void SwapSlots() => (Current, Next) = (Next, Current);
    }

    /// <summary>
    /// Runs one evaluation of <paramref name="deltaTime"/> seconds of animator time: applies the pending requests,
    /// advances every layer's states and transitions, collects the events crossed, writes the curve-driven
    /// parameters, and (when <paramref name="computePose"/>) computes the pose; then the root motion of layer 0.
    /// State behaviours are called at the end; the events are left in <see cref="FiredEvents"/> for the caller.
    /// </summary>
    public void Evaluate(float deltaTime, bool computePose = true)
    {
        EvaluateCore(deltaTime, computePose);
        DispatchBehaviours();
    }

    internal void EvaluateCore(float deltaTime, bool computePose)
    {
        fired.Clear();
        RootDisplacement = Vector3.Zero;
        RootYaw = 0f;
        if (Controller is null) return;
        // An unusable step becomes zero: weights, curves and pose are still refreshed, but no time
        // passes.
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        MakeBehaviours();

        for (int l = 0; l < layers.Length; l++) ApplyRequest(layers[l]);
        // Layers share the parameters and step in index order, so a trigger consumed by a
        // transition on layer 0 is already 0 when layer 1 tests it.
        for (int l = 0; l < layers.Length; l++) Step(layers[l], deltaTime);
        // Runs after the step, so curve values reach transition conditions and blend weights in
        // the next evaluation.
        WriteCurves();
        if (computePose) ComputePose();
        ComputeRootMotion();
    }

    // ---- requests -----------------------------------------------------------------------------

    private void ApplyRequest(LayerRun layer)
    {
        var r = layer.Request;
        if (r.Kind == RequestKind.None || r.State is null) return;
        layer.Request = default;
        int index = layer.Def.Index;
        if (r.Kind == RequestKind.Play)
        {
            // Exits are queued before Assign and Clear because QueueCall reads the slot's time.
            // Playing the state that is already current still gives an exit and an enter.
            if (layer.Current.State is { } cur) QueueCall(cur, false, layer.Current, index);
            if (layer.InTransition && layer.Next.State is { } next && next != layer.Current.State) QueueCall(next, false, layer.Next, index);
            layer.InTransition = false;
            layer.FrozenSource = false;
            layer.Next.Clear();
            layer.Current.Assign(r.State, r.Time);
            ComputeWeights(layer.Current);
            QueueCall(r.State, true, layer.Current, index);
            return;
        }

        if (layer.InTransition)
        {
            // Interrupted: the layer's last pose fades out; the heavier of the two states stays as the current one.
            layer.Frozen.CopyFrom(layer.Pose);
            layer.FrozenSource = true;
            // At progress 0.7 the incoming state becomes the current one and the old source is
            // dropped; at 0.3 the incoming state is dropped. The pose must be frozen before this.
            if (layer.Progress >= 0.5f) layer.SwapSlots();
            var other = layer.Next;
            if (other.State is { } gone && gone != layer.Current.State) QueueCall(gone, false, other, index);
        }
        layer.Next.Assign(r.State, r.Time);
        ComputeWeights(layer.Next);
        if (r.State != layer.Current.State) QueueCall(r.State, true, layer.Next, index);
        // The fraction is of the destination's run, so Next needs its weights first: 0.25 of a 2 s
        // motion at speed 1 gives 0.5 s.
        float duration = r.Seconds ? r.Duration : r.Duration * layer.Next.RunLength;
        BeginTransition(layer, duration);
    }

    /// <summary>
    /// Next must already be assigned, with its enter call queued, because the transition may
    /// complete inside this call.
    /// </summary>
    private void BeginTransition(LayerRun layer, float seconds)
    {
        layer.Progress = 0f;
        layer.Duration = seconds;
        layer.InTransition = true;
        // The negated test also catches NaN, which zero times an infinite run length produces.
        if (!(seconds > 0f) || !float.IsFinite(seconds)) CompleteTransition(layer);
    }

    private void CompleteTransition(LayerRun layer)
    {
        var source = layer.Current;
        // A transition from a state to itself queues neither enter nor exit.
        if (source.State is { } s && s != layer.Next.State) QueueCall(s, false, source, layer.Def.Index);
        layer.SwapSlots();
        // After the swap, Next is the old source, so this clears the state that was left.
        layer.Next.Clear();
        layer.InTransition = false;
        layer.FrozenSource = false;
        layer.Progress = 0f;
    }

    // ---- advancing ----------------------------------------------------------------------------

    private void Step(LayerRun layer, float dt)
    {
        // A slot that does not advance in this evaluation has an empty interval: no events, no root motion.
        layer.Current.Prev = layer.Current.Time;
        layer.Next.Prev = layer.Next.Time;
        // Parameters may have changed since the last step, and Advance divides by the MotionLength
        // set here.
        ComputeWeights(layer.Current);
        if (layer.InTransition) ComputeWeights(layer.Next);
        // With no time passing, transitions are not tested either.
        if (dt <= 0f) return;

        // A layer of zero weight keeps its time and transitions running but fires no events.
        bool visible = layer.EffectiveWeight > 0f;
        if (!layer.FrozenSource) Advance(layer.Current, dt, visible, layer.Def.Index);
        if (layer.InTransition)
        {
            Advance(layer.Next, dt, visible, layer.Def.Index);
            layer.Progress += layer.Duration > 0f ? dt / layer.Duration : 1f;
            if (layer.Progress >= ProgressDone) CompleteTransition(layer);
        }
        // A running transition can only be interrupted by a request. If it has just completed, the
        // new current state's transitions are tested in this same step.
        if (layer.InTransition) return;

        var current = layer.Current;
        var anyState = layer.Def.AnyStateTransitions;
        // Any-state transitions go before the state's own, and the first that holds wins, so list
        // order is priority. At most one starts per step.
        for (int i = 0; i < anyState.Count; i++)
        {
            var t = anyState[i];
            if (!t.CanTransitionToSelf && t.Destination == current.State) continue;
            if (!Holds(t, current)) continue;
            StartTransition(layer, t);
            return;
        }
        var own = current.State?.Transitions;
        if (own is null) return;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!Holds(t, current)) continue;
            StartTransition(layer, t);
            return;
        }
    }

    private void Advance(Slot s, float dt, bool visible, int layer)
    {
        if (s.State is null) return;
        s.Prev = s.Time;
        // Converts seconds to runs: 0.1 s at speed 2 over a 4 s motion adds 0.05.
        s.Time += dt * s.State.Speed / (s.MotionLength > 0f ? s.MotionLength : 1f);
        // Must come before Fresh is cleared, as CollectEvents reads it.
        if (visible && s.State.Events.Count > 0) CollectEvents(s, layer);
        s.Fresh = false;
    }

    /// <summary>
    /// Fires the events in the interval (Prev, Time], so one lying on the border of two steps fires
    /// once. A backward step gives an empty interval.
    /// </summary>
    private void CollectEvents(Slot s, int layer)
    {
        var events = s.State!.Events;
        float a = s.Prev, b = s.Time;
        bool closed = s.Fresh;
        if (!s.State.Compiled.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float x = events[i].Time;
                if ((closed ? a <= x : a < x) && x <= b) fired.Add(new FiredEvent(events[i], layer, s.State.FullPathHash));
            }
            return;
        }
        // Each k is one run of the loop. From 0.9 to 2.1, an event at 0.5 is tried at 0.5, 1.5 and
        // 2.5, and only 1.5 fires.
        int k0 = (int)MathF.Floor(a), k1 = (int)MathF.Floor(b);
        // Bounds the work of a huge step by dropping the earliest runs: from 0 to 100, the search
        // starts at run 36.
        if (k1 - k0 > MaxLoopsPerStep) k0 = k1 - MaxLoopsPerStep;
        for (int k = k0; k <= k1; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float x = k + events[i].Time;
                if ((closed ? a <= x : a < x) && x <= b) fired.Add(new FiredEvent(events[i], layer, s.State.FullPathHash));
            }
        }
    }

    private bool Holds(AnimatorTransition t, Slot source)
    {
        var conditions = t.Conditions;
        var idx = t.ParameterIndices;
        // All conditions must hold; with none, only the exit time decides. Conditions and
        // ParameterIndices run in parallel.
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            int p = idx[i];
            bool ok = c.Mode switch
            {
                ConditionMode.Greater => Numeric(p) > c.Threshold,
                ConditionMode.Less => Numeric(p) < c.Threshold,
                ConditionMode.EqualTo => ints[p] == (int)c.Threshold,
                ConditionMode.NotEqualTo => ints[p] != (int)c.Threshold,
                ConditionMode.IsTrue => ints[p] != 0,
                ConditionMode.IsFalse => ints[p] == 0,
                _ => ints[p] != 0,
            };
            if (!ok) return false;
        }
        if (!t.HasExitTime) return true;
        if (source.State is null) return false;
        float e = t.ExitTime;
        // Stays true once the time is reached, so a condition met later can still start the
        // transition.
        if (!source.State.Compiled.Loop) return source.Time >= e;
        // Looping: the time must pass e + m for some whole m ≥ 0 during this evaluation's step.
        float a = source.Prev, b = source.Time;
        if (!(b > a) && !source.Fresh) return false;
        if (b < e) return false;
        // Picks the latest crossing not after b. With e = 0.75, a step from 1.6 to 1.8 gives m = 1
        // and crossing 1.75, which holds; from 1.8 to 1.9 the crossing is again 1.75, already
        // behind.
        float m = MathF.Floor(b - e);
        float crossing = e + m;
        return source.Fresh ? crossing >= a : crossing > a;
    }

    private float Numeric(int p) => Controller!.Parameters[p].Kind == AnimatorParameterKind.Float ? floats[p] : ints[p];

    private void StartTransition(LayerRun layer, AnimatorTransition t)
    {
        var conditions = t.Conditions;
        // Resets only the triggers this transition tested, and only now that it starts, so a
        // trigger waits while other conditions fail.
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Mode == ConditionMode.TriggerSet) ints[t.ParameterIndices[i]] = 0;
        // Here the fraction is of the source's run, unlike a requested cross-fade, which uses the
        // destination's.
        float duration = t.FixedDuration ? t.Duration : t.Duration * layer.Current.RunLength;
        layer.Next.Assign(t.Destination, t.Offset);
        ComputeWeights(layer.Next);
        // The destination is entered at the start while the source exits on completion, so enter
        // comes before exit.
        if (t.Destination != layer.Current.State) QueueCall(t.Destination, true, layer.Next, layer.Def.Index);
        BeginTransition(layer, duration);
    }

    // ---- blend weights ------------------------------------------------------------------------

    private void ComputeWeights(Slot s)
    {
        var st = s.State;
        if (st is null) return;
        var m = st.Compiled;
        var w = s.Weights;
        // The array is reused by states with different numbers of leaves; entries past this
        // motion's leaves are not read.
        Array.Clear(w, 0, m.Leaves.Length);
        s.Mirrored = st.MirrorIndex >= 0 && ints[st.MirrorIndex] != 0;
        if (m.Nodes.Length == 0)
        {
            s.MotionLength = 0f;
            return;
        }
        WeighNode(m, 0, 1f, w);
        float length = 0f;
        var leaves = m.Leaves;
        // Blended clips share one length: weights 0.25 and 0.75 on clips of 2 s and 1 s give 1.25
        // s.
        for (int i = 0; i < leaves.Length; i++) length += w[i] * leaves[i].Clip.Length;
        s.MotionLength = length;
    }

    /// <summary>
    /// Weights multiply down the tree, so a child weighing 0.4 under a node of 0.5 passes on 0.2.
    /// Leaves add up, and children without weight are skipped.
    /// </summary>
    private void WeighNode(CompiledMotion m, int n, float weight, float[] into)
    {
        var node = m.Nodes[n];
        switch (node.Kind)
        {
            case MotionNodeKind.Clip:
                into[node.Leaf] += weight;
                return;
            case MotionNodeKind.OneD:
            {
                int count = node.Children.Length;
                Span<float> cw = stackalloc float[count];
                BlendWeights.OneD(node.Thresholds, node.Parameter >= 0 ? Numeric(node.Parameter) : 0f, cw);
                for (int i = 0; i < count; i++)
                    if (cw[i] > 0f) WeighNode(m, node.Children[i], weight * cw[i], into);
                return;
            }
            default:
            {
                int count = node.Children.Length;
                Span<float> cw = stackalloc float[count];
                var p = new Vector2(node.Parameter >= 0 ? floats[node.Parameter] : 0f, node.ParameterY >= 0 ? floats[node.ParameterY] : 0f);
                BlendWeights.TwoD(node.Positions, p, cw);
                for (int i = 0; i < count; i++)
                    if (cw[i] > 0f) WeighNode(m, node.Children[i], weight * cw[i], into);
                return;
            }
        }
    }
}
