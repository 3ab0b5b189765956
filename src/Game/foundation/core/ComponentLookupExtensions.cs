using Engine;

namespace App;

/// <summary>Component lookups on an object, its children or its parents that log instead of failing.</summary>
public static class ComponentLookupExtensions
{
    // One queue per world for every deep search by name: the search allocates nothing and is not re-entrant.
    private sealed class SearchQueue
    {
        public readonly Queue<Transform> Queue = new(128);
    }

    public static T? GetComponentSafe<T>(this Component start) where T : class => start.GameObject.GetComponentSafe<T>();

    public static T? GetComponentSafe<T>(this GameObject start) where T : class
    {
        ArgumentNullException.ThrowIfNull(start);
        var found = start.GetComponent<T>();
        if (found is null) start.World.Log.Error("Component '{0}' not found on game object with name '{1}'.", typeof(T).FullName, start.Name);
        return found;
    }

    public static T? GetComponentInChildrenSafe<T>(this Component start, bool includeInactive = false) where T : class =>
        start.GameObject.GetComponentInChildrenSafe<T>(includeInactive);

    public static T? GetComponentInChildrenSafe<T>(this GameObject start, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(start);
        var found = start.GetComponentInChildren<T>(includeInactive);
        if (found is null) start.World.Log.Error("Component '{0}' not found in children of game object with name '{1}'.", typeof(T).FullName, start.Name);
        return found;
    }

    public static T? GetComponentInParents<T>(this Component start) where T : class => start.GameObject.GetComponentInParents<T>();

    public static T? GetComponentInParents<T>(this GameObject start) where T : class
    {
        ArgumentNullException.ThrowIfNull(start);
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public static T? GetComponentInParentsSafe<T>(this Component start) where T : class => start.GameObject.GetComponentInParentsSafe<T>();

    public static T? GetComponentInParentsSafe<T>(this GameObject start) where T : class
    {
        var found = start.GetComponentInParents<T>();
        if (found is null) start.World.Log.Error("Component '{0}' not found on parents of game object with name '{1}'.", typeof(T).FullName, start.Name);
        return found;
    }

    /// <summary>
    /// The <typeparamref name="T"/> on the first transform, breadth-first from <paramref name="start"/>'s own,
    /// named exactly <paramref name="name"/> and carrying one. An inactive first match answers null unless
    /// <paramref name="includeInactive"/>, even when an active match lies deeper.
    /// </summary>
    public static T? GetComponentInChildren<T>(this Component? start, string name, bool includeInactive) where T : class
    {
        if (start is null || !start.IsAlive) return null;
        var queue = start.World.Globals.GetOrAdd(static () => new SearchQueue()).Queue;
        queue.Clear();
        queue.Enqueue(start.Transform);
        T? found = null;
        GameObject? owner = null;
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (string.Equals(t.GameObject.Name, name, StringComparison.Ordinal) && t.GameObject.GetComponent<T>() is { } match)
            {
                found = match;
                owner = t.GameObject;
                break;
            }
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        queue.Clear();
        if (found is null) return null;
        return includeInactive || owner!.ActiveSelf ? found : null;
    }
}
