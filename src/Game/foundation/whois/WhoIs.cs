/*
 * Finds which root object a collider, collision or object belongs to, and as which kind, by
 * comparing tags. Colliders go through Resolve, which can climb from a child collider to its root;
 * collisions and objects go through ResolveTransform, which reads one tag only. A match on either
 * path ends in CreateResult, where an optional set of used roots filters repeats. The kinds and
 * masks live in the world's Globals, built by Initialize from the initializer's Awake or on first
 * use.
 */
using Engine;

namespace App;

/// <summary>
/// Classifies a collider, a collision or an object by tags alone into the entity it belongs to and its kind.
/// The kinds are rebuilt, with new identities, whenever a scene creates its <see cref="WhoIsInitializer"/>.
/// </summary>
public static class WhoIs
{
    /// <summary>The kinds of one world.</summary>
    private sealed class Kinds
    {
        public WhoIsEntities? Entities;
        public WhoIsMasks? Masks;
    }

    public static WhoIsEntities Entities => Initialized().Entities!;

    /// <summary>
    /// Initialized tests Entities alone; that covers Masks too, since Initialize sets both.
    /// </summary>
    public static WhoIsMasks Masks => Initialized().Masks!;

    public static void Initialize()
    {
        var kinds = WorldState.RequireWorld("The collider classification").Globals.GetOrAdd(static () => new Kinds());
        // Both fields are replaced together, so the masks hold the very instances that Entities
        // exposes and a result's definition can be compared by reference. A definition kept from
        // before this call still resolves by tag but equals no new kind.
        kinds.Entities = new WhoIsEntities();
        kinds.Masks = new WhoIsMasks(kinds.Entities);
    }

    private static Kinds Initialized()
    {
        var world = WorldState.RequireWorld("The collider classification");
        var kinds = world.Globals.GetOrAdd(static () => new Kinds());
        if (kinds.Entities is not null) return kinds;
        // A scene without an initializer would otherwise meet empty kinds on its first hit.
        world.Log.Warning("Collider classification used in scene '{0}' without a WhoIsInitializer; initialising it now.", world.Scenes.ActiveScene.Name);
        // Fills the same Kinds object held in Globals, so the reference already in kinds has its
        // fields set on return.
        Initialize();
        return kinds;
    }

