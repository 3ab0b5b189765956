namespace Engine;

/// <summary>Lets pointer presses that miss the interface reach world colliders, through the physics queries.</summary>
internal sealed class PhysicsPointerRaycaster(PhysicsWorld physics) : IPointerRaycaster
{
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out Collider? collider)
    {
        collider = null;
        if (!physics.Raycast(ray.Origin, ray.Direction, out var hit, maxDistance, layerMask, QueryTriggers.Include)) return false;
        collider = hit.Collider;
        return collider is not null;
    }
}
