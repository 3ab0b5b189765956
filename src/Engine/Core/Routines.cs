/*
 * Runs iterators as routines spread over frames. Start advances a new one at once; after that
 * RunDue asks IsDue about each and lets Advance resume it until it yields something to wait for.
 * SetWait records that wait in the RoutineHandle, which holds the whole state of a routine. Each
 * unfinished routine is in the running list and counted in its owner's RoutineCount, and Finish
 * together with the removal from the list must keep the two in step.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait for: a scene load, for example.</summary>
public interface IAsyncOperation
{
    /// <summary>True once the operation has finished, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}

/// <summary>The wait instructions a routine may yield.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static Wait NextFrame { get; } = new FrameWait();

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Resume once <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume in the frame after <paramref name="operation"/> is done.</summary>
    public static Wait For(IAsyncOperation operation) => new OperationWait(operation ?? throw new ArgumentNullException(nameof(operation)));

    internal sealed class FrameWait : Wait { }

    /// <summary>
    /// Holds only the duration; the start time lives in the handle. One instance can therefore be
    /// yielded repeatedly or by several routines.
    /// </summary>
    internal sealed class SecondsWait : Wait
    {
        public SecondsWait(float seconds, bool realTime)
        {
            Duration = seconds;
            RealTime = realTime;
        }

        public float Duration { get; }
        public bool RealTime { get; }
    }

    internal sealed class UntilWait : Wait
    {
        public UntilWait(Func<bool> condition) => Condition = condition;
        public Func<bool> Condition { get; }
    }

    /// <summary>
    /// Also wraps an operation that is yielded directly, so IsDue needs a single case for both
    /// forms.
    /// </summary>
    internal sealed class OperationWait : Wait
    {
        public OperationWait(IAsyncOperation operation) => Operation = operation;
        public IAsyncOperation Operation { get; }
    }
}

/// <summary>A started routine; yielding it from another routine waits until it ends.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Behaviour? owner) => Owner = owner;

    internal Behaviour? Owner { get; }
    /// <summary>
    /// Nested iterators, the innermost on top. Only the top one is advanced, and the one below goes
    /// on when it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Null for a one-frame wait, otherwise a Wait or the handle of another routine.
    /// </summary>
    internal object? Waiting;
    /// <summary>
    /// Meaningful only for a wait in seconds, on the clock that wait names.
    /// </summary>
    internal double WaitStart;
    internal int YieldFrame;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

/// <summary>Runs the timed routines of a world: at once up to the first yield, then in the routine step of each frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly World world;
    private readonly List<RoutineHandle> running = new();
    /// <summary>
    /// A copy of the running list, since a resumed routine may start or stop others during the
    /// step.
    /// </summary>
    private readonly List<RoutineHandle> step = new();

    public RoutineScheduler(World world) => this.world = world;

    public int Count => running.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new RoutineHandle(owner);
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy || owner.GameObject.IsDestroying)
        {
            world.Log.Warning(owner, "Routine not started: '{0}' is inactive.", owner.GameObject.GetFullPath());
            // A refused routine counts as done, so another routine that yields this handle is not
            // held up for good.
            handle.IsDone = true;
            return handle;
        }
        handle.Stack.Push(routine);
        // Listed and counted before Advance, because the routine may end before its first yield,
        // and Stop must then find it to remove.
        running.Add(handle);
        owner.RoutineCount++;
        Advance(handle);
        return handle;
    }

    public void Stop(RoutineHandle? handle)
    {
        if (handle is null || handle.IsDone) return;
        Finish(handle);
        running.Remove(handle);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        // Walks backwards, so removing an entry does not shift those still to be visited.
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var h = running[i];
            if (!ReferenceEquals(h.Owner, owner)) continue;
            Finish(h);
            running.RemoveAt(i);
        }
    }

    private static void Finish(RoutineHandle h)
    {
        // Guards the count below: a routine finished twice would lower RoutineCount twice.
        if (h.IsDone) return;
        h.IsDone = true;
        h.Stack.Clear();
        if (h.Owner is not null) h.Owner.RoutineCount--;
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    public void RunDue()
    {
        if (running.Count == 0) return;
        step.Clear();
        step.AddRange(running);
        foreach (var h in step)
        {
            if (h.IsDone) continue;
            // A request to destroy marks the owner but does not stop its routines; this check ends
            // them before they resume.
            if (h.Owner is { } o && (!o.IsAlive || o.IsDestroying || o.GameObject.IsDestroying || !o.GameObject.ActiveInHierarchy))
            {
                Stop(h);
                continue;
            }
            if (IsDue(h)) Advance(h);
        }
        step.Clear();
        running.RemoveAll(h => h.IsDone);
    }

    private bool IsDue(RoutineHandle h)
    {
        var clock = world.Time;
        // No wait ends in the frame that began it. After a yield in frame 10, even a wait of zero
        // seconds resumes in frame 11 at the earliest.
        if (clock.FrameCount <= h.YieldFrame) return false;
        switch (h.Waiting)
        {
            case Wait.SecondsWait s:
                // The small margin absorbs rounding, which could otherwise cost a frame. A wait of
                // 0.5 begun at 2.0 is over from 2.499999 on.
                return (s.RealTime ? clock.Unscaled : clock.FrameTime) + 1e-6 >= h.WaitStart + s.Duration;
            case Wait.UntilWait u:
                try { return u.Condition(); }
                catch (Exception e)
                {
                    // A condition that throws ends the routine; otherwise it would be asked again,
                    // and could throw again, in each frame.
                    ReportAndStop(h, e);
                    return false;
                }
            case Wait.OperationWait op:
                return op.Operation.IsDone;
            case RoutineHandle other:
                return other.IsDone;
            default:
                return true;
        }
    }

    private void Advance(RoutineHandle h)
    {
        while (!h.IsDone && h.Stack.Count > 0)
        {
            var top = h.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                ReportAndStop(h, e);
                return;
            }
            // The routine may have stopped itself inside MoveNext. Its stack is then empty, and
            // the Pop below would throw.
            if (h.IsDone) return;
            if (!moved)
            {
                h.Stack.Pop();
                continue;
            }
            var yielded = top.Current;
            // A nested iterator starts in the same frame, and when it ends its parent resumes
            // without a wait. This test comes first, so an iterator that is also an operation runs
            // as a nested routine.
            if (yielded is IEnumerator nested)
            {
                h.Stack.Push(nested);
                continue;
            }
            SetWait(h, yielded);
            return;
        }
        // Reached when the outermost iterator has ended and the stack is empty.
        if (!h.IsDone) Stop(h);
    }

    private void SetWait(RoutineHandle h, object? yielded)
    {
        h.YieldFrame = world.Time.FrameCount;
        switch (yielded)
        {
            case null:
            case Wait.FrameWait:
                h.Waiting = null;
                break;
            case Wait.SecondsWait s:
                h.Waiting = s;
                // Must use the same clock that IsDue compares against.
                h.WaitStart = s.RealTime ? world.Time.Unscaled : world.Time.FrameTime;
                break;
            case Wait w:
                h.Waiting = w;
                break;
            case IAsyncOperation op:
                h.Waiting = new Wait.OperationWait(op);
                break;
            case RoutineHandle other:
                h.Waiting = other;
                break;
            default:
                world.Log.Warning(h.Owner, "Routine on '{0}' yielded an unknown value ({1}); it waits one frame.",
                    h.Owner?.GameObject.GetFullPath(), yielded.GetType().Name);
                h.Waiting = null;
                break;
        }
    }

    private void ReportAndStop(RoutineHandle h, Exception e)
    {
        // Read before Stop, which empties the stack. The name reported is that of the innermost
        // iterator.
        var top = h.Stack.Count > 0 ? h.Stack.Peek() : null;
        if (h.Owner is not null) world.Lifecycle.Report(h.Owner, RoutineName(top), e);
        Stop(h);
    }

    // Iterator classes are named "<Method>d__N" by the compiler; the method name is what a reader knows.
    private static string RoutineName(IEnumerator? e)
    {
        if (e is null) return "Routine";
        var n = e.GetType().Name;
        int open = n.IndexOf('<', StringComparison.Ordinal), close = n.IndexOf('>', StringComparison.Ordinal);
        // For "<Blink>d__4" the brackets are at 0 and 6, which gives "Blink". A name without
        // brackets, or with nothing between them, is returned whole.
        return open >= 0 && close > open + 1 ? n.Substring(open + 1, close - open - 1) : n;
    }
}
