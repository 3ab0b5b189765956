using Engine;

namespace Content.Vehicles.Heavy;

/// <summary>
/// Makes an object's particle effect the first time the object wakes, not when its template is built or copied. A
/// particle system draws its seed from the world's generator when it is made, so the jets, the smoke and the
/// shock wave's dust of every mech parked in the city would otherwise shift the people's and the traffic's draws.
/// The objects that carry one start hidden, so the effect is made when it is first shown.
/// </summary>
public sealed class LazyParticles : Behaviour
{
    public Action<GameObject>? build;
    private bool built;

    public static LazyParticles On(GameObject go, Action<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(build);
        return go.AddComponent<LazyParticles>(p => p.build = build);
    }

    protected override void Awake()
    {
        if (built || build is null) return;
        built = true;
        build(GameObject);
    }
}