    public static WhoIsResult Resolve(Collider collider, WhoIsItemDefinition definition, HashSet<Transform>? usedTransforms)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(definition);
        var go = collider.GameObject;
        // A kind that refuses root colliders, such as Bicycle, falls through to its child tags
        // even when the collider carries the root tag.
        if (definition.hasColliderOnRoot && HasTag(go, definition.rootTag)) return CreateResult(go.Transform, definition, usedTransforms);
        if (!definition.hasChild) return WhoIsResult.Empty;
        foreach (var childTag in definition.childTags)
        {
            if (!HasTag(go, childTag)) continue;
            // Only the first child tag the collider carries is tried.
            for (var t = go.Transform.Parent; t is not null; t = t.Parent)
                if (HasTag(t.GameObject, definition.rootTag)) return CreateResult(t, definition, usedTransforms);
            // The climb began at the parent and reached the top without meeting the root tag. An
            // object has one tag, so a different child tag could not fit either.
            return WhoIsResult.Empty;
        }
        return WhoIsResult.Empty;
    }

    public static WhoIsResult Resolve(Collider collider, WhoIsItemDefinition[] mask, HashSet<Transform>? usedTransforms)
    {
        ArgumentNullException.ThrowIfNull(mask);
        foreach (var definition in mask)
        {
            var result = Resolve(collider, definition, usedTransforms);
            if (!result.IsEmpty) return result;
        }
        return WhoIsResult.Empty;
    }

    public static WhoIsResult ResolveCollision(Collision collision, WhoIsItemDefinition definition, HashSet<Transform>? usedTransforms)
    {
        ArgumentNullException.ThrowIfNull(collision);
        return ResolveTransform(collision.Transform, definition, usedTransforms);
    }

    public static WhoIsResult ResolveCollision(Collision collision, WhoIsItemDefinition[] mask, HashSet<Transform>? usedTransforms)
    {
        ArgumentNullException.ThrowIfNull(collision);
        return ResolveTransform(collision.Transform, mask, usedTransforms);
    }

    public static WhoIsResult ResolveSceneObject(GameObject sceneObject, WhoIsItemDefinition definition, HashSet<Transform>? usedTransforms)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return ResolveTransform(sceneObject.Transform, definition, usedTransforms);
    }

    public static WhoIsResult ResolveSceneObject(GameObject sceneObject, WhoIsItemDefinition[] mask, HashSet<Transform>? usedTransforms)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return ResolveTransform(sceneObject.Transform, mask, usedTransforms);
    }

    /// <summary>
    /// Passing null for the used set keeps a mere test from marking the root as used for a later
    /// Resolve.
    /// </summary>
    public static bool Compare(Collider collider, WhoIsItemDefinition definition) => !Resolve(collider, definition, null).IsEmpty;

    public static bool Compare(Collider collider, WhoIsItemDefinition[] mask) => !Resolve(collider, mask, null).IsEmpty;

    public static bool CompareCollision(Collision collision, WhoIsItemDefinition definition) => !ResolveCollision(collision, definition, null).IsEmpty;

    public static bool CompareCollision(Collision collision, WhoIsItemDefinition[] mask) => !ResolveCollision(collision, mask, null).IsEmpty;

    public static bool CompareSceneObject(GameObject sceneObject, WhoIsItemDefinition definition) => !ResolveSceneObject(sceneObject, definition, null).IsEmpty;

    public static bool CompareSceneObject(GameObject sceneObject, WhoIsItemDefinition[] mask) => !ResolveSceneObject(sceneObject, mask, null).IsEmpty;

    /// <summary>A root already in <paramref name="usedTransforms"/> gives an empty, skipped result; a new one is added.</summary>
    public static WhoIsResult CreateResult(Transform transform, WhoIsItemDefinition definition, HashSet<Transform>? usedTransforms)
    {
        // Add returns false for a transform already in the set: of three colliders on one car
        // resolved with one set, the first gives the car and the other two come back skipped. The
        // kind plays no part, so a root used as one kind is also skipped as another.
        if (usedTransforms is not null && !usedTransforms.Add(transform)) return new WhoIsResult(null, definition, skipped: true);
        return new WhoIsResult(transform, definition, skipped: false);
    }

    // Collisions and whole objects are judged by their own tag; no walk up, no child tags.
    private static WhoIsResult ResolveTransform(Transform transform, WhoIsItemDefinition definition, HashSet<Transform>? usedTransforms)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // hasColliderOnRoot is not consulted here: an object tagged Tags.Bicycle matches Bicycle,
        // while a collider on that same root does not in Resolve.
        return HasTag(transform.GameObject, definition.rootTag) ? CreateResult(transform, definition, usedTransforms) : WhoIsResult.Empty;
    }

    private static WhoIsResult ResolveTransform(Transform transform, WhoIsItemDefinition[] mask, HashSet<Transform>? usedTransforms)
    {
        ArgumentNullException.ThrowIfNull(mask);
        // The first kind with a matching root tag ends the search, even when CreateResult then
        // reports the root as skipped.
        foreach (var definition in mask)
            if (HasTag(transform.GameObject, definition.rootTag)) return CreateResult(transform, definition, usedTransforms);
        return WhoIsResult.Empty;
    }

    // Exact and case-sensitive, without the engine's report of undefined tags.
    private static bool HasTag(GameObject go, string tag) => string.Equals(go.Tag, tag, StringComparison.Ordinal);
}

/// <summary>Builds the collider classification when its scene is created.</summary>
public sealed class WhoIsInitializer : Behaviour
{
    protected override void Awake() => WhoIs.Initialize();
}
