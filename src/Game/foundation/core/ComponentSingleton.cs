using Engine;

namespace App;

/// <summary>
/// A scene component of which one instance is registered: the first to be created; a later one
/// destroys its own object at the end of the frame.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
{
    private static T? instance;

    /// <summary>The registered component, or null.</summary>
    public static T? Instance => instance;

    protected override void Awake()
    {
        if (instance.IsLiveHere())
        {
            Destroy(GameObject);
            return;
        }
        instance = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    internal static void Reset() => instance = null;
}
