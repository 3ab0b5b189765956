/*
 * Turns the slots left by the step into curve-driven parameters and root motion, and delivers the
 * queued behaviour calls. Curves are averaged over all weighted layers, while root motion comes
 * from layer 0 alone; during a transition both weigh the two slots by its progress and leave out a
 * frozen source. Behaviour calls collect in a queue as states change, and are handed out only
 * after the evaluation, so behaviours see finished results.
 */
using System.Numerics;

namespace Engine.Animation;

// What an evaluation hands on: the curve-driven parameters, layer 0's root motion and the state-behaviour calls.
public sealed partial class AnimatorRuntime
{
    // ---- curves -------------------------------------------------------------------------------

    private void WriteCurves()
    {
        var driven = Controller!.CurveDriven;
        if (driven.Length == 0) return;
        // Only driven entries are cleared, so CurveDriven must cover every parameter that
        // AddCurves can add to.
        for (int i = 0; i < driven.Length; i++)
        {
            curveSum[driven[i]] = 0f;
            curveWeight[driven[i]] = 0f;
        }
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            float lw = layer.EffectiveWeight;
            if (lw <= 0f) continue;
            if (!layer.InTransition) AddCurves(layer.Current, lw);
            else
            {
                if (!layer.FrozenSource) AddCurves(layer.Current, lw * (1f - layer.Progress));
                AddCurves(layer.Next, lw * layer.Progress);
            }
        }
        var parameters = Controller.Parameters;
        for (int i = 0; i < driven.Length; i++)
        {
            int p = driven[i];
            // Divides by the weight that actually carried the curve. A clip of weight 0.25 with
            // value 8, beside one without the curve, gives 2 / 0.25 = 8. A value set by a caller
            // is overwritten, and the default returns when nothing contributes.
            floats[p] = curveWeight[p] > 0f ? curveSum[p] / curveWeight[p] : parameters[p].DefaultFloat;
            // The value was just replaced, so a velocity left from damped writes no longer fits
            // it.
            damping[p] = 0f;
        }
    }

    private void AddCurves(Slot s, float weight)
    {
        if (s.State is null || weight <= 0f) return;
        var leaves = s.State.Compiled.Leaves;
        for (int i = 0; i < leaves.Length; i++)
        {
            float w = s.Weights[i] * weight;
            var cc = leaves[i];
            if (w <= 0f || cc.CurveParameters.Length == 0) continue;
            var baked = cc.Clip.Baked;
            // All leaves use the slot's time in runs, so clips of different lengths stay in step.
            baked.Locate(baked.Phase(s.Time), out int index, out float fraction);
            for (int c = 0; c < cc.CurveParameters.Length; c++)
            {
                // The same c selects the parameter and the clip's curve, so both lists must keep
                // the same order.
                int p = cc.CurveParameters[c];
                curveSum[p] += w * baked.SampleCurve(c, index, fraction);
                curveWeight[p] += w;
            }
        }
    }

    // ---- root motion --------------------------------------------------------------------------

    private void ComputeRootMotion()
    {
        if (layers.Length == 0) return;
        var layer = layers[0];
        var d = Vector3.Zero;
        float yaw = 0f;
        // A transition completed in this step has already swapped its slots, so the destination's
        // whole interval counts at full weight.
        if (!layer.InTransition) AddRoot(layer.Current, 1f, ref d, ref yaw);
        else
        {
            // With a frozen source only the incoming state moves the root, scaled by progress: at
            // 0.3 it gives 30% of its motion.
            if (!layer.FrozenSource) AddRoot(layer.Current, 1f - layer.Progress, ref d, ref yaw);
            AddRoot(layer.Next, layer.Progress, ref d, ref yaw);
        }
        RootDisplacement = d;
        RootYaw = yaw;
    }

    private static void AddRoot(Slot s, float weight, ref Vector3 d, ref float yaw)
    {
        // A slot that did not advance has equal times and adds nothing.
        if (s.State is null || weight <= 0f || !(s.Time > s.Prev)) return;
        var leaves = s.State.Compiled.Leaves;
        for (int i = 0; i < leaves.Length; i++)
        {
            float w = s.Weights[i] * weight;
            if (w <= 0f || !leaves[i].Clip.HasRootMotion) continue;
            leaves[i].Clip.Baked.RootDelta(s.Prev, s.Time, out var disp, out float turn);
            if (s.Mirrored)
            {
                // Mirroring flips the sideways movement and the direction of the turn; height and
                // forward movement stay.
                disp.X = -disp.X;
                turn = -turn;
            }
            d += disp * w;
            yaw += turn * w;
        }
    }

    // ---- state behaviours ---------------------------------------------------------------------

    private void QueueCall(AnimatorState state, bool enter, Slot slot, int layer)
    {
        // States without behaviours are left out, so the queue stays empty for controllers that
        // use none.
        if (state.Behaviours.Count == 0) return;
        // Takes the slot's time and run length now. Queue an exit before the slot changes, and an
        // enter after its weights are computed.
        calls.Add(new BehaviourCall(state, enter, new StateInfo(state.FullPathHash, state.ShortNameHash, state.TagHash, slot.Time, slot.RunLength, state.Compiled.Loop), layer));
    }

    private void MakeBehaviours()
    {
        // A separate flag is needed because behaviours stays null when no state has any.
        if (behavioursMade) return;
        behavioursMade = true;
        foreach (var layer in Controller!.Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Behaviours.Count == 0) continue;
                behaviours ??= new Dictionary<AnimatorState, StateMachineBehaviour[]>();
                // Each runtime calls the factories itself, instead of taking instances from the
                // shared controller.
                behaviours[state] = state.Behaviours.Select(f => f()).ToArray();
            }
        }
    }

    /// <summary>Where exceptions thrown by state behaviours go; without a handler they propagate.</summary>
    internal Action<StateMachineBehaviour, string, Exception>? BehaviourFailed { get; set; }

    internal void DispatchBehaviours()
    {
        if (calls.Count == 0 || behaviours is null)
        {
            calls.Clear();
            return;
        }
        // An exception that propagated from an earlier dispatch skipped the final clear, so old
        // calls may still be here.
        dispatching.Clear();
        dispatching.AddRange(calls);
        // Emptied before any behaviour runs, so calls queued by a behaviour, for example through
        // Reset, wait for the next dispatch.
        calls.Clear();
        foreach (var call in dispatching)
        {
            if (!behaviours.TryGetValue(call.State, out var list)) continue;
            foreach (var b in list)
            {
                try
                {
                    if (call.Enter) b.OnStateEnter(Owner, call.Info, call.Layer);
                    else b.OnStateExit(Owner, call.Info, call.Layer);
                }
                catch (Exception e) when (BehaviourFailed is not null)
                {
                    // Once the handler returns, the loop goes on with the next behaviour.
                    BehaviourFailed(b, call.Enter ? nameof(StateMachineBehaviour.OnStateEnter) : nameof(StateMachineBehaviour.OnStateExit), e);
                }
            }
        }
        dispatching.Clear();
    }

    /// <summary>The behaviour instances of a state in this runtime (made at the first evaluation), or an empty list.</summary>
    public IReadOnlyList<StateMachineBehaviour> GetBehaviours(AnimatorState state) =>
        behaviours is not null && state is not null && behaviours.TryGetValue(state, out var list) ? list : Array.Empty<StateMachineBehaviour>();
}
