namespace Engine;

/// <summary>The base of everything that sits on a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The object this component sits on.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached to an object.");

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The world the object lives in.</summary>
    public World World => GameObject.World;

    /// <summary>The world's clock.</summary>
    public GameClock Time => GameObject.World.Time;

    /// <summary>The world's log.</summary>
    public Logger Log => GameObject.World.Log;

    /// <summary>The object's name.</summary>
    public string Name => GameObject.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => GameObject.Tag;

    /// <inheritdoc />
    public override string LogPath => gameObject?.GetFullPath() ?? GetType().Name;

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>The object, or null before the component is attached.</summary>
    internal GameObject? AttachedObject => gameObject;

    /// <summary>
    /// Runs once, as soon as the component sits on its object and before it is configured or the
    /// world's observers hear of it. Engine modules that live outside this assembly register their
    /// per-world systems here, so that the first component of a kind brings its system with it.
    /// </summary>
    protected virtual void OnAttached() { }

    // The object's way in: the hook stays protected, so subclasses anywhere override it the same way.
    internal void RunAttached() => OnAttached();

    /// <summary>Whether the object's tag equals <paramref name="tag"/> (see <see cref="GameObject.CompareTag"/>).</summary>
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The first component of type <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Finds a component of type <typeparamref name="T"/> on the same object.</summary>
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    /// <summary>The first <typeparamref name="T"/> on the object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first <typeparamref name="T"/> on the object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Sends a message by name to the components of the same object.</summary>
    public void SendMessage(string methodName, object? argument = null) => GameObject.SendMessage(methodName, argument);

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} ({LogPath})";
}
