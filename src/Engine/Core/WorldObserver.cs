namespace Engine;

/// <summary>
/// Hears of structural changes in a world: engine systems (physics, navigation) keep their own
/// mirrors of the scene in step through it. Every method does nothing unless overridden.
/// </summary>
public abstract class WorldObserver
{
    /// <summary>A component was added to an object.</summary>
    public virtual void ComponentAdded(Component component) { }

    /// <summary>A component was removed (destroyed on its own, or with its object).</summary>
    public virtual void ComponentRemoved(Component component) { }

    /// <summary>A behaviour's enabled flag changed.</summary>
    public virtual void EnabledChanged(Behaviour behaviour) { }

    /// <summary>An object became active or inactive in the hierarchy.</summary>
    public virtual void ActiveChanged(GameObject gameObject) { }

    /// <summary>An object moved under another parent (or became a root).</summary>
    public virtual void ParentChanged(GameObject gameObject) { }

    /// <summary>An object's layer changed.</summary>
    public virtual void LayerChanged(GameObject gameObject) { }

    /// <summary>A component on its own (not with its object) was marked for destruction; it is pending until the end of the frame.</summary>
    public virtual void ComponentDestroyRequested(Component component) { }

    /// <summary>An object was marked for destruction; it is pending until the end of the frame.</summary>
    public virtual void DestroyRequested(GameObject gameObject) { }

    /// <summary>An object has been destroyed; it is no longer alive.</summary>
    public virtual void ObjectDestroyed(GameObject gameObject) { }
}

/// <summary>The observers of one world.</summary>
internal sealed class ObserverList
{
    private readonly List<WorldObserver> observers = new();

    public bool Any => observers.Count > 0;

    public void Add(WorldObserver o)
    {
        if (!observers.Contains(o)) observers.Add(o);
    }

    public void Remove(WorldObserver o) => observers.Remove(o);

    public void ComponentAdded(Component c) { foreach (var o in observers) o.ComponentAdded(c); }
    public void ComponentRemoved(Component c) { foreach (var o in observers) o.ComponentRemoved(c); }
    public void EnabledChanged(Behaviour b) { foreach (var o in observers) o.EnabledChanged(b); }
    public void ActiveChanged(GameObject go) { foreach (var o in observers) o.ActiveChanged(go); }
    public void ParentChanged(GameObject go) { foreach (var o in observers) o.ParentChanged(go); }
    public void LayerChanged(GameObject go) { foreach (var o in observers) o.LayerChanged(go); }
    public void ComponentDestroyRequested(Component c) { foreach (var o in observers) o.ComponentDestroyRequested(c); }
    public void DestroyRequested(GameObject go) { foreach (var o in observers) o.DestroyRequested(go); }
    public void ObjectDestroyed(GameObject go) { foreach (var o in observers) o.ObjectDestroyed(go); }
}
