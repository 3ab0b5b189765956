using App.Player;
using Engine;

namespace App;

/// <summary>
/// The per-scene lookup of the one component of a type, of scene objects by tag, and of the shared
/// <see cref="PlayerModel"/>. A type is searched once per scene and the answer kept, absence included.
/// </summary>
public static class ServiceLocator
{
    /// <summary>What the lookup found in one scene; kept in the scene's services, so a new scene starts afresh.</summary>
    private sealed class Found
    {
        public readonly Dictionary<Type, Component?> Services = new();
        public PlayerModel? PlayerModel;
    }

    /// <summary>The component of type <typeparamref name="T"/> of the loaded scene, or null.</summary>
    public static T? Get<T>(bool showError = true) where T : class => (T?)(object?)Get(typeof(T), showError);

    /// <summary>The component found for <paramref name="type"/>, or null.</summary>
    public static Component? Get(Type type, bool showError = true)
    {
        ArgumentNullException.ThrowIfNull(type);
        var world = World.Current;
        if (world is null) return null;
        var services = FoundIn(world).Services;
        if (!services.TryGetValue(type, out var found))
        {
            found = FindFirst(world, type);
            services[type] = found;
        }
        if (showError && found is null) world.Log.Error("Service '{0}' was not found.", type.FullName);
        return found;
    }

    /// <summary>The first active object with the tag, or null (also for a tag that is not defined).</summary>
    public static GameObject? GetSceneObject(string tag, bool showError = true)
    {
        var world = World.Current;
        if (world is null) return null;
        GameObject? found = null;
        try
        {
            found = world.FindWithTag(tag);
        }
        catch (UndefinedTagException)
        {
            // An undefined tag reads as "nobody carries it".
        }
        if (found is null && showError) world.Log.Error("Game object with tag '{0}' was not found.", tag);
        return found;
    }

    /// <summary>Every active object with the tag in a new array; empty for a tag that is not defined.</summary>
    public static GameObject[] GetSceneObjects(string tag)
    {
        var world = World.Current;
        if (world is null) return Array.Empty<GameObject>();
        try
        {
            return world.FindAllWithTag(tag);
        }
        catch (UndefinedTagException)
        {
            return Array.Empty<GameObject>();
        }
    }

    /// <summary>
    /// Every active object with the tag, written into <paramref name="results"/> (cleared first), so a caller
    /// that asks often reuses one list; empty for a tag that is not defined.
    /// </summary>
    public static void GetSceneObjects(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var world = World.Current;
        if (world is null) return;
        try
        {
            world.FindAllWithTag(tag, results);
        }
        catch (UndefinedTagException)
        {
            results.Clear();
        }
    }

    /// <summary>The shared player model of the loaded scene.</summary>
    public static PlayerModel? GetPlayerModel()
    {
        var world = World.Current;
        return world is null ? null : FoundIn(world).PlayerModel;
    }

    private static Found FoundIn(World world)
    {
        var services = world.Scenes.ActiveScene.Services;
        var found = services.Get<Found>();
        if (found is not null) return found;
        found = new Found();
        services.Set(found);
        // The model is taken from the scene as it stands at the first lookup, as the first service is.
        found.PlayerModel = new PlayerModel(GetSceneObject("Player", false), true);
        return found;
    }

    private static Component? FindFirst(World world, Type type)
    {
        foreach (var go in world.AllObjects())
        {
            if (!go.ActiveInHierarchy || go.IsDestroying || !go.Scene.IsLoaded) continue;
            var components = go.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsAlive && type.IsInstanceOfType(c)) return c;
            }
        }
        return null;
    }
}
