namespace App;

/// <summary>An entry of the named-event hub.</summary>
public interface IEventInfo
{
}

/// <summary>The callbacks added under one name, run in the order they were added.</summary>
public sealed class EventInfo : IEventInfo
{
    public EventInfo(Action? action) => this.action = action;

    public Action? action;
}

/// <summary>
/// The world's hub that connects senders and listeners by an event name; it lives across scene loads,
/// and listeners remove their callbacks when they are disabled.
/// </summary>
public sealed class EventCenter : Singleton<EventCenter>
{
    private readonly Dictionary<string, IEventInfo> actionDic = new(StringComparer.Ordinal);

    private EventCenter() { }

    public void AddEventListener(string actionName, Action action)
    {
        if (actionDic.TryGetValue(actionName, out var entry))
        {
            if (entry is EventInfo info) info.action += action;
            return;
        }
        actionDic[actionName] = new EventInfo(action);
    }

    /// <summary>Removes one occurrence of the callback; the name stays, possibly with nothing left.</summary>
    public void RemoveEventListener(string actionName, Action action)
    {
        if (actionDic.TryGetValue(actionName, out var entry) && entry is EventInfo info) info.action -= action;
    }

    public void TriggerEventListener(string actionName)
    {
        if (actionDic.TryGetValue(actionName, out var entry) && entry is EventInfo info) info.action?.Invoke();
    }

    public void ClearEventListener(string actionName) => actionDic.Remove(actionName);

    public bool EventExist(string actionName) => actionDic.ContainsKey(actionName);

    public void DeleteEventListener() => actionDic.Clear();
}
