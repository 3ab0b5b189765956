using App.Util;
using Engine;

namespace Content.Powers;

/// <summary>
/// Builds an object's particle effect the first time the object wakes, not when its template is built. Every human
/// carries status effects that most never show, and each particle system draws its seed from the world's generator
/// when it is made: made at build time they would shift every later draw of the people, the traffic and the fights.
/// </summary>
public sealed class DeferredEffect : Behaviour
{
    public Action<GameObject>? build;
    private bool built;

    /// <summary>Adds the deferred builder to <paramref name="go"/>; call it before the object's other effect components.</summary>
    public static DeferredEffect On(GameObject go, Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(build);
        return go.AddComponent<DeferredEffect>(d => d.build = build);
    }

    protected override void Awake() => Build();

    public void Build()
    {
        if (built || build is null) return;
        built = true;
        build(GameObject);
        // A group that was asked before the systems existed collects them again.
        if (GetComponent<ParticlesGroup>() is { } group)
        {
            group.initialized = false;
            group.Init();
        }
    }
}
