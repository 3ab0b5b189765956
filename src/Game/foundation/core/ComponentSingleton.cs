using Engine;

namespace App;

/// <summary>
/// A scene component of which one instance is registered in its world: the first to be created; a later
/// one destroys its own object at the end of the frame. The registration is a global of the world and ends
/// when the registered component is destroyed, with its scene or alone.
/// </summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>
{
    /// <summary>The registered component of the current world, or null.</summary>
    public static T? Instance => WorldState.Global<StateSlot<ComponentSingleton<T>, T>>()?.Value;

    protected override void Awake()
    {
        var slot = World.Globals.GetOrAdd(static () => new StateSlot<ComponentSingleton<T>, T>());
        if (slot.Value.Alive())
        {
            Destroy(GameObject);
            return;
        }
        slot.Value = (T)this;
    }

    protected override void OnDestroy()
    {
        var slot = World.Globals.Get<StateSlot<ComponentSingleton<T>, T>>();
        if (slot is not null && ReferenceEquals(slot.Value, this)) slot.Value = null;
    }
}
