using Engine;
using Engine.Animation;

namespace App.Util;

/// <summary>One named state of one animator layer, known by the stable hash of its full path ("Layer.State").</summary>
public sealed class AnimatorState
{
    private readonly int hash;
    private readonly Animator animator;
    private readonly int layerIndex;

    public AnimatorState(string name, Animator animator, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(animator);
        hash = Animator.Hash(name);
        this.animator = animator;
        this.layerIndex = layerIndex;
    }

    public int Hash => hash;

    public bool Running => animator.GetCurrentState(layerIndex).FullPathHash == hash;

    public bool RunningNext => animator.GetNextState(layerIndex).FullPathHash == hash;

    public bool RunningNowOrNext => Running || RunningNext;

    public void RunPrompt() => animator.Play(hash, layerIndex);

    /// <summary>Cross-fades over <paramref name="duration"/> as a fraction of the state's length.</summary>
    public void RunCross(float duration) => animator.CrossFade(hash, duration, layerIndex);

    /// <summary>Cross-fades over <paramref name="duration"/> seconds.</summary>
    public void RunCrossFixed(float duration) => animator.CrossFadeSeconds(hash, duration, layerIndex);
}

/// <summary>A group of animator states asked together.</summary>
public sealed class AnimatorMachine
{
    private readonly AnimatorState[] states;

    public AnimatorMachine(params AnimatorState[] states) => this.states = states ?? Array.Empty<AnimatorState>();

    // Asked several times per frame by the hero's controller; plain loops keep it free of allocations.
    public bool Running
    {
        get
        {
            foreach (var s in states)
                if (s.Running) return true;
            return false;
        }
    }

    public bool RunningNext
    {
        get
        {
            foreach (var s in states)
                if (s.RunningNext) return true;
            return false;
        }
    }

    public bool RunningNowOrNext
    {
        get
        {
            foreach (var s in states)
                if (s.Running || s.RunningNext) return true;
            return false;
        }
    }
}

/// <summary>A float animator parameter that glides to its target at a fixed speed, updated by its owner.</summary>
public sealed class AutoBlend
{
    private readonly int hash;
    private readonly float speed;
    private readonly Animator animator;

    public AutoBlend(int hash, float speed, Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        this.hash = hash;
        this.speed = speed;
        this.animator = animator;
        TargetValue = animator.GetFloat(hash);
        Done = true;
    }

    public float TargetValue { get; private set; }

    public bool Done { get; private set; }

    public void BlendTo(float value)
    {
        TargetValue = value;
        Done = false;
    }

    public void ForceValue(float value)
    {
        animator.SetFloat(hash, value);
        TargetValue = value;
        Done = true;
    }

    public void Update(float deltaTime)
    {
        if (Done) return;
        float v = animator.GetFloat(hash);
        float step = speed * deltaTime;
        if (v < TargetValue)
        {
            v += step;
            if (v >= TargetValue) Finish(ref v);
        }
        else
        {
            v -= step;
            if (v <= TargetValue) Finish(ref v);
        }
        animator.SetFloat(hash, v);
    }

    private void Finish(ref float v)
    {
        v = TargetValue;
        Done = true;
    }
}

/// <summary>Lets each animation event act once per run of its animation.</summary>
public sealed class AnimatorEventBugFix
{
    private readonly bool[] eventFired;

    public AnimatorEventBugFix(int size) => eventFired = new bool[Math.Max(0, size)];

    public void Clear() => Array.Clear(eventFired);

    /// <summary>True the first time after <see cref="Clear"/>; an index past the size is refused, not thrown.</summary>
    public bool SetFiredAndTest(int eventIndex)
    {
        if ((uint)eventIndex >= (uint)eventFired.Length)
        {
            // An animation event with a bad index must not throw out of the animator.
            World.Current?.Log.Error("Animation event index {0} is outside the {1} events this animation knows; ignored.", eventIndex, eventFired.Length);
            return false;
        }
        if (eventFired[eventIndex]) return false;
        eventFired[eventIndex] = true;
        return true;
    }
}
