/*
 * Runs component methods looked up by name, either at once as a message or later on game time.
 * Send and Schedule both resolve the name through TypeInfo.FindCallable, and both routes end in
 * CallByName.Call, which fits the argument, invokes by reflection and reports exceptions.
 * Scheduled calls wait in the pending list until RunDue takes those whose time has come.
 * Behaviour.InvokeCount mirrors a behaviour's entries in that list, so whatever adds or removes an
 * entry must change the count too.
 */
using System.Globalization;

namespace Engine;

/// <summary>Calls methods marked <see cref="CallableByNameAttribute"/>, converting the one argument they take.</summary>
internal static class CallByName
{
    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/>; a mismatched argument is logged and nothing is called.</summary>
    public static void Call(World world, Component target, CallableMethod method, object? argument)
    {
        object?[]? args;
        // A method without a parameter still runs when an argument was sent; the argument is
        // dropped.
        if (method.ParameterType is null) args = null;
        else if (!TryConvert(argument, method.ParameterType, out var converted))
        {
            world.Log.Error(target, "Method '{0}' on {1} of '{2}' takes a {3}; the argument {4} does not fit.",
                method.Method.Name, target.GetType().Name, target.GameObject.GetFullPath(), method.ParameterType.Name,
                argument is null ? "null" : $"'{Convert.ToString(argument, CultureInfo.InvariantCulture)}' ({argument.GetType().Name})");
            return;
        }
        else args = new[] { converted };

        try
        {
            method.Method.Invoke(target, args);
        }
        catch (Exception e)
        {
            // Catching here lets the loops in Send and RunDue go on to the next call once Report
            // returns.
            world.Lifecycle.Report(target, method.Method.Name, e);
        }
    }

    private static bool TryConvert(object? argument, Type type, out object? converted)
    {
        converted = argument;
        if (type == typeof(object)) return true;
        if (type == typeof(string))
        {
            // Null passes, but numbers are not turned into text.
            return argument is null or string;
        }
        if (argument is null || !IsNumeric(argument)) return false;
        // The cast to object keeps the int boxed as an int; without it the conditional would widen
        // both branches to float. Convert.ToInt32 rounds halves to the even neighbour, so 2.5
        // gives 2 and 3.5 gives 4.
        converted = type == typeof(int)
            ? (object)Convert.ToInt32(argument, CultureInfo.InvariantCulture)
            : Convert.ToSingle(argument, CultureInfo.InvariantCulture);
        return true;
    }

    private static bool IsNumeric(object o) =>
        o is int or float or double or long or short or byte or sbyte or uint or ulong or ushort or decimal;

    public static void ReportNotCallable(World world, Component target, string name) =>
        world.Log.Error(target, "Method '{0}' is not callable by name on {1} of '{2}'.", name, target.GetType().Name, target.GameObject.GetFullPath());
}

/// <summary>Delivers messages by name to the components of one object.</summary>
internal sealed class MessageRouter
{
    private readonly World world;

    public MessageRouter(World world) => this.world = world;

    public void Send(GameObject go, string name, object? argument)
    {
        if (!go.IsAlive || go.IsDestroying || !go.ActiveInHierarchy || string.IsNullOrEmpty(name)) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked per component because a method called earlier in this loop may have
            // destroyed a later one. Disabled behaviours still receive the message.
            if (!c.IsAlive || c.IsDestroying) continue;
            var m = TypeInfo.Of(c.GetType()).FindCallable(name);
            if (m is not null) CallByName.Call(world, c, m, argument);
        }
    }
}

/// <summary>Delayed and repeating calls by name, on game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public required Behaviour Target;
        public required string Name;
        public required CallableMethod Method;
        public double Due;
        public float Interval;
        public bool Repeating;
        public long Sequence;
        /// <summary>
        /// Tells a running RunDue to skip an entry that has left pending but still sits in due.
        /// </summary>
        public bool Cancelled;
    }

    private readonly World world;
    // Delays arrive as floats; without a little slack a 0.1 s delay would land one frame late.
    private const double TimeTolerance = 1e-6;

    private readonly List<Pending> pending = new();
    /// <summary>
    /// A snapshot for RunDue, so that called methods can schedule or cancel, changing pending,
    /// without breaking the loop.
    /// </summary>
    private readonly List<Pending> due = new();
    private long sequence;

    public InvokeScheduler(World world) => this.world = world;

    public void Schedule(Behaviour target, string name, float delay, float interval, bool repeating)
    {
        if (!target.IsAlive || target.IsDestroying) return;
        var m = TypeInfo.Of(target.GetType()).FindCallable(name ?? string.Empty);
        if (m is null)
        {
            CallByName.ReportNotCallable(world, target, name ?? string.Empty);
            return;
        }
        // Written as a negation so that NaN is refused along with zero and negatives.
        if (repeating && !(interval > 0f))
        {
            world.Log.Error(target, "Repeating call '{0}' on '{1}' needs an interval above 0 (got {2}).", name, target.GameObject.GetFullPath(), interval);
            return;
        }
        pending.Add(new Pending
        {
            Target = target,
            Name = name!,
            Method = m,
            Due = world.Time.FrameTime + Math.Max(0f, delay),
            Interval = interval,
            Repeating = repeating,
            Sequence = sequence++,
        });
        target.InvokeCount++;
    }

    public void Cancel(Behaviour target, string? name)
    {
        if (target.InvokeCount == 0) return;
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var p = pending[i];
            if (!ReferenceEquals(p.Target, target) || (name is not null && p.Name != name)) continue;
            p.Cancelled = true;
            pending.RemoveAt(i);
            target.InvokeCount--;
        }
    }

    public bool IsPending(Behaviour target, string? name)
    {
        if (target.InvokeCount == 0) return false;
        foreach (var p in pending)
            if (ReferenceEquals(p.Target, target) && (name is null || p.Name == name)) return true;
        return false;
    }

    public void RunDue()
    {
        if (pending.Count == 0) return;
        double now = world.Time.FrameTime;
        due.Clear();
        foreach (var p in pending)
            if (p.Due <= now + TimeTolerance) due.Add(p);
        if (due.Count == 0) return;
        // Earliest due time first; equal times run in the order they were scheduled.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        foreach (var p in due)
        {
            if (p.Cancelled) continue;
            var t = p.Target;
            if (!t.IsAlive || t.IsDestroying || t.GameObject.IsDestroying)
            {
                Remove(p);
                continue;
            }
            // The entry is moved on or removed before the call, so the method sees its own state
            // correctly in IsInvoking and can cancel or reschedule itself.
            if (p.Repeating)
            {
                p.Due += p.Interval;
                // Skips missed repeats instead of catching up. With interval 0.5 and due 1.0, a
                // run at 1.2 gives 1.5, but a run at 2.7 gives 3.2.
                if (p.Due <= now) p.Due = now + p.Interval;
            }
            else Remove(p);
            CallByName.Call(world, t, p.Method, null);
        }
        due.Clear();
    }

    private void Remove(Pending p)
    {
        // Keeps InvokeCount from dropping twice for one entry.
        if (p.Cancelled) return;
        p.Cancelled = true;
        pending.Remove(p);
        p.Target.InvokeCount--;
    }
}
