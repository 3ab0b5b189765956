using Engine;

namespace App;

/// <summary>
/// The one instance of <typeparamref name="T"/> of the current world, made on first access and kept as long
/// as the world: a global of <see cref="World.Current"/>, so another world has its own.
/// </summary>
public class Singleton<T> where T : class
{
    /// <summary>The current world's instance; asking without a current world is an error.</summary>
    public static T Instance =>
        WorldState.RequireWorld(typeof(T).Name).Globals.GetOrAdd(static () => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!);
}
