namespace Engine;

/// <summary>
/// A typed store of one value per type: the home of run-wide singletons (<see cref="World.Globals"/>)
/// and of per-scene services (<see cref="Scene.Services"/>).
/// </summary>
public sealed class SlotStore
{
    private readonly Dictionary<Type, object> slots = new();

    /// <summary>The value stored for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => slots.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Whether a value is stored for <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : class => slots.ContainsKey(typeof(T));

    /// <summary>Stores <paramref name="value"/> for <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T value) where T : class => slots[typeof(T)] = value ?? throw new ArgumentNullException(nameof(value));

    /// <summary>The stored value, creating and storing it with <paramref name="create"/> when absent.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (slots.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = create();
        slots[typeof(T)] = made;
        return made;
    }

    /// <summary>Removes the value for <typeparamref name="T"/>; answers whether there was one.</summary>
    public bool Remove<T>() where T : class => slots.Remove(typeof(T));

    /// <summary>Every stored value.</summary>
    internal IEnumerable<object> Values => slots.Values;

    /// <summary>Removes every value.</summary>
    public void Clear() => slots.Clear();
}
