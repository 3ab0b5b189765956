namespace Engine;

/// <summary>
/// A list of handlers a widget raises (a button's click). Handlers may add or remove handlers while it
/// is raised; the change counts from the next raise. A handler's exception is logged with the widget
/// and the other handlers still run.
/// </summary>
public sealed class UiEvent
{
    private readonly Component? owner;
    private readonly string name;
    private Action[] handlers = Array.Empty<Action>();

    /// <summary>Creates an event raised by <paramref name="owner"/> under <paramref name="eventName"/> (for logs).</summary>
    public UiEvent(Component? owner = null, string eventName = "Event")
    {
        this.owner = owner;
        name = eventName;
    }

    /// <summary>The number of handlers.</summary>
    public int Count => handlers.Length;

    /// <summary>Adds a handler (a handler added twice runs twice).</summary>
    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    /// <summary>Removes the last added instance of a handler.</summary>
    public void Remove(Action handler)
    {
        int i = Array.LastIndexOf(handlers, handler);
        if (i < 0) return;
        var next = new Action[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
    }

    /// <summary>Removes every handler.</summary>
    public void RemoveAll() => handlers = Array.Empty<Action>();

    /// <summary>Runs every handler in the order added.</summary>
    public void Invoke()
    {
        var list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { UiEvents.Report(owner, name, e); }
        }
    }
}

/// <summary>A list of handlers that take the new value (a slider's or a toggle's change).</summary>
/// <typeparam name="T">The value's type.</typeparam>
public sealed class UiEvent<T>
{
    private readonly Component? owner;
    private readonly string name;
    private Action<T>[] handlers = Array.Empty<Action<T>>();

    /// <summary>Creates an event raised by <paramref name="owner"/> under <paramref name="eventName"/> (for logs).</summary>
    public UiEvent(Component? owner = null, string eventName = "Event")
    {
        this.owner = owner;
        name = eventName;
    }

    /// <summary>The number of handlers.</summary>
    public int Count => handlers.Length;

    /// <summary>Adds a handler.</summary>
    public void Add(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action<T>[handlers.Length + 1];
        handlers.CopyTo(next, 0);
        next[^1] = handler;
        handlers = next;
    }

    /// <summary>Removes the last added instance of a handler.</summary>
    public void Remove(Action<T> handler)
    {
        int i = Array.LastIndexOf(handlers, handler);
        if (i < 0) return;
        var next = new Action<T>[handlers.Length - 1];
        Array.Copy(handlers, 0, next, 0, i);
        Array.Copy(handlers, i + 1, next, i, handlers.Length - i - 1);
        handlers = next;
    }

    /// <summary>Removes every handler.</summary>
    public void RemoveAll() => handlers = Array.Empty<Action<T>>();

    /// <summary>Runs every handler with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        var list = handlers;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { UiEvents.Report(owner, name, e); }
        }
    }
}

internal static class UiEvents
{
    public static void Report(Component? owner, string name, Exception e)
    {
        if (owner is not null && owner.IsAlive) owner.GameObject.World.Lifecycle.Report(owner, name, e);
        else if (World.Current is { } w) w.Log.Write(LogLevel.Error, null, e, "UI handler of {0} failed: {1}: {2}", name, e.GetType().Name, e.Message);
    }
}
