using Engine;

namespace App;

/// <summary>
/// Where the game's static accessors keep their state: on the current world, never in the process. What
/// outlives a scene (settings, texts, the hub of named events) is a global of <see cref="World.Current"/>;
/// what belongs to a scene (found services, the keyboard layer, the vehicle buttons' values) is a service
/// of its active scene, so it goes with the scene and a new world starts clean.
/// </summary>
public static class WorldState
{
    /// <summary>The current world's <typeparamref name="T"/>, made on first use; null without a current world.</summary>
    public static T? Global<T>() where T : class, new() => World.Current?.Globals.GetOrAdd(static () => new T());

    /// <summary>The active scene's <typeparamref name="T"/>, made on first use; null without a current world.</summary>
    public static T? InScene<T>() where T : class, new() => World.Current?.Scenes.ActiveScene.Services.GetOrAdd(static () => new T());

    /// <summary>The current world, for state that has no meaning without one.</summary>
    public static World RequireWorld(string what) =>
        World.Current ?? throw new InvalidOperationException($"{what} lives on a world, and no world is current on this thread.");
}

/// <summary>One value kept on the world or a scene, keyed by the type that owns it.</summary>
public sealed class StateSlot<TOwner, TValue> where TValue : class
{
    /// <summary>The value, or null.</summary>
    public TValue? Value;
}
